using System.Numerics;

namespace SkyRamp.Game.Tests.Ghosts;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

public class ReplayViewerTests : GameTest
{
    /// <summary>The autopilot's attempt of level 1, then a fresh engine with the viewer opened on it over <paramref name="store"/>.</summary>
    private static (Recording run, ReplayViewer viewer) Open(MemoryPreferenceStore store, IAnalyticsSink? sink = null, Recording? drive = null)
    {
        var run = drive ?? GhostTests.Drive();
        Assert.True(run.finished, "the autopilot attempt did not finish");
        Engine.Reset();
        Prefs.Use(store);
        if (sink != null) Analytics.Sink = sink;
        Scenes.SceneRegistry.RegisterAll();
        Launch.Use(Launch.Current with { Replay = run });
        SceneManager.Open(SceneNames.Replay);
        return (run, World.FindObjectOfType<ReplayViewer>()!);
    }

    /// <summary>Drawn frames as the window host runs them: input, then the host's frame (the viewer's driver).</summary>
    private static void Draw(int n)
    {
        for (int i = 0; i < n; i++) { Input.BeginFrame(); Engine.RunFrame(0.02f); }
    }

    [Fact]
    public void The_viewer_drives_the_attempt_again_to_the_same_finish_and_hash_and_writes_nothing()
    {
        var store = new MemoryPreferenceStore();
        store.Set(Keys.TotalEarning, PrefValue.Of(123));
        store.Set(Keys.Props, PrefValue.Of(2));   // the attempt moved the prop sets on; the replay shows the attempt's
        var before = store.Snapshot();
        var sink = new MemoryAnalyticsSink();
        var (run, v) = Open(store, sink);
        v.Faster(); v.Faster();
        Assert.Equal(4f, v.speed);
        for (int i = 0; i < 2000 && !v.ended; i++) Draw(1);
        Assert.True(v.ended, "the run never asked for the next scene");
        var again = AttemptRecorder.Last!;
        Assert.Equal(run.finishStep, again.finishStep);
        Assert.Equal(run.finalHash, again.finalHash);
        Assert.True(v.position > run.finishStep, "the celebration after the finish plays too");
        Assert.Equal(-1, v.partedAt);
        Assert.Equal("", v.partsText!.text);
        Assert.Equal(0, run.props);
        Assert.True(World.Objects.Single(o => o.name == "@propSet0").activeInHierarchy, "the attempt's prop set");
        // the run made the attempt's writes, aside; the result screen it asked for is held off
        Assert.Equal(Keys.LevelCompleted, Prefs.GetString(Keys.GameOver));
        Assert.Equal(SceneNames.Replay, SceneManager.activeScene.name);
        Assert.Equal(before, store.Snapshot());
        Assert.Empty(sink.Events);

        v.Back();
        Assert.Equal(SceneNames.LevelSelection, SceneManager.activeScene.name);
        Assert.Same(store, Prefs.Store);
        Assert.Null(Engine.frameDriver);
        Assert.Null(World.FindObjectOfType<ReplayViewer>());
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(1)]   // 0.5×
    [InlineData(2)]   // 1×
    [InlineData(4)]   // 4×
    public void A_window_drive_plays_back_in_its_recorded_length_at_each_speed(int speedIndex)
    {
        // a drive in a window: frames of many lengths, none of them the first one's for long
        float[] window = [1 / 60f, 1 / 30f, 0.021f, 1 / 60f, 0.045f, 1 / 120f, 0.026f];
        var drive = GhostTests.Drive(frameLength: i => window[i % window.Length]);
        Assert.True(drive.frameDts.Count > 300 && drive.frameDts.Distinct().Count() == window.Distinct().Count(), "the drive kept its frames' lengths");
        var (run, v) = Open(new MemoryPreferenceStore(), drive: drive);
        v.speedIndex = speedIndex;
        double recorded = run.frameDts.Sum(f => (double)f), drawn = 0;
        const float draw = 1 / 60f;   // the window's frames while watching
        while (v.framesRun < run.frameDts.Count && drawn < 3 * recorded / v.speed)
        {
            Input.BeginFrame(); Engine.RunFrame(draw);
            drawn += draw;
        }
        Assert.True(v.framesRun >= run.frameDts.Count, "the viewer did not run the drive's frames");
        // within a drawn frame and a recorded one of the drive's own length, played at that speed
        Assert.InRange(drawn, recorded / v.speed - draw - window.Max() / v.speed, recorded / v.speed + draw + window.Max() / v.speed);
        Assert.Equal(-1, v.partedAt);
    }

