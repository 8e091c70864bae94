using System.Numerics;

namespace SkyRamp.Engine.Input;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>Keys the game reads. Escape doubles as the device back key.</summary>
public enum KeyCode
{
    None, Escape, Space, Return, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // gamepad buttons
    JoystickA, JoystickB, JoystickX, JoystickY, JoystickLB, JoystickRB, JoystickStart, JoystickBack,
    // added later, kept after the first ones so stored numbers keep their meaning
    RightAlt,
    /// <summary>The pad's d-pad, its triggers pulled past half way, and its sticks pressed in.</summary>
    JoystickDpadUp, JoystickDpadDown, JoystickDpadLeft, JoystickDpadRight, JoystickLT, JoystickRT, JoystickLS, JoystickRS,
}

/// <summary>
/// A gamepad that is not a device: a test (or a tool) sets its stick, triggers and buttons, and while it is plugged
/// in (<see cref="Input.syntheticPad"/>) the window reads it in place of the first real pad.
/// </summary>
public sealed class SyntheticGamepad
{
    public Vector2 leftStick;
    public float leftTrigger, rightTrigger;
    public readonly HashSet<KeyCode> buttons = new();
    /// <summary>Every rumble asked of it: (low motor, high motor, seconds).</summary>
    public readonly List<(float low, float high, float seconds)> rumbles = new();
}

/// <summary>
/// The input state of the current frame. Hosts feed it before each frame from the window (keyboard, mouse,
/// gamepad) or from a script; game code only reads it. The pointer is in screen pixels, y down.
/// Presses and releases are kept as events between frames, not only the state at the frame's end: a key or button
/// pressed and released before the next frame still reads as down and up in that frame (a quick tap at a low frame
/// rate still clicks), while it never reads as held.
/// </summary>
public static class Input
{
    // the state belongs to the engine context; these forward to it
    private static InputState I => InputState.Current;
    private static HashSet<KeyCode> held => I.held;
    private static HashSet<KeyCode> down => I.down;
    private static HashSet<KeyCode> up => I.up;
    private static HashSet<KeyCode> nextHeld => I.nextHeld;
    private static HashSet<KeyCode> pressed => I.pressed;
    private static HashSet<KeyCode> released => I.released;
    private static bool[] mouseHeld => I.mouseHeld;
    private static bool[] mouseDown => I.mouseDown;
    private static bool[] mouseUp => I.mouseUp;
    private static bool[] nextMouse => I.nextMouse;
    private static bool[] mousePressed => I.mousePressed;
    private static bool[] mouseReleased => I.mouseReleased;
    private static System.Text.StringBuilder typed => I.typed;
    private static System.Text.StringBuilder nextTyped => I.nextTyped;
    private static ref Vector2 mouse => ref I.mouse;
    private static ref Vector2 nextMouseAt => ref I.nextMouseAt;
    private static ref float scroll => ref I.scroll;
    private static ref float nextScroll => ref I.nextScroll;
    private static ref Vector2 stick => ref I.stick;
    private static ref Vector2 nextStick => ref I.nextStick;
    private static ref float triggerR => ref I.triggerR;
    private static ref float triggerL => ref I.triggerL;
    private static ref float nextTriggerR => ref I.nextTriggerR;
    private static ref float nextTriggerL => ref I.nextTriggerL;

    /// <summary>The screen the pointer moves over, in pixels (see <see cref="Display.screenSize"/>).</summary>
    public static Vector2 screenSize => Display.screenSize;
    public static Vector2 mousePosition => mouse;
    public static float mouseScrollDelta => scroll;
    /// <summary>The gamepad's left stick, x right and y up, in [−1, 1].</summary>
    public static Vector2 gamepadStick => stick;
    public static float gamepadRightTrigger => triggerR;
    public static float gamepadLeftTrigger => triggerL;
    public static bool gamepadConnected { get => I.gamepadConnected; private set => I.gamepadConnected = value; }
    /// <summary>Text typed this frame.</summary>
    public static string inputString => typed.ToString();
    /// <summary>Touch emulation: the left mouse button is finger 0.</summary>
    public static int touchCount => mouseHeld[0] ? 1 : 0;

    /// <summary>The keys and pad buttons that went down this frame (a rebinding page waits for one).</summary>
    public static IReadOnlySet<KeyCode> keysDown => down;

    /// <summary>Whether <paramref name="k"/> is one of the pad's buttons (not a keyboard key).</summary>
    public static bool IsPadButton(KeyCode k) => k is >= KeyCode.JoystickA and <= KeyCode.JoystickBack or >= KeyCode.JoystickDpadUp and <= KeyCode.JoystickRS;

