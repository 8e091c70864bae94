using System.Numerics;

namespace SkyRamp.Game.Course.Scenery;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;

/// <summary>Where a kind of set piece stands: on the far ground, floating at the course's height, or high in the sky.</summary>
internal enum Zone
{
    /// <summary>On the far ground below the course.</summary>
    Ground,
    /// <summary>On the far ground, tall enough that its top rises to about the course's height (mesas, peaks, towers on the horizon).</summary>
    Backdrop,
    /// <summary>Floating just below the course's height (islands, candy clouds).</summary>
    Course,
    /// <summary>Standing on a small floating islet of the kit's ground beside the course (trees, cacti, houses), where the chase camera sees it.</summary>
    Islet,
    /// <summary>High above the course (storm clouds).</summary>
    Sky,
}

/// <summary>
/// One kind of set piece: a mesh and a material shared by every copy (the renderer draws them as one instanced
/// batch), how many, how big, and where.
/// </summary>
internal sealed record PropKind(string name, Mesh mesh, Material material, int count, float minScale, float maxScale,
    float minDistance, float maxDistance, Zone zone = Zone.Ground, Vector3 shape = default, float yJitter = 0f)
{
    /// <summary>Scale of one copy by axis, times the random size (default: uniform).</summary>
    public Vector3 axes => shape == default ? Vector3.One : shape;
}

/// <summary>The light and air of a kit: the grade, the sun's strength, the clouds' tint, how the ground is drawn and
/// where the fog begins (metres from the view; it is thickest at the distance the level's fog density gives).</summary>
internal sealed record KitLook(ColourGrade grade, float sunIntensity, Color cloudTint, GroundKind ground, float groundTileMetres = 24f,
    bool groundUnlit = false, float sunDisc = 1f, float groundDrop = 70f, float roadShade = 0.62f, float fogStart = 70f, bool skyTraffic = true);

/// <summary>
/// A level's world: the kit named by its theme places its set pieces with a generator seeded by the level, so every
/// build of a level looks the same. Nothing here has a collider, and nothing stands on the course: every copy keeps
/// clear of the route and of the course's pieces.
/// </summary>
public static class ThemeKit
{
    /// <summary>The name of the object holding the kit's pieces (under the level's "scenery").</summary>
    public const string RootName = "kit";

    /// <summary>Metres every piece keeps from the route and from the course's pieces, beyond its own size.</summary>
    public const float Clearance = KitChecks.SceneryClearance;

    internal static KitLook Look(ThemeData theme) => Kits.Look(theme);

    /// <summary>Builds the kit's pieces under <paramref name="scenery"/>; returns the kit's root.</summary>
    public static GameObject Build(Transform scenery, LevelData data, float groundY, Material isletGround)
    {
        var root = new GameObject(RootName, scenery);
        isletMaterial = isletGround;
        var course = new CourseArea(data);
        var rng = new Random(SeedOf(data));
        var kinds = Kits.Props(data.theme.kit, data.theme);
        foreach (var kind in kinds)
            if (kind.count > 0) Place(root.transform, kind, course, rng, groundY);
        Kits.Extras(data.theme.kit, root.transform, data.theme, course, groundY);
        return root;
    }

    /// <summary>The generator's seed: the level's number and its kit, so two levels of one kit differ.</summary>
    internal static int SeedOf(LevelData data)
    {
        int h = data.number * 7919;
        foreach (char c in data.theme.kit) h = h * 31 + c;
        return h;
    }

    [ThreadStatic] private static Material? isletMaterial;
    private static Mesh Islet => isletMesh ??= ProceduralMesh.Lathe("islet", [new(0f, -1f), new(0.45f, -0.55f), new(0.85f, -0.12f), new(1f, 0f), new(0.96f, 0.05f)], 9, 0.18f, 13);
    private static Mesh? isletMesh;

