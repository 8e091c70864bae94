namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Game.Services;

public sealed class SoundBankTests : GameTest
{
    /// <summary>
    /// Taken from the bank's own list, so a sound added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> AllNames => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sound_is_audible_and_does_not_clip(string name)
    {
        var c = SoundBank.Get(name)!;
        Assert.InRange(c.Peak(), 0.1f, 0.95f);
        Assert.InRange(c.Rms(), 0.015f, 0.5f);
        // audible and not blaring by how loud it sounds: its loudest 400 ms between −30 and −6 LUFS as built, which is
        // what a fresh install hears (the stored −20 dB and the master's +20 dB cancel)
        Assert.InRange(PeakMomentary(c), -30.0, -6.0);
        Assert.InRange(c.length, 0.05f, 30f);
        // no silence at the start: an interface sound must answer the tap at once (the sounds are levelled by
        // loudness, so the start is measured against the sound's own loudest sample)
        var head = c.GetSamples()[..(int)(0.03f * c.frequency * c.channels)];
        Assert.True(head.ToArray().Max(Math.Abs) > 0.06f * c.Peak(), $"{name} starts silent");
    }

    private static double PeakMomentary(AudioClip c)
    {
        var s = c.GetSamples();
        int pad = c.frequency / 2;
        var stereo = new float[(c.samples + 2 * pad) * 2];
        for (int i = 0; i < c.samples; i++)
        {
            stereo[(pad + i) * 2] = s[i * c.channels];
            stereo[(pad + i) * 2 + 1] = s[i * c.channels + c.channels - 1];
        }
        return Loudness.Momentary(stereo, c.frequency).Max();
    }

