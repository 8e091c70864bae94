namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;

/// <summary>
/// Points the analytics, notification and remote-settings services at the data folder: "analytics.jsonl",
/// "notifications.json" and "remote-settings.json". With an address in the build settings the remote settings are
/// also fetched from there; the document that arrives is kept in "remote-settings.json" for the next start.
/// </summary>
public static class AdsServices
{
    private static Task<string?>? fetch { get => S.fetch; set => S.fetch = value; }
    private static string? fetchUrl { get => S.fetchUrl; set => S.fetchUrl = value; }

    /// <summary>The remote-settings fetch under way (null when none is, or its outcome has been logged).</summary>
    public static Task<string?>? PendingFetch => fetch;

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public Task<string?>? fetch;
        public string? fetchUrl;
    }

    public static void Install(string dataDir)
    {
        var settings = AdsSettings.Current;
        Analytics.Sink = new JsonLinesAnalyticsSink(Path.Combine(dataDir, JsonLinesAnalyticsSink.FileName));
        var scheduler = new FileNotificationScheduler(Path.Combine(dataDir, FileNotificationScheduler.FileName));
        Notifications.Scheduler = scheduler;
        int shown = scheduler.DeliverDue(Notifications.ShowOnDesktop);
        if (shown > 0) Log.Info($"notifications: {shown} due notifications shown");

        var store = new RemoteSettingsStore();
        var file = Path.Combine(dataDir, RemoteSettings.FileName);
        store.LoadFile(file, settings.remoteSettingsMaxBytes);
        RemoteSettings.Current = store;
        if (!string.IsNullOrWhiteSpace(settings.remoteSettingsUrl))
            StartFetch(store, settings.remoteSettingsUrl, file, settings.remoteSettingsTimeoutSeconds, settings.remoteSettingsMaxBytes);
    }

    /// <summary>Starts fetching the remote settings; the outcome is logged on the main thread by <see cref="Poll"/>.</summary>
    public static Task<string?> StartFetch(RemoteSettingsStore store, string url, string? cachePath, float timeoutSeconds, long maxBytes)
    {
        var timeout = TimeSpan.FromSeconds(timeoutSeconds is > 0f and < 120f ? timeoutSeconds : 5f);
        fetchUrl = url;
        fetch = store.FetchAsync(url, timeout, maxBytes, cachePath);
        return fetch;
    }

    /// <summary>Logs a finished fetch once; called every frame by the ad manager.</summary>
    public static void Poll()
    {
        if (fetch is not { IsCompleted: true } t) return;
        fetch = null;
        string? error = t.IsFaulted ? t.Exception?.GetBaseException().Message ?? "failed" : t.Result;
        if (error != null) Log.Error($"remote settings: {error}; values unchanged");
        else
        {
            Log.Info($"remote settings: fetched from {fetchUrl}");
            if (RemoteSettings.Current is RemoteSettingsStore { CacheError: { } ce }) Log.Warning("remote settings: " + ce);
        }
    }
}
