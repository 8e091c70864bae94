using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// Where a wheel went while it slid: one stripe per <see cref="SkidTrack"/>, laid as flat quads a hair above the
/// surface, that stay put in the world and fade out over the last third of <see cref="lifetime"/>. The marks live in a
/// ring of <see cref="capacity"/> segments made when the component wakes: a new mark over a full ring takes the oldest
/// one's place, so laying marks never allocates. Drawn blended over the world, before trails and particles.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    internal static List<SkidMarks> all => RenderRegistry.Current.skidMarks;

    /// <summary>Segments kept at most (read when the component wakes).</summary>
    public int capacity = 512;
    /// <summary>Seconds of game time a mark lasts.</summary>
    public float lifetime = 20f;
    /// <summary>A stripe grows by a segment once its wheel has moved this far (metres).</summary>
    public float segmentLength = 0.3f;
    /// <summary>A wheel that moved farther than this since its last point (a jump, a respawn) starts a new stripe.</summary>
    public float breakDistance = 3f;
    /// <summary>Height of the marks over the surface, against the surface's own flicker.</summary>
    public float lift = 0.025f;
    public Color color = new(0.06f, 0.06f, 0.07f, 0.7f);

    /// <summary>One quad of a stripe: from the edge a0–a1 to the edge b0–b1, laid at game time <see cref="born"/>.</summary>
    public struct Segment
    {
        public Vector3 a0, a1, b0, b1;
        public float born, alphaA, alphaB;
    }

    private Segment[] segments = [];
    private int next, count;
    private float clock;

    /// <summary>Marks on show.</summary>
    public int segmentCount => count;
    /// <summary>The marks on show, in the ring's order.</summary>
    public ReadOnlySpan<Segment> Segments => segments.AsSpan(0, count);
    internal float Clock => clock;

    internal protected override void OnAttached() => all.Add(this);
    internal protected override void OnRemoved() => all.Remove(this);

    protected internal override void Awake()
    {
        if (segments.Length == 0) segments = new Segment[Math.Max(1, capacity)];
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (dt > 0f) clock += dt;
    }

    /// <summary>Forgets every mark.</summary>
    public void Clear() { count = 0; next = 0; }

    /// <summary>
    /// A wheel at <paramref name="point"/> on a surface facing <paramref name="normal"/>, rolling along
    /// <paramref name="along"/>, leaves a mark <paramref name="width"/> wide at <paramref name="strength"/> (0…1, how
    /// dark). Call it every frame the wheel slides; <see cref="Lift"/> when it stops.
    /// </summary>
    public void Mark(ref SkidTrack track, Vector3 point, Vector3 normal, Vector3 along, float width, float strength)
    {
        if (segments.Length == 0) Awake();
        if (!Finite(point) || !Finite(normal) || !Finite(along)) { track = default; return; }
        var n = VecMath.SafeNormalize(normal);
        if (n == Vector3.Zero) n = Vector3.UnitY;
        var side = VecMath.SafeNormalize(Vector3.Cross(along, n));
        if (side == Vector3.Zero) { track = default; return; }
        var p = point + n * lift;
        var half = side * (MathF.Max(0.02f, width) * 0.5f);
        float a = Math.Clamp(strength, 0f, 1f);
        if (!track.down || Vector3.DistanceSquared(track.point, p) > breakDistance * breakDistance)
        {
            track = new SkidTrack { down = true, point = p, half = half, strength = a };
            return;
        }
        if (Vector3.DistanceSquared(track.point, p) < segmentLength * segmentLength) return;
        segments[next] = new Segment
        {
            a0 = track.point - track.half, a1 = track.point + track.half,
            b0 = p - half, b1 = p + half,
            born = clock, alphaA = track.strength, alphaB = a,
        };
        next = (next + 1) % segments.Length;
        if (count < segments.Length) count++;
        track.point = p; track.half = half; track.strength = a;
    }

    /// <summary>The wheel stopped sliding (or left the ground): its stripe ends where it is.</summary>
    public static void Lift(ref SkidTrack track) => track.down = false;

    /// <summary>0…1: how much of a mark laid at <paramref name="born"/> still shows (full for two thirds of its life).</summary>
    internal float Fade(float born)
    {
        float age = clock - born, life = MathF.Max(0.01f, lifetime);
        if (age >= life) return 0f;
        float k = (life - age) / (life / 3f);
        return k >= 1f ? 1f : k;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal bool isVisible => enabled && !destroyed && gameObject.live && gameObject.activeInHierarchy && count > 0;
}

/// <summary>Where one wheel's stripe of <see cref="SkidMarks"/> has got to.</summary>
public struct SkidTrack
{
    internal bool down;
    internal Vector3 point, half;
    internal float strength;
    /// <summary>Whether the wheel is laying a stripe now.</summary>
    public readonly bool marking => down;
}
