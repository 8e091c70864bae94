using System.Numerics;

namespace SkyRamp.Game.Course.Scenery;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;

/// <summary>The eighteen worlds: each kit's set pieces, light and extras (weather, glow, landmarks).</summary>
internal static class Kits
{
    // ------------------------------------------------------------------ shared shapes (made once per process)

    private static readonly Dictionary<string, Mesh> meshes = new();
    private static Mesh M(string name, Func<Mesh> make)
    {
        lock (meshes)
        {
            if (!meshes.TryGetValue(name, out var m)) meshes[name] = m = make();
            return m;
        }
    }

    private static Vector2 R(float radius, float height) => new(radius, height);
    private static Mesh Mesa => M("mesa", () => ProceduralMesh.Lathe("mesa", [R(1f, 0f), R(0.97f, 0.45f), R(0.82f, 0.52f), R(0.78f, 1f)], 9, 0.22f, 4));
    private static Mesh Hill => M("hill", () => ProceduralMesh.Lathe("hill", [R(1f, 0f), R(0.82f, 0.3f), R(0.52f, 0.7f), R(0.2f, 0.95f), R(0f, 1f)], 10, 0.14f, 5));
    private static Mesh Spire => M("spire", () => ProceduralMesh.Lathe("spire", [R(1f, 0f), R(0.55f, 0.45f), R(0f, 1f)], 6, 0.3f, 6));
    private static Mesh Peak => M("peak", () => ProceduralMesh.Lathe("peak", [R(1f, 0f), R(0.62f, 0.35f), R(0.3f, 0.72f), R(0f, 1f)], 7, 0.35f, 7));
    private static Mesh Ball => M("ball", () => ProceduralMesh.Lathe("ball", [R(0f, -1f), R(0.7f, -0.7f), R(1f, 0f), R(0.7f, 0.7f), R(0f, 1f)], 8, 0.08f, 8));
    private static Mesh Crystal => M("crystal", () => ProceduralMesh.Lathe("crystal", [R(0.55f, 0f), R(1f, 0.12f), R(1f, 0.72f), R(0f, 1f)], 6, 0.04f, 9));
    private static Mesh Stick => Mesh.Primitive(PrimitiveType.Cylinder);
    private static Mesh Cube => Mesh.Primitive(PrimitiveType.Cube);

    private static Matrix4x4 At(Vector3 scale, Vector3 pos, float pitch = 0, float yaw = 0, float roll = 0) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(VecMath.Euler(pitch, yaw, roll)) * Matrix4x4.CreateTranslation(pos);

