using System.Numerics;

namespace SkyRamp.Engine.Vehicles;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;

/// <summary>An on-screen pedal or button: its <see cref="input"/> ramps up while the pointer holds it and back when released.</summary>
public sealed class VehicleUIButton : Selectable
{
    public float input { get; private set; }
    /// <summary>Ramp speed per second; 0 uses the kit setting.</summary>
    public float sensitivity;
    public float gravity = 8f;

    public bool pressing => isPressed && isActiveAndEnabled;
    /// <summary>Shown as pressed because a key or the pad drives what this button drives.</summary>
    public bool lit;
    private bool shownPressed;
    private Color restOutline;
    private float restWidth;

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        float up = sensitivity > 0 ? sensitivity : VehicleKitSettings.buttonSensitivity;
        input = pressing ? MathF.Min(1f, input + up * dt) : MathF.Max(0f, input - gravity * dt);
        ShowPressed(pressing || lit);
    }

    // A held button's rim lights up bright and thick, whoever holds it: the pointer, a key or the pad.
    private void ShowPressed(bool on)
    {
        if (on == shownPressed || Target is not Image img) return;
        if (on) (restOutline, restWidth) = (img.outlineColor, img.outline);
        (img.outlineColor, img.outline) = on ? (Color.White, MathF.Max(5f, restWidth * 2f)) : (restOutline, restWidth);
        shownPressed = on;
    }

    protected internal override void OnDisable() { input = 0f; isPressed = false; lit = false; ShowPressed(false); }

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
        current?.gameObject.SetActive(shown);
        ShowSteeringParts();
    }

    /// <summary>Whether the driving set is on screen now (see <see cref="VehicleKitSettings.touchControls"/>).</summary>
    public bool shown { get; private set; } = true;
    private Vector2 pointerAt;
    private bool pointerSeen;

    /// <summary>A pointer that moves this far (pixels) between frames is taken as the player reaching for it.</summary>
    public const float PointerReach = 24f;

    /// <summary>
    /// Under <see cref="TouchControlsMode.Auto"/>: keys or the pad driving hide the set, the mouse (a press, or a
    /// move of <see cref="PointerReach"/> pixels) or a finger brings it back.
    /// </summary>
    private void FollowTouchMode(VehicleInputState keys)
    {
        var mode = VehicleKitSettings.touchControls;
        if (mode == TouchControlsMode.Auto)
        {
            var at = Input.mousePosition;
            bool reached = Input.GetMouseButtonDown(0) || Input.touchCount > 0 || (pointerSeen && Vector2.Distance(at, pointerAt) >= PointerReach);
            pointerAt = at;
            pointerSeen = true;
            if (reached) VehicleKitSettings.pointerDriving = true;
            else if (keys.throttle > 0f || keys.brake > 0f || keys.steer != 0f || keys.handbrake > 0f || keys.nitro) VehicleKitSettings.pointerDriving = false;
        }
        bool show = mode == TouchControlsMode.Always || (mode == TouchControlsMode.Auto && VehicleKitSettings.pointerDriving);
        if (show == shown) return;
        shown = show;
        current?.gameObject.SetActive(show);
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

    protected internal override void LateUpdate()
    {
        // the keys and the pad light the buttons they stand in for
        var k = VehicleInputs.ReadKeysAndPad();
        FollowTouchMode(k);
        LightSet(rightHandSet, k);
        LightSet(leftHandSet, k);
    }

    private static void LightSet(VehicleButtonSet? set, VehicleInputState k)
    {
        if (set == null) return;
        Light(set.gasButton, k.throttle > 0.1f);
        Light(set.brakeButton, k.brake > 0.1f || k.handbrake > 0.1f);
        Light(set.leftButton, k.steer < -0.1f);
        Light(set.rightButton, k.steer > 0.1f);
        Light(set.nitroButton, k.nitro);
    }

    private static void Light(VehicleUIButton? b, bool on) { if (b != null) b.lit = on; }

    /// <summary>
    /// Scales every control of both sets by <paramref name="scale"/> towards the screen corner it sits in
    /// (a desktop window needs them smaller than a phone's thumb does).
    /// </summary>
    public void SetSize(float scale)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) { Log.Warning($"VehicleMobileButtons: ignoring size {scale}"); return; }
        foreach (var set in new[] { rightHandSet, leftHandSet })
        {
            if (set == null) continue;
            for (int i = 0; i < set.transform.childCount; i++)
            {
                // each control sits on its corner by its pivot: scaling it and its offset keeps the layout
                if (set.transform.GetChild(i) is not RectTransform rt) continue;
                if (!baseOffsets.TryGetValue(rt, out var at)) baseOffsets[rt] = at = rt.anchoredPosition;
                rt.anchoredPosition = at * scale;
                rt.localScale = new Vector3(scale, scale, 1f);
            }
        }
        size = scale;
    }

    /// <summary>The scale last set by <see cref="SetSize"/> (1 at first).</summary>
    public float size { get; private set; } = 1f;
    private readonly Dictionary<RectTransform, Vector2> baseOffsets = new();

    private static float Value(VehicleUIButton? b) => b != null && b.isActiveAndEnabled ? b.input : 0f;
    private static bool Held(VehicleUIButton? b) => b != null && b.pressing;
}
