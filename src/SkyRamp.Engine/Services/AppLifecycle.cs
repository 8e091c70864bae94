namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>
/// The app's own life: the host announces pausing and resuming (the window losing and regaining the focus) and
/// the end of the run, so behaviours and services can react.
/// </summary>
public static class AppLifecycle
{
    /// <summary>Raised once when the app is about to quit (after the last frame).</summary>
    public static event Action? Quitting { add => EngineServices.Current.quitting += value; remove => EngineServices.Current.quitting -= value; }

    /// <summary>Raised with true when the app goes to the background (focus lost) and false when it comes back.</summary>
    public static event Action<bool>? PauseChanged { add => EngineServices.Current.pauseChanged += value; remove => EngineServices.Current.pauseChanged -= value; }

    /// <summary>Whether the app is in the background now.</summary>
    public static bool isPaused => EngineServices.Current.paused;

    /// <summary>Called by the host when the app is paused or resumed; a repeat of the current state is ignored.</summary>
    public static void NotifyPause(bool paused)
    {
        var services = EngineServices.Current;
        if (paused == services.paused) return;
        services.paused = paused;
        Log.Info(paused ? "app paused" : "app resumed");
        var handlers = services.pauseChanged;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(paused); }
            catch (Exception e) when (!Debugger.RethrowAll) { Log.Error($"pause handler threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Called by the host at the end of the run; listeners that throw are logged and the rest still run.</summary>
    public static void NotifyQuitting()
    {
        var handlers = EngineServices.Current.quitting;
        EngineServices.Current.quitting = null;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) when (!Debugger.RethrowAll) { Log.Error($"quit handler threw {e.GetType().Name}: {e.Message}"); }
        }
    }
}
