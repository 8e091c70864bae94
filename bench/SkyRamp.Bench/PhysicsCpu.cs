using System.Globalization;
using System.Runtime.InteropServices;

namespace SkyRamp.Bench;

/// <summary>
/// <see cref="PhysicsBench"/>'s two steps timed in CPU time of the running thread (not wall time), our layer and bare
/// Jitter2 in alternating blocks, so other work on a shared machine weighs on both alike: the median of the blocks'
/// ratios. Run: -- physics-cpu [blocks]
/// </summary>
public static class PhysicsCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long sec, nsec; }

    [DllImport("libc")] private static extern int clock_gettime(int clock, out Timespec t);

    private static double ThreadCpuMicros()
    {
        clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t);
        return t.sec * 1e6 + t.nsec / 1e3;
    }

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--movers") return Movers(args[1..]);
        int blocks = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        const int steps = 500;
        var ours = new PhysicsBench(); ours.SetupOurs();
        var bare = new PhysicsBench(); bare.SetupBare();
        for (int i = 0; i < 3000; i++) { ours.OurLayer(); bare.BareJitter(); } // the JIT's last tier
        var ratios = new List<double>(); var o = new List<double>(); var b = new List<double>();
        for (int k = 0; k < blocks; k++)
        {
            double t0 = ThreadCpuMicros();
            for (int i = 0; i < steps; i++) ours.OurLayer();
            double t1 = ThreadCpuMicros();
            for (int i = 0; i < steps; i++) bare.BareJitter();
            double t2 = ThreadCpuMicros();
            o.Add((t1 - t0) / steps); b.Add((t2 - t1) / steps); ratios.Add((t1 - t0) / (t2 - t1));
        }
        static double Median(List<double> x) => x.Order().ElementAt(x.Count / 2);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "physics step, CPU µs of the thread: our layer {0:0.0}, bare Jitter2 {1:0.0}; ratio {2:0.00} (median of {3} blocks of {4} steps)",
            Median(o), Median(b), Median(ratios), blocks, steps));
        return 0;
    }

    /// <summary>
    /// The course with many moving platforms (200 by default) driven through the engine, one physics step a frame:
    /// game seconds per second of the thread's CPU time. Run: -- physics-cpu --movers [count] [game seconds]
    /// </summary>
    private static int Movers(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        float seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 60f;
        var course = new PhysicsBench { Movers = count };
        course.SetupOurs();
        int steps = (int)(seconds / 0.02f);
        double t0 = ThreadCpuMicros();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) course.OurLayer();
        double cpu = (ThreadCpuMicros() - t0) / 1e6;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} moving platforms: {1:0} game s in {2:0.00} CPU s ({3:0}x real time; {4:0}x by the wall clock)",
            count, seconds, cpu, seconds / cpu, seconds / wall.Elapsed.TotalSeconds));
        return 0;
    }
}
