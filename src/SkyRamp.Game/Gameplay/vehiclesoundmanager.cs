#pragma warning disable CS8981 // the class name is the one the scenes use

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Services;

/// <summary>
/// The vehicle's sound. Before its first frame it collects the audio sources on its object and its active children
/// (<see cref="audioS"/>); those it plays itself it makes when it wakes, on sources of its own routed to the sounds
/// group:
/// <list type="bullet">
/// <item>the engine: two loops, one low and one high in the revs, cross-faded by <see cref="EngineRevs"/> (the
/// revs of the driven wheels through the gears, free in the air), each at the pitch that puts its firing note at
/// the engine's, louder on the throttle;</item>
/// <item>the tyres squealing as hard as they slide (see <see cref="TyreSlip"/>);</item>
/// <item>the wind, rising with speed;</item>
/// <item>the nitro's roar while it burns, with a whoosh as it lights;</item>
/// <item>a thud when the car comes down from a jump, as loud as the fall was hard (the landings
/// <see cref="VehicleEffects"/> sees).</item>
/// </list>
/// It only reads the vehicle; nothing it does reaches the physics.
/// </summary>
[ExecutionOrder(10)] // after the car's effects have seen this frame's landing
public sealed class vehiclesoundmanager : Behaviour
{
    public List<AudioSource> audioS = new();
    public readonly EngineRevs revs = new();
    public AudioSource? engineLow, engineHigh, squeal, wind, nitro, thud;

    /// <summary>Loudness of the engine at idle off the throttle, and on full throttle at the red line.</summary>
    public float engineIdleVolume = 0.18f, engineFullVolume = 0.37f;
    /// <summary>The revs over which the high loop takes over from the low one.</summary>
    public float blendFromRpm = 2500f, blendToRpm = 3800f;
    public float squealVolume = 0.2f, windVolume = 0.22f, nitroVolume = 0.2f, thudVolume = 0.5f;
    /// <summary>Landing speed (m/s down) that gives the loudest thud.</summary>
    public float thudFullFall = 14f;

    private VehicleController? controller;
    private VehicleEffects? effects;
    private NosHolder? nos;
    private float throttleHeard, squealHeard, nitroHeard;
    private bool nitroWas;

    /// <summary>Engine speed the sound plays, revolutions per minute.</summary>
    public float rpm => revs.rpm;

    protected override void Awake()
    {
        controller = GetComponent<VehicleController>();
        engineLow = Loop(SoundBank.EngineLoop);
        engineHigh = Loop(SoundBank.EngineHigh);
        squeal = Loop(SoundBank.TyreSqueal);
        wind = Loop(SoundBank.Wind);
        nitro = Loop(SoundBank.NitroLoop);
        thud = gameObject.AddComponent<AudioSource>();
        thud.playOnAwake = false;
        thud.outputAudioMixerGroup = SoundBank.SoundGroup;
    }

    private AudioSource Loop(AudioClip clip)
    {
        var s = gameObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = true;
        s.volume = 0f;
        s.outputAudioMixerGroup = SoundBank.SoundGroup;
        return s;
    }

    protected override void Start()
    {
        audioS = GetComponentsInChildren<AudioSource>();
        effects = GetComponent<VehicleEffects>();
        nos = GetComponent<NosHolder>();
    }

    // A source stops when its object is hidden (a level's opening hides the car, a respawn shows it again) and does
    // not start by itself when it comes back: the loops are started whenever they are found silent.
    private void KeepLooping()
    {
        Keep(engineLow); Keep(engineHigh); Keep(squeal); Keep(wind); Keep(nitro);
        static void Keep(AudioSource? s) { if (s != null && !s.isPlaying && s.isActiveAndEnabled && s.clip != null) s.Play(); }
    }

