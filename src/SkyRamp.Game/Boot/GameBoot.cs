namespace SkyRamp.Game;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;

/// <summary>Starts the game inside an engine that a host (window or headless) runs.</summary>
public static class GameBoot
{
    /// <summary>Registers the scenes and installs the engine systems the game needs. Safe to call again after a reset.</summary>
    public static void Boot()
    {
        UI.Install();
        _ = AudioSystem.Instance;
        // the synthesized sounds take a few hundred milliseconds to build: on worker threads, once a sound device
        // is open (a run without one never needs their samples); the scenes need only their lengths, known at once
        SoundBank.WarmUpWhenHeard();
        Strings.Register();
        SceneRegistry.RegisterAll();
        // the stored quality and shadows reach the renderer before the first scene, whichever it is
        GraphicsSettings.Load();
        ControlSettings.Load();
    }

    /// <summary>
    /// Waits for the work left running on worker threads: the sound warm-up writes the sound cache into the data
    /// folder, the remote-settings fetch its copy of the document, and a run must not end (and release the folder)
    /// with a writer still busy there.
    /// </summary>
    public static void FinishBackgroundWork()
    {
        var t = SoundBank.TakeHeardWarmUp();
        if (t != null)
        {
            try { t.Wait(); }
            catch (AggregateException e) { Log.Error("audio: the sound warm-up failed: " + e.InnerException?.Message); }
        }
        // the remote-settings fetch keeps what arrives in the data folder: a short run must not end while it writes
        // there; the fetch has its own time-out, this cap only guards against one that ignores it
        if (Ads.AdsServices.PendingFetch is { } fetch)
        {
            try
            {
                if (!fetch.Wait(FetchWaitAtExit)) Log.Warning("remote settings: still fetching at exit; the next start tries again");
            }
            catch (AggregateException) { }
            Ads.AdsServices.Poll();
        }
    }

    private static readonly TimeSpan FetchWaitAtExit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Reads the content catalogue (levels, vehicles, build settings) from <paramref name="root"/>, once per run,
    /// before the first scene; every screen reads it from then on. Faults are logged and replaced, never thrown.
    /// File addresses (media the game ships) are read from the same folder.
    /// </summary>
    public static void LoadContent(string root)
    {
        Content.Catalogue.Current = Content.Catalogue.Load(root);
        Web.ContentRoot = root;
    }

    /// <summary>
    /// Points the ad, analytics, notification and remote-settings services at the data folder and creates the ad
    /// manager, which lives for the whole run (whichever scene the run starts in).
    /// </summary>
    public static void StartServices(string dataDir)
    {
        Ads.AdsServices.Install(dataDir);
        Ads.AdsSetup.Create();
    }

    /// <summary>The scene a normal start opens.</summary>
    public static string StartScene => SceneRegistry.StartScene;
}
