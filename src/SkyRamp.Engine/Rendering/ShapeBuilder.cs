using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>Which part of an extruded profile a triangle belongs to (<see cref="ShapeBuilder.Extrude"/>).</summary>
public enum ExtrudePart
{
    /// <summary>The two flat faces at ±half width, the profile's own shape.</summary>
    Side,
    /// <summary>The rounded rims between the side faces and the faces across.</summary>
    Bevel,
    /// <summary>The faces across from one side to the other, one strip per edge of the profile.</summary>
    Edge,
}

/// <summary>An edge of an extruded profile: its two points and the way it faces, in the profile's (z, y) plane.</summary>
public readonly record struct ProfileEdge(Vector2 from, Vector2 to, Vector2 outward);

/// <summary>
/// Solid shapes built in code from triangles: profiles pushed out sideways with rounded edges, shapes turned about an
/// axis, tubes, and cut-outs of a shape's surface inside a box (decals that follow the surface under them). Triangles
/// run counter-clockwise seen from outside. <see cref="ToMesh"/> welds the corners and smooths the normals across
/// edges flatter than an angle, so rounded edges read round and creases stay crisp.
/// </summary>
public sealed class ShapeBuilder
{
    private readonly List<Vector3> corners = new();

    /// <summary>Three corners per triangle.</summary>
    public IReadOnlyList<Vector3> Corners => corners;
    public int triangleCount => corners.Count / 3;
    public bool isEmpty => corners.Count == 0;

