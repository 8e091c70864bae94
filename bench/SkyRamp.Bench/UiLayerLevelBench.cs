/*
 * Times windowed frames for each requested level with UIRenderPass.LayerCache on and off, and
 * prints the medians side by side. Run does everything inside one GameWindow callback: it starts
 * the level with the autopilot, ticks ahead without drawing, then times alternating blocks of
 * drawn frames. The autopilot launch flag and the static LayerCache switch are shared state, so
 * both are set again after use.
 */
using System.Diagnostics;
using System.Globalization;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// A level's window frame at MEDIUM with the UI's layers on and off in alternating blocks (the autopilot driving,
/// uncapped): wall and CPU time on all threads a frame, and what the layers did. Under Xvfb:
/// -- ui-layers-level [--levels 9,11,18] [--frames N]
/// </summary>
public static class UiLayerLevelBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int i0 = Array.IndexOf(args, "--levels"), f0 = Array.IndexOf(args, "--frames");
        var levels = i0 >= 0 ? args[i0 + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [9, 11, 18];
        int frames = f0 >= 0 ? int.Parse(args[f0 + 1], CultureInfo.InvariantCulture) : 400;
        return GameWindow.Run("ui-layers-level", host =>
        {
            Launch.Use(Launch.Current with { Autopilot = true });
            QualitySettings.SetQualityLevel(1);
            var process = Process.GetCurrentProcess();
            foreach (int level in levels)
            {
                Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
                SceneManager.Open(SceneNames.GamePlay);
                host.RunFrame(Dt);
                // Ticks the engine without drawing for at most 9000 steps, 150 s of game time,
                // until 40% of the route is driven, the attempt ends or the scene changes.
                for (int i = 0; i < 60 * 150; i++)
                {
                    var ap = World.FindObjectOfType<Autopilot>();
                    if (ap != null && ap.routeFraction >= 0.4f) break;
                    if (Autopilot.Last != null || SceneManager.GetActiveScene().name != SceneNames.GamePlay) break;
                    Input.BeginFrame();
                    Engine.Tick(Dt);
                }
                // The ticks above drew nothing, so these untimed window frames keep the first
                // drawn ones out of the samples.
                for (int i = 0; i < 30; i++) host.RunFrame(Dt);
                // Index 0 holds the samples with layers, index 1 those without, matching side
                // below.
                var wall = new[] { new List<double>(), new List<double>() };
                var cpu = new[] { new List<double>(), new List<double>() };
                var sw = new Stopwatch();
                const int block = 20;
                UIRenderPass.LayerStats stats = default;
                long renders = 0;
                // With 400 frames this makes ten rounds, each adding one 20-frame average per
                // side. Alternating spreads changing scenery and machine load over both sides.
                for (int done = 0; done < frames; done += 2 * block)
                    for (int side = 0; side < 2; side++)
                    {
                        UIRenderPass.LayerCache = side == 0;
                        for (int k = 0; k < 8; k++) host.RunFrame(Dt); // the layers settle after a switch
                        // Refresh drops cached process figures, so the CPU time read next is
                        // current.
                        process.Refresh();
                        var c0 = process.TotalProcessorTime;
                        sw.Restart();
                        // LayerRenders is a running count, so the block's drawings are the
                        // difference from this start value.
                        long r0 = UIRenderPass.Main.LayerRenders;
                        for (int k = 0; k < block; k++) host.RunFrame(Dt);
                        if (side == 0) renders += UIRenderPass.Main.LayerRenders - r0;
                        // Wall time is read before the second process query, keeping that query's
                        // cost out of it.
                        wall[side].Add(sw.Elapsed.TotalMilliseconds / block);
                        process.Refresh();
                        cpu[side].Add((process.TotalProcessorTime - c0).TotalMilliseconds / block);
                        if (side == 0) stats = UIRenderPass.Main.LastLayers;
                    }
                // The last block leaves the layers off; the next level must start with them on.
                UIRenderPass.LayerCache = true;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "level {0,2}: MEDIUM frame with the UI's layers {1:0.00} ms, without {2:0.00} ms; CPU {3:0.0} / {4:0.0} ms ({5} elements, {6} live, {7} layers, {8} pixels copied; {9} layer drawings in {10} timed frames)",
                    level, Median(wall[0]), Median(wall[1]), Median(cpu[0]), Median(cpu[1]), stats.Elements, stats.Live, stats.LayersShown, stats.PixelsCopied, renders, frames / 2));
            }
            Launch.Use(Launch.Current with { Autopilot = false });
            Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        }, online: true);
    }
}
