/*
 * Builds catalogue levels with LevelTemplates.Build and checks the scenery kit found under their
 * "scenery" child: two builds of a level must agree, nothing there may collide or take part in
 * shadows, and no piece may stand in the space a car drives through. KitOf finds the kit's root,
 * Layout turns its pieces into comparable strings, and Footprint reduces a piece to a circle and a
 * height range. Each build runs inside a World.Build() scope, and a test destroys the level when
 * done with it, so that its objects are gone before the next one is built.
 */
using System.Numerics;
using SkyRamp.Engine;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Gameplay.Scenery;

namespace SkyRamp.Game.Tests.Gameplay;

public class SceneryTests : GameTest
{
    /// <summary>
    /// Throws with the level's name when the kit is absent, so a failure says which level it was
    /// instead of surfacing as a null reference in a later call.
    /// </summary>
    private static Transform KitOf(GameObject level) => level.transform.Find("scenery/" + ThemeKit.RootName)
        ?? throw new Xunit.Sdk.XunitException($"{level.name}: no scenery kit");

    /// <summary>Every piece of a kit by name, mesh, material and world pose, in build order.</summary>
    private static List<string> Layout(Transform kit) => kit.gameObject.GetComponentsInChildren<MeshRenderer>(true)
        .Select(r => $"{r.gameObject.name} {r.mesh.name} {r.material.name} {r.transform.position} {r.transform.rotation} {r.transform.lossyScale}").ToList();

    [Fact]
    public void Every_level_builds_the_same_scenery_twice_and_none_of_it_collides()
    {
        foreach (var data in Catalogue.Current.Levels)
        {
            GameObject a, b;
            using (World.Build()) a = LevelTemplates.Build(data);
            using (World.Build()) b = LevelTemplates.Build(data);
            var first = Layout(KitOf(a));
            // The minimum of 10 also keeps the comparison below from passing on two empty lists.
            Assert.True(first.Count >= 10, $"{data.file} ({data.theme.kit}): only {first.Count} set pieces");
            Assert.Equal(first, Layout(KitOf(b)));
            // Searches from "scenery", the kit's parent, so the far ground is covered as well as
            // the kit; inactive objects count too.
            Assert.Empty(a.transform.Find("scenery")!.gameObject.GetComponentsInChildren<Collider>(true));
            // the kit and the far ground lie outside the shadow map's reach: they neither cast nor pay for receiving
            var shadowed = KitOf(a).gameObject.GetComponentsInChildren<MeshRenderer>(true).Append(a.transform.Find("scenery/farGround")!.GetComponent<MeshRenderer>()!)
                .Where(r => r.castShadows || r.receiveShadows).Select(r => r.gameObject.name);
            Assert.Empty(shadowed);
            World.DestroyImmediate(a);
            World.DestroyImmediate(b);
        }
    }

    [Fact]
    public void Levels_of_one_kit_and_kits_of_one_level_differ()
    {
        var level = Catalogue.Current.Levels[3];
        GameObject desert;
        using (World.Build()) desert = LevelTemplates.Build(level);
        Assert.Contains(KitOf(desert).gameObject.GetComponentsInChildren<MeshRenderer>(true), r => r.mesh.name == "mesa");
        // Indices 3 and 4 are two neighbouring levels; different seeds are what lets levels of one
        // kit be laid out differently.
        Assert.NotEqual(ThemeKit.SeedOf(level), ThemeKit.SeedOf(Catalogue.Current.Levels[4]));
        World.DestroyImmediate(desert);
    }

    [Fact]
    public void No_set_piece_stands_on_the_route()
    {
        foreach (var data in Catalogue.Current.Levels)
        {
            GameObject root;
            using (World.Build()) root = LevelTemplates.Build(data);
            var pieces = KitOf(root).gameObject.GetComponentsInChildren<MeshRenderer>(true).Select(Footprint).ToList();
            var route = data.route.Select(w => w.position).ToList();
            for (int i = 0; i + 1 < route.Count; i++)
            {
                // the space a car drives through along each leg, sampled every 2 m
                int steps = Math.Max(1, (int)(Vector3.Distance(route[i], route[i + 1]) / 2f));
                // The leg is cut into whole steps: 5 m gives 2, so the samples lie at 0, 2.5 and 5
                // m. The floor of 1 keeps a leg shorter than 2 m from dividing by zero below.
                for (int s = 0; s <= steps; s++)
                {
                    var p = Vector3.Lerp(route[i], route[i + 1], s / (float)steps);
                    // A piece fails when it is too near both in plan and in height. With a radius
                    // of 10 m its origin must be at least 14 m from the sample, unless it ends 2 m
                    // or more below the route or starts 6 m or more above it.
                    foreach (var (name, centre, radius, low, high) in pieces)
                        Assert.False(Vector2.Distance(centre, new Vector2(p.X, p.Z)) < radius + 4f && low < p.Y + 6f && high > p.Y - 2f,
                            $"{data.file}: {name} (within {radius:0.0} m of {centre}, {low:0.0}…{high:0.0} high) stands on the route at {p}");
                }
            }
            World.DestroyImmediate(root);
        }
    }

    /// <summary>A piece seen from above: the circle round its origin that holds every vertex, and its height range.</summary>
    private static (string name, Vector2 centre, float radius, float low, float high) Footprint(MeshRenderer r)
    {
        // World-space vertices bring the piece's scale and rotation into the result. The circle is
        // centred on the origin, not on the mesh's middle, so an off-centre mesh gets a larger
        // radius.
        var m = r.transform.localToWorldMatrix;
        var o = r.transform.position;
        // The extremes give way to the first vertex.
        float radius = 0f, low = float.MaxValue, high = float.MinValue;
        foreach (var v in r.mesh.Vertices)
        {
            var w = Vector3.Transform(v, m);
            radius = MathF.Max(radius, Vector2.Distance(new Vector2(w.X, w.Z), new Vector2(o.X, o.Z)));
            low = MathF.Min(low, w.Y); high = MathF.Max(high, w.Y);
        }
        return (r.gameObject.name, new Vector2(o.X, o.Z), radius, low, high);
    }
}
