/*
 * Covers the synthesiser from note names up to finished sample buffers: pitch and chord parsing,
 * pattern sequencing, envelopes, filters, noise, oscillators and loop editing. The sequencer tests
 * render no sound: `Record` passes callbacks in place of instruments and collects when, at what
 * pitch, for how long and how loudly each would have played. The other tests compare computed
 * values with figures that can be worked out by hand.
 */
namespace SkyRamp.Engine.Tests.Audio;

using SkyRamp.Engine.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitone above C: A4 is 12 * 5 + 9 = 69 and Bb5 is
    /// 12 * 6 + 10 = 82. The last two rows are the ends of the MIDI range, and the lower-case row
    /// shows that case does not matter.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("c-1", 0)]
    [InlineData("G9", 127)]
    public void Note_names_map_to_midi_numbers(string name, int midi) => Assert.Equal(midi, Notes.Midi(name));

    /// <summary>
    /// "C" has no octave and "C#x" no numeric one. "G#9" is well formed but would be 128, one past
    /// the highest MIDI note.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    [InlineData("")]
    [InlineData("G#9")]
    public void Bad_note_names_are_refused_by_name(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => Notes.Midi(name));
        Assert.Contains($"'{name}'", e.Message);
    }

    /// <summary>
    /// The octave places the root and the other tones stack upwards from it, crossing into the next
    /// octave where needed: Am in octave 3 starts at A3 = 57 and goes on to C4 = 60.
    /// </summary>
    [Theory]
    [InlineData("C", 4, new[] { 60, 64, 67 })]
    [InlineData("Am", 3, new[] { 57, 60, 64 })]
    [InlineData("G7", 3, new[] { 55, 59, 62, 65 })]
    [InlineData("F#m7", 3, new[] { 54, 57, 61, 64 })]
    [InlineData("Bbmaj7", 2, new[] { 46, 50, 53, 57 })]
    public void Chord_names_give_their_tones(string chord, int octave, int[] midi) => Assert.Equal(midi, Notes.Chord(chord, octave));

    /// <summary>
    /// Each semitone multiplies by the twelfth root of two from A4 = 440 Hz, so note 81, twelve
    /// above 69, is exactly double.
    /// </summary>
    [Fact]
    public void Frequencies_follow_equal_temperament()
    {
        Assert.Equal(440f, Notes.Freq(69), 3);
        Assert.Equal(880f, Notes.Freq(81), 3);
        Assert.Equal(261.626f, Notes.Freq(60), 2);
    }

    private sealed record Hit(double At, float Freq, float Held, float Vel);

    /// <summary>
    /// Drum voices receive neither pitch nor length, so their hits carry 0 in both fields.
    /// </summary>
    private static List<Hit> Record(Action<Sequencer, NoteVoice, HitVoice> play, float bpm = 120)
    {
        var hits = new List<Hit>();
        play(new Sequencer(bpm, 4), (_, at, f, held, v) => hits.Add(new Hit(at, f, held, v)), (_, at, v) => hits.Add(new Hit(at, 0, 0, v)));
        return hits;
    }

    [Fact]
    public void Note_patterns_start_hold_rest_and_repeat_to_fill_the_bars()
    {
        var b = new SampleBuffer(0);
        // Bar lines only separate. "-" lengthens the note before it, so C4 lasts two steps, 0.25
        // s; E4 falls on step 3 and A4 on step 15. Three notes in each of two bars give six hits.
        var hits = Record((s, n, _) => s.Notes(b, "C4 - . E4 | . . . . | . . . . | . . . A4", n, bars: 2, velocity: 0.5f));
        // 120 bpm, 4 steps a beat: a step is 0.125 s, the 16-step pattern is one bar and plays twice
        Assert.Equal(6, hits.Count);
        Assert.Equal(0.0, hits[0].At, 6);
        Assert.Equal(0.25f, hits[0].Held, 5);
        Assert.Equal(Notes.Freq(60), hits[0].Freq, 3);
        Assert.Equal(0.375, hits[1].At, 6);
        Assert.Equal(0.125f, hits[1].Held, 5);
        Assert.Equal(15 * 0.125, hits[2].At, 6);
        Assert.Equal(2.0, hits[3].At, 6);
        Assert.All(hits, h => Assert.Equal(0.5f, h.Vel));
    }

    [Fact]
    public void Drum_patterns_and_swing_place_hits_on_their_steps()
    {
        var b = new SampleBuffer(0);
        // Four steps last 0.5 s, so the pattern plays four times in a 2 s bar and gives 12 hits.
        // "o" is a soft hit, at 0.55 of the velocity asked for.
        var hits = Record((s, _, h) => s.Hits(b, "x o . x", h, bars: 1, velocity: 1f));
        Assert.Equal([0.0, 0.125, 0.375, 0.5, 0.625, 0.875, 1.0, 1.125, 1.375, 1.5, 1.625, 1.875], hits.Select(x => Math.Round(x.At, 6)));
        Assert.Equal(0.55f, hits[1].Vel);
        var swung = new List<double>();
        // Swing delays the second step of a pair by that fraction of a step: 0.125 + 0.5 * 0.125 =
        // 0.1875 s.
        new Sequencer(120, 4) { Swing = 0.5f }.Hits(b, "x x", (_, at, _) => swung.Add(at), bars: 1);
        Assert.Equal(0.125 * 1.5, swung[1], 6);
    }

    [Fact]
    public void Chord_patterns_play_every_tone_for_the_chord_length()
    {
        var b = new SampleBuffer(0);
        // Here a step is a whole bar. C with its hold covers bars 0 and 1, Am starts at 4 s, and
        // the last bar rests; two chords of three tones give six hits, root first.
        var hits = Record((s, n, _) => s.Chords(b, "C - Am .", n, bars: 4, octave: 4));
        Assert.Equal(6, hits.Count);
        Assert.All(hits.Take(3), h => Assert.Equal(4f, h.Held, 4));   // two bars of 2 s
        Assert.Equal(4.0, hits[3].At, 6);
        Assert.Equal(Notes.Freq(69), hits[3].Freq, 3);
    }

    /// <summary>
    /// Steps count from 0. A hold needs a sounding note before it, so it is refused both at the
    /// very start and after a rest.
    /// </summary>
    [Theory]
    [InlineData("C4 X4", "step 1: 'X4'")]
    [InlineData("- C4", "step 0: '-' holds nothing")]
    [InlineData("C4 . -", "step 2: '-' holds nothing")]
    public void Bad_note_patterns_name_the_step(string pattern, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new Sequencer(120).Notes(new SampleBuffer(0), pattern, Instruments.Tone, 1));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Drum symbols are case-sensitive: "x" is a hit, "X" an error.
    /// </summary>
    [Theory]
    [InlineData("x . X", "step 2: 'X'")]
    public void Bad_drum_patterns_name_the_step(string pattern, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new Sequencer(120).Hits(new SampleBuffer(0), pattern, Instruments.Kick, 1));
        Assert.Contains(message, e.Message);
        var c = Assert.Throws<ArgumentException>(() => new Sequencer(120).Chords(new SampleBuffer(0), "C Qm7", Instruments.Pad, 1));
        Assert.Contains("step 1", c.Message);
    }

    [Fact]
    public void Bass_lines_follow_the_chord_roots()
    {
        // The rhythm is written out once per chord step, with R as the root in the given octave
        // and O the same note an octave higher. A held chord repeats the root before it, and a
        // rest turns its whole bar into rests.
        Assert.Equal("A2 . A3 . | A2 . A3 . | . . . . | F#2 . F#3 .",
            Sequencer.RootsOf("Am - . F#m", 2, "R . O ."));
    }

    /// <summary>
    /// Attack is 0.01 s, decay 0.1 s, sustain level 0.5 and release 0.1 s. At 0.06 s half the decay
    /// has passed: 1 - 0.5 * 0.5 = 0.75. The note is let go at 0.5 s, so at 0.7 s the release is
    /// over.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0.5f)]
    [InlineData(0.01f, 1f)]
    [InlineData(0.06f, 0.75f)]  // half way down the decay to 0.5
    [InlineData(0.3f, 0.5f)]    // sustain
    [InlineData(0.55f, 0.25f)]  // half way through the release after a 0.5 s hold
    [InlineData(0.7f, 0f)]
    public void Envelope_levels(float t, float level) =>
        Assert.Equal(level, new Adsr(0.01f, 0.1f, 0.5f, 0.1f).At(t, 0.5f), 3);

    [Fact]
    public void Filters_pass_their_band_and_cut_the_other()
    {
        const int rate = 44100;
        // Feeds half a second of sine through the filter and takes the peak from the second half
        // only, once the start-up transient has died away. The filters carry state from sample to
        // sample, which is why each measurement gets a new one.
        float Gain(Func<float, float> filter, float freq)
        {
            float peak = 0;
            for (int i = 0; i < rate / 2; i++)
            {
                float y = filter(Osc.Sine(i * (double)freq / rate));
                if (i > rate / 4) peak = Math.Max(peak, Math.Abs(y));
            }
            return peak;
        }
        var lp = new OnePole(500f, rate);
        Assert.True(Gain(x => lp.LowPass(x), 100f) > 0.9f);
        lp = new OnePole(500f, rate);
        // 8000 Hz is 16 times the cutoff, where a single pole leaves about 1/16 = 0.06. The limit
        // of 0.02 for `Svf` below demands a steeper slope.
        Assert.True(Gain(x => lp.LowPass(x), 8000f) < 0.1f);
        var svf = new Svf(500f, 0f, rate);
        Assert.True(Gain(x => svf.Process(x), 100f) > 0.9f);
        svf = new Svf(500f, 0f, rate);
        Assert.True(Gain(x => svf.Process(x), 8000f) < 0.02f);
    }

    [Fact]
    public void Noise_is_repeatable_and_spans_minus_one_to_one()
    {
        var a = new Noise(5); var b = new Noise(5);
        var xs = Enumerable.Range(0, 10000).Select(_ => a.Next()).ToArray();
        Assert.Equal(xs, Enumerable.Range(0, 10000).Select(_ => b.Next()));
        // With a fixed seed these ranges give the same result on every run.
        Assert.InRange(xs.Min(), -1f, -0.99f);
        Assert.InRange(xs.Max(), 0.99f, 1f);
        Assert.InRange(xs.Average(), -0.03f, 0.03f);
    }

    [Fact]
    public void Buffers_fold_their_tail_into_the_loop_and_normalise()
    {
        var b = new SampleBuffer(0.001f, 1000); // one frame a millisecond
        // The buffer starts with one frame and grows as later frames are added. Folding at 3
        // frames then adds frames 3 and 4 onto frames 0 and 1, leaving 0.5, 0.7 and 0.3.
        for (int i = 0; i < 5; i++) b.Add(i, 0.1f * (i + 1));
        b.FoldTail(0.003f);
        Assert.Equal(3, b.Length);
        Assert.Equal([0.1f + 0.4f, 0.2f + 0.5f, 0.3f], b.Left.ToArray().Select(x => MathF.Round(x, 5)));
        b.Normalize(0.5f);
        Assert.Equal(0.5f, b.Peak(), 5);
        var c = b.ToClip("c", stereo: false);
        Assert.Equal(1, c.channels);
        Assert.Equal(3, c.samples);
    }

    [Fact]
    public void Crossfaded_loops_blend_the_overrun_into_the_start()
    {
        var b = new SampleBuffer(0.006f, 1000);
        // Silence for the 4-frame loop, then two overrun frames at 1, so the result shows the fade
        // weights themselves: the overrun counts fully at frame 0 and half at frame 1.
        for (int i = 0; i < 6; i++) b.Add(i, i < 4 ? 0f : 1f);
        b.CrossfadeLoop(0.004f, 0.002f);
        Assert.Equal(4, b.Length);
        Assert.Equal([1f, 0.5f, 0f, 0f], b.Left.ToArray());
        // A fade longer than the loop is refused, even though the 4 frames left would hold both.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.CrossfadeLoop(0.001f, 0.002f));
    }

    [Fact]
    public void Oscillators_stay_in_range_and_have_their_shape()
    {
        for (int i = 0; i < 1000; i++)
        {
            double p = i / 1000.0;
            Assert.InRange(Osc.Saw(p, 0.01), -1.01f, 1.01f);
            Assert.InRange(Osc.Pulse(p, 0.01), -1.01f, 1.01f);
            Assert.InRange(Osc.Triangle(p), -1f, 1f);
        }
        Assert.Equal(1f, Osc.Sine(0.25), 5);
        // The triangle peaks in the middle of its cycle, not at a quarter like the sine.
        Assert.Equal(1f, Osc.Triangle(0.5), 5);
        Assert.Equal(1f, Osc.Pulse(0.25, 0.01, 0.5), 5);
        Assert.Equal(-1f, Osc.Pulse(0.75, 0.01, 0.5), 5);
    }
}
