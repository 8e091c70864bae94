using System.Numerics;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course.Scenery;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;
using static SkyRamp.Game.Gameplay.Primitives;

/// <summary>
/// Turns a level file into its template. Layout: the root is tagged "Level"; child 0 is the spawn point,
/// child 1 the finish placement, child 2 the "map" (the drivable course), then the podium, the fall zone, the
/// scenery and the level's scripted objects.
/// </summary>
public static class LevelTemplates
{
    public static List<Template> FromFiles(IReadOnlyList<LevelData> levels) => levels.Select(Template).ToList();

    public static Template Template(LevelData data) => new(data.name, () => Build(data));

    /// <summary>Names of the root's children, in order.</summary>
    public const string SpawnName = "spawnPoint", FinishName = "finishPlacement", MapName = "map", PodiumName = "podium";

    public static GameObject Build(LevelData data)
    {
        var theme = data.theme;
        var root = new GameObject("Level " + data.name) { tag = Tags.Level };
        root.AddComponent<LevelTheme>().theme = theme;
        var spawn = new GameObject(SpawnName, root.transform);
        spawn.transform.localPosition = data.spawn.position;
        spawn.transform.localRotation = ContentFormat.Rotation(data.spawn.rotation);
        var finish = new GameObject(FinishName, root.transform);
        finish.transform.localPosition = data.finish.position;
        finish.transform.localRotation = ContentFormat.Rotation(data.finish.rotation);
        var map = new GameObject(MapName, root.transform);
        var pal = new Palette(theme);

        // the finish podium stays when the closing cut-scene hides the course: the parked vehicle keeps its deck
        var podium = new GameObject(PodiumName, root.transform);
        var park = ParkingSpot(data);
        var joins = SlabJoins.Find(data.pieces);
        SlabJoins.KerbRuns(data.pieces, joins, KerbWidth / 2 - 0.005f, KerbHigh);
        var mapLooks = new List<MeshRenderer>(); var podiumLooks = new List<MeshRenderer>();
        int i = 0;
        foreach (var p in data.pieces)
        {
            var parent = p.type == PieceTypes.FallZone ? root.transform : Holds(p, park) ? podium.transform : map.transform;
            var piece = BuildPiece(p, parent, pal, $"{p.type}{i}", joins.GetValueOrDefault(i));
            if (p.type is PieceTypes.Platform or PieceTypes.Ramp)
                foreach (var look in piece.GetComponentsInChildren<MeshRenderer>(true)) (parent == podium.transform ? podiumLooks : mapLooks).Add(look);
            i++;
        }
        // the fixed slabs' looks are drawn merged, a few meshes per material (see MeshCombiner): slabs cut to meet their
        // neighbours each have a mesh of their own and would cost a draw each
        MeshCombiner.Combine(map.transform, mapLooks, SlabCell, "slabs");
        MeshCombiner.Combine(podium.transform, podiumLooks, SlabCell, "slabs");
        Scenery(root.transform, data, pal);
        if (data.scripts.cutscenes || data.scripts.fireMission) LevelScriptRig.Build(root, map, data, pal);
        if (data.scripts.briefing.Length > 0) LevelScriptRig.Briefing(root, data, pal);
        if (data.scripts.intro) LevelScriptRig.Intro(root, data, pal);
        return root;
    }

    /// <summary>Where the vehicle parks after the finish line (the closing cut-scene looks there).</summary>
    internal static Vector3 ParkingSpot(LevelData data) =>
        data.finish.position + VecMath.Rotate(ContentFormat.Rotation(data.finish.rotation), VecMath.Forward) * ParkingDistance;
    internal const float ParkingDistance = 18f;

    /// <summary>True for a slab whose top holds the point (within its outline, a little above or below its top).</summary>
    private static bool Holds(PieceData p, Vector3 point)
    {
        if (p.type is not (PieceTypes.Platform or PieceTypes.Ramp) || p.size is not { } s) return false;
        var local = VecMath.Rotate(Quaternion.Inverse(ContentFormat.Rotation(p.rotation)), point - p.position);
        return MathF.Abs(local.X) <= s.X / 2 && MathF.Abs(local.Z) <= s.Z / 2 && MathF.Abs(local.Y - s.Y / 2) < 2f;
    }