    /// <summary>Adds a triangle; one without area is left out.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) return;
        corners.Add(a); corners.Add(b); corners.Add(c);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from outside.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A triangle turned so its face looks along <paramref name="outward"/>.</summary>
    public void Facing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0) Triangle(a, b, c);
        else Triangle(a, c, b);
    }

    /// <summary>A quad a-b-c-d (in order round its rim) turned so its face looks along <paramref name="outward"/>.</summary>
    public void Facing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(c - a, d - b), outward) >= 0) Quad(a, b, c, d);
        else Quad(a, d, c, b);
    }

    /// <summary>Adds another shape's triangles, placed by <paramref name="place"/> (a mirroring place keeps them facing out).</summary>
    public void Add(ShapeBuilder other, Matrix4x4? place = null)
    {
        if (place is not { } m) { corners.AddRange(other.corners); return; }
        bool flip = m.GetDeterminant() < 0;
        var src = other.corners;
        for (int i = 0; i < src.Count; i += 3)
        {
            var a = Vector3.Transform(src[i], m); var b = Vector3.Transform(src[i + 1], m); var c = Vector3.Transform(src[i + 2], m);
            if (flip) Triangle(a, c, b); else Triangle(a, b, c);
        }
    }

    /// <summary>Moves every corner (bends, tapers, swellings); triangles keep their order.</summary>
    public void Warp(Func<Vector3, Vector3> move)
    {
        for (int i = 0; i < corners.Count; i++) corners[i] = move(corners[i]);
    }

    /// <summary>Turns every triangle to face the other way (the inside of a shell).</summary>
    public void Flip()
    {
        for (int i = 0; i < corners.Count; i += 3) (corners[i + 1], corners[i + 2]) = (corners[i + 2], corners[i + 1]);
    }

    /// <summary>Adds each triangle once more facing the other way, so a thin shell shows from both sides.</summary>
    public void AddBackFaces()
    {
        int n = corners.Count;
        for (int i = 0; i < n; i += 3) { corners.Add(corners[i]); corners.Add(corners[i + 2]); corners.Add(corners[i + 1]); }
    }

    public Bounds bounds
    {
        get
        {
            if (corners.Count == 0) return default;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var p in corners) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return new Bounds(min, max);
        }
    }

    // ------------------------------------------------------------------ cut-outs

    /// <summary>
    /// The part of this shape's surface inside the box <paramref name="min"/>…<paramref name="max"/>, cut along the box's
    /// faces, from triangles whose face points within the cone <c>dot(normal, facing) ≥ minDot</c> (every triangle when
    /// <paramref name="facing"/> is zero). A decal laid on it follows the surface exactly.
    /// </summary>
    public ShapeBuilder Clip(Vector3 min, Vector3 max, Vector3 facing = default, float minDot = -1f)
    {
        var result = new ShapeBuilder();
        bool anyWay = facing == Vector3.Zero;
        var dir = anyWay ? Vector3.Zero : Vector3.Normalize(facing);
        var poly = new List<Vector3>(9);
        var next = new List<Vector3>(9);
        for (int i = 0; i < corners.Count; i += 3)
        {
            Vector3 a = corners[i], b = corners[i + 1], c = corners[i + 2];
            var tmin = Vector3.Min(a, Vector3.Min(b, c)); var tmax = Vector3.Max(a, Vector3.Max(b, c));
            if (tmax.X < min.X || tmax.Y < min.Y || tmax.Z < min.Z || tmin.X > max.X || tmin.Y > max.Y || tmin.Z > max.Z) continue;
            if (!anyWay && Vector3.Dot(VecMath.SafeNormalize(Vector3.Cross(b - a, c - a)), dir) < minDot) continue;
            poly.Clear(); poly.Add(a); poly.Add(b); poly.Add(c);
            for (int axis = 0; axis < 3 && poly.Count >= 3; axis++)
            {
                ClipPlane(poly, next, axis, Component(min, axis), keepAbove: true); (poly, next) = (next, poly);
                ClipPlane(poly, next, axis, Component(max, axis), keepAbove: false); (poly, next) = (next, poly);
            }
            for (int k = 1; k + 1 < poly.Count; k++) result.Triangle(poly[0], poly[k], poly[k + 1]);
        }
        return result;
    }

    /// <summary>
    /// Cuts the part of this shape's surface inside a box (from triangles facing within the cone, as
    /// <see cref="Clip"/> takes them) out of the shape and gives it back: the shape keeps the rest, cut along the box's
    /// faces, so the two together cover what the shape covered, once.
    /// </summary>
    public ShapeBuilder Carve(Vector3 min, Vector3 max, Vector3 facing = default, float minDot = -1f)
    {
        var inside = new ShapeBuilder();
        var kept = new List<Vector3>(corners.Count);
        bool anyWay = facing == Vector3.Zero;
        var dir = anyWay ? Vector3.Zero : Vector3.Normalize(facing);
        var poly = new List<Vector3>(9); var next = new List<Vector3>(9); var piece = new List<Vector3>(9);
        void Keep(List<Vector3> p)
        {
            for (int k = 1; k + 1 < p.Count; k++)
                if (Vector3.Cross(p[k] - p[0], p[k + 1] - p[0]).LengthSquared() >= 1e-14f) { kept.Add(p[0]); kept.Add(p[k]); kept.Add(p[k + 1]); }
        }
        for (int i = 0; i < corners.Count; i += 3)
        {
            Vector3 a = corners[i], b = corners[i + 1], c = corners[i + 2];
            var tmin = Vector3.Min(a, Vector3.Min(b, c)); var tmax = Vector3.Max(a, Vector3.Max(b, c));
            bool away = tmax.X < min.X || tmax.Y < min.Y || tmax.Z < min.Z || tmin.X > max.X || tmin.Y > max.Y || tmin.Z > max.Z
                || (!anyWay && Vector3.Dot(VecMath.SafeNormalize(Vector3.Cross(b - a, c - a)), dir) < minDot);
            if (away) { kept.Add(a); kept.Add(b); kept.Add(c); continue; }
            poly.Clear(); poly.Add(a); poly.Add(b); poly.Add(c);
            // peel off what lies below and above the box along each axis in turn; what is left lies inside it
            for (int axis = 0; axis < 3 && poly.Count >= 3; axis++)
            {
                ClipPlane(poly, piece, axis, Component(min, axis), keepAbove: false); Keep(piece);
                ClipPlane(poly, next, axis, Component(min, axis), keepAbove: true); (poly, next) = (next, poly);
                ClipPlane(poly, piece, axis, Component(max, axis), keepAbove: true); Keep(piece);
                ClipPlane(poly, next, axis, Component(max, axis), keepAbove: false); (poly, next) = (next, poly);
            }
            for (int k = 1; k + 1 < poly.Count; k++) inside.Triangle(poly[0], poly[k], poly[k + 1]);
        }
        corners.Clear();
        corners.AddRange(kept);
        return inside;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void ClipPlane(List<Vector3> input, List<Vector3> output, int axis, float at, bool keepAbove)
    {
        output.Clear();
        for (int i = 0; i < input.Count; i++)
        {
            var p = input[i]; var q = input[(i + 1) % input.Count];
            float dp = (Component(p, axis) - at) * (keepAbove ? 1 : -1), dq = (Component(q, axis) - at) * (keepAbove ? 1 : -1);
            if (dp >= 0) output.Add(p);
            if ((dp >= 0) != (dq >= 0))
            {
                var cut = p + (q - p) * (dp / (dp - dq));
                // exactly on the plane, so the pieces cut from two neighbours meet
                if (axis == 0) cut.X = at; else if (axis == 1) cut.Y = at; else cut.Z = at;
                output.Add(cut);
            }
        }
    }

    /// <summary>
    /// A copy pushed <paramref name="metres"/> out along the surface's normals (averaged where triangles meet, so the
    /// copy has no cracks): a decal's lift off the surface under it.
    /// </summary>
    public ShapeBuilder Offset(float metres)
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        for (int i = 0; i < corners.Count; i += 3)
        {
            var n = Vector3.Cross(corners[i + 1] - corners[i], corners[i + 2] - corners[i]);
            for (int k = 0; k < 3; k++)
            {
                var key = Key(corners[i + k]);
                sums[key] = sums.TryGetValue(key, out var s) ? s + n : n;
            }
        }
        var result = new ShapeBuilder();
        for (int i = 0; i < corners.Count; i++) result.corners.Add(corners[i] + VecMath.SafeNormalize(sums[Key(corners[i])]) * metres);
        return result;
    }

    private const float Weld = 1e-4f;
    private static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X / Weld), (int)MathF.Round(p.Y / Weld), (int)MathF.Round(p.Z / Weld));

    // ------------------------------------------------------------------ the mesh

    /// <summary>
    /// The shape as a mesh: corners that meet are welded, and each corner's normal averages the faces around it that
    /// lie within <paramref name="smoothDegrees"/> of its own face (0: every face flat).
    /// </summary>
    public Mesh ToMesh(string name, float smoothDegrees = 40f)
    {
        int tris = corners.Count / 3;
        var faceNormals = new Vector3[tris];
        var around = new Dictionary<(int, int, int), List<int>>();
        for (int t = 0; t < tris; t++)
        {
            var a = corners[t * 3]; var b = corners[t * 3 + 1]; var c = corners[t * 3 + 2];
            faceNormals[t] = Vector3.Cross(b - a, c - a); // area-weighted
            for (int k = 0; k < 3; k++)
            {
                var key = Key(corners[t * 3 + k]);
                if (!around.TryGetValue(key, out var list)) around[key] = list = new List<int>(6);
                list.Add(t);
            }
        }
        float cosLimit = MathF.Cos(smoothDegrees * MathF.PI / 180f);
        var vertices = new List<Vector3>(corners.Count);
        var normals = new List<Vector3>(corners.Count);
        var index = new int[corners.Count];
        var shared = new Dictionary<((int, int, int) at, (int, int, int) normal), int>();
        for (int t = 0; t < tris; t++)
        {
            var own = VecMath.SafeNormalize(faceNormals[t]);
            for (int k = 0; k < 3; k++)
            {
                var p = corners[t * 3 + k];
                var key = Key(p);
                var sum = Vector3.Zero;
                if (smoothDegrees > 0)
                    foreach (var other in around[key])
                        if (Vector3.Dot(VecMath.SafeNormalize(faceNormals[other]), own) >= cosLimit) sum += faceNormals[other];
                var n = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : own;
                var nk = ((int)MathF.Round(n.X * 1000), (int)MathF.Round(n.Y * 1000), (int)MathF.Round(n.Z * 1000));
                if (!shared.TryGetValue((key, nk), out int v))
                {
                    v = vertices.Count;
                    vertices.Add(p); normals.Add(n);
                    shared[(key, nk)] = v;
                }
                index[t * 3 + k] = v;
            }
        }
        return new Mesh(name, vertices.ToArray(), index, normals.ToArray());
    }

    // ------------------------------------------------------------------ shapes

    /// <summary>
    /// A profile in the side plane pushed out across x from −<paramref name="halfWidth"/> to +<paramref name="halfWidth"/>:
    /// <paramref name="outline"/> is a simple polygon of (z, y) points in either winding. Every rim where the side faces
    /// meet the faces across is rounded with radius <paramref name="bevel"/> in <paramref name="steps"/> facets.
    /// <paramref name="into"/> picks the shape each part goes to (for <see cref="ExtrudePart.Edge"/> and
    /// <see cref="ExtrudePart.Bevel"/> with the edge of the profile they run along; the sides get none); null leaves
    /// that part out. Concave outlines (wheel arches) are fine while the bevel stays under their curves' radius;
    /// corners rounded tighter than the bevel are rounded to a point on the side faces.
    /// </summary>
    public static void Extrude(IReadOnlyList<Vector2> outline, float halfWidth, float bevel, int steps, Func<ExtrudePart, ProfileEdge, ShapeBuilder?> into)
    {
        var pts = Clean(outline);
        int n = pts.Count;
        if (n < 3) throw new ArgumentException($"an outline needs three distinct points (got {n})", nameof(outline));
        if (SignedArea(pts) < 0) pts.Reverse();
        // the outline's inward normal at each edge (counter-clockwise: the inside lies to the left)
        var inward = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = pts[(i + 1) % n] - pts[i];
            inward[i] = Vector2.Normalize(new Vector2(-d.Y, d.X));
        }
        bevel = MathF.Max(0f, MathF.Min(bevel, halfWidth * 0.95f));
        if (bevel <= 0f) steps = 0;
        steps = Math.Max(0, steps);
        // the side face is the outline taken in by the bevel: each edge's line moved in, its corners where the lines of
        // neighbouring edges meet. An edge too short for that (a corner rounded tighter than the bevel) would turn
        // round between its corners and fold the face over itself: it is dropped, and its corners go where the lines
        // of the edges before and after it meet (the corner comes to a point on the side face)
        var alive = new bool[n];
        Array.Fill(alive, true);
        Vector2 Dir(int e) => pts[(e + 1) % n] - pts[e];
        Vector2 Meet(int e0, int e1)
        {
            var d0 = Dir(e0); var d1 = Dir(e1);
            var p0 = pts[e0] + inward[e0] * bevel; var p1 = pts[e1] + inward[e1] * bevel;
            float den = d0.X * d1.Y - d0.Y * d1.X;
            // (nearly) in line: the point between the two lines' ends
            if (MathF.Abs(den) < 1e-4f * d0.Length() * d1.Length()) return (p0 + d0 + p1) / 2;
            float t = ((p1.X - p0.X) * d1.Y - (p1.Y - p0.Y) * d1.X) / den;
            return p0 + d0 * t;
        }
        int Before(int e) { for (int k = 1; k < n; k++) if (alive[(e - k + n) % n]) return (e - k + n) % n; return e; }
        int After(int e) { for (int k = 1; k < n; k++) if (alive[(e + k) % n]) return (e + k) % n; return e; }
        if (bevel > 0)
            for (bool dropped = true; dropped;)
            {
                dropped = false;
                int living = alive.Count(a => a);
                for (int e = 0; e < n && living > 3; e++)
                {
                    if (!alive[e] || Vector2.Dot(Meet(e, After(e)) - Meet(Before(e), e), Dir(e)) > 0) continue;
                    alive[e] = false; living--; dropped = true;
                }
            }
        var rim = new Vector2[n];
        var miter = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // vertex i ends edge i − 1 and starts edge i
            int prev = (i - 1 + n) % n, next = i;
            if (!alive[prev]) prev = Before(prev);
            if (!alive[next]) next = After(next);
            var at = bevel > 0 ? Meet(prev, next) : pts[i];
            // a spike at a very sharp corner is cut short
            if (Vector2.Distance(at, pts[i]) > 3f * bevel && alive[(i - 1 + n) % n] && alive[i]) at = pts[i] + Vector2.Normalize(at - pts[i]) * 3f * bevel;
            rim[i] = at;
            miter[i] = bevel > 0 ? (at - pts[i]) / bevel : Vector2.Zero;
        }
        Vector3 At(int ring, int i, float side)
        {
            // ring 0 is the side face's rim, ring `steps` the outline itself, set in by the bevel across x
            float th = steps == 0 ? MathF.PI / 2 : MathF.PI / 2 * ring / steps;
            var p = pts[i] + miter[i] * (bevel * (1f - MathF.Sin(th)));
            float x = halfWidth - bevel * (1f - MathF.Cos(th));
            return new Vector3(x * side, p.Y, p.X);
        }
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            if (into(ExtrudePart.Side, default) is { } faces)
            {
                var face = new List<Vector2>(rim);
                foreach (var (a, b, c) in EarClip(face))
                    faces.Facing(At(0, a, side), At(0, b, side), At(0, c, side), new Vector3(side, 0, 0));
            }
            for (int r = 0; r < steps; r++)
                for (int i = 0; i < n; i++)
                {
                    int j = (i + 1) % n;
                    if (into(ExtrudePart.Bevel, new ProfileEdge(pts[i], pts[j], -inward[i])) is not { } rounded) continue;
                    float th = MathF.PI / 2 * (r + 0.5f) / steps;
                    var outward = new Vector3(side * MathF.Cos(th), -inward[i].Y * MathF.Sin(th), -inward[i].X * MathF.Sin(th));
                    rounded.Facing(At(r, i, side), At(r, j, side), At(r + 1, j, side), At(r + 1, i, side), outward);
                }
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            if (into(ExtrudePart.Edge, new ProfileEdge(pts[i], pts[j], -inward[i])) is not { } across) continue;
            across.Facing(At(steps, i, 1), At(steps, j, 1), At(steps, j, -1), At(steps, i, -1), new Vector3(0, -inward[i].Y, -inward[i].X));
        }
    }

    /// <summary><see cref="Extrude(IReadOnlyList{Vector2}, float, float, int, Func{ExtrudePart, ProfileEdge, ShapeBuilder?})"/> with every part into this shape.</summary>
    public ShapeBuilder Extrude(IReadOnlyList<Vector2> outline, float halfWidth, float bevel = 0f, int steps = 2)
    {
        Extrude(outline, halfWidth, bevel, steps, (_, _) => this);
        return this;
    }

    /// <summary>A box with rounded edges and corners (radius <paramref name="bevel"/>) around <paramref name="center"/>.</summary>
    public ShapeBuilder RoundedBox(Vector3 center, Vector3 size, float bevel, int steps = 2)
    {
        bevel = MathF.Max(0f, MathF.Min(bevel, 0.49f * MathF.Min(size.X, MathF.Min(size.Y, size.Z))));
        var box = new ShapeBuilder();
        box.Extrude(RoundedRect(new Vector2(center.Z, center.Y), new Vector2(size.Z, size.Y), bevel, steps), size.X / 2, bevel, steps);
        Add(box, Matrix4x4.CreateTranslation(center.X, 0, 0));
        return this;
    }

    /// <summary>
    /// A profile turned about the line from <paramref name="from"/> to <paramref name="to"/> in <paramref name="segments"/>
    /// facets: each point is (how far along the line, 0 at <paramref name="from"/> … 1 at <paramref name="to"/>; distance
    /// from it in metres). A <paramref name="closed"/> profile (a tyre's section) makes a ring solid; an open one a
    /// surface whose outside lies on the right of its run (walk it with the outside on your right).
    /// </summary>
    public ShapeBuilder Revolve(Vector3 from, Vector3 to, IReadOnlyList<Vector2> profile, int segments, bool closed)
    {
        segments = Math.Max(3, segments);
        var axis = VecMath.SafeNormalize(to - from);
        float length = (to - from).Length();
        var u = VecMath.SafeNormalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        var pts = new List<Vector2>(profile);
        if (closed && SignedArea(pts) < 0) pts.Reverse();
        Vector3 P(Vector2 p, int s)
        {
            float a = MathF.Tau * s / segments;
            return from + axis * (p.X * length) + (u * MathF.Cos(a) + v * MathF.Sin(a)) * p.Y;
        }
        int edges = closed ? pts.Count : pts.Count - 1;
        for (int i = 0; i < edges; i++)
        {
            var p0 = pts[i]; var p1 = pts[(i + 1) % pts.Count];
            var d = p1 - p0;
            // the section's outward side: to the right of its run (counter-clockwise in (axis, radius))
            var out2 = new Vector2(d.Y, -d.X);
            for (int s = 0; s < segments; s++)
            {
                float am = MathF.Tau * (s + 0.5f) / segments;
                var radial = u * MathF.Cos(am) + v * MathF.Sin(am);
                Facing(P(p0, s), P(p1, s), P(p1, s + 1), P(p0, s + 1), axis * out2.X + radial * out2.Y);
            }
        }
        return this;
    }

    /// <summary>A round bar from <paramref name="a"/> to <paramref name="b"/> with closed ends.</summary>
    public ShapeBuilder Tube(Vector3 a, Vector3 b, float radius, int sides = 6)
    {
        float r = radius;
        return Revolve(a, b, [new(1f, 0f), new(1f, r), new(0f, r), new(0f, 0f)], sides, closed: false);
    }

    /// <summary>A rounded rectangle outline around <paramref name="center"/> (corners of radius <paramref name="radius"/>, each in <paramref name="steps"/> facets).</summary>
    public static List<Vector2> RoundedRect(Vector2 center, Vector2 size, float radius, int steps = 2)
    {
        var h = size / 2;
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(h.X, h.Y)));
        var pts = new List<Vector2>();
        (Vector2 c, float a0)[] corner = [(new(h.X - radius, -h.Y + radius), -MathF.PI / 2), (new(h.X - radius, h.Y - radius), 0f),
            (new(-h.X + radius, h.Y - radius), MathF.PI / 2), (new(-h.X + radius, -h.Y + radius), MathF.PI)];
        foreach (var (c, a0) in corner)
        {
            int k = radius > 0 ? Math.Max(1, steps) : 0;
            for (int s = 0; s <= k; s++)
            {
                float a = a0 + MathF.PI / 2 * (k == 0 ? 0 : s / (float)k);
                pts.Add(center + c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        return Clean(pts);
    }

    // ------------------------------------------------------------------ polygons

    /// <summary>Twice the signed area of a polygon: above 0 when it winds counter-clockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[(i + 1) % p.Count]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a;
    }

    /// <summary>The polygon without repeated points or points on a straight line between their neighbours.</summary>
    private static List<Vector2> Clean(IReadOnlyList<Vector2> src)
    {
        var pts = new List<Vector2>(src.Count);
        foreach (var p in src) if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-10f) pts.Add(p);
        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-10f) pts.RemoveAt(pts.Count - 1);
        for (int i = 0; pts.Count > 3 && i < pts.Count;)
        {
            var a = pts[(i + pts.Count - 1) % pts.Count]; var b = pts[i]; var c = pts[(i + 1) % pts.Count];
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(cross) < 1e-9f && Vector2.Dot(b - a, c - b) > 0) pts.RemoveAt(i); else i++;
        }
        return pts;
    }

    /// <summary>Triangles covering a simple polygon (either winding), by cutting off ears; each comes counter-clockwise.</summary>
    public static List<(int a, int b, int c)> EarClip(IReadOnlyList<Vector2> polygon)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, polygon.Count).ToList();
        if (SignedArea(polygon) < 0) idx.Reverse();
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // a corner on a straight run (cross 0) is cut off as a flat ear once no proper ear is left; a point on an
        // ear's rim does not spoil it (points in a straight line along the outline are common)
        const float Eps = 1e-9f;
        bool Ear(int k, bool flatToo)
        {
            int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
            Vector2 a = polygon[ia], b = polygon[ib], c = polygon[ic];
            float turn = Cross(a, b, c);
            if (turn < -Eps || (!flatToo && turn <= Eps)) return false;
            foreach (int o in idx)
            {
                if (o == ia || o == ib || o == ic) continue;
                var p = polygon[o];
                if (p == a || p == b || p == c) continue;
                if (Cross(a, b, p) > Eps && Cross(b, c, p) > Eps && Cross(c, a, p) > Eps) return false;
            }
            return true;
        }
        while (idx.Count > 3)
        {
            int at = -1;
            for (int k = 0; k < idx.Count && at < 0; k++) if (Ear(k, flatToo: false)) at = k;
            for (int k = 0; k < idx.Count && at < 0; k++) if (Ear(k, flatToo: true)) at = k;
            if (at < 0) break; // no ear left (an outline that crosses itself): the rest as a fan
            int ia = idx[(at + idx.Count - 1) % idx.Count], ib = idx[at], ic = idx[(at + 1) % idx.Count];
            if (MathF.Abs(Cross(polygon[ia], polygon[ib], polygon[ic])) > Eps) result.Add((ia, ib, ic));
            idx.RemoveAt(at);
        }
        for (int k = 1; k + 1 < idx.Count; k++)
            if (MathF.Abs(Cross(polygon[idx[0]], polygon[idx[k]], polygon[idx[k + 1]])) > Eps) result.Add((idx[0], idx[k], idx[k + 1]));
        return result;
    }
}
