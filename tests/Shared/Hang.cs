using System.Diagnostics;

namespace SkyRamp.Tests.Support;

/// <summary>
/// How long a test waits for work on other threads or in other processes (a download, a decoder, a child game)
/// before it calls it hung. No test outcome depends on how long such work takes: a busy machine only makes a
/// test slower, and only a hang runs into this bound.
/// </summary>
internal static class Hang
{
    public static readonly TimeSpan Bound = TimeSpan.FromMinutes(1);
    public static double Seconds => Bound.TotalSeconds;

    /// <summary>Polls <paramref name="done"/> (running <paramref name="between"/> each time) until it holds; fails with <paramref name="what"/> on a hang.</summary>
    public static void Until(Func<bool> done, string what, Action? between = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Bound) throw new TimeoutException($"{what} (waited {Bound.TotalSeconds:0} s)");
            if (between != null) between();
            else Thread.Sleep(2);
        }
    }
}
