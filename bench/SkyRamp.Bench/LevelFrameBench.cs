using System.Diagnostics;
using System.Globalization;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// Real levels in a window, the autopilot driving. The course is driven without drawing up to a point along the
/// route (quick), then frames are drawn there. Run under Xvfb:
/// <c>render-levels [--levels 9,11,18] [--frames N] [--at 0.5] [--quality Q] [--nitro]</c>: the uncapped frame time at LOW, MEDIUM and HIGH
/// (or only at Q), with the CPU time a frame takes on all threads (with <c>--nitro</c> the HUD's boost burns while the
/// frames are timed: the flame, the speed lines and the blur are drawn);
/// <c>level-shots DIR [--levels …] [--at 0.5] [--quality Q] [--shadows]</c>: one picture of each level (MEDIUM) as DIR/levelNN.png.
/// <c>render-levels --compare</c> also times the same frame without the world around the course (the scenery kit
/// hidden, the surfaces' textures off, no grade), in short alternating blocks, so a loaded machine's drift cancels.
/// <c>render-levels --split [--quality Q] [--parts kit,texture,…]</c> prices each part of that world (each kind of piece, the kit, each texture, the grade)
/// and of how it is drawn (<c>batch:slabs</c>, the merged slabs against a draw for each slab's look) the same way.
/// </summary>
public static class LevelFrameBench
{
    private const float Dt = 1f / 60f;

    private static int[] Levels(string[] args, int[] fallback) =>
        Opt(args, "--levels") is { } s ? s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray() : fallback;

    private static float At(string[] args) => Opt(args, "--at") is { } s ? float.Parse(s, CultureInfo.InvariantCulture) : 0.5f;

    /// <summary>Boots the game once (memory store, a data folder of its own, online) and opens the window; the autopilot drives.</summary>
    private static int WithGame(string name, Func<WindowHost, int> body) =>
        GameWindow.Run(name, host => { Launch.Use(Launch.Current with { Autopilot = true }); return body(host); }, online: true);

    /// <summary>Opens a level with vehicle 1 and drives it without drawing until the autopilot is <paramref name="at"/> along the route.</summary>
    internal static void DriveTo(WindowHost host, int level, float at)
    {
        Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        host.RunFrame(Dt);
        for (int i = 0; i < 60 * 150; i++)
        {
            var ap = World.FindObjectOfType<Autopilot>();
            if (ap != null && ap.routeFraction >= at) break;
            if (Autopilot.Last != null || SceneManager.GetActiveScene().name != SceneNames.GamePlay) break;
            Input.BeginFrame();
            Engine.Tick(Dt);
        }
        for (int i = 0; i < 20; i++) host.RunFrame(Dt); // uploads, shadow map, camera settles
    }

