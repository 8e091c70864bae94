namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Services;
using SkyRamp.Game;
using SkyRamp.Game.State;

/// <summary>
/// The booted game in an uncapped 1280×720 window with a fixed frame time, on a fresh data folder and in-memory
/// preferences, past the language chooser and the privacy notice, offline unless asked, for the window benchmarks.
/// The folder goes and the engine resets afterwards.
/// </summary>
internal static class GameWindow
{
    public static int Run(string name, Func<WindowHost, int> body, bool online = false)
    {
        var dataDir = Directory.CreateTempSubdirectory($"skyramp-{name}-").FullName;
        try
        {
            DataDir.Path = dataDir;
            Prefs.Use(new MemoryPreferenceStore());
            Prefs.SetInt(Keys.isLanguageSelected, 1);
            Prefs.SetInt(Keys.Privacy, 1);
            Device.Current = new RecordingDevice { Online = online };
            GameBoot.Boot();
            var host = new WindowHost(new WindowOptions { targetFps = 0, resizable = false, fixedDeltaTime = 1f / 60f });
            host.Open();
            try { return body(host); }
            finally { host.Close(); }
        }
        finally
        {
            Engine.Reset();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
