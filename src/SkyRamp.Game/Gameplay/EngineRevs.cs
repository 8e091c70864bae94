namespace SkyRamp.Game.Gameplay;

/// <summary>
/// The engine speed a car's sound follows, worked out from its driven wheels' speed through a six-speed gearbox.
/// On the ground the revs are tied to the wheels by the gear in use (each gear's ratio over the top gear's, scaled so
/// the top gear at the car's top speed turns at <see cref="topGearRpm"/>); the box changes up past
/// <see cref="shiftUpRpm"/> on full throttle (earlier on a light foot, down to <see cref="cruiseShiftUpRpm"/>) and
/// down under <see cref="shiftDownRpm"/>, and a change takes <see cref="shiftSeconds"/> while the revs fall or rise
/// to the new gear. Pulling away, the clutch slips: the revs stay above what throttle asks
/// of a standing engine until the wheels catch up. Wheels that spin past their grip, and a car in the air, let the
/// engine run free: the revs climb towards the red line with the throttle and fall to idle without it. Nothing here
/// reads or moves the physics; the car's sound calls <see cref="Step"/> every frame.
/// </summary>
public sealed class EngineRevs
{
    /// <summary>Ratios of the gears, first to sixth (only their proportions count).</summary>
    public static readonly float[] Ratios = [3.36f, 2.12f, 1.53f, 1.18f, 0.95f, 0.78f];

    public float idleRpm = 850f;
    public float redlineRpm = 6900f;
    public float shiftUpRpm = 6200f;
    /// <summary>Where the box changes up with the pedal barely pressed.</summary>
    public float cruiseShiftUpRpm = 3600f;
    public float shiftDownRpm = 2200f;
    /// <summary>Revs of the top gear at the car's top speed.</summary>
    public float topGearRpm = 6000f;
    /// <summary>Revs the clutch lets a standing car's engine reach at full throttle while it pulls away.</summary>
    public float launchRpm = 3200f;
    public float shiftSeconds = 0.16f;
    /// <summary>How quickly the revs follow the wheels on the ground (1/s).</summary>
    public float coupling = 14f;
    /// <summary>Free-running revs rise and fall this fast (rpm per second).</summary>
    public float freeRise = 9000f, freeFall = 3500f;

    /// <summary>Engine speed now, revolutions per minute.</summary>
    public float rpm { get; private set; }
    /// <summary>The gear in use, 0 (first) to 5 (sixth).</summary>
    public int gear { get; private set; }
    /// <summary>True while a gear change is under way.</summary>
    public bool shifting => shiftLeft > 0f;
    /// <summary>True when the revs last followed no wheel (in the air, or the driven wheels spinning free).</summary>
    public bool free { get; private set; }

    private float shiftLeft, pedal;

    public EngineRevs() => rpm = idleRpm;

    /// <summary>Back to idle in first gear (a respawn).</summary>
    public void Reset() { rpm = idleRpm; gear = 0; shiftLeft = 0f; free = false; pedal = 0f; }

    /// <summary>The revs the wheels give in <paramref name="inGear"/> at <paramref name="wheelKmh"/>, for a car whose top speed is <paramref name="topKmh"/>.</summary>
    public float WheelRpm(float wheelKmh, float topKmh, int inGear)
    {
        if (!(topKmh > 0f) || !float.IsFinite(wheelKmh)) return 0f;
        int g = Math.Clamp(inGear, 0, Ratios.Length - 1);
        return MathF.Abs(wheelKmh) / topKmh * (Ratios[g] / Ratios[^1]) * topGearRpm;
    }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: <paramref name="wheelKmh"/> is the driven wheels' rolling speed,
    /// <paramref name="grounded"/> whether any driven wheel touches, <paramref name="throttle"/> 0…1,
    /// <paramref name="spin"/> 0…1 how far the driven tyres are past their grip. Numbers that are not numbers count as
    /// none; a stopped engine winds down to nothing.
    /// </summary>
    public void Step(float dt, float wheelKmh, float topKmh, bool grounded, float throttle, float spin = 0f, bool running = true)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        dt = MathF.Min(dt, 0.1f);
        throttle = float.IsFinite(throttle) ? Math.Clamp(throttle, 0f, 1f) : 0f;
        spin = float.IsFinite(spin) ? Math.Clamp(spin, 0f, 1f) : 0f;
        if (!float.IsFinite(wheelKmh)) wheelKmh = 0f;
        if (!running)
        {
            free = true;
            rpm = MathF.Max(0f, rpm - freeFall * 1.5f * dt);
            return;
        }
        if (shiftLeft > 0f) shiftLeft = MathF.Max(0f, shiftLeft - dt);

        if (!grounded)
        {
            // nothing holds the engine back: it revs with the pedal, the gear stays as it was for the landing
            free = true;
            Free(throttle, dt);
            return;
        }

        // the box picks the gear from the wheels and the pedal (held over a second, so a blip does not change it),
        // one change at a time
        pedal += (throttle - pedal) * (1f - MathF.Exp(-dt));
        float up = cruiseShiftUpRpm + (shiftUpRpm - cruiseShiftUpRpm) * pedal;
        if (shiftLeft <= 0f)
        {
            if (gear < Ratios.Length - 1 && WheelRpm(wheelKmh, topKmh, gear) > up && throttle > 0f) Shift(gear + 1);
            else if (gear > 0 && WheelRpm(wheelKmh, topKmh, gear) < shiftDownRpm && WheelRpm(wheelKmh, topKmh, gear - 1) < up * 0.9f) Shift(gear - 1);
        }
        float tied = WheelRpm(wheelKmh, topKmh, gear);
        // pulling away the clutch slips: the engine holds some revs the wheels cannot give yet
        if (gear == 0) tied = MathF.Max(tied, idleRpm + (launchRpm - idleRpm) * throttle * Math.Clamp(1f - tied / launchRpm, 0f, 1f));
        tied = MathF.Max(tied, idleRpm);
        // spinning tyres let the engine rise past the wheels' speed
        if (spin > 0.05f && throttle > 0f) tied += (redlineRpm - tied) * spin * throttle * 0.6f;
        free = false;
        float k = 1f - MathF.Exp(-(shiftLeft > 0f ? coupling * 0.6f : coupling) * dt);
        rpm += (MathF.Min(tied, redlineRpm) - rpm) * k;
        rpm = Math.Clamp(rpm, 0f, redlineRpm);
    }

    private void Shift(int to)
    {
        gear = to;
        shiftLeft = shiftSeconds;
    }

    private void Free(float throttle, float dt)
    {
        float target = throttle > 0.02f ? idleRpm + (redlineRpm * 0.97f - idleRpm) * throttle : idleRpm;
        if (rpm < target) rpm = MathF.Min(target, rpm + freeRise * throttle * dt + 1f);
        else rpm = MathF.Max(target, rpm - freeFall * dt);
    }
}