    /// <summary>Colours and shared materials of one level.</summary>
    internal sealed class Palette
    {
        public readonly ThemeData theme;
        public readonly Material track, lane, edge, accent, hurdle, glass, coin, neon, ground, fire, islet;
        /// <summary>The kit's cloud colour, which the sky's clouds and the level's cloud decor take.</summary>
        public readonly Color cloudTint;
        public Palette(ThemeData t)
        {
            theme = t;
            Color C(string hex) => ContentFormat.Colour(hex, Color.White);
            // a slate road tinted by the theme, so the bright kerbs, coins and gates stand out against it (darker in
            // the pale worlds)
            var look = SkyRamp.Game.Course.Scenery.ThemeKit.Look(t);
            var road = Road(t);
            cloudTint = look.cloudTint;
            // asphalt grain laid by the slab's own axes (no stretching on long slabs); worn paint on lanes and kerbs
            track = new Material(road, "track") { mainTexture = SkyRamp.Game.Course.Scenery.SceneryTextures.Asphalt, textureMetres = 6f, smoothness = 0.3f };
            lane = new Material(C(t.stripeB), "lane") { pattern = SurfacePattern.Stripes, patternColor = road, patternScale = 2.5f, patternDirection = new Vector3(0, 0, 1), mainTexture = SkyRamp.Game.Course.Scenery.SceneryTextures.Wear, textureMetres = 3f };
            edge = new Material(C(t.stripeA), "edge") { pattern = SurfacePattern.Stripes, patternColor = C(t.stripeB), patternScale = 1.2f, patternDirection = new Vector3(0, 0, 1), mainTexture = SkyRamp.Game.Course.Scenery.SceneryTextures.Wear, textureMetres = 2f };
            accent = new Material(C(t.accent), "accent") { pattern = SurfacePattern.Stripes, patternColor = Color.Lerp(C(t.accent), Color.White, 0.35f), patternScale = 1.5f, patternDirection = new Vector3(0, 0, 1) };
            hurdle = new Material(C(t.stripeA), "hurdle") { pattern = SurfacePattern.Stripes, patternColor = Color.White, patternScale = 0.5f, patternDirection = Vector3.Normalize(new Vector3(1, 1, 0)) };
            glass = new Material(new Color(0.7f, 0.92f, 1f, 0.35f), "glass") { smoothness = 0.95f, emission = new Color(0.05f, 0.12f, 0.16f) };
            coin = new Material(new Color(1f, 0.8f, 0.15f), "coin") { emission = new Color(0.55f, 0.4f, 0.02f), smoothness = 0.9f };
            neon = new Material(C(t.neon), "neon") { emission = C(t.neon), unlit = true };
            ground = new Material(C(t.ground), "ground") { mainTexture = SkyRamp.Game.Course.Scenery.SceneryTextures.Ground(look.ground), mainTextureScale = new Vector2(4000f / look.groundTileMetres), unlit = look.groundUnlit };
            // plain (no texture): the islets stand near the course, where every fragment counts
            islet = new Material(Color.Lerp(C(t.ground), Color.White, 0.1f), "islet") { unlit = look.groundUnlit };
            fire = new Material(new Color(1f, 0.45f, 0.1f), "fire") { emission = new Color(1f, 0.45f, 0.1f), unlit = true };
        }
        /// <summary>The road's colour: the theme's track colour taken towards slate by the kit's road shade.</summary>
        public static Color Road(ThemeData t) =>
            Color.Lerp(ContentFormat.Colour(t.track, Color.White), Slate, SkyRamp.Game.Course.Scenery.ThemeKit.Look(t).roadShade);
        private static readonly Color Slate = new(0.2f, 0.23f, 0.29f);
        /// <summary>A coloured ramp: stripes with chevron decals pointing up the slope.</summary>
        public Material Ramp(string hex) => new(Colour(hex), "piece")
        {
            pattern = SurfacePattern.Stripes, patternColor = Color.Lerp(Colour(hex), Color.White, 0.3f), patternScale = 1.5f, patternDirection = new Vector3(0, 0, 1),
            mainTexture = SkyRamp.Game.Course.Scenery.SceneryTextures.Chevrons, textureMetres = 4f,
        };
        /// <summary>The light cap of a barrier (one material for all, so they draw together).</summary>
        public Material BarrierCap => barrierCap ??= new Material(Colour(theme.stripeB), "barrierCap");
        private Material? barrierCap;
        public Material Solid(string? hex, Material fallback) => hex == null ? fallback : new Material(ContentFormat.Colour(hex, Color.White), "piece");
        public Color Colour(string hex) => ContentFormat.Colour(hex, Color.White);
    }

