namespace SkyRamp.Engine.Audio;

using SkyRamp.Engine.Core;

/// <summary>
/// Plays clips into the mix: one main clip (<see cref="Play"/>, optionally looping) plus any number of
/// overlapping one-shots. Loudness is <see cref="volume"/> × the output group's mixer level × the listener volume;
/// <see cref="pitch"/> scales the playback rate (2 = an octave up, twice as fast). Sources play in real time:
/// the game's time scale does not slow them, <see cref="AudioListener.pause"/> does.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float MaxPitch = 3f;

    private AudioClip? clipValue;
    private float volumeValue = 1f;
    private float pitchValue = 1f;

    internal bool mainPlaying;
    internal double mainPos;          // in clip frames
    internal bool paused;
    internal readonly List<Voice> oneShots = new();
    internal bool registered;
    /// <summary>The gain the last mixed block ended at; below 0 before the first block of a play.</summary>
    internal float lastGain = -1f;

    /// <summary>Start the clip when the source becomes active and enabled.</summary>
    public bool playOnAwake = true;
    public bool loop;
    /// <summary>Keeps playing while the listener is paused (pause-menu interface sounds).</summary>
    public bool ignoreListenerPause;
    /// <summary>
    /// Music plays on while the game is held (a full-screen ad covers it, <see cref="Time.gameHeld"/>), ducked to
    /// <see cref="AudioSystem.HeldMusicGain"/>; every other source holds its place and is silent until the game goes on.
    /// </summary>
    public bool music;
    /// <summary>Silences the source; it keeps advancing.</summary>
    public bool mute;
    /// <summary>The mixer group this source feeds; null goes straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>The main clip. Changing it stops the main clip and rewinds.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            clipValue = value;
            mainPlaying = false;
            mainPos = 0;
        }
    }

    /// <summary>0..1; values outside are clamped, non-finite ones ignored.</summary>
    public float volume
    {
        get => volumeValue;
        set { if (float.IsFinite(value)) volumeValue = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback rate, 0..<see cref="MaxPitch"/>; values outside are clamped, non-finite ones ignored.</summary>
    public float pitch
    {
        get => pitchValue;
        set { if (float.IsFinite(value)) pitchValue = Math.Clamp(value, 0f, MaxPitch); }
    }

    /// <summary>True while the main clip or a one-shot is sounding and the source is not paused.</summary>
    public bool isPlaying => !paused && (mainPlaying || oneShots.Count > 0);

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time
    {
        get => clipValue == null ? 0f : (float)(mainPos / clipValue.frequency);
        set
        {
            if (clipValue == null || !float.IsFinite(value)) return;
            mainPos = Math.Clamp(value * (double)clipValue.frequency, 0, Math.Max(0, clipValue.samples - 1));
        }
    }

    /// <summary>Playback position of the main clip in clip frames.</summary>
    public int timeSamples
    {
        get => (int)mainPos;
        set { if (clipValue != null) mainPos = Math.Clamp(value, 0, Math.Max(0, clipValue.samples - 1)); }
    }

    /// <summary>The one-shots still sounding.</summary>
    public int oneShotCount => oneShots.Count;

    /// <summary>The clips of the one-shots still sounding, oldest first.</summary>
    public IReadOnlyList<AudioClip> oneShotClips => oneShots.Select(v => v.Clip).ToList();

    /// <summary>Starts the main clip from the beginning (or from where <see cref="time"/> was set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clipValue == null) { Log.Warning($"audio: source on '{gameObject.name}' has no clip to play"); return; }
        if (!isPlaying) lastGain = -1f;
        if (mainPlaying)
        {
            // restarting: the sound that was playing fades out over a few milliseconds instead of cutting off
            if (!paused) AudioSystem.Instance.FadeOut(this, mainOnly: true);
            mainPos = 0;
        }
        mainPlaying = clipValue.samples > 0;
        paused = false;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever is sounding, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null) { Log.Warning($"audio: PlayOneShot on '{gameObject.name}' was given no clip"); return; }
        if (!CanPlay("PlayOneShot")) return;
        if (!float.IsFinite(volumeScale) || volumeScale < 0f) volumeScale = 0f;
        if (oneShotClip.samples == 0) return;
        oneShots.Add(new Voice(oneShotClip, volumeScale));
    }

    /// <summary>Stops the main clip and every one-shot and rewinds. What was sounding fades out over a few milliseconds.</summary>
    public void Stop() => Halt(fade: true);

    private void Halt(bool fade)
    {
        if (fade && !paused && registered && (mainPlaying || oneShots.Count > 0)) AudioSystem.Instance.FadeOut(this, mainOnly: false);
        mainPlaying = false;
        mainPos = 0;
        paused = false;
        oneShots.Clear();
    }

    public void Pause() { if (mainPlaying || oneShots.Count > 0) paused = true; }
    public void UnPause() => paused = false;

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled) return true;
        Log.Warning($"audio: {what} on '{gameObject?.name}' ignored: the source is not active and enabled");
        return false;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Instance.Register(this);
        if (playOnAwake && clipValue != null) Play();
    }

    protected internal override void OnDisable()
    {
        Halt(fade: true);
        AudioSystem.Instance.Unregister(this);
    }

    protected internal override void OnRemoved()
    {
        // destroyed without callbacks (an engine reset): nothing is left to hear
        Halt(fade: false);
        AudioSystem.Instance.Unregister(this);
    }

    /// <summary>The linear gain the source is mixed at right now.</summary>
    public float effectiveGain =>
        mute ? 0f : volumeValue * (outputAudioMixerGroup?.gain ?? 1f) * AudioListener.volume * (music && Time.gameHeld ? AudioSystem.HeldMusicGain : 1f);

    /// <summary>
    /// True while the source holds its place: paused, under a paused listener, a game sound while the game is held,
    /// or anything at all while the app is in the background (its window lost the focus or is minimised): a game
    /// out of sight is silent, music included, and every sound goes on from where it stood when the window is back.
    /// </summary>
    internal bool holding => paused || (AudioListener.pause && !ignoreListenerPause) || (Time.gameHeld && !music) || AudioListener.background;

    /// <summary>A one-shot in flight: a struct changed in place in the list, so playing one allocates nothing.</summary>
    internal struct Voice(AudioClip clip, float volumeScale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float VolumeScale = volumeScale;
        public double Pos;
    }
}

/// <summary>
/// The ears of the scene. Its static <see cref="volume"/> scales every source; <see cref="pause"/> holds every
/// source that does not ignore it. It can sit on a camera as a marker; the statics work without one.
/// </summary>
public sealed class AudioListener : Component
{
    private static float volumeValue = 1f;

    /// <summary>Master volume 0..1; values outside are clamped, non-finite ones ignored.</summary>
    public static float volume
    {
        get => volumeValue;
        set { if (float.IsFinite(value)) volumeValue = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>While true, sources that do not ignore it hold their position and are silent.</summary>
    public static bool pause { get; set; }

    /// <summary>
    /// While true (the app is in the background: the host says so through the app's pause), every source holds its
    /// position and is silent, the ones that ignore <see cref="pause"/> and the music included.
    /// </summary>
    public static bool background { get; set; }

    internal static void Reset() { volumeValue = 1f; pause = false; background = false; }
}
