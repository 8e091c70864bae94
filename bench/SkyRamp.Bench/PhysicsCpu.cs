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
}
