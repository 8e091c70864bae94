using System.Numerics;

namespace SkyRamp.Engine;

/// <summary>An on-screen pedal or button: its <see cref="input"/> ramps up while the pointer holds it and back when released.</summary>
public sealed class VehicleUIButton : Selectable
{
    public float input { get; private set; }
    /// <summary>Ramp speed per second; 0 uses the kit setting.</summary>
    public float sensitivity;
    public float gravity = 8f;

    public bool pressing => isPressed && isActiveAndEnabled;

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        float up = sensitivity > 0 ? sensitivity : VehicleKitSettings.buttonSensitivity;
        input = pressing ? MathF.Min(1f, input + up * dt) : MathF.Max(0f, input - gravity * dt);
    }

    protected internal override void OnDisable() { input = 0f; isPressed = false; }

    /// <summary>Sets the press state directly (scripts, tests, and hosts without a pointer).</summary>
    public void SetPressed(bool pressed) => isPressed = pressed && IsInteractable();
}

/// <summary>
/// An on-screen steering wheel: drag it round with the pointer; it turns back to the centre when let go.
/// <see cref="output"/> is −1 (full left) … 1 (full right).
/// </summary>
public sealed class VehicleSteeringWheel : Selectable
{
    /// <summary>Degrees of wheel turn for full lock.</summary>
    public float maximumSteeringAngle = 270f;
    /// <summary>Degrees per second back to the centre after release.</summary>
    public float resetBackSpeed = 540f;
    public float angle { get; private set; }
    public float output => maximumSteeringAngle > 0 ? Math.Clamp(angle / maximumSteeringAngle, -1f, 1f) : 0f;
    private float lastPointerAngle;

    public override void OnPointerDown(Vector2 p)
    {
        base.OnPointerDown(p);
        lastPointerAngle = PointerAngle(p);
    }

    public override void OnDrag(Vector2 p, Vector2 d)
    {
        if (!isPressed) return;
        float a = PointerAngle(p);
        Turn(Mathf.DeltaAngle(lastPointerAngle, a));
        lastPointerAngle = a;
    }

    /// <summary>Turns the wheel by degrees (positive clockwise on screen, steering right).</summary>
    public void Turn(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        angle = Math.Clamp(angle + degrees, -maximumSteeringAngle, maximumSteeringAngle);
        Show();
    }

    private float PointerAngle(Vector2 canvasPoint)
    {
        var c = rectTransform.rect.Center;
        var v = canvasPoint - c;
        // canvas y grows downwards, so atan2 of (x, −y) grows clockwise from straight up
        return MathF.Atan2(v.X, -v.Y) * Mathf.Rad2Deg;
    }

    protected internal override void Update()
    {
        if (!isPressed && angle != 0f)
        {
            angle = Mathf.MoveTowards(angle, 0f, resetBackSpeed * Time.unscaledDeltaTime);
            Show();
        }
    }

    protected internal override void OnDisable() { isPressed = false; angle = 0f; Show(); }

    private void Show() => transform.localRotation = VecMath.Euler(0, 0, -angle);
}

/// <summary>One layout of the on-screen driving controls (the right-hand or the left-hand set).</summary>
public sealed class VehicleButtonSet : Behaviour
{
    public VehicleUIButton? gasButton, brakeButton, leftButton, rightButton, nitroButton, handbrakeButton;
    public VehicleSteeringWheel? steeringWheel;
}

/// <summary>
/// The kit's on-screen driving controls. <see cref="Rebind"/> picks the right-hand or left-hand set from a layout
/// preference (0 right-hand, 1 left-hand) and shows the steering parts that the kit's controller type uses:
/// left and right buttons for touch buttons, the wheel for the steering wheel, neither for tilt.
/// </summary>
public sealed class VehicleMobileButtons : Behaviour
{
    private static VehicleMobileButtons? activeSet;
    public static VehicleMobileButtons? active => activeSet;

