namespace SkyRamp.Game.Replays;

using SkyRamp.Engine.Core;

/// <summary>
/// The one way to play a recording: "Game Play" for its level and vehicle, with the attempt recorder driving the
/// car from the recorded inputs step by step (headless for --replay, or inside the replay viewer).
/// </summary>
public static class ReplayRun
{
    /// <summary>The random seed a run starts from when nothing else seeds it (a fresh process's: --seed's default).</summary>
    public const int Seed = 1;

    /// <summary>Sets up the next "Game Play" to play <paramref name="recording"/> back, the rest of the run's request kept.</summary>
    public static void Begin(Recording recording) =>
        Launch.Begin(Launch.Current with { Replay = recording, Level = recording.level, Vehicle = recording.vehicle });

    /// <summary>A frame driver for a host: the recording's frames one after another, each as long as it was.</summary>
    public static Action<float> Frames(Recording recording) => new FrameFeed(recording).Next;

    /// <summary>
    /// How many frames a replay of <paramref name="recording"/> runs at most, whatever the run does: the frames the
    /// drive had, so a drive that did not finish ends where it ended; a second more for a finished one (a run that
    /// parts from its drive may finish a little later), or for a file without its frames (their number is then
    /// reckoned from its steps and frame time).
    /// </summary>
    public static int FrameBudget(Recording recording)
    {
        bool exact = recording.frameDts.Count > 0 && !recording.finished;
        double frames = recording.frameDts.Count > 0
            ? recording.frameDts.Count
            : Math.Ceiling(recording.steps.Count * (double)Time.fixedDeltaTime / recording.frameDt);
        return (int)Math.Min(int.MaxValue, frames + (exact ? 0 : Math.Ceiling(1.0 / recording.frameDt)));
    }

    /// <summary>The recording's frames, counted: <see cref="ranOut"/> once its <see cref="FrameBudget"/> is spent.</summary>
    public sealed class FrameFeed(Recording recording)
    {
        private readonly int budget = FrameBudget(recording);
        public int run { get; private set; }
        public bool ranOut => run >= budget;
        public void Next(float _) => Engine.Tick(recording.FrameDt(run++));
    }
}
