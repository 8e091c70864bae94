using System.Numerics;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;

/// <summary>
/// Where the course's slabs meet, and the looks cut to meet there. The level files lay a bend as straight slabs
/// turned a few degrees each, overlapping so their colliders leave no gap, and a bend's slabs a metre wider than
/// the straights. Drawn as they are, the overlapping tops flicker (or, sunk apart, show a step across the road)
/// and the kerbs jog sideways at every join. So at each join both slabs' looks end on one mitre plane, halfway
/// between their directions, at the narrower of the two widths (a wider slab's look tapers to it). Only the look
/// changes: the colliders stay as the file puts them, so the drive is the same.
/// </summary>
internal static class SlabJoins
{
    /// <summary>One end of a slab's look, in the slab's own frame: the mitre plane (a point on the top's centre line,
    /// a normal pointing out of the slab) and the half width there.</summary>
    internal readonly record struct Cut(Vector3 point, Vector3 normal, float halfWidth)
    {
        /// <summary>The end's z at a point (x, y) of the slab's cross-section: where the plane passes.</summary>
        public float ZAt(float x, float y) => point.Z - ((x - point.X) * normal.X + (y - point.Y) * normal.Y) / normal.Z;
    }

    /// <summary>Both ends of a slab's look: <c>back</c> at −z, <c>front</c> at +z; null where the slab ends freely.</summary>
    internal sealed class Ends
    {
        public Cut? back, front;
        /// <summary>The slab met at each end (its index into the piece list, and whether it is met at its front).</summary>
        public (int piece, bool front)? backTo, frontTo;
        /// <summary>Where the kerbs' stripes stand at this slab's ends, so they run on through the joins (see <see cref="KerbRuns"/>).</summary>
        public KerbRun kerbs;
    }

    /// <summary>
    /// The stripes of a slab's kerbs as part of a run of joined slabs: along the kerb on the −x side (<c>left</c>) and the
    /// +x side (<c>right</c>) the stripe position in metres is <c>start + sign · (z − zRef)</c>, <c>zRef</c> being where that
    /// kerb's line crosses the end the run comes in by, and <c>sign</c> +1 when the run goes towards +z.
    /// </summary>
    internal readonly record struct KerbRun(float sign, float startLeft, float refLeft, float startRight, float refRight)
    {
        public float At(bool right, float z) => right ? startRight + sign * (z - refRight) : startLeft + sign * (z - refLeft);
    }

    private const float MaxTurn = 30f;       // degrees between two slabs that still join
    private const float LineMiss = 0.05f;    // metres two top centre lines may pass apart at a join
    private const float EndReach = 3f;       // how far inside a slab's end a join may lie (a bend's overlap)

