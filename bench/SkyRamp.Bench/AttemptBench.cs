using System.Diagnostics;
using System.Globalization;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Game;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// Level attempts simulated headless at a fixed 50 frames a second with the autopilot driving: game seconds
/// per real second for every level (target: 200 or more), and the clock left at the finish.
/// Run: dotnet run -c Release --project bench/SkyRamp.Bench -- attempt [vehicle ...]
/// </summary>
public static class AttemptBench
{
    private const float Dt = 0.02f;
    private const int MaxFrames = 240 * 50;

    /// <summary>A fresh engine with "Game Play" open on the level and vehicle, the autopilot at the wheel.</summary>
    private static void StartAttempt(int level, int vehicle)
    {
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        GameBoot.Boot();
        Launch.Use(Launch.Current with { Autopilot = true });
        Launch.Begin(Launch.Current with { Level = level, Vehicle = vehicle });
        SceneManager.Open(SceneNames.GamePlay);
    }

    /// <summary>Runs frames until the autopilot reports, the scene changes or the cap is met; returns the frames run.</summary>
    private static int Drive(int maxFrames = MaxFrames)
    {
        int frames = 0;
        while (Autopilot.Last == null && frames < maxFrames && SceneManager.GetActiveScene().name == SceneNames.GamePlay)
        {
            Input.BeginFrame();
            Engine.Tick(Dt);
            frames++;
        }
        return frames;
    }

    /// <summary>The same attempt several times in one process: the results must not differ.</summary>
    private static int Repeat(int level, int vehicle)
    {
        Device.Current = new RecordingDevice { Online = false };
        var seen = new List<string>();
        for (int rep = 0; rep < 5; rep++)
        {
            StartAttempt(level, vehicle);
            int frames = Drive();
            var car = GamePlayManager.instance?.playerMould;
            seen.Add($"{frames} {Autopilot.Last?.secondsLeft} {car?.transform.position} " + string.Join(" | ", Log.Entries.Where(e => e.Message.StartsWith("PlayerScript", StringComparison.Ordinal)).Select(e => e.Message)));
            Log.Clear();
            Console.WriteLine(seen[^1]);
        }
        return seen.Distinct().Count() == 1 ? 0 : 1;
    }

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "repeat") return Repeat(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
        var vehicles = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 10];
        Device.Current = new RecordingDevice { Online = false };
        int failures = 0;
        // the synthesized sounds are built once per run on worker threads; let that finish before timing
        SkyRamp.Game.Services.SoundBank.WarmUp().Wait();
        // and compile the game's code paths once (the first attempts of a process run on unoptimised code)
        foreach (var warm in new[] { 5, 11, SkyRamp.Game.Content.Catalogue.Current.LevelCount }) { StartAttempt(warm, 1); Drive(1500); }
        foreach (int vehicle in vehicles)
        {
            double gameTotal = 0, wallTotal = 0;
            Console.WriteLine($"vehicle {vehicle}: level, seconds left of the clock, game seconds, wall ms (attempt only), speed-up");
            for (int level = 1; level <= SkyRamp.Game.Content.Catalogue.Current.LevelCount; level++)
            {
                // the machine is shared: each level runs three times and the quickest run counts
                double best = double.MaxValue; int frames = 0; AutopilotResult? r = null;
                for (int rep = 0; rep < 3; rep++)
                {
                    StartAttempt(level, vehicle);
                    var sw = Stopwatch.StartNew();
                    frames = Drive();
                    sw.Stop();
                    best = Math.Min(best, sw.Elapsed.TotalSeconds);
                    r = Autopilot.Last;
                }
                double game = frames * Dt, wall = best;
                gameTotal += game; wallTotal += wall;
                if (r == null) failures++;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,2}  {1,14}  {2,6:0.0}  {3,7:0}  {4,6:0}x",
                    level, r == null ? "not finished" : $"{r.secondsLeft:0.0} of {r.clockStart:0}", game, wall * 1000, game / Math.Max(wall, 1e-9)));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  all: {0:0} game s in {1:0.00} s = {2:0}x real time", gameTotal, wallTotal, gameTotal / wallTotal));
        }
        Launch.Use(Launch.Current with { Autopilot = false });
        return failures == 0 ? 0 : 1;
    }
}
