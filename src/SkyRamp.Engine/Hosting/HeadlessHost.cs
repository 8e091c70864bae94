namespace SkyRamp.Engine;

/// <summary>When a run ends: after game frames, after seconds of (fixed) real time, when a script ends, or on quit.</summary>
public sealed class RunLimits
{
    public int? Frames;
    public float? Seconds;
    public ScriptRunner? Script;
    /// <summary>Extra frames to run after the script's last command so its effects settle.</summary>
    public int SettleFrames = 2;
}

/// <summary>Runs the engine without a window at a fixed frame time, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    /// <summary>Runs frames until a limit is met. Returns the number of frames run.</summary>
    public static int Run(float dt, RunLimits limits, Func<bool>? quit = null)
    {
        if (!(dt > 0f) || dt > 0.25f) throw new ArgumentOutOfRangeException(nameof(dt), dt, "frame time must be in (0, 0.25] seconds");
        int frames = 0, settle = -1;
        double elapsed = 0;
        while (true)
        {
            if (limits.Frames is { } f && frames >= f) break;
            if (limits.Seconds is { } s && elapsed >= s - 1e-9) break;
            if (quit?.Invoke() == true) break;
            if (limits.Script is { } sc)
            {
                if (sc.QuitRequested) break;
                if (sc.Finished && limits.Frames is null && limits.Seconds is null)
                {
                    if (settle < 0) settle = limits.SettleFrames;
                    if (settle-- == 0) break;
                }
                sc.Step(dt);
            }
            Input.BeginFrame();
            Engine.Tick(dt);
            frames++;
            elapsed += dt;
        }
        return frames;
    }
}
