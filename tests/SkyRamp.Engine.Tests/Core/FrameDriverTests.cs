/*
 * Tests the hooks for a scene that runs the game's frames itself. A frame driver takes over from
 * `Engine.RunFrame` and calls `Engine.Tick` as often as it likes, with input hidden by
 * `Input.Quiet`. Scene switches can be held back and cancelled, and the game clock can be
 * restarted and later put back from a saved value.
 */
namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;

/// <summary>What a scene that runs the game's frames itself relies on: the driver, quiet input, held switches, a clock restart.</summary>
public class FrameDriverTests : EngineTest
{
    private sealed class KeyWatcher : Behaviour
    {
        public int frames, spaceDown;
        protected internal override void Update() { frames++; if (Input.GetKeyDown(KeyCode.Space)) spaceDown++; }
    }

    [Fact]
    public void The_driver_runs_the_frames_it_wants_and_they_see_no_input()
    {
        var w = new GameObject("w").AddComponent<KeyWatcher>();
        int wanted = 3;
        int seenOutside = 0;
        // The first read happens outside the quiet scope and sees the key. The ticks run inside
        // it, and disposing the scope brings the input back for the rest of the drawn frame.
        Engine.frameDriver = dt =>
        {
            if (Input.GetKeyDown(KeyCode.Space)) seenOutside++;
            using (Input.Quiet()) for (int i = 0; i < wanted; i++) Engine.Tick(0.02f);
        };
        // The tap only counts as a key press once `BeginFrame` has taken it in, so this order
        // matters.
        Input.TapKey(KeyCode.Space);
        Input.BeginFrame();
        Engine.RunFrame(1f / 60f);
        Assert.Equal(3, w.frames);
        Assert.Equal(0, w.spaceDown);
        Assert.Equal(1, seenOutside);
        Assert.True(Input.GetKeyDown(KeyCode.Space), "the drawn frame's input is back after the quiet frames");
        // A driver may run no frames at all; `RunFrame` then adds none of its own, and the count
        // stays at 3.
        wanted = 0;
        Engine.RunFrame(1f / 60f);
        Assert.Equal(3, w.frames);
        Engine.Reset();
        Assert.Null(Engine.frameDriver);
    }

    [Fact]
    public void Held_switches_keep_the_scene_until_released_and_cancelled_loads_never_come()
    {
        SceneManager.Register("A", () => new GameObject("inA"));
        SceneManager.Register("B", () => new GameObject("inB"));
        SceneManager.Open("A");
        SceneManager.holdSwitches = true;
        SceneManager.LoadScene("B");
        Frames(2);
        Assert.Equal("A", SceneManager.activeScene.name);
        Assert.True(SceneManager.IsLoading);
        // Cancelling comes before the hold is lifted; the other way round, the pending load of B
        // could go through on the next frame.
        SceneManager.CancelLoads();
        SceneManager.holdSwitches = false;
        Frames(1);
        Assert.Equal("A", SceneManager.activeScene.name);
        Assert.False(SceneManager.IsLoading);
        SceneManager.LoadScene("B");
        Frames(1);
        Assert.Equal("B", SceneManager.activeScene.name);
    }

    [Fact]
    public void A_clock_restart_sets_game_time_as_taken_down_and_frames_run_on()
    {
        Time.timeScale = 0.4f;
        Frames(7, 0.013f);
        double unscaled = Time.unscaledTimeAsDouble;
        // Captures the clock as a value, including the time scale of 0.4, so the frames run after
        // the restart do not alter it.
        var taken = Time.runClock;
        Time.Restart(Time.RunClock.Fresh);
        Assert.Equal(0.0, Time.timeAsDouble);
        Assert.Equal(1f, Time.timeScale);
        Frames(1, 0.02f);
        Assert.Equal(0.02, Time.fixedTimeAsDouble, 9);   // one whole step owed by the first frame, as in a fresh process
        // Only game time restarts. The frame count (7 + 1) and unscaled time run on across it.
        Assert.Equal(8, Time.frameCount);
        Assert.Equal(unscaled + 0.02, Time.unscaledTimeAsDouble, 6);
        // back to the clock taken down: the same values to the bit
        Time.Restart(taken);
        Assert.Equal(taken, Time.runClock);
        Assert.Equal(0.4f, Time.timeScale);
    }
}