    private static GameObject Node(string name, Transform parent, PieceData p)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = p.position;
        go.transform.localRotation = ContentFormat.Rotation(p.rotation);
        go.tag = p.tag ?? PieceTypes.DefaultTag[p.type];
        return go;
    }

    /// <summary>
    /// What the car's effects make of the piece: its kind, and dust of its colour (the road's smoke stays pale; a
    /// deck's dust is its paint, lightened as dust is).
    /// </summary>
    private static void Surface(GameObject go, SurfaceKind kind, Material look)
    {
        var g = go.AddComponent<GroundSurface>();
        g.kind = kind;
        g.dust = kind == SurfaceKind.Road ? Color.Lerp(look.color, GroundSurface.Road, 0.75f) : Color.Lerp(look.color, Color.White, 0.4f);
    }

    private static BoxCollider Box(GameObject go, Vector3 size, bool trigger = false, Vector3 centre = default)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        c.center = centre;
        return c;
    }

    /// <summary>The side of the squares of ground whose slab looks are merged into one mesh per material: small enough
    /// that the view leaves out the squares behind it, large enough that a course takes a few draws.</summary>
    private const float SlabCell = 50f;

    /// <summary>Slabs wider than this carry kerbs along both edges.</summary>
    internal const float KerbedWidth = 4f;
    private const float KerbWidth = 0.45f, KerbLow = -0.03f, KerbHigh = 0.21f;

    private static void Slab(GameObject go, Vector3 s, Palette pal, Material surface, SlabJoins.Ends? ends)
    {
        bool kerbed = s.X > KerbedWidth;
        if (ends != null)
        {
            // a slab that meets its neighbours: its look ends on the mitre planes it shares with them (see SlabJoins)
            float hz = s.Z / 2, hy = s.Y / 2;
            Cut("surface", w => -w, w => w, -hy, hy, surface);
            if (kerbed)
            {
                // the kerbs' stripes (and their wear) run on from slab to slab: their pattern's position along the
                // kerb is the distance along the run of joined slabs, not along this slab alone
                var kl = Cut("kerbL", w => -w - 0.005f, w => -w + KerbWidth - 0.005f, hy + KerbLow, hy + KerbHigh, pal.edge);
                var kr = Cut("kerbR", w => w - KerbWidth + 0.005f, w => w + 0.005f, hy + KerbLow, hy + KerbHigh, pal.edge);
                AlongRun(kl, right: false); AlongRun(kr, right: true);
                float back = ends.back?.ZAt(0, hy) ?? -hz, front = ends.front?.ZAt(0, hy) ?? hz;
                if (surface == pal.track && front - back > 8f)
                    Visual(PrimitiveType.Cube, "centreLine", go.transform, new Vector3(0, hy + 0.01f, (back + front) / 2), new Vector3(0.25f, 0.02f, front - back - 1f), pal.lane);
            }
            return;

            Mesh Cut(string name, Func<float, float> x0, Func<float, float> x1, float y0, float y1, Material mat)
            {
                var part = new GameObject(name, go.transform);
                var r = part.AddComponent<MeshRenderer>();
                r.mesh = SlabJoins.Piece(name, ends, hz, s.X / 2, x0, x1, y0, y1);
                r.material = mat;
                return r.mesh;
            }

            void AlongRun(Mesh kerb, bool right)
            {
                var v = kerb.Vertices; var n = kerb.Normals;
                var at = new Vector4[v.Count];
                for (int k = 0; k < at.Length; k++) at[k] = new Vector4(v[k].X, v[k].Y, ends.kerbs.At(right, v[k].Z), Mesh.SurfacePlane(n[k]));
                kerb.SetSurface(at);
            }
        }
        // A free slab that overlaps others with its top in one plane (a moving deck) would flicker where both draw:
        // its look sits a few millimetres lower than its neighbours' (in turn by its place in the course); the
        // collider stays where the file puts it, so the drive is the same.
        float sink = go.transform.GetSiblingIndex() % 3 * 0.012f;
        Visual(PrimitiveType.Cube, "surface", go.transform, new Vector3(0, -sink, 0), s, surface);
        if (kerbed)
        {
            // striped kerbs along both edges
            var e = new Vector3(KerbWidth, KerbHigh - KerbLow, s.Z);
            float ky = s.Y / 2 + (KerbHigh + KerbLow) / 2 - sink;
            Visual(PrimitiveType.Cube, "kerbL", go.transform, new Vector3(-s.X / 2 + 0.22f, ky, 0), e, pal.edge);
            Visual(PrimitiveType.Cube, "kerbR", go.transform, new Vector3(s.X / 2 - 0.22f, ky, 0), e, pal.edge);
            if (surface == pal.track && s.Z > 8f)
                Visual(PrimitiveType.Cube, "centreLine", go.transform, new Vector3(0, s.Y / 2 + 0.01f - sink, 0), new Vector3(0.25f, 0.02f, s.Z - 1f), pal.lane);
        }
    }

    internal static GameObject BuildPiece(PieceData p, Transform parent, Palette pal, string name, SlabJoins.Ends? ends = null)
    {
        var go = Node(name, parent, p);
        var s = p.size is { } sz ? sz : Vector3.One;
        switch (p.type)
        {
            case PieceTypes.Platform:
            case PieceTypes.Ramp:
            {
                Box(go, s);
                var surface = p.colour != null ? pal.Ramp(p.colour) : pal.track;
                Slab(go, s, pal, surface, ends);
                Surface(go, surface == pal.track ? SurfaceKind.Road : SurfaceKind.Deck, surface);
                break;
            }
            case PieceTypes.Wedge:
            {
                var hull = go.AddComponent<ConvexHullCollider>();
                var h = s / 2;
                hull.points = [new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z)];
                var look = pal.Solid(p.colour, pal.accent);
                Visual(PrimitiveType.Wedge, "surface", go.transform, Vector3.Zero, s, look);
                Surface(go, SurfaceKind.Deck, look);
                break;
            }
            case PieceTypes.Moving:
            {
                // moved by its transform (no body): the platform's carrier moves the vehicle, not friction
                Box(go, s);
                Slab(go, s, pal, pal.Solid(p.colour, pal.accent), null);
                var mover = go.AddComponent<PlatformMover>();
                mover.travel = p.travel!.Value;
                mover.period = p.period;
                Box(go, new Vector3(s.X, 2f, s.Z), trigger: true, centre: new Vector3(0, s.Y / 2 + 1f, 0));
                go.AddComponent<PlateformAttach>();
                Surface(go, SurfaceKind.Metal, pal.accent);
                break;
            }
            case PieceTypes.Rotating:
            {
                var rb = go.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                var hull = go.AddComponent<ConvexHullCollider>();
                hull.points = DiscPoints(s.X / 2, s.Y, 20);
                Visual(PrimitiveType.Cylinder, "disc", go.transform, Vector3.Zero, s, pal.Solid(p.colour, pal.accent));
                Visual(PrimitiveType.Cylinder, "rim", go.transform, new Vector3(0, s.Y / 2 + 0.02f, 0), new Vector3(s.X * 0.3f, 0.06f, s.Z * 0.3f), pal.neon);
                go.AddComponent<PlatformSpinner>().degreesPerSecond = p.spin;
                Box(go, new Vector3(s.X, 2f, s.Z), trigger: true, centre: new Vector3(0, s.Y / 2 + 1f, 0));
                go.AddComponent<PlateformAttachRotation>();
                Surface(go, SurfaceKind.Metal, pal.accent);
                break;
            }
            case PieceTypes.Hurdle:
                Box(go, s);
                go.AddComponent<hurdlescript>();
                Visual(PrimitiveType.Cube, "barrier", go.transform, Vector3.Zero, s, pal.Solid(p.colour, pal.hurdle));
                Visual(PrimitiveType.Cube, "lamp", go.transform, new Vector3(0, s.Y / 2 + 0.12f, 0), new Vector3(s.X * 0.9f, 0.2f, 0.2f), pal.neon);
                Surface(go, SurfaceKind.Metal, pal.hurdle);
                break;
            case PieceTypes.Glass:
            {
                Box(go, s, trigger: true);
                var gb = go.AddComponent<glassbroke>();
                gb.enabled = false;
                int nx = 4, ny = 3;
                var cell = new Vector3(s.X / nx, s.Y / ny, Math.Min(s.Z, 0.12f));
                for (int x = 0; x < nx; x++)
                    for (int y = 0; y < ny; y++)
                    {
                        var shard = Visual(PrimitiveType.Cube, $"@shard{x}_{y}", go.transform,
                            new Vector3(-s.X / 2 + cell.X * (x + 0.5f), -s.Y / 2 + cell.Y * (y + 0.5f), 0), cell * 0.96f, pal.glass);
                        var rb = shard.AddComponent<Rigidbody>();
                        rb.isKinematic = true;
                        rb.mass = 2f;
                        var c = shard.AddComponent<BoxCollider>();
                        c.enabled = false;
                        shard.AddComponent<SelfDestructWhenFree>();
                        gb.glassParts.Add(shard);
                    }
                Visual(PrimitiveType.Cube, "frameTop", go.transform, new Vector3(0, s.Y / 2 + 0.1f, 0), new Vector3(s.X + 0.4f, 0.2f, 0.25f), pal.edge);
                break;
            }
            case PieceTypes.Coin:
            {
                var sc = go.AddComponent<SphereCollider>();
                sc.radius = 0.8f;
                sc.isTrigger = true;
                var face = new GameObject("coinFace", go.transform);
                face.AddComponent<CoinSpin>();
                var disc = Visual(PrimitiveType.Cylinder, "disc", face.transform, Vector3.Zero, new Vector3(0.9f, 0.12f, 0.9f), pal.coin);
                disc.transform.localRotation = VecMath.Euler(90, 0, 0);
                break;
            }
            case PieceTypes.SavePoint:
            {
                Box(go, s, trigger: true);
                var mat = new Material(pal.Colour(pal.theme.neon), "savepoint") { emission = pal.Colour(pal.theme.neon), unlit = true };
                var arch = Visual(PrimitiveType.Arch, "arch", go.transform, new Vector3(0, s.Y / 2 - 1f - 0.0f, 0), new Vector3(s.X * 1.25f, s.Y * 1.15f, 0.6f), mat);
                arch.transform.localPosition = new Vector3(0, -1f + s.Y * 0.575f - 0.05f, 0);
                var pulse = go.AddComponent<GlowPulse>();
                pulse.material = mat;
                pulse.glow = mat.emission;
                var flag = Visual(PrimitiveType.Cube, "banner", go.transform, new Vector3(0, -1f + s.Y * 1.1f, 0), new Vector3(s.X * 0.5f, 0.6f, 0.1f), pal.Solid(pal.theme.accent, pal.accent));
                flag.name = "banner";
                break;
            }
            case PieceTypes.CheckPoint:
            {
                Box(go, s, trigger: true);
                var tc = go.AddComponent<TrackCheckPoints>();
                tc.vehiclePosition = go;
                Visual(PrimitiveType.Cylinder, "poleL", go.transform, new Vector3(-s.X / 2, 0, 0), new Vector3(0.25f, s.Y, 0.25f), pal.edge);
                Visual(PrimitiveType.Cylinder, "poleR", go.transform, new Vector3(s.X / 2, 0, 0), new Vector3(0.25f, s.Y, 0.25f), pal.edge);
                Visual(PrimitiveType.Cube, "flag", go.transform, new Vector3(0, s.Y / 2, 0), new Vector3(s.X, 0.5f, 0.08f), pal.accent);
                break;
            }
            case PieceTypes.FallZone:
                Box(go, s, trigger: true);
                break;
            case PieceTypes.Props:
            {
                var rp = go.AddComponent<randomprops>();
                int k = 0;
                foreach (var set in p.sets!)
                {
                    var holder = new GameObject($"@propSet{k}", go.transform);
                    holder.transform.localPosition = Vector3.Zero;
                    holder.transform.localRotation = Quaternion.Identity;
                    holder.SetActive(false);
                    // prop pieces are given in world terms of the level; undo the holder's placement
                    holder.transform.SetParent(go.transform, false);
                    int j = 0;
                    foreach (var q in set)
                    {
                        var child = BuildPiece(q, holder.transform, pal, $"prop{k}_{j++}");
                        child.transform.localPosition = q.position - p.position;
                    }
                    rp.props.Add(holder);
                    k++;
                }
                break;
            }
            case PieceTypes.Rocks:
            {
                Box(go, s, trigger: true);
                var st = go.AddComponent<stonefalltrigger>();
                var drop = new GameObject("@rockDrop", go.transform);
                drop.transform.position = go.transform.position; // local frame fixed once the level is placed
                drop.transform.localPosition = VecMath.Rotate(Quaternion.Inverse(ContentFormat.Rotation(p.rotation)), p.drop!.Value - p.position);
                st.stoneInstPos = drop.transform;
                for (int r = 0; r < p.rocks; r++) st.stoneMould.Add(Rock(r, pal));
                Visual(PrimitiveType.Cube, "warningSign", go.transform, new Vector3(s.X / 2 + 0.8f, 0.5f, 0), new Vector3(0.1f, 1.2f, 1.2f), pal.Solid("#FFB300", pal.accent));
                break;
            }
            case PieceTypes.Decor:
            {
                var shape = (p.shape ?? "box") switch { "cylinder" => PrimitiveType.Cylinder, "sphere" => PrimitiveType.Sphere, "cone" => PrimitiveType.Cone, _ => PrimitiveType.Cube };
                var mat = pal.Solid(p.colour, pal.accent);
                if (mat.color.a < 0.99f)
                {
                    // see-through decor is a cloud: unlit, in the kit's cloud colour (dark over a night world, none in a cavern)
                    mat.unlit = true;
                    mat.color *= pal.cloudTint;
                    if (mat.color.a < 0.01f) break;
                }
                Visual(shape, "shape", go.transform, Vector3.Zero, s, mat);
                break;
            }
            case PieceTypes.Barrier:
            {
                // a solid striped wall with a light cap, so it reads as the edge of the road from the chase view
                Box(go, s);
                Visual(PrimitiveType.Cube, "wall", go.transform, Vector3.Zero, s, p.colour != null ? pal.Solid(p.colour, pal.edge) : pal.edge);
                Visual(PrimitiveType.Cube, "cap", go.transform, new Vector3(0, s.Y / 2 + 0.04f, 0), new Vector3(s.X + 0.06f, 0.08f, s.Z), pal.BarrierCap);
                break;
            }
            case PieceTypes.Cargo:
            {
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = 40f;
                Box(go, s);
                go.AddComponent<propsscript>();
                Visual(PrimitiveType.Cube, "crate", go.transform, Vector3.Zero, s, pal.Solid(p.colour, pal.accent));
                break;
            }
        }
        return go;
    }

    internal static Vector3[] DiscPoints(float radius, float height, int n)
    {
        var pts = new Vector3[n * 2];
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            pts[i] = new Vector3(MathF.Cos(a) * radius, -height / 2, MathF.Sin(a) * radius);
            pts[n + i] = new Vector3(MathF.Cos(a) * radius, height / 2, MathF.Sin(a) * radius);
        }
        return pts;
    }

    private static Template Rock(int index, Palette pal) => new("rock" + index, () =>
    {
        var go = new GameObject("rock" + index);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 250f + 100f * index;
        var sc = go.AddComponent<SphereCollider>();
        sc.radius = 1.1f + 0.3f * index;
        Visual(PrimitiveType.Sphere, "stone", go.transform, Vector3.Zero, new Vector3(2.2f + 0.6f * index, 1.9f + 0.5f * index, 2.4f + 0.6f * index),
            new Material(new Color(0.42f, 0.33f, 0.27f), "rock") { pattern = SurfacePattern.Checker, patternColor = new Color(0.35f, 0.27f, 0.22f), patternScale = 0.6f });
        go.AddComponent<SelfDestruct>().seconds = 8f;
        return go;
    });

    /// <summary>The far ground's height: seas (harbour water, frozen sea, lava) come up to just under the fall zone,
    /// where they read; land lies far below.</summary>
    internal static float GroundY(LevelData data) =>
        data.pieces.Where(p => p.type is PieceTypes.Platform or PieceTypes.Ramp).Min(p => p.position[1]) - SkyRamp.Game.Course.Scenery.ThemeKit.Look(data.theme).groundDrop;

    private static void Scenery(Transform root, LevelData data, Palette pal)
    {
        var scenery = new GameObject("scenery", root);
        // the far ground under the whole sky course
        var mid = data.pieces.Where(p => p.type == PieceTypes.FallZone).Select(p => p.position).FirstOrDefault();
        float groundY = GroundY(data);
        var ground = Visual(PrimitiveType.Plane, "farGround", scenery.transform, new Vector3(mid.X, groundY, mid.Z), new Vector3(4000, 1, 4000), pal.ground).GetComponent<MeshRenderer>()!;
        // nothing lies under it to take its shadow, and the course's shadows end long before it
        ground.castShadows = ground.receiveShadows = false;
        // pillars under the start pad and the podium, dropping into the haze
        Visual(PrimitiveType.Cylinder, "startPillar", scenery.transform, data.spawn.position + new Vector3(0, -37f, 4f), new Vector3(5, 70, 5), pal.Solid(pal.theme.stripeB, pal.accent));
        Visual(PrimitiveType.Cylinder, "finishPillar", scenery.transform, data.finish.position + new Vector3(0, -37f, 0), new Vector3(6, 70, 6), pal.Solid(pal.theme.stripeB, pal.accent));
        SkyRamp.Game.Course.Scenery.FarLand.Build(scenery.transform, data, groundY);
        SkyRamp.Game.Course.Scenery.ThemeKit.Build(scenery.transform, data, groundY, pal.islet);
    }
}

/// <summary>
/// A glass shard: once it breaks loose it flies outwards from the pane's middle and ahead, so most of the glass
/// clears the racing line, and it clears itself a few seconds later.
/// </summary>
public class SelfDestructWhenFree : Behaviour
{
    private Rigidbody? body;
    private bool armed;
    protected override void Start() => body = GetComponent<Rigidbody>();
    protected override void FixedUpdate()
    {
        if (armed || body == null || body.isKinematic) return;
        armed = true;
        var pane = transform.parent;
        if (pane != null)
        {
            float side = transform.localPosition.X >= 0 ? 1f : -1f;
            float spread = 2.5f + MathF.Abs(transform.localPosition.X) * 1.2f;
            body.velocity = pane.right * side * spread + pane.forward * 4f + VecMath.Up * (1.5f + transform.localPosition.Y);
            body.angularVelocity = new Vector3(3f * side, 2f, -4f * side);
        }
        Destroy(gameObject, 3f);
    }
}
