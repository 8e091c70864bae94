using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// Keeps a subject in sight of a camera: whatever stands between the camera and the subject (a tree, a glowing
/// arch, a see-through pane, a deck) fades out of the way while it does and back in afterwards. Each frame it
/// casts two lines from the camera, to the subject's middle and to its top, against the boxes of the drawn pieces;
/// pieces larger than <see cref="largestRadius"/> that lie flat (the far ground, merged slabs) and the subject's own
/// stay as they are. Put it on the camera's object (or a parent of it); switched off or without a subject it gives every
/// faded piece back its look.
/// </summary>
[ExecutionOrder(150)] // after the cameras have moved for the frame
public sealed class OccluderFade : Behaviour
{
    /// <summary>What must stay in sight (its renderers never fade).</summary>
    public Transform? target;
    /// <summary>The subject's middle and top, above its origin, in metres.</summary>
    public float middleHeight = 0.6f, topHeight = 1.3f;
    /// <summary>How much of a piece in the way still shows.</summary>
    public float fadedAlpha = 0.22f;
    /// <summary>Seconds a piece takes to give way (quickly: the car must not vanish for long) and to come back.</summary>
    public float fadeOutSeconds = 0.06f, fadeInSeconds = 0.35f;
    /// <summary>Pieces whose bounding sphere is larger than this (metres) never fade.</summary>
    public float largestRadius = 30f;
    /// <summary>Metres of the lines' far ends left out, around the subject itself (what touches it does not hide it).</summary>
    public float subjectClearance = 0.8f;

    private Camera? view;
    /// <summary>The pieces faded now (or still coming back), each with whether it stands in the way this frame.</summary>
    private readonly Dictionary<Renderer, bool> faded = new();
    private readonly List<Renderer> done = new();

    /// <summary>How many pieces are faded (or still fading back) this frame.</summary>
    public int fadedCount => faded.Count;

    protected internal override void Awake() => view = GetComponentInChildren<Camera>(true);

    protected internal override void OnDisable() => GiveBackAll();
    protected internal override void OnDestroy() => GiveBackAll();

    protected internal override void LateUpdate()
    {
        var t = target;
        if (t == null || t.destroyed || !t.gameObject.activeInHierarchy || view == null || view.destroyed) { GiveBackAll(); return; }
        var eye = view.transform.position;
        var subject = t.position;
        var up = Vector3.UnitY;
        Span<Vector3> ends = stackalloc Vector3[2];
        ends[0] = subject + up * middleHeight;
        ends[1] = subject + up * topHeight;
        // the lines stop short of the subject, and the search is bounded by their box grown by the largest piece
        for (int i = 0; i < ends.Length; i++)
        {
            var d = ends[i] - eye;
            float len = d.Length();
            ends[i] = len > subjectClearance ? eye + d * ((len - subjectClearance) / len) : eye;
        }
        var lo = Vector3.Min(eye, Vector3.Min(ends[0], ends[1])) - new Vector3(largestRadius);
        var hi = Vector3.Max(eye, Vector3.Max(ends[0], ends[1])) + new Vector3(largestRadius);

        foreach (var key in faded.Keys) done.Add(key);
        foreach (var r in done) faded[r] = false;
        done.Clear();
        foreach (var r in Renderer.all)
        {
            if (r is not MeshRenderer mr || r.combined || !r.isVisible) continue;
            var p = r.transform.position;
            if (p.X < lo.X || p.Y < lo.Y || p.Z < lo.Z || p.X > hi.X || p.Y > hi.Y || p.Z > hi.Z) continue;
            var (c, rad) = mr.worldBoundingSphere;
            if (rad > largestRadius && !Upright(mr)) continue;
            if (!Crosses(mr, eye, ends[0], c, rad) && !Crosses(mr, eye, ends[1], c, rad)) continue;
            if (r.transform.IsChildOf(t)) continue;
            faded[r] = true;
        }

        float dt = Time.unscaledDeltaTime;
        float low = Math.Clamp(fadedAlpha, 0f, 1f);
        float outStep = fadeOutSeconds > 0f ? dt / fadeOutSeconds * (1f - low) : 1f;
        float inStep = fadeInSeconds > 0f ? dt / fadeInSeconds * (1f - low) : 1f;
        foreach (var (r, inWay) in faded)
        {
            if (r.destroyed) { done.Add(r); continue; }
            r.fade = Mathf.MoveTowards(r.fade, inWay ? low : 1f, inWay ? outStep : inStep);
            if (!inWay && r.fade >= 1f) { r.fade = 1f; done.Add(r); }
        }
        foreach (var r in done) faded.Remove(r);
        done.Clear();
    }

    /// <summary>
    /// Whether a piece stands taller than it is wide (a spire, a tower): such a piece fades however large it is, since
    /// a car falling past it would vanish behind it; what lies flat (the far ground, merged slabs) never does.
    /// </summary>
    private static bool Upright(MeshRenderer r)
    {
        var s = (r.mesh.bounds.max - r.mesh.bounds.min) * r.transform.lossyScale;
        return MathF.Abs(s.Y) > MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
    }

    private void GiveBackAll()
    {
        foreach (var r in faded.Keys) if (!r.destroyed) r.fade = 1f;
        faded.Clear();
    }

    /// <summary>
    /// Whether the segment a–b passes through what the renderer can cover: its mesh's box in its own axes, and there
    /// within its bounding sphere (centre <paramref name="c"/>, radius <paramref name="radius"/>) — a round crown does
    /// not fill its box's corners.
    /// </summary>
    internal static bool Crosses(MeshRenderer r, Vector3 a, Vector3 b, Vector3 c, float radius)
    {
        if (!NearSegment(a, b, c, radius)) return false;
        if (!Matrix4x4.Invert(r.transform.localToWorldMatrix, out var toLocal)) return false;
        if (!ClipToBox(Vector3.Transform(a, toLocal), Vector3.Transform(b, toLocal), r.mesh.bounds.min, r.mesh.bounds.max, out float t0, out float t1)) return false;
        var d = b - a;
        return NearSegment(a + d * t0, a + d * t1, c, radius);
    }

    /// <summary>Whether a sphere reaches the segment a–b.</summary>
    internal static bool NearSegment(Vector3 a, Vector3 b, Vector3 c, float radius)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float k = l2 > 1e-12f ? Math.Clamp(Vector3.Dot(c - a, ab) / l2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(a + ab * k, c) <= radius * radius;
    }

    /// <summary>The slab test: the part (t0 … t1 of 0 … 1) of the segment a–b inside the box min–max, if any.</summary>
    public static bool ClipToBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        var d = b - a;
        t0 = 0f; t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i], v = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float u0 = (lo - o) / v, u1 = (hi - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            if (u0 > t0) t0 = u0;
            if (u1 < t1) t1 = u1;
            if (t0 > t1) return false;
        }
        return true;
    }
}
