using System.Globalization;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// One picture of the idle garage at a fixed frame time (so two builds give the same turntable angle), to compare the
/// look before and after a change pixel by pixel. Under Xvfb:
/// <c>garage-shot PATH [--quality Q] [--no-shadows] [--calendar-closed] [--frames N] [--vehicle N]</c> (the garage
/// opened on vehicle N, owned).
/// </summary>
public static class GarageShotBench
{
    public static int Run(string[] args)
    {
        string path = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "out/garage.png";
        int quality = 1, frames = 120, vehicle = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--quality") quality = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--vehicle") vehicle = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        return GameWindow.Run("garage-shot", host =>
        {
            // the player's settings, as the start-up applies them
            GraphicsSettings.SetQuality(quality);
            GraphicsSettings.SetShadows(!args.Contains("--no-shadows"));
            GraphicsSettings.Store();
            if (vehicle > 1)
            {
                Prefs.SetInt(Keys.activecheck, vehicle - 1);
                Prefs.SetInt(Keys.VehicleOwned(vehicle), 1);
            }
            SceneManager.Open(SceneNames.VehicleSelection);
            for (int i = 0; i < frames; i++)
            {
                if (i == 60 && args.Contains("--calendar-closed")) World.FindObjectOfType<SkyRamp.Game.Frontend.DailyRewardsInterface>()?.Close();
                if (i == frames - 1) host.RequestScreenshot(path);
                host.RunFrame(1f / 60f);
            }
            Console.WriteLine($"{path}: garage at {QualitySettings.levelName}, shadows {(RenderWorldPass.Instance.lastFrame.shadows ? "on" : "off")}");
            return 0;
        });
    }
}
