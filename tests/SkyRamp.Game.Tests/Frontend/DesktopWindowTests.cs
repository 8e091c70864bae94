namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Tests.Support;

/// <summary>
/// The game as a desktop window: F11 and Alt+Enter switch fullscreen and the choice is what the next window opens
/// with, the window's size and place come back, stored display values that make no sense fall back (logged) and
/// stay stored as they were, and a window that loses the focus in a level pauses the drive and its sounds.
/// </summary>
public class DesktopWindowTests : GameTest
{
    private const float Dt = 1f / 60f;

    private static WindowHost Open()
    {
        var o = GraphicsSettings.WindowOptions();
        o.targetFps = 0; o.vsync = false; o.fixedDeltaTime = Dt;
        var host = new WindowHost(o);
        host.Open();
        return host;
    }

    /// <summary>A key pressed and let go between two frames (what the window would have queued), then two frames more.</summary>
    private static void Tap(WindowHost host, KeyCode key)
    {
        Input.TapKey(key);
        host.RunFrame(Dt);
        host.RunFrame(Dt); // the request is applied before the next frame
        host.RunFrame(Dt);
    }

    [WindowFact]
    public void F11_switches_fullscreen_and_the_next_window_opens_as_it_was_left()
    {
        GraphicsSettings.Load();
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Prefs.SetInt(Keys.WindowWidth, 800);
        Prefs.SetInt(Keys.WindowHeight, 450);
        Prefs.SetInt(Keys.WindowX, 40);
        Prefs.SetInt(Keys.WindowY, 30);
        var host = Open();
        try
        {
            SceneManager.Open(SceneNames.VehicleSelection);
            host.RunFrame(Dt);
            Assert.Equal((800, 450, false), (Display.width, Display.height, Display.fullscreen));
            Assert.Equal(new WindowBounds(40, 30, 800, 450), Display.windowed);
            Tap(host, KeyCode.F11);
            // under Xvfb the screen is the monitor: fullscreen is the window taking all of it
            Assert.True(Display.fullscreen, "F11 did not go fullscreen");
            Assert.Equal((Display.monitorWidth, Display.monitorHeight), (Display.width, Display.height));
            Assert.Equal(1, Prefs.GetInt(Keys.Fullscreen));
        }
        finally { host.Close(); }

        // the next start opens fullscreen, and going back to a window finds the size and place it had
        host = Open();
        try
        {
            // the window goes borderless once the desktop shows it, and has the monitor's size the frame after
            for (int i = 0; i < 4; i++) host.RunFrame(Dt);
            Assert.True(Display.fullscreen, "the choice did not survive the restart");
            Assert.Equal(Display.monitorWidth, Display.width);
            Tap(host, KeyCode.F11);
            Assert.False(Display.fullscreen, "F11 did not go back to a window");
            Assert.Equal(new WindowBounds(40, 30, 800, 450), Display.windowed);
            Assert.Equal(0, Prefs.GetInt(Keys.Fullscreen));
        }
        finally { host.Close(); }
        Assert.Equal((800, 450, 40, 30), (Prefs.GetInt(Keys.WindowWidth), Prefs.GetInt(Keys.WindowHeight), Prefs.GetInt(Keys.WindowX), Prefs.GetInt(Keys.WindowY)));
    }

    [WindowFact]
    public void Losing_the_focus_mid_drive_opens_the_pause_menu_and_holds_the_sounds_until_the_player_resumes()
    {
        GraphicsSettings.Load();
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Prefs.SetInt(Keys.WindowWidth, 640);
        Prefs.SetInt(Keys.WindowHeight, 360);
        bool focused = true;
        var host = Open();
        host.focusSignal = () => focused;
        Launch.Use(Launch.Current with { Autopilot = true });
        try
        {
            Launch.Begin(Launch.Current with { Level = 1, Vehicle = 1 });
            SceneManager.LoadScene(SceneNames.GamePlay);
            for (int i = 0; i < 90; i++) host.RunFrame(Dt);
            var ui = UIManager.instance!;
            Assert.False(ui.isPause);
            Assert.False(AudioListener.background);

            focused = false;
            host.RunFrame(Dt);
            host.RunFrame(Dt);
            Assert.True(ui.isPause && ui.pauseMenu!.activeSelf, "losing the focus did not pause the drive");
            Assert.True(AudioListener.background, "the sounds play on in the background");
            Assert.True(Time.timeScale < 0.01f);

            // back: a click on the window's middle, where the pause menu's buttons are, presses none of them
            focused = true;
            Input.SetMouse(new System.Numerics.Vector2(320, 180));
            Input.TapMouseButton(0);
            host.RunFrame(Dt);
            for (int i = 0; i < 30; i++) host.RunFrame(Dt);
            Assert.True(ui.isPause && ui.pauseMenu!.activeSelf, "coming back threw the player into the drive");
            Assert.False(AudioListener.background);
        }
        finally
        {
            host.Close();
            Launch.Use(Launch.Current with { Autopilot = false });
        }
    }

