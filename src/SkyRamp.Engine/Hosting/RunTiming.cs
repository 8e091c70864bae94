using System.Diagnostics;
using System.Globalization;

namespace SkyRamp.Engine.Hosting;

using SkyRamp.Engine.Core;

/// <summary>
/// Wall-clock marks for the benchmarks that time a fresh process (start-up, an attempt), switched on by the
/// environment variable SKYRAMP_TIMING=1. Marks go to standard error as "timing: …" lines, outside the game's log,
/// so a timed run logs exactly what an untimed one does.
/// </summary>
public static class RunTiming
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("SKYRAMP_TIMING") == "1";
    private static string? lastScene;

    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static double SinceProcessStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timing: {what} at {SinceProcessStart:0} ms"));
    }

    /// <summary>Called by the hosts after each frame: marks the first frame of every scene opened.</summary>
    public static void AfterFrame()
    {
        if (!Enabled) return;
        var name = SceneManager.GetActiveScene().name;
        if (name == lastScene) return;
        lastScene = name;
        Mark($"first frame of '{name}'");
    }

    /// <summary>A finished stretch of simulation: game seconds against the wall time it took.</summary>
    public static void Span(string what, double gameSeconds, long startTimestamp)
    {
        if (!Enabled) return;
        double wall = Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"timing: {what}: {gameSeconds:0.00} game s in {wall * 1000:0.0} ms wall = {gameSeconds / Math.Max(wall, 1e-9):0}x"));
    }
}
