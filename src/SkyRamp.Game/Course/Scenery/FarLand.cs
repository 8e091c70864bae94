using System.Numerics;

namespace SkyRamp.Game.Course.Scenery;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;

/// <summary>
/// The land out to the horizon (a kit's <see cref="FarLandData"/>): one ring of far geometry round the course, its
/// inner edge a set distance beyond the route all the way round (the route's outline seen from above, widened), rising from the far ground to a crest whose height wanders round the
/// ring as its form says (jagged mountains, rolling hills, long dunes, flat-topped shelves (ice, mesas), blocks of a city), or a
/// cavern's wall and rock ceiling. One mesh, coloured by vertex, drawn in one call with the lit shader and the fog:
/// the far side melts into the haze as everything else does, and the near side shows its shape.
/// </summary>
internal static class FarLand
{
    /// <summary>The name of the far land's object (under the level's "scenery").</summary>
    public const string Name = "farLand";

    /// <summary>Builds the far land of the level's kit under <paramref name="scenery"/>; null when the kit has none.</summary>
    public static GameObject? Build(Transform scenery, LevelData data, float groundY)
    {
        if (Catalogue.Current.Kits.Kit(data.theme.kit)?.farLand is not { } land) return null;
        var course = new CourseArea(data);
        // the middle of the route's points lies inside its outline, so every bearing from it meets the outline once
        var centre = Vector2.Zero;
        foreach (var p in course.route) centre += new Vector2(p.X, p.Z);
        centre /= course.route.Count;
        var around = course.route.Select(p => new Vector2(p.X, p.Z) - centre).ToList();
        var mesh = Mesh(land, data.theme, a => Reach(around, a) + land.distance, groundY, course.maxY, ThemeKit.SeedOf(data));
        var go = new GameObject(Name, scenery);
        go.transform.localPosition = new Vector3(centre.X, 0f, centre.Y);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(Color.White, Name) { vertexColours = true, unlit = land.unlit };
        // far beyond the shadow map's box
        r.castShadows = r.receiveShadows = false;
        return go;
    }

    /// <summary>How far the points reach from the origin along a bearing (radians from +x towards +z): the farthest
    /// of their distances along it. A point that far plus d along the bearing is at least d from every one of them.</summary>
    internal static float Reach(IReadOnlyList<Vector2> points, float bearing)
    {
        var d = new Vector2(MathF.Cos(bearing), MathF.Sin(bearing));
        float most = 0f;
        foreach (var p in points) most = MathF.Max(most, Vector2.Dot(p, d));
        return most;
    }

    /// <summary>The ring's mesh round the origin: inner edge at <paramref name="inner"/>(bearing) metres, foot at
    /// <paramref name="groundY"/>, crest over <paramref name="roadTop"/> by the data's height range.</summary>
    internal static Mesh Mesh(FarLandData land, ThemeData theme, Func<float, float> inner, float groundY, float roadTop, int seed)
    {
        var b = new Builder(land, theme, groundY, roadTop);
        int n = land.segments;
        if (land.form == "city") City(b, land, n, inner, seed);
        else Ridge(b, land, n, inner, seed);
        if (land.form == "cavern") Ceiling(b, land, n, a => inner(a) + land.depth * CavernWallShare, roadTop, seed);
        return b.ToMesh(Name);
    }

    /// <summary>The share of the depth a cavern's wall takes to reach its ceiling.</summary>
    private const float CavernWallShare = 0.3f;

    /// <summary>How high the crest stands at a fraction of the way round (0 … 1, wrapping), as a share of the height range.</summary>
    internal static float Crest(string form, float t, int seed)
    {
        switch (form)
        {
            case "mountains":
            {
                // ridged noise: sharp peaks and deep passes
                float n = ProceduralTexture.Fbm(t, 0.37f, 7, 3, seed);
                float ridge = 1f - MathF.Abs(2f * n - 1f);
                return Math.Clamp(ridge * ridge * 1.25f, 0f, 1f);
            }
            case "dunes":
            {
                // long smooth swells with a gentle second wave on them
                float n = ProceduralTexture.Fbm(t, 0.61f, 5, 2, seed);
                return Math.Clamp((n - 0.25f) * 2f, 0f, 1f);
            }
            case "shelves":
            {
                // flat shelves broken by steep drops
                float n = ProceduralTexture.Fbm(t, 0.23f, 6, 2, seed);
                float s = Math.Clamp((n - 0.38f) / 0.24f, 0f, 1f);
                return s * s * (3f - 2f * s);
            }
            case "cavern":
                return 1f;
            default: // hills
                return Math.Clamp((ProceduralTexture.Fbm(t, 0.5f, 4, 2, seed) - 0.2f) * 1.6f, 0f, 1f);
        }
    }

