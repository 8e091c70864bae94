namespace SkyRamp.Engine;

/// <summary>
/// The clocks. Unscaled time follows the host's frame time; game time is unscaled time multiplied by
/// <see cref="timeScale"/>. Physics steps are 0.02 s of game time each.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    /// <summary>The most physics steps one frame may owe; the rest of the debt is dropped so a slow frame cannot spiral.</summary>
    public static int maxStepsPerFrame = 8;

    private static float scale = 1f;

    public static float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or more");
            scale = value;
        }
    }

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime => FixedStep;
    public static double timeAsDouble { get; internal set; }
    public static double unscaledTimeAsDouble { get; internal set; }
    public static double fixedTimeAsDouble { get; internal set; }
    public static float time => (float)timeAsDouble;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static float fixedTime => (float)fixedTimeAsDouble;
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public static int frameCount { get; internal set; }
    /// <summary>True while the physics steps of a frame run (deltaTime then reads the fixed step).</summary>
    public static bool inFixedStep { get; internal set; }

    internal static double fixedAccumulator;

    private static readonly HashSet<object> holders = new();

    /// <summary>
    /// True while something covers the whole game (a full-screen ad): game time stands still whatever
    /// <see cref="timeScale"/> says, so physics, timed calls and sequences on game time wait, while unscaled time,
    /// scene loads and the cover itself go on. The game picks up exactly where it was when the last holder lets go.
    /// </summary>
    public static bool gameHeld => holders.Count > 0;

    /// <summary>Holds game time for <paramref name="holder"/> until <see cref="ReleaseGame"/> with the same holder.</summary>
    public static void HoldGame(object holder) => holders.Add(holder ?? throw new ArgumentNullException(nameof(holder)));

    public static void ReleaseGame(object holder) => holders.Remove(holder);

    /// <summary>The scale game time runs at this frame: 0 while held, else <see cref="timeScale"/>.</summary>
    public static float effectiveTimeScale => holders.Count > 0 ? 0f : scale;

    internal static void Reset()
    {
        scale = 1f; deltaTime = unscaledDeltaTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = fixedTimeAsDouble = 0; fixedAccumulator = 0;
        frameCount = 0; inFixedStep = false; maxStepsPerFrame = 8; holders.Clear();
    }
}
