/*
 * Tests the on-screen driving controls and the reading of keyboard, mouse and gamepad, from raw
 * input to the values the car would receive. Controls builds the buttons on a fresh canvas, using
 * the layout stored under LayoutKey. Press, Hold and Release then fake the pointer: each sets the
 * raw state, calls BeginFrame, and runs an engine frame so the UI can react. Results are read from
 * the widgets or from VehicleInputs.Read. Preferences and controller settings are shared state, so
 * they are set before the step that has to see them.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;

public class VehicleControlsTests : EngineTest
{
    private const string LayoutKey = "LayoutForTests";

    /// <summary>
    /// xUnit constructs the class anew for each test, so a layout stored by one test is wiped
    /// before the next one builds its controls.
    /// </summary>
    public VehicleControlsTests() { Prefs.DeleteAll(); UI.Install(); }

    /// <summary>
    /// The stored layout is looked up while building, so a test that wants a certain side must
    /// write the preference before calling this.
    /// </summary>
    private static VehicleMobileButtons Controls()
    {
        var canvas = UIFactory.Canvas("Canvas");
        return VehicleKitUI.BuildControls(canvas.transform, LayoutKey);
    }

    /// <summary>
    /// The centre is passed straight to Input.SetMouse, so the tests rely on rects and mouse
    /// positions sharing one coordinate space.
    /// </summary>
    private static Vector2 CenterOf(Component c) => ((RectTransform)c.transform).rect.Center;

    /// <summary>
    /// The button stays down until Release is called, so a Hold that follows acts as a long press
    /// or a drag.
    /// </summary>
    private static void Press(Vector2 at) { Input.SetMouse(at); Input.SetMouseButton(0, true); Input.BeginFrame(); Frames(1); }
    /// <summary>
    /// Leaves the mouse button as it is: after Press this drags, after Release it only moves or
    /// rests the pointer.
    /// </summary>
    private static void Hold(Vector2 at, int frames) { for (int i = 0; i < frames; i++) { Input.SetMouse(at); Input.BeginFrame(); Frames(1); } }
    private static void Release() { Input.SetMouseButton(0, false); Input.BeginFrame(); Frames(1); }

    [Fact]
    public void Keys_light_the_buttons_they_stand_in_for_and_let_them_go_dark_again()
    {
        var mobile = Controls();
        mobile.ShowSteeringParts();
        var set = mobile.current!;
        Frames(1);
        Input.SetKey(KeyCode.UpArrow, true); Input.SetKey(KeyCode.A, true); Input.SetKey(KeyCode.LeftShift, true);
        Input.BeginFrame(); Frames(2);
        // The tuple reads gas, brake, left, right, nitro. Up stands in for gas, A for left and
        // Left Shift for nitro, while the other two must stay dark.
        Assert.Equal((true, false, true, false, true), (set.gasButton!.lit, set.brakeButton!.lit, set.leftButton!.lit, set.rightButton!.lit, set.nitroButton!.lit));
        Assert.Equal(Color.White, ((Image)set.gasButton.Target!).outlineColor);
        Assert.Equal(0f, set.gasButton.input);   // lighting is only a look: a key is read by the controller itself
        Input.SetKey(KeyCode.UpArrow, false); Input.SetKey(KeyCode.A, false); Input.SetKey(KeyCode.LeftShift, false);
        // Space goes down in the same input frame in which the other keys come up, so one pass
        // checks both that the brake lights and that the old buttons go dark.
        Input.SetKey(KeyCode.Space, true);
        Input.BeginFrame(); Frames(2);
        Assert.Equal((false, true, false), (set.gasButton.lit, set.brakeButton.lit, set.leftButton.lit));
        Assert.NotEqual(Color.White, ((Image)set.gasButton.Target!).outlineColor);
        Input.SetKey(KeyCode.Space, false);
    }

    /// <summary>
    /// What happens in one frame, then whether the driving set is on screen: under auto the keys or the pad hide it,
    /// a click or a mouse move brings it back; always and never ignore what drives.
    /// </summary>
    public static TheoryData<TouchControlsMode, string, bool> TouchModes() => new()
    {
        { TouchControlsMode.Auto, "", true },              // nobody drove yet: as a phone would show them
        { TouchControlsMode.Auto, "key", false },
        { TouchControlsMode.Auto, "pad", false },
        { TouchControlsMode.Auto, "key,click", true },
        { TouchControlsMode.Auto, "key,move", true },
        { TouchControlsMode.Auto, "key,nudge", false },    // a jog of the mouse on the desk is not a reach for the pedals
        { TouchControlsMode.Always, "key", true },
        { TouchControlsMode.Never, "", false },
        { TouchControlsMode.Never, "key,click", false },
    };

    [Theory]
    [MemberData(nameof(TouchModes))]
    public void The_touch_controls_show_by_the_mode_and_by_what_drives(TouchControlsMode mode, string happenings, bool shown)
    {
        VehicleKitSettings.touchControls = mode;
        var mobile = Controls();
        var at = new Vector2(640, 200);
        // Rests the pointer for two frames first, so that a later move or nudge is measured from a
        // settled position.
        Hold(at, 2);
        // The happenings play in the order written: "key,click" drives by key for two frames and
        // then clicks, so the last one decides what auto mode shows.
        foreach (var h in happenings.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (h)
            {
                case "key": Input.SetKey(KeyCode.UpArrow, true); Hold(at, 2); Input.SetKey(KeyCode.UpArrow, false); break;
                // The stick is centred afterwards but the pad stays connected, so being plugged in
                // is kept apart from being used.
                case "pad": Input.SetGamepad(true, new Vector2(0.6f, 0f), 0f, 0f); Hold(at, 2); Input.SetGamepad(true, Vector2.Zero, 0f, 0f); break;
                case "click": Press(at); Release(); break;
                // Only the target changes here; the Hold after the switch delivers the movement.
                // The distance is 10 beyond PointerReach, while the nudge of (3, 2) is under 4
                // long.
                case "move": at += new Vector2(VehicleMobileButtons.PointerReach + 10, 0); break;
                case "nudge": at += new Vector2(3, 2); break;
            }
            Hold(at, 2);
        }
        Assert.Equal(shown, mobile.shown);
        Assert.Equal(shown, mobile.current!.gameObject.activeSelf);
        // a re-bind (the layout changed in the pause menu) keeps the choice
        mobile.Rebind(LayoutKey);
        Assert.Equal(shown, mobile.current!.gameObject.activeSelf);
    }

    [Fact]
    public void Sizing_the_controls_scales_them_towards_their_corner_and_back()
    {
        var mobile = Controls();
        var gas = (RectTransform)mobile.current!.gasButton!.transform;
        var at = gas.anchoredPosition;
        mobile.SetSize(0.5f);
        // Applied on top of the earlier 0.5 this would give 0.35; the expected 0.7 shows that each
        // size starts from the original layout.
        mobile.SetSize(0.7f);   // from the first layout, not compounding
        Assert.Equal(at * 0.7f, gas.anchoredPosition);
        Assert.Equal(0.7f, gas.localScale.X, 3);
        // Not-a-number is ignored and the last good size stays in force.
        mobile.SetSize(float.NaN);
        Assert.Equal(0.7f, mobile.size);
        mobile.SetSize(1f);
        Assert.Equal(at, gas.anchoredPosition);
        Assert.Equal(1f, gas.localScale.X, 3);
    }

    [Fact]
    public void Key_steering_eases_in_and_out_and_eases_off_with_speed()
    {
        // A bare controller is enough, because KeySteer is called directly and no engine frame is
        // run.
        var ctl = new GameObject("car").AddComponent<VehicleController>();
        // Feeds each result of KeySteer back in as the next starting value, as a held key would
        // over successive physics steps. Inside this test the name hides the class's pointer Hold.
        float Hold(float key, float kmh, float seconds, float from = 0f)
        {
            float s = from;
            // Rounding comes before the cast because a float quotient can fall just below a whole
            // number, and the cast alone would then drop a step.
            for (int i = 0; i < (int)MathF.Round(seconds / Time.FixedStep); i++) s = ctl.KeySteer(s, key, kmh, Time.FixedStep);
            return s;
        }
        // a short tap steers a little, a held key reaches full lock when slow
        Assert.InRange(Hold(1f, 0f, 0.1f), 0.2f, 0.4f);
        Assert.Equal(1f, Hold(1f, 0f, 0.5f), 3);
        // at speed it builds up more slowly and stops short of full lock
        Assert.True(Hold(1f, ctl.highspeedsteerAngleAtspeed, 0.1f) < Hold(1f, 0f, 0.1f));
        // The key is negative here, so the limit at speed is shown to hold on the left side too.
        Assert.Equal(-ctl.keySteerLockAtSpeed, Hold(-1f, ctl.highspeedsteerAngleAtspeed, 2f), 3);
        // letting go returns faster than it built up, and never overshoots
        float back = Hold(0f, 0f, 0.1f, from: 1f);
        // Between 0.4 and 0.7 of the lock is lost in 0.1 s, against 0.2 to 0.4 gained in the same
        // time when the key goes down.
        Assert.InRange(back, 0.3f, 0.6f);
        Assert.Equal(0f, Hold(0f, 0f, 0.5f, from: 1f));
    }

    /// <summary>
    /// The null row stores nothing and so covers the default, which is the right-hand set, the same
    /// as a stored 0.
    /// </summary>
    [Theory]
    [InlineData(null, "rightHandSet")]
    [InlineData(0, "rightHandSet")]
    [InlineData(1, "leftHandSet")]
    public void Rebind_takes_the_set_named_by_the_layout_preference(int? stored, string expected)
    {
        if (stored is { } v) Prefs.SetInt(LayoutKey, v);
        var m = Controls();
        Frames(1);
        Assert.Equal(expected, m.current!.gameObject.name);
        Assert.True(m.current.gameObject.activeInHierarchy);
        var other = m.current == m.rightHandSet ? m.leftHandSet! : m.rightHandSet!;
        Assert.False(other.gameObject.activeInHierarchy);
    }

    [Fact]
    public void An_unknown_layout_value_keeps_the_current_set_and_is_logged()
    {
        var m = Controls();
        Frames(1);
        // Switching to the left-hand set first matters: with the right-hand set showing, keeping
        // the current set and falling back to the default would look the same.
        Prefs.SetInt(LayoutKey, 1);
        m.Rebind(LayoutKey);
        Assert.Same(m.leftHandSet, m.current);
        Prefs.SetInt(LayoutKey, 7);
        m.Rebind(LayoutKey);
        Assert.Same(m.leftHandSet, m.current);
        Assert.True(Log.Contains("neither 0 (right-hand) nor 1 (left-hand)", LogLevel.Warning));
    }

    [Theory]
    [InlineData(VehicleControllerType.TouchButtons, true, false)]
    [InlineData(VehicleControllerType.SteeringWheel, false, true)]
    [InlineData(VehicleControllerType.Tilt, false, false)]
    public void The_controller_type_shows_its_steering_parts(VehicleControllerType type, bool buttons, bool wheel)
    {
        var m = Controls();
        Frames(1);
        // No frame runs between this call and the checks, so the change must reach controls that
        // already exist at once.
        VehicleKitSettings.SetControllerType(type);
        var set = m.current!;
        Assert.Equal(buttons, set.leftButton!.gameObject.activeInHierarchy);
        Assert.Equal(buttons, set.rightButton!.gameObject.activeInHierarchy);
        Assert.Equal(wheel, set.steeringWheel!.gameObject.activeInHierarchy);
        Assert.True(set.gasButton!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Holding_the_on_screen_pedal_and_arrow_drives_and_steers()
    {
        var m = Controls();
        Frames(1);
        Press(CenterOf(m.current!.gasButton!));
        // Thirty frames give the pedal time to build up to exactly 1, which a single frame need
        // not reach.
        Hold(CenterOf(m.current.gasButton!), 30);
        var s = VehicleInputs.Read();
        Assert.Equal(1f, s.throttle);
        Assert.Equal(0f, s.steer);
        Release();
        // The pointer moves off the pedal and the input gets the same thirty frames to fall back
        // to exactly 0.
        Hold(new Vector2(640, 100), 30);
        Assert.Equal(0f, VehicleInputs.Read().throttle);
        Press(CenterOf(m.current.rightButton!));
        Hold(CenterOf(m.current.rightButton!), 30);
        Assert.Equal(1f, VehicleInputs.Read().steer);
        Release();
    }

    [Fact]
    public void The_steering_wheel_turns_with_a_drag_and_returns_when_let_go()
    {
        var m = Controls();
        VehicleKitSettings.SetControllerType(VehicleControllerType.SteeringWheel);
        Frames(1);
        var wheel = m.current!.steeringWheel!;
        var c = CenterOf(wheel);
        // grab the top of the wheel and drag it round to its right side: a quarter turn clockwise
        Press(c + new Vector2(0, -100));
        // Nine steps of 10° follow a circle of radius 100, from the top at (0, -100) to the right
        // side at (100, 0).
        for (int i = 1; i <= 9; i++) Hold(c + 100 * new Vector2(MathF.Sin(i * 10 * Mathf.Deg2Rad), -MathF.Cos(i * 10 * Mathf.Deg2Rad)), 1);
        Assert.Equal(90f, wheel.angle, 0);
        // A quarter turn gives a third of full steering, so full lock lies at 270°.
        Assert.Equal(90f / 270f, VehicleInputs.Read().steer, 2);
        Release();
        Hold(c, 30);
        Assert.Equal(0f, wheel.angle);
    }

    /// <summary>
    /// By the formula beside the last row the edges give ±1.25, which is held at ±1; full lock is
    /// thus already reached at x = 1152 and x = 128.
    /// </summary>
    [Theory]
    [InlineData(1280f, 1f)]
    [InlineData(640f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(800f, 0.3125f)]   // (800/1280·2 − 1) / 0.8
    public void Tilt_follows_the_mouse_across_the_window(float x, float expected)
    {
        var m = Controls();
        VehicleKitSettings.SetControllerType(VehicleControllerType.Tilt);
        Hold(new Vector2(x, 100), 2);
        Assert.Equal(expected, VehicleInputs.Read().steer, 3);
    }

    [Fact]
    public void Tilt_prefers_the_gamepad_stick_and_the_keyboard_adds_on_top()
    {
        VehicleKitSettings.SetControllerType(VehicleControllerType.Tilt);
        Input.SetGamepad(true, new Vector2(-0.5f, 0), 0, 0);
        // The mouse at the right edge alone would steer fully right, so a reading of -0.5 can only
        // come from the stick.
        Input.SetMouse(new Vector2(1280, 0));
        Input.BeginFrame();
        Assert.Equal(-0.5f, VehicleInputs.Tilt(), 3);
        Input.SetKey(KeyCode.UpArrow, true); Input.SetKey(KeyCode.LeftShift, true);
        Input.BeginFrame();
        var s = VehicleInputs.Read();
        Assert.Equal(1f, s.throttle);
        Assert.True(s.nitro);
        Assert.Equal(-0.5f, s.steer, 3);   // the stick steers; no on-screen controls exist
    }
}
