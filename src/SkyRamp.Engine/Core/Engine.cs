namespace SkyRamp.Engine;

/// <summary>
/// The frame loop. One frame: physics steps owed by game time (every-physics-step calls, the world step,
/// contact events) → timed calls → scene loads advance → timed sequences → engine systems (tweens) →
/// first-frame steps → every-frame steps → after-update steps → deferred destruction → scene switch.
/// Drawing is the host's business after <see cref="Tick"/> returns.
/// </summary>
public static class Engine
{
    /// <summary>A subsystem the frame loop drives (physics world, tweens, audio, UI input).</summary>
    public interface ISystem
    {
        /// <summary>Lower runs first within a phase.</summary>
        int Order => 0;
        /// <summary>Once per physics step after the every-physics-step calls: step the world, raise contact events.</summary>
        void PhysicsStep(float dt) { }
        /// <summary>Before the every-frame steps (input routing, tweens).</summary>
        void PreUpdate() { }
        /// <summary>After the after-update steps, before destruction (audio, listeners).</summary>
        void PostUpdate() { }
        /// <summary>The engine is being reset (tests, restarts).</summary>
        void Reset() { }
    }

    private static readonly List<ISystem> systems = new();
    // what the frame loop walks: a system added by game code during a step (audio on its first sound) joins next time
    private static ISystem[] snapshot = [];
    private static readonly List<Action> resetHooks = new();

    public static IReadOnlyList<ISystem> Systems => systems;

    public static void AddSystem(ISystem s)
    {
        if (systems.Contains(s)) return;
        int i = systems.Count;
        while (i > 0 && systems[i - 1].Order > s.Order) i--;
        systems.Insert(i, s);
        snapshot = systems.ToArray();
    }

    public static T? GetSystem<T>() where T : class, ISystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Static state outside the engine (service facades) can ask to be cleared on reset.</summary>
    public static void OnReset(Action a) { if (!resetHooks.Contains(a)) resetHooks.Add(a); }

    /// <summary>Destroys everything and clears clocks, timers, sequences and scenes. Systems stay registered.</summary>
    public static void Reset()
    {
        foreach (var s in systems) s.Reset();
        World.Reset();
        Timers.Reset();
        Coroutines.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        UIRegistry.Reset();
        InputFocus.Current = null;
        foreach (var h in resetHooks) h();
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public static void Tick(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = Math.Min(unscaledDelta, 0.25f);
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        float delta = unscaledDelta * Time.effectiveTimeScale;
        Time.unscaledTimeAsDouble += unscaledDelta;

        World.RunStarts();

        // physics owed by game time
        Time.fixedAccumulator += delta;
        int steps = 0;
        double startTime = Time.timeAsDouble;
        while (Time.fixedAccumulator >= Time.FixedStep - 1e-7 && steps < Time.maxStepsPerFrame)
        {
            Time.fixedAccumulator -= Time.FixedStep;
            Time.fixedTimeAsDouble += Time.FixedStep;
            Time.timeAsDouble = Math.Min(startTime + delta, Time.fixedTimeAsDouble);
            Time.inFixedStep = true;
            Time.deltaTime = Time.FixedStep;
            World.RunUpdates(World.fixedUpdates, 2);
            foreach (var s in snapshot) s.PhysicsStep(Time.FixedStep);
            Time.inFixedStep = false;
            steps++;
        }
        if (steps == Time.maxStepsPerFrame && Time.fixedAccumulator > Time.FixedStep) Time.fixedAccumulator = 0;

        Time.timeAsDouble = startTime + delta;
        Time.deltaTime = delta;

        Timers.Run();
        World.FlushDestroyTimers();
        SceneManager.AdvanceAsync();
        Coroutines.Run();
        foreach (var s in snapshot) s.PreUpdate();
        World.RunStarts();
        World.RunUpdates(World.updates, 0);
        World.RunUpdates(World.lateUpdates, 1);
        foreach (var s in snapshot) s.PostUpdate();
        World.FlushDestroyQueue();
        SceneManager.SwitchIfDue();
    }
}
