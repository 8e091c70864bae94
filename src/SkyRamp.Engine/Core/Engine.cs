namespace SkyRamp.Engine.Core;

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
        /// <summary>A live object moved to another parent (after its active state followed).</summary>
        void Reparented(GameObject go) { }
    }

    private static EngineContext Context => EngineContext.Current;

    public static void AddSystem(ISystem s) => Context.AddSystem(s);

    /// <summary>Returns the engine to a fresh start: see <see cref="EngineContext.Reset"/>.</summary>
    public static void Reset() => Context.Reset();

    /// <summary>
    /// A scene that runs the game's frames itself sets this (the replay viewer runs the recorded frames, several
    /// or none per drawn frame); hosts then call it in place of <see cref="Tick"/>. A reset clears it.
    /// </summary>
    public static Action<float>? frameDriver { get => Context.frameDriver; set => Context.frameDriver = value; }

    /// <summary>The host's frame of <paramref name="unscaledDelta"/> seconds: the frame driver's, or one <see cref="Tick"/>.</summary>
    public static void RunFrame(float unscaledDelta)
    {
        if (Context.frameDriver is { } driver) driver(unscaledDelta);
        else Tick(unscaledDelta);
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
            foreach (var s in Context.systemSnapshot) s.PhysicsStep(Time.FixedStep);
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
        foreach (var s in Context.systemSnapshot) s.PreUpdate();
        World.RunStarts();
        World.RunUpdates(World.updates, 0);
        World.RunUpdates(World.lateUpdates, 1);
        foreach (var s in Context.systemSnapshot) s.PostUpdate();
        World.FlushDestroyQueue();
        SceneManager.SwitchIfDue();
    }
}