    /// <summary>The joins of a level's drivable slabs (platforms and ramps with kerbs), by index into the piece list.</summary>
    public static Dictionary<int, Ends> Find(IReadOnlyList<PieceData> pieces)
    {
        var slabs = new List<(int index, Vector3 top, Vector3 axis, Quaternion turn, Vector3 size)>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.type is not (PieceTypes.Platform or PieceTypes.Ramp) || p.size is not { } s || s.X <= LevelTemplates.KerbedWidth) continue;
            var q = ContentFormat.Rotation(p.rotation);
            slabs.Add((i, p.position + VecMath.Rotate(q, new Vector3(0, s.Y / 2, 0)), VecMath.Rotate(q, Vector3.UnitZ), q, s));
        }
        var best = new Dictionary<(int slab, int end), (float miss, Vector3 point, Vector3 normal, float halfWidth, (int slab, int end) other)>();
        for (int a = 0; a < slabs.Count; a++)
            for (int b = a + 1; b < slabs.Count; b++)
                foreach (int ea in (ReadOnlySpan<int>)[-1, 1])
                    foreach (int eb in (ReadOnlySpan<int>)[-1, 1])
                    {
                        var A = slabs[a]; var B = slabs[b];
                        var outA = A.axis * ea;   // out of A through its end
                        var intoB = -B.axis * eb; // into B from its end
                        if (Vector3.Dot(outA, intoB) < MathF.Cos(MaxTurn * Mathf.Deg2Rad)) continue;
                        if (!Meet(A.top, A.axis, A.size.Z / 2 * ea, B.top, B.axis, B.size.Z / 2 * eb, out var point, out float miss)) continue;
                        var normal = MitreNormal(outA, intoB, VecMath.Rotate(A.turn, Vector3.UnitY), VecMath.Rotate(B.turn, Vector3.UnitY));
                        float halfWidth = MathF.Min(A.size.X, B.size.X) / 2;
                        Keep(best, (a, ea), (miss, point, normal, halfWidth, (b, eb)));
                        Keep(best, (b, eb), (miss, point, -normal, halfWidth, (a, ea)));
                    }
        var ends = new Dictionary<int, Ends>();
        foreach (var ((slab, end), j) in best)
        {
            var S = slabs[slab];
            var inv = Quaternion.Inverse(S.turn);
            var centre = pieces[S.index].position;
            var cut = new Cut(VecMath.Rotate(inv, j.point - centre), VecMath.Rotate(inv, j.normal), j.halfWidth);
            if (!ends.TryGetValue(S.index, out var e)) ends[S.index] = e = new Ends();
            var to = (slabs[j.other.slab].index, j.other.end > 0);
            if (end > 0) { e.front = cut; e.frontTo = to; } else { e.back = cut; e.backTo = to; }
        }
        return ends;
    }

    /// <summary>
    /// Lays the kerbs' stripes along each run of joined slabs (<see cref="Ends.kerbs"/>), so they run on through the
    /// joins instead of starting afresh on every slab: a run is followed from a slab with a free end, each kerb's stripe
    /// position carried on by the length of that kerb's line on each slab (the outer kerb of a bend is the longer).
    /// <paramref name="inset"/> is how far a kerb's line lies inside the slab's edge, <paramref name="lift"/> its height above the top.
    /// </summary>
    public static void KerbRuns(IReadOnlyList<PieceData> pieces, Dictionary<int, Ends> ends, float inset, float lift)
    {
        var done = new HashSet<int>();
        // runs with a free end first (their stripes start there), then closed loops from any slab
        foreach (bool loops in (ReadOnlySpan<bool>)[false, true])
            foreach (var (start, e) in ends)
            {
                if (done.Contains(start)) continue;
                bool comeByBack;
                if (e.backTo == null) comeByBack = true;
                else if (e.frontTo == null) comeByBack = false;
                else if (loops) comeByBack = true;
                else continue;
                float left = 0f, right = 0f; // along the run's own left and right kerbs
                int at = start;
                while (ends.TryGetValue(at, out var s) && done.Add(at))
                {
                    var size = pieces[at].size!.Value;
                    float hz = size.Z / 2, y = size.Y / 2 + lift;
                    float sign = comeByBack ? 1f : -1f;
                    var (inCut, outCut) = comeByBack ? (s.back, s.front) : (s.front, s.back);
                    // the run's left kerb is the slab's −x kerb when it goes towards +z, its +x kerb the other way
                    float Line(Cut? cut, bool plusX) => (plusX ? 1f : -1f) * ((cut?.halfWidth ?? size.X / 2) - inset);
                    float Z(Cut? cut, bool plusX, bool isIn) => cut is { } c ? c.ZAt(Line(cut, plusX), y) : (isIn ? -sign : sign) * hz;
                    float refMinus = Z(inCut, false, true), refPlus = Z(inCut, true, true);
                    float lenMinus = MathF.Abs(Z(outCut, false, false) - refMinus), lenPlus = MathF.Abs(Z(outCut, true, false) - refPlus);
                    if (comeByBack) { s.kerbs = new KerbRun(sign, left, refMinus, right, refPlus); left += lenMinus; right += lenPlus; }
                    else { s.kerbs = new KerbRun(sign, right, refMinus, left, refPlus); left += lenPlus; right += lenMinus; }
                    if ((comeByBack ? s.frontTo : s.backTo) is not { } next) break;
                    at = next.piece;
                    comeByBack = !next.front;
                }
            }
    }

    /// <summary>
    /// The plane both ends share, as its normal from A into B. Tops in one plane are cut halfway between the slabs'
    /// directions; tops that tilt apart (a ramp's foot or lip) along the line where the two tops cross, so their
    /// edges meet all the way across, the kerbs' tops too (they cross on the same plane, higher up).
    /// </summary>
    private static Vector3 MitreNormal(Vector3 outA, Vector3 intoB, Vector3 upA, Vector3 upB)
    {
        var hinge = Vector3.Cross(upA, upB);
        if (hinge.LengthSquared() < 1e-6f) return Vector3.Normalize(outA + intoB);
        var n = Vector3.Normalize(Vector3.Cross(Vector3.Normalize(hinge), upA + upB));
        return Vector3.Dot(n, outA) < 0 ? -n : n;
    }

    private static void Keep(Dictionary<(int, int), (float miss, Vector3, Vector3, float, (int, int))> best, (int, int) key, (float miss, Vector3, Vector3, float, (int, int)) join)
    {
        if (!best.TryGetValue(key, out var had) || join.miss < had.miss) best[key] = join;
    }

    /// <summary>
    /// Whether two top centre lines meet near the given ends (<paramref name="endA"/>, <paramref name="endB"/>: the
    /// ends' signed distances from each top's middle), and where. Crossing lines meet where they pass closest;
    /// lines in one line (two straights in a row) meet halfway between the ends.
    /// </summary>
    private static bool Meet(Vector3 a, Vector3 da, float endA, Vector3 b, Vector3 db, float endB, out Vector3 point, out float miss)
    {
        point = default; miss = float.MaxValue;
        var w = a - b;
        float c = Vector3.Dot(da, db), d = Vector3.Dot(da, w), e = Vector3.Dot(db, w);
        float denom = 1f - c * c;
        if (denom < 1e-5f)
        {
            // parallel: one line, and the ends close together
            var ea = a + da * endA; var eb = b + db * endB;
            var off = w - da * d;
            miss = off.Length();
            if (miss > LineMiss || Vector3.Distance(ea, eb) > 1f) return false;
            point = (ea + eb) / 2;
            return true;
        }
        float t = (c * e - d) / denom, s = (e - c * d) / denom;
        var pa = a + da * t; var pb = b + db * s;
        miss = Vector3.Distance(pa, pb);
        if (miss > LineMiss || !NearEnd(t, endA) || !NearEnd(s, endB)) return false;
        point = (pa + pb) / 2;
        return true;
    }

    private static bool NearEnd(float t, float end) => t * MathF.Sign(end) is var along && along <= MathF.Abs(end) + 0.3f && along >= MathF.Abs(end) - EndReach;

    /// <summary>
    /// A box of the slab's frame cut to its ends: its cross-section spans <paramref name="x0"/>…<paramref name="x1"/>
    /// across (each a function of the end's half width) and <paramref name="y0"/>…<paramref name="y1"/> up; a cut end
    /// lies on its mitre plane, a free end at ±<paramref name="halfLength"/>.
    /// </summary>
    public static Mesh Piece(string name, Ends ends, float halfLength, float halfWidth, Func<float, float> x0, Func<float, float> x1, float y0, float y1)
    {
        float wb = ends.back?.halfWidth ?? halfWidth, wf = ends.front?.halfWidth ?? halfWidth;
        Vector3 At(float x, float y, bool front)
        {
            var cut = front ? ends.front : ends.back;
            return new Vector3(x, y, cut is { } c ? c.ZAt(x, y) : front ? halfLength : -halfLength);
        }
        // corners by (x side, y side, end): -1 / +1 each
        Vector3 P(int sx, int sy, int sz)
        {
            bool front = sz > 0;
            float w = front ? wf : wb;
            return At(sx < 0 ? x0(w) : x1(w), sy < 0 ? y0 : y1, front);
        }
        var m = new MeshBuilder();
        m.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // front
        m.AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // back
        m.AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +x side
        m.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // −x side
        m.AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // top
        m.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // bottom
        return m.ToMesh(name);
    }
}