    [WindowFact]
    public void A_synthetic_pad_read_by_the_window_moves_the_focus_presses_a_button_and_rumbles_on_a_crash()
    {
        GraphicsSettings.Load();
        ControlSettings.Load();
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Prefs.SetString(Keys.LastRewardTime, DateTime.Now.ToString("O"));
        Prefs.SetInt(Keys.LastReward, 1);
        Prefs.SetInt(Keys.WindowWidth, 960);
        Prefs.SetInt(Keys.WindowHeight, 540);
        var pad = new SyntheticGamepad();
        var host = Open();
        try
        {
            SceneManager.Open(SceneNames.VehicleSelection);
            for (int i = 0; i < 5; i++) host.RunFrame(Dt);
            Input.syntheticPad = pad;
            var settings = Game.Screens.settingScript.instance!;
            settings.OpenPage();
            host.RunFrame(Dt);
            void Press(KeyCode b) { pad.buttons.Add(b); host.RunFrame(Dt); pad.buttons.Remove(b); host.RunFrame(Dt); }
            Assert.True(Input.gamepadConnected);
            Press(KeyCode.JoystickDpadDown);
            Assert.NotNull(SkyRamp.Engine.UI.PadNavigation.focused);
            for (int i = 0; i < 8 && SkyRamp.Engine.UI.PadNavigation.focused?.gameObject.name != "keysButton"; i++) Press(KeyCode.JoystickDpadDown);
            for (int i = 0; i < 4 && SkyRamp.Engine.UI.PadNavigation.focused?.gameObject.name != "keysButton"; i++) Press(KeyCode.JoystickDpadRight);
            Assert.Equal("keysButton", SkyRamp.Engine.UI.PadNavigation.focused?.gameObject.name);
            Press(KeyCode.JoystickA);
            Assert.True(World.FindObjectOfType<Game.Screens.ControlsPage>(includeInactive: true)!.gameObject.activeInHierarchy);
            // the stick's push past its dead zone reaches the car's input
            pad.leftStick = new System.Numerics.Vector2(-1f, 0f);
            host.RunFrame(Dt);
            Assert.Equal(-1f, SkyRamp.Engine.Vehicles.VehicleInputs.ReadKeysAndPad().steer, 3);
            pad.leftStick = default;
            Platform.Vibrate();
            Assert.Equal([Platform.CrashRumble], pad.rumbles);
        }
        finally
        {
            Input.syntheticPad = null;
            host.Close();
        }
    }

    /// <summary>Stored display values, what the window opens with, and whether the log says why.</summary>
    public static TheoryData<string, int, int, int, bool, int, bool, bool> Stored() => new()
    {
        // key=value pairs; width, height, fps, vsync, render scale %, fullscreen, warned
        { "", 1280, 720, 60, true, 100, false, false },
        { "WindowWidth=1024,WindowHeight=600,FrameRate=144,RenderScale=70,Fullscreen=1", 1024, 600, 144, false, 70, true, false },
        { "FrameRate=-1", 1280, 720, 0, false, 100, false, false },
        { "WindowWidth=20,WindowHeight=600", 1280, 720, 60, true, 100, false, true },
        { "WindowWidth=1024", 1280, 720, 60, true, 100, false, true },
        { "FrameRate=77", 1280, 720, 60, true, 100, false, true },
        { "RenderScale=5", 1280, 720, 60, true, 100, false, true },
        { "Fullscreen=3", 1280, 720, 60, true, 100, false, true },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_display_values_open_the_window_or_fall_back_with_a_warning_and_stay_stored(
        string stored, int width, int height, int fps, bool vsync, int scale, bool fullscreen, bool warned)
    {
        var pairs = stored.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToList();
        foreach (var p in pairs) Prefs.SetInt(p[0], int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        Log.Clear();
        GraphicsSettings.Load();
        var o = GraphicsSettings.WindowOptions();
        Assert.Equal((width, height, fps, vsync, fullscreen), (o.width, o.height, o.targetFps, o.vsync, o.fullscreen));
        Assert.Equal(scale / 100f, QualitySettings.renderScale, 3);
        Assert.Equal(warned, Log.Entries.Any(e => e.Level == LogLevel.Warning));
        o.Validate();
        // a fallback reads around the stored value; it never overwrites it
        foreach (var p in pairs) Assert.Equal(int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), Prefs.GetInt(p[0]));
    }

    [Fact]
    public void Alt_Enter_switches_and_its_Enter_presses_nothing_else_while_Enter_alone_stays_the_menus()
    {
        GraphicsSettings.Load();
        bool pressedEnter = false;
        var probe = new GameObject("probe").AddComponent<EnterProbe>();
        probe.pressed = () => pressedEnter = true;
        Input.SetKey(KeyCode.RightAlt, true);
        Input.TapKey(KeyCode.Return);
        Frames(1);
        Assert.True(GraphicsSettings.Fullscreen);
        Assert.False(pressedEnter, "the Enter of Alt+Enter reached the screen");
        Input.SetKey(KeyCode.RightAlt, false);
        Input.TapKey(KeyCode.Return);
        Frames(1);
        Assert.True(GraphicsSettings.Fullscreen, "Enter alone switched the window");
        Assert.True(pressedEnter);
        Input.TapKey(KeyCode.F11);
        Frames(1);
        Assert.False(GraphicsSettings.Fullscreen);
    }

    private sealed class EnterProbe : Behaviour
    {
        public Action? pressed;
        protected override void Update() { if (Input.GetKeyDown(KeyCode.Return)) pressed?.Invoke(); }
    }
}