    /// <summary>
    /// A stick's dead zone: within <paramref name="zone"/> of the centre it reads 0, and beyond it the reading
    /// starts again from 0, so a light push steers lightly instead of jumping to the zone's edge. Never longer than 1.
    /// </summary>
    public static Vector2 DeadZone(Vector2 stick, float zone)
    {
        float len = stick.Length();
        if (!float.IsFinite(len) || len <= zone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - zone) / (1f - zone));
        return stick / len * scaled;
    }

    /// <summary>The same for a trigger, 0 released … 1 pulled.</summary>
    public static float DeadZone(float trigger, float zone) =>
        !float.IsFinite(trigger) || trigger <= zone ? 0f : MathF.Min(1f, (trigger - zone) / (1f - zone));

    public const float StickDeadZone = 0.15f, TriggerDeadZone = 0.05f;

    /// <summary>A pad plugged in by a test in place of the device (null: the window reads the real pad).</summary>
    public static SyntheticGamepad? syntheticPad { get => I.synthetic; set => I.synthetic = value; }

    /// <summary>Where a rumble goes: the window sets it to the pad's motors; without one nothing shakes.</summary>
    public static Action<float, float, float>? rumbleOutput { get; set; }

    /// <summary>
    /// Shakes the pad, where the device has motors: <paramref name="low"/> and <paramref name="high"/> the heavy and
    /// the light motor (0 … 1) for <paramref name="seconds"/>. Without a pad it does nothing.
    /// </summary>
    public static void Rumble(float low, float high, float seconds)
    {
        // frames run without input (a replay's) shake nothing
        if (!gamepadConnected || quiet || !(seconds > 0f)) return;
        low = Math.Clamp(low, 0f, 1f); high = Math.Clamp(high, 0f, 1f);
        if (syntheticPad is { } pad) { pad.rumbles.Add((low, high, seconds)); return; }
        rumbleOutput?.Invoke(low, high, seconds);
    }

    public static bool GetKey(KeyCode k) => held.Contains(k);
    public static bool GetKeyDown(KeyCode k) => down.Contains(k);
    public static bool GetKeyUp(KeyCode k) => up.Contains(k);
    public static bool anyKeyDown => down.Count > 0 || mouseDown[0] || mouseDown[1];
    /// <summary>Any key or mouse button held this frame.</summary>
    public static bool anyKey => held.Count > 0 || mouseHeld[0] || mouseHeld[1] || mouseHeld[2];
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mouseUp[b];

    /// <summary>Marks this frame's press of <paramref name="k"/> as answered: later readers this frame do not see it.</summary>
    public static void Consume(KeyCode k) => down.Remove(k);

    /// <summary>
    /// Takes this frame's input away from every later reader: presses, releases, the wheel and typed text read as
    /// nothing from here on, and each key or button held now reads as up until it is let go; its release is not
    /// reported either. So the press that wakes the game from a demo does nothing else: a click that ends it
    /// presses no button, an arrow held on does not browse.
    /// </summary>
    public static void Swallow()
    {
        I.swallowed.UnionWith(held);
        I.swallowed.UnionWith(down);
        down.Clear(); up.Clear(); held.Clear();
        for (int i = 0; i < 3; i++)
        {
            if (mouseHeld[i] || mouseDown[i]) I.mouseSwallowed[i] = true;
            mouseDown[i] = mouseUp[i] = mouseHeld[i] = false;
        }
        scroll = 0;
        typed.Clear();
    }

    /// <summary>"Horizontal" and "Vertical": keys (arrows, WASD) and the gamepad stick, in [−1, 1].</summary>
    public static float GetAxis(string axis)
    {
        float v = axis switch
        {
            "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1 : 0) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1 : 0) + stick.X,
            "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1 : 0) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1 : 0) + stick.Y,
            "Mouse X" => mouse.X / Math.Max(1f, screenSize.X) * 2f - 1f,
            _ => 0f,
        };
        return Math.Clamp(v, -1f, 1f);
    }

    // ------------------------------------------------------------ feeding (hosts and scripts)

    /// <summary>Sets a key's held state for the next frame; a change is kept as a press or a release.</summary>
    public static void SetKey(KeyCode k, bool isHeld)
    {
        if (isHeld) { if (nextHeld.Add(k)) pressed.Add(k); }
        else if (nextHeld.Remove(k)) released.Add(k);
    }

    /// <summary>A key that went down and up again since the last frame (the host saw the press as an event).</summary>
    public static void TapKey(KeyCode k)
    {
        pressed.Add(k);
        if (!nextHeld.Contains(k)) released.Add(k);
    }

    public static void SetMouse(Vector2 position) => nextMouseAt = position;

    /// <summary>Sets a button's held state for the next frame; a change is kept as a press or a release.</summary>
    public static void SetMouseButton(int b, bool isHeld)
    {
        if (b is < 0 or >= 3 || nextMouse[b] == isHeld) return;
        nextMouse[b] = isHeld;
        if (isHeld) mousePressed[b] = true; else mouseReleased[b] = true;
    }

    /// <summary>A button pressed and released since the last frame (seen as events by the host).</summary>
    public static void TapMouseButton(int b)
    {
        if (b is < 0 or >= 3) return;
        mousePressed[b] = true;
        if (!nextMouse[b]) mouseReleased[b] = true;
    }

    public static void AddScroll(float d) => nextScroll += d;
    public static void AddText(string s) => nextTyped.Append(s);
    public static void SetGamepad(bool connected, Vector2 leftStick, float rightTrigger, float leftTrigger)
    {
        gamepadConnected = connected; nextStick = leftStick; nextTriggerR = rightTrigger; nextTriggerL = leftTrigger;
    }
    public static void SetScreenSize(Vector2 size) => Display.screenSize = size;

    /// <summary>True inside <see cref="Quiet"/>: nothing is held, pressed, pointed at or typed.</summary>
    public static bool quiet { get; private set; }

    /// <summary>
    /// Frames run inside the returned scope see no input at all, as a headless run does (the replay viewer runs the
    /// recorded frames in it, so the player's keys and clicks reach only the viewer); the frame's input is back after.
    /// </summary>
    public static QuietScope Quiet()
    {
        var real = InputState.Current;
        var blank = quietState ??= new InputState();
        blank.gamepadConnected = real.gamepadConnected;
        EngineContext.Current.Replace(blank);
        quiet = true;
        return new QuietScope(real);
    }

    private static InputState? quietState;

    public readonly struct QuietScope(object real) : IDisposable
    {
        public void Dispose()
        {
            if (real is not InputState state) return;
            EngineContext.Current.Replace(state);
            quiet = false;
        }
    }

    /// <summary>Turns what was fed since the last frame into this frame's state and its presses and releases.</summary>
    public static void BeginFrame()
    {
        down.Clear(); up.Clear();
        down.UnionWith(pressed); up.UnionWith(released);
        pressed.Clear(); released.Clear();
        held.Clear(); held.UnionWith(nextHeld);
        for (int i = 0; i < 3; i++)
        {
            mouseDown[i] = mousePressed[i];
            mouseUp[i] = mouseReleased[i];
            mousePressed[i] = mouseReleased[i] = false;
            mouseHeld[i] = nextMouse[i];
        }
        mouse = nextMouseAt;
        scroll = nextScroll; nextScroll = 0;
        typed.Clear(); typed.Append(nextTyped); nextTyped.Clear();
        stick = nextStick; triggerR = nextTriggerR; triggerL = nextTriggerL;
        if (I.swallowed.Count > 0 || I.mouseSwallowed[0] || I.mouseSwallowed[1] || I.mouseSwallowed[2]) KeepSwallowing();
    }

    /// <summary>A swallowed key or button stays unseen while held; its release ends that (a new press within the frame reads).</summary>
    private static void KeepSwallowing()
    {
        var gone = I.swallowGone;
        gone.Clear();
        foreach (var k in I.swallowed)
        {
            if (!held.Contains(k) || up.Contains(k))
            {
                gone.Add(k);
                bool again = held.Contains(k) && down.Contains(k);
                up.Remove(k);
                if (!again) down.Remove(k);
            }
            else { held.Remove(k); down.Remove(k); }
        }
        foreach (var k in gone) I.swallowed.Remove(k);
        for (int i = 0; i < 3; i++)
        {
            if (!I.mouseSwallowed[i]) continue;
            if (!mouseHeld[i] || mouseUp[i])
            {
                I.mouseSwallowed[i] = false;
                bool again = mouseHeld[i] && mouseDown[i];
                mouseUp[i] = false;
                if (!again) mouseDown[i] = false;
            }
            else mouseHeld[i] = mouseDown[i] = false;
        }
    }

}

/// <summary>Keys, buttons, pointer, text and pad of this frame and the next; the engine context owns one.</summary>
internal sealed class InputState : IResetState
{
    public static InputState Current => Slot.Value;
    private static readonly StateSlot<InputState> Slot = EngineContext.Slot<InputState>();

    public readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    public readonly HashSet<KeyCode> nextHeld = new(), pressed = new(), released = new();
    public readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3], nextMouse = new bool[3];
    public readonly bool[] mousePressed = new bool[3], mouseReleased = new bool[3];
    public readonly System.Text.StringBuilder typed = new(), nextTyped = new();
    /// <summary>Keys and buttons taken by <see cref="Input.Swallow"/>, unseen until released.</summary>
    public readonly HashSet<KeyCode> swallowed = new(), swallowGone = new();
    public readonly bool[] mouseSwallowed = new bool[3];
    public Vector2 mouse, nextMouseAt;
    public float scroll, nextScroll;
    public Vector2 stick, nextStick;
    public float triggerR, triggerL, nextTriggerR, nextTriggerL;
    public bool gamepadConnected;
    public SyntheticGamepad? synthetic;

    /// <summary>Nothing held or typed.</summary>
    public object AfterReset() => new InputState();
}