    /// <summary>A ring of three rows round the course: the foot on the far ground, a shoulder, the crest.</summary>
    private static void Ridge(Builder b, FarLandData land, int n, Func<float, float> inner, int seed)
    {
        bool cavern = land.form == "cavern";
        float ceilingY = b.roadTop + land.ceiling;
        var rows = new (float radius, float lift)[] { (0f, 0f), (cavern ? 0.12f : 0.45f, 0.6f), (cavern ? CavernWallShare : 1f, 1f) };
        int start = b.Count;
        var rng = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float a = t * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float k = Crest(land.form, t, seed);
            float crest = cavern ? ceilingY : b.roadTop + land.height.X + (land.height.Y - land.height.X) * k;
            foreach (var (radius, lift) in rows)
            {
                // the shoulder wanders a little in and out, so the slopes are not one turned profile
                float wobble = lift is > 0f and < 1f ? ((float)rng.NextDouble() - 0.5f) * 0.2f * land.depth : 0f;
                float y = b.groundY + (crest - b.groundY) * lift;
                b.Add(dir * (inner(a) + radius * land.depth + wobble) + new Vector3(0f, y, 0f), lift >= 1f ? b.CrestColour(k) : b.Blend(lift));
            }
        }
        int per = rows.Length;
        for (int i = 0; i < n; i++)
        {
            int a = start + i * per, c = start + (i + 1) % n * per;
            for (int r = 0; r + 1 < per; r++)
            {
                // counter-clockwise seen from inside the ring
                b.Triangle(a + r, c + r, c + r + 1);
                b.Triangle(a + r, c + r + 1, a + r + 1);
            }
        }
    }

    /// <summary>Blocks round the course, each its own height with a flat roof; walls between neighbours of two heights.</summary>
    private static void City(Builder b, FarLandData land, int n, Func<float, float> inner, int seed)
    {
        var rng = new Random(seed);
        var heights = new float[n];
        var shares = new float[n];
        for (int i = 0; i < n; i++)
        {
            // towers here and there over a lower town, clustered by the noise
            float k = Math.Clamp(ProceduralTexture.Noise(i / (float)n, 0.5f, 9, seed) * 0.7f + (float)rng.NextDouble() * 0.5f - 0.1f, 0f, 1f);
            shares[i] = k;
            heights[i] = b.roadTop + land.height.X + (land.height.Y - land.height.X) * k;
        }
        // each block stands square to its bearing: its face at the nearer of its two edges' reaches
        var near = new float[n];
        for (int i = 0; i < n; i++) near[i] = MathF.Max(inner(i / (float)n * MathF.Tau), inner((i + 1) % n / (float)n * MathF.Tau));
        Vector3 P(int i, float r, float y) { float a = i / (float)n * MathF.Tau; return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r); }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float h = heights[i], face = near[i], outer = face + land.depth, faceNext = near[j];
            var foot = b.Blend(0f);
            var top = b.CrestColour(shares[i]);
            // the face towards the course
            b.Quad(P(i, face, b.groundY), P(j, face, b.groundY), P(j, face, h), P(i, face, h), foot, foot, top, top);
            // the roof
            b.Quad(P(i, face, h), P(j, face, h), P(j, outer, h), P(i, outer, h), top, top, top, top);
            // the side between this block and the next, where one stands taller or nearer than the other: the part of
            // either block the other does not hide, facing it
            float hn = heights[j];
            if (h > hn || face < faceNext) b.Quad(P(j, face, b.groundY), P(j, outer, b.groundY), P(j, outer, h), P(j, face, h), foot, foot, top, top);
            if (hn > h || faceNext < face) b.Quad(P(j, faceNext + land.depth, b.groundY), P(j, faceNext, b.groundY), P(j, faceNext, hn), P(j, faceNext + land.depth, hn), foot, foot, b.CrestColour(shares[j]), b.CrestColour(shares[j]));
        }
    }

    /// <summary>A cavern's rock ceiling over the whole ring, rocks hanging from it (never lower than half its height over the road).</summary>
    private static void Ceiling(Builder b, FarLandData land, int n, Func<float, float> radius, float roadTop, int seed)
    {
        float top = roadTop + land.ceiling;
        const int rings = 4;
        int centre = b.Add(new Vector3(0f, top, 0f), b.Blend(1f));
        int first = b.Count;
        for (int k = 1; k <= rings; k++)
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)n, a = t * MathF.Tau, r = radius(a) * k / rings;
                // rocks hang from the inner rings; the outer ring meets the wall's crest
                float hang = k < rings ? ProceduralTexture.Fbm(t, k * 0.21f, 8, 2, seed + 7) : 0f;
                hang = MathF.Max(0f, hang - 0.35f) / 0.65f;
                float y = top - hang * land.ceiling * 0.5f;
                b.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), b.Blend(1f - hang * 0.6f));
            }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // seen from below
            b.Triangle(centre, first + i, first + j);
            for (int k = 0; k + 1 < rings; k++)
            {
                int a = first + k * n + i, c = first + k * n + j, a2 = a + n, c2 = c + n;
                b.Triangle(a, c2, c);
                b.Triangle(a, a2, c2);
            }
        }
    }

    /// <summary>Vertices, colours and triangles of the far land.</summary>
    private sealed class Builder(FarLandData land, ThemeData theme, float groundY, float roadTop)
    {
        public readonly float groundY = groundY, roadTop = roadTop;
        private readonly Color foot = land.foot.Of(theme), crest = land.crest.Of(theme);
        private readonly Color? cap = land.cap?.Of(theme);
        private readonly List<Vector3> vertices = new();
        private readonly List<Color> colours = new();
        private readonly List<int> triangles = new();
        public int Count => vertices.Count;

        public Color Blend(float k) => Color.Lerp(foot, crest, k);
        /// <summary>The crest's colour at a share of the height range: the cap's above <see cref="FarLandData.capFrom"/>.</summary>
        public Color CrestColour(float share) => cap is { } c && share >= land.capFrom ? c : crest;

        public int Add(Vector3 p, Color c) { vertices.Add(p); colours.Add(c); return vertices.Count - 1; }
        public void Triangle(int a, int b, int c) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }

        /// <summary>A quad of its own four vertices a-b-c-d, counter-clockwise seen from the side it shows.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
        {
            int i = Add(a, ca); Add(b, cb); Add(c, cc); Add(d, cd);
            Triangle(i, i + 1, i + 2); Triangle(i, i + 2, i + 3);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name, vertices.ToArray(), triangles.ToArray());
            m.SetColours(colours.ToArray());
            return m;
        }
    }
}
