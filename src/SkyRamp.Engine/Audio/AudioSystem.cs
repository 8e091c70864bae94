using System.Runtime.InteropServices;

namespace SkyRamp.Engine.Audio;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>
/// Our own mixer: every playing source is resampled (by clip rate × pitch), scaled by its gain and summed into one
/// stereo float stream at <see cref="OutputRate"/>. With an output device the stream feeds it; without one
/// (headless runs, machines with no sound card) sources still advance in real time so game logic sees the same
/// <c>isPlaying</c> and <c>time</c>, and nothing is rendered.
/// </summary>
public sealed class AudioSystem : Engine.ISystem
{
    public const int OutputRate = 44100;
    public const int OutputChannels = 2;
    /// <summary>Frames per device buffer: about 46 ms; the device holds two.</summary>
    public const int BufferFrames = 2048;
    public const string NoDeviceWarning = "audio: no sound device found; the game runs silent";
    /// <summary>Music's gain while the game is held under a full-screen ad (about −10 dB).</summary>
    public const float HeldMusicGain = 0.3f;

    private static AudioSystem? instance;
    public static AudioSystem Instance
    {
        get
        {
            if (instance == null)
            {
                instance = new AudioSystem();
                Engine.AddSystem(instance);
                // the sound device lives as long as the window; headless runs never open one
                Display.Opened += () => InitDevice();
                Display.Closing += Shutdown;
            }
            return instance;
        }
    }

    /// <summary>Frames over which a stopped sound fades out (about 5 ms) so it does not click.</summary>
    public const int FadeFrames = 220;

    private readonly List<AudioSource> sources = new();
    private readonly List<Tail> tails = new();

    /// <summary>A stopped voice finishing its short fade. A struct kept in the list and changed in place: a sound
    /// restarted in play costs no allocation.</summary>
    private struct Tail(AudioClip clip, double pos, double step, bool loop, float gain)
    {
        public readonly AudioClip Clip = clip;
        public double Pos = pos;
        public readonly double Step = step;
        public readonly bool Loop = loop;
        public readonly float Gain = gain;
        public int Left = FadeFrames;
    }
    private IAudioOutput? output;
    private bool warnedNoDevice;
    private double pendingFrames;
    private double framesDue;
    private float[] buffer = new float[BufferFrames * OutputChannels];

    public int Order => 900;

    /// <summary>Raised when an output device opens: from then on sounds are heard, so their samples are worth making.</summary>
    public static event Action? DeviceOpened;

    /// <summary>True when an output device is open and fed.</summary>
    public static bool DeviceReady => instance?.output != null;
    /// <summary>Frames rendered into the device since it opened.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>
    /// Opens the sound output (called when the window opens). With no device it says so once in the log and the
    /// game carries on silent. <paramref name="device"/> replaces the Raylib output (tests).
    /// </summary>
    public static bool InitDevice(IAudioOutput? device = null)
    {
        var sys = Instance;
        if (sys.output != null) return true;
        if (sys.warnedNoDevice) return false; // already tried and found none; trying again only repeats the failure
        device ??= new RaylibAudioOutput();
        bool opened;
        try { opened = device.Open(OutputRate, OutputChannels, BufferFrames); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Error($"audio: output '{device.Name}' failed to open: {e.Message}");
            opened = false;
        }
        if (!opened)
        {
            if (!sys.warnedNoDevice) { sys.warnedNoDevice = true; Log.Warning(NoDeviceWarning); }
            return false;
        }
        sys.output = device;
        sys.FramesWritten = 0;
        sys.framesDue = 0;
        Log.Info($"audio: output '{device.Name}' open at {OutputRate} Hz, {OutputChannels} channels");
        DeviceOpened?.Invoke();
        return true;
    }

    /// <summary>Closes the output device (called when the window closes).</summary>
    public static void Shutdown()
    {
        if (instance == null) return;
        instance.warnedNoDevice = false;
        if (instance.output is { } o)
        {
            instance.output = null;
            o.Close();
        }
    }

    /// <summary>Stopped voices still fading out.</summary>
    public int fadingCount => tails.Count;

