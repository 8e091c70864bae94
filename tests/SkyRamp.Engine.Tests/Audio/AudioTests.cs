/*
 * Checks the audio mixer by arithmetic: the tests build clips with known samples, play them
 * through sources, pull blocks out of AudioSystem.Instance and compare single samples with values
 * worked out by hand. Mix renders the next block and moves the play positions on, so the order and
 * length of the calls are part of each test, while Advance is used where only the position
 * matters. The device tests step the engine loop with Frames or Seconds instead and hand the
 * system a FakeOutput. The audio system and the listener are static state shared by the tests,
 * which is why those that install an output shut it down in a finally block.
 */
namespace SkyRamp.Engine.Tests.Audio;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Tests.Support;

public sealed class AudioTests : EngineTest
{
    // clips hold 16-bit samples: a mixed value is exact to a few 1/32768 steps
    private const float Pcm = 1e-4f;

    /// <summary>
    /// Test clips are made at the output rate by default, so at pitch 1 an output frame reads
    /// exactly one clip frame and expected values need no resampling.
    /// </summary>
    private const int Rate = AudioSystem.OutputRate;

    /// <summary>
    /// A flat clip makes the output equal to value times gain wherever playback reads, so level
    /// tests need not know the position. The sample count is cut to a whole number: 0.005 s at
    /// 44100 Hz gives 220 samples, not 220.5.
    /// </summary>
    private static AudioClip Constant(float value, float seconds, int rate = Rate) =>
        AudioClip.Create("const", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>A mono clip whose sample i is i / n: the output shows exactly where playback read.</summary>
    private static AudioClip Ramp(int n) => AudioClip.Create("ramp", Enumerable.Range(0, n).Select(i => (float)i / n).ToArray(), 1, Rate);

    /// <summary>
    /// Play on awake is turned off so that sound starts when a test calls Play, at a known
    /// position. The clip may stay null for a source that plays nothing but one-shots.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null)
    {
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Returns interleaved stereo, two floats a frame: frame f has its left sample at 2 * f and its
    /// right one at 2 * f + 1. A mono clip sounds equally on both sides. A second call goes on
    /// where the first one stopped.
    /// </summary>
    private static float[] Mix(int frames) => AudioSystem.Instance.Mix(frames);

    /// <summary>
    /// Decibels become a factor of 10^(dB/20): -20 dB is 0.1, so volume 0.5 gives 0.05, and +6.0206
    /// dB doubles, which the listener's 0.5 brings back to 1. By that formula -80 dB would be
    /// 0.0001, which four decimals still tell from 0, so that row proves the bottom of the scale is
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 1f)]
    [InlineData(1f, -6.0206f, 1f, 0.5f)]
    [InlineData(0.5f, -20f, 1f, 0.05f)]
    [InlineData(1f, 6.0206f, 0.5f, 1f)]
    [InlineData(0.8f, 0f, 0.25f, 0.2f)]
    [InlineData(1f, -80f, 1f, 0f)]
    [InlineData(1f, -200f, 1f, 0f)]
    public void Gain_is_volume_times_mixer_db_times_listener(float volume, float db, float listener, float expectedGain)
    {
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("Sound", "SoundVol");
        Assert.True(mixer.SetFloat("SoundVol", db));
        AudioListener.volume = listener;
        var s = Source(Constant(0.4f, 0.1f));
        s.volume = volume;
        s.outputAudioMixerGroup = group;
        s.Play();
        var b = Mix(64);
        Assert.Equal(expectedGain, s.effectiveGain, 4);
        Assert.All(b, x => Assert.Equal(0.4f * expectedGain, x, 4));
    }