    public static int Frames(string[] args)
    {
        var levels = Levels(args, [9, 11, 18]);
        int frames = Opt(args, "--frames") is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : 120;
        float at = At(args);
        bool compare = args.Contains("--compare");
        bool nitro = args.Contains("--nitro");
        int[] qualities = Opt(args, "--quality") is { } only ? [int.Parse(only, CultureInfo.InvariantCulture)] : [0, 1, 2];
        if (args.Contains("--split")) return Split(levels, frames, at, qualities.Length == 1 ? qualities[0] : 1, Opt(args, "--parts")?.Split(','));
        return WithGame("level-frames", host =>
        {
            Console.WriteLine($"render-levels: uncapped window frame at {at:0.00} of the route, vehicle 1, {Display.width}×{Display.height}, median of {frames} frames{(nitro ? ", the nitro burning" : "")}");
            var sw = new Stopwatch();
            // the CPU time of all the process's threads (the software renderer's too): steadier than the wall clock on a shared machine
            var proc = Process.GetCurrentProcess();
            foreach (var level in levels)
            {
                var line = new List<string>();
                foreach (int q in qualities)
                {
                    // a level applies the player's "Quality" when it opens: set the setting, not only the engine's level
                    Prefs.SetInt(Keys.Quality, q);
                    QualitySettings.SetQualityLevel(q);
                    DriveTo(host, level, at);
                    if (nitro && NosHolder.instance is { } nos) { nos.IsNosRun = true; for (int k = 0; k < 20; k++) host.RunFrame(Dt); }
                    if (QualitySettings.GetQualityLevel() != q) Console.WriteLine($"  (level {level} ran at {QualitySettings.levelName}, not {QualitySettings.names[q]})");
                    var times = new List<double>(frames);
                    if (!compare)
                    {
                        proc.Refresh();
                        var cpu0 = proc.TotalProcessorTime;
                        for (int k = 0; k < frames; k++) { sw.Restart(); host.RunFrame(Dt); times.Add(sw.Elapsed.TotalMilliseconds); }
                        proc.Refresh();
                        double cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
                        var st = RenderWorldPass.Instance.lastFrame;
                        line.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1,6:0.00} ms, CPU {2,5:0.0} ms ({3} draws, {4} culled)", QualitySettings.names[q], Median(times), cpu, st.drawCalls, st.culled));
                        continue;
                    }
                    var plain = new List<double>(frames); var ratios = new List<double>();
                    var world = new WorldSwitch();
                    for (int done = 0; done < frames; done += 10)
                    {
                        var a = new List<double>(); var b = new List<double>();
                        world.Set(on: true);
                        for (int k = 0; k < 10; k++) { sw.Restart(); host.RunFrame(Dt); a.Add(sw.Elapsed.TotalMilliseconds); }
                        world.Set(on: false);
                        for (int k = 0; k < 10; k++) { sw.Restart(); host.RunFrame(Dt); b.Add(sw.Elapsed.TotalMilliseconds); }
                        times.AddRange(a); plain.AddRange(b); ratios.Add(Median(a) / Median(b));
                    }
                    world.Set(on: true);
                    line.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1,6:0.00} ms, plain {2,6:0.00} ms, ×{3:0.00}", QualitySettings.names[q], Median(times), Median(plain), Median(ratios)));
                }
                Console.WriteLine($"  level {level,2}: " + string.Join(" | ", line));
            }
            Console.WriteLine($"  (load average {LoadAverage()})");
            return 0;
        });
    }

    /// <summary>
    /// Where the world's cost goes: for each part (every kind of the kit's pieces, the kit as a whole, the surfaces'
    /// textures, the far ground's texture, the grade) the frame with everything on against the frame without that part,
    /// in alternating blocks of ten frames; the median of the blocks' ratios.
    /// </summary>
    private static int Split(int[] levels, int frames, float at, int quality, string[]? only) => WithGame("level-split", host =>
    {
        Console.WriteLine($"render-levels --split: {QualitySettings.names[quality]}, {at:0.00} of the route, ratio of the whole frame to the frame without each part");
        var sw = new Stopwatch();
        var proc = Process.GetCurrentProcess();
        // the wall-clock median of ten frames, and the CPU time of all the process's threads (the software renderer's too) for them
        (double wall, double cpu) Block(List<double> into)
        {
            into.Clear();
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            for (int k = 0; k < 10; k++) { sw.Restart(); host.RunFrame(Dt); into.Add(sw.Elapsed.TotalMilliseconds); }
            proc.Refresh();
            return (Median(into), (proc.TotalProcessorTime - cpu0).TotalMilliseconds);
        }
        Prefs.SetInt(Keys.Quality, quality);
        QualitySettings.SetQualityLevel(quality);
        foreach (var level in levels)
        {
            DriveTo(host, level, at);
            // the same picture in every block: game time stands still (the car, the camera and the effects wait)
            Time.timeScale = 0f;
            for (int i = 0; i < 30; i++) host.RunFrame(Dt);
            var world = new WorldSwitch();
            var parts = new List<(string name, Action<bool> set)> { ("kit", on => world.Set(on, kitOnly: true)), ("world", on => world.Set(on)) };
            foreach (var (m, t) in world.textured) parts.Add(($"texture:{m.name}", on => m.mainTexture = on ? t : null));
            parts.Add(("grade", on => RenderSettings.grade = on ? world.grade : ColourGrade.Neutral));
            // how the course is handed to the driver: the slabs' merged meshes against each slab's look on its own
            var merged = Renderer.all.OfType<MeshRenderer>().Where(r => r.gameObject.name.StartsWith("slabs:", StringComparison.Ordinal)).ToList();
            var pieces = Renderer.all.OfType<MeshRenderer>().Where(r => !r.enabled && r.gameObject.name is "surface" or "kerbL" or "kerbR" or "centreLine").ToList();
            parts.Add(("batch:slabs", on => { foreach (var r in merged) r.enabled = on; foreach (var r in pieces) r.enabled = !on; }));
            // what the filter costs: trilinear against the nearest smaller copy, and back
            foreach (var (m, t) in world.textured)
                if (t.filterMode is FilterMode.Trilinear or FilterMode.MipNearest)
                {
                    var mode = t.filterMode;
                    var other = mode == FilterMode.Trilinear ? FilterMode.MipNearest : FilterMode.Trilinear;
                    parts.Add(($"{mode}:{m.name}", on => t.filterMode = on ? mode : other));
                }
            foreach (var kit in world.kits)
                foreach (var group in kit.transform.Children.ToList().GroupBy(c => c.gameObject.name.TrimEnd("0123456789".ToCharArray())))
                {
                    var members = group.Select(c => c.gameObject).ToList();
                    parts.Add(($"{group.Key}×{members.Count}", on => { foreach (var g in members) g.SetActive(on); }));
                }
            // every other top-level object of the scene without a camera (the car, the HUD's canvases, the managers …):
            // what the rest of the frame costs
            foreach (var group in World.FindObjectsOfType<Transform>()
                         .Where(t => t.parent == null && t.gameObject.GetComponentsInChildren<Camera>(true).Count == 0 && !world.kits.Contains(t.gameObject))
                         .GroupBy(t => t.gameObject.name))
            {
                var members = group.Select(t => t.gameObject).ToList();
                parts.Add(($"root:{group.Key}×{members.Count}", on => { foreach (var g in members) g.SetActive(on); }));
            }
            var a = new List<double>(); var b = new List<double>();
            var line = new List<string>();
            foreach (var (name, set) in parts)
            {
                if (only != null && !only.Any(o => name.StartsWith(o, StringComparison.Ordinal))) continue;
                var ratios = new List<double>(); var cpuRatios = new List<double>();
                for (int done = 0; done < frames; done += 10)
                {
                    set(true); var on = Block(a);
                    set(false); var off = Block(b);
                    ratios.Add(on.wall / off.wall); cpuRatios.Add(on.cpu / Math.Max(off.cpu, 1e-3));
                }
                set(true);
                line.Add(string.Format(CultureInfo.InvariantCulture, "{0} ×{1:0.00} (CPU ×{2:0.00})", name, Median(ratios), Median(cpuRatios)));
            }
            Time.timeScale = 1f;
            Console.WriteLine($"  level {level,2}: " + string.Join(", ", line));
        }
        Console.WriteLine($"  (load average {LoadAverage()})");
        return 0;
    });

    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>The world around the course on or off: the kit's pieces, the surfaces' textures and the grade.</summary>
    private sealed class WorldSwitch
    {
        public readonly List<GameObject> kits = new();
        public readonly List<(Material m, Texture2D t)> textured = new();
        public readonly ColourGrade grade = RenderSettings.grade;

        public WorldSwitch()
        {
            foreach (var t in World.FindObjectsOfType<Transform>())
                if (t.gameObject.name == SkyRamp.Game.Course.Scenery.ThemeKit.RootName) kits.Add(t.gameObject);
            foreach (var r in Renderer.Collect<MeshRenderer>())
                if (r.material.mainTexture is { } tex && r.material.name is "track" or "lane" or "edge" or "ground" or "piece" && !textured.Exists(x => x.m == r.material))
                    textured.Add((r.material, tex));
        }

        public void Set(bool on, bool kitOnly = false)
        {
            foreach (var k in kits) k.SetActive(on);
            if (kitOnly) return;
            foreach (var (m, t) in textured) m.mainTexture = on ? t : null;
            RenderSettings.grade = on ? grade : ColourGrade.Neutral;
        }
    }

    public static int Shots(string[] args)
    {
        string dir = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "out/level-shots";
        var levels = Levels(args, Enumerable.Range(1, 18).ToArray());
        float at = At(args);
        Directory.CreateDirectory(dir);
        return WithGame("level-shots", host =>
        {
            int quality = Opt(args, "--quality") is { } q ? int.Parse(q, CultureInfo.InvariantCulture) : 1;
            Prefs.SetInt(Keys.Quality, quality);
            QualitySettings.SetQualityLevel(quality);
            // the player's shadow switch, which every scene applies when it opens
            Prefs.SetInt(Keys.Shadow, args.Contains("--shadows") ? 1 : 0);
            QualitySettings.shadows = args.Contains("--shadows") ? ShadowQuality.All : ShadowQuality.Disable;
            foreach (var level in levels)
            {
                DriveTo(host, level, at);
                string path = Path.GetFullPath(Path.Combine(dir, $"level{level:00}.png"));
                host.RequestScreenshot(path);
                host.RunFrame(Dt);
                Console.WriteLine($"level {level}: {path}");
            }
            return 0;
        });
    }
}
