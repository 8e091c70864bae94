using System.Numerics;

namespace SkyRamp.Game.Course.Scenery;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;

/// <summary>
/// The worlds of content/kits.json, built: each kit's set pieces, the pieces paired with them, its light and its
/// extras (landmarks and weather from the file; the lightning, the sandstorm, the aurora and the solar sun are
/// effects the file names and this builds).
/// </summary>
internal static class Kits
{
    // ------------------------------------------------------------------ shapes (made once per shape of the catalogue)

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ShapeData, Mesh> meshes = new();
    private static KitCatalogue Catalogued => Catalogue.Current.Kits;

    /// <summary>The mesh of a shape of the kit file (checked by the catalogue: it exists and can be made).</summary>
    private static Mesh Shape(string name)
    {
        var shapes = Catalogued.Shapes;
        var data = shapes[name];
        return meshes.GetValue(data, s => Make(name, s));
    }

    private static Mesh Make(string name, ShapeData s) =>
        s.primitive != null ? Mesh.Primitive(Enum.Parse<PrimitiveType>(s.primitive))
        : s.lathe != null ? ProceduralMesh.Lathe(name, s.lathe, s.segments, s.wobble, s.seed)
        : ProceduralMesh.Combine(name, s.parts!.Select(p => (Shape(p.shape), At(p.scale, p.at, p.pitch, p.yaw, p.roll))).ToList());

    private static readonly Dictionary<string, Mesh> effectMeshes = new();
    private static Mesh M(string name, Func<Mesh> make)
    {
        lock (effectMeshes)
        {
            if (!effectMeshes.TryGetValue(name, out var m)) effectMeshes[name] = m = make();
            return m;
        }
    }

    private static Matrix4x4 At(Vector3 scale, Vector3 pos, float pitch = 0, float yaw = 0, float roll = 0) =>
        VecMath.Mul(VecMath.Mul(Matrix4x4.CreateScale(scale), Matrix4x4.CreateFromQuaternion(VecMath.Euler(pitch, yaw, roll))), Matrix4x4.CreateTranslation(pos));

    // ------------------------------------------------------------------ materials

    private static Material Glow(string name, Color c) => new(c, name) { unlit = true };
    private static Material SkyGlow(string name, Color c) => new(c, name) { unlit = true, ignoreFog = true };

    /// <summary>A material of the kit file against the level's theme.</summary>
    private static Material MaterialOf(MaterialData m, ThemeData t)
    {
        var mat = new Material(m.colour.Of(t), m.name) { smoothness = m.smoothness, unlit = m.unlit, ignoreFog = m.ignoreFog };
        if (m.emission != null) mat.emission = m.emission.Of(t);
        if (m.pattern != null)
        {
            mat.pattern = Enum.Parse<SurfacePattern>(m.pattern);
            if (m.patternColour != null) mat.patternColor = m.patternColour.Of(t);
            mat.patternScale = m.patternScale;
            mat.patternDirection = m.patternDirection;
        }
        if (m.texture != null)
        {
            mat.mainTexture = m.texture == "windows" ? SceneryTextures.Windows : SceneryTextures.Curtain;
            mat.textureMetres = m.textureMetres;
        }
        return mat;
    }

    /// <summary>The set pieces of a kit, in the order they are placed (the order is part of the seeded layout).</summary>
    public static IReadOnlyList<PropKind> Props(string kit, ThemeData t)
    {
        if (Catalogued.Kit(kit) is not { } k) return [];
        var kinds = new List<PropKind>(k.props.Count);
        foreach (var p in k.props)
            kinds.Add(new PropKind(p.name, Shape(p.shape), MaterialOf(p.material, t), p.count, p.scale.X, p.scale.Y, p.distance.X, p.distance.Y,
                Enum.Parse<Zone>(p.zone), p.axes ?? default, p.yJitter));
        return kinds;
    }

