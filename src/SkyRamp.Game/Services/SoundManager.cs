namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.State;

/// <summary>
/// The scene's music and its interface and event sounds. It makes two sources on its own object shortly after it
/// starts: one for the looping music (routed to <see cref="music"/>) and one for the one-shot effects (routed to
/// <see cref="sounds"/>); the mixer's "SoundVol" and "MusicVol" come from the stored "Sound" and "Music" levels.
/// One per scene: a second one removes itself.
/// </summary>
public class SoundManager : Behaviour
{
    public static SoundManager? instance;

    /// <summary>Music in the level scene sits this far below the stored level.</summary>
    public const float GamePlayMusicOffsetDb = -5f;
    public const float MusicSourceVolume = 0.85f;

    public AudioMixerGroup? sounds;
    public AudioMixerGroup? music;
    public AudioClip? TruckSelectionSound;
    public AudioClip? LevelSelectionSound;
    public AudioClip? GameStartSound;
    public AudioClip? ClickSound;
    public AudioClip? GlassSound;
    public AudioClip? NextClickSound;
    public AudioClip? PopupSound;
    public AudioClip? starsSound;
    public AudioClip? FailedSound;
    public AudioClip? SuccessSound;
    public bool isMainMenu;
    public List<AudioClip> GamePlayMusicSeason = new();
    public AudioClip? MenuMusic;
    public AudioSource? MusicAudiosource;
    public AudioSource? SoundsAudiosource;
    public bool isGamePlay;

    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null, InstancePolicy.DestroyNewcomer);
    }

    protected override void Start()
    {
        // a manager that found another already registered is on its way out and must not touch the mixer
        if (instance != this) return;
        Invoke(nameof(SetAllAudiosources), 0.02f);
        var mixer = sounds?.audioMixer ?? music?.audioMixer;
        if (mixer == null)
        {
            Log.Error($"SoundManager on '{gameObject.name}' has no mixer groups; volumes are not applied");
            return;
        }
        mixer.SetFloat(SoundBank.SoundVol, Prefs.GetFloat(Keys.Sound));
        float musicDb = Prefs.GetFloat(Keys.Music);
        mixer.SetFloat(SoundBank.MusicVol, isGamePlay ? musicDb + GamePlayMusicOffsetDb : musicDb);
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }

    public void SetAllAudiosources()
    {
        MusicAudiosource = gameObject.AddComponent<AudioSource>();
        MusicAudiosource.playOnAwake = false;
        SoundsAudiosource = gameObject.AddComponent<AudioSource>();
        SoundsAudiosource.playOnAwake = false;
        SoundsAudiosource.outputAudioMixerGroup = sounds;
        MusicAudiosource.outputAudioMixerGroup = music;

        var clip = isMainMenu ? MenuMusic : GamePlayTrack();
        if (clip == null)
        {
            Log.Warning($"SoundManager on '{gameObject.name}': no music clip is set; the scene stays without music");
            return;
        }
        MusicAudiosource.clip = clip;
        MusicAudiosource.loop = true;
        MusicAudiosource.music = true;
        MusicAudiosource.volume = MusicSourceVolume;
        MusicAudiosource.Play();
    }

    /// <summary>
    /// The level-scene track chosen by the stored "Particels" index (nothing writes it, so entry 0). An index outside
    /// the list would otherwise throw and leave the scene silent: it is logged and entry 0 plays instead.
    /// </summary>
    private AudioClip? GamePlayTrack()
    {
        if (GamePlayMusicSeason.Count == 0) return null;
        int i = Prefs.GetInt(Keys.Particels);
        if (i < 0 || i >= GamePlayMusicSeason.Count)
        {
            Log.Warning($"SoundManager: stored music index {i} is outside the {GamePlayMusicSeason.Count} level tracks; playing track 0");
            i = 0;
        }
        return GamePlayMusicSeason[i];
    }

    /// <summary>An effect over the music; dropped when the effects source does not exist (yet, or any more).</summary>
    private void Effect(AudioClip? clip)
    {
        if (!EngineObject.Alive(SoundsAudiosource)) return;
        SoundsAudiosource!.PlayOneShot(clip);
    }

    public void PlayClickSound() => Effect(ClickSound);
    public void PlayNextClickSound() => Effect(NextClickSound);
    public void PlayPopupSound() => Effect(PopupSound);
    public void PlayLevelSelectionSound() => Effect(LevelSelectionSound);
    public void PlayTruckSelectionSound() => Effect(TruckSelectionSound);
    public void PlayStartGame() => Effect(GameStartSound);
    public void PlaySuccess() => Effect(SuccessSound);
    public void PlayFail() => Effect(FailedSound);
    public void PlayStarsSound() => Effect(starsSound);
    public void PlayGlassBrakeSound() => Effect(GlassSound);
}