    protected override void LateUpdate()
    {
        var c = controller;
        float dt = Time.deltaTime;
        KeepLooping();
        if (c == null || !(dt > 0f)) return;
        float top = MathF.Max(1f, c.maxspeed);
        float throttle = c.canControl ? Math.Clamp(c.throttleInput, 0f, 1f) : 0f;
        var (wheelKmh, grounded, spin) = DrivenWheels(c);
        revs.Step(dt, wheelKmh, top, grounded, throttle, spin, c.engineRunning);
        throttleHeard += (throttle - throttleHeard) * (1f - MathF.Exp(-8f * dt));
        Engine(EngineMix(revs.rpm, throttleHeard, c.engineRunning));

        float slide = effects?.slide ?? TyreSlip.Hardest(c);
        squealHeard += (slide - squealHeard) * (1f - MathF.Exp(-(slide > squealHeard ? 20f : 8f) * dt));
        Set(squeal, squealVolume * squealHeard, 0.92f + 0.16f * squealHeard);

        float kmh = c.speed;
        float w = Math.Clamp((kmh - 25f) / (top - 25f), 0f, 1.2f);
        Set(wind, windVolume * w * w, 0.8f + 0.45f * Math.Min(1f, kmh / top));

        bool burning = nos != null ? nos.burning : c.nitroActive;
        if (burning && !nitroWas && thud is { isActiveAndEnabled: true }) thud.PlayOneShot(SoundBank.NitroStart, nitroVolume);
        nitroWas = burning;
        nitroHeard += ((burning ? 1f : 0f) - nitroHeard) * (1f - MathF.Exp(-(burning ? 12f : 5f) * dt));
        Set(nitro, nitroVolume * nitroHeard, 1f);

        if (effects is { landedThisFrame: true } && thud is { isActiveAndEnabled: true })
            thud.PlayOneShot(SoundBank.LandingThud, thudVolume * Math.Clamp(0.25f + effects.lastLandingSpeed / thudFullFall, 0f, 1f));
    }

    /// <summary>The driven wheels' rolling speed (km/h), whether any touches, and how far the grounded ones spin past their grip.</summary>
    private static (float kmh, bool grounded, float spin) DrivenWheels(VehicleController c)
    {
        float sum = 0f, spin = 0f; int n = 0;
        foreach (var w in c.wheels)
        {
            if (!w.drive || !w.isGrounded) continue;
            sum += w.rpm * w.radius * (2f * MathF.PI / 60f) * 3.6f;
            if (!c.nitroActive) spin = MathF.Max(spin, w.slip);   // the nitro's capped push is no wheelspin
            n++;
        }
        return n > 0 ? (MathF.Abs(sum / n), true, spin) : (0f, false, 0f);
    }

    /// <summary>
    /// The two engine loops at <paramref name="rpm"/>: the pitch of each puts its firing note at the engine's
    /// (rpm ÷ 30 Hz), their shares cross-fade at equal power between <see cref="blendFromRpm"/> and
    /// <see cref="blendToRpm"/>, and the whole is louder on the throttle and high in the revs.
    /// </summary>
    public (float lowPitch, float lowVolume, float highPitch, float highVolume) EngineMix(float rpm, float throttle, bool running = true)
    {
        if (!float.IsFinite(rpm) || rpm < 0f) rpm = 0f;
        float t = Math.Clamp((rpm - blendFromRpm) / MathF.Max(1f, blendToRpm - blendFromRpm), 0f, 1f);
        float load = Math.Clamp(float.IsFinite(throttle) ? throttle : 0f, 0f, 1f);
        float level = engineIdleVolume + (engineFullVolume - engineIdleVolume) * Math.Clamp(0.55f * load + 0.45f * rpm / revs.redlineRpm, 0f, 1f);
        // a stopped engine fades as it winds down
        if (!running) level *= Math.Clamp(rpm / MathF.Max(1f, revs.idleRpm), 0f, 1f);
        return (rpm / SoundBank.EngineLowRpm, level * MathF.Cos(t * MathF.PI / 2f),
                rpm / SoundBank.EngineHighRpm, level * MathF.Sin(t * MathF.PI / 2f));
    }

    private void Engine((float lowPitch, float lowVolume, float highPitch, float highVolume) m)
    {
        Set(engineLow, m.lowVolume, m.lowPitch);
        Set(engineHigh, m.highVolume, m.highPitch);
    }

    private static void Set(AudioSource? s, float volume, float pitch)
    {
        if (s == null) return;
        s.volume = volume;
        s.pitch = pitch;
    }
}
