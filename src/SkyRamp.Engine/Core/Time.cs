namespace SkyRamp.Engine.Core;

/// <summary>
/// The clocks. Unscaled time follows the host's frame time; game time is unscaled time multiplied by
/// <see cref="timeScale"/>. Physics steps are 0.02 s of game time each.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    private static Clock C => EngineContext.Current.clock;

    /// <summary>The most physics steps one frame may owe; the rest of the debt is dropped so a slow frame cannot spiral.</summary>
    public static int maxStepsPerFrame { get => C.maxStepsPerFrame; set => C.maxStepsPerFrame = value; }

    public static float timeScale
    {
        get => C.scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or more");
            C.scale = value;
        }
    }

    public static float deltaTime { get => C.deltaTime; internal set => C.deltaTime = value; }
    public static float unscaledDeltaTime { get => C.unscaledDeltaTime; internal set => C.unscaledDeltaTime = value; }
    public static float fixedDeltaTime => FixedStep;
    public static double timeAsDouble { get => C.timeAsDouble; internal set => C.timeAsDouble = value; }
    public static double unscaledTimeAsDouble { get => C.unscaledTimeAsDouble; internal set => C.unscaledTimeAsDouble = value; }
    public static double fixedTimeAsDouble { get => C.fixedTimeAsDouble; internal set => C.fixedTimeAsDouble = value; }
    public static float time => (float)timeAsDouble;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static float fixedTime => (float)fixedTimeAsDouble;
    public static int frameCount { get => C.frameCount; internal set => C.frameCount = value; }
    /// <summary>True while the physics steps of a frame run (deltaTime then reads the fixed step).</summary>
    public static bool inFixedStep { get => C.inFixedStep; internal set => C.inFixedStep = value; }

    internal static double fixedAccumulator { get => C.fixedAccumulator; set => C.fixedAccumulator = value; }

    private static HashSet<object> holders => C.holders;

    /// <summary>
    /// True while something covers the whole game (a full-screen ad): game time stands still whatever
    /// <see cref="timeScale"/> says, so physics, timed calls and sequences on game time wait, while unscaled time,
    /// scene loads and the cover itself go on. The game picks up exactly where it was when the last holder lets go.
    /// </summary>
    public static bool gameHeld => holders.Count > 0;

    /// <summary>Holds game time for <paramref name="holder"/> until <see cref="ReleaseGame"/> with the same holder.</summary>
    public static void HoldGame(object holder) => holders.Add(holder ?? throw new ArgumentNullException(nameof(holder)));

    public static void ReleaseGame(object holder) => holders.Remove(holder);

    /// <summary>The game clock a run starts from: game time, physics time, the time owed to physics, the scale.</summary>
    public readonly record struct RunClock(double time, double fixedTime, double owed, float scale)
    {
        /// <summary>A fresh process's clock.</summary>
        public static RunClock Fresh => new(0, 0, 0, 1f);
    }

    /// <summary>The game clock now (a recorder takes it down as a run starts).</summary>
    public static RunClock runClock => new(C.timeAsDouble, C.fixedTimeAsDouble, C.fixedAccumulator, C.scale);

    /// <summary>
    /// Game time set to where a recorded run started from (<see cref="RunClock.Fresh"/>: a fresh process), so a scene
    /// that plays the run again from its first frame meets its physics steps in the same frames. Frames and unscaled
    /// time run on, and holders stay, for what outlives scenes (an ad network's waits are on unscaled time).
    /// </summary>
    public static void Restart(RunClock from)
    {
        var c = C;
        c.timeAsDouble = from.time;
        c.fixedTimeAsDouble = from.fixedTime;
        c.fixedAccumulator = from.owed;
        c.deltaTime = 0;
        c.scale = from.scale;
    }

    /// <summary>The scale game time runs at this frame: 0 while held, else <see cref="timeScale"/>.</summary>
    public static float effectiveTimeScale => holders.Count > 0 ? 0f : C.scale;
}

/// <summary>The clocks' values; the engine context owns one and a reset starts a fresh one.</summary>
internal sealed class Clock
{
    public int maxStepsPerFrame = 8;
    public float scale = 1f;
    public float deltaTime, unscaledDeltaTime;
    public double timeAsDouble, unscaledTimeAsDouble, fixedTimeAsDouble, fixedAccumulator;
    public int frameCount;
    public bool inFixedStep;
    public readonly HashSet<object> holders = new();
}
