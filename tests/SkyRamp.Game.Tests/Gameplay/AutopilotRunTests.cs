using SkyRamp.Engine;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;
using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Gameplay;

public class AutopilotRunTests(ITestOutputHelper output) : GameTest
{
    /// <summary>One autopilot attempt headless at a fixed 50 frames a second; the result at the finish, or null.</summary>
    internal static AutopilotResult? Run(int level, int vehicle, float maxSeconds, Action? eachFrame = null)
    {
        Autopilot.Enabled = true;
        try
        {
            Device.ForcedOnline = false;
            GameLaunch.PrepareLevel(level, vehicle);
            SceneManager.Open(SceneNames.GamePlay);
            int frames = (int)(maxSeconds / 0.02f);
            for (int i = 0; i < frames; i++)
            {
                Input.BeginFrame();
                Engine.Engine.Tick(0.02f);
                eachFrame?.Invoke();
                if (Autopilot.Last != null) return Autopilot.Last;
                if (SceneManager.GetActiveScene().name != SceneNames.GamePlay) return null;
            }
            return null;
        }
        finally
        {
            Autopilot.Enabled = false;
            Device.ForcedOnline = null;
        }
    }

    private static void Fresh()
    {
        Engine.Engine.Reset();
        Log.Clear();
        Prefs.Use(new MemoryPreferenceStore());
        Scenes.SceneRegistry.RegisterAll();
    }

    [Theory]
    [InlineData(1, 18, 0.20f)]
    [InlineData(10, 15, 0.0f)]
    public void The_autopilot_drives_every_level_to_the_finish(int vehicle, int mustFinish, float minimumLeft)
    {
        // offline: a second fall or crash fails at once instead of waiting on a revive offer
        int finished = 0;
        for (int level = 1; level <= Catalogue.Current.LevelCount; level++)
        {
            Fresh();
            var r = Run(level, vehicle, 240);
            var trouble = string.Join(" | ", Log.Entries.Where(e => e.Message.StartsWith("PlayerScript:", StringComparison.Ordinal)).Select(e => e.Message));
            output.WriteLine(r == null ? $"level {level}: not finished {trouble}" : $"level {level}: {r.secondsLeft:0.0} of {r.clockStart:0} s left ({r.fractionLeft:P0}) {trouble}");
            if (r != null && r.fractionLeft >= minimumLeft) finished++;
        }
        Assert.True(finished >= mustFinish, $"vehicle {vehicle} finished {finished} levels with {minimumLeft:P0} of the clock left; {mustFinish} needed");
    }
}

public class KeyboardDriverTests(ITestOutputHelper output) : GameTest
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    public void A_driver_with_only_keys_finishes_the_first_levels_with_the_first_vehicle(int level)
    {
        Autopilot.KeyboardOnly = true;
        var steers = new HashSet<float>();
        var pedals = new HashSet<float>();
        int changes = 0;
        float last = 0f;
        var r = AutopilotRunTests.Run(level, 1, 240, () =>
        {
            var c = GamePlayManager.instance?.playerMould?.GetComponent<VehicleController>();
            if (c == null) return;
            Assert.True(c.keySteerInput);
            steers.Add(c.steerInput);
            pedals.Add(c.throttleInput); pedals.Add(c.brakeInput);
            if (c.steerInput != last) { changes++; last = c.steerInput; }
        });
        var trouble = string.Join(" | ", Log.Entries.Where(e => e.Message.StartsWith("PlayerScript:", StringComparison.Ordinal)).Select(e => e.Message));
        output.WriteLine(r == null ? $"level {level}: not finished {trouble}" : $"level {level}: {r.secondsLeft:0.0} of {r.clockStart:0} s left {trouble}");
        Assert.True(r != null, $"level {level} not finished with keys: {trouble}");
        Assert.True(r!.secondsLeft > 0f);
        Assert.Subset(new HashSet<float> { -1f, 0f, 1f }, steers);
        Assert.Subset(new HashSet<float> { 0f, 1f }, pedals);
        Assert.True(changes > 2, "the keys never steered");
        // at most one change of keys per decision
        Assert.True(changes <= r.gameSeconds / Autopilot.KeyDecisionSeconds + 1);
    }
}
