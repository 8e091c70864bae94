using System.Diagnostics;
using System.Globalization;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Video;
using SkyRamp.Game;
using SkyRamp.Game.Promotion;
using SkyRamp.Game.State;

/// <summary>
/// The garage's window frame with the home panel's promotion video playing against the same garage without it
/// (panel hidden, player paused), in one process: short alternating blocks, so drifts of the machine's load cancel.
/// Target: within 10 %. Run under Xvfb:
/// dotnet run -c Release --project bench/SkyRamp.Bench -- promo-frame [--frames N]
/// </summary>
public static class PromoBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && args[0] == "--frames" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        const int block = 10;
        var dataDir = Directory.CreateTempSubdirectory("skyramp-promo-bench").FullName;
        try
        {
            DataDir.Path = dataDir;
            Prefs.Use(new MemoryPreferenceStore());
            Prefs.SetInt(Keys.isLanguageSelected, 1);
            Prefs.SetInt(Keys.Privacy, 1);
            // reachable (the video handler checks before it fetches); the catalogue is read from the content folder
            Device.Current = new RecordingDevice { Online = true };
            GameBoot.Boot();
            var host = new WindowHost(new WindowOptions { targetFps = 0, resizable = false, fixedDeltaTime = 1f / 60f });
            host.Open();
            try
            {
                // the first garage fetches the built-in catalogue into the cache; the second plays a listed app
                SceneManager.Open(SceneNames.VehicleSelection);
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed.TotalSeconds < 3) host.RunFrame(1f / 60f);
                SceneManager.Open(SceneNames.VehicleSelection);
                var handler = World.FindObjectOfType<VideoCrossPromotionHandler>()!;
                var player = handler.CrossPromoVideoPlayer!;
                var panel = handler.HomePlayButton!.gameObject;
                wait.Restart();
                while (!player.isPlaying && wait.Elapsed.TotalSeconds < 10) host.RunFrame(1f / 60f);
                if (!player.isPlaying) { Console.WriteLine("promo-frame: the home video did not start"); return 1; }
                Console.WriteLine($"promo-frame: home panel plays '{handler.HomeAdGameNameText!.text}' ({player.width}×{player.height}, {player.frameRate:0} fps)");
                for (int i = 0; i < 120; i++) host.RunFrame(1f / 60f);

                var with = new List<double>(); var without = new List<double>(); var ratios = new List<double>();
                var sw = new Stopwatch();
                for (int done = 0; done < frames; done += block)
                {
                    var a = new List<double>(); var b = new List<double>();
                    panel.SetActive(true); player.Play();
                    for (int k = 0; k < block; k++) { sw.Restart(); host.RunFrame(1f / 60f); a.Add(sw.Elapsed.TotalMilliseconds); }
                    panel.SetActive(false); player.Pause();
                    for (int k = 0; k < block; k++) { sw.Restart(); host.RunFrame(1f / 60f); b.Add(sw.Elapsed.TotalMilliseconds); }
                    with.AddRange(a); without.AddRange(b);
                    ratios.Add(Median(a) / Median(b));
                }
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "promo-frame: garage frame {0:0.00} ms with the promotion video, {1:0.00} ms without (median of {2} frames each); median block ratio {3:0.000} (target ≤ 1.10)",
                    Median(with), Median(without), with.Count, Median(ratios)));
                return 0;
            }
            finally { host.Close(); }
        }
        finally
        {
            Engine.Reset();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
