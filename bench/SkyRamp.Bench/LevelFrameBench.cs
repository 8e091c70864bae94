using System.Diagnostics;
using System.Globalization;
using SkyRamp.Engine;
using SkyRamp.Game;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

namespace SkyRamp.Bench;

/// <summary>
/// Real levels in a window, the autopilot driving. The course is driven without drawing up to a point along the
/// route (quick), then frames are drawn there. Run under Xvfb:
/// <c>render-levels [--levels 9,11,18] [--frames N] [--at 0.5]</c>: the uncapped frame time at LOW, MEDIUM and HIGH;
/// <c>level-shots DIR [--levels …] [--at 0.5]</c>: one picture of each level (MEDIUM) as DIR/levelNN.png.
/// <c>render-levels --compare</c> also times the same frame without the world around the course (the scenery kit
/// hidden, the surfaces' textures off, no grade), in short alternating blocks, so a loaded machine's drift cancels.
/// </summary>
public static class LevelFrameBench
{
    private const float Dt = 1f / 60f;

    private static string? Opt(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int[] Levels(string[] args, int[] fallback) =>
        Opt(args, "--levels") is { } s ? s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray() : fallback;

    private static float At(string[] args) => Opt(args, "--at") is { } s ? float.Parse(s, CultureInfo.InvariantCulture) : 0.5f;

    /// <summary>Boots the game once (memory store, a data folder of its own) and opens the window; the callback runs inside.</summary>
    private static int WithGame(string name, Func<WindowHost, int> body)
    {
        var dataDir = Directory.CreateTempSubdirectory(name).FullName;
        try
        {
            DataDir.Path = dataDir;
            Prefs.Use(new MemoryPreferenceStore());
            Prefs.SetInt(Keys.isLanguageSelected, 1);
            Prefs.SetInt(Keys.Privacy, 1);
            Device.Current = new RecordingDevice();
            GameBoot.Boot();
            Autopilot.Enabled = true;
            var host = new WindowHost(new WindowOptions { targetFps = 0, resizable = false, fixedDeltaTime = Dt });
            host.Open();
            try { return body(host); }
            finally { host.Close(); }
        }
        finally
        {
            Engine.Engine.Reset();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Opens a level with vehicle 1 and drives it without drawing until the autopilot is <paramref name="at"/> along the route.</summary>
    private static void DriveTo(WindowHost host, int level, float at)
    {
        GameLaunch.PrepareLevel(level, 1);
        SceneManager.Open(SceneNames.GamePlay);
        host.RunFrame(Dt);
        for (int i = 0; i < 60 * 150; i++)
        {
            var ap = World.FindObjectOfType<Autopilot>();
            if (ap != null && ap.routeFraction >= at) break;
            if (Autopilot.Last != null || SceneManager.GetActiveScene().name != SceneNames.GamePlay) break;
            Input.BeginFrame();
            Engine.Engine.Tick(Dt);
        }
        for (int i = 0; i < 20; i++) host.RunFrame(Dt); // uploads, shadow map, camera settles
    }

    private static double Median(List<double> v) { var s = v.OrderBy(x => x).ToArray(); return s[s.Length / 2]; }

    public static int Frames(string[] args)
    {
        var levels = Levels(args, [9, 11, 18]);
        int frames = Opt(args, "--frames") is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : 120;
        float at = At(args);
        bool compare = args.Contains("--compare");
        return WithGame("skyramp-level-frames", host =>
        {
            Console.WriteLine($"render-levels: uncapped window frame at {at:0.00} of the route, vehicle 1, {Display.width}×{Display.height}, median of {frames} frames");
            var sw = new Stopwatch();
            foreach (var level in levels)
            {
                var line = new List<string>();
                for (int q = 0; q < QualitySettings.names.Count; q++)
                {
                    // a level applies the player's "Quality" when it opens: set the setting, not only the engine's level
                    Prefs.SetInt(Keys.Quality, q);
                    QualitySettings.SetQualityLevel(q);
                    DriveTo(host, level, at);
                    if (QualitySettings.GetQualityLevel() != q) Console.WriteLine($"  (level {level} ran at {QualitySettings.levelName}, not {QualitySettings.names[q]})");
                    var times = new List<double>(frames);
                    if (!compare)
                    {
                        for (int k = 0; k < frames; k++) { sw.Restart(); host.RunFrame(Dt); times.Add(sw.Elapsed.TotalMilliseconds); }
                        var st = RenderWorldPass.Instance.lastFrame;
                        line.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1,6:0.00} ms ({2} draws)", QualitySettings.names[q], Median(times), st.drawCalls));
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
            return 0;
        });
    }

    /// <summary>The world around the course on or off: the kit's pieces, the surfaces' textures and the grade.</summary>
    private sealed class WorldSwitch
    {
        private readonly List<GameObject> kits = new();
        private readonly List<(Material m, Texture2D t)> textured = new();
        private readonly ColourGrade grade = RenderSettings.grade;

        public WorldSwitch()
        {
            foreach (var t in World.FindObjectsOfType<Transform>())
                if (t.gameObject.name == SkyRamp.Game.Gameplay.Scenery.ThemeKit.RootName) kits.Add(t.gameObject);
            foreach (var r in Renderer.Collect<MeshRenderer>())
                if (r.material.mainTexture is { } tex && r.material.name is "track" or "lane" or "edge" or "ground" or "piece" && !textured.Exists(x => x.m == r.material))
                    textured.Add((r.material, tex));
        }

        public void Set(bool on)
        {
            foreach (var k in kits) k.SetActive(on);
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
        return WithGame("skyramp-level-shots", host =>
        {
            int quality = Opt(args, "--quality") is { } q ? int.Parse(q, CultureInfo.InvariantCulture) : 1;
            Prefs.SetInt(Keys.Quality, quality);
            QualitySettings.SetQualityLevel(quality);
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
