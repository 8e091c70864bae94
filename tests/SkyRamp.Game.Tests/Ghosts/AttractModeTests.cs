using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Tests.Ghosts;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

public class AttractModeTests : GameTest
{
    private static AttractMode OpenGarage()
    {
        SceneManager.Open(SceneNames.VehicleSelection);
        Frames(30);
        return World.FindObjectOfType<AttractMode>()!;
    }

    [Fact]
    public void On_a_fresh_install_the_garage_gives_way_to_the_autopilot_driving_level_one_and_the_next_drive_follows_without_a_key_written()
    {
        var attract = OpenGarage();
        var garageCam = Camera.main!;
        Seconds(AttractMode.IdleSeconds - 3f, 0.1f);
        Assert.False(attract.running);
        // (the garage writes its first-launch keys as it opens; from here on only the demo runs)
        var before = Dumps.Prefs().ToJsonString();
        Seconds(4f, 0.1f);
        Assert.True(attract.running);
        Assert.Equal(1, attract.level);
        Assert.True(attract.caption!.gameObject.activeInHierarchy);
        Assert.Contains("Level 1", attract.caption.text);
        Assert.False(garageCam.isRendering);
        Assert.NotSame(garageCam, Camera.main);
        // the garage's billboard lies beyond the demo camera's far plane: its labels do not float over the drive
        Assert.All(World.Find("NativeAdLabels")!.GetComponentsInChildren<Text>(), t => Assert.False(t.enabled));

        // the live autopilot drives the real course: it gets along the route, the camera with it
        var pilot = World.FindObjectOfType<Autopilot>()!;
        Seconds(8f, 0.02f);
        Assert.True(pilot.routeFraction > 0.2f, $"the autopilot is {pilot.routeFraction:P0} along the route");
        Assert.True(Vector3.Distance(Camera.main!.transform.position, attract.car!.transform.position) < 25f);

        // the drive ends at the finish; a second one starts by itself
        for (int i = 0; i < 3000 && attract.drives < 2; i++) Frames(1, 0.02f);
        Assert.Equal(2, attract.drives);
        Assert.True(attract.running);
        Assert.Equal(before, Dumps.Prefs().ToJsonString());   // no key written, none changed
    }

    /// <summary>
    /// The garage's panels as the scene dump sees them: every UI element's path, activity, text and visibility
    /// (not the promotion slots and pop-up, which load their pictures on their own time and turn through them).
    /// </summary>
    private static string Panels()
    {
        var objects = Dumps.Scene()["objects"]!.AsArray()
            .Where(o => o!["path"]!.GetValue<string>() is var p && (p.StartsWith("Canvas/") || p.StartsWith("dialogs/")) && !p.Contains("moreApps") && !p.Contains("Promo"))
            .Select(o => o!.ToJsonString());
        return string.Join("\n", objects);
    }

    private static Vector2 ScreenCentre(GameObject ui)
    {
        var canvas = ui.GetComponentInParent<Canvas>()!;
        return canvas.CanvasToScreen(((RectTransform)ui.transform).rect.Center);
    }

    /// <summary>Starts the demo as the idle time would and lets it drive a moment.</summary>
    private static void IntoDemo(AttractMode attract)
    {
        attract.idle = AttractMode.IdleSeconds - 0.05f;
        Frames(6, 0.02f);
        Assert.True(attract.running);
        Seconds(2f, 0.02f);
    }

