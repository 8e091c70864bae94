using System.Diagnostics;
using System.Globalization;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Game;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// What a scrub in the replay viewer costs: the autopilot's attempt of a level recorded headless, the viewer opened
/// on it (no window: the frames it runs unseen are the whole cost of a scrub), played to its end, then scrubs back
/// and on timed one by one. The worst is a scrub back to near the end, which runs the whole attempt again.
/// Run: dotnet run -c Release --project bench/SkyRamp.Bench -- replay-scrub [--keyboard] [level ...]
/// (--keyboard: the autopilot drives as a keyboard can; --minute: a run of a minute, the autopilot's drive cut at
/// 40 s and then 20 s on the brake, for levels whose drive is shorter than that)
/// </summary>
public static class ReplayScrubBench
{
    private const int Rounds = 5;

    private static Recording Record(int level, bool keyboard)
    {
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        GameBoot.Boot();
        Prefs.SetInt(Keys.Ghosts, 0);
        Launch.Use(Launch.Current with { Autopilot = true });
        Launch.Use(Launch.Current with { KeyboardOnly = keyboard });
        Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        for (int f = 0; f < 240 * 50 && !(AttemptRecorder.Last?.finished ?? false); f++) { Input.BeginFrame(); Engine.Tick(0.02f); }
        Launch.Use(Launch.Current with { Autopilot = false });
        Launch.Use(Launch.Current with { KeyboardOnly = false });
        return AttemptRecorder.Last ?? throw new InvalidOperationException($"level {level}: nothing was recorded");
    }

    /// <summary>The drive's first 40 s, then 20 s standing on the brake: the run lasts a minute whatever the level.</summary>
    private static Recording Minute(Recording drive)
    {
        const int cut = 2000, total = 3000;
        var r = new Recording { level = drive.level, vehicle = drive.vehicle, frameDt = drive.frameDt, contentHash = drive.contentHash, props = drive.props, seed = drive.seed };
        for (int i = 0; i < total; i++)
        {
            r.steps.Add(i < cut && i < drive.steps.Count ? drive.steps[i] : new DriverStep(0, 0, 1, 1, false, false));
            r.poses.Add(drive.poses[Math.Min(i, drive.poses.Count - 1)]);
        }
        return r;
    }

    private static ReplayViewer Open(Recording run)
    {
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        GameBoot.Boot();
        Launch.Use(Launch.Current with { Replay = run });
        SceneManager.Open(SceneNames.Replay);
        return World.FindObjectOfType<ReplayViewer>() ?? throw new InvalidOperationException("no replay viewer");
    }

    private static double Time(Action a) { var t = Stopwatch.StartNew(); a(); return t.Elapsed.TotalMilliseconds; }

    public static int Run(string[] args)
    {
        bool keyboard = args.Contains("--keyboard"), minute = args.Contains("--minute");
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var levels = numbers.Length > 0 ? numbers.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 5];
        var folder = Directory.CreateTempSubdirectory("skyramp-scrub-bench-").FullName;
        DataDir.Path = folder;
        Device.Current = new RecordingDevice { Online = false };
        SkyRamp.Game.Services.SoundBank.WarmUp().Wait();
        try
        {
            Console.WriteLine("level: run length; median ms of: to the end unseen, 2 s back from the end (the worst), to the middle, 2 s on, to the start");
            foreach (int level in levels)
            {
                var run = Record(level, keyboard);
                if (minute) run = Minute(run);
                var v = Open(run);
                v.TogglePause();
                v.GoTo(int.MaxValue);   // warms the code up and finds the run's end
                int end = v.length, step = (int)(ReplayViewer.ScrubSeconds / 0.02f);
                var cols = new List<double>[5];
                for (int i = 0; i < cols.Length; i++) cols[i] = new();
                for (int r = 0; r < Rounds; r++)
                {
                    v.GoTo(0);
                    cols[0].Add(Time(() => v.GoTo(end)));
                    cols[1].Add(Time(() => v.GoTo(end - step)));
                    cols[2].Add(Time(() => v.GoTo(end / 2)));
                    cols[3].Add(Time(() => v.GoTo(end / 2 + step)));
                    cols[4].Add(Time(() => v.GoTo(0)));
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {level}: {end * 0.02f:0.0} s; {string.Join(", ", cols.Select(c => Median(c).ToString("0.0", CultureInfo.InvariantCulture)))} (restarts {v.restarts}, load {Load()})"));
                v.Back();
            }
        }
        finally { Directory.Delete(folder, true); }
        return 0;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
