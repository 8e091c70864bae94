using System.Numerics;

namespace SkyRamp.Engine.Vehicles;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;

/// <summary>How on-screen driving steers: left and right buttons, tilt, or a steering wheel.</summary>
public enum VehicleControllerType
{
    TouchButtons,
    Tilt,
    SteeringWheel,
}

/// <summary>When the on-screen driving controls show.</summary>
public enum TouchControlsMode
{
    /// <summary>While the pointer drives: they hide once keys or a pad drive, and come back when the mouse or a finger does.</summary>
    Auto,
    Always,
    Never,
}

/// <summary>
/// The kit's settings for the whole run. The desktop has no tilt sensor: tilt reads the gamepad stick when one is
/// connected and otherwise the mouse's horizontal position across the window.
/// </summary>
public static class VehicleKitSettings
{
    // the session's settings live in the engine context: a reset brings the defaults back and drops the listeners
    private static Session S => Slot.Value;
    private static readonly StateSlot<Session> Slot = EngineContext.Slot<Session>();

    private sealed class Session
    {
        public VehicleControllerType controllerType = VehicleControllerType.TouchButtons;
        public float tiltSensitivity = 0.8f, buttonSensitivity = 5f;
        public bool keyboardEnabled = true;
        public TouchControlsMode touchControls = TouchControlsMode.Always;
        public bool pointerDriving = true;
        public Action? kitChanged;
    }

    public static VehicleControllerType controllerType { get => S.controllerType; set => S.controllerType = value; }
    /// <summary>Tilt steering reaches full lock at this fraction of the half-width from the centre.</summary>
    public static float tiltSensitivity { get => S.tiltSensitivity; set => S.tiltSensitivity = value; }
    /// <summary>How fast on-screen pedals and buttons ramp from 0 to 1, per second.</summary>
    public static float buttonSensitivity { get => S.buttonSensitivity; set => S.buttonSensitivity = value; }
    public static bool keyboardEnabled { get => S.keyboardEnabled; set => S.keyboardEnabled = value; }
    /// <summary>When the on-screen controls show (the game sets the player's choice; always by default).</summary>
    public static TouchControlsMode touchControls { get => S.touchControls; set => S.touchControls = value; }
    /// <summary>
    /// Under <see cref="TouchControlsMode.Auto"/>: the pointer drove last (true at the start), not keys or a pad.
    /// Kept for the run, so the next level opens the way the last one was driven.
    /// </summary>
    public static bool pointerDriving { get => S.pointerDriving; set => S.pointerDriving = value; }

    /// <summary>Raised when the controller type changes, so on-screen controls can re-bind.</summary>
    public static event Action? Changed { add => S.kitChanged += value; remove => S.kitChanged -= value; }

    public static void SetControllerType(VehicleControllerType type)
    {
        if (controllerType == type) return;
        controllerType = type;
        S.kitChanged?.Invoke();
    }
}

/// <summary>
/// The kit's driving actions by name, as <see cref="Bindings"/> knows them, and the keys and pad buttons they have
/// until someone binds them.
/// </summary>
public static class DriveActions
{
    public const string SteerLeft = "steerLeft", SteerRight = "steerRight", Throttle = "throttle", Brake = "brake",
        Handbrake = "handbrake", Nitro = "nitro";

    public static readonly IReadOnlyList<string> All = [SteerLeft, SteerRight, Throttle, Brake, Handbrake, Nitro];

    /// <summary>What each action does before it is bound (the keys the unbound kit reads).</summary>
    public static IReadOnlyList<KeyCode> DefaultsOf(string action) => action switch
    {
        SteerLeft => [KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickDpadLeft],
        SteerRight => [KeyCode.RightArrow, KeyCode.D, KeyCode.JoystickDpadRight],
        Throttle => [KeyCode.UpArrow, KeyCode.W, KeyCode.JoystickRT],
        Brake => [KeyCode.DownArrow, KeyCode.S, KeyCode.JoystickLT],
        Handbrake => [KeyCode.Space, KeyCode.JoystickX],
        Nitro => [KeyCode.LeftShift, KeyCode.RightShift, KeyCode.JoystickA],
        _ => [],
    };
}

/// <summary>What the driver asks for this frame, from every source at once.</summary>
public struct VehicleInputState
{
    public float throttle, brake, steer, handbrake;
    public bool nitro;
    /// <summary>The steering came from keys alone (−1, 0 or +1): the controller eases it instead of snapping to lock.</summary>
    public bool keySteer;
}

