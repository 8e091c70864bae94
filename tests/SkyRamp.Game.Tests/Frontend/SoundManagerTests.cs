/*
 * Exercises SoundManager on the game's real mixer, with stored preferences as input and mixer
 * levels, audio sources and log entries as output. Most tests store their preferences first, build
 * a manager through Make, then run frames. That order matters because the levels are applied when
 * the manager starts and the two audio sources appear only at 0.02 s. The last test has SoundBank
 * assemble the manager instead, to check that the bank leaves no clip unset.
 */
namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

public sealed class SoundManagerTests : GameTest
{
    private static AudioClip Tiny(string name, float value = 0.1f) =>
        AudioClip.Create(name, Enumerable.Repeat(value, 4410).ToArray(), 1, AudioSystem.OutputRate);

    /// <summary>A manager wired to the game's mixer, with small distinct clips so tests can tell them apart.</summary>
    private static SoundManager Make(bool isMainMenu = true, bool isGamePlay = false, string name = "SoundManager")
    {
        // The fields are filled while the build scope is open, so the clips, groups and scene
        // flags are in place before the first frame runs the manager.
        using (World.Build())
        {
            var sm = new GameObject(name).AddComponent<SoundManager>();
            sm.sounds = SoundBank.SoundGroup;
            sm.music = SoundBank.MusicGroup;
            sm.isMainMenu = isMainMenu;
            sm.isGamePlay = isGamePlay;
            sm.ClickSound = Tiny("click");
            sm.NextClickSound = Tiny("next");
            sm.PopupSound = Tiny("popup");
            sm.LevelSelectionSound = Tiny("level");
            sm.TruckSelectionSound = Tiny("truck");
            sm.GameStartSound = Tiny("start");
            sm.SuccessSound = Tiny("success");
            sm.FailedSound = Tiny("fail");
            sm.starsSound = Tiny("stars");
            sm.GlassSound = Tiny("glass");
            sm.MenuMusic = Tiny("menu");
            // Two tracks are the least that lets a stored index of 1 be told apart from the
            // fallback to track 0.
            sm.GamePlayMusicSeason = [Tiny("track0"), Tiny("track1")];
            return sm;
        }
    }

    /// <summary>
    /// The lookup result is asserted too, so an unknown mixer parameter fails here instead of
    /// passing as a level.
    /// </summary>
    private static float Db(string parameter)
    {
        Assert.True(SoundBank.Mixer.GetFloat(parameter, out var v));
        return v;
    }