    /// <summary>The light of a kit (the neutral light for the plain world). Low-contrast worlds (candy, glacier, solar)
    /// get more contrast and saturation in the file, and a darker road against their pale skies and grounds.</summary>
    public static KitLook Look(ThemeData t)
    {
        if (Catalogued.Kit(t.kit)?.look is not { } l) return new(ColourGrade.Neutral, 1f, Color.White, GroundKind.Grass);
        return new(new ColourGrade(l.exposure, l.tint.Of(t), l.saturation, l.contrast), l.sunIntensity, l.cloudTint.Of(t),
            Enum.Parse<GroundKind>(l.ground), l.groundTileMetres, l.groundUnlit, l.sunDisc, l.groundDrop, l.roadShade, l.fogStart, l.skyTraffic);
    }

    /// <summary>Paired pieces, landmarks, weather and effects of a kit, placed after the seeded set pieces, in the file's order.</summary>
    public static void Extras(string kit, Transform root, ThemeData t, CourseArea course, float groundY)
    {
        if (Catalogued.Kit(kit) is not { } k) return;
        foreach (var pair in k.pairs) PairWith(root, pair, MaterialOf(pair.material, t));
        // a landmark beyond the course: out along a bearing from the middle, further until its footprint is clear of the course
        Vector3 Away(float bearing, float distance, float radius)
        {
            for (float d = course.extent + distance; ; d += 20f)
            {
                var xz = course.centre + new Vector2(MathF.Cos(bearing), MathF.Sin(bearing)) * d;
                if (course.IsClear(xz, radius) || d > course.extent + distance + 2000f) return new Vector3(xz.X, groundY, xz.Y);
            }
        }
        var heading = course.route[^1] - course.route[0];
        float ahead = MathF.Atan2(heading.Z, heading.X);
        foreach (var e in k.extras)
        {
            switch (e.kind)
            {
                case "landmark":
                {
                    var at = Away(ahead + e.bearing, e.distance, e.radius);
                    foreach (var piece in e.pieces)
                        ThemeKit.Piece(root, piece.name, Shape(piece.shape), MaterialOf(piece.material, t), piece.offset is { } o ? at + o : at, piece.scale);
                    break;
                }
                case "weather":
                    Weather(root, e.name, e.start.Of(t), e.end.Of(t), e.additive, e.up, e.speed, e.size, e.rate, stretch: e.stretch, minQuality: e.minQuality);
                    break;
                case "lightning":
                    Lightning(root, course, kit);
                    break;
                case "sandstorm":
                    Sandstorm(root);
                    break;
                case "aurora":
                    Aurora(root, course);
                    break;
                case "sun":
                    Sun(root, course, Away);
                    break;
            }
        }
    }

    /// <summary>The aurora: three curtains of light beyond the course, above it, unfogged.</summary>
    private static void Aurora(Transform root, CourseArea course)
    {
        var rng = new Random(77);
        for (int band = 0; band < 3; band++)
        {
            var path = new List<Vector3>(); var widths = new List<float>();
            float baseAngle = -1.9f + band * 0.55f;
            for (int i = 0; i <= 24; i++)
            {
                float a = baseAngle + i * 0.045f;
                float r = course.extent + 150f + MathF.Sin(i * 0.6f + band) * 25f;
                path.Add(new Vector3(course.centre.X + MathF.Cos(a) * r, course.maxY + 45f + band * 14f + (float)rng.NextDouble() * 4f, course.centre.Y + MathF.Sin(a) * r));
                widths.Add(55f + 20f * MathF.Sin(i * 0.9f + band * 2f));
            }
            var colour = band == 1 ? new Color(0.7f, 0.45f, 1f, 0.75f) : new Color(0.3f, 1f, 0.65f, 0.85f);
            // the night shows it through the haze at any distance, as the real one is
            RibbonPiece(root, $"aurora{band}", path, Vector3.UnitY, widths, new Material(colour, "aurora") { unlit = true, ignoreFog = true, mainTexture = SceneryTextures.Curtain });
        }
    }

    /// <summary>How far off the chase camera's heading the sun stands (degrees, either side): clear of the road, its
    /// arches and the clock in the middle of the view, and inside the view's edge with its flares.</summary>
    internal const float SunNearDegrees = 12f, SunFarDegrees = 34f;
    /// <summary>The sun disc's angular radius and its centre's height over the horizon (degrees). With its flares (their
    /// tops at most <see cref="FlareReach"/> radii from the centre) it stays under the bottom of the HUD's top strip,
    /// which the chase camera (looking about 10° down, 55° to 72° of view) shows at 8.5° or more over the horizon; its
    /// lower edge dips a little under the true horizon, where the view shows only haze (the far ground is cut off by
    /// the far plane well below it).</summary>
    internal const float SunRadiusDegrees = 4.5f, SunElevationDegrees = 2.6f, FlareReach = 1.45f;

