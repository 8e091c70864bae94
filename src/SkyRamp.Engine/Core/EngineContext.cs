namespace SkyRamp.Engine.Core;

/// <summary>
/// The one engine of a process: the world, the clocks, timed calls and sequences, the scenes, the systems, the
/// state each engine folder above the core and the game keep (<see cref="State{T}"/>) and the managers'
/// registrations. The static facades (<see cref="World"/>, <see cref="Time"/>,
/// <see cref="SceneManager"/>, <see cref="Engine"/>, <see cref="Instances"/>, …) forward to <see cref="Current"/>,
/// and <see cref="Reset"/> is the one call that returns all of it to a fresh start.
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
    internal Action<float>? frameDriver;
    internal long happenings;

    // the folders' states by type (see StateIndex): the core knows none of their types
    private object?[] states = [];
    /// <summary>Changes whenever a state is made, replaced or dropped: what a <see cref="StateSlot{T}"/> has kept is then stale.</summary>
    internal int stamp;

    private readonly List<Engine.ISystem> systems = new();
    // what the frame loop walks: a system added by game code during a step (audio on its first sound) joins next time
    internal Engine.ISystem[] systemSnapshot = [];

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

    /// <summary>The system of type <typeparamref name="T"/>, made and joined to the frame loop on first use.</summary>
    public T System<T>() where T : class, Engine.ISystem, new()
    {
        if (GetSystem<T>() is { } s) return s;
        var made = new T();
        AddSystem(made);
        return made;
    }

    /// <summary>
    /// The state of type <typeparamref name="T"/> that a folder above the core (or the game) keeps in this engine
    /// (the drawing lists, the atmosphere, the input, the services, the language, the game's run state…), made on
    /// first use. A reset drops it (the next use makes a fresh one), or puts what its
    /// <see cref="IResetState.AfterReset"/> gives in its place.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        var all = states;
        int i = StateIndex<T>.Index;
        if ((uint)i < (uint)all.Length && all[i] is T t) return t;
        // kept storage grows once (the first use since a reset): the frame may make garbage for it
        Happenings.Count++;
        var made = new T();
        Replace(made);
        return made;
    }

    /// <summary>A slot for the state of type <typeparamref name="T"/> (see <see cref="StateSlot{T}"/>).</summary>
    public static StateSlot<T> Slot<T>() where T : class, new() => new();

    /// <summary>Puts <paramref name="value"/> in place of the state of its type and gives the one it replaced (or null).</summary>
    public T? Replace<T>(T value) where T : class
    {
        int i = StateIndex<T>.Index;
        if (i >= states.Length) Array.Resize(ref states, Math.Max(i + 1, states.Length * 2));
        var old = states[i] as T;
        states[i] = value;
        stamp++;
        return old;
    }

    /// <summary>
    /// Destroys every object and clears clocks, timers, sequences, scenes, the folders' states and every registered
    /// instance. Systems stay registered (each resets itself).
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
        for (int i = 0; i < states.Length; i++) states[i] = (states[i] as IResetState)?.AfterReset();
        stamp++;
        frameDriver = null;
        Instances.Clear();
    }

    /// <summary>The states held now (inspection: tests check that a reset leaves none of the old ones).</summary>
    public IEnumerable<object> States => states.Where(s => s != null)!;

    /// <summary>One place in <see cref="states"/> for each type of state, numbered on first use.</summary>
    private static class StateIndex<T>
    {
        public static readonly int Index = Interlocked.Increment(ref count) - 1;
    }

    private static int count;
}

/// <summary>
/// The state of type <typeparamref name="T"/> of the current engine, for code that reads it often (every key,
/// every frame): it keeps what it found until the context's states change, so a read is a comparison.
/// </summary>
public sealed class StateSlot<T> where T : class, new()
{
    private T? last;
    private int stamp = -1;

    public T Value
    {
        get
        {
            var c = EngineContext.Current;
            if (stamp == c.stamp && last != null) return last;
            var found = c.State<T>();
            last = found;
            stamp = c.stamp;
            return found;
        }
    }
}

/// <summary>A folder's state that keeps something across a reset (what the host installed for the run).</summary>
public interface IResetState
{
    /// <summary>The state after a reset: a fresh one holding what must stay.</summary>
    object AfterReset();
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
