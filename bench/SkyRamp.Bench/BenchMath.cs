namespace SkyRamp.Bench;

/// <summary>What the benchmarks share: reading an option and the middle of a set of timings.</summary>
internal static class BenchMath
{
    /// <summary>The value after <paramref name="name"/> on the command line, or null.</summary>
    public static string? Opt(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The upper middle of the timings (0 for none): one slow frame of a block moves it no further than one place.</summary>
    public static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