    /// <summary>
    /// The bearing (radians, atan2 of z and x) that keeps the sun off to one side of the view along the most of the
    /// route: the share of the route's length whose heading is between <see cref="SunNearDegrees"/> and
    /// <see cref="SunFarDegrees"/> from it, best of every whole degree (the first best, so it never varies).
    /// </summary>
    internal static float SunBearing(IReadOnlyList<Vector3> route)
    {
        int best = 0; float bestShare = -1f;
        for (int deg = 0; deg < 360; deg++)
        {
            float share = SunShare(route, deg * Mathf.Deg2Rad);
            if (share > bestShare + 1e-5f) { best = deg; bestShare = share; }
        }
        return best * Mathf.Deg2Rad;
    }

    /// <summary>The share of the route's length (seen from above) whose heading is off the bearing by
    /// <see cref="SunNearDegrees"/> to <see cref="SunFarDegrees"/>.</summary>
    internal static float SunShare(IReadOnlyList<Vector3> route, float bearing)
    {
        float inView = 0f, total = 0f;
        for (int i = 0; i + 1 < route.Count; i++)
        {
            var leg = new Vector2(route[i + 1].X - route[i].X, route[i + 1].Z - route[i].Z);
            float length = leg.Length();
            if (length < 1e-3f) continue;
            float off = MathF.Abs(Mathf.DeltaAngle(MathF.Atan2(leg.Y, leg.X) * Mathf.Rad2Deg, bearing * Mathf.Rad2Deg));
            total += length;
            if (off >= SunNearDegrees && off <= SunFarDegrees) inView += length;
        }
        return total > 0f ? inView / total : 0f;
    }