    /// <summary>
    /// Each group halves what passes through it, so drums inside music has a gain of 0.25. The
    /// sources then add 0.1 each, and the mix is 0.2. Index 5 is the right side of frame 2.
    /// </summary>
    [Fact]
    public void Nested_groups_multiply_and_sources_sum()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music", "MusicVol");
        var drums = mixer.AddGroup("Drums", "DrumVol", music);
        mixer.SetFloat("MusicVol", -6.0206f);
        mixer.SetFloat("DrumVol", -6.0206f);
        var a = Source(Constant(0.4f, 0.1f)); a.outputAudioMixerGroup = drums; a.Play();
        var b = Source(Constant(0.2f, 0.1f)); b.outputAudioMixerGroup = music; b.Play();
        Assert.Equal(0.25f, drums.gain, 4);
        Assert.Equal(0.4f * 0.25f + 0.2f * 0.5f, Mix(8)[5], 4);
        Assert.Single(mixer.FindMatchingGroups("Music/Drums"));
    }

    /// <summary>
    /// The wrong name differs from the real one only in case, so lookup is case-sensitive, and
    /// asking twice must log once. A refused NaN leaves the earlier -12 dB standing, a level that
    /// is too high is accepted but clamped, and clearing a parameter puts it back to 0 dB.
    /// </summary>
    [Fact]
    public void Mixer_refuses_unknown_and_non_finite_levels_and_clamps_the_rest()
    {
        var mixer = new AudioMixer("Main");
        mixer.AddGroup("Music", "MusicVol");
        Assert.False(mixer.SetFloat("musicvol", -3f));
        Assert.False(mixer.SetFloat("musicvol", -3f));
        Assert.Single(Log.Entries, e => e.Message.Contains("no exposed parameter 'musicvol'"));
        mixer.SetFloat("MusicVol", -12f);
        Assert.False(mixer.SetFloat("MusicVol", float.NaN));
        Assert.True(mixer.GetFloat("MusicVol", out var v));
        Assert.Equal(-12f, v);
        mixer.SetFloat("MusicVol", 50f);
        mixer.GetFloat("MusicVol", out v);
        Assert.Equal(AudioMixer.MaxDb, v);
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.True(mixer.ClearFloat("MusicVol"));
        mixer.GetFloat("MusicVol", out v);
        Assert.Equal(0f, v);
    }

    /// <summary>
    /// A held source still reports that it is playing, but its position stands still. The 441
    /// frames move the other source on by 0.01 s, and after the pause the two sum to 0.4 from the
    /// first sample.
    /// </summary>
    [Fact]
    public void Listener_pause_holds_sources_unless_they_ignore_it()
    {
        var held = Source(Constant(0.3f, 1f));
        var ui = Source(Constant(0.1f, 1f));
        ui.ignoreListenerPause = true;
        held.Play(); ui.Play();
        AudioListener.pause = true;
        var b = Mix(441);
        Assert.Equal(0.1f, b[100], Pcm);
        Assert.Equal(0f, held.time);
        Assert.Equal(0.01f, ui.time, 4);
        Assert.True(held.isPlaying);
        AudioListener.pause = false;
        Assert.Equal(0.4f, Mix(4)[0], Pcm);
    }

    /// <summary>
    /// The shots need no clip on the source, yet they count as playing. At frame 10 both sound:
    /// 0.25 * 0.8 * (1 + 0.5) = 0.3. Mixing ten frames past their end shows that they fall silent
    /// and are dropped from the count.
    /// </summary>
    [Fact]
    public void One_shots_overlap_play_once_and_end()
    {
        var s = Source();
        var shot = Constant(0.25f, 0.01f);
        s.volume = 0.8f;
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 0.5f);
        Assert.True(s.isPlaying);
        Assert.Equal(2, s.oneShotCount);
        var b = Mix(shot.samples + 10);
        Assert.Equal(0.25f * 0.8f * 1.5f, b[2 * 10], Pcm);
        Assert.Equal(0f, b[^1]);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.oneShotCount);
    }

    /// <summary>
    /// Advancing 3.25 lengths of a 0.1 s clip leaves a looping source a quarter of the way in, at
    /// 0.025 s. One that does not loop has ended, and its time reads 0 rather than the clip's
    /// length.
    /// </summary>
    [Theory]
    [InlineData(true, 3.25f, true)]
    [InlineData(false, 3.25f, false)]
    [InlineData(false, 0.5f, true)]
    public void Looping_wraps_and_non_looping_ends(bool loop, float playedLengths, bool stillPlaying)
    {
        var clip = Ramp(4410);
        var s = Source(clip);
        s.loop = loop;
        s.Play();
        AudioSystem.Instance.Advance((int)(clip.samples * playedLengths));
        Assert.Equal(stillPlaying, s.isPlaying);
        float expected = stillPlaying ? clip.length * (playedLengths % 1f) : 0f;
        Assert.Equal(expected, s.time, 4);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(3f)]
    public void Pitch_scales_the_playback_rate(float pitch)
    {
        var clip = Ramp(20000);
        var s = Source(clip);
        s.pitch = pitch;
        s.Play();
        var b = Mix(1000);
        // frame f reads clip position f * pitch
        for (int f = 0; f < 1000; f += 97)
            Assert.Equal(f * pitch / clip.samples, b[f * 2], Pcm);
        Assert.Equal(1000 * pitch / Rate, s.time, 4);
        // a one-second clip at this pitch is over after 1/pitch seconds
        var one = Source(Constant(0.1f, 1f));
        one.pitch = pitch;
        one.Play();
        // Stops ten frames short of the end, then steps past it, which pins the end to within
        // those few frames. At pitch 3 the clip lasts 14700 output frames: 14690 are not enough
        // and 14710 are.
        AudioSystem.Instance.Advance((int)(Rate / pitch) - 10);
        Assert.True(one.isPlaying);
        AudioSystem.Instance.Advance(20);
        Assert.False(one.isPlaying);
    }

    /// <summary>
    /// The source's pitch is left alone here: the step of half a clip frame per output frame comes
    /// from the clip's own rate.
    /// </summary>
    [Fact]
    public void Clip_rate_is_resampled_to_the_output_rate()
    {
        var clip = AudioClip.Create("half", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 1, Rate / 2);
        var s = Source(clip);
        s.Play();
        var b = Mix(200);
        Assert.Equal(50 / 1000f, b[100 * 2], 4); // output frame 100 reads clip frame 50
        Assert.Equal(25 / 1000f, b[50 * 2], 4);
    }

    /// <summary>
    /// The left sides sum to 1.8 and the right ones to -0.4. The limiter scales both by Ceiling /
    /// 1.8, whereas plain clipping would have left the right side at -0.4 and shifted the stereo
    /// balance. The clip is two frames long, so it has to loop to hold its level.
    /// </summary>
    [Fact]
    public void Loud_sums_are_limited_not_clipped_and_recover()
    {
        var stereo = AudioClip.Create("st", new float[] { 0.9f, -0.2f, 0.9f, -0.2f }, 2, Rate);
        var a = Source(stereo); a.loop = true; a.Play();
        var c = Source(stereo); c.loop = true; c.Play();
        var b = Mix(4);
        Assert.Equal(AudioSystem.Ceiling, b[0], Pcm);
        Assert.Equal(-0.4f * AudioSystem.Ceiling / 1.8f, b[1], Pcm);   // both sides turned down together
        c.Stop();
        Mix(Rate);                                                     // a second later the limiter has let go
        Assert.Equal(0.9f, Mix(4)[0], 3);
        Assert.Equal(-0.2f, Mix(4)[1], 3);
    }

    /// <summary>
    /// Pausing silences the very next sample and keeps the position, for the clip and the one-shot
    /// alike, so both come back together as 0.2 + 0.1. Stop drops both and rewinds to 0.
    /// </summary>
    [Fact]
    public void Stop_pause_and_unpause()
    {
        var s = Source(Constant(0.2f, 1f));
        s.Play();
        s.PlayOneShot(Constant(0.1f, 1f));
        Mix(441);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, Mix(8)[0]);
        Assert.Equal(0.01f, s.time, 4);
        s.UnPause();
        Assert.Equal(0.3f, Mix(8)[0], Pcm);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.oneShotCount);
        Assert.Equal(0f, s.time);
    }

    /// <summary>
    /// The source counts as stopped at once while its last sound goes on as a fade that the system
    /// owns, falling in a straight line from 0.5 to 0. That fade has to outlive the source and its
    /// object. The first Mix makes sure there is something sounding to fade from.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void What_stops_sounding_fades_out_in_a_few_milliseconds(string how)
    {
        var s = Source(Constant(0.5f, 1f));
        s.Play();
        Mix(100);
        switch (how)
        {
            case "stop": s.Stop(); break;
            case "destroy": World.Destroy(s.gameObject); Frames(1); break;
            case "deactivate": s.gameObject.SetActive(false); break;
        }
        Assert.False(s.isPlaying);
        int f = AudioSystem.FadeFrames;
        var b = Mix(f + 10);
        Assert.Equal(0.5f, b[0], 3);
        Assert.Equal(0.25f, b[f], 2);          // half way (left channel of frame f/2)
        Assert.Equal(0f, b[2 * f + 2]);
        Assert.Equal(0, AudioSystem.Instance.fadingCount);
    }

    /// <summary>
    /// For the length of the fade the old and the new sound overlap, so the first sample is 0.4 +
    /// 0.4. One frame after the fade only the new one is left. The time is read before mixing, as
    /// Mix would move it on.
    /// </summary>
    [Fact]
    public void Restarting_fades_the_old_sound_and_starts_the_clip_again()
    {
        var s = Source(Constant(0.4f, 1f));
        s.Play();
        Mix(1000);
        s.Play();
        Assert.Equal(0f, s.time);
        Assert.Equal(1, AudioSystem.Instance.fadingCount);
        var b = Mix(AudioSystem.FadeFrames + 1);
        Assert.Equal(0.8f, b[0], 3);
        Assert.Equal(0.4f, b[^1], 3);
        Assert.Equal(0, AudioSystem.Instance.fadingCount);
    }

    [Fact]
    public void Playing_restarting_and_mixing_sounds_allocates_nothing_once_warm()
    {
        // a skid or thud replayed whenever the last one ended depends on how far the device has played, which is
        // real time: if playing one allocated, a quiet window frame would make garbage on a loaded machine only
        var s = Source(Constant(0.4f, 0.01f));
        var shot = Constant(0.2f, 0.005f);
        // One block is reused for every round, because the Mix that takes a frame count returns an
        // array and would put its own allocation into the measurement.
        var block = new float[256 * 2];
        void Round()
        {
            s.Play();
            s.PlayOneShot(shot);
            s.PlayOneShot(shot, 0.5f);
            s.Play(); // a restart hands the sounding clip to a fade
            for (int i = 0; i < 8; i++) AudioSystem.Instance.Mix(block);
        }
        // This must come before measuring, as growing the lists is an allocation that is allowed
        // once. Eight blocks are 2048 frames, well past the 441 of the clip, so a round ends with
        // nothing sounding.
        Round(); // the lists reach their working size
        using var collector = new CollectorElsewhere();
        // At least 200 rounds run, and more until five collections have been started. The cap of a
        // million ends the loop if the collector thread never gets that far, and the assertion
        // after it then fails instead of the test hanging.
        int rounds = 0;
        long bytes = 0;
        // rounds until other threads' collections have come between them, so a count they could change fails here;
        // between two rounds the thread allocates a little, as a frame with an event of play would
        while (rounds < 200 || (collector.Collections < 5 && rounds < 1_000_000))
        {
            GC.KeepAlive(new byte[64]);
            // The counter covers this thread alone, so the collector's own garbage stays out of
            // it. It is read after the small allocation above, which therefore is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Round();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            rounds++;
        }
        Assert.True(collector.Collections >= 5, "no collection came between the rounds");
        Assert.Equal(0, bytes);
        Assert.Equal(0, s.oneShotCount);
        Assert.Equal(0, AudioSystem.Instance.fadingCount);
    }

    /// <summary>
    /// A level set between two blocks is reached by the end of the next block, however long that
    /// is, so the length passed to Mix decides the slope. The first block starts at its full 0.4,
    /// and the third is steady at 0.2.
    /// </summary>
    [Fact]
    public void Level_changes_glide_across_one_block()
    {
        var mixer = new AudioMixer();
        var g = mixer.AddGroup("Music", "MusicVol");
        var s = Source(Constant(0.4f, 1f));
        s.outputAudioMixerGroup = g;
        s.Play();
        Assert.Equal(0.4f, Mix(100)[0], Pcm);
        mixer.SetFloat("MusicVol", -6.0206f);
        var b = Mix(100);
        Assert.Equal(0.4f, b[0], 4);
        Assert.Equal(0.3f, b[100], 3);          // frame 50 of 100: half way from 0.4 to 0.2
        Assert.All(Mix(10), x => Assert.Equal(0.2f, x, 4));
    }

    /// <summary>
    /// Playing on an inactive object and playing a null one-shot are both answered with a logged
    /// warning, not an exception.
    /// </summary>
    [Fact]
    public void Inactive_sources_refuse_to_play_and_deactivation_stops_them()
    {
        var s = Source(Constant(0.2f, 1f));
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.Play();
        Assert.False(s.isPlaying);
        Assert.True(Log.Contains("not active and enabled", LogLevel.Warning));
        s.gameObject.SetActive(true);
        s.Play();
        Assert.True(s.isPlaying);
        s.PlayOneShot(null);
        Assert.True(Log.Contains("was given no clip", LogLevel.Warning));
    }

    /// <summary>
    /// The source is made directly, since the Source helper turns play on awake off. Its clip is
    /// set after the component is added, so playback can start only when the build scope closes and
    /// the fields are filled in.
    /// </summary>
    [Fact]
    public void Play_on_awake_starts_when_the_build_ends()
    {
        AudioSource s;
        using (World.Build())
        {
            s = new GameObject("music").AddComponent<AudioSource>();
            s.clip = Constant(0.1f, 1f);
            s.loop = true;
        }
        Assert.True(s.isPlaying);
    }

    /// <summary>
    /// The second InitDevice must neither open the output again nor repeat the warning. The clip
    /// lasts 0.5 s: it still plays after 0.4 s and is over after 0.6 s, although the time scale
    /// would have let barely any game time pass.
    /// </summary>
    [Fact]
    public void Without_a_device_sources_still_advance_in_real_time_and_the_warning_is_said_once()
    {
        try
        {
            var none = new FakeOutput(opens: false);
            Assert.False(AudioSystem.InitDevice(none));
            Assert.False(AudioSystem.InitDevice(none));
            Assert.Equal(1, none.OpenCalls);
            Assert.Single(Log.Entries, e => e.Message == AudioSystem.NoDeviceWarning && e.Level == LogLevel.Warning);
            Assert.False(AudioSystem.DeviceReady);
            var s = Source(Constant(0.1f, 0.5f));
            s.Play();
            Time.timeScale = 0.001f; // audio ignores the game's time scale
            Seconds(0.4f);
            Assert.True(s.isPlaying);
            Assert.Equal(0.4f, s.time, 2);
            Seconds(0.2f);
            Assert.False(s.isPlaying);
        }
        finally { AudioSystem.Shutdown(); }
    }

    /// <summary>
    /// The fake asks for 300 frames once and then reports itself full, so exactly 600 floats
    /// arrive, each 0.3 * 0.5, and the source's time moves by the frames written.
    /// </summary>
    [Fact]
    public void With_a_device_each_free_buffer_is_filled_with_the_mix()
    {
        var dev = new FakeOutput(opens: true) { Wanted = 300 };
        try
        {
            Assert.True(AudioSystem.InitDevice(dev));
            var s = Source(Constant(0.3f, 1f));
            s.volume = 0.5f;
            s.Play();
            Frames(1);
            Assert.Equal(300 * 2, dev.Written.Count);
            Assert.All(dev.Written, x => Assert.Equal(0.15f, x, Pcm));
            Assert.Equal(300f / Rate, s.time, 5);
        }
        finally { AudioSystem.Shutdown(); }
        Assert.True(dev.Closed);
    }

    /// <summary>
    /// This output asks for a full buffer whenever it is queried, so demand alone would pull sound
    /// as fast as the loop spins. Over one second the system may write that second plus at most
    /// three buffers of lead, and no less than the second itself.
    /// </summary>
    [Fact]
    public void A_device_that_never_fills_up_does_not_race_the_sources_ahead_of_real_time()
    {
        var dev = new FakeOutput(opens: true) { Wanted = AudioSystem.BufferFrames, Hungry = true };
        try
        {
            AudioSystem.InitDevice(dev);
            var s = Source(Constant(0.1f, 10f));
            s.Play();
            Seconds(1f);
            Assert.InRange(AudioSystem.Instance.FramesWritten, Rate, Rate + 3 * AudioSystem.BufferFrames);
            Assert.InRange(s.time, 1f, 1f + 3f * AudioSystem.BufferFrames / Rate);
        }
        finally { AudioSystem.Shutdown(); }
    }

    /// <summary>
    /// A negative length is a marker: -10 makes ten samples with a NaN at index 4, and the message
    /// has to name that index. Nine samples cannot be split into stereo frames, and three channels
    /// are refused whatever the length.
    /// </summary>
    [Theory]
    [InlineData(3, 10, "channels")]
    [InlineData(2, 9, "divide")]
    [InlineData(1, -10, "sample 4")]
    public void Bad_clip_data_is_refused_with_a_reason(int channels, int length, string reason)
    {
        var data = new float[Math.Abs(length)];
        if (length < 0) data[4] = float.NaN;
        var e = Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", data, channels, Rate));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Stands in for a sound device. It wants the set number of frames until the first Write and
    /// none after that, unless Hungry keeps the demand up. A hungry one does not store what it
    /// gets, so Written stays empty there and the test reads the system's own frame count.
    /// </summary>
    private sealed class FakeOutput(bool opens) : IAudioOutput
    {
        public int Wanted, OpenCalls;
        public bool Hungry;
        private bool gave;
        public readonly List<float> Written = new();
        public bool Closed;
        public string Name => "fake";
        public bool Open(int sampleRate, int channels, int bufferFrames) { OpenCalls++; return opens; }
        public int FramesWanted => gave && !Hungry ? 0 : Wanted;
        public void Write(ReadOnlySpan<float> interleaved) { if (!Hungry) Written.AddRange(interleaved.ToArray()); gave = true; }
        public void Close() => Closed = true;
    }
}
