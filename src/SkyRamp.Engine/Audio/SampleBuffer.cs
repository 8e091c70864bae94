namespace SkyRamp.Engine.Audio;

/// <summary>
/// A stereo float canvas that instruments render into; it grows when a note runs past its end and finally
/// becomes an <see cref="AudioClip"/>. Music loops fold the tail that rang past the loop point back onto the start,
/// so the loop joins without a click.
/// </summary>
public sealed class SampleBuffer
{
    public readonly int Rate;
    private float[] left, right;
    public int Length { get; private set; }

    public SampleBuffer(float seconds, int rate = AudioSystem.OutputRate)
    {
        if (!(seconds >= 0f) || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "0..600 s");
        Rate = rate;
        Length = (int)Math.Round(seconds * rate);
        left = new float[Math.Max(1, Length)];
        right = new float[Math.Max(1, Length)];
    }

    public float Seconds => (float)Length / Rate;
    public Span<float> Left => left.AsSpan(0, Length);
    public Span<float> Right => right.AsSpan(0, Length);

    public int FrameOf(double seconds) => (int)Math.Round(seconds * Rate);

    private void Ensure(int frames)
    {
        if (frames <= Length) return;
        if (frames > left.Length)
        {
            int cap = Math.Max(frames, left.Length * 3 / 2);
            Array.Resize(ref left, cap);
            Array.Resize(ref right, cap);
        }
        Length = frames;
    }

    /// <summary>Adds a mono sample at <paramref name="frame"/>, panned −1 (left) … +1 (right) at equal power.</summary>
    public void Add(int frame, float value, float pan = 0f)
    {
        if (frame < 0) return;
        Ensure(frame + 1);
        if (pan == 0f) { left[frame] += value; right[frame] += value; return; }
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        left[frame] += value * MathF.Cos(a) * MathF.Sqrt(2f);
        right[frame] += value * MathF.Sin(a) * MathF.Sqrt(2f);
    }

    public void AddStereo(int frame, float l, float r)
    {
        if (frame < 0) return;
        Ensure(frame + 1);
        left[frame] += l;
        right[frame] += r;
    }

    /// <summary>Adds another buffer at <paramref name="atSeconds"/>, scaled by <paramref name="gain"/>.</summary>
    public void Mix(SampleBuffer other, double atSeconds = 0, float gain = 1f)
    {
        int at = FrameOf(atSeconds);
        Ensure(at + other.Length);
        for (int i = 0; i < other.Length; i++)
        {
            left[at + i] += other.left[i] * gain;
            right[at + i] += other.right[i] * gain;
        }
    }

