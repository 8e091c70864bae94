/*
 * Checks how a run gets started: argument lists go through Program.Parse and come out as a
 * LaunchRequest, and Program.Run then plays it, after which the tests read Launch.Current and the
 * objects of the live scene. The replay tests first make a real recording with GhostTests.Drive
 * and reset the engine, so playback begins from a fresh state. The last two tests skip the command
 * line and go through the result screen's viewer and the garage's demo. What they read is static
 * state, so each check has to follow the run it describes.
 */
namespace SkyRamp.Game.Tests.Flow;

using SkyRamp.Desktop;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;
using SkyRamp.Game.Tests.Ghosts;

/// <summary>
/// A run starts from one launch request: the command line's level, vehicle and autopilot, the recording --replay or
/// the result screen plays back, the garage's demo drive. The scene builders read it; nothing else says how a run
/// was started.
/// </summary>
public class LaunchRequestTests : GameTest
{
    /// <summary>
    /// Each row pairs an argument list with the request it must give, compared by value. The first
    /// row shows that --headless and --frames leave no mark on the request: it equals Plain.
    /// </summary>
    public static TheoryData<string[], LaunchRequest> CommandLines() => new()
    {
        { ["--headless", "--frames", "1"], LaunchRequest.Plain },
        { ["--headless", "--frames", "1", "--scene", "Level Selection"], new LaunchRequest { Scene = "Level Selection" } },
        { ["--headless", "--frames", "1", "--level", "4", "--vehicle", "2"], LaunchRequest.AtLevel(4, 2) },
        { ["--headless", "--frames", "1", "--level", "4", "--vehicle", "2", "--autopilot"], LaunchRequest.AtLevel(4, 2, autopilot: true) },
        { ["--headless", "--frames", "1", "--autopilot"], new LaunchRequest { Autopilot = true } },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_command_line_makes_one_request(string[] args, LaunchRequest expected)
    {
        // Parse returns null for arguments it refuses and puts the reason in err, which is why err
        // is the message of the next assertion.
        var o = Program.Parse(args, out var err, out _);
        Assert.True(o != null, err);
        Assert.Equal(expected, o!.Launch);
    }

    /// <summary>
    /// The first three columns are what is asked for, the last two what must open. They differ only
    /// in the last row.
    /// </summary>
    public static TheoryData<int, int, bool, int, int> Levels() => new()
    {
        { 3, 2, true, 3, 2 },
        { 2, 1, false, 2, 1 },
        { 99, 1, true, 18, 1 },   // clamped into the catalogue, with a warning
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Starting_a_level_from_the_command_line_opens_it_with_the_requested_driver(int level, int vehicle, bool autopilot, int opened, int drives)
    {
        // A folder of its own for each row keeps the saved data of one run away from the next.
        var dir = Directory.CreateTempSubdirectory("skyramp-launch-").FullName;
        var args = new List<string> { "--data-dir", dir, "--headless", "--frames", "30", "--level", $"{level}", "--vehicle", $"{vehicle}" };
        if (autopilot) args.Add("--autopilot");
        var o = Program.Parse([.. args], out var err, out _);
        Assert.True(o != null, err);
        Assert.Equal(0, Program.Run(o!));

        Assert.Equal(SceneNames.GamePlay, SceneManager.GetActiveScene().name);
        // The clamped level must be in the current request too, not just in the scene: the row
        // asking for 99 reads 18 here.
        Assert.Equal((opened, drives, autopilot), (Launch.Current.Level, Launch.Current.Vehicle, Launch.Current.Autopilot));
        // Requests count levels and vehicles from one, the manager from zero, so level 18 is
        // levelIndex 17.
        Assert.Equal(opened, GamePlayManager.instance!.levelIndex + 1);
        Assert.Equal(drives, GamePlayManager.instance.vehicleIndex + 1);
        Assert.Equal(autopilot, World.FindObjectOfType<Autopilot>() != null);
        Assert.Null(World.FindObjectOfType<AttemptRecorder>()!.replay);
        Assert.False(World.FindObjectOfType<GhostRunner>()!.replaying);
    }

    [Fact]
    public void A_replay_from_the_command_line_is_a_request_of_its_recording_and_the_recorder_drives_from_it()
    {
        var taken = GhostTests.Drive(level: 2);
        var dir = Directory.CreateTempSubdirectory("skyramp-launch-").FullName;
        var file = Path.Combine(dir, "run.ghost");
        Assert.True(GhostStore.WriteFile(file, taken));
        Engine.Reset();

        var o = Program.Parse(["--data-dir", dir, "--replay", file], out var err, out _);
        Assert.True(o != null, err);
        // Only a file was named, so level 2 and vehicle 1 can come from nowhere but the recording.
        Assert.Equal((2, 1, false, false), (o!.Launch.Level, o.Launch.Vehicle, o.Launch.Autopilot, o.Launch.SelfDriving));
        Assert.Equal(taken.finalHash, o.Launch.Replay!.finalHash);
        Assert.Equal(0, Program.Run(o));

        // the recorder drove the car from the request's recording, no autopilot and no ghost beside it
        Assert.Same(o.Launch.Replay, World.FindObjectOfType<AttemptRecorder>()!.replay);
        Assert.Null(World.FindObjectOfType<Autopilot>());
        Assert.True(World.FindObjectOfType<GhostRunner>()!.replaying);
        Assert.True(AttemptRecorder.Last!.finished);
        // Last is the attempt the replay itself has just made. An equal finish step and hash mean
        // the recorded inputs led the simulation to the same end.
        Assert.Equal((taken.finishStep, taken.finalHash), (AttemptRecorder.Last.finishStep, AttemptRecorder.Last.finalHash));
    }

    [Fact]
    public void The_result_screen_shows_a_replay_through_the_request_and_the_viewer_hands_the_runs_own_request_back()
    {
        var taken = GhostTests.Drive();
        Engine.Reset();
        // Program.Run is not used here, so the test supplies the preferences and registers the
        // scenes itself, after the reset.
        Prefs.Use(new MemoryPreferenceStore());
        Scenes.SceneRegistry.RegisterAll();
        // With the autopilot on, SelfDriving is true before the viewer, false inside it and true
        // again after Close, so a request that was not handed back would show.
        var run = LaunchRequest.AtLevel(1, 1, autopilot: true);
        Launch.Begin(run);

        ReplayViewer.Show(taken);
        Frames(3, 0.02f);
        var viewer = World.FindObjectOfType<ReplayViewer>()!;
        Assert.Same(taken, viewer.recording);
        Assert.Same(taken, Launch.Current.Replay);
        // inside the viewer the run plays the recording back: the recorded inputs drive, not the autopilot
        Assert.False(Launch.Current.SelfDriving);
        Assert.Null(World.FindObjectOfType<Autopilot>());
        Assert.Same(taken, World.FindObjectOfType<AttemptRecorder>()!.replay);

        viewer.Close();
        Assert.Equal(run, Launch.Current);
        Assert.True(Launch.Current.SelfDriving);
    }

    [Fact]
    public void The_garage_demo_drives_from_a_demo_request_of_its_own_and_the_runs_request_stays()
    {
        var asked = new List<LaunchRequest>();
        SceneManager.Open(SceneNames.VehicleSelection);
        Frames(30);
        var attract = World.FindObjectOfType<AttractMode>()!;
        var build = attract.drive!;
        // The wrapper notes the request and passes it on to the real builder, so the demo still
        // gets built and can be examined below.
        attract.drive = (demo, at) => { asked.Add(demo); return build(demo, at); };
        // Putting the idle time at its limit starts the demo within the next two frames instead of
        // after a real wait.
        attract.idle = AttractMode.IdleSeconds;
        Frames(2, 0.02f);

        Assert.True(attract.running);
        var request = Assert.Single(asked);
        Assert.Equal(LaunchRequest.DemoOf(attract.level, 1), request);
        Assert.True(request.SelfDriving);
        Assert.True(attract.manager!.demo);
        Assert.Equal((attract.level, 1), (attract.manager.levelIndex + 1, attract.manager.vehicleIndex + 1));
        Assert.NotNull(World.FindObjectOfType<Autopilot>());
        // The demo's request travels as an argument to drive; Launch.Current must not change on
        // the way.
        Assert.Equal(LaunchRequest.Plain, Launch.Current);
        // a demo drive is built only from a demo request
        Assert.Throws<ArgumentException>(() => Scenes.GamePlayScene.DemoDrive(LaunchRequest.AtLevel(1, 1), default));
    }
}
