namespace SkyRamp.Engine.Audio;

/// <summary>Band-limited-enough oscillators; the phase is in cycles (0..1 is one period).</summary>
public static class Osc
{
    public static float Sine(double phase) => MathF.Sin((float)(Frac(phase) * Math.Tau));

    /// <summary>A sawtooth from +1 down to −1 with the step smoothed (polyBLEP) so high notes do not alias badly.</summary>
    public static float Saw(double phase, double phaseStep)
    {
        double t = Frac(phase);
        return (float)(2 * t - 1 - PolyBlep(t, phaseStep));
    }

    /// <summary>A pulse wave of duty <paramref name="duty"/> (0.5 = square), smoothed at both edges.</summary>
    public static float Pulse(double phase, double phaseStep, double duty = 0.5)
    {
        double t = Frac(phase);
        double v = t < duty ? 1 : -1;
        v += PolyBlep(t, phaseStep);
        v -= PolyBlep(Frac(t + 1 - duty), phaseStep);
        return (float)v;
    }

    public static float Triangle(double phase)
    {
        double t = Frac(phase);
        return (float)(t < 0.5 ? 4 * t - 1 : 3 - 4 * t);
    }

    private static double Frac(double x) => x - Math.Floor(x);

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Deterministic white noise (xorshift), so a sound built twice is the same sound.</summary>
public sealed class Noise(uint seed = 22222)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in −1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Next01() => (Next() + 1f) * 0.5f;
}

/// <summary>
/// Attack–decay–sustain–release envelope. <see cref="At"/> gives the level <paramref name="t"/> seconds after the
/// note starts for a note held <paramref name="held"/> seconds; the release follows the hold.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{

    public float At(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t < held) return Hold(t);
        float r = t - held;
        return Release <= 0f || r >= Release ? 0f : Hold(held) * (1f - r / Release);
    }

    /// <summary>How long the note sounds in all: the hold plus the release.</summary>
    public float Length(float held) => held + Release;

    private float Hold(float t)
    {
        if (t < Attack) return Attack <= 0f ? 1f : t / Attack;
        t -= Attack;
        if (t < Decay) return 1f + (Sustain - 1f) * (t / Decay);
        return Sustain;
    }
}

/// <summary>A one-pole low-pass (smoothing) filter; <see cref="HighPass"/> is the input minus the low-pass.</summary>
public struct OnePole
{
    private float a, z;

    public OnePole(float cutoffHz, int rate) { a = 0; z = 0; SetCutoff(cutoffHz, rate); }

    public void SetCutoff(float cutoffHz, int rate) =>
        a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, rate * 0.49f) / rate);

    public float LowPass(float x) { z += a * (x - z); return z; }
    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>
/// A state-variable filter (Chamberlin, run twice per sample for stability): low-pass, band-pass and high-pass
/// outputs with resonance. Used for the squelch of the bass and the sweep of the explosion.
/// </summary>
public struct Svf
{
    private float low, band, f, damp;

    public Svf(float cutoffHz, float resonance, int rate) { low = band = 0; f = damp = 0; Set(cutoffHz, resonance, rate); }

    /// <summary><paramref name="resonance"/> 0 (none) … 0.95 (ringing).</summary>
    public void Set(float cutoffHz, float resonance, int rate)
    {
        float fc = Math.Clamp(cutoffHz, 10f, rate * 0.24f);
        f = 2f * MathF.Sin(MathF.PI * fc / (2f * rate));
        damp = 2f * (1f - Math.Clamp(resonance, 0f, 0.95f));
    }

    public float Low => low;
    public float Band => band;

    /// <summary>Feeds one sample; returns the low-pass output.</summary>
    public float Process(float x)
    {
        for (int i = 0; i < 2; i++)
        {
            low += f * band;
            float high = x - low - damp * band;
            band += f * high;
        }
        return low;
    }

    public float HighOf(float x) { Process(x); return x - low - damp * band; }
}

/// <summary>Note names and chord names to MIDI numbers and frequencies ("A4" = 69 = 440 Hz).</summary>
public static class Notes
{
    private static readonly int[] Semis = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    public static float Freq(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>"C4", "F#3", "Bb5", "c-1" → MIDI number. Bad names are an <see cref="ArgumentException"/> naming the text.</summary>
    public static int Midi(string name)
    {
        if (!TryMidi(name, out int m)) throw new ArgumentException($"'{name}' is not a note name (expected a letter A-G, an optional # or b, and an octave, as in \"F#3\")", nameof(name));
        return m;
    }

    public static bool TryMidi(string name, out int midi)
    {
        midi = 0;
        if (string.IsNullOrEmpty(name)) return false;
        char c = char.ToUpperInvariant(name[0]);
        if (c < 'A' || c > 'G') return false;
        int semi = Semis[c - 'A'];
        int i = 1;
        if (i < name.Length && name[i] == '#') { semi++; i++; }
        else if (i < name.Length && name[i] == 'b') { semi--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave < -1 || octave > 9) return false;
        midi = (octave + 1) * 12 + semi;
        return midi is >= 0 and <= 127;
    }

    /// <summary>
    /// A chord in root position from its name and the octave of its root: "C", "Am", "G7", "Fmaj7", "Dm7",
    /// "Esus4", "Bdim". Unknown qualities are an <see cref="ArgumentException"/>.
    /// </summary>
    public static int[] Chord(string name, int octave = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int len = name.Length > 1 && (name[1] == '#' || name[1] == 'b') ? 2 : 1;
        int root = Midi(name[..len] + octave.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int[] shape = name[len..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "m7" => [0, 3, 7, 10],
            "sus2" => [0, 2, 7],
            "sus4" => [0, 5, 7],
            "dim" => [0, 3, 6],
            "add9" => [0, 4, 7, 14],
            "5" => [0, 7, 12],
            var q => throw new ArgumentException($"chord '{name}': unknown quality '{q}'", nameof(name)),
        };
        return shape.Select(s => root + s).ToArray();
    }
}
