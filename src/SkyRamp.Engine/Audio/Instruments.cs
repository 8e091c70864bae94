namespace SkyRamp.Engine.Audio;

/// <summary>A pitched voice: render one note into a buffer.</summary>
public delegate void NoteVoice(SampleBuffer into, double atSeconds, float freq, float heldSeconds, float velocity);

/// <summary>An unpitched voice (drums): render one hit.</summary>
public delegate void HitVoice(SampleBuffer into, double atSeconds, float velocity);

/// <summary>
/// The synthesizer's instruments. Each renders straight into a <see cref="SampleBuffer"/>; noise seeds come from
/// the note time so every render of a piece is identical.
/// </summary>
public static class Instruments
{
    private static uint Seed(double at, float salt) => (uint)(at * 48271.0 + salt * 7919.0) | 1u;

    /// <summary>A kick drum: a sine swept from 150 Hz down to 45 Hz with a short click on top.</summary>
    public static void Kick(SampleBuffer b, double at, float vel)
    {
        int start = b.FrameOf(at), n = b.FrameOf(0.45);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            float f = 45f + 105f * MathF.Exp(-t * 30f);
            phase += f / b.Rate;
            float body = Osc.Sine(phase) * MathF.Exp(-t * 7f);
            float click = t < 0.004f ? (1f - t / 0.004f) * 0.6f : 0f;
            b.Add(start + i, (body + click) * vel * 0.9f);
        }
    }

    /// <summary>A snare: a 185 Hz body under band-passed noise.</summary>
    public static void Snare(SampleBuffer b, double at, float vel)
    {
        int start = b.FrameOf(at), n = b.FrameOf(0.25);
        var noise = new Noise(Seed(at, 1));
        var hp = new OnePole(1200f, b.Rate);
        var lp = new OnePole(9000f, b.Rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            float body = Osc.Sine(t * 185.0) * MathF.Exp(-t * 30f) * 0.5f;
            float hiss = lp.LowPass(hp.HighPass(noise.Next())) * MathF.Exp(-t * 16f);
            b.Add(start + i, (body + hiss * 0.9f) * vel * 0.7f, 0.05f);
        }
    }

    /// <summary>A hand clap: three quick noise bursts and a tail.</summary>
    public static void Clap(SampleBuffer b, double at, float vel)
    {
        int start = b.FrameOf(at), n = b.FrameOf(0.3);
        var noise = new Noise(Seed(at, 2));
        var bp = new Svf(1500f, 0.4f, b.Rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            float env = 0f;
            for (int k = 0; k < 3; k++) { float tk = t - k * 0.011f; if (tk >= 0) env = Math.Max(env, MathF.Exp(-tk * 90f)); }
            env = Math.Max(env, t > 0.022f ? MathF.Exp(-(t - 0.022f) * 14f) * 0.6f : 0f);
            bp.Process(noise.Next());
            b.Add(start + i, bp.Band * env * vel * 1.4f, -0.1f);
        }
    }

    /// <summary>A closed hi-hat: high-passed noise, very short.</summary>
    public static void HiHat(SampleBuffer b, double at, float vel) => Hat(b, at, vel, 0.05f);

    /// <summary>An open hi-hat: the same metal ringing longer.</summary>
    public static void OpenHat(SampleBuffer b, double at, float vel) => Hat(b, at, vel, 0.22f);

    private static void Hat(SampleBuffer b, double at, float vel, float decay)
    {
        int start = b.FrameOf(at), n = b.FrameOf(decay * 5);
        var noise = new Noise(Seed(at, 3));
        var hp = new Svf(7000f, 0.2f, b.Rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            float x = hp.HighOf(noise.Next());
            b.Add(start + i, x * MathF.Exp(-t / decay) * vel * 0.28f, 0.3f);
        }
    }

    /// <summary>A crash cymbal for the top of a section.</summary>
    public static void Cymbal(SampleBuffer b, double at, float vel)
    {
        int start = b.FrameOf(at), n = b.FrameOf(1.6);
        var noise = new Noise(Seed(at, 4));
        var hp = new Svf(5000f, 0.1f, b.Rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            float x = hp.HighOf(noise.Next());
            b.Add(start + i, x * MathF.Exp(-t * 2.6f) * vel * 0.2f, -0.35f);
        }
    }

    /// <summary>A synth bass: saw plus a sub square through a resonant low-pass whose cutoff falls after the attack.</summary>
    public static void Bass(SampleBuffer b, double at, float freq, float held, float vel)
    {
        var env = new Adsr(0.004f, 0.12f, 0.7f, 0.06f);
        int start = b.FrameOf(at), n = b.FrameOf(env.Length(held));
        var f = new Svf(800f, 0.55f, b.Rate);
        double ph = 0, step = freq / b.Rate;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            ph += step;
            float x = Osc.Saw(ph, step) * 0.6f + Osc.Pulse(ph * 0.5, step * 0.5) * 0.5f;
            if ((i & 15) == 0) f.Set(180f + 1800f * MathF.Exp(-t * 14f) * vel, 0.55f, b.Rate);
            b.Add(start + i, f.Process(x) * env.At(t, held) * vel * 0.55f);
        }
    }

    /// <summary>A warm pad voice: three detuned saws, slow attack, low-passed; play several for a chord.</summary>
    public static void Pad(SampleBuffer b, double at, float freq, float held, float vel)
    {
        var env = new Adsr(0.25f, 0.4f, 0.75f, 0.6f);
        int start = b.FrameOf(at), n = b.FrameOf(env.Length(held));
        var lpL = new OnePole(1400f, b.Rate);
        var lpR = new OnePole(1400f, b.Rate);
        double s = freq / (double)b.Rate;
        double p1 = 0.1, p2 = 0.37, p3 = 0.71;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            p1 += s * 0.9962; p2 += s; p3 += s * 1.0041;
            float a = Osc.Saw(p1, s), c = Osc.Saw(p2, s), d = Osc.Saw(p3, s);
            float e = env.At(t, held) * vel * 0.16f;
            b.AddStereo(start + i, lpL.LowPass(a * 0.7f + c * 0.5f + d * 0.2f) * e, lpR.LowPass(a * 0.2f + c * 0.5f + d * 0.7f) * e);
        }
    }

    /// <summary>A lead: pulse wave with delayed vibrato, a little bright.</summary>
    public static void Lead(SampleBuffer b, double at, float freq, float held, float vel)
    {
        var env = new Adsr(0.01f, 0.15f, 0.65f, 0.12f);
        int start = b.FrameOf(at), n = b.FrameOf(env.Length(held));
        var lp = new OnePole(3800f, b.Rate);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            float vib = 1f + 0.006f * MathF.Sin(t * 5.5f * MathF.Tau) * Math.Clamp((t - 0.15f) * 4f, 0f, 1f);
            double step = freq * vib / b.Rate;
            ph += step;
            float x = Osc.Pulse(ph, step, 0.3) * 0.6f + Osc.Triangle(ph * 2) * 0.25f;
            b.Add(start + i, lp.LowPass(x) * env.At(t, held) * vel * 0.3f, 0.15f);
        }
    }

    /// <summary>A plucked string (Karplus–Strong): noise in a tuned delay line that dampens itself.</summary>
    public static void Pluck(SampleBuffer b, double at, float freq, float held, float vel)
    {
        int start = b.FrameOf(at), n = b.FrameOf(Math.Max(held, 0.05f) + 0.5f);
        int len = Math.Max(2, (int)Math.Round(b.Rate / freq));
        var line = new float[len];
        var noise = new Noise(Seed(at, freq));
        for (int i = 0; i < len; i++) line[i] = noise.Next();
        int pos = 0;
        float decay = 0.996f;
        for (int i = 0; i < n; i++)
        {
            int next = (pos + 1) % len;
            float y = line[pos];
            line[pos] = (y + line[next]) * 0.5f * decay;
            pos = next;
            float t = (float)i / b.Rate;
            float gate = t < held ? 1f : MathF.Exp(-(t - held) * 12f);
            b.Add(start + i, y * gate * vel * 0.35f, -0.25f);
        }
    }

    /// <summary>A bell: two-operator FM with an inharmonic ratio, long ring.</summary>
    public static void Bell(SampleBuffer b, double at, float freq, float held, float vel)
    {
        int start = b.FrameOf(at), n = b.FrameOf(held + 1.2f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            float idx = 3.5f * MathF.Exp(-t * 5f);
            float mod = Osc.Sine(t * freq * 3.5) * idx;
            float x = Osc.Sine(t * freq + mod / MathF.Tau);
            b.Add(start + i, x * MathF.Exp(-t * 3.2f) * vel * 0.3f, 0.2f);
        }
    }

    /// <summary>A soft sine with a quick attack, for blips and chimes.</summary>
    public static void Tone(SampleBuffer b, double at, float freq, float held, float vel)
    {
        var env = new Adsr(0.003f, 0.05f, 0.6f, 0.05f);
        int start = b.FrameOf(at), n = b.FrameOf(env.Length(held));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            b.Add(start + i, (Osc.Sine(t * freq) + 0.2f * Osc.Sine(t * freq * 2)) * env.At(t, held) * vel * 0.5f);
        }
    }

    /// <summary>A square-wave chip voice, for coins and arcade bleeps.</summary>
    public static void Chip(SampleBuffer b, double at, float freq, float held, float vel)
    {
        var env = new Adsr(0.001f, 0.02f, 0.8f, 0.03f);
        int start = b.FrameOf(at), n = b.FrameOf(env.Length(held));
        double ph = 0, step = freq / b.Rate;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / b.Rate;
            ph += step;
            b.Add(start + i, Osc.Pulse(ph, step, 0.5) * env.At(t, held) * vel * 0.3f);
        }
    }
}
