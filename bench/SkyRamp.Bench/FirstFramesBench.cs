using System.Diagnostics;
using System.Globalization;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// The first frames of a scene in a fresh window process: what a player sees right after a loading screen. Prints
/// each frame's wall time, the lit-shader variants its drawing had to compile (and the time spent compiling) and
/// whether it met a one-off (<see cref="Happenings"/>). Run it in a new process each time (the point is a cold
/// driver and cold caches). Under Xvfb:
/// <c>first-frames [--level N] [--quality Q] [--frames N] [--plain]</c>: the garage opens and settles, then level N (1)
/// loads as from the level list, behind a loading screen that holds it until it is ready (<c>--plain</c>: a plain
/// scene switch); frame 0 is the switch frame (the level built, readied, then drawn: the loading screen shows until then).
/// <c>first-frames --demo</c>: the engine's sample course in a new window, from its first frame.
/// <c>--no-warm-up</c> leaves scenes unreadied (as before the warm-up), for comparison. The driver keeps the machine code
/// of shaders it compiled in a cache on disk (Mesa's shader cache, shared by every run on the machine): run with
/// <c>MESA_SHADER_CACHE_DISABLE=true</c> for a player's very first start, without it for every later one.
/// </summary>
public static class FirstFramesBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int frames = int.Parse(Opt(args, "--frames") ?? "10", CultureInfo.InvariantCulture);
        int quality = int.Parse(Opt(args, "--quality") ?? "1", CultureInfo.InvariantCulture);
        RenderWorldPass.warmUps = !args.Contains("--no-warm-up");
        if (args.Contains("--demo")) return Demo(frames, quality);
        int level = int.Parse(Opt(args, "--level") ?? "1", CultureInfo.InvariantCulture);
        return GameWindow.Run("first-frames", host =>
        {
            Prefs.SetInt(Keys.Quality, quality);
            QualitySettings.SetQualityLevel(quality);
            SceneManager.Open(SceneNames.VehicleSelection);
            for (int i = 0; i < 60; i++) host.RunFrame(Dt);
            Console.WriteLine($"first-frames: level {level} at {QualitySettings.levelName}, {Display.width}×{Display.height}, after {LitShaders.compiled} variants compiled for the garage");
            Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
            if (args.Contains("--plain")) SceneManager.LoadScene(SceneNames.GamePlay);
            else
            {
                // as from the level list: a loading screen holds the new scene until it is ready, then lets it in
                var op = SceneManager.LoadSceneAsync(SceneNames.GamePlay);
                op.allowSceneActivation = false;
                for (int i = 0; i < 5; i++) host.RunFrame(Dt);
                op.allowSceneActivation = true;
            }
            Print(host, frames, built: true);
            return 0;
        });
    }

    private static int Demo(int frames, int quality)
    {
        Engine.Reset();
        QualitySettings.SetQualityLevel(quality);
        RenderSample.Build();
        var host = new WindowHost(new WindowOptions { targetFps = 0, resizable = false, fixedDeltaTime = Dt });
        host.Open();
        try
        {
            Console.WriteLine($"first-frames: the engine's sample course at {QualitySettings.levelName}, {Display.width}×{Display.height}, a new window");
            Print(host, frames, built: false);
        }
        finally { host.Close(); Engine.Reset(); }
        return 0;
    }

    /// <summary>Notes the time when the passes around it start drawing.</summary>
    private sealed class Stamp(int order) : IRenderPass
    {
        public long at;
        public int Order => order;
        public void Draw(int w, int h) => at = Stopwatch.GetTimestamp();
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static void Print(WindowHost host, int frames, bool built)
    {
        double total = 0;
        // the world draws at 0, the canvases at 100
        Stamp world = new(-1), ui = new(99), done = new(10_000);
        RenderPipeline.Add(world); RenderPipeline.Add(ui); RenderPipeline.Add(done);
        Console.WriteLine("| frame | ms | update + readying ms | world ms | UI ms | swap ms | variants compiled | compiling ms | one-offs |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        for (int i = 0; i < frames; i++)
        {
            long ticks = LitShaders.compileTicks, events = Happenings.Count;
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            double ms = Ms(t0, t1);
            total += ms;
            var st = RenderWorldPass.Instance.lastFrame;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0}{1} | {2:0.0} | {3:0.0} | {4:0.0} | {5:0.0} | {6:0.0} | {7} | {8:0.0} | {9} |",
                i, i == 0 && built ? " (switch)" : "", ms, Ms(t0, world.at), Ms(world.at, ui.at), Ms(ui.at, done.at), Ms(done.at, t1),
                st.variantsCompiled, Ms(ticks, LitShaders.compileTicks), Happenings.Count - events));
        }
        RenderPipeline.Remove(world); RenderPipeline.Remove(ui); RenderPipeline.Remove(done);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0} frames: {1:0} ms; {2} variants compiled in all, {3:0} ms compiling",
            frames, total, LitShaders.compiled, Ms(0, LitShaders.compileTicks)));
    }
}