    /// <summary>Hands the voices a source is about to drop to a short fade-out.</summary>
    internal void FadeOut(AudioSource s, bool mainOnly)
    {
        if (s.holding) return;
        float g = s.lastGain >= 0f ? s.lastGain : s.effectiveGain;
        if (g <= 0f) return;
        double rate = s.pitch / OutputRate;
        if (s.mainPlaying && s.clip is { } c) tails.Add(new Tail(c, s.mainPos, c.frequency * rate, s.loop, g));
        if (mainOnly) return;
        foreach (var v in s.oneShots) tails.Add(new Tail(v.Clip, v.Pos, v.Clip.frequency * rate, false, g * v.VolumeScale));
    }

    // mixing runs every frame: the sources are walked through one copy kept for it
    private readonly List<AudioSource> sourceScratch = new();

    private List<AudioSource> Snapshot()
    {
        sourceScratch.Clear();
        sourceScratch.AddRange(sources);
        return sourceScratch;
    }

    internal void Register(AudioSource s) { if (!s.registered) { s.registered = true; sources.Add(s); } }
    internal void Unregister(AudioSource s) { if (s.registered) { s.registered = false; sources.Remove(s); } }

    void Engine.ISystem.PostUpdate()
    {
        if (output != null)
        {
            // The device asks for buffers as it plays them; fill every buffer it has free, but never run more
            // than two buffers ahead of real time (a device that does not pace itself would otherwise race the
            // sources ahead of the game).
            framesDue += Time.unscaledDeltaTime * (double)OutputRate;
            for (int guard = 0; guard < 8; guard++)
            {
                int want = Math.Min(output.FramesWanted, BufferFrames);
                if (want <= 0 || FramesWritten > framesDue + 2 * BufferFrames) break;
                Mix(buffer.AsSpan(0, want * OutputChannels));
                output.Write(buffer.AsSpan(0, want * OutputChannels));
                FramesWritten += want;
            }
        }
        else
        {
            pendingFrames += Time.unscaledDeltaTime * (double)OutputRate;
            int frames = (int)pendingFrames;
            pendingFrames -= frames;
            if (frames > 0) Advance(frames);
        }
    }

    void Engine.ISystem.Reset()
    {
        foreach (var s in sources) s.registered = false;
        sources.Clear();
        sourceScratch.Clear();
        tails.Clear();
        pendingFrames = 0;
        limiterGain = 1f;
        AudioListener.Reset();
    }

    /// <summary>
    /// Renders the next <c>into.Length / 2</c> stereo frames of the mix into <paramref name="into"/> (interleaved
    /// left, right) and moves every source on by as much. The sum goes through a peak limiter (<see cref="Ceiling"/>).
    /// </summary>
    public void Mix(Span<float> into)
    {
        if (into.Length % OutputChannels != 0) throw new ArgumentException("the buffer must hold whole stereo frames", nameof(into));
        into.Clear();
        int frames = into.Length / OutputChannels;
        foreach (var s in Snapshot())
        {
            if (s.holding) continue;
            // a level change (volume, mixer slider, listener) glides across the block instead of stepping
            float g1 = s.effectiveGain;
            float g0 = s.lastGain >= 0f ? s.lastGain : g1;
            s.lastGain = g1;
            double rate = s.pitch / OutputRate;
            if (s.mainPlaying && s.clip is { } c)
            {
                // a voice turned all the way down (a car's squeal while it grips) only moves on: nothing to add
                s.mainPlaying = g0 == 0f && g1 == 0f
                    ? Skip(c, ref s.mainPos, c.frequency * rate * frames, s.loop)
                    : Render(c, ref s.mainPos, c.frequency * rate, s.loop, g0, g1, into, frames);
                if (!s.mainPlaying) s.mainPos = 0;
            }
            var shots = CollectionsMarshal.AsSpan(s.oneShots);
            for (int i = shots.Length - 1; i >= 0; i--)
            {
                ref var v = ref shots[i];
                if (!Render(v.Clip, ref v.Pos, v.Clip.frequency * rate, false, g0 * v.VolumeScale, g1 * v.VolumeScale, into, frames))
                    s.oneShots.RemoveAt(i);
            }
        }
        var tailSpan = CollectionsMarshal.AsSpan(tails);
        for (int i = tailSpan.Length - 1; i >= 0; i--)
        {
            ref var t = ref tailSpan[i];
            int n = Math.Min(frames, t.Left);
            float a = t.Gain * t.Left / FadeFrames, b = t.Gain * (t.Left - n) / FadeFrames;
            bool more = Render(t.Clip, ref t.Pos, t.Step, t.Loop, a, b, into[..(n * OutputChannels)], n);
            t.Left -= n;
            if (!more || t.Left <= 0) tails.RemoveAt(i);
        }
        Limit(into);
    }

