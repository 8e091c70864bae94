using System.Numerics;
using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// Runs driven off the course on purpose, on every level: flat out without steering (off at the first bend or over
/// the end of a jump, or along the barrier of an early bend), and turned hard over the edge at a crawl (off on
/// every level). The first fall uses the free respawn, the second one (offline) fails the attempt; all along, the
/// camera must keep the car in the picture, the horizon level and the screen out of the dark but for a moment.
/// </summary>
public class CameraViewTests(ITestOutputHelper output) : GameTest
{
    /// <summary>Holds the pedal and the wheel where the test put them (after the autopilot's order, before the car's step).</summary>
    [ExecutionOrder(-40)]
    private sealed class Reckless : Behaviour
    {
        public float throttle = 1f, steer;
        protected override void FixedUpdate()
        {
            var c = GamePlayManager.instance?.playerMould?.GetComponent<VehicleController>();
            if (c == null) return;
            c.externalInput = true;
            c.throttleInput = throttle; c.steerInput = steer; c.brakeInput = 0f;
        }
    }

    [Theory]
    [InlineData("flat out", 1f, 0f, false)]
    [InlineData("over the edge", 0.35f, 1f, true)]
    public void Off_the_course_the_camera_keeps_the_car_in_view_the_horizon_level_and_the_screen_lit(string how, float throttle, float steer, bool fallsEverywhere)
    {
        var trouble = new List<string>();
        for (int level = 1; level <= Catalogue.Current.LevelCount; level++)
        {
            Engine.Reset(); Log.Clear(); Prefs.Use(new MemoryPreferenceStore()); Scenes.SceneRegistry.RegisterAll();
            Device.ForcedOnline = false;
            try
            {
                Launch.Begin(LaunchRequest.AtLevel(level, 1));
                SceneManager.Open(SceneNames.GamePlay);
                var probe = new ViewProbe();
                var driver = new GameObject("reckless").AddComponent<Reckless>();
                driver.throttle = throttle; driver.steer = steer;
                int falls = 0;
                for (int i = 0; i < 60 * 50 && SceneManager.GetActiveScene().name == SceneNames.GamePlay; i++)
                {
                    Frames(1, 0.02f);
                    probe.Frame(0.02f, $"level {level}");
                    falls = Log.Entries.Count(e => e.Message.Contains("fell off the course") || e.Message.Contains("crashed") || e.Message.Contains("wrecked"));
                }
                string summary = $"level {level} ({how}): {falls} falls, {probe.looked} frames looked at, {probe.outOfView} out of view, {probe.hidden} hidden, roll {probe.worstRoll:0.0}°, dark {probe.darkSeconds:0.00} s";
                output.WriteLine(summary);
                foreach (var n in probe.notes) output.WriteLine("  " + n);
                if (falls == 0 && fallsEverywhere) trouble.Add(summary + ": never left the course");
                if (probe.outOfView + probe.hidden > probe.looked / 50) trouble.Add(summary);
                if (probe.worstRoll > 2f || probe.darkSeconds > 0.5f) trouble.Add(summary);
            }
            finally { Device.ForcedOnline = null; }
        }
        Assert.True(trouble.Count == 0, string.Join("\n", trouble));
    }
}
