namespace SkyRamp.Engine.Core;

/// <summary>
/// Counts the events of play (a trigger entered or left, a collision, an object made, destroyed, switched on or
/// off, a timed call, a sequence resuming after a wait, a log line) and the one-off growth of kept storage (the
/// physics library's pools, an effect's particles, a font baked at a new size, a shader variant compiled, a mesh or
/// picture first sent to the card, a video starting to decode). Those may make garbage; a frame in which none
/// happens must not. Tests and benchmarks compare it before and after a frame.
/// </summary>
public static class Happenings
{
    /// <summary>Events so far; the engine context holds the count.</summary>
    public static long Count { get => EngineContext.Current.happenings; set => EngineContext.Current.happenings = value; }
}