    public static TheoryData<string> Inputs => new() { "space", "escape", "held right arrow", "pad A", "pad stick", "click on the next-vehicle arrow", "scroll", "mouse move" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Any_input_brings_the_garage_back_as_it_was_and_does_nothing_else(string input)
    {
        // past the first launch's dialogs, so the arrow lies open under the pointer
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        var attract = OpenGarage();
        World.FindObjectOfType<DailyRewardsInterface>()!.Close();   // the first day's calendar opens by itself
        var garage = RobotSelection.instance!;
        var cam = Camera.main!;
        var next = garage.rightButton_P!.gameObject;
        var arrow = ScreenCentre(next);
        Assert.Equal(next.name, (EventSystem.HandlerOf(EventSystem.Raycast(arrow, out _)!) as Component)?.gameObject.name);   // a click there would press it
        Input.SetMouse(arrow); Frames(2);
        var (camPos, camRot, shown, panels) = (cam.transform.position, cam.transform.rotation, garage.activeObjectIdx, Panels());
        var sky = (RenderSettings.sun, RenderSettings.skyTopColor, RenderSettings.fogEndDistance, RenderSettings.grade);

        IntoDemo(attract);
        Assert.NotEqual(sky.skyTopColor, RenderSettings.skyTopColor);   // the level lends its own sky
        var table = World.FindObjectOfType<MenuCamRotate>()!.transform;
        var tableTurn = table.rotation;
        Seconds(1f, 0.02f);
        Assert.Equal(tableTurn, table.rotation);   // the turntable waits out the demo
        switch (input)
        {
            case "space": Input.TapKey(KeyCode.Space); break;
            case "escape": Input.TapKey(KeyCode.Escape); break;
            case "held right arrow": Input.SetKey(KeyCode.RightArrow, true); break;
            case "pad A": Input.TapKey(KeyCode.JoystickA); break;
            case "pad stick": Input.SetGamepad(true, new Vector2(0.8f, 0), 0, 0); break;
            case "click on the next-vehicle arrow": Input.SetMouseButton(0, true); break;
            case "scroll": Input.AddScroll(1f); break;
            case "mouse move": Input.SetMouse(arrow + new Vector2(40, 25)); break;
        }
        Frames(3);
        // a held key or button is let go a few frames later: its release must not act either
        Input.SetKey(KeyCode.RightArrow, false); Input.SetMouseButton(0, false); Input.SetGamepad(true, Vector2.Zero, 0, 0);
        Input.SetMouse(arrow);
        Frames(3);

        Assert.False(attract.running);
        Assert.Equal(SceneNames.VehicleSelection, SceneManager.GetActiveScene().name);
        Assert.Null(GamePlayManager.instance);
        Assert.Same(cam, Camera.main);
        Assert.Equal((camPos, camRot), (cam.transform.position, cam.transform.rotation));
        Assert.Equal(shown, garage.activeObjectIdx);
        Assert.Equal(sky, (RenderSettings.sun, RenderSettings.skyTopColor, RenderSettings.fogEndDistance, RenderSettings.grade));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(panels, Panels());
    }

    [Fact]
    public void Demos_started_and_ended_again_and_again_leave_no_object_body_or_registration_behind()
    {
        // every level open: the demos drive levels with cut-scenes, briefings, rocks and glass as well as plain ones
        Prefs.SetInt(Keys.UnLockLevel, Catalogue.Current.LevelCount);
        Rand.Seed(5);
        var attract = OpenGarage();
        Frames(30);
        var (objects, bodies) = (World.ObjectCount, PhysicsWorld.Instance.BodyCount);
        var levels = new HashSet<int>();
        for (int round = 0; round < 8; round++)
        {
            IntoDemo(attract);
            levels.Add(attract.level);
            Assert.True(World.ObjectCount > objects + 100 && PhysicsWorld.Instance.BodyCount > bodies + 10);
            Input.TapKey(KeyCode.Space); Frames(2);
            Assert.False(attract.running);
            Assert.Equal((objects, bodies), (World.ObjectCount, PhysicsWorld.Instance.BodyCount));
            Assert.Null(PlayerScript.instance);
            Assert.Null(levelscript.instance);
        }
        Assert.All(levels, l => Assert.InRange(l, 1, Catalogue.Current.LevelCount));
        Assert.True(levels.Count > 4, "the demos drove " + string.Join(", ", levels));
    }

    /// <summary>Levels whose scripts run in a demo: cut-scenes and the closing one, a briefing, the fire mission; glass, rocks, hurdles.</summary>
    [Theory]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(18)]
    public void A_demo_drives_a_scripted_level_to_its_finish_and_on_to_the_next_drive_without_a_key_written(int level)
    {
        Prefs.SetInt(Keys.UnLockLevel, Catalogue.Current.LevelCount);
        var attract = OpenGarage();
        attract.drive = (demo, at) => Scenes.GamePlayScene.DemoDrive(demo with { Level = level }, at);
        // past the first seconds of the run, in which the game schedules its reminders once per installation
        Seconds(15f, 0.1f);
        var before = Dumps.Prefs().ToJsonString();
        attract.idle = AttractMode.IdleSeconds;
        Frames(2, 0.02f);
        Assert.Equal(level, attract.level);
        // the level's own screens (cut-scene bars and titles, the briefing) lie under the garage's panels
        int garage = World.Objects.Where(o => o.transform.parent == null && o.name is "Canvas" or "Dialogs")
            .Min(o => o.GetComponent<Canvas>()!.sortingOrder);
        Assert.All(attract.manager!.levelMould!.GetComponentsInChildren<Canvas>(true), c => Assert.True(c.sortingOrder < garage, c.name));
        Assert.All(attract.manager.levelMould.GetComponentsInChildren<Button>(true).SelectMany(b => b.GetComponentsInChildren<Graphic>(true)), g => Assert.False(g.enabled, g.name));
        bool finished = false;
        for (int i = 0; i < 6000 && attract.drives < 2; i++)
        {
            Frames(1, 0.02f);
            finished |= attract.drives == 1 && PlayerScript.instance is { finishlineCross: true };
        }
        Assert.Equal(2, attract.drives);
        Assert.True(finished, "the first drive did not reach the finish line");
        Assert.Equal(before, Dumps.Prefs().ToJsonString());
        // the drive's log line tells its own clock: the level's time, less what the drive took
        var told = Log.Entries.Last(e => e.Message.StartsWith($"Autopilot: level {level} finished", StringComparison.Ordinal)).Message;
        float limit = Catalogue.Current.Level(level).time;
        Assert.EndsWith(string.Create(CultureInfo.InvariantCulture, $"s of {limit:0} s left"), told);
        float left = float.Parse(told.Split(' ')[5], CultureInfo.InvariantCulture);
        Assert.InRange(left, 1f, limit - 5f);
    }

