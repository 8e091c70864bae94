using System.Globalization;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Screens;
using SkyRamp.Game.State;

/// <summary>
/// The game's screens drawn through the UI's layers and element by element, in the same frame state (a frame
/// that advances no time, so pulsing buttons hold still), saved side by side and compared pixel by pixel: the
/// garage with and without the daily-reward calendar, its settings page, a level's HUD, the pause menu and the
/// result screen. Run under Xvfb: -- ui-shots [OUT_DIR]
/// </summary>
public static class UiLayerShots
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : "out/ui-shots");
        Directory.CreateDirectory(dir);
        int worst = 0;
        return GameWindow.Run("ui-shots", host =>
        {
            QualitySettings.SetQualityLevel(1);
            void Frames(int n) { for (int i = 0; i < n; i++) host.RunFrame(Dt); }
            // a test advertisement opens over the pause menu and the result screen: wait until it can close, close it
            void NoAd() { Frames(150); SkyRamp.Game.Ads.SandboxAdOverlay.Current?.Close(); Frames(30); }
            void Compare(string name)
            {
                UIRenderPass.LayerCache = true;
                Frames(40); // every settled element reaches a layer
                string a = Path.Combine(dir, name + "-layers.png"), b = Path.Combine(dir, name + "-direct.png");
                host.RequestScreenshot(a); host.RunFrame(0f);
                var stats = UIRenderPass.Main.LastLayers;
                UIRenderPass.LayerCache = false;
                host.RequestScreenshot(b); host.RunFrame(0f);
                UIRenderPass.LayerCache = true;
                // the pictures above are for the eye (some of the world moves even in a frame without time); the
                // comparison is of the UI alone, over a plain background, so only the UI can differ
                Frames(10);
                RenderPipeline.Remove(RenderWorldPass.Instance);
                RenderPipeline.Add(Plain.Instance);
                a = Path.Combine(dir, name + "-ui-layers.png"); b = Path.Combine(dir, name + "-ui-direct.png");
                host.RequestScreenshot(a); host.RunFrame(0f);
                UIRenderPass.LayerCache = false;
                host.RequestScreenshot(b); host.RunFrame(0f);
                UIRenderPass.LayerCache = true;
                RenderPipeline.Remove(Plain.Instance);
                RenderPipeline.Add(RenderWorldPass.Instance);
                var pa = Texture2D.Decode(File.ReadAllBytes(a)).GetPixelData();
                var pb = Texture2D.Decode(File.ReadAllBytes(b)).GetPixelData();
                int max = 0, over = 0;
                for (int i = 0; i < pa.Length; i++)
                {
                    if ((i & 3) == 3) continue;
                    int d = Math.Abs(pa[i] - pb[i]);
                    if (d > max) max = d;
                    if (d > 2) over++;
                }
                worst = Math.Max(worst, max);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0}: largest difference {1}/255, {2} channel values off by more than 2; {3} elements, {4} live, {5} layers",
                    name, max, over, stats.Elements, stats.Live, stats.LayersShown));
            }

            SceneManager.Open(SceneNames.VehicleSelection);
            Frames(240);
            Compare("garage-calendar");
            World.FindObjectOfType<SkyRamp.Game.Frontend.DailyRewardsInterface>()?.Close();
            Frames(30);
            Compare("garage");
            World.FindObjectOfType<settingScript>()?.OpenPage();
            Frames(30);
            Compare("settings");

            Launch.Use(Launch.Current with { Autopilot = true });
            Launch.Begin(Launch.Current with { Level = 1, Vehicle = 1 });
            SceneManager.Open(SceneNames.GamePlay);
            Frames(300);
            Compare("level-hud");
            World.FindObjectOfType<UIManager>()?.PauseBtnFun();
            NoAd();
            Compare("pause");
            World.FindObjectOfType<UIManager>()?.Resume();
            for (int i = 0; i < 60 * 120 && Autopilot.Last == null && World.FindObjectOfType<GameOver>() is not { isActiveAndEnabled: true }; i++)
            { Input.BeginFrame(); Engine.Tick(Dt); }
            Frames(180);
            NoAd();
            Compare("result");
            Launch.Use(Launch.Current with { Autopilot = false });
            Console.WriteLine($"shots in {dir}; largest difference overall {worst}/255");
            return 0;
        });
    }

    /// <summary>A plain background in place of the world.</summary>
    private sealed class Plain : IRenderPass
    {
        public static readonly Plain Instance = new();
        public int Order => 0;
        public void Draw(int w, int h) => Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(90, 140, 110, 255));
    }
}
