/*
 * Checks that static pause notifications go out only on a real change, get past a throwing
 * listener, and are forgotten, with the pause state, on an engine reset.
 */
namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

public sealed class AppLifecycleTests : EngineTest
{
    [Fact]
    public void Pause_and_resume_reach_every_listener_once_per_change()
    {
        Debugger.RethrowAll = false;   // a throwing listener is logged, as in a real run
        var seen = new List<bool>();
        // Subscribed before the recording listener, so seen fills only if the exception does not
        // stop the listeners after it.
        AppLifecycle.PauseChanged += _ => throw new InvalidOperationException("boom");
        AppLifecycle.PauseChanged += seen.Add;
        AppLifecycle.NotifyPause(false);   // already running: nothing to tell
        AppLifecycle.NotifyPause(true);
        AppLifecycle.NotifyPause(true);
        AppLifecycle.NotifyPause(false);
        Assert.Equal([true, false], seen);
        Assert.False(AppLifecycle.isPaused);
        Assert.True(Log.Contains("pause handler threw InvalidOperationException: boom", LogLevel.Error));
    }

    [Fact]
    public void A_reset_forgets_the_listeners_and_the_state()
    {
        int calls = 0;
        AppLifecycle.PauseChanged += _ => calls++;
        AppLifecycle.NotifyPause(true);
        Engine.Reset();
        Assert.False(AppLifecycle.isPaused);
        // The reset put the state back to running, so this is a real change; calls stays 1 because
        // the listener is gone.
        AppLifecycle.NotifyPause(true);
        Assert.Equal(1, calls);
    }
}
