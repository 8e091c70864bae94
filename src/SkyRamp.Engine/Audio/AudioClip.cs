namespace SkyRamp.Engine.Audio;

using SkyRamp.Engine.Core;

/// <summary>
/// A sound held in memory as 16-bit PCM, interleaved when it has two channels: half the memory of floats (the
/// game's music is minutes long) and what the output device plays anyway. Our sounds are synthesized in code, so
/// a clip is always made from float samples, which are rounded once here.
/// </summary>
public sealed class AudioClip
{
    private const float Scale = 32768f;
    /// <summary>The samples; null until a deferred clip's are made (see <see cref="Deferred"/>).</summary>
    private volatile short[]? data;
    private readonly Func<short[]>? make;
    private readonly object gate = new();
    private int requested;

    public string name { get; }
    /// <summary>Sample rate in frames per second.</summary>
    public int frequency { get; }
    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int channels { get; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    private AudioClip(string name, short[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    private AudioClip(string name, int frames, int channels, int frequency, Func<short[]> make)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.make = make;
        samples = frames;
    }

    /// <summary>
    /// A clip whose length is known before its samples: <paramref name="build"/> makes them the first time they are
    /// needed (a read of its samples waits for them; the mixer asks for them on a worker and plays silence
    /// meanwhile), so a run without a sound device never makes them at all. A built clip of another shape than
    /// declared is a bug in the declaration: it is logged and fitted (cut or padded with silence).
    /// </summary>
    public static AudioClip Deferred(string name, int frames, int channels, int frequency, Func<AudioClip> build)
    {
        Validate(name, ReadOnlySpan<float>.Empty, channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return new AudioClip(name, frames, channels, frequency, () =>
        {
            var built = build();
            var pcm = built.Data;
            if (built.channels == channels && built.frequency == frequency && pcm.Length == frames * channels) return pcm;
            Log.Error($"audio: sound '{name}' was declared {frames} frames, {channels} channels at {frequency} Hz, " +
                $"and is {built.samples} frames, {built.channels} channels at {built.frequency} Hz; fitted to the declaration");
            var fitted = new short[frames * channels];
            if (built.channels == channels) Array.Copy(pcm, fitted, Math.Min(pcm.Length, fitted.Length));
            return fitted;
        });
    }

    /// <summary>Whether the samples are there (always, but for a deferred clip not yet made).</summary>
    public bool isReady => data != null;

    /// <summary>A deferred clip starts making its samples on a worker (once); the mixer asks so, and plays silence until they are there.</summary>
    public void RequestSamples()
    {
        if (data != null || Interlocked.Exchange(ref requested, 1) != 0) return;
        Task.Run(() =>
        {
            try { _ = Data; }
            catch (Exception e) { Log.Error($"audio: sound '{name}' could not be made: {e.Message}"); }
        });
    }

    /// <summary>Makes a deferred clip's samples now, on the calling thread (waits if a worker is already at it).</summary>
    public void MakeSamples() => _ = Data;

    /// <summary>The samples, made now if a deferred clip has none yet.</summary>
    private short[] Data
    {
        get
        {
            var d = data;
            if (d != null) return d;
            lock (gate) return data ??= make!();
        }
    }

    /// <summary>
    /// Makes a clip from interleaved samples. The samples are copied. Non-finite samples are a caller's bug
    /// and are refused, as are channel counts other than 1 or 2 and non-positive rates.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        Validate(name, interleaved, channels, frequency);
        var pcm = new short[interleaved.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(interleaved[i]);
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>Makes a clip from 16-bit samples, taking the array over (the caller lets go of it).</summary>
    public static AudioClip FromPcm(string name, short[] interleaved, int channels, int frequency)
    {
        Validate(name, ReadOnlySpan<float>.Empty, channels, frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"audio clip '{name}': {interleaved.Length} samples do not divide into {channels} channels", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Makes a clip from float samples the caller lets go of (kept only until they are rounded).</summary>
    internal static AudioClip Adopt(string name, float[] interleaved, int channels, int frequency) => Create(name, interleaved, channels, frequency);

    private static short ToPcm(float x) => (short)Math.Clamp(MathF.Round(x * Scale), short.MinValue, short.MaxValue);

    private static void Validate(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"audio clip '{name}': channels must be 1 or 2");
        if (frequency is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"audio clip '{name}': sample rate must be 1000..192000 Hz");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"audio clip '{name}': {interleaved.Length} samples do not divide into {channels} channels", nameof(interleaved));
        for (int i = 0; i < interleaved.Length; i++)
            if (!float.IsFinite(interleaved[i]))
                throw new ArgumentException($"audio clip '{name}': sample {i} is {interleaved[i]}", nameof(interleaved));
    }

    /// <summary>Copies samples out, starting at frame <paramref name="offsetFrames"/>.</summary>
    public void GetData(Span<float> into, int offsetFrames)
    {
        var d = Data;
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int n = Math.Min(into.Length, d.Length - start);
        for (int i = 0; i < n; i++) into[i] = d[start + i] / Scale;
    }

    /// <summary>A new float copy of every sample, for analysis and tests (the mixer reads frames directly).</summary>
    public float[] GetSamples()
    {
        var f = new float[Data.Length];
        GetData(f, 0);
        return f;
    }

    /// <summary>The 16-bit samples themselves (the sound cache writes them as they are).</summary>
    public ReadOnlySpan<short> Pcm => Data;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        int p = 0;
        foreach (var s in Data) p = Math.Max(p, Math.Abs((int)s));
        return p / Scale;
    }

    /// <summary>Root-mean-square level of all samples.</summary>
    public float Rms()
    {
        var d = Data;
        if (d.Length == 0) return 0f;
        double sum = 0;
        foreach (var s in d) sum += (double)s * s / (Scale * (double)Scale);
        return (float)Math.Sqrt(sum / d.Length);
    }

    public override string ToString() => $"AudioClip({name}, {length:0.###} s, {channels} ch, {frequency} Hz)";

    /// <summary>Left and right of frame <paramref name="frame"/> (mono repeats its one sample); only for a clip that <see cref="isReady"/>.</summary>
    internal void Frame(int frame, out float left, out float right)
    {
        var d = data!;
        if (channels == 1) { left = right = d[frame] / Scale; return; }
        left = d[frame * 2] / Scale;
        right = d[frame * 2 + 1] / Scale;
    }
}