/// <summary>
/// Gathers driving input: keyboard (arrows/WASD, Space brake, Shift nitro), gamepad (stick steers, triggers or
/// stick drive, A nitro, X brake) and the on-screen controls registered in <see cref="VehicleMobileButtons.active"/>.
/// Sources add up and are clamped.
/// </summary>
public static class VehicleInputs
{
    public static VehicleInputState Read()
    {
        var s = ReadKeysAndPad();
        var mobile = VehicleMobileButtons.active;
        if (mobile != null && mobile.isActiveAndEnabled)
        {
            var m = mobile.Read();
            s.throttle = MathF.Max(s.throttle, m.throttle);
            s.brake = MathF.Max(s.brake, m.brake);
            s.steer += m.steer;
            if (m.steer != 0f) s.keySteer = false;
            s.handbrake = MathF.Max(s.handbrake, m.handbrake);
            s.nitro |= m.nitro;
        }
        return Clamped(s);
    }

    /// <summary>The keyboard's and the gamepad's part of <see cref="Read"/> alone (what lights the on-screen controls).</summary>
    public static VehicleInputState ReadKeysAndPad()
    {
        if (Bindings.IsSet(DriveActions.Throttle)) return ReadBound();
        var s = new VehicleInputState();
        if (VehicleKitSettings.keyboardEnabled)
        {
            bool up = Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W);
            bool down = Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S);
            bool left = Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A);
            bool right = Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D);
            if (up) s.throttle = 1f;
            if (down) s.brake = 1f;
            s.steer += (right ? 1f : 0f) - (left ? 1f : 0f);
            s.keySteer = true;
            if (Input.GetKey(KeyCode.Space)) s.handbrake = 1f;
            if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) s.nitro = true;
        }
        if (Input.gamepadConnected)
        {
            var stick = Input.gamepadStick;
            s.steer += stick.X;
            if (stick.X != 0f) s.keySteer = false;
            s.throttle = MathF.Max(s.throttle, MathF.Max(Input.gamepadRightTrigger, stick.Y));
            s.brake = MathF.Max(s.brake, MathF.Max(Input.gamepadLeftTrigger, -stick.Y));
            if (Input.GetKey(KeyCode.JoystickA)) s.nitro = true;
            if (Input.GetKey(KeyCode.JoystickX)) s.handbrake = 1f;
        }
        return Clamped(s);
    }

    /// <summary>
    /// The keys and pad buttons the driving actions are bound to (<see cref="Bindings"/>), with the stick steering
    /// and, pushed forward or back, driving, as it always does. A bound trigger reads how far it is pulled.
    /// </summary>
    private static VehicleInputState ReadBound()
    {
        var s = new VehicleInputState { keySteer = true };
        bool keys = VehicleKitSettings.keyboardEnabled, pad = Input.gamepadConnected;
        float Of(string action)
        {
            float v = 0f;
            // by index: a foreach over the list's interface would box its enumerator every frame
            var bound = Bindings.Of(action);
            for (int i = 0; i < bound.Count; i++)
            {
                var k = bound[i];
                bool padButton = Input.IsPadButton(k);
                if (padButton ? !pad : !keys) continue;
                float one = k switch
                {
                    KeyCode.JoystickRT => Input.gamepadRightTrigger,
                    KeyCode.JoystickLT => Input.gamepadLeftTrigger,
                    _ => Input.GetKey(k) ? 1f : 0f,
                };
                if (one > v) v = one;
            }
            return v;
        }
        s.throttle = Of(DriveActions.Throttle);
        s.brake = Of(DriveActions.Brake);
        s.steer = Of(DriveActions.SteerRight) - Of(DriveActions.SteerLeft);
        s.handbrake = Of(DriveActions.Handbrake);
        s.nitro = Of(DriveActions.Nitro) > 0.5f;
        if (pad)
        {
            var stick = Input.gamepadStick;
            s.steer += stick.X;
            if (stick.X != 0f) s.keySteer = false;
            s.throttle = MathF.Max(s.throttle, stick.Y);
            s.brake = MathF.Max(s.brake, -stick.Y);
        }
        return Clamped(s);
    }

    private static VehicleInputState Clamped(VehicleInputState s)
    {
        s.throttle = Math.Clamp(s.throttle, 0f, 1f);
        s.brake = Math.Clamp(s.brake, 0f, 1f);
        s.steer = Math.Clamp(s.steer, -1f, 1f);
        s.handbrake = Math.Clamp(s.handbrake, 0f, 1f);
        return s;
    }

    /// <summary>Tilt steering on the desktop: the gamepad stick if connected, else the mouse across the window.</summary>
    public static float Tilt()
    {
        if (Input.gamepadConnected && MathF.Abs(Input.gamepadStick.X) > 0.05f) return Math.Clamp(Input.gamepadStick.X, -1f, 1f);
        float w = MathF.Max(1f, Input.screenSize.X);
        float x = (Input.mousePosition.X / w) * 2f - 1f;
        float sens = MathF.Max(0.05f, VehicleKitSettings.tiltSensitivity);
        return Math.Clamp(x / sens, -1f, 1f);
    }
}