    /// <summary>The loudest the output may get; louder sums are turned down rather than clipped.</summary>
    public const float Ceiling = 0.98f;
    private static readonly float limiterRelease = 1f - MathF.Exp(-1f / (0.08f * OutputRate));
    private float limiterGain = 1f;

    /// <summary>
    /// A peak limiter on the sum: when a frame would pass <see cref="Ceiling"/> the gain drops at once to fit it, then
    /// recovers over about 80 ms. Both sides share the gain, so the stereo picture holds. A quiet mix passes untouched.
    /// </summary>
    private void Limit(Span<float> into)
    {
        float g = limiterGain;
        for (int i = 0; i < into.Length; i += 2)
        {
            float l = into[i], r = into[i + 1];
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            if (peak * g > Ceiling) g = Ceiling / peak;
            into[i] = l * g;
            into[i + 1] = r * g;
            g += (1f - g) * limiterRelease;
        }
        limiterGain = g;
    }

    /// <summary>Renders a new buffer of <paramref name="frames"/> stereo frames (tests and tools).</summary>
    public float[] Mix(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var b = new float[frames * OutputChannels];
        Mix(b);
        return b;
    }

    /// <summary>Moves every source on by <paramref name="frames"/> output frames without rendering.</summary>
    public void Advance(int frames)
    {
        tails.Clear();
        foreach (var s in Snapshot())
        {
            if (s.holding) continue;
            double rate = s.pitch / OutputRate;
            if (s.mainPlaying && s.clip is { } c)
            {
                s.mainPlaying = Skip(c, ref s.mainPos, c.frequency * rate * frames, s.loop);
                if (!s.mainPlaying) s.mainPos = 0;
            }
            var shots = CollectionsMarshal.AsSpan(s.oneShots);
            for (int i = shots.Length - 1; i >= 0; i--)
            {
                ref var v = ref shots[i];
                if (!Skip(v.Clip, ref v.Pos, v.Clip.frequency * rate * frames, false)) s.oneShots.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Adds one voice into the buffer with linear interpolation, its gain moving from <paramref name="g0"/> at the
    /// first frame towards <paramref name="g1"/> (reached where the next block starts); false once a non-looping
    /// voice has ended.
    /// </summary>
    private static bool Render(AudioClip clip, ref double pos, double step, bool loop, float g0, float g1, Span<float> into, int frames)
    {
        // a sound whose samples are still being made is heard as silence meanwhile, its voice moving on as it would
        if (!clip.isReady) { clip.RequestSamples(); return Skip(clip, ref pos, step * frames, loop); }
        float dg = frames > 0 ? (g1 - g0) / frames : 0f;
        int n = clip.samples;
        if (n == 0) return false;
        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : i0;
            clip.Frame(i0, out var l0, out var r0);
            clip.Frame(i1, out var l1, out var r1);
            float gain = dg == 0f ? g0 : g0 + dg * f;
            into[f * 2] += (l0 + (l1 - l0) * t) * gain;
            into[f * 2 + 1] += (r0 + (r1 - r0) * t) * gain;
            pos += step;
            if (pos >= n)
            {
                if (!loop) return false;
                pos %= n;
            }
        }
        return true;
    }

    private static bool Skip(AudioClip clip, ref double pos, double advance, bool loop)
    {
        int n = clip.samples;
        if (n == 0) return false;
        pos += advance;
        if (pos < n) return true;
        if (!loop) return false;
        pos %= n;
        return true;
    }
}
