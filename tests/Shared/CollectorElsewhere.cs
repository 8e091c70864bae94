using System.Runtime;

namespace SkyRamp.Tests.Support;

/// <summary>
/// Keeps the garbage collector at work from another thread while a test counts what its own thread allocates
/// (<see cref="GC.GetAllocatedBytesForCurrentThread"/>): a thread that allocates and starts full collections until
/// disposed. In a test run the other threads of the host (the runner's messages, workers left by earlier tests)
/// start collections whenever their own allocations call for one, which is a matter of timing; here they come many
/// times a frame, so a count that a collection could change fails every run, not only on a busy machine.
/// <para>
/// The count is exact only without the background collector: while a background collection runs, the unused rest
/// of a thread's allocation buffer (up to a few kilobytes) is counted as allocated although the thread allocated
/// nothing. The test hosts therefore run with it off, as the game does (Directory.Build.props); this checks it.
/// </para>
/// </summary>
internal sealed class CollectorElsewhere : IDisposable
{
    private volatile bool stop;
    private readonly Thread thread;
    private int collections;

    /// <summary>Full collections started so far.</summary>
    public int Collections => Volatile.Read(ref collections);

    public CollectorElsewhere()
    {
        Assert.True(GCSettings.LatencyMode != GCLatencyMode.Interactive && !GCSettings.IsServerGC,
            $"the test host runs the background collector (latency mode {GCSettings.LatencyMode}): a thread's allocation count is not exact under it");
        thread = new Thread(Run) { IsBackground = true, Name = "collector elsewhere" };
        thread.Start();
    }

    private void Run()
    {
        var keep = new List<byte[]>();
        var random = new Random(1);
        while (!stop)
        {
            keep.Add(new byte[random.Next(16, 4000)]);
            if (keep.Count < 2000) continue;
            keep.Clear();
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            Interlocked.Increment(ref collections);
            Thread.Sleep(3);
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join();
    }
}
