namespace SkyRamp.Engine;

/// <summary>The app's own life: the host announces the end of the run so services can report it.</summary>
public static class AppLifecycle
{
    /// <summary>Raised once when the app is about to quit (after the last frame).</summary>
    public static event Action? Quitting { add => EngineContext.Current.services.quitting += value; remove => EngineContext.Current.services.quitting -= value; }

    /// <summary>Called by the host at the end of the run; listeners that throw are logged and the rest still run.</summary>
    public static void NotifyQuitting()
    {
        var handlers = EngineContext.Current.services.quitting;
        EngineContext.Current.services.quitting = null;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) when (!Debugger.RethrowAll) { Log.Error($"quit handler threw {e.GetType().Name}: {e.Message}"); }
        }
    }
}
