namespace SkyRamp.Engine.Audio;

/// <summary>
/// How loud a stretch of stereo sound is to a listener: the integrated loudness of ITU-R BS.1770 in LUFS (the
/// measure broadcasters and streaming services level programmes by; games aim at about −16 to −14 LUFS). Each side
/// is K-weighted (a high shelf of about +4 dB above 1.5 kHz, where the ear is most sensitive, and a high-pass at
/// 38 Hz), the mean square is taken over 400 ms blocks that start every 100 ms, blocks quieter than −70 LUFS and
/// then those more than 10 LU under the mean of the rest are left out (pauses do not pull the figure down), and the
/// rest are averaged. A 1 kHz sine at −23 dBFS on both sides reads −23 LUFS.
/// </summary>
public static class Loudness
{
    /// <summary>What <see cref="Integrated"/> gives for silence, or for sound shorter than one 400 ms block.</summary>
    public const double Silent = double.NegativeInfinity;

    /// <summary>
    /// The integrated loudness in LUFS of interleaved stereo samples at <paramref name="rate"/>. Samples that are not
    /// numbers are a caller's fault and refused.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> interleaved, int rate = AudioSystem.OutputRate)
    {
        var blocks = BlockPowers(interleaved, rate);
        return Gate(blocks);
    }

    /// <summary>The loudness in LUFS of each 400 ms block starting every 100 ms (the momentary loudness).</summary>
    public static double[] Momentary(ReadOnlySpan<float> interleaved, int rate = AudioSystem.OutputRate)
    {
        var blocks = BlockPowers(interleaved, rate);
        var lufs = new double[blocks.Length];
        for (int i = 0; i < blocks.Length; i++) lufs[i] = Lufs(blocks[i]);
        return lufs;
    }

    /// <summary>The largest absolute sample.</summary>
    public static float SamplePeak(ReadOnlySpan<float> samples)
    {
        float p = 0f;
        foreach (var s in samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    private static double Lufs(double power) => power > 0 ? -0.691 + 10 * Math.Log10(power) : Silent;

    private static double Gate(double[] blocks)
    {
        // absolute gate, then the relative one 10 LU under the mean of what passed the first
        double sum = 0; int n = 0;
        foreach (var z in blocks) if (Lufs(z) > -70) { sum += z; n++; }
        if (n == 0) return Silent;
        double relative = Lufs(sum / n) - 10;
        sum = 0; n = 0;
        foreach (var z in blocks) { double l = Lufs(z); if (l > -70 && l > relative) { sum += z; n++; } }
        return n == 0 ? Silent : Lufs(sum / n);
    }

    /// <summary>The K-weighted mean square of both sides together, per 400 ms block with a 100 ms step.</summary>
    private static double[] BlockPowers(ReadOnlySpan<float> interleaved, int rate)
    {
        if (interleaved.Length % 2 != 0) throw new ArgumentException("stereo samples come in pairs", nameof(interleaved));
        if (rate < 8000) throw new ArgumentOutOfRangeException(nameof(rate), rate, "the sample rate must be 8000 Hz or more");
        int frames = interleaved.Length / 2;
        int step = rate / 10, block = 4 * step;
        if (frames < block) return [];
        // squared, weighted samples summed per 100 ms step; a block is four steps
        int steps = frames / step;
        var stepSum = new double[steps];
        var left = KFilter.For(rate);
        var right = KFilter.For(rate);
        for (int f = 0; f < steps * step; f++)
        {
            float l = interleaved[f * 2], r = interleaved[f * 2 + 1];
            if (!float.IsFinite(l) || !float.IsFinite(r)) throw new ArgumentException($"sample frame {f} is not a number", nameof(interleaved));
            double wl = left.Next(l), wr = right.Next(r);
            stepSum[f / step] += wl * wl + wr * wr;
        }
        var blocks = new double[steps - 3];
        for (int b = 0; b < blocks.Length; b++)
            blocks[b] = (stepSum[b] + stepSum[b + 1] + stepSum[b + 2] + stepSum[b + 3]) / block;
        return blocks;
    }

    /// <summary>The two filters of the K-weighting in a row, worked out for the sample rate from their analogue forms.</summary>
    private struct KFilter
    {
        private Biquad shelf, highPass;

        public static KFilter For(int rate)
        {
            // the high shelf: +4 dB above about 1.7 kHz
            double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            // the high-pass at 38 Hz
            f0 = 38.13547087602444; q = 0.5003270373238773;
            k = Math.Tan(Math.PI * f0 / rate);
            a0 = 1 + k / q + k * k;
            var hp = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            return new KFilter { shelf = shelf, highPass = hp };
        }

        public double Next(double x) => highPass.Next(shelf.Next(x));
    }

    private struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double z1, z2;

        public double Next(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