    private static Mesh CrystalCluster => M("crystalCluster", () => ProceduralMesh.Combine("crystalCluster",
    [
        (Crystal, At(new(1f, 3.2f, 1f), Vector3.Zero)),
        (Crystal, At(new(0.6f, 2f, 0.6f), new(1.2f, 0, 0.3f), roll: -25)),
        (Crystal, At(new(0.7f, 2.4f, 0.7f), new(-1.1f, 0, -0.4f), roll: 22)),
        (Crystal, At(new(0.5f, 1.6f, 0.5f), new(0.2f, 0, 1.2f), pitch: 28)),
        (Crystal, At(new(0.45f, 1.4f, 0.45f), new(-0.3f, 0, -1.2f), pitch: -30)),
    ]));
    private static Mesh Cactus => M("cactus", () => ProceduralMesh.Combine("cactus",
    [
        (Stick, At(new(0.6f, 5f, 0.6f), new(0, 2.5f, 0))),
        (Stick, At(new(0.4f, 1.4f, 0.4f), new(0.75f, 2.2f, 0), roll: 90)),
        (Stick, At(new(0.4f, 1.8f, 0.4f), new(1.35f, 3f, 0))),
        (Stick, At(new(0.4f, 1.1f, 0.4f), new(-0.65f, 2.8f, 0), roll: 90)),
        (Stick, At(new(0.4f, 1.4f, 0.4f), new(-1.1f, 3.4f, 0))),
    ]));
    private static Mesh Trunk => M("trunk", () => ProceduralMesh.Combine("trunk", [(Stick, At(new(0.5f, 4f, 0.5f), new(0, 2f, 0)))]));
    private static Mesh Crown => M("crown", () => ProceduralMesh.Combine("crown",
    [
        (Ball, At(new(2.2f, 2f, 2.2f), new(0, 5.2f, 0))),
        (Ball, At(new(1.5f, 1.4f, 1.5f), new(1.3f, 4.4f, 0.4f))),
        (Ball, At(new(1.4f, 1.3f, 1.4f), new(-1.2f, 4.6f, -0.5f))),
    ]));
    private static Mesh Pine => M("pine", () => ProceduralMesh.Combine("pine",
    [
        (Stick, At(new(0.35f, 2f, 0.35f), new(0, 1f, 0))),
        (Spire, At(new(2.2f, 3.2f, 2.2f), new(0, 1.5f, 0))),
        (Spire, At(new(1.7f, 2.8f, 1.7f), new(0, 3.2f, 0))),
        (Spire, At(new(1.1f, 2.4f, 1.1f), new(0, 4.8f, 0))),
    ]));
    private static Mesh Puffs => M("puffs", () => ProceduralMesh.Combine("puffs",
    [
        (Ball, At(new(3f, 2.2f, 3f), Vector3.Zero)),
        (Ball, At(new(2.2f, 1.8f, 2.2f), new(2.8f, -0.3f, 0.5f))),
        (Ball, At(new(2.4f, 1.9f, 2.4f), new(-2.7f, -0.2f, -0.4f))),
        (Ball, At(new(1.8f, 1.5f, 1.8f), new(0.6f, 0.9f, 2f))),
    ]));
    private static Mesh Lolly => M("lolly", () => ProceduralMesh.Combine("lolly",
    [
        (Stick, At(new(0.4f, 9f, 0.4f), new(0, 4.5f, 0))),
        (Mesh.Primitive(PrimitiveType.Cylinder), At(new(5f, 0.8f, 5f), new(0, 10.5f, 0), pitch: 90)),
    ]));
    private static Mesh Island => M("island", () => ProceduralMesh.Lathe("island", [R(0f, -1f), R(0.35f, -0.6f), R(0.8f, -0.15f), R(1f, 0f), R(0.95f, 0.08f)], 9, 0.2f, 10));
    private static Mesh Tower => M("tower", () => ProceduralMesh.Combine("tower", [(Cube, At(Vector3.One, new(0, 0.5f, 0)))]));
    private static Mesh House => M("house", () => ProceduralMesh.Combine("house",
    [
        (Cube, At(new(6f, 4f, 5f), new(0, 2f, 0))),
        (Mesh.Primitive(PrimitiveType.Wedge), At(new(6.4f, 2f, 2.7f), new(0, 5f, 1.35f))),
        (Mesh.Primitive(PrimitiveType.Wedge), At(new(6.4f, 2f, 2.7f), new(0, 5f, -1.35f), yaw: 180)),
    ]));
    private static Mesh Flame => M("flame", () => ProceduralMesh.Combine("flame",
    [
        (Spire, At(new(1.6f, 4f, 1.6f), Vector3.Zero)),
        (Spire, At(new(1f, 2.8f, 1f), new(1.4f, 0, 0.3f))),
        (Spire, At(new(1.1f, 3.2f, 1.1f), new(-1.3f, 0, -0.4f))),
    ]));
    private static Mesh Boat => M("boat", () => ProceduralMesh.Combine("boat",
    [
        (ProceduralMesh.Lathe("hull", [R(0.2f, -0.6f), R(1f, 0f), R(1f, 0.25f)], 8, 0f), At(new(1.6f, 1.2f, 5f), Vector3.Zero)),
        (Cube, At(new(1.6f, 1.2f, 2f), new(0, 0.9f, -0.8f))),
        (Stick, At(new(0.12f, 5f, 0.12f), new(0, 2.8f, 1.2f))),
    ]));
    private static Mesh Dune => M("dune", () => ProceduralMesh.Lathe("dune", [R(1f, 0f), R(0.7f, 0.45f), R(0.3f, 0.9f), R(0f, 1f)], 9, 0.18f, 11));

    // ------------------------------------------------------------------ materials

