namespace SkyRamp.Engine.Tests.Audio;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Tests.Support;

public sealed class LoudnessTests : EngineTest
{
    private const int Rate = AudioSystem.OutputRate;

    /// <summary>Stereo sine stretches one after another: (frequency, dBFS per side or null for silence, seconds).</summary>
    private static float[] Programme(params (float hz, float? left, float? right, float seconds)[] parts)
    {
        var s = new List<float>();
        double phase = 0;
        foreach (var (hz, left, right, seconds) in parts)
        {
            float a = left is { } l ? MathF.Pow(10, l / 20) : 0f, b = right is { } r ? MathF.Pow(10, r / 20) : 0f;
            for (int i = 0; i < (int)(seconds * Rate); i++)
            {
                float x = MathF.Sin((float)(phase * Math.Tau));
                phase = (phase + hz / (double)Rate) % 1.0;
                s.Add(x * a); s.Add(x * b);
            }
        }
        return s.ToArray();
    }

    [Theory]
    // the broadcasters' reference: a 1 kHz sine at −23 dBFS on both sides reads −23 LUFS, and level for level
    [InlineData(-23f, -23f, -23.0)]
    [InlineData(-33f, -33f, -33.0)]
    [InlineData(-3f, -3f, -3.0)]
    // one side alone carries half the power
    [InlineData(-23f, null, -26.0)]
    public void A_sine_of_1_kHz_reads_its_level(float left, float? right, double lufs) =>
        Assert.Equal(lufs, Loudness.Integrated(Programme((997f, left, right, 5f))), 1);

    [Fact]
    public void The_weighting_hears_highs_louder_and_the_deep_bass_quieter()
    {
        double mid = Loudness.Integrated(Programme((997f, -23f, -23f, 3f)));
        double high = Loudness.Integrated(Programme((8000f, -23f, -23f, 3f)));
        double deep = Loudness.Integrated(Programme((25f, -23f, -23f, 3f)));
        Assert.InRange(high - mid, 3.0, 4.0);    // the shelf: about +4 dB up there, +0.7 at 1 kHz
        Assert.InRange(mid - deep, 3.0, 12.0);   // under the 38 Hz high-pass
    }

    [Fact]
    public void Pauses_and_quiet_stretches_do_not_pull_the_figure_down()
    {
        // 10 s at −36, 60 s at −23, 10 s at −36: the quiet parts fall under the gate 10 LU below the rest
        var gated = Programme((997f, -36f, -36f, 10f), (997f, -23f, -23f, 60f), (997f, -36f, -36f, 10f));
        Assert.Equal(-23.0, Loudness.Integrated(gated), 1);
        // silence between two loud halves is left out (but for the blocks that straddle its edges)
        var gap = Programme((997f, -20f, -20f, 2f), (997f, null, null, 6f), (997f, -20f, -20f, 2f));
        Assert.InRange(Loudness.Integrated(gap), -20.6, -20.0);
        // but a stretch only 6 LU quieter counts
        var near = Programme((997f, -23f, -23f, 10f), (997f, -29f, -29f, 10f));
        Assert.InRange(Loudness.Integrated(near), -25.5, -24.5);
    }

    [Fact]
    public void Silence_short_sound_and_bad_samples()
    {
        Assert.Equal(Loudness.Silent, Loudness.Integrated(new float[Rate * 4]));
        Assert.Equal(Loudness.Silent, Loudness.Integrated(Programme((997f, -10f, -10f, 0.3f))));   // less than a 400 ms block
        Assert.Empty(Loudness.Momentary(Programme((997f, -10f, -10f, 0.3f))));
        var m = Loudness.Momentary(Programme((997f, -23f, -23f, 1f)));
        Assert.Equal(7, m.Length);                                                               // blocks start every 100 ms
        Assert.All(m, x => Assert.Equal(-23.0, x, 1));
        var bad = Programme((997f, -23f, -23f, 1f));
        bad[1001] = float.NaN;
        Assert.Contains("frame 500", Assert.Throws<ArgumentException>(() => Loudness.Integrated(bad)).Message);
        Assert.Throws<ArgumentException>(() => Loudness.Integrated(new float[3]));
        Assert.Equal(0.5f, Loudness.SamplePeak([0.1f, -0.5f, 0.25f]));
    }

    [Fact]
    public void A_capture_keeps_as_much_sound_as_game_time_passed()
    {
        var clip = AudioClip.Create("tone", Enumerable.Range(0, Rate).Select(i => 0.25f * MathF.Sin(i * 440f * MathF.Tau / Rate)).ToArray(), 1, Rate);
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.clip = clip; s.loop = true; s.Play();
        var capture = new CaptureOutput(3f);
        Assert.True(AudioSystem.InitDevice(capture));
        try
        {
            Frames(100, 0.02f);                               // 2 s of game time
            // the mixer stays up to two buffers ahead of the clock, never more
            Assert.InRange(capture.frames, 2 * Rate, 2 * Rate + 3 * AudioSystem.BufferFrames);
            Assert.Equal(0.25f, Loudness.SamplePeak(capture.Samples), 2);
            Frames(100, 0.02f);                               // 4 s in all: a 3 s capture keeps 3 s and counts the rest
            Assert.Equal(capture.capacityFrames, capture.frames);
            Assert.True(capture.droppedFrames > 0);
            Assert.Equal(Rate * 2, capture.Slice(1.0).Length / 2);
            Assert.Equal(Rate / 2, capture.Slice(1.0, 0.5).Length / 2);
        }
        finally { AudioSystem.Shutdown(); }
        Assert.Throws<ArgumentOutOfRangeException>(() => new CaptureOutput(float.NaN).Open(Rate, 2, 1024));
    }

    [Fact]
    public void A_group_s_own_fader_scales_it_and_its_children()
    {
        var mixer = new AudioMixer();
        var sound = mixer.AddGroup("Sound", "SoundVol");
        mixer.SetFloat("SoundVol", -20f);
        mixer.master.faderDb = 20f;
        Assert.Equal(1f, sound.gain, 4);                     // the master gives back what the level takes
        mixer.master.faderDb = float.NaN;                    // refused: it stays where it was
        Assert.Equal(20f, mixer.master.faderDb);
        mixer.master.faderDb = 500f;
        Assert.Equal(AudioMixer.MaxDb, mixer.master.faderDb);
        sound.faderDb = 6f;                                  // a group with a parameter is set through it alone
        Assert.Equal(0f, sound.faderDb);
        Assert.True(Log.Contains("takes its level from 'SoundVol'", LogLevel.Warning));
    }
}
