namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;

/// <summary>
/// Every sound of the game, built in code by the synthesizer the first time it is asked for (or all at once by
/// <see cref="WarmUp"/> on a worker thread while the first scene loads). Building is deterministic: the same
/// sound comes out every run. Also owns the game's one mixer, with the "Sound" and "Music" groups whose levels
/// are the exposed parameters "SoundVol" and "MusicVol".
/// </summary>
public static class SoundBank
{
    public const string SoundVol = "SoundVol";
    public const string MusicVol = "MusicVol";
    /// <summary>
    /// The master's own level. The stored levels ("Sound", "Music") are cuts from the game's full loudness, and every
    /// install starts at −20 dB: the master gives those 20 dB back, so at the starting levels the menus' music and a
    /// drive play at about −16 LUFS, as loud as other games. Levels above the start are louder still, and the
    /// output's limiter keeps them from clipping.
    /// </summary>
    public const float MasterDb = 20f;
    /// <summary>Loudness of every music track as built (the music source plays it at 0.85, about 1.4 dB under).</summary>
    public const float MusicLufs = -14.6f;
    private const int Rate = AudioSystem.OutputRate;

    private static AudioMixer? mixer { get => S.mixer; set => S.mixer = value; }
    private static AudioMixerGroup? soundGroup { get => S.soundGroup; set => S.soundGroup = value; }
    private static AudioMixerGroup? musicGroup { get => S.musicGroup; set => S.musicGroup = value; }

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public AudioMixer? mixer;
        public AudioMixerGroup? soundGroup;
        public AudioMixerGroup? musicGroup;
    }

    /// <summary>The game's mixer. It lasts for the run (levels survive scene changes) and is rebuilt on an engine reset.</summary>
    public static AudioMixer Mixer
    {
        get
        {
            if (mixer == null)
            {
                mixer = new AudioMixer("SkyRamp");
                mixer.master.faderDb = MasterDb;
                soundGroup = mixer.AddGroup("Sound", SoundVol);
                musicGroup = mixer.AddGroup("Music", MusicVol);
            }
            return mixer;
        }
    }

    public static AudioMixerGroup SoundGroup { get { _ = Mixer; return soundGroup!; } }
    public static AudioMixerGroup MusicGroup { get { _ = Mixer; return musicGroup!; } }

    private static readonly Dictionary<string, Lazy<AudioClip>> clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<AudioClip>> builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Raise this whenever a recipe below changes what it renders: sounds are cached on disk by name and this
    /// key, and an unchanged key would keep playing the old sound.
    /// </summary>
    public const int RecipeVersion = 2;
    private static readonly string RecipeKey = $"recipes v{RecipeVersion}, {Rate} Hz";

    /// <summary>
    /// The length of every sound in frames, and its channels, known before it is made: a run without a sound device
    /// (every headless run: tests, CI, the autopilot) plays them all with the same timing and never synthesizes or
    /// reads one, and a run with a device starts at once, its sounds made on workers. A test builds each sound and
    /// compares: change the figure with its recipe (the test's message gives the new table).
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, (int frames, int channels)> Shapes = new Dictionary<string, (int, int)>(StringComparer.Ordinal)
    {
        ["click"] = (3087, 1),
        ["nextClick"] = (8820, 1),
        ["popup"] = (13230, 1),
        ["levelSelection"] = (39690, 1),
        ["vehicleSelection"] = (44100, 1),
        ["gameStart"] = (88200, 1),
        ["glass"] = (48510, 1),
        ["stars"] = (52920, 1),
        ["fail"] = (101430, 1),
        ["success"] = (123480, 1),
        ["coin"] = (17640, 1),
        ["engineLoop"] = (44100, 1),
        ["engineHigh"] = (44100, 1),
        ["tyreSqueal"] = (44100, 1),
        ["wind"] = (88200, 2),
        ["nitroLoop"] = (44100, 1),
        ["nitroStart"] = (30870, 1),
        ["landingThud"] = (26460, 1),
        ["crash"] = (97020, 1),
        ["menuMusic"] = (846720, 2),
        ["driveMusic"] = (682839, 2),
        ["skyMusic"] = (604800, 2),
    };

    private static Lazy<AudioClip> Def(string name, Func<AudioClip> build)
    {
        AudioClip Cached() => ClipCache.GetOrBuild(name, RecipeKey, build);
        var l = new Lazy<AudioClip>(() => Shapes.TryGetValue(name, out var shape)
            ? AudioClip.Deferred(name, shape.frames, shape.channels, Rate, Cached)
            : Cached(), LazyThreadSafetyMode.ExecutionAndPublication);
        clips[name] = l;
        builders[name] = build;
        return l;
    }

    /// <summary>Builds a sound anew, bypassing the cache (benchmarks, and tests that the build is repeatable).</summary>
    internal static AudioClip BuildFresh(string name) => builders[name]();

    private static readonly Lazy<AudioClip> click = Def("click", BuildClick);
    private static readonly Lazy<AudioClip> nextClick = Def("nextClick", BuildNextClick);
    private static readonly Lazy<AudioClip> popup = Def("popup", BuildPopup);
    private static readonly Lazy<AudioClip> levelSelection = Def("levelSelection", BuildLevelSelection);
    private static readonly Lazy<AudioClip> vehicleSelection = Def("vehicleSelection", BuildVehicleSelection);
    private static readonly Lazy<AudioClip> gameStart = Def("gameStart", BuildGameStart);
    private static readonly Lazy<AudioClip> glass = Def("glass", BuildGlass);
    private static readonly Lazy<AudioClip> stars = Def("stars", BuildStars);
    private static readonly Lazy<AudioClip> fail = Def("fail", BuildFail);
    private static readonly Lazy<AudioClip> success = Def("success", BuildSuccess);
    private static readonly Lazy<AudioClip> coin = Def("coin", BuildCoin);
    private static readonly Lazy<AudioClip> engineLoop = Def("engineLoop", BuildEngineLoop);
    private static readonly Lazy<AudioClip> engineHigh = Def("engineHigh", BuildEngineHigh);
    private static readonly Lazy<AudioClip> tyreSqueal = Def("tyreSqueal", BuildTyreSqueal);
    private static readonly Lazy<AudioClip> wind = Def("wind", BuildWind);
    private static readonly Lazy<AudioClip> nitroLoop = Def("nitroLoop", BuildNitroLoop);
    private static readonly Lazy<AudioClip> nitroStart = Def("nitroStart", BuildNitroStart);
    private static readonly Lazy<AudioClip> landingThud = Def("landingThud", BuildLandingThud);
    private static readonly Lazy<AudioClip> crash = Def("crash", BuildCrash);
    private static readonly Lazy<AudioClip> menuMusic = Def("menuMusic", BuildMenuMusic);
    private static readonly Lazy<AudioClip> driveMusic = Def("driveMusic", BuildDriveMusic);
    private static readonly Lazy<AudioClip> skyMusic = Def("skyMusic", BuildSkyMusic);

    public static AudioClip Click => click.Value;
    public static AudioClip NextClick => nextClick.Value;
    public static AudioClip Popup => popup.Value;
    public static AudioClip LevelSelection => levelSelection.Value;
    public static AudioClip VehicleSelection => vehicleSelection.Value;
    public static AudioClip GameStart => gameStart.Value;
    public static AudioClip Glass => glass.Value;
    public static AudioClip Stars => stars.Value;
    public static AudioClip Fail => fail.Value;
    public static AudioClip Success => success.Value;
    public static AudioClip Coin => coin.Value;
    /// <summary>
    /// A seamless loop of the engine low in its revs: a firing note of <see cref="EngineLowHz"/> (a four-cylinder at
    /// <see cref="EngineLowRpm"/>); play it looping with the pitch at the engine's revs over that.
    /// </summary>
    public static AudioClip EngineLoop => engineLoop.Value;
    /// <summary>The same engine high in its revs, harder and brighter: a firing note of <see cref="EngineHighHz"/> at <see cref="EngineHighRpm"/>.</summary>
    public static AudioClip EngineHigh => engineHigh.Value;
    public const float EngineLowHz = 50f, EngineLowRpm = 1500f, EngineHighHz = 100f, EngineHighRpm = 3000f;
    /// <summary>A loop of tyres squealing, for a slide.</summary>
    public static AudioClip TyreSqueal => tyreSqueal.Value;
    /// <summary>A loop of wind rushing past, for speed.</summary>
    public static AudioClip Wind => wind.Value;
    /// <summary>A loop of the nitro's roar, and the whoosh it lights with.</summary>
    public static AudioClip NitroLoop => nitroLoop.Value;
    public static AudioClip NitroStart => nitroStart.Value;
    /// <summary>A car's body coming down hard on its springs.</summary>
    public static AudioClip LandingThud => landingThud.Value;
    public static AudioClip Crash => crash.Value;
    /// <summary>Looping music of the menus.</summary>
    public static AudioClip MenuMusic => menuMusic.Value;
    /// <summary>Looping music tracks of the level scene; the first is the one that plays.</summary>
    public static IReadOnlyList<AudioClip> GamePlayMusic => [driveMusic.Value, skyMusic.Value];

    public static IEnumerable<string> Names => clips.Keys;

    /// <summary>A clip by its bank name; null (and a logged error) for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        if (clips.TryGetValue(name, out var l)) return l.Value;
        Log.Error($"audio: the sound bank has no sound '{name}'");
        return null;
    }

    /// <summary>True once the named sound has been built.</summary>
    public static bool IsBuilt(string name) => clips.TryGetValue(name, out var l) && l.IsValueCreated && l.Value.isReady;

    /// <summary>
    /// Builds every sound on worker threads; asking for a sound still being built waits for it. The music tracks
    /// (each renders its parts in parallel and needs some tens of megabytes while it does) are built one after
    /// another, menu music first, beside the effects, which keeps the peak memory of the warm-up low.
    /// </summary>
    public static Task WarmUp()
    {
        var music = new[] { menuMusic, driveMusic, skyMusic };
        var effects = clips.Values.Where(l => !music.Contains(l)).ToArray();
        return Task.WhenAll(
            Task.Run(() =>
            {
                foreach (var l in music)
                {
                    l.Value.MakeSamples();
                    // a track leaves tens of megabytes of finished work buffers behind; hand them back now rather
                    // than letting the process grow by a track's worth for each of them
                    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                }
            }),
            Task.Run(() => { foreach (var l in effects) l.Value.MakeSamples(); }));
    }

    private static Task? heardWarmUp;
    private static bool waitingForDevice;

    /// <summary>
    /// Makes every sound on workers once they can be heard: now, when a sound device is open, else when one opens
    /// (a headless run never opens one, and makes none).
    /// </summary>
    public static void WarmUpWhenHeard()
    {
        if (AudioSystem.DeviceReady) { StartHeardWarmUp(); return; }
        if (waitingForDevice) return;
        waitingForDevice = true;
        AudioSystem.DeviceOpened += StartHeardWarmUp;
    }

    private static void StartHeardWarmUp()
    {
        if (Volatile.Read(ref heardWarmUp) is { IsCompleted: false }) return;
        Volatile.Write(ref heardWarmUp, WarmUp());
    }

    /// <summary>The warm-up started for a sound device, if it is still running or has not been waited for.</summary>
    internal static Task? TakeHeardWarmUp() => Interlocked.Exchange(ref heardWarmUp, null);

    /// <summary>
    /// Makes the scene's sound manager, wired to the game's mixer and filled with the bank's sounds.
    /// <paramref name="isMainMenu"/> plays the menu music; <paramref name="isGamePlay"/> marks the level scene.
    /// </summary>
    public static SoundManager CreateSoundManager(bool isMainMenu, bool isGamePlay, string name = "SoundManager")
    {
        using (World.Build())
        {
            var sm = new GameObject(name).AddComponent<SoundManager>();
            Configure(sm, isMainMenu, isGamePlay);
            return sm;
        }
    }

    /// <summary>Fills a sound manager's groups and clips from the bank.</summary>
    public static void Configure(SoundManager sm, bool isMainMenu, bool isGamePlay)
    {
        sm.sounds = SoundGroup;
        sm.music = MusicGroup;
        sm.isMainMenu = isMainMenu;
        sm.isGamePlay = isGamePlay;
        sm.TruckSelectionSound = VehicleSelection;
        sm.LevelSelectionSound = LevelSelection;
        sm.GameStartSound = GameStart;
        sm.ClickSound = Click;
        sm.GlassSound = Glass;
        sm.NextClickSound = NextClick;
        sm.PopupSound = Popup;
        sm.starsSound = Stars;
        sm.FailedSound = Fail;
        sm.SuccessSound = Success;
        if (isMainMenu) sm.MenuMusic = MenuMusic;
        else sm.GamePlayMusicSeason = GamePlayMusic.ToList();
    }

    // ------------------------------------------------------------------ interface sounds

    /// <summary>
    /// How loud each one-shot is (the loudness of its loudest 400 ms, LUFS, as built; the stored levels' −20 dB and
    /// the master's +20 dB cancel, so this is what a fresh install hears): the clicks of the menus well under the
    /// music, the pick-ups of a drive under the engine (a row of coins plays them back to back), the big moments of a
    /// level over it.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, float> EffectLufs = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["click"] = -21f, ["nextClick"] = -20f, ["popup"] = -20f, ["levelSelection"] = -18f, ["vehicleSelection"] = -16f,
        ["gameStart"] = -16f, ["stars"] = -21f, ["coin"] = -21f, ["glass"] = -17f, ["fail"] = -15f, ["success"] = -14f,
        ["crash"] = -13f, ["nitroStart"] = -17f, ["landingThud"] = -15f,
    };

    private static AudioClip Finish(SampleBuffer b, string name, float peak = 0.89f)
    {
        b.RemoveDc();
        b.FadeOut(0.005f);
        b.Normalize(peak);
        if (EffectLufs.TryGetValue(name, out var lufs)) b.LevelMomentary(lufs, peak);
        return b.ToClip(name, stereo: false);
    }

    private static AudioClip BuildClick()
    {
        var b = new SampleBuffer(0.07f);
        var noise = new Noise(11);
        var hp = new OnePole(3000f, Rate);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            ph += (1300f + 1500f * MathF.Exp(-t * 120f)) / Rate;
            float tick = Osc.Sine(ph) * MathF.Exp(-t * 75f);
            float snap = t < 0.004f ? hp.HighPass(noise.Next()) * (1f - t / 0.004f) : 0f;
            b.Add(i, tick * 0.8f + snap * 0.6f);
        }
        return Finish(b, "click", 0.7f);
    }

    private static AudioClip BuildNextClick()
    {
        var b = new SampleBuffer(0.2f);
        Instruments.Tone(b, 0, Notes.Freq(Notes.Midi("C6")), 0.03f, 0.8f);
        Instruments.Tone(b, 0.055, Notes.Freq(Notes.Midi("G6")), 0.06f, 0.9f);
        var noise = new Noise(12);
        var hp = new OnePole(4000f, Rate);
        for (int i = 0; i < b.FrameOf(0.003); i++) b.Add(i, hp.HighPass(noise.Next()) * 0.3f);
        return Finish(b, "nextClick", 0.72f);
    }

    private static AudioClip BuildPopup()
    {
        var b = new SampleBuffer(0.3f);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 260f * MathF.Pow(4.2f, Math.Min(t / 0.11f, 1f));
            ph += f / Rate;
            float env = Math.Min(t / 0.006f, 1f) * MathF.Exp(-t * 14f);
            b.Add(i, (Osc.Sine(ph) + 0.25f * Osc.Sine(ph * 2)) * env);
        }
        Instruments.Bell(b, 0.1, Notes.Freq(Notes.Midi("E6")), 0.05f, 0.25f);
        b.Trim(0.3f, 0.05f);
        return Finish(b, "popup", 0.75f);
    }

    private static AudioClip BuildLevelSelection()
    {
        var b = new SampleBuffer(0.9f);
        string[] arp = { "C5", "E5", "G5", "C6" };
        for (int i = 0; i < arp.Length; i++)
            Instruments.Pluck(b, i * 0.06, Notes.Freq(Notes.Midi(arp[i])), 0.25f, 0.8f);
        Instruments.Bell(b, 0.18, Notes.Freq(Notes.Midi("G6")), 0.1f, 0.35f);
        b.Reverb(0.25f);
        b.Trim(0.9f, 0.2f);
        return Finish(b, "levelSelection", 0.8f);
    }

    private static AudioClip BuildVehicleSelection()
    {
        // an engine blip: the revs jump and fall back, with exhaust rumble and a chime on top
        var b = new SampleBuffer(1.0f);
        var noise = new Noise(13);
        var lp = new Svf(600f, 0.3f, Rate);
        var rumble = new OnePole(300f, Rate);
        double ph = 0;
        for (int i = 0; i < b.FrameOf(0.85); i++)
        {
            float t = (float)i / Rate;
            float rev = t < 0.15f ? t / 0.15f : MathF.Exp(-(t - 0.15f) * 3.5f);
            float f = 48f + 110f * rev;
            double step = f / Rate;
            ph += step;
            float x = Osc.Saw(ph, step) * 0.7f + Osc.Pulse(ph * 0.5, step * 0.5, 0.3) * 0.4f;
            lp.Set(300f + 2200f * rev, 0.35f, Rate);
            float env = Math.Min(t / 0.02f, 1f) * (t > 0.6f ? MathF.Max(0f, 1f - (t - 0.6f) / 0.25f) : 1f);
            float body = MathF.Tanh(lp.Process(x) * 2.2f);
            b.Add(i, (body * 0.8f + rumble.LowPass(noise.Next()) * 1.2f * rev) * env);
        }
        Instruments.Bell(b, 0.05, Notes.Freq(Notes.Midi("A5")), 0.1f, 0.25f);
        Instruments.Bell(b, 0.13, Notes.Freq(Notes.Midi("E6")), 0.1f, 0.25f);
        b.Trim(1.0f, 0.1f);
        return Finish(b, "vehicleSelection", 0.8f);
    }

    private static AudioClip BuildGameStart()
    {
        var seq = new Sequencer(150, 4);
        var b = new SampleBuffer(2.0f);
        seq.Notes(b, "G4 C5 E5 G5 - - - - - - - - . . . .", Instruments.Lead, bars: 1, velocity: 0.9f);
        seq.Notes(b, ". . . G4 - - - - - - - - . . . .", Instruments.Pluck, bars: 1, velocity: 0.5f);
        var chordAt = 3 * seq.StepSeconds;
        foreach (var m in Notes.Chord("C", 4)) Instruments.Pad(b, chordAt, Notes.Freq(m), 0.9f, 0.9f);
        Instruments.Bell(b, chordAt, Notes.Freq(Notes.Midi("C7")), 0.2f, 0.3f);
        Instruments.Kick(b, chordAt, 0.9f);
        Instruments.Cymbal(b, chordAt, 0.7f);
        Instruments.Snare(b, 0, 0.4f);
        Instruments.Snare(b, seq.StepSeconds, 0.5f);
        Instruments.Snare(b, 2 * seq.StepSeconds, 0.65f);
        b.Reverb(0.3f);
        b.Trim(2.0f, 0.4f);
        return Finish(b, "gameStart");
    }

    private static AudioClip BuildGlass()
    {
        var b = new SampleBuffer(1.1f);
        var noise = new Noise(14);
        // the break: a bright noise burst and a dull knock
        var hp = new Svf(3500f, 0.2f, Rate);
        for (int i = 0; i < b.FrameOf(0.25); i++)
        {
            float t = (float)i / Rate;
            b.Add(i, hp.HighOf(noise.Next()) * MathF.Exp(-t * 18f) * 0.8f + Osc.Sine(t * 140.0) * MathF.Exp(-t * 30f) * 0.5f);
        }
        // falling shards: many short high rings, thinning out
        var pick = new Noise(15);
        for (int k = 0; k < 60; k++)
        {
            float at = 0.7f * MathF.Pow(pick.Next01(), 1.8f);
            float f = 2400f + 6000f * pick.Next01();
            float decay = 30f + 70f * pick.Next01();
            float amp = 0.12f + 0.25f * pick.Next01() * (1f - at);
            float pan = pick.Next() * 0.8f;
            int s = b.FrameOf(at);
            for (int i = 0; i < b.FrameOf(0.12); i++)
            {
                float t = (float)i / Rate;
                b.Add(s + i, (Osc.Sine(t * f) + 0.4f * Osc.Sine(t * f * 2.76)) * MathF.Exp(-t * decay) * amp, pan);
            }
        }
        b.Reverb(0.15f);
        b.Trim(1.1f, 0.15f);
        return Finish(b, "glass");
    }

    private static AudioClip BuildStars()
    {
        var b = new SampleBuffer(1.2f);
        string[] up = { "E6", "G6", "B6", "E7" };
        for (int i = 0; i < up.Length; i++) Instruments.Bell(b, i * 0.07, Notes.Freq(Notes.Midi(up[i])), 0.05f, 0.7f);
        var noise = new Noise(16);
        var hp = new Svf(9000f, 0.3f, Rate);
        for (int i = 0; i < b.FrameOf(0.5); i++)
        {
            float t = (float)i / Rate;
            float sparkle = 0.5f + 0.5f * Osc.Sine(t * 23.0);
            b.Add(i, hp.HighOf(noise.Next()) * sparkle * MathF.Exp(-t * 6f) * 0.12f, 0.4f);
        }
        b.Reverb(0.25f);
        b.Trim(1.2f, 0.3f);
        return Finish(b, "stars", 0.8f);
    }

    private static AudioClip BuildFail()
    {
        // four falling notes, the last one wobbling: the sad trombone everyone knows
        var b = new SampleBuffer(2.3f);
        (string note, float at, float len)[] notes = { ("G4", 0f, 0.28f), ("F#4", 0.34f, 0.28f), ("F4", 0.68f, 0.28f), ("E4", 1.02f, 0.95f) };
        foreach (var (note, at, len) in notes)
        {
            float f0 = Notes.Freq(Notes.Midi(note));
            var env = new Adsr(0.03f, 0.1f, 0.8f, 0.15f);
            var lp = new Svf(900f, 0.4f, Rate);
            double ph = 0;
            int s = b.FrameOf(at);
            for (int i = 0; i < b.FrameOf(env.Length(len)); i++)
            {
                float t = (float)i / Rate;
                float wob = note == "E4" ? 1f + 0.03f * MathF.Sin(t * 6f * MathF.Tau) * Math.Min(t * 3f, 1f) : 1f;
                float bend = note == "E4" ? 1f - 0.04f * Math.Max(0f, t - 0.6f) : 1f;
                double step = f0 * wob * bend / Rate;
                ph += step;
                float e = env.At(t, len);
                lp.Set(400f + 1400f * e, 0.4f, Rate);
                b.Add(s + i, lp.Process(Osc.Saw(ph, step) + 0.3f * Osc.Pulse(ph, step)) * e * 0.7f);
            }
        }
        foreach (var m in Notes.Chord("Em", 2)) Instruments.Pad(b, 1.0, Notes.Freq(m), 0.9f, 0.5f);
        b.Reverb(0.2f);
        b.Trim(2.3f, 0.3f);
        return Finish(b, "fail");
    }

    private static AudioClip BuildSuccess()
    {
        var seq = new Sequencer(132, 4);
        var b = new SampleBuffer(2.8f);
        seq.Notes(b, "C5 E5 G5 C6 - - - - - - - - - - - -", Instruments.Lead, bars: 1, velocity: 0.9f);
        seq.Notes(b, "C4 E4 G4 C5 E5 G5 C6 - - - - - - - - -", Instruments.Pluck, bars: 1, velocity: 0.55f);
        double chordAt = 3 * seq.StepSeconds;
        foreach (var m in Notes.Chord("Cadd9", 3)) Instruments.Pad(b, chordAt, Notes.Freq(m), 1.3f, 0.9f);
        Instruments.Bass(b, chordAt, Notes.Freq(Notes.Midi("C2")), 1.0f, 0.9f);
        Instruments.Bell(b, chordAt, Notes.Freq(Notes.Midi("G6")), 0.3f, 0.35f);
        Instruments.Bell(b, chordAt + 0.12, Notes.Freq(Notes.Midi("C7")), 0.3f, 0.3f);
        Instruments.Kick(b, chordAt, 1f);
        Instruments.Cymbal(b, chordAt, 0.8f);
        for (int i = 0; i < 3; i++) Instruments.Snare(b, i * seq.StepSeconds, 0.45f + 0.1f * i);
        b.Reverb(0.3f);
        b.Trim(2.8f, 0.5f);
        return Finish(b, "success");
    }

    private static AudioClip BuildCoin()
    {
        var b = new SampleBuffer(0.4f);
        Instruments.Chip(b, 0, Notes.Freq(Notes.Midi("B5")), 0.06f, 0.9f);
        var env = new Adsr(0.001f, 0.25f, 0f, 0.02f);
        double ph = 0, step = Notes.Freq(Notes.Midi("E6")) / (double)Rate;
        int s = b.FrameOf(0.065);
        for (int i = 0; i < b.FrameOf(0.3); i++)
        {
            float t = (float)i / Rate;
            ph += step;
            b.Add(s + i, Osc.Pulse(ph, step, 0.5) * env.At(t, 0.3f) * 0.3f);
        }
        b.Trim(0.4f, 0.02f);
        return Finish(b, "coin", 0.7f);
    }

    /// <summary>
    /// A second of a four-cylinder engine low in its revs: firing pulses at 50 Hz (50 whole cycles, so the note
    /// repeats exactly) with uneven harmonics and a rough exhaust noise shaped by the firing, joined by a cross-fade.
    /// </summary>
    private static AudioClip BuildEngineLoop() => EngineNote("engineLoop", EngineLowHz,
        [1f, 0.7f, 0.55f, 0.42f, 0.22f, 0.3f, 0.12f, 0.16f, 0.06f, 0.08f], noiseCutoff: 600f, roughness: 1.2f, drive: 1.3f, seed: 17);

    /// <summary>The engine high in its revs: a 100 Hz firing note, more of its upper harmonics, a harder rasp.</summary>
    private static AudioClip BuildEngineHigh() => EngineNote("engineHigh", EngineHighHz,
        [1f, 0.8f, 0.7f, 0.55f, 0.45f, 0.38f, 0.3f, 0.22f, 0.16f, 0.12f, 0.08f, 0.06f], noiseCutoff: 1800f, roughness: 0.9f, drive: 1.8f, seed: 23);

    /// <summary>
    /// A seamless loop of <paramref name="seconds"/>: <paramref name="render"/> fills that and a little more, which is
    /// cross-faded into the start; then the level is set by the loudest sample.
    /// </summary>
    private static AudioClip LoopClip(string name, float seconds, float fade, float peak, bool stereo, Action<SampleBuffer> render)
    {
        var b = new SampleBuffer(seconds + fade);
        render(b);
        b.CrossfadeLoop(seconds, fade);
        b.RemoveDc();
        b.Normalize(peak);
        return b.ToClip(name, stereo);
    }

    private static AudioClip EngineNote(string name, float f0, float[] harm, float noiseCutoff, float roughness, float drive, uint seed) =>
        LoopClip(name, 1.0f, 0.15f, 0.85f, stereo: false, b =>
    {
        var noise = new Noise(seed);
        var lp = new Svf(noiseCutoff, 0.25f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float x = 0f;
            for (int h = 0; h < harm.Length; h++) x += harm[h] * Osc.Sine(t * f0 * (h + 1) + h * 0.13);
            // the noise swells with each firing stroke, which keeps the roughness on the note's own beat
            float firing = MathF.Pow(0.5f + 0.5f * Osc.Sine(t * f0), 3f);
            float rough = lp.Process(noise.Next()) * (0.3f + firing);
            b.Add(i, MathF.Tanh((x * 0.33f + rough * roughness) * drive));
        }
    });

    /// <summary>
    /// A second of tyres squealing: three partials near 1 kHz that waver together, as rubber slipping and gripping
    /// does, over a band of hiss; joined by a cross-fade so it loops.
    /// </summary>
    private static AudioClip BuildTyreSqueal() => LoopClip("tyreSqueal", 1.0f, 0.2f, 0.8f, stereo: false, b =>
    {
        var noise = new Noise(31);
        var wobble = new OnePole(9f, Rate);
        var hiss = new Svf(1400f, 0.7f, Rate);
        double p1 = 0, p2 = 0, p3 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float w = wobble.LowPass(noise.Next()) * 9f;
            float f = 980f * (1f + 0.035f * w);
            p1 += f / Rate; p2 += f * 1.49 / Rate; p3 += f * 2.13 / Rate;
            float amp = 0.75f + 0.25f * MathF.Sin(w * 3f);
            float x = Osc.Sine(p1) + 0.45f * Osc.Sine(p2) + 0.2f * Osc.Sine(p3);
            hiss.Process(noise.Next());
            b.Add(i, (x * amp * 0.6f + hiss.Band * 0.5f));
        }
    });

    /// <summary>Two seconds of wind: noise through a band that drifts slowly, over a low rumble, in stereo.</summary>
    private static AudioClip BuildWind() => LoopClip("wind", 2.0f, 0.4f, 0.8f, stereo: true, b =>
    {
        var nl = new Noise(41); var nr = new Noise(43);
        var bl = new Svf(600f, 0.55f, Rate); var br = new Svf(600f, 0.55f, Rate);
        var rl = new OnePole(140f, Rate); var rr = new OnePole(140f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            if ((i & 31) == 0)
            {
                bl.Set(520f + 260f * MathF.Sin(t * MathF.Tau * 0.5f), 0.55f, Rate);
                br.Set(560f + 260f * MathF.Sin(t * MathF.Tau * 0.5f + 1.7f), 0.55f, Rate);
            }
            bl.Process(nl.Next()); br.Process(nr.Next());
            float gust = 0.8f + 0.2f * MathF.Sin(t * MathF.Tau);
            b.AddStereo(i, (bl.Band * 0.8f + rl.LowPass(nl.Next()) * 1.6f) * gust, (br.Band * 0.8f + rr.LowPass(nr.Next()) * 1.6f) * gust);
        }
    });

    /// <summary>A second of the nitro burning: a fluttering roar under a bright hiss.</summary>
    private static AudioClip BuildNitroLoop() => LoopClip("nitroLoop", 1.0f, 0.2f, 0.8f, stereo: false, b =>
    {
        var noise = new Noise(51);
        var roar = new Svf(900f, 0.3f, Rate);
        var hiss = new Svf(6000f, 0.2f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float flutter = 0.7f + 0.3f * Osc.Sine(t * 30.0);
            float r = roar.Process(noise.Next()) * flutter;
            float h = hiss.HighOf(noise.Next()) * 0.25f;
            b.Add(i, MathF.Tanh((r * 1.6f + h) * 1.4f));
        }
    });

    /// <summary>The nitro lighting: a thump and a rising whoosh.</summary>
    private static AudioClip BuildNitroStart()
    {
        var b = new SampleBuffer(0.7f);
        var noise = new Noise(53);
        var sweep = new Svf(300f, 0.5f, Rate);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            if ((i & 15) == 0) sweep.Set(300f + 3200f * MathF.Min(1f, t / 0.35f), 0.5f, Rate);
            sweep.Process(noise.Next());
            float env = MathF.Min(1f, t / 0.02f) * MathF.Exp(-t * 4.5f);
            ph += (90f - 40f * MathF.Min(1f, t / 0.15f)) / Rate;
            float thump = Osc.Sine(ph) * MathF.Exp(-t * 18f);
            b.Add(i, sweep.Band * env * 1.2f + thump * 0.8f);
        }
        b.Trim(0.7f, 0.1f);
        return Finish(b, "nitroStart", 0.85f);
    }

    /// <summary>A landing: a deep thump that drops in pitch, a dull knock of the body and a clank of the springs.</summary>
    private static AudioClip BuildLandingThud()
    {
        var b = new SampleBuffer(0.6f);
        var noise = new Noise(61);
        var knock = new OnePole(350f, Rate);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            ph += (38f + 45f * MathF.Exp(-t * 20f)) / Rate;
            float thump = Osc.Sine(ph) * MathF.Exp(-t * 9f);
            float body = knock.LowPass(noise.Next()) * MathF.Exp(-t * 28f) * 2.5f;
            float clank = (Osc.Sine(t * 185.0) * 0.6f + Osc.Sine(t * 433.0) * 0.4f) * MathF.Exp(-t * 35f) * 0.35f;
            b.Add(i, MathF.Tanh((thump * 1.2f + body + clank) * 1.5f));
        }
        b.Trim(0.6f, 0.1f);
        return Finish(b, "landingThud", 0.9f);
    }

    private static AudioClip BuildCrash()
    {
        var b = new SampleBuffer(2.2f);
        var noise = new Noise(18);
        var sweep = new Svf(3000f, 0.2f, Rate);
        double ph = 0;
        for (int i = 0; i < b.FrameOf(2.0); i++)
        {
            float t = (float)i / Rate;
            // the boom: a deep falling sine
            ph += (30f + 70f * MathF.Exp(-t * 6f)) / Rate;
            float boom = Osc.Sine(ph) * MathF.Exp(-t * 2.5f);
            // the blast: noise through a closing low-pass
            if ((i & 31) == 0) sweep.Set(150f + 4500f * MathF.Exp(-t * 3.5f), 0.2f, Rate);
            float blast = sweep.Process(noise.Next()) * Math.Min(t / 0.003f, 1f) * MathF.Exp(-t * 1.8f);
            b.Add(i, MathF.Tanh((boom * 1.1f + blast * 1.6f) * 1.6f));
        }
        // debris: metal clanks and crackles scattered through the tail
        var pick = new Noise(19);
        for (int k = 0; k < 35; k++)
        {
            float at = 0.1f + 1.3f * pick.Next01();
            float f = 300f + 1800f * pick.Next01();
            float amp = 0.25f * (1f - at / 1.5f) * (0.4f + pick.Next01());
            int s = b.FrameOf(at);
            for (int i = 0; i < b.FrameOf(0.09); i++)
            {
                float t = (float)i / Rate;
                b.Add(s + i, (Osc.Sine(t * f) * 0.6f + pick.Next() * 0.4f) * MathF.Exp(-t * 55f) * amp, pick.Next() * 0.7f);
            }
        }
        b.Reverb(0.2f);
        b.Trim(2.2f, 0.3f);
        return Finish(b, "crash");
    }

    // ------------------------------------------------------------------ music

    /// <summary>
    /// The parts of one track: each renders into its own bus (on its own worker, they are independent), buses are
    /// balanced by loudness, share one reverb, and are summed and limited into a seamless loop.
    /// </summary>
    private sealed class Track(Sequencer seq, int bars)
    {
        public readonly Sequencer Seq = seq;
        public readonly int Bars = bars;
        public float Loop => Seq.Seconds(Bars);
        private readonly List<(Action<SampleBuffer> render, float rms, float echo, float reverb)> parts = new();

        public void Part(float rms, Action<SampleBuffer> render, float echo = 0f, float reverb = 0f) => parts.Add((render, rms, echo, reverb));

        public AudioClip Render(string name)
        {
            var master = new SampleBuffer(Loop);
            var send = new SampleBuffer(Loop);
            // parts render on two workers; each bus is summed in and dropped as soon as it is done,
            // which bounds the memory a track needs while it builds
            var gate = new object();
            var done = new SampleBuffer?[parts.Count];
            int next = 0;
            Parallel.For(0, parts.Count, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
            {
                var (render, rms, echo, reverb) = parts[i];
                var bus = new SampleBuffer(Loop + 2.5f);
                render(bus);
                bus.FoldTail(Loop);
                if (echo > 0f) bus.Echo((float)(Seq.BeatSeconds * 0.75), 0.35f, echo, wrap: true);
                bus.NormalizeRms(rms);
                lock (gate)
                {
                    // sum in part order so the result does not depend on which worker finished first
                    done[i] = bus;
                    while (next < done.Length && done[next] is { } b)
                    {
                        master.Mix(b);
                        if (parts[next].reverb > 0f) send.Mix(b, 0, parts[next].reverb);
                        done[next++] = null;
                    }
                }
            });
            // one room for every part, fed by each part's send level
            send.Reverb(1f, 0.8f, wrap: true, dry: 0f);
            master.Mix(send);
            master.RemoveDc();
            master.SoftClip(0.75f);
            master.NormalizeLoudness(MusicLufs);
            return master.ToClip(name, stereo: true);
        }
    }

    /// <summary>Sixteenth-note arpeggio of each chord as a note pattern: <paramref name="order"/> indexes the chord tones and their octave, −1 rests.</summary>
    private static string Arpeggio(string chords, int octave, int[] order)
    {
        var bars = new List<string>();
        foreach (var c in chords.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tones = Notes.Chord(c, octave);
            var all = tones.Concat(tones.Select(t => t + 12)).ToArray();
            bars.Add(string.Join(' ', order.Select(o => o < 0 ? "." : Name(all[o % all.Length]))));
        }
        return string.Join(" | ", bars);
    }

    private static string Name(int midi)
    {
        string[] n = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        return n[midi % 12] + (midi / 12 - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Menu: an easy 100 bpm groove in C major, I–V–vi–IV, with a plucked arpeggio and a tune on the second pass.</summary>
    private static AudioClip BuildMenuMusic()
    {
        const string chords = "C G Am F";
        var t = new Track(new Sequencer(100, 4) { Swing = 0.12f }, 8);
        var s = t.Seq;
        t.Part(0.16f, b =>
        {
            s.Hits(b, "x . . . . . . . x . x . . . . .", Instruments.Kick, 8);
            s.Hits(b, ". . . . x . . . . . . . x . . o", Instruments.Snare, 8);
            s.Hits(b, "x . o . x . o . x . o . x . o x", Instruments.HiHat, 8);
            s.Hits(b, "x . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . .", Instruments.Cymbal, 8, velocity: 0.5f);
        }, reverb: 0.12f);

        t.Part(0.15f, b =>
        {
            s.Notes(b, Sequencer.RootsOf(chords, 2, "R - . R . . R - . . R . O . R ."), Instruments.Bass, 8, velocity: 0.8f);
        });

        t.Part(0.07f, b =>
        {
            s.Chords(b, chords, Instruments.Pad, 8, octave: 3);
        }, reverb: 0.35f);

        t.Part(0.07f, b =>
        {
            s.Notes(b, Arpeggio(chords, 4, [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 4, 3, 2, 1, 2, 3]), Instruments.Pluck, 8, velocity: 0.7f);
        }, echo: 0.3f, reverb: 0.2f);

        t.Part(0.075f, b =>
        {
            s.Notes(b,
                ". . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | " +
                "E5 - - D5 C5 - D5 - E5 - G5 - - - . . | D5 - - - B4 - G4 - A4 - B4 - D5 - . . | C5 - - B4 A4 - G4 - A4 - C5 - E5 - - - | F5 - E5 - D5 - C5 - D5 - - - - - . .",
                Instruments.Lead, 8, velocity: 0.8f);
        }, echo: 0.25f, reverb: 0.3f);
        return t.Render("menuMusic");
    }

    /// <summary>First level track: 124 bpm four-on-the-floor in A minor with a pumping bass and a soaring lead.</summary>
    private static AudioClip BuildDriveMusic()
    {
        const string chords = "Am F C G";
        var t = new Track(new Sequencer(124, 4), 8);
        var s = t.Seq;
        t.Part(0.2f, b =>
        {
            s.Hits(b, "x . . . x . . . x . . . x . . .", Instruments.Kick, 8);
            s.Hits(b, ". . . . x . . . . . . . x . . .", Instruments.Clap, 8);
            s.Hits(b, ". . x . . . x . . . x . . . x .", Instruments.OpenHat, 8, velocity: 0.6f);
            s.Hits(b, "x o x o x o x o x o x o x o x x", Instruments.HiHat, 8, velocity: 0.55f);
            s.Hits(b, "x . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . .", Instruments.Cymbal, 8, velocity: 0.6f);
        }, reverb: 0.08f);

        t.Part(0.17f, b =>
        {
            s.Notes(b, Sequencer.RootsOf(chords, 2, ". . R . . . R . . . R . . . O ."), Instruments.Bass, 8, velocity: 0.9f);
            s.Notes(b, Sequencer.RootsOf(chords, 1, "R . . . R . . . R . . . R . . ."), Instruments.Bass, 8, velocity: 0.6f);
        });

        t.Part(0.06f, b =>
        {
            s.Chords(b, chords, Instruments.Pad, 8, octave: 3, velocity: 0.6f);
        }, reverb: 0.4f);

        t.Part(0.06f, b =>
        {
            s.Notes(b, Arpeggio(chords, 4, [0, 2, 4, 2, 1, 3, 5, 3, 0, 2, 4, 2, 1, 3, 5, 3]), Instruments.Pluck, 8, velocity: 0.6f);
        }, echo: 0.35f);

        t.Part(0.085f, b =>
        {
            s.Notes(b,
                "A4 - - - C5 - - - E5 - D5 - C5 - - - | A4 - - - C5 - - - F5 - E5 - C5 - - - | G4 - - - C5 - - - E5 - G5 - E5 - - - | D5 - - - B4 - - - G4 - - - . . . . | " +
                "E5 - - - A5 - - - G5 - E5 - C5 - - - | F5 - - - E5 - C5 - A4 - - - C5 - - - | E5 - D5 - C5 - D5 - E5 - G5 - C6 - - - | B5 - - - G5 - - - D5 - - - . . . .",
                Instruments.Lead, 8, velocity: 0.85f);
        }, echo: 0.3f, reverb: 0.25f);
        return t.Render("driveMusic");
    }

    /// <summary>Second level track: 140 bpm broken beat in E minor with a squelchy sixteenth bass and bells.</summary>
    private static AudioClip BuildSkyMusic()
    {
        const string chords = "Em C G D";
        var t = new Track(new Sequencer(140, 4), 8);
        var s = t.Seq;
        t.Part(0.2f, b =>
        {
            s.Hits(b, "x . . . . . x . . . x . . . . . | x . . . . . x . . x . . . . . .", Instruments.Kick, 8);
            s.Hits(b, ". . . . x . . o . . . . x . . . | . . . . x . . o . . . . x . o o", Instruments.Snare, 8);
            s.Hits(b, "x x o x x x o x x x o x x x o x", Instruments.HiHat, 8, velocity: 0.5f);
            s.Hits(b, "x . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . .", Instruments.Cymbal, 8, velocity: 0.6f);
        }, reverb: 0.1f);

        t.Part(0.17f, b =>
        {
            s.Notes(b, Sequencer.RootsOf(chords, 2, "R R O R R R O R R R O R R O R O"), Instruments.Bass, 8, velocity: 0.8f);
        });

        t.Part(0.055f, b =>
        {
            s.Chords(b, "Em7 Cmaj7 G D", Instruments.Pad, 8, octave: 3, velocity: 0.6f);
        }, reverb: 0.45f);

        t.Part(0.06f, b =>
        {
            s.Notes(b, Arpeggio(chords, 5, [0, -1, 2, -1, 1, -1, 3, -1, 2, -1, 4, -1, 3, -1, 1, -1]),
                Instruments.Bell, 8, velocity: 0.4f);
        }, echo: 0.4f, reverb: 0.3f);

        t.Part(0.085f, b =>
        {
            s.Notes(b,
                ". . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | " +
                "B4 - E5 - G5 - F#5 - E5 - - - B4 - - - | C5 - E5 - G5 - A5 - G5 - - - E5 - - - | D5 - G5 - B5 - A5 - G5 - - - D5 - - - | F#5 - - - E5 - D5 - A4 - - - . . . .",
                Instruments.Lead, 8, velocity: 0.85f);
        }, echo: 0.3f, reverb: 0.2f);
        return t.Render("skyMusic");
    }
}