    /// <summary>A feedback echo; with <paramref name="wrap"/> the echoes of the end come round to the start (loops).</summary>
    public void Echo(float delaySeconds, float feedback, float wet, bool wrap = false)
    {
        int d = Math.Max(1, FrameOf(delaySeconds));
        feedback = Math.Clamp(feedback, 0f, 0.9f);
        int n = Length;
        var dl = new float[n];
        var dr = new float[n];
        int passes = wrap ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                float pl = 0, pr = 0;
                if (j >= 0) { pl = dl[j]; pr = dr[j]; }
                else if (wrap) { pl = dl[j + n]; pr = dr[j + n]; }
                // ping-pong: each repeat crosses to the other side
                dl[i] = left[i] + pr * feedback;
                dr[i] = right[i] + pl * feedback;
            }
        for (int i = 0; i < n; i++)
        {
            int j = i - d;
            float el = j >= 0 ? dr[j] : wrap ? dr[j + n] : 0f;
            float er = j >= 0 ? dl[j] : wrap ? dl[j + n] : 0f;
            left[i] += el * wet;
            right[i] += er * wet;
        }
    }

    /// <summary>
    /// A small room: four combs and two all-passes per side (Schroeder), added at <paramref name="wet"/> over the
    /// dry signal scaled by <paramref name="dry"/> (0 for a send bus). With <paramref name="wrap"/> the room is
    /// first filled with the end of the buffer, so a loop's reverb tail carries over its join.
    /// </summary>
    public void Reverb(float wet, float size = 0.8f, bool wrap = false, float dry = 1f)
    {
        int[] combs = { 1116, 1188, 1277, 1356 };
        int[] alls = { 556, 441 };
        int preroll = wrap ? Math.Min(Length, FrameOf(1.5)) : 0;
        foreach (var (buf, spread) in new[] { (left, 0), (right, 23) })
        {
            var input = buf.AsSpan(0, Length).ToArray();
            var outp = new float[Length];
            foreach (var c in combs)
            {
                int len = Math.Max(1, (int)((c + spread) * Rate / 44100f));
                var line = new float[len];
                int pos = 0;
                float filt = 0;
                for (int k = -preroll; k < Length; k++)
                {
                    float x = k < 0 ? input[Length + k] : input[k];
                    float y = line[pos];
                    filt = y * 0.8f + filt * 0.2f;
                    line[pos] = x + filt * size * 0.98f;
                    if (++pos >= len) pos = 0;
                    if (k >= 0) outp[k] += y * 0.25f;
                }
            }
            foreach (var a in alls)
            {
                int len = Math.Max(1, (int)((a + spread) * Rate / 44100f));
                var line = new float[len];
                int pos = 0;
                for (int i = 0; i < Length; i++)
                {
                    float b = line[pos];
                    float y = -outp[i] + b;
                    line[pos] = outp[i] + b * 0.5f;
                    outp[i] = y;
                    if (++pos >= len) pos = 0;
                }
            }
            for (int i = 0; i < Length; i++) buf[i] = input[i] * dry + outp[i] * wet;
        }
    }

    /// <summary>Cuts the buffer to <paramref name="loopSeconds"/>, adding whatever rang past the end onto the start.</summary>
    public void FoldTail(float loopSeconds)
    {
        int n = FrameOf(loopSeconds);
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(loopSeconds), loopSeconds, "a loop needs a length");
        Ensure(n);
        for (int i = n; i < Length; i++)
        {
            left[i % n] += left[i];
            right[i % n] += right[i];
        }
        Length = n;
    }

    /// <summary>
    /// Makes the buffer loop seamlessly at <paramref name="loopSeconds"/>: the stretch rendered past the loop point
    /// is cross-faded into the start over <paramref name="fadeSeconds"/>, then the buffer is cut at the loop point.
    /// Render at least <paramref name="fadeSeconds"/> more than the loop.
    /// </summary>
    public void CrossfadeLoop(float loopSeconds, float fadeSeconds)
    {
        int n = FrameOf(loopSeconds), x = FrameOf(fadeSeconds);
        if (n <= 0 || x <= 0 || x > n) throw new ArgumentOutOfRangeException(nameof(fadeSeconds), "need 0 < fade <= loop");
        Ensure(n + x);
        for (int i = 0; i < x; i++)
        {
            float g = (float)i / x;
            left[i] = left[i] * g + left[n + i] * (1f - g);
            right[i] = right[i] * g + right[n + i] * (1f - g);
        }
        Length = n;
    }

    public float Rms()
    {
        double s = 0;
        for (int i = 0; i < Length; i++) s += left[i] * (double)left[i] + right[i] * (double)right[i];
        return Length == 0 ? 0f : (float)Math.Sqrt(s / (2.0 * Length));
    }

    /// <summary>Scales to an RMS level (mix buses are balanced this way); a silent buffer stays silent.</summary>
    public void NormalizeRms(float rms)
    {
        float r = Rms();
        if (r <= 1e-9f) return;
        float g = rms / r;
        for (int i = 0; i < Length; i++) { left[i] *= g; right[i] *= g; }
    }

    /// <summary>
    /// The loudness in LUFS of the loudest 400 ms of the buffer (a sound shorter than that is measured as if silence
    /// stood around it): what a listener takes as the loudness of a short effect.
    /// </summary>
    public double PeakMomentaryLoudness()
    {
        int pad = FrameOf(0.4);
        var inter = new float[(Length + 2 * pad) * 2];
        for (int i = 0; i < Length; i++) { inter[(pad + i) * 2] = left[i]; inter[(pad + i) * 2 + 1] = right[i]; }
        double max = Loudness.Silent;
        foreach (var m in Loudness.Momentary(inter, Rate)) max = Math.Max(max, m);
        return max;
    }

    /// <summary>
    /// Scales so the loudest 400 ms is at <paramref name="lufs"/> (see <see cref="PeakMomentaryLoudness"/>), but never
    /// so far that a sample passes <paramref name="peak"/>. Effects are levelled this way against each other.
    /// </summary>
    public void LevelMomentary(float lufs, float peak = 0.95f)
    {
        double now = PeakMomentaryLoudness();
        float p = Peak();
        if (!double.IsFinite(now) || p <= 1e-9f) return;
        float g = MathF.Min((float)Math.Pow(10, (lufs - now) / 20), peak / p);
        for (int i = 0; i < Length; i++) { left[i] *= g; right[i] *= g; }
    }

    /// <summary>
    /// Scales to an integrated loudness in LUFS (see <see cref="Loudness"/>), then bends down whatever would pass
    /// <paramref name="peak"/> (a silent buffer, or one shorter than a loudness block, stays as it is). Music is
    /// levelled this way: by how loud it sounds, not by its loudest sample.
    /// </summary>
    public void NormalizeLoudness(float lufs, float peak = 0.95f)
    {
        var inter = new float[Length * 2];
        for (int i = 0; i < Length; i++) { inter[i * 2] = left[i]; inter[i * 2 + 1] = right[i]; }
        double now = Loudness.Integrated(inter, Rate);
        if (!double.IsFinite(now)) return;
        float g = (float)Math.Pow(10, (lufs - now) / 20);
        for (int i = 0; i < Length; i++) { left[i] *= g; right[i] *= g; }
        if (Peak() > peak)
        {
            // a soft knee under the ceiling: the few loudest peaks round off instead of the whole track going down
            float knee = peak * 0.8f;
            for (int i = 0; i < Length; i++) { left[i] = Bend(left[i]); right[i] = Bend(right[i]); }
            float Bend(float x)
            {
                float a = Math.Abs(x);
                if (a <= knee) return x;
                return MathF.Sign(x) * (knee + (peak - knee) * MathF.Tanh((a - knee) / (peak - knee)));
            }
        }
    }

    /// <summary>Trims to <paramref name="seconds"/> with a short fade so the cut does not click.</summary>
    public void Trim(float seconds, float fadeSeconds = 0.01f)
    {
        int n = Math.Min(Length, FrameOf(seconds));
        Length = n;
        FadeOut(fadeSeconds);
    }

    public void FadeOut(float seconds)
    {
        int f = Math.Min(Length, FrameOf(seconds));
        for (int i = 0; i < f; i++)
        {
            float g = (float)i / Math.Max(1, f);
            left[Length - 1 - i] *= g;
            right[Length - 1 - i] *= g;
        }
    }

    public void FadeIn(float seconds)
    {
        int f = Math.Min(Length, FrameOf(seconds));
        for (int i = 0; i < f; i++)
        {
            float g = (float)i / Math.Max(1, f);
            left[i] *= g;
            right[i] *= g;
        }
    }

    /// <summary>Removes any constant offset (a DC bias wastes headroom and thumps when a sound starts).</summary>
    public void RemoveDc()
    {
        double sl = 0, sr = 0;
        for (int i = 0; i < Length; i++) { sl += left[i]; sr += right[i]; }
        float ml = (float)(sl / Math.Max(1, Length)), mr = (float)(sr / Math.Max(1, Length));
        for (int i = 0; i < Length; i++) { left[i] -= ml; right[i] -= mr; }
    }

    public float Peak()
    {
        float p = 0;
        for (int i = 0; i < Length; i++) p = Math.Max(p, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        return p;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public void Normalize(float peak = 0.89f)
    {
        float p = Peak();
        if (p <= 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < Length; i++) { left[i] *= g; right[i] *= g; }
    }

    /// <summary>A gentle limiter: samples above <paramref name="knee"/> are bent smoothly towards 1.</summary>
    public void SoftClip(float knee = 0.7f)
    {
        for (int i = 0; i < Length; i++) { left[i] = Bend(left[i]); right[i] = Bend(right[i]); }
        float Bend(float x)
        {
            float a = Math.Abs(x);
            if (a <= knee) return x;
            float over = (a - knee) / (1f - knee);
            return MathF.Sign(x) * (knee + (1f - knee) * MathF.Tanh(over));
        }
    }

    /// <summary>The buffer as a clip: stereo, or the average of both sides with <paramref name="stereo"/> false.</summary>
    public AudioClip ToClip(string name, bool stereo = true)
    {
        if (stereo)
        {
            var d = new float[Length * 2];
            for (int i = 0; i < Length; i++) { d[i * 2] = left[i]; d[i * 2 + 1] = right[i]; }
            return AudioClip.Adopt(name, d, 2, Rate);
        }
        var m = new float[Length];
        for (int i = 0; i < Length; i++) m[i] = (left[i] + right[i]) * 0.5f;
        return AudioClip.Adopt(name, m, 1, Rate);
    }
}