    private static Material Mat(string name, Color c, float smooth = 0f) => new(c, name) { smoothness = smooth };
    private static Material Glow(string name, Color c) => new(c, name) { unlit = true };
    private static Material SkyGlow(string name, Color c) => new(c, name) { unlit = true, ignoreFog = true };
    private static Color C(string hex) => ContentFormat.Colour(hex, Color.White);
    private static Color Mix(string a, string b, float k) => Color.Lerp(C(a), C(b), k);

    private static PropKind P(string name, Mesh mesh, Material mat, int count, float minS, float maxS, float minD, float maxD,
        Zone zone = Zone.Ground, Vector3 shape = default, float yJitter = 0f) => new(name, mesh, mat, count, minS, maxS, minD, maxD, zone, shape, yJitter);

    /// <summary>The set pieces of a kit, in the order they are placed (the order is part of the seeded layout).</summary>
    public static IReadOnlyList<PropKind> Props(string kit, ThemeData t)
    {
        var ground = C(t.ground);
        switch (kit)
        {
            case "meadow":
                return [P("hill", Hill, Mat("hill", Color.Lerp(ground, Color.White, 0.12f)), 8, 30, 50, 70, 320, Zone.Backdrop, shape: new(1, 0.45f, 1)),
                        P("trunk", Trunk, Mat("bark", new Color(0.45f, 0.3f, 0.18f)), 22, 2.2f, 3.4f, 35, 150, Zone.Islet, yJitter: 14),
                        P("crown", Crown, Mat("leaves", new Color(0.3f, 0.62f, 0.22f)), 0, 0, 0, 0, 0)];
            case "sunset":
                return [P("hill", Hill, Mat("hill", Color.Lerp(ground, C(t.skyTop), 0.25f)), 8, 35, 60, 90, 340, Zone.Backdrop, shape: new(1, 0.5f, 1)),
                        P("rock", Spire, Mat("rock", Color.Lerp(ground, Color.Black, 0.25f)), 18, 8, 16, 70, 300, Zone.Backdrop, shape: new(1, 2.5f, 1))];
            case "candy":
                return [P("gumdrop", Hill, Mat("gumdrop", C(t.accent), 0.4f), 14, 20, 40, 70, 300, Zone.Backdrop, shape: new(1, 0.8f, 1)),
                        P("lolly", Lolly, new Material(C(t.stripeA), "lolly") { pattern = SurfacePattern.Stripes, patternColor = Color.White, patternScale = 1.2f, patternDirection = new(1, 1, 0) }, 18, 2.5f, 4f, 35, 150, Zone.Islet, yJitter: 14),
                        P("candyCloud", Puffs, Mat("candyCloud", new Color(1f, 0.93f, 0.98f)), 16, 3f, 6f, 30, 160, Zone.Course, yJitter: 12)];
            case "desert":
                return [P("mesa", Mesa, new Material(Mix(t.ground, t.stripeA, 0.35f), "mesa") { pattern = SurfacePattern.Stripes, patternColor = Mix(t.ground, t.stripeB, 0.3f), patternScale = 4f, patternDirection = new(0, 1, 0) }, 16, 30, 55, 70, 330, Zone.Backdrop, shape: new(1, 1.1f, 1)),
                        P("cactus", Cactus, Mat("cactus", new Color(0.3f, 0.52f, 0.28f)), 24, 2f, 3.2f, 35, 150, Zone.Islet, yJitter: 14)];
            case "glacier":
                return [P("iceSpire", Spire, Mat("ice", new Color(0.72f, 0.88f, 1f), 0.8f), 30, 10, 22, 70, 300, Zone.Backdrop, shape: new(1, 3.2f, 1)),
                        P("iceberg", Peak, Mat("berg", new Color(0.9f, 0.96f, 1f), 0.5f), 18, 18, 36, 70, 320, Zone.Backdrop, shape: new(1, 0.6f, 1))];
            case "neon":
            case "skyline":
            {
                bool night = kit == "neon";
                // at night the facades are drawn unlit, so their lit windows shine out of the dark
                var facade = new Material(night ? new Color(0.55f, 0.5f, 0.85f) : Mix(t.ground, t.track, 0.35f), "facade") { mainTexture = SceneryTextures.Windows, textureMetres = 12f, unlit = night };
                return [P("tower", Tower, facade, 30, 1f, 1f, 60, 300, Zone.Backdrop, new(22, 60, 22)),
                        P("edge", Tower, night ? Glow("neonEdge", C(t.neon)) : Mat("roof", Mix(t.track, t.accent, 0.3f)), 0, 0, 0, 0, 0)];
            }
            case "jungle":
                return [P("island", Island, Mat("islandRock", new Color(0.38f, 0.3f, 0.22f)), 18, 14, 26, 35, 190, Zone.Course, new(1, 1.4f, 1), 18),
                        P("trunk", Trunk, Mat("bark", new Color(0.35f, 0.24f, 0.14f)), 24, 3f, 5f, 35, 150, Zone.Islet, yJitter: 14),
                        P("crown", Crown, Mat("leaves", new Color(0.16f, 0.5f, 0.2f)), 0, 0, 0, 0, 0)];
            case "volcano":
                return [P("rock", Peak, Mat("basalt", new Color(0.16f, 0.12f, 0.11f)), 26, 12, 28, 70, 300, Zone.Backdrop, shape: new(1, 1.3f, 1))];
            case "harbour":
                return [P("boat", Boat, Mat("boat", new Color(0.95f, 0.95f, 0.92f), 0.3f), 22, 2f, 3.2f, 30, 200),
                        P("pier", Tower, Mat("pier", new Color(0.45f, 0.33f, 0.22f)), 10, 1f, 1f, 40, 200, shape: new(6, 3, 40))];
            case "storm":
                return [P("stormCloud", Puffs, Mat("stormCloud", new Color(0.32f, 0.35f, 0.4f)), 30, 9f, 16f, 70, 300, Zone.Sky, yJitter: 20),
                        P("hill", Hill, Mat("hill", Color.Lerp(ground, Color.Black, 0.2f)), 8, 35, 60, 80, 320, Zone.Backdrop, shape: new(1, 0.45f, 1))];
            case "autumn":
                return [P("hill", Hill, Mat("hill", Color.Lerp(ground, Color.White, 0.1f)), 6, 30, 55, 80, 320, Zone.Backdrop, shape: new(1, 0.45f, 1)),
                        P("trunk", Trunk, Mat("bark", new Color(0.38f, 0.25f, 0.16f)), 22, 2.2f, 3.6f, 35, 150, Zone.Islet, yJitter: 14),
                        P("crown", Crown, Mat("leaves", new Color(0.92f, 0.45f, 0.12f)), 0, 0, 0, 0, 0)];
            case "crystal":
                return [P("crystal", CrystalCluster, new Material(C(t.neon), "crystal") { smoothness = 0.9f, emission = C(t.neon) * 0.09f }, 20, 1.5f, 3f, 35, 150, Zone.Islet, yJitter: 14),
                        P("crystalB", CrystalCluster, new Material(C(t.stripeB), "crystalB") { smoothness = 0.9f, emission = C(t.stripeB) * 0.09f }, 20, 3f, 7f, 70, 300),
                        P("cavern", Peak, Mat("cavern", new Color(0.2f, 0.17f, 0.3f)), 18, 25, 45, 70, 300, Zone.Backdrop, shape: new(1, 1.6f, 1))];
            case "sandstorm":
                // darker than the haze and nearer than the other backdrops, so the dunes show through the storm
                return [P("dune", Dune, Mat("dune", Mix(t.ground, t.stripeA, 0.45f)), 20, 40, 80, 45, 260, Zone.Backdrop, shape: new(1.6f, 0.22f, 1)),
                        P("ruin", Tower, Mat("ruin", Mix(t.ground, t.stripeA, 0.4f)), 20, 1f, 1f, 35, 150, Zone.Islet, new(3, 10, 3), 14)];
            case "aurora":
                return [P("pine", Pine, Mat("pine", new Color(0.12f, 0.3f, 0.26f)), 26, 2f, 3.6f, 35, 150, Zone.Islet, yJitter: 14),
                        P("snowPeak", Peak, Mat("snowPeak", new Color(0.82f, 0.9f, 0.95f)), 14, 40, 70, 100, 330, Zone.Backdrop, shape: new(1, 1.1f, 1))];
            case "thunder":
                return [P("peak", Peak, Mat("darkPeak", new Color(0.2f, 0.22f, 0.3f)), 26, 25, 55, 70, 320, Zone.Backdrop, shape: new(1, 1.9f, 1)),
                        P("stormCloud", Puffs, Mat("stormCloud", new Color(0.22f, 0.24f, 0.32f)), 20, 9f, 16f, 70, 300, Zone.Sky, yJitter: 20)];
            case "solar":
                return [P("mesa", Mesa, Mat("hotRock", Mix(t.ground, t.stripeA, 0.3f)), 14, 25, 45, 70, 320, Zone.Backdrop, shape: new(1, 0.8f, 1)),
                        P("spire", Spire, Mat("spire", Mix(t.ground, t.accent, 0.3f)), 20, 6, 12, 70, 300, Zone.Backdrop, shape: new(1, 3f, 1))];
            case "firetown":
                return [P("house", House, Mat("house", new Color(0.62f, 0.5f, 0.42f)), 12, 1f, 1.5f, 35, 150, Zone.Islet, yJitter: 14),
                        P("flame", Flame, Glow("flame", new Color(1f, 0.5f, 0.12f)), 0, 0, 0, 0, 0)];
            default:
                return [];
        }
    }