    public VehicleButtonSet? rightHandSet, leftHandSet;
    /// <summary>The set that drives now.</summary>
    public VehicleButtonSet? current { get; private set; }
    /// <summary>The layout preference's key; the game passes it in, the kit knows no keys of its own.</summary>
    public string layoutKey = "";
    private float lastTilt;

    protected internal override void Awake()
    {
        current ??= rightHandSet ?? leftHandSet;
    }

    protected internal override void OnEnable()
    {
        Instances.Claim(ref activeSet, this, static () => activeSet = null);
        VehicleKitSettings.Changed += ShowSteeringParts;
        if (layoutKey.Length > 0) Rebind(layoutKey); else ShowSteeringParts();
    }

    protected internal override void OnDisable()
    {
        VehicleKitSettings.Changed -= ShowSteeringParts;
        Instances.Release(ref activeSet, this);
    }

    /// <summary>
    /// Reads the layout preference <paramref name="key"/> (fallback 0) and drives from the right-hand set for 0 or
    /// the left-hand set for 1. Any other stored value keeps the current set and is logged.
    /// </summary>
    public void Rebind(string key)
    {
        if (string.IsNullOrEmpty(key)) { Log.Warning("VehicleMobileButtons.Rebind needs the layout preference key; keeping the current set"); return; }
        layoutKey = key;
        int layout = Prefs.GetInt(key, 0);
        switch (layout)
        {
            case 0: current = rightHandSet ?? current; break;
            case 1: current = leftHandSet ?? current; break;
            default: Log.Warning($"layout preference \"{key}\" = {layout} is neither 0 (right-hand) nor 1 (left-hand); keeping the current set"); break;
        }
        // Only the set that drives is on screen.
        foreach (var set in new[] { rightHandSet, leftHandSet })
            if (set != null && set != current) set.gameObject.SetActive(false);
        current?.gameObject.SetActive(true);
        ShowSteeringParts();
    }

    /// <summary>Shows the left/right buttons or the wheel of both sets according to the controller type.</summary>
    public void ShowSteeringParts()
    {
        var type = VehicleKitSettings.controllerType;
        foreach (var set in new[] { rightHandSet, leftHandSet })
        {
            if (set == null) continue;
            set.leftButton?.gameObject.SetActive(type == VehicleControllerType.TouchButtons);
            set.rightButton?.gameObject.SetActive(type == VehicleControllerType.TouchButtons);
            set.steeringWheel?.gameObject.SetActive(type == VehicleControllerType.SteeringWheel);
        }
    }

    /// <summary>The driver's input from the current set.</summary>
    public VehicleInputState Read()
    {
        var s = new VehicleInputState();
        var set = current;
        if (set == null) return s;
        s.throttle = Value(set.gasButton);
        s.brake = Value(set.brakeButton);
        s.handbrake = Value(set.handbrakeButton);
        s.nitro = set.nitroButton != null && set.nitroButton.pressing;
        switch (VehicleKitSettings.controllerType)
        {
            case VehicleControllerType.TouchButtons:
                s.steer = Value(set.rightButton) - Value(set.leftButton);
                break;
            case VehicleControllerType.SteeringWheel:
                s.steer = set.steeringWheel != null && set.steeringWheel.isActiveAndEnabled ? set.steeringWheel.output : 0f;
                break;
            case VehicleControllerType.Tilt:
                // One pointer: while it holds a pedal, tilt keeps the value it had before the press.
                bool holding = Held(set.gasButton) || Held(set.brakeButton) || Held(set.nitroButton) || Held(set.handbrakeButton);
                if (!holding) lastTilt = VehicleInputs.Tilt();
                s.steer = lastTilt;
                break;
        }
        return s;
    }

    private static float Value(VehicleUIButton? b) => b != null && b.isActiveAndEnabled ? b.input : 0f;
    private static bool Held(VehicleUIButton? b) => b != null && b.pressing;
}
