using System.Diagnostics;
using System.Globalization;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.State;

/// <summary>
/// What the idle garage's UI costs in a window: its frame with the canvases drawn against the same frame with the
/// UI's main pass left out (so the world alone), in alternating blocks; the wall time and the CPU time of the whole
/// process (the software renderer's threads included) a frame, and the time of one pointer hit test through the
/// garage's canvases. Says whether drawing the UI only when it changed, or hit-testing only when the pointer or the
/// UI moved, could pay. With --ab layers the two sides are instead the UI drawn through its layers and the UI drawn
/// element by element each frame (<see cref="UIRenderPass.LayerCache"/>).
/// Run under Xvfb: -- garage-ui [--frames N] [--quality Q] [--calendar-closed] [--ab layers]
/// </summary>
public static class GarageUiBench
{
    public static int Run(string[] args)
    {
        int frames = 400, quality = 1;
        bool closeCalendar = false, abLayers = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--quality") quality = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--calendar-closed") closeCalendar = true;
            else if (args[i] == "--ab" && i + 1 < args.Length && args[++i] == "layers") abLayers = true;
        }
        const int block = 10;
        return GameWindow.Run("garage-ui", host =>
        {
            QualitySettings.SetQualityLevel(quality);
            SceneManager.Open(SceneNames.VehicleSelection);
            for (int i = 0; i < 240; i++) host.RunFrame(1f / 60f);
            // a first start opens the daily-reward calendar over the garage; closed, the garage's own panels remain
            if (closeCalendar) World.FindObjectOfType<SkyRamp.Game.Frontend.DailyRewardsInterface>()?.Close();
            for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);
            var process = Process.GetCurrentProcess();
            var wall = new[] { new List<double>(), new List<double>() };
            var cpu = new[] { new List<double>(), new List<double>() };
            var ratios = new List<double>();
            var sw = new Stopwatch();
            for (int done = 0; done < frames; done += 2 * block)
            {
                for (int side = 0; side < 2; side++)
                {
                    // side 0 draws the canvases, side 1 leaves the UI's main pass out (the overlay pass stays);
                    // or with --ab layers, side 0 draws through the layers and side 1 every element directly
                    if (abLayers) UIRenderPass.LayerCache = side == 0;
                    else if (side == 1) RenderPipeline.Remove(UIRenderPass.Main); else RenderPipeline.Add(UIRenderPass.Main);
                    // the first frame after a switch settles the change (with the layers, the first few: everything
                    // waits a few frames before it joins a layer)
                    for (int k = abLayers ? 8 : 1; k > 0; k--) host.RunFrame(1f / 60f);
                    process.Refresh();
                    var cpu0 = process.TotalProcessorTime;
                    sw.Restart();
                    for (int k = 0; k < block; k++) host.RunFrame(1f / 60f);
                    wall[side].Add(sw.Elapsed.TotalMilliseconds / block);
                    process.Refresh();
                    cpu[side].Add((process.TotalProcessorTime - cpu0).TotalMilliseconds / block);
                }
                ratios.Add(wall[0][^1] / wall[1][^1]);
            }
            RenderPipeline.Add(UIRenderPass.Main);
            if (abLayers) UIRenderPass.LayerCache = true;
            var ls = UIRenderPass.Main.LastLayers;

            // one hit test through every canvas, as the event system does each frame
            var point = Input.mousePosition;
            const int tests = 2000;
            EventSystem.Raycast(point, out _);
            sw.Restart();
            for (int i = 0; i < tests; i++) EventSystem.Raycast(point, out _);
            double hitUs = sw.Elapsed.TotalMilliseconds * 1000 / tests;
            int elements = 0;
            foreach (var c in UIRegistry.SortedCanvases()) elements += c.gameObject.GetComponentsInChildren<Graphic>().Count;

            double w0 = Median(wall[0]), w1 = Median(wall[1]), c0 = Median(cpu[0]), c1 = Median(cpu[1]);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "garage-ui, quality {0}, {1}×{2}, calendar {10}: frame with UI {3:0.00} ms, without {4:0.00} ms (median ratio of blocks {5:0.000}); CPU a frame on all threads {6:0.0} / {7:0.0} ms (UI {8:0.0} ms, {9:0}%)",
                quality, Display.width, Display.height, w0, w1, Median(ratios), c0, c1, c0 - c1, 100 * (c0 - c1) / c0, closeCalendar ? "closed" : "open"));
            if (abLayers) Console.WriteLine("garage-ui: the sides above are the UI through its layers / every element drawn directly");
            Console.WriteLine($"garage-ui: UI layers last frame: {ls.Elements} elements, {ls.Live} live, {ls.LayersShown} layers shown, {ls.LayersRendered} drawn anew; {UIRenderPass.Main.LayerRenders} layer drawings in the run");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "garage-ui: one pointer hit test through the canvases ({0} graphics) takes {1:0.0} µs", elements, hitUs));
            Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        });
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