    [Fact]
    public void A_step_reached_by_scrubbing_away_and_back_is_the_step_played_straight_to_the_bit()
    {
        var (_, v) = Open(new MemoryPreferenceStore());
        Draw(1);
        v.TogglePause();
        // straight from the start to step 300, one drawn frame after another at 1×
        v.TogglePause();
        while (v.position < 300) Draw(1);
        v.TogglePause();
        Assert.Equal(300, v.position);
        ulong straight = PhysicsWorld.Instance.StateHash();
        ulong at200 = 0;

        v.GoTo(520);                     // forward, unseen
        Assert.Equal(520, v.position);
        Input.TapKey(KeyCode.LeftArrow); // two seconds back: from the start again, to step 420
        Draw(1);
        Assert.Equal(420, v.position);
        Assert.Equal(1, v.restarts);
        v.GoTo(200);
        at200 = PhysicsWorld.Instance.StateHash();
        v.GoTo(300);
        Assert.Equal(straight, PhysicsWorld.Instance.StateHash());
        v.scrub!.value = 200f / v.length; // the bar
        Draw(1);
        Assert.Equal(200, v.position);
        Assert.Equal(at200, PhysicsWorld.Instance.StateHash());
        // a drag back waits while it moves and goes once it rests; a drag on goes at once
        v.GoTo(300);
        int restarts = v.restarts;
        Input.SetMouseButton(0, true);
        v.scrub.value = 250f / v.length; Draw(1);
        v.scrub.value = 200f / v.length; Draw(1);
        Assert.Equal((300, restarts), (v.position, v.restarts));
        Assert.Equal(200f / v.length, v.scrub.value, 5);   // the knob stays under the pointer
        Draw(1);
        Assert.Equal((200, restarts + 1), (v.position, v.restarts));
        Assert.Equal(at200, PhysicsWorld.Instance.StateHash());
        v.scrub.value = 260f / v.length; Draw(1);
        Assert.Equal(260, v.position);
        Input.SetMouseButton(0, false);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_run_that_parts_from_the_recorded_drive_says_where_once()
    {
        var (run, v) = Open(new MemoryPreferenceStore());
        // as if the drive had been elsewhere from step 150 on (a window's frame times took a respawn press elsewhere)
        for (int i = 150; i < run.poses.Count; i++) run.poses[i] = (run.poses[i].position + new Vector3(0, 0.001f, 0), run.poses[i].rotation);
        Log.Clear();
        v.GoTo(140);
        Assert.Equal(-1, v.partedAt);
        v.GoTo(400);
        v.GoTo(100);   // from the start again: still said once
        v.GoTo(400);
        Draw(1);
        Assert.Equal(150, v.partedAt);
        Assert.Equal("Parts from the drive at 3.0 s", v.partsText!.text);
        Assert.Single(Log.Entries, e => e.Message.Contains("parts from the recorded drive at step 150"));
    }

    [Fact]
    public void Speeds_run_that_many_game_frames_a_drawn_frame_and_only_the_viewer_sees_the_keys()
    {
        var (_, v) = Open(new MemoryPreferenceStore());
        Draw(1);
        var cases = new (int speedIndex, int draws, long frames)[] { (0, 8, 2), (1, 4, 2), (2, 5, 5), (3, 3, 6), (4, 2, 8) };
        foreach (var (speedIndex, draws, frames) in cases)
        {
            v.speedIndex = speedIndex;
            long start = v.framesRun;
            Draw(draws);
            Assert.Equal(frames, v.framesRun - start);
        }
        // Space at 4×: seen once (four game frames would have toggled it four times), at once: no frame runs
        Input.TapKey(KeyCode.Space);
        long before = v.framesRun;
        Draw(1);
        Assert.True(v.paused);
        Draw(10);
        Assert.Equal(before, v.framesRun);
        // the game's screens are out of sight and out of the pointer's reach
        var hud = UIRegistry.Canvases.Where(c => !v.own.Contains(c.transform.root.gameObject)).ToList();
        Assert.NotEmpty(hud);
        Assert.All(hud, c => Assert.True(c.GetComponent<CanvasGroup>()?.alpha == 0f, c.name + " " + c.GetComponents<CanvasGroup>().Count()));

        // the orbit camera turns with a drag
        v.ToggleCamera();
        Draw(1);
        Assert.True(v.view!.enabled);
        Assert.Equal("Orbit", v.cameraText!.text);
        var from = v.view.transform.position;
        Input.SetMouse(new Vector2(600, 300)); Draw(1);
        Input.SetMouseButton(0, true); Draw(1);
        Input.SetMouse(new Vector2(700, 320)); Draw(1);
        Input.SetMouseButton(0, false); Draw(1);
        Assert.NotEqual(from, v.view.transform.position);
        // under the orbit camera the game's cameras are not drawn, and they are back for every game frame
        Assert.Equal([v.view], Camera.allCameras);
        v.ToggleCamera();
        Draw(1);
        Assert.DoesNotContain(v.view, Camera.allCameras);
        Assert.NotEmpty(Camera.allCameras);
    }
}
