namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Game.Services;

/// <summary>
/// The running engine of a vehicle: the bank's engine loop on a looping source routed to the sounds group, its
/// pitch following the speed through a simple gearbox (revs climb through each gear and fall back at the shift)
/// and its loudness following the throttle. The vehicle writes <see cref="speed"/> and <see cref="throttle"/>
/// every frame.
/// </summary>
public class EngineSound : Behaviour
{
    /// <summary>Current speed in km/h (sign ignored).</summary>
    public float speed;
    /// <summary>Throttle 0..1.</summary>
    public float throttle;
    public float topSpeed = 180f;
    public int gears = 5;
    public float idlePitch = 0.75f;
    public float shiftPitch = 2.2f;
    public float idleVolume = 0.35f;
    public float fullVolume = 0.8f;
    /// <summary>How quickly the revs follow, per second.</summary>
    public float response = 10f;
    public AudioSource? source;

    protected override void Start()
    {
        source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = SoundBank.EngineLoop;
        source.loop = true;
        source.outputAudioMixerGroup = SoundBank.SoundGroup;
        source.pitch = idlePitch;
        source.volume = idleVolume;
        source.Play();
    }

    protected override void Update()
    {
        if (source == null) return;
        float k = 1f - MathF.Exp(-response * Time.deltaTime);
        float targetPitch = PitchFor(speed, topSpeed, gears, idlePitch, shiftPitch);
        source.pitch += (targetPitch - source.pitch) * k;
        float targetVolume = idleVolume + (fullVolume - idleVolume) * Math.Clamp(float.IsFinite(throttle) ? throttle : 0f, 0f, 1f);
        source.volume += (targetVolume - source.volume) * k;
    }

    /// <summary>
    /// The engine pitch at a speed: each gear covers an equal share of the top speed; first gear climbs from idle,
    /// the others from part way up, all to <paramref name="shift"/> at their top. Non-finite speeds idle.
    /// </summary>
    public static float PitchFor(float speed, float topSpeed, int gears, float idle, float shift)
    {
        if (!float.IsFinite(speed) || topSpeed <= 0f || gears < 1) return idle;
        float v = Math.Clamp(Math.Abs(speed), 0f, topSpeed);
        float share = topSpeed / gears;
        int gear = Math.Min((int)(v / share), gears - 1);
        float within = Math.Clamp((v - gear * share) / share, 0f, 1f);
        float from = gear == 0 ? idle : idle + (shift - idle) * 0.45f;
        return from + (shift - from) * within;
    }
}