    private static void Place(Transform root, PropKind kind, CourseArea course, Random rng, float groundY)
    {
        int placed = 0;
        for (int attempt = 0; attempt < kind.count * 12 && placed < kind.count; attempt++)
        {
            float size = kind.minScale + (float)rng.NextDouble() * (kind.maxScale - kind.minScale);
            var scale = kind.axes * size;
            float radius = FootprintRadius(kind.mesh, scale);
            float isletRadius = MathF.Max(5f, radius * 1.3f + 1.5f);
            if (kind.zone == Zone.Islet) radius = isletRadius;
            // around a point of the route, at a random bearing and distance
            var anchor = course.route[rng.Next(course.route.Count)];
            float a = (float)(rng.NextDouble() * Math.PI * 2), d = kind.minDistance + (float)rng.NextDouble() * (kind.maxDistance - kind.minDistance);
            var xz = new Vector2(anchor.X + MathF.Cos(a) * d, anchor.Z + MathF.Sin(a) * d);
            float jitter = ((float)rng.NextDouble() * 2f - 1f) * kind.yJitter;
            float y = kind.zone switch
            {
                Zone.Ground => groundY - kind.mesh.bounds.min.Y * scale.Y,
                Zone.Course => course.minY - 6f - kind.mesh.bounds.max.Y * scale.Y + jitter,
                Zone.Islet => course.minY - 3f - MathF.Abs(jitter),
                Zone.Backdrop => groundY - kind.mesh.bounds.min.Y * scale.Y,
                _ => course.maxY + 40f - kind.mesh.bounds.min.Y * scale.Y + MathF.Abs(jitter), // clouds never reach down to the course
            };
            float yaw = (float)rng.NextDouble() * 360f;
            if (kind.zone != Zone.Sky && !course.IsClear(xz, radius)) continue;
            if (kind.zone == Zone.Backdrop)
            {
                // tall enough to stand up on the horizon beside the course: its top between a little below and well above the track
                float top = course.minY - 15f + (float)rng.NextDouble() * 60f;
                scale.Y = MathF.Max(scale.Y, (top - groundY) / MathF.Max(kind.mesh.bounds.size.Y, 0.01f));
                y = groundY - kind.mesh.bounds.min.Y * scale.Y;
            }
            if (kind.zone == Zone.Islet && isletMaterial != null)
            {
                var islet = Piece(root, $"islet{kind.name}{placed}", Islet, isletMaterial, new Vector3(xz.X, y, xz.Y), new Vector3(isletRadius, isletRadius * 0.7f, isletRadius), yaw);
                y += Islet.bounds.max.Y * islet.transform.localScale.Y - kind.mesh.bounds.min.Y * scale.Y - 0.1f;
            }
            var go = new GameObject($"{kind.name}{placed}", root);
            go.transform.localPosition = new Vector3(xz.X, y, xz.Y);
            go.transform.localRotation = VecMath.Euler(0, yaw, 0);
            go.transform.localScale = scale;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = kind.mesh;
            r.material = kind.material;
            r.castShadows = false; // far scenery: the shadow map is for the course
            r.receiveShadows = false;
            placed++;
        }
    }

    /// <summary>The radius of the circle round the object's origin that holds the mesh seen from above, whatever its turn about the vertical.</summary>
    internal static float FootprintRadius(Mesh mesh, Vector3 scale)
    {
        float r2 = 0f;
        foreach (var v in mesh.Vertices) r2 = MathF.Max(r2, v.X * v.X * scale.X * scale.X + v.Z * v.Z * scale.Z * scale.Z);
        return MathF.Sqrt(r2);
    }

    /// <summary>One piece at a fixed place (a volcano, a lighthouse, the sun).</summary>
    internal static GameObject Piece(Transform root, string name, Mesh mesh, Material mat, Vector3 position, Vector3 scale, float yaw = 0f)
    {
        var go = new GameObject(name, root);
        go.transform.localPosition = position;
        go.transform.localRotation = VecMath.Euler(0, yaw, 0);
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
        r.castShadows = false;
        r.receiveShadows = false;
        return go;
    }
}

/// <summary>The course seen from above: the route's points and the pieces' footprints, for keeping scenery off them.</summary>
internal sealed class CourseArea
{
    public readonly List<Vector3> route = new();
    private readonly List<(Vector2 centre, float radius)> pieces = new();
    public readonly float minY, maxY;
    public readonly Vector2 centre;
    public readonly float extent;

    public CourseArea(LevelData data)
    {
        foreach (var w in data.route) route.Add(w.position);
        if (route.Count == 0) route.Add(data.spawn.position);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in data.pieces)
        {
            if (p.type is PieceTypes.FallZone or PieceTypes.Coin) continue;
            var s = p.size ?? Vector3.One;
            pieces.Add((new Vector2(p.position.X, p.position.Z), MathF.Max(s.X, s.Z) * 0.5f));
            if (p.type is PieceTypes.Platform or PieceTypes.Ramp) { lo = MathF.Min(lo, p.position.Y); hi = MathF.Max(hi, p.position.Y + s.Y); }
        }
        foreach (var r in route) { lo = MathF.Min(lo, r.Y); hi = MathF.Max(hi, r.Y); }
        minY = lo; maxY = hi;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var r in route) { min = Vector2.Min(min, new Vector2(r.X, r.Z)); max = Vector2.Max(max, new Vector2(r.X, r.Z)); }
        centre = (min + max) * 0.5f;
        extent = Vector2.Distance(min, max) * 0.5f;
    }

    /// <summary>True when a footprint of <paramref name="radius"/> at <paramref name="p"/> keeps <see cref="ThemeKit.Clearance"/> from the route and every piece.</summary>
    public bool IsClear(Vector2 p, float radius)
    {
        float need = radius + ThemeKit.Clearance;
        for (int i = 0; i + 1 < route.Count; i++)
            if (SegmentDistance(p, new Vector2(route[i].X, route[i].Z), new Vector2(route[i + 1].X, route[i + 1].Z)) < need) return false;
        if (route.Count == 1 && Vector2.Distance(p, new Vector2(route[0].X, route[0].Z)) < need) return false;
        foreach (var (c, r) in pieces)
            if (Vector2.Distance(p, c) < need + r) return false;
        return true;
    }

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