    public static TheoryData<string> Loops => new() { "engineLoop", "engineHigh", "tyreSqueal", "wind", "nitroLoop", "menuMusic", "driveMusic", "skyMusic" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_click(string name)
    {
        var c = SoundBank.Get(name)!;
        var s = c.GetSamples();
        int ch = c.channels;
        float largestStep = 0;
        // Channels are interleaved, so s[i - ch] is the same channel one frame earlier.
        for (int i = ch; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - ch]));
        // Compares the first frame with the last, channel by channel. In stereo, s[0] meets
        // s[Length - 2]. The jump may be no larger than the biggest step already inside the clip.
        for (int k = 0; k < ch; k++)
            Assert.True(Math.Abs(s[k] - s[s.Length - ch + k]) <= largestStep, $"{name} jumps at its loop point");
    }

    [Fact]
    public void Music_tracks_are_stereo_loops_of_several_bars_with_a_beat()
    {
        var tracks = SoundBank.GamePlayMusic.Append(SoundBank.MenuMusic).ToList();
        Assert.True(SoundBank.GamePlayMusic.Count >= 2);
        foreach (var c in tracks)
        {
            var samples = c.GetSamples();
            Assert.Equal(2, c.channels);
            Assert.InRange(c.length, 10f, 30f);
            // a beat: loudness measured in 20 ms windows swings well above and below its average
            int w = c.frequency / 50;
            // Each entry is the RMS of one window of w frames, or w * 2 samples in stereo. An
            // incomplete window at the end is left out.
            var env = new List<double>();
            for (int i = 0; i + w * 2 <= samples.Length; i += w * 2)
            {
                double e = 0;
                foreach (var x in samples.AsSpan(i, w * 2)) e += x * x;
                env.Add(Math.Sqrt(e / (w * 2)));
            }
            Assert.True(env.Max() > 2.0 * env.Average(), $"{c.name} has no pulse");
            // and the two sides are not identical (panned instruments)
            double diff = 0;
            // Sums the left-right difference per frame, then averages over half the sample count.
            for (int i = 0; i < samples.Length; i += 2) diff += Math.Abs(samples[i] - samples[i + 1]);
            Assert.True(diff / (samples.Length / 2) > 0.005, $"{c.name} is mono");
        }
        // No two tracks may have the same length.
        Assert.Equal(tracks.Count, tracks.Select(t => t.length).Distinct().Count());
    }

    /// <summary>
    /// The samples must match exactly, so a sound that used noise differing from build to build
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("glass")]
    [InlineData("skyMusic")]
    public void Building_is_repeatable(string name) =>
        Assert.True(SoundBank.Get(name)!.GetSamples().SequenceEqual(SoundBank.BuildFresh(name).GetSamples()));

    [Fact]
    public void Every_sound_has_the_length_and_channels_declared_before_it_is_made()
    {
        // the bank's declared shapes let a run play sounds before (or without) making them: a recipe that changes a
        // length must change its figure too (the message gives the table as it should read)
        var built = SoundBank.Names.Select(n => (name: n, clip: SoundBank.BuildFresh(n))).ToList();
        var table = string.Join("\n", built.Select(b => $"        [\"{b.name}\"] = ({b.clip.samples}, {b.clip.channels}),"));
        foreach (var (name, clip) in built)
        {
            Assert.True(SoundBank.Shapes.TryGetValue(name, out var shape), $"'{name}' has no declared shape; the table:\n{table}");
            Assert.True(shape == (clip.samples, clip.channels), $"'{name}' is declared {shape} and builds ({clip.samples}, {clip.channels}); the table:\n{table}");
            var deferred = SoundBank.Get(name)!;
            Assert.Equal((clip.samples, clip.channels, clip.frequency), (deferred.samples, deferred.channels, deferred.frequency));
        }
        Assert.Equal(SoundBank.Names.Order(), SoundBank.Shapes.Keys.Order());
    }

    [Fact]
    public void A_deferred_clip_plays_silence_until_its_samples_are_made_and_a_wrong_declaration_is_fitted()
    {
        var gate = new ManualResetEventSlim();
        var real = AudioClip.Create("tone", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 1, 44100);
        var clip = AudioClip.Deferred("tone", 4410, 1, 44100, () => { gate.Wait(); return real; });
        Assert.False(clip.isReady);
        Assert.Equal(0.1f, clip.length, 4); // known before the samples
        clip.RequestSamples();
        Assert.False(clip.isReady); // the worker waits for the gate
        gate.Set();
        Assert.Equal(real.GetSamples(), clip.GetSamples()); // a read waits for the samples
        Assert.True(clip.isReady);

        var cases = new (int frames, int channels, int expectFilled)[] { (2000, 1, 2000), (8000, 1, 4410), (4410, 2, 0) };
        foreach (var (frames, channels, filled) in cases)
        {
            var wrong = AudioClip.Deferred("tone", frames, channels, 44100, () => real);
            var s = wrong.GetSamples();
            Assert.Equal(frames * channels, s.Length);
            Assert.Equal(real.GetSamples()[..filled], s[..filled]);
            Assert.All(s[filled..], x => Assert.Equal(0f, x));
        }
        Assert.Equal(3, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("was declared", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_mixer_has_the_sound_and_music_groups_and_is_rebuilt_on_reset()
    {
        var m = SoundBank.Mixer;
        Assert.Equal("Sound", SoundBank.SoundGroup.name);
        Assert.Equal("Music", SoundBank.MusicGroup.name);
        Assert.Equal(SoundBank.SoundVol, SoundBank.SoundGroup.volumeParameter);
        Assert.Equal(SoundBank.MusicVol, SoundBank.MusicGroup.volumeParameter);
        m.SetFloat(SoundBank.MusicVol, -30f);
        Engine.Reset();
        Assert.NotSame(m, SoundBank.Mixer);
        Assert.True(SoundBank.Mixer.GetFloat(SoundBank.MusicVol, out var v));
        Assert.Equal(0f, v);
    }

    [Fact]
    public async Task Unknown_sounds_are_reported_and_warm_up_builds_everything()
    {
        Assert.Null(SoundBank.Get("klaxon"));
        Assert.True(Log.Contains("no sound 'klaxon'", LogLevel.Error));
        await SoundBank.WarmUp();
        Assert.All(SoundBank.Names, n => Assert.True(SoundBank.IsBuilt(n), n));
    }
}
