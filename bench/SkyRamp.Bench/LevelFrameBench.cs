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
        return WithGame("skyramp-level-frames", host =>
        {
            Console.WriteLine($"render-levels: uncapped window frame at {at:0.00} of the route, vehicle 1, {Display.width}×{Display.height}, median of {frames} frames");
            var sw = new Stopwatch();
            foreach (var level in levels)
            {
                var line = new List<string>();
                for (int q = 0; q < QualitySettings.names.Count; q++)
                {
                    QualitySettings.SetQualityLevel(q);
                    DriveTo(host, level, at);
                    var times = new List<double>(frames);
                    for (int k = 0; k < frames; k++) { sw.Restart(); host.RunFrame(Dt); times.Add(sw.Elapsed.TotalMilliseconds); }
                    var st = RenderWorldPass.Instance.lastFrame;
                    line.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1,6:0.00} ms ({2} draws)", QualitySettings.names[q], Median(times), st.drawCalls));
                }
                Console.WriteLine($"  level {level,2}: " + string.Join(" | ", line));
            }
            return 0;
        });
    }

    public static int Shots(string[] args)
    {
        string dir = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "out/level-shots";
        var levels = Levels(args, Enumerable.Range(1, 18).ToArray());
        float at = At(args);
        Directory.CreateDirectory(dir);
        return WithGame("skyramp-level-shots", host =>
        {
            QualitySettings.SetQualityLevel(Opt(args, "--quality") is { } q ? int.Parse(q, CultureInfo.InvariantCulture) : 1);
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