    /// <summary>
    /// A huge sun low over the horizon, kept at one distance from the view like the real sun (it never comes nearer),
    /// off to one side of the road along most of the route; its flares loop off its rim.
    /// </summary>
    private static void Sun(Transform root, CourseArea course, Func<float, float, float, Vector3> away)
    {
        float bearing = SunBearing(course.route), up = SunElevationDegrees * Mathf.Deg2Rad;
        var toSun = new Vector3(MathF.Cos(bearing) * MathF.Cos(up), MathF.Sin(up), MathF.Sin(bearing) * MathF.Cos(up));
        var sun = new GameObject("sun", root);
        // inside the far plane of every quality (LOW draws 260 m); the angles, not the metres, are what the eye sees
        float far = MathF.Min(380f, QualitySettings.drawDistance * 0.8f);
        float radius = far * MathF.Tan(SunRadiusDegrees * Mathf.Deg2Rad);
        // it follows the view from its first frame on; until then it waits beyond the course in its own direction
        var start = away(bearing, far, radius * FlareReach);
        sun.transform.localPosition = new Vector3(start.X, course.route[0].Y + toSun.Y * far, start.Z);
        var follow = sun.AddComponent<FollowView>();
        follow.offset = toSun * far;
        follow.pitch = 0f;
        // the sky shows it at any distance: no fog on it, or the haze washes it into the sky's own orange.
        // A yellow core in a deep orange body: a white one would melt into the pale horizon behind it
        // a round ball: the scenery's eight-sided one shows its corners at the sun's size
        var ball = M("sunBall", () => MeshBuilder.Sphere(1f, 24, 12));
        ThemeKit.Piece(sun.transform, "sunBody", ball, SkyGlow("sunBody", new Color(1f, 0.45f, 0.06f)), Vector3.Zero, Vector3.One * radius);
        ThemeKit.Piece(sun.transform, "sunCore", ball, SkyGlow("sunCore", new Color(1f, 0.8f, 0.18f)), -toSun * (radius * 0.55f), Vector3.One * (radius * 0.74f));
        // the flares: loops rising off the rim in the disc's plane, their feet hidden behind the disc's near side
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toSun));
        var rise = Vector3.Cross(toSun, side);
        var flareMat = SkyGlow("flare", new Color(1f, 0.3f, 0.04f));
        var arc = M("flareArc", () => MeshBuilder.Torus(1f, 0.2f, 16, 6, 180f));
        ReadOnlySpan<(float rim, float size)> flares = [(-72f, 0.3f), (-28f, 0.36f), (22f, 0.28f), (68f, 0.38f)];
        for (int i = 0; i < flares.Length; i++)
        {
            var (rim, size) = flares[i];
            float a = rim * Mathf.Deg2Rad;
            var outward = rise * MathF.Cos(a) + side * MathF.Sin(a);
            // a loop of height size·1.1 radii whose feet stand a little inside the rim: its top (with the tube) reaches 0.94 + 1.32·size radii out
            var flare = ThemeKit.Piece(sun.transform, $"flare{i}", arc, flareMat, outward * (radius * 0.94f), new Vector3(size, size * 1.1f, size) * radius);
            // the arc's own x along the rim, its y outwards, its z towards the sun
            var tangent = Vector3.Cross(outward, toSun);
            flare.transform.localRotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
                tangent.X, tangent.Y, tangent.Z, 0, outward.X, outward.Y, outward.Z, 0, toSun.X, toSun.Y, toSun.Z, 0, 0, 0, 0, 1));
        }
    }

    /// <summary>A second piece beside each copy of a placed kind (its leaves, roof light or flames), sharing one mesh and material.</summary>
    private static void PairWith(Transform root, PairData pair, Material mat)
    {
        var mesh = Shape(pair.shape);
        var parents = new List<GameObject>();
        for (int i = 0; i < root.childCount; i++)
            if (root.GetChild(i).gameObject.name.StartsWith(pair.on, StringComparison.Ordinal)) parents.Add(root.GetChild(i).gameObject);
        int k = 0;
        foreach (var parent in parents)
        {
            if (k++ % pair.every != 0) continue;
            var piece = ThemeKit.Piece(root, pair.name + k, mesh, mat, parent.transform.localPosition, parent.transform.localScale, 0f);
            piece.transform.localRotation = parent.transform.localRotation;
            // sized from the copy's size, lifted by copy-heights (a roof light on a tower, flames over a house)
            if (pair.scaleBy != null || pair.scaleAdd != null)
                piece.transform.localScale = parent.transform.localScale * (pair.scaleBy ?? Vector3.One) + (pair.scaleAdd ?? Vector3.Zero);
            if (pair.lift is { } lift)
                piece.transform.localPosition = parent.transform.localPosition + new Vector3(0, lift * parent.transform.localScale.Y, 0);
        }
    }

    private static ParticleSystem? Weather(Transform root, string name, Color start, Color end, bool additive, bool up, float speed, float size, float rate,
        bool sideways = false, float stretch = 0f, int minQuality = 2, float ahead = 0f, float radius = 30f, float minLife = 2.2f, float maxLife = 3.2f)
    {
        // weather is drawn particle by particle over much of the view, a fifth or more of a frame on software GL:
        // only HIGH pays for it (the setting at the level's start counts), unless the kit asks for less. Below that
        // there is no emitter at all (an unset one would puff the engine's default sparks at the kit's origin)
        if (GraphicsSettings.Quality < minQuality) return null;
        var go = new GameObject(name, root);
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Cone;
        ps.coneAngle = up ? 25f : 12f;
        ps.shapeRadius = radius;
        ps.emissionRate = rate * QualitySettings.particleFraction;
        ps.maxParticles = (int)(rate * (maxLife + 0.3f) * QualitySettings.particleFraction) + 8;
        ps.startLifetimeMin = minLife; ps.startLifetimeMax = maxLife;
        ps.startSpeedMin = speed * 0.7f; ps.startSpeedMax = speed;
        ps.startSize = size; ps.endSize = size * 0.8f;
        ps.startColor = start; ps.endColor = end;
        ps.additive = additive;
        ps.stretch = stretch;
        ps.worldSpace = true;
        var follow = go.AddComponent<FollowView>();
        // sideways weather is born upwind (−x) of the view and blows along +x, across it
        follow.offset = up ? new Vector3(0, -25f, 0) : sideways ? new Vector3(-16f, 3f, 0) : new Vector3(0, 20f, 0);
        follow.pitch = up ? -90f : sideways ? 0f : 90f;
        follow.yaw = sideways ? -90f : 0f;
        follow.ahead = ahead;
        return ps;
    }

    /// <summary>
    /// The sandstorm from MEDIUM up: thin streaks of sand shooting across the view at three depths, and a few long
    /// soft sheets of dust drifting through it; the haze itself is the kit's nearer fog (<see cref="KitLook.fogStart"/>),
    /// which costs nothing. The storm rides along with the view (its grains keep to their emitter, which follows it),
    /// so every grain blown is one seen, at any speed. Streaks and sheets are narrow and cover little of the screen:
    /// software GL pays per pixel drawn, and full-screen veils would cost more than all of them. Each is born a hairline
    /// and widens as it fades, so none pops in or out where it is seen; darker than the haze it crosses, or it vanishes
    /// into it.
    /// </summary>
    private static void Sandstorm(Transform root)
    {
        bool high = GraphicsSettings.Quality >= 2;
        var grit = new Color(0.42f, 0.27f, 0.12f, 0.95f);
        var gone = new Color(0.56f, 0.4f, 0.22f, 0f);
        // each depth of streaks: metres ahead of the view, upwind of it, above it, the spread and the grains a second;
        // born about the road's height, so few are lost under the course or above the view
        ReadOnlySpan<(float ahead, float upwind, float height, float radius, float rate)> depths =
            [(10f, 12f, -1f, 5f, 40f), (20f, 17f, -0.5f, 8f, 60f), (36f, 20f, 0.5f, 12f, 40f)];
        for (int i = 0; i < depths.Length; i++)
        {
            var (ahead, upwind, height, radius, rate) = depths[i];
            var ps = Weather(root, "sand", grit, gone, additive: false, up: false, speed: 28f, size: 0.2f, rate: high ? rate * 1.4f : rate,
                sideways: true, stretch: high ? 0.17f : 0.15f, minQuality: 1, ahead: ahead, radius: radius, minLife: 1.1f, maxLife: 1.7f);
            if (ps == null) return;
            ps.startSize = 0.03f; ps.endSize = 0.3f; ps.sizeVariation = 0.4f;
            ps.worldSpace = false;
            ps.GetComponent<FollowView>()!.offset = new Vector3(-upwind, height, 0f);
        }
    }

    /// <summary>A ribbon placed at its path's middle (its mesh around its own origin, so culling and footprints see where it is).</summary>
    private static GameObject RibbonPiece(Transform parent, string name, List<Vector3> path, Vector3 up, List<float> widths, Material mat)
    {
        var mid = path[path.Count / 2];
        var local = path.Select(p => p - mid).ToList();
        return ThemeKit.Piece(parent, name, ProceduralMesh.Ribbon(name, local, up, widths), mat, mid, Vector3.One);
    }

    private static void Lightning(Transform root, CourseArea course, string kit)
    {
        var go = new GameObject("lightning", root);
        var flash = go.AddComponent<LightningFlash>();
        var rng = new Random(kit.Length * 101);
        for (int b = 0; b < 3; b++)
        {
            var path = new List<Vector3>(); var widths = new List<float>();
            float a = (float)(rng.NextDouble() * Math.PI * 2), r = course.extent + 120f + b * 50f;
            var top = new Vector3(course.centre.X + MathF.Cos(a) * r, course.maxY + 120f, course.centre.Y + MathF.Sin(a) * r);
            for (int i = 0; i <= 8; i++)
            {
                path.Add(top + new Vector3((float)(rng.NextDouble() - 0.5) * 18f, -i * 24f, (float)(rng.NextDouble() - 0.5) * 18f));
                widths.Add(3.5f - i * 0.3f);
            }
            // seen through the storm's haze at any distance, as a real bolt is
            var bolt = RibbonPiece(go.transform, $"bolt{b}", path, Vector3.UnitX, widths, SkyGlow("bolt", new Color(0.9f, 0.95f, 1f)));
            bolt.SetActive(false);
            flash.bolts.Add(bolt);
        }
    }
}
