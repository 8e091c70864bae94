namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>
/// The services the game talks to through their facades (<see cref="Device"/>, <see cref="Prefs"/>,
/// <see cref="Analytics"/>, <see cref="RemoteSettings"/>, <see cref="Notifications"/>, <see cref="AppLifecycle"/>);
/// the engine context keeps them.
/// </summary>
internal sealed class EngineServices : IResetState
{
    public static EngineServices Current => Slot.Value;
    private static readonly StateSlot<EngineServices> Slot = EngineContext.Slot<EngineServices>();

    // installed by the host once for the run: a reset keeps them
    public IDevice device = new RecordingDevice();
    public IPreferenceStore prefs = new MemoryPreferenceStore();
    public IUrlOpener opener = new XdgOpener();
    // the session's: a reset starts them afresh
    public bool? forcedOnline;
    public IAnalyticsSink analyticsSink = new MemoryAnalyticsSink();
    public Func<DateTimeOffset> analyticsClock = () => DateTimeOffset.Now;
    public bool appEventsInitialised, appEventsLoggedIn;
    public IRemoteSettings remoteSettings = new RemoteSettingsStore();
    public INotificationScheduler notifications = new MemoryNotificationScheduler();
    public Action? quitting;
    public Action<bool>? pauseChanged;
    public bool paused;
    public Func<DateTime> deviceClock = () => DateTime.Now;

    public object AfterReset() => new EngineServices { device = device, prefs = prefs, opener = opener };
}
