namespace SkyRamp.Game.Replays;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Gameplay;

/// <summary>
/// The one way to play a recording: "Game Play" for its level and vehicle, with the attempt recorder driving the
/// car from the recorded inputs step by step (headless for --replay, or inside the replay viewer).
/// </summary>
public static class ReplayRun
{
    /// <summary>The random seed a run starts from when nothing else seeds it (a fresh process's: --seed's default).</summary>
    public const int Seed = 1;

    /// <summary>Sets up the next "Game Play" to replay <paramref name="recording"/>; returns the level and vehicle it opens.</summary>
    public static (int level, int vehicle) Begin(Recording recording)
    {
        // the clock as the drive's first frame found it: its physics steps fall in the same frames
        Time.Restart(recording.startClock);
        AttemptRecorder.replaySource = recording;
        // the recorded inputs are the driver; nothing else may steer
        Autopilot.Enabled = false;
        return GameLaunch.PrepareLevel(recording.level, recording.vehicle);
    }

    /// <summary>A frame driver for a host: the recording's frames one after another, each as long as it was.</summary>
    public static Action<float> Frames(Recording recording)
    {
        int frame = 0;
        return _ => Engine.Tick(recording.FrameDt(frame++));
    }
}
