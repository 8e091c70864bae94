using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

public enum ParticleShape
{
    /// <summary>From the object's position in every direction.</summary>
    Sphere,
    /// <summary>Along the object's forward (−Z), spread by <see cref="ParticleSystem.coneAngle"/>.</summary>
    Cone,
    /// <summary>Straight along the object's forward.</summary>
    Point,
    /// <summary>Straight along the object's forward from a circle of <see cref="ParticleSystem.shapeRadius"/> around
    /// it (speed lines that pass around the view instead of through it).</summary>
    Ring,
}

public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float sizeScale;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float life01 => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Camera-facing soft particles: bursts (explosions, coin pick-ups, the finish) and continuous streams
/// (nitro flames, speed lines). Colour and size blend from start to end over each particle's life.
/// It runs on game time, so slow motion slows it and the pause stops it. The quality level scales how many
/// particles are emitted. Its random numbers are its own, so effects never disturb the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    internal static List<ParticleSystem> all => RenderRegistry.Current.particles;
    private static int seedCounter;

    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Length of one cycle in seconds; a non-looping system stops emitting after it.</summary>
    public float duration = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int burstCount;
    public int maxParticles = 300;

    public float startLifetimeMin = 0.6f, startLifetimeMax = 1.2f;
    public float startSpeedMin = 1f, startSpeedMax = 3f;
    public float startSize = 0.4f, endSize = 0.1f;
    /// <summary>Random spread of sizes: each particle is scaled by 1 ± this.</summary>
    public float sizeVariation = 0.3f;
    public Color startColor = new(1f, 0.85f, 0.3f, 1f);
    public Color endColor = new(1f, 0.2f, 0.05f, 0f);
    /// <summary>Multiple of the world's gravity (9.81 m/s² down); negative rises like smoke.</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    public ParticleShape shape = ParticleShape.Cone;
    public float coneAngle = 20f;
    /// <summary>Particles start this far from the centre at random.</summary>
    public float shapeRadius;
    /// <summary>Particles stay where they were born when the object moves (flames trail behind a car).</summary>
    public bool worldSpace = true;
    /// <summary>Add light instead of blending (fire, sparks, glow).</summary>
    public bool additive = true;
    /// <summary>
    /// A ceiling shared with other systems (a vehicle's effects): while it is full this system makes no new particles.
    /// Set it before the system emits.
    /// </summary>
    public ParticleBudget? budget;
    /// <summary>0 draws round particles; above 0 each is stretched back along its velocity by this many seconds of travel
    /// (speed lines, sparks, rain).</summary>
    public float stretch;

    private Particle[] particles = new Particle[16];
    private int count;
    private bool playing;
    private float cycleTime, emitDebt;
    private Random rng = new(++seedCounter * 7919);

    public bool isPlaying => playing;
    public bool isEmitting => playing;
    public int particleCount => count;
    /// <summary>The particles alive now (positions in the object's axes when not <see cref="worldSpace"/>).</summary>
    public ReadOnlySpan<Particle> Living => particles.AsSpan(0, count);

    internal protected override void OnAttached() => all.Add(this);
    internal protected override void OnRemoved() { all.Remove(this); Clear(); }

    /// <summary>Seeds this system's own random source (repeatable effects in tests).</summary>
    public void Seed(int seed) => rng = new Random(seed);

    protected internal override void Awake() { if (playOnAwake) Play(); }

    // a system switched off (its object hidden) forgets what it had in the air: frozen particles would hold their
    // share of a budget and show again, stale, when it comes back
    protected internal override void OnDisable() => Clear();

    /// <summary>Starts a cycle: emits the burst and then the continuous stream.</summary>
    public void Play()
    {
        playing = true;
        cycleTime = 0;
        emitDebt = 0;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; living particles fade out unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        if (budget != null) budget.live -= count;
        count = 0;
    }

    /// <summary>Emits particles at once (scaled by the quality level's particle budget; at least one when asked for any).</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        int scaled = Math.Max(1, (int)MathF.Round(n * QualitySettings.particleFraction));
        int cap = ownBudget;
        for (int i = 0; i < scaled && count < cap && Room(); i++) Spawn(cap);
    }

    private bool Room() => budget == null || budget.live < budget.limit;

    private float R(float a, float b) => a + (b - a) * (float)rng.NextDouble();

    /// <summary>The most particles alive at once at the quality level's particle budget.</summary>
    private int ownBudget => Math.Max(1, (int)MathF.Round(Math.Max(1, maxParticles) * QualitySettings.particleFraction));

    private void Spawn(int cap)
    {
        if (count == particles.Length)
        {
            // room for the whole budget at once: an effect's storage grows once, not again on each doubling
            Array.Resize(ref particles, Math.Max(particles.Length * 2, cap));
            Happenings.Count++;
        }
        var t = transform;
        Vector3 dir = shape switch
        {
            ParticleShape.Sphere => RandomDirection(),
            ParticleShape.Point or ParticleShape.Ring => t.forward,
            _ => ConeDirection(t),
        };
        Vector3 offset;
        if (shape == ParticleShape.Ring)
        {
            float a = R(0, MathF.Tau);
            offset = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * shapeRadius;
        }
        else offset = shapeRadius > 0 ? RandomDirection() * (shapeRadius * MathF.Cbrt((float)rng.NextDouble())) : Vector3.Zero;
        var p = new Particle
        {
            position = (worldSpace ? t.position : Vector3.Zero) + (worldSpace ? t.TransformDirection(offset) : offset),
            velocity = (worldSpace ? dir : t.InverseTransformDirection(dir)) * R(startSpeedMin, startSpeedMax),
            age = 0,
            lifetime = MathF.Max(0.01f, R(MathF.Min(startLifetimeMin, startLifetimeMax), MathF.Max(startLifetimeMin, startLifetimeMax))),
            sizeScale = 1f + R(-sizeVariation, sizeVariation),
        };
        particles[count++] = p;
        if (budget != null) budget.live++;
    }

    private Vector3 RandomDirection()
    {
        while (true)
        {
            var v = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    private Vector3 ConeDirection(Transform t)
    {
        float a = Math.Clamp(coneAngle, 0f, 180f) * Mathf.Deg2Rad;
        float cos = 1f - (float)rng.NextDouble() * (1f - MathF.Cos(a));
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = R(0, MathF.Tau);
        var local = new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), -cos);
        return t.TransformDirection(local);
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        if (playing)
        {
            cycleTime += dt;
            emitDebt += Math.Max(0f, emissionRate) * dt * QualitySettings.particleFraction;
            int whole = (int)emitDebt;
            emitDebt -= whole;
            int cap = ownBudget;
            for (int i = 0; i < whole && count < cap && Room(); i++) Spawn(cap);
            if (cycleTime >= Math.Max(0.01f, duration))
            {
                if (loop) { cycleTime = 0; if (burstCount > 0) Emit(burstCount); }
                else playing = false;
            }
        }
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        float keep = Math.Clamp(1f - drag * dt, 0f, 1f);
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            particles[w++] = p;
        }
        if (budget != null) budget.live -= count - w;
        count = w;
    }

    public Color ColorAt(float life01) => Color.Lerp(startColor, endColor, life01);
    public float SizeAt(float life01) => startSize + (endSize - startSize) * Math.Clamp(life01, 0f, 1f);

    internal bool isVisible => enabled && !destroyed && gameObject.live && gameObject.activeInHierarchy && count > 0;
}

/// <summary>
/// How many particles a group of systems (one vehicle's smoke, dust, sparks, flames and lines) may have alive
/// together, by quality level: a system of the group that finds it full makes no new particles until some die.
/// </summary>
public sealed class ParticleBudget(int low, int medium, int high)
{
    public readonly int low = low, medium = medium, high = high;
    /// <summary>The ceiling at the current quality level.</summary>
    public int limit => QualitySettings.GetQualityLevel() switch { 0 => low, 1 => medium, _ => high };
    /// <summary>Particles of the group alive now.</summary>
    public int live { get; internal set; }
}
