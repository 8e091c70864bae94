using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace SkyRamp.Bench;

/// <summary>
/// The game as players and CI run it: the published, ahead-of-time compiled binary (tools/publish.sh), one fresh
/// process per measurement. Reports start-up to the first garage frame (headless, and in a window when a display
/// is there) and one autopilot attempt per level, each in a new process, timed by the game's own SKYRAMP_TIMING
/// marks (the attempt alone, from the level's first step to the finish). Every figure is the median of its runs.
/// Run: ./tools/publish.sh, then dotnet run -c Release --project bench/SkyRamp.Bench -- fresh [runs] [binary]
/// <c>fresh --whole [runs] [binary] [--against OTHER] [--levels 1,2,…]</c>: the whole process instead (start to exit) of
/// an autopilot attempt that ends at the finish, with a data folder that has run once and with a fresh one (what
/// tests, CI and every autopilot proof start with), game seconds per wall second; with a second binary (the build
/// before a change) the two alternate run by run and each level gives their ratio.
/// </summary>
public static partial class FreshBench
{
    [GeneratedRegex(@"timing: first frame of 'Vehicle Selection' at (\d+) ms")]
    private static partial Regex GarageMark();

    [GeneratedRegex(@"timing: attempt level \d+: ([\d.]+) game s in ([\d.]+) ms wall")]
    private static partial Regex AttemptMark();

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--whole") return Whole(args[1..]);
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        string binary = args.Length > 1 ? args[1] : "out/skyramp/skyramp";
        if (!File.Exists(binary)) { Console.Error.WriteLine($"fresh: no binary at {binary}; run ./tools/publish.sh first"); return 2; }
        var data = Directory.CreateTempSubdirectory("skyramp-fresh-");
        try
        {
            // one run to fill the data folder's sound cache, as every start after a player's first one finds it
            Launch(binary, data.FullName, false, "--headless", "--scene", "Vehicle Selection", "--seconds", "30");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "start to first garage frame, headless: {0:0} ms (target 500)",
                Median(runs, () => Garage(binary, data.FullName, false))));
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "start to first garage frame, window: {0:0} ms (target 1000)",
                    Median(runs, () => Garage(binary, data.FullName, true))));
            Console.WriteLine("one attempt in a fresh process, vehicle 1: level, game s, wall ms, speed-up (target 200x)");
            double worst = double.MaxValue;
            for (int level = 1; level <= 18; level++)
            {
                var samples = Enumerable.Range(0, runs).Select(_ => Attempt(binary, data.FullName, level)).Where(s => s.wall > 0).ToList();
                if (samples.Count == 0) { Console.WriteLine($"  {level,2}  did not finish"); worst = 0; continue; }
                var m = samples.OrderBy(s => s.wall).ElementAt(samples.Count / 2);
                double speed = m.game / (m.wall / 1000);
                worst = Math.Min(worst, speed);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,2}  {1,6:0.0}  {2,7:0.0}  {3,5:0}x", level, m.game, m.wall, speed));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  slowest level: {0:0}x real time", worst));
            return 0;
        }
        finally { data.Delete(recursive: true); }
    }

    private static int Whole(string[] args)
    {
        string? against = BenchMath.Opt(args, "--against");
        var levels = BenchMath.Opt(args, "--levels") is { } l ? l.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray() : Enumerable.Range(1, 18).ToArray();
        var rest = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal))).ToArray();
        int runs = rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 3;
        var binaries = new List<string> { rest.Length > 1 ? rest[1] : "out/skyramp/skyramp" };
        if (against != null) binaries.Add(against);
        foreach (var b in binaries) if (!File.Exists(b)) { Console.Error.WriteLine($"fresh: no binary at {b}"); return 2; }
        var used = binaries.Select(_ => Directory.CreateTempSubdirectory("skyramp-used-")).ToList();
        try
        {
            for (int k = 0; k < binaries.Count; k++)
                Launch(binaries[k], used[k].FullName, false, "--headless", "--scene", "Vehicle Selection", "--seconds", "30");
            Console.WriteLine("a whole process: one autopilot attempt of vehicle 1, the run ending a second after the finish; the attempt's game s per wall s (median of " + runs + ")");
            Console.WriteLine("level  used folder" + (binaries.Count > 1 ? " (this / before = ratio)" : "") + "   fresh folder" + (binaries.Count > 1 ? " (this / before = ratio)" : ""));
            var worst = new double[binaries.Count * 2];
            Array.Fill(worst, double.MaxValue);
            foreach (int level in levels)
            {
                // the run ends a second after the finish: the attempt's length, from one run first (the same in every
                // build whose physics replays), with the result screen's first second after it
                double attempt = AttemptLength(binaries[0], used[0].FullName, level, 240);
                if (attempt <= 0) { Console.WriteLine($"  {level,2}   did not finish"); continue; }
                float seconds = (float)Math.Ceiling(attempt + 1);
                var speeds = new List<double>[binaries.Count * 2];
                for (int i = 0; i < speeds.Length; i++) speeds[i] = new();
                for (int r = 0; r < runs; r++)
                    for (int k = 0; k < binaries.Count; k++)
                    {
                        // alternating builds run by run, so a machine that gets busier weighs on both alike
                        speeds[k * 2].Add(WholeAttempt(binaries[k], used[k].FullName, level, seconds));
                        var fresh = Directory.CreateTempSubdirectory("skyramp-fresh-");
                        try { speeds[k * 2 + 1].Add(WholeAttempt(binaries[k], fresh.FullName, level, seconds)); }
                        finally { fresh.Delete(recursive: true); }
                    }
                var med = speeds.Select(x => x.Order().ElementAt(x.Count / 2)).ToArray();
                for (int i = 0; i < med.Length; i++) worst[i] = Math.Min(worst[i], med[i]);
                string Cell(int kind) => binaries.Count > 1
                    ? string.Format(CultureInfo.InvariantCulture, "{0,5:0}x / {1,5:0}x = {2:0.00}", med[kind], med[2 + kind], med[kind] / med[2 + kind])
                    : string.Format(CultureInfo.InvariantCulture, "{0,5:0}x", med[kind]);
                Console.WriteLine($"  {level,2}   {Cell(0)}   {Cell(1)}");
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "slowest level: used {0:0}x, fresh {1:0}x", worst[0], worst[1])
                + (binaries.Count > 1 ? string.Format(CultureInfo.InvariantCulture, "; before: used {0:0}x, fresh {1:0}x", worst[2], worst[3]) : ""));
            return 0;
        }
        finally { foreach (var d in used) d.Delete(recursive: true); }
    }

    /// <summary>One attempt in a process that runs <paramref name="seconds"/> of game time: its game seconds per wall second of the whole process (0 when it did not finish).</summary>
    private static double WholeAttempt(string binary, string data, int level, float seconds)
    {
        var clock = Stopwatch.StartNew();
        var err = Launch(binary, data, false, "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--vehicle", "1", "--autopilot",
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture));
        double wall = clock.Elapsed.TotalSeconds;
        var m = AttemptMark().Match(err);
        if (!m.Success) return 0;
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / wall;
    }

    /// <summary>The attempt's game seconds in a run of <paramref name="seconds"/> (0 when it did not finish).</summary>
    private static double AttemptLength(string binary, string data, int level, float seconds)
    {
        var err = Launch(binary, data, false, "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--vehicle", "1", "--autopilot",
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture));
        var m = AttemptMark().Match(err);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    private static double Median(int runs, Func<double> one)
    {
        // a run that printed no mark (reported above) does not count
        var xs = Enumerable.Range(0, runs).Select(_ => one()).Where(double.IsFinite).OrderBy(x => x).ToList();
        return xs.Count == 0 ? double.NaN : xs[xs.Count / 2];
    }

    private static double Garage(string binary, string data, bool window)
    {
        var args = new List<string> { "--scene", "Vehicle Selection", "--frames", "3" };
        if (!window) args.Insert(0, "--headless");
        var err = Launch(binary, data, window, args.ToArray());
        var m = GarageMark().Match(err);
        if (!m.Success) Console.Error.WriteLine("fresh: no garage mark in:\n" + err);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    private static (double game, double wall) Attempt(string binary, string data, int level)
    {
        var err = Launch(binary, data, false, "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--vehicle", "1", "--autopilot", "--seconds", "240");
        var m = AttemptMark().Match(err);
        return m.Success
            ? (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            : (0, 0);
    }

    /// <summary>Runs the game to its end and returns its standard error (where the timing marks go).</summary>
    private static string Launch(string binary, string data, bool window, params string[] args)
    {
        var psi = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(data);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SKYRAMP_TIMING"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        return stderr;
    }
}