    /// <summary>The light of a kit. Low-contrast worlds (candy, glacier, solar) get more contrast and saturation, and a
    /// darker road against their pale skies and grounds, so the course reads at a glance.</summary>
    public static KitLook Look(string kit)
    {
        static ColourGrade G(float exposure, Color tint, float sat, float contrast) => new(exposure, tint, sat, contrast);
        var w = Color.White;
        return kit switch
        {
            "meadow" => new(G(1.05f, w, 1.08f, 1.05f), 1.05f, w, GroundKind.Grass),
            "sunset" => new(G(1.05f, new Color(1f, 0.93f, 0.86f), 1.1f, 1.08f), 1.0f, new Color(1f, 0.82f, 0.72f), GroundKind.Dirt),
            "candy" => new(G(0.98f, w, 1.2f, 1.22f), 1.0f, new Color(1f, 0.92f, 0.98f), GroundKind.Candy, roadShade: 0.74f),
            "desert" => new(G(1.05f, new Color(1f, 0.96f, 0.9f), 1.1f, 1.1f), 1.1f, new Color(1f, 0.95f, 0.88f), GroundKind.Sand, 30f),
            "glacier" => new(G(0.95f, new Color(0.94f, 0.98f, 1f), 1.15f, 1.25f), 1.0f, w, GroundKind.Ice, 40f, groundDrop: 28f, roadShade: 0.74f),
            "neon" => new(G(1.1f, new Color(0.95f, 0.9f, 1.05f), 1.2f, 1.1f), 0.7f, new Color(0.25f, 0.18f, 0.4f, 0.6f), GroundKind.Metal, 16f),
            "jungle" => new(G(1.02f, new Color(0.95f, 1f, 0.92f), 1.15f, 1.08f), 1.0f, new Color(0.9f, 1f, 0.92f), GroundKind.Grass),
            "volcano" => new(G(1.08f, new Color(1.05f, 0.92f, 0.85f), 1.1f, 1.12f), 0.9f, new Color(0.45f, 0.25f, 0.2f, 0.8f), GroundKind.Lava, 40f, groundUnlit: true, groundDrop: 28f),
            "harbour" => new(G(1.03f, w, 1.1f, 1.06f), 1.05f, w, GroundKind.Water, 30f, groundDrop: 28f),
            "storm" => new(G(1.0f, new Color(0.92f, 0.96f, 1f), 0.85f, 1.12f), 0.75f, new Color(0.45f, 0.48f, 0.52f), GroundKind.Rock),
            "autumn" => new(G(1.04f, new Color(1f, 0.95f, 0.88f), 1.12f, 1.06f), 1.05f, new Color(1f, 0.95f, 0.88f), GroundKind.Grass),
            "crystal" => new(G(1.12f, new Color(0.95f, 0.92f, 1.05f), 1.2f, 1.1f), 0.8f, new Color(0.3f, 0.25f, 0.5f, 0.55f), GroundKind.Rock),
            "skyline" => new(G(1.05f, new Color(1f, 0.95f, 0.9f), 1.08f, 1.08f), 1.0f, new Color(1f, 0.85f, 0.75f), GroundKind.Metal, 20f),
            // the storm's dust hangs from near the view on, so the course a little ahead already stands in a haze; its
            // clouds are dust too
            "sandstorm" => new(G(1.02f, new Color(1f, 0.95f, 0.85f), 0.95f, 1.15f), 0.95f, new Color(0.86f, 0.7f, 0.5f), GroundKind.Sand, 30f, fogStart: 25f),
            "aurora" => new(G(1.15f, new Color(0.92f, 1f, 1f), 1.15f, 1.08f), 0.7f, new Color(0.2f, 0.35f, 0.4f, 0.5f), GroundKind.Snow, 30f),
            "thunder" => new(G(1.1f, new Color(0.92f, 0.95f, 1.05f), 1.0f, 1.12f), 0.8f, new Color(0.3f, 0.33f, 0.42f, 0.8f), GroundKind.Rock),
            "solar" => new(G(0.94f, new Color(1f, 0.94f, 0.86f), 1.2f, 1.28f), 1.15f, new Color(1f, 0.9f, 0.7f), GroundKind.Sand, 30f, sunDisc: 2.2f, roadShade: 0.74f),
            "firetown" => new(G(1.06f, new Color(1.05f, 0.92f, 0.85f), 1.1f, 1.1f), 0.9f, new Color(0.4f, 0.3f, 0.28f, 0.85f), GroundKind.Dirt),
            _ => new(ColourGrade.Neutral, 1f, w, GroundKind.Grass),
        };
    }

