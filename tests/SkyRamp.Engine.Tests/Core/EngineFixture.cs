namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;

/// <summary>Resets the engine before each test and lets exceptions in behaviours fail the test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Engine.Reset();
        Log.Clear();
        Debugger.RethrowAll = true;
    }

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Tick(dt);
    }

    protected static void Seconds(float s, float dt = 1f / 60f)
    {
        int n = (int)Math.Round(s / dt);
        Frames(n, dt);
    }

    public void Dispose()
    {
        Debugger.RethrowAll = false;
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}