    /// <summary>
    /// A null level means the key is not stored and counts as 0 dB. The 5 dB music cut comes on top
    /// of either case: -20 becomes -25 in a level, and an absent music level becomes 0 - 5 = -5.
    /// The sound level is never cut.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, 0f, 0f)]          // fresh install: both absent, both 0 dB
    [InlineData(-20f, -20f, false, -20f, -20f)]
    [InlineData(-20f, -20f, true, -20f, -25f)]       // the level scene keeps music 5 dB down
    [InlineData(-7.5f, null, true, -7.5f, -5f)]
    [InlineData(null, -40f, false, 0f, -40f)]
    public void Start_sets_the_mixer_from_the_stored_levels(float? sound, float? music, bool isGamePlay, float soundDb, float musicDb)
    {
        // No row expects 9 dB, so a level that Start failed to write shows up, even in the rows
        // whose answer is 0.
        SoundBank.Mixer.SetFloat(SoundBank.SoundVol, 9f);
        SoundBank.Mixer.SetFloat(SoundBank.MusicVol, 9f);
        if (sound is { } s) Prefs.SetFloat(Keys.Sound, s);
        if (music is { } m) Prefs.SetFloat(Keys.Music, m);
        Make(isMainMenu: !isGamePlay, isGamePlay: isGamePlay);
        Frames(1);
        Assert.Equal(soundDb, Db(SoundBank.SoundVol));
        Assert.Equal(musicDb, Db(SoundBank.MusicVol));
        // Reading an absent sound level must not store a default: the key may exist only if this
        // row wrote it.
        Assert.False(Prefs.HasKey(Keys.Sound) && sound is null);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_next_scene_registers_its_own()
    {
        // Both managers are made by the same scene, and the first one made has to win. Opening the
        // scene again runs this builder a second time.
        SceneManager.Register("sound test", () => { Make(name: "first"); Make(name: "second"); });
        SceneManager.Open("sound test");
        Frames(2);
        Assert.NotNull(GameObject.Find("first"));
        Assert.Null(GameObject.Find("second"));
        var first = SoundManager.instance;
        Assert.Equal("first", first!.gameObject.name);
        Assert.Single(World.FindObjectsOfType<SoundManager>());

        SceneManager.Open("sound test");
        Frames(2);
        // The shared instance must move on to the new scene's manager; one still pointing at the
        // destroyed manager would block its successor from registering.
        Assert.NotSame(first, SoundManager.instance);
        Assert.True(SoundManager.instance!.IsAlive);
        Assert.Equal("first", SoundManager.instance.gameObject.name);
    }

    /// <summary>
    /// The stored level changes to -33 dB after the first manager has applied its 0 dB. If the
    /// second one applied levels before removing itself, the mixer would read -33.
    /// </summary>
    [Fact]
    public void A_manager_that_removed_itself_leaves_the_mixer_alone()
    {
        Make(name: "first");
        Frames(3);
        Prefs.SetFloat(Keys.Sound, -33f);
        Make(name: "second");
        Frames(3);
        Assert.Null(GameObject.Find("second"));
        Assert.Equal(0f, Db(SoundBank.SoundVol));
    }

    /// <summary>
    /// Pairs each play method with the name Make gives its clip, so a method wired to the wrong
    /// field plays a clip with another name.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { nameof(SoundManager.PlayClickSound), "click" },
        { nameof(SoundManager.PlayNextClickSound), "next" },
        { nameof(SoundManager.PlayPopupSound), "popup" },
        { nameof(SoundManager.PlayLevelSelectionSound), "level" },
        { nameof(SoundManager.PlayTruckSelectionSound), "truck" },
        { nameof(SoundManager.PlayStartGame), "start" },
        { nameof(SoundManager.PlaySuccess), "success" },
        { nameof(SoundManager.PlayFail), "fail" },
        { nameof(SoundManager.PlayStarsSound), "stars" },
        { nameof(SoundManager.PlayGlassBrakeSound), "glass" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_plays_its_clip_once_over_the_music(string method, string clip)
    {
        var sm = Make();
        Frames(3);
        // Two calls must leave two one-shot entries, so the second neither replaces the first nor
        // is swallowed. The source's own clip stays null because one-shots do not occupy it.
        typeof(SoundManager).GetMethod(method)!.Invoke(sm, null);
        typeof(SoundManager).GetMethod(method)!.Invoke(sm, null);
        var fx = sm.SoundsAudiosource!;
        Assert.Equal([clip, clip], fx.oneShotClips.Select(c => c.name));
        Assert.Null(fx.clip);
        Assert.True(sm.MusicAudiosource!.isPlaying);
    }

    [Fact]
    public void Effects_asked_for_before_the_sources_exist_are_dropped()
    {
        var sm = Make();
        sm.PlayClickSound();
        Frames(1); // 1/60 s: the sources come at 0.02 s
        Assert.Null(sm.SoundsAudiosource);
        sm.PlayClickSound();
        Frames(1);
        Assert.NotNull(sm.SoundsAudiosource);
        // Both earlier clicks are lost, not queued: the sources exist after the second frame
        // (about 0.033 s), yet nothing has played. Only a click made from then on counts.
        Assert.Equal(0, sm.SoundsAudiosource!.oneShotCount);
        sm.PlayClickSound();
        Assert.Equal(1, sm.SoundsAudiosource.oneShotCount);
    }

    /// <summary>
    /// The menu flag selects the menu track. Without it the stored index picks from the level list,
    /// and an absent index means track 0, even when neither flag is set.
    /// </summary>
    [Theory]
    [InlineData(true, false, null, "menu")]
    [InlineData(false, true, null, "track0")]
    [InlineData(false, true, 1, "track1")]
    [InlineData(false, false, null, "track0")]
    public void Music_is_the_menu_track_or_the_stored_level_track_looping(bool isMainMenu, bool isGamePlay, int? particels, string expected)
    {
        if (particels is { } p) Prefs.SetInt(Keys.Particels, p);
        var sm = Make(isMainMenu, isGamePlay);
        Frames(3);
        var m = sm.MusicAudiosource!;
        Assert.Equal(expected, m.clip!.name);
        Assert.True(m.loop);
        Assert.True(m.isPlaying);
        Assert.Equal(SoundManager.MusicSourceVolume, m.volume);
        Assert.Same(SoundBank.MusicGroup, m.outputAudioMixerGroup);
        Assert.Same(SoundBank.SoundGroup, sm.SoundsAudiosource!.outputAudioMixerGroup);
        // One source for music and one for effects, so playing an effect cannot interrupt the
        // track.
        Assert.Equal(2, sm.GetComponents<AudioSource>().Count);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_track_index_outside_the_list_plays_track_0_and_says_so(int particels)
    {
        Prefs.SetInt(Keys.Particels, particels);
        var sm = Make(isMainMenu: false, isGamePlay: true);
        Frames(3);
        Assert.Equal("track0", sm.MusicAudiosource!.clip!.name);
        Assert.True(Log.Contains($"stored music index {particels}", LogLevel.Warning));
        // The fallback applies to playback only; the stored index is left as it was.
        Assert.Equal(particels, Prefs.GetInt(Keys.Particels));
    }

    [Fact]
    public void Loudness_follows_the_mixer_levels()
    {
        Prefs.SetFloat(Keys.Sound, -20f);
        Prefs.SetFloat(Keys.Music, -6.0206f);
        var sm = Make(isMainMenu: false, isGamePlay: true);
        Frames(3);
        sm.PlayClickSound();
        // the master gives back the 20 dB every install starts below full loudness
        float master = AudioMixer.DbToGain(SoundBank.MasterDb);
        Assert.Equal(10f, master, 4);
        // A stored -20 dB is a gain of 0.1, and the master's factor of 10 brings it back to 1.
        Assert.Equal(0.1f * master, sm.SoundsAudiosource!.effectiveGain, 4);
        // Stored -6.0206 dB less the level scene's 5 dB is -11.0206 dB, a gain of about 0.281.
        // Times 0.85 and the master's 10, that gives about 2.39.
        Assert.Equal(0.85f * MathF.Pow(10f, -11.0206f / 20f) * master, sm.MusicAudiosource!.effectiveGain, 4);
        // the settings screen moving the slider reaches the playing sources at once
        SoundBank.Mixer.SetFloat(SoundBank.SoundVol, -80f);
        // The bottom of the range counts as true silence: plain conversion of -80 dB would leave
        // 0.0001 times 10, not an exact zero. No frame runs in between, so the gain has to be
        // worked out from the mixer's current level.
        Assert.Equal(0f, sm.SoundsAudiosource.effectiveGain);
    }

    [Fact]
    public void The_bank_builds_a_complete_manager()
    {
        var sm = SoundBank.CreateSoundManager(isMainMenu: true, isGamePlay: false);
        Frames(3);
        Assert.Same(SoundBank.MenuMusic, sm.MusicAudiosource!.clip);
        // Fields are found by reflection, so a clip field added to SoundManager later is checked
        // without touching this test. The menu track is checked through the music source above,
        // and the level tracks are a list, which this type filter passes over.
        foreach (var f in typeof(SoundManager).GetFields().Where(f => f.FieldType == typeof(AudioClip) && f.Name != nameof(SoundManager.MenuMusic)))
            Assert.NotNull(f.GetValue(sm));
        // The first manager is still alive here, so the list is compared before any frame gives
        // this second one the chance to remove itself.
        var level = SoundBank.CreateSoundManager(isMainMenu: false, isGamePlay: true, name: "level");
        Assert.Equal(SoundBank.GamePlayMusic, level.GamePlayMusicSeason);
    }
}