    [Theory]
    [InlineData("crashes twice")]
    [InlineData("stands until the clock runs out")]
    public void A_lost_drive_gives_way_to_the_next_one_without_a_key_written(string how)
    {
        var attract = OpenGarage();
        Seconds(15f, 0.1f);
        var before = Dumps.Prefs().ToJsonString();
        attract.idle = AttractMode.IdleSeconds;
        Seconds(3f, 0.02f);
        Assert.Equal(1, attract.drives);
        if (how == "crashes twice")
        {
            PlayerScript.instance!.Crash();
            Seconds(4f, 0.02f);   // the slow motion, then the free respawn
            Assert.Equal(1, attract.drives);
            PlayerScript.instance!.Crash();
            Assert.Equal(0.4f, Time.timeScale);   // the crash's slow motion, the demo's to undo
        }
        else
        {
            World.FindObjectOfType<Autopilot>()!.enabled = false;
            var ctl = attract.car!.GetComponent<VehicleController>()!;
            // the handbrake: the brake pedal at a standstill reverses
            (ctl.throttleInput, ctl.steerInput, ctl.brakeInput, ctl.handbrakeInput, ctl.nitroInput) = (0f, 0f, 0f, 1f, false);
        }
        int frames = 0;
        for (; frames < 10000 && attract.drives < 2; frames++) Frames(1, 0.02f);
        Assert.Equal(2, attract.drives);
        // a lost attempt ends the drive a moment later; a car that stands waits out the level's clock
        float clock = Catalogue.Current.Level(1).time;
        if (how == "crashes twice") Assert.True(frames * 0.02f < 15f, $"{frames * 0.02f} s");
        else Assert.InRange(frames * 0.02f, clock - 5f, clock + 5f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(before, Dumps.Prefs().ToJsonString());
    }

    [Fact]
    public void No_demo_starts_under_a_full_screen_ad_and_the_idle_time_counts_from_its_end()
    {
        var attract = OpenGarage();
        var ad = new object();
        Time.HoldGame(ad);   // a rewarded video runs its half minute without a touch
        Seconds(AttractMode.IdleSeconds + 10f, 0.1f);
        Assert.False(attract.running);
        Time.ReleaseGame(ad);
        Seconds(AttractMode.IdleSeconds - 2f, 0.1f);
        Assert.False(attract.running);
        Seconds(3f, 0.1f);
        Assert.True(attract.running);
    }
}
