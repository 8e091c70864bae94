namespace SkyRamp.Engine.Hosting;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Video;

/// <summary>When a run ends: after game frames, after seconds of (fixed) real time, when a script ends, or on quit.</summary>
public sealed class RunLimits
{
    public int? Frames;
    public float? Seconds;
    public ScriptRunner? Script;
    /// <summary>Extra frames to run after the script's last command so its effects settle.</summary>
    public int SettleFrames = 2;

    private int settle = -1;

    /// <summary>
    /// Whether the run ends before the next frame, given what has run so far; otherwise lets the script take its
    /// due commands for a frame of <paramref name="dt"/>. Both hosts call it once per frame.
    /// </summary>
    public bool EndsBeforeFrame(int framesRun, double secondsRun, float dt, Func<bool>? quit)
    {
        if (Frames is { } f && framesRun >= f) return true;
        if (Seconds is { } s && secondsRun >= s - 1e-9) return true;
        if (quit?.Invoke() == true) return true;
        if (Script is { } sc)
        {
            if (sc.QuitRequested) return true;
            if (sc.Finished && Frames is null && Seconds is null)
            {
                if (settle < 0) settle = SettleFrames;
                if (settle-- == 0) return true;
            }
            sc.Step(dt);
        }
        return false;
    }
}

/// <summary>Runs the engine without a window at a fixed frame time, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    /// <summary>
    /// The frame times a run may be given (--dt) or a recording may ask for: below a tenth of a millisecond a run
    /// would take past any patience (1e-45 never ends), and the engine cuts every frame at a quarter of a second.
    /// </summary>
    public const float MinFrameTime = 1e-4f, MaxFrameTime = 0.25f;

    /// <summary>Runs frames until a limit is met. Returns the number of frames run.</summary>
    public static int Run(float dt, RunLimits limits, Func<bool>? quit = null)
    {
        if (!(dt > 0f) || dt > MaxFrameTime) throw new ArgumentOutOfRangeException(nameof(dt), dt, "frame time must be in (0, 0.25] seconds");
        // nothing is drawn, and frames run many times faster than real time: decoding videos would only burn cores
        bool decodingBefore = VideoPlayer.decoding;
        VideoPlayer.decoding = false;
        try
        {
            int frames = 0;
            double elapsed = 0;
            while (!limits.EndsBeforeFrame(frames, elapsed, dt, quit))
            {
                Input.BeginFrame();
                Engine.RunFrame(dt);
                RunTiming.AfterFrame();
                frames++;
                elapsed += dt;
            }
            return frames;
        }
        finally { VideoPlayer.decoding = decodingBefore; }
    }
}