    /// <summary>Landmarks, paired pieces and weather of a kit, placed after the seeded set pieces.</summary>
    public static void Extras(string kit, Transform root, ThemeData t, CourseArea course, float groundY, IReadOnlyList<PropKind> kinds)
    {
        Material? PairMat(string name) => kinds.FirstOrDefault(k => k.name == name && k.count == 0)?.material;
        // paired pieces: a crown on every trunk, a glowing edge on every tower, a flame on every other house
        PairWith(root, "trunk", "crown", Crown, PairMat("crown"), null);
        PairWith(root, "tower", "edge", Tower, PairMat("edge"), (parent, piece) =>
        {
            piece.transform.localScale = new Vector3(parent.transform.localScale.X * 1.04f, 1.2f, parent.transform.localScale.Z * 1.04f);
            piece.transform.localPosition = parent.transform.localPosition + new Vector3(0, parent.transform.localScale.Y, 0);
        });
        PairWith(root, "house", "flame", Flame, PairMat("flame"), (parent, piece) =>
        {
            piece.transform.localScale = parent.transform.localScale * 1.2f;
            piece.transform.localPosition = parent.transform.localPosition + new Vector3(0, 6f * parent.transform.localScale.Y, 0);
        }, every: 2);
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
        switch (kit)
        {
            case "volcano":
            {
                var cone = ProceduralMesh.Lathe("volcano", [R(1f, 0f), R(0.62f, 0.42f), R(0.28f, 0.9f), R(0.2f, 1f), R(0.14f, 0.9f)], 12, 0.1f, 12);
                var at = Away(ahead + 0.35f, 140f, 165f);
                ThemeKit.Piece(root, "volcano", cone, Mat("volcano", new Color(0.2f, 0.13f, 0.11f)), at, new Vector3(160, 130, 160));
                ThemeKit.Piece(root, "crater", Ball, Glow("magma", new Color(1f, 0.45f, 0.1f)), at + new Vector3(0, 118, 0), new Vector3(24, 4, 24));
                Weather(root, "embers", new Color(1f, 0.6f, 0.15f), new Color(1f, 0.2f, 0f, 0f), additive: true, up: true, speed: 4f, size: 0.3f, rate: 14);
                break;
            }
            case "harbour":
            {
                var tower = ProceduralMesh.Lathe("lighthouse", [R(1f, 0f), R(0.7f, 1f)], 10, 0f);
                var at = Away(ahead - 0.3f, 40f, 10f);
                ThemeKit.Piece(root, "lighthouse", tower, new Material(new Color(0.85f, 0.12f, 0.1f), "lighthouse") { pattern = SurfacePattern.Stripes, patternColor = Color.White, patternScale = 6f, patternDirection = new(0, 1, 0) }, at, new Vector3(6, 80, 6));
                ThemeKit.Piece(root, "lamp", Ball, Glow("lamp", new Color(1f, 0.95f, 0.6f)), at + new Vector3(0, 84, 0), new Vector3(4.5f, 4.5f, 4.5f));
                break;
            }
            case "storm":
                Weather(root, "rain", new Color(0.85f, 0.9f, 1f, 0.8f), new Color(0.85f, 0.9f, 1f, 0.35f), additive: false, up: false, speed: 30f, size: 0.09f, rate: 220, stretch: 0.06f);
                Lightning(root, course, kit);
                break;
            case "thunder":
                Lightning(root, course, kit);
                break;
            case "autumn":
                Weather(root, "leaves", new Color(0.95f, 0.5f, 0.15f), new Color(0.8f, 0.25f, 0.1f, 0.6f), additive: false, up: false, speed: 1.5f, size: 0.45f, rate: 9);
                break;
            case "sandstorm":
                Sandstorm(root);
                break;
            case "aurora":
            {
                var rng = new Random(77);
                for (int band = 0; band < 3; band++)
                {
                    var path = new List<Vector3>(); var widths = new List<float>();
                    float baseAngle = -1.9f + band * 0.55f;
                    for (int i = 0; i <= 24; i++)
                    {
                        float a = baseAngle + i * 0.045f;
                        float r = course.extent + 230f + MathF.Sin(i * 0.6f + band) * 25f;
                        path.Add(new Vector3(course.centre.X + MathF.Cos(a) * r, course.maxY + 40f + band * 12f + (float)rng.NextDouble() * 4f, course.centre.Y + MathF.Sin(a) * r));
                        widths.Add(55f + 20f * MathF.Sin(i * 0.9f + band * 2f));
                    }
                    var colour = band == 1 ? new Color(0.7f, 0.45f, 1f, 0.75f) : new Color(0.3f, 1f, 0.65f, 0.85f);
                    RibbonPiece(root, $"aurora{band}", path, Vector3.UnitY, widths, new Material(colour, "aurora") { unlit = true, mainTexture = SceneryTextures.Curtain });
                }
                Weather(root, "snow", new Color(1f, 1f, 1f, 0.8f), new Color(1f, 1f, 1f, 0.2f), additive: false, up: false, speed: 2f, size: 0.18f, rate: 40);
                break;
            }
            case "solar":
                Sun(root, course, Away);
                break;
            case "firetown":
                Weather(root, "embers", new Color(1f, 0.55f, 0.15f), new Color(1f, 0.2f, 0f, 0f), additive: true, up: true, speed: 3f, size: 0.3f, rate: 12);
                break;
            case "crystal":
                break;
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
    private static void PairWith(Transform root, string parentName, string pieceName, Mesh mesh, Material? mat, Action<GameObject, GameObject>? place, int every = 1)
    {
        if (mat == null) return;
        var parents = new List<GameObject>();
        for (int i = 0; i < root.childCount; i++)
            if (root.GetChild(i).gameObject.name.StartsWith(parentName, StringComparison.Ordinal)) parents.Add(root.GetChild(i).gameObject);
        int k = 0;
        foreach (var parent in parents)
        {
            if (k++ % every != 0) continue;
            var piece = ThemeKit.Piece(root, pieceName + k, mesh, mat, parent.transform.localPosition, parent.transform.localScale, 0f);
            piece.transform.localRotation = parent.transform.localRotation;
            place?.Invoke(parent, piece);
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
            var bolt = RibbonPiece(go.transform, $"bolt{b}", path, Vector3.UnitX, widths, Glow("bolt", new Color(0.9f, 0.95f, 1f)));
            bolt.SetActive(false);
            flash.bolts.Add(bolt);
        }
    }
}
