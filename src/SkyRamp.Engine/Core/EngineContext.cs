namespace SkyRamp.Engine;

/// <summary>
/// The one engine of a process: the world, the clocks, timed calls and sequences, the scenes, the systems, the
/// services, the managers' registrations and the hooks of state kept outside the engine. The static facades (<see cref="World"/>,
/// <see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Engine"/>, <see cref="Instances"/>, …) forward to
/// <see cref="Current"/>, and <see cref="Reset"/> is the one call that returns all of it to a fresh start.
/// </summary>
public sealed class EngineContext
{
    /// <summary>The engine every facade talks to.</summary>
    public static EngineContext Current { get; } = new();

    internal WorldState world = new();
    internal Clock clock = new();
    internal List<Timers.Entry> timedCalls = new();
    internal List<Coroutine> sequences = new();
    internal SceneState scenes = new();
    internal EngineServices services = new();
    internal InputState input = new();
    internal Atmosphere atmosphere = new();
    internal EngineSettings settings = new();

    internal readonly TweenSystem tweens = new();
    internal Action<float>? frameDriver;

    private readonly List<Engine.ISystem> systems = new();
    // what the frame loop walks: a system added by game code during a step (audio on its first sound) joins next time
    internal Engine.ISystem[] systemSnapshot = [];
    private readonly List<Action> resetHooks = new();

    /// <summary>The managers' one-of-a-kind registrations; cleared on every reset.</summary>
    public InstanceRegistry Instances { get; } = new();

    public IReadOnlyList<Engine.ISystem> Systems => systems;

    public void AddSystem(Engine.ISystem s)
    {
        if (systems.Contains(s)) return;
        int i = systems.Count;
        while (i > 0 && systems[i - 1].Order > s.Order) i--;
        systems.Insert(i, s);
        systemSnapshot = systems.ToArray();
    }

    public T? GetSystem<T>() where T : class, Engine.ISystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>State outside the engine (the game's service facades) asks here to be cleared on reset.</summary>
    public void OnReset(Action a) { if (!resetHooks.Contains(a)) resetHooks.Add(a); }

    /// <summary>
    /// Destroys every object and clears clocks, timers, sequences, scenes, input and every registered instance,
    /// then the hooks. Systems stay registered (each resets itself).
    /// </summary>
    public void Reset()
    {
        // over a copy: a system's reset may install another system (it then starts fresh anyway)
        foreach (var s in systems.ToArray()) s.Reset();
        World.DestroyAll();
        world = new WorldState();
        timedCalls = new();
        sequences = new();
        scenes = new SceneState();
        clock = new Clock();
        services = services.AfterReset();
        input = input.AfterReset();
        atmosphere = new Atmosphere();
        settings = new EngineSettings();
        frameDriver = null;
        Instances.Clear();
        foreach (var h in resetHooks) h();
    }
}

/// <summary>
/// The services the game talks to through their facades (<see cref="Device"/>, <see cref="Prefs"/>,
/// <see cref="Analytics"/>, <see cref="RemoteSettings"/>, <see cref="Notifications"/>, <see cref="AppLifecycle"/>).
/// </summary>
internal sealed class EngineServices
{
    // installed by the host once for the run: a reset keeps them
    public IDevice device = new RecordingDevice();
    public IPreferenceStore prefs = new MemoryPreferenceStore();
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

    public EngineServices AfterReset() => new() { device = device, prefs = prefs };
}

/// <summary>The session's settings: the language chosen and the vehicle kit's controls, with their listeners.</summary>
internal sealed class EngineSettings
{
    public string language = Localization.DefaultLanguage;
    public Action<string>? languageChanged;
    public VehicleControllerType controllerType = VehicleControllerType.TouchButtons;
    public float tiltSensitivity = 0.8f, buttonSensitivity = 5f;
    public bool keyboardEnabled = true;
    public Action? kitChanged;
}

/// <summary>What a manager does when its class already has a live instance.</summary>
public enum InstancePolicy
{
    /// <summary>The newest one takes over.</summary>
    Overwrite,
    /// <summary>The live one stays; the newcomer lives on unregistered.</summary>
    KeepFirst,
    /// <summary>The live one stays; the newcomer's object is destroyed.</summary>
    DestroyNewcomer,
}

/// <summary>
/// The managers' static <c>instance</c> fields, registered here so that a reset clears every one of them:
/// a reset destroys objects without their destroy moment, and a field left pointing at a dead object would be
/// found by the next scene.
/// </summary>
public sealed class InstanceRegistry
{
    private readonly Dictionary<Type, Action> clears = new();

    /// <summary>
    /// Makes <paramref name="candidate"/> the instance in <paramref name="slot"/> unless the policy keeps a live
    /// one; <paramref name="clear"/> empties the field on reset. True when the candidate is the instance.
    /// </summary>
    public bool Claim<T>(ref T? slot, T candidate, Action clear, InstancePolicy policy = InstancePolicy.Overwrite) where T : Behaviour
    {
        clears[typeof(T)] = clear;
        if (slot != candidate && EngineObject.Alive(slot))
        {
            if (policy == InstancePolicy.KeepFirst) return false;
            if (policy == InstancePolicy.DestroyNewcomer) { World.Destroy(candidate.gameObject); return false; }
        }
        slot = candidate;
        return true;
    }

    /// <summary>Empties <paramref name="slot"/> if it still holds <paramref name="leaving"/> (its destroy moment).</summary>
    public void Release<T>(ref T? slot, T leaving) where T : Behaviour
    {
        if (slot == leaving) slot = null;
    }

    internal void Clear()
    {
        foreach (var c in clears.Values) c();
        clears.Clear();
    }
}

/// <summary>Forwards to the current engine's <see cref="InstanceRegistry"/>.</summary>
public static class Instances
{
    /// <inheritdoc cref="InstanceRegistry.Claim"/>
    public static bool Claim<T>(ref T? slot, T candidate, Action clear, InstancePolicy policy = InstancePolicy.Overwrite) where T : Behaviour =>
        EngineContext.Current.Instances.Claim(ref slot, candidate, clear, policy);

    /// <inheritdoc cref="InstanceRegistry.Release"/>
    public static void Release<T>(ref T? slot, T leaving) where T : Behaviour => EngineContext.Current.Instances.Release(ref slot, leaving);
}
