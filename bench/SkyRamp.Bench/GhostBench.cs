using System.Diagnostics;
using System.Globalization;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Game;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// What racing a ghost costs: the same autopilot attempt headless with and without the level's ghost, in turns,
/// in one run; the median wall time of each and their ratio (goal: at most 1.6). The ghost drives its recorded
/// inputs again in a physics world of its own; the line says whether it stayed on its run to the finish.
/// Run: dotnet run -c Release --project bench/SkyRamp.Bench -- ghost-attempt [level ...]
/// </summary>
public static class GhostBench
{
    public const double Goal = 1.6;
    private const int Rounds = 8;
    private static int parted = -1;

    private static double Attempt(int level, bool ghost)
    {
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        GameBoot.Boot();
        Prefs.SetInt(Keys.Ghosts, ghost ? 1 : 0);
        Launch.Use(Launch.Current with { Autopilot = true });
        Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
        var t = Stopwatch.StartNew();
        SceneManager.Open(SceneNames.GamePlay);
        for (int f = 0; f < 240 * 50 && Autopilot.Last == null; f++) { Input.BeginFrame(); Engine.Tick(0.02f); }
        t.Stop();
        if (ghost && GhostRunner.instance?.ghostCar == null) throw new InvalidOperationException($"level {level}: no ghost was raced");
        if (ghost) parted = GhostRunner.instance!.partedAtStep;
        return t.Elapsed.TotalMilliseconds;
    }

    public static int Run(string[] args)
    {
        var levels = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 2, 3, 5];
        var folder = Directory.CreateTempSubdirectory("skyramp-ghost-bench-").FullName;
        DataDir.Path = folder;
        Device.Current = new RecordingDevice { Online = false };
        SkyRamp.Game.Services.SoundBank.WarmUp().Wait();
        int failures = 0;
        try
        {
            Console.WriteLine("level, median wall ms without a ghost, with a ghost, ratio");
            foreach (int level in levels)
            {
                Attempt(level, ghost: false);   // leaves the level's ghost, and warms the code up
                var without = new List<double>();
                var with = new List<double>();
                // in turns, each going first every other round, so neither gains from what the other left warm
                for (int r = 0; r < Rounds; r++)
                {
                    if (r % 2 == 0) { without.Add(Attempt(level, false)); with.Add(Attempt(level, true)); }
                    else { with.Add(Attempt(level, true)); without.Add(Attempt(level, false)); }
                }
                double a = Median(without), b = Median(with), ratio = b / a;
                if (ratio > Goal) failures++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: {a:0.0} ms, {b:0.0} ms, {ratio:0.00}x{(ratio > Goal ? "  over the goal" : "")}; the ghost {(parted < 0 ? "drove itself to the finish" : $"parted from its recording at step {parted}")}"));
            }
        }
        finally { Directory.Delete(folder, true); }
        return failures == 0 ? 0 : 1;
    }
}
