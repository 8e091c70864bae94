namespace SkyRamp.Engine.Audio;

/// <summary>
/// An output that keeps what the mixer gives it instead of playing it: the mix of a run rendered without a sound
/// card (headless tests and tools measure it). It takes a buffer whenever one is ready, and the audio system paces
/// it by the game's frame clock, so a headless run at a fixed frame time records exactly as much sound as game time
/// passed. It holds at most <see cref="capacityFrames"/> frames; what comes after is counted in
/// <see cref="droppedFrames"/> and not kept.
/// </summary>
public sealed class CaptureOutput(float maxSeconds) : IAudioOutput
{
    private float[] samples = [];
    private int channels = AudioSystem.OutputChannels, wanted = AudioSystem.BufferFrames;

    public string Name => "capture";
    public int sampleRate { get; private set; } = AudioSystem.OutputRate;
    /// <summary>Frames kept so far.</summary>
    public int frames { get; private set; }
    public int droppedFrames { get; private set; }
    public int capacityFrames => (int)Math.Clamp(maxSeconds * (double)sampleRate, 0, int.MaxValue / 4);
    /// <summary>The frames kept, interleaved.</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, frames * channels);
    /// <summary>The frames kept from <paramref name="fromSeconds"/> on (to the end, or for <paramref name="seconds"/>).</summary>
    public ReadOnlySpan<float> Slice(double fromSeconds, double seconds = double.PositiveInfinity)
    {
        int a = (int)Math.Clamp(fromSeconds * sampleRate, 0, frames);
        int b = (int)Math.Clamp(fromSeconds * sampleRate + Math.Min(seconds * sampleRate, int.MaxValue), a, frames);
        return samples.AsSpan(a * channels, (b - a) * channels);
    }

    public bool Open(int sampleRate, int channels, int bufferFrames)
    {
        if (!(maxSeconds > 0f) || !float.IsFinite(maxSeconds)) throw new ArgumentOutOfRangeException(nameof(maxSeconds), maxSeconds, "a capture needs a length in seconds");
        this.sampleRate = sampleRate;
        this.channels = channels;
        wanted = bufferFrames;
        samples = new float[(long)capacityFrames * channels];
        frames = 0;
        droppedFrames = 0;
        return true;
    }

    public int FramesWanted => wanted;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        int n = interleaved.Length / channels;
        int keep = Math.Min(n, capacityFrames - frames);
        interleaved[..(keep * channels)].CopyTo(samples.AsSpan(frames * channels));
        frames += keep;
        droppedFrames += n - keep;
    }

    public void Close() { }
}
