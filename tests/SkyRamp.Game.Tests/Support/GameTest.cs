namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Video;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;

/// <summary>
/// Resets the engine with a fresh in-memory preference store and the game's scenes registered;
/// exceptions in behaviours fail the test.
/// </summary>
public abstract class GameTest : IDisposable
{
    private readonly string? savedDataDir;
    /// <summary>A fresh data folder per test (promotion caches, logs), deleted afterwards.</summary>
    protected readonly string dataDir = Directory.CreateTempSubdirectory("skyramp-game").FullName;

    protected GameTest()
    {
        savedDataDir = DataDir.Path;
        DataDir.Path = dataDir;
        // the menus build promotion players by the hundred here: no decoding unless a suite asks for it (PlayVideos)
        VideoPlayer.decoding = false;
        Engine.Reset();
        Log.Clear();
        Prefs.Use(new MemoryPreferenceStore());
        // the stored graphics settings reach the renderer at start-up, as the game's boot applies them
        GraphicsSettings.Load();
        Debugger.RethrowAll = true;
        SceneRegistry.RegisterAll();
        // the game always boots with its texts; the language goes back to the first one
        Strings.Register();
        Localization.SetLanguage(Strings.Languages[0]);
    }

    /// <summary>Lets the scenes' video players decode (ffmpeg), for the suites that look at videos.</summary>
    protected static void PlayVideos() => VideoPlayer.decoding = true;

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) { Input.BeginFrame(); Engine.Tick(dt); }
    }

    protected static void Seconds(float s, float dt = 1f / 60f) => Frames((int)Math.Round(s / dt), dt);

    public void Dispose()
    {
        Debugger.RethrowAll = false;
        Engine.Reset();
        VideoPlayer.decoding = true;
        if (savedDataDir != null) DataDir.Path = savedDataDir;
        try { Directory.Delete(dataDir, true); } catch (IOException) { /* a worker still writing: the next run's folder is new anyway */ }
        GC.SuppressFinalize(this);
    }
}
