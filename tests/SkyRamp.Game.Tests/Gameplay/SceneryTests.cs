/*
 * Checks the scenery around the courses: that it is built the same way each time, stays off the
 * road, and differs where it should, along with the sun, the weather and the opening camera shots.
 * The layout tests build levels from the catalogue inside a World.Build scope, read world-space
 * vertices or renderer properties, and destroy the level before going on to the next. The sun and
 * sandstorm tests drive real autopilot attempts through AutopilotRunTests.Run instead, while the
 * bearing and follower tests feed small hand-made routes and cameras to the code. KitOf, Layout
 * and Footprint turn a built level into values that can be compared.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Course.Scenery;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

public class SceneryTests(ITestOutputHelper output) : GameTest
{
    /// <summary>
    /// Fails with the level's name when the kit is missing, so a loop over the whole catalogue
    /// shows which level broke.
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
            // The layout is a list in build order, so the same pieces built in a different order
            // also count as a difference.
            var first = Layout(KitOf(a));
            Assert.True(first.Count >= 10, $"{data.file} ({data.theme.kit}): only {first.Count} set pieces");
            Assert.Equal(first, Layout(KitOf(b)));
            // Passing true takes in inactive objects as well, so a collider on a hidden piece is
            // found too.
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
        // The mesa mesh serves as the mark of this level's kit; the check below compares only the
        // seeds of two neighbouring catalogue entries, not their layouts.
        Assert.Contains(KitOf(desert).gameObject.GetComponentsInChildren<MeshRenderer>(true), r => r.mesh.name == "mesa");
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
            // Measured once per level, since each sample along the route is tested against the
            // whole list.
            var pieces = KitOf(root).gameObject.GetComponentsInChildren<MeshRenderer>(true).Select(Footprint).ToList();
            var route = data.route.Select(w => w.position).ToList();
            for (int i = 0; i + 1 < route.Count; i++)
            {
                // the space a car drives through along each leg, sampled every 2 m
                int steps = Math.Max(1, (int)(Vector3.Distance(route[i], route[i + 1]) / 2f));
                // Both ends of the leg are sampled: 50 m gives 25 steps and 26 points. The minimum
                // of one step keeps the division below from being by zero on legs shorter than 2
                // m.
                for (int s = 0; s <= steps; s++)
                {
                    var p = Vector3.Lerp(route[i], route[i + 1], s / (float)steps);
                    // A piece fails only if it is too close in plan and also overlaps the car's
                    // height band, from 2 m below the route to 6 m above. With a radius of 3 m, a
                    // centre 6 m away is too close (6 < 3 + 4), yet the piece passes if its lowest
                    // point is 7 m above the road.
                    foreach (var (name, centre, radius, low, high) in pieces)
                        Assert.False(Vector2.Distance(centre, new Vector2(p.X, p.Z)) < radius + 4f && low < p.Y + 6f && high > p.Y - 2f,
                            $"{data.file}: {name} (within {radius:0.0} m of {centre}, {low:0.0}…{high:0.0} high) stands on the route at {p}");
                }
            }
            World.DestroyImmediate(root);
        }
    }

    [Fact]
    public void The_far_land_rings_every_course_clear_of_the_route_in_a_few_hundred_coloured_triangles()
    {
        foreach (var data in Catalogue.Current.Levels)
        {
            GameObject root;
            using (World.Build()) root = LevelTemplates.Build(data);
            // A missing object and an object without a renderer both end in the same message.
            var land = root.transform.Find("scenery/" + FarLand.Name)?.GetComponent<MeshRenderer>()
                ?? throw new Xunit.Sdk.XunitException($"{data.file} ({data.theme.kit}): no far land");
            Assert.True(land.mesh.triangleCount is > 100 and <= 800, $"{data.file}: {land.mesh.triangleCount} triangles of far land");
            Assert.True(land.material.vertexColours && land.mesh.Colours?.Count == land.mesh.vertexCount, $"{data.file}: the far land is not coloured by vertex");
            Assert.False(land.castShadows || land.receiveShadows);
            var route = data.route.Select(w => w.position).ToList();
            var m = land.transform.localToWorldMatrix;
            var bearings = new HashSet<int>();
            // The plain mean of the waypoints, not weighted by leg length; it serves only as the
            // point from which bearings are taken.
            var centre = route.Aggregate(Vector3.Zero, (a, b) => a + b) / route.Count;
            foreach (var v in land.mesh.Vertices)
            {
                // Mesh vertices are in local space, while the route is in world space.
                var w = Vector3.Transform(v, m);
                var xz = new Vector2(w.X, w.Z);
                // nearest point of the route seen from above, and the road's height there
                float near = float.MaxValue, roadY = 0f;
                for (int i = 0; i + 1 < route.Count; i++)
                {
                    Vector2 a = new(route[i].X, route[i].Z), b = new(route[i + 1].X, route[i + 1].Z);
                    float d = CourseArea.SegmentDistance(xz, a, b);
                    // The higher end of the nearest leg stands for the road's height, so on a
                    // slope the 20 m overhead allowance is measured from the stricter side.
                    if (d < near) { near = d; roadY = MathF.Max(route[i].Y, route[i + 1].Y); }
                }
                // beside the route by the set pieces' clearance, or (a cavern's ceiling) high over it
                Assert.True(near >= ThemeKit.Clearance || w.Y > roadY + 20f, $"{data.file}: far land at {w} is {near:0.0} m from the route, {w.Y - roadY:0.0} m over the road");
                // Sorts the vertex into one of 24 sectors of 15°. Atan2 can return exactly 180°,
                // which gives 360 / 15 = 24, and the remainder folds that back into sector 0.
                // Vertices accepted only for their height are left out, so a ceiling over the road
                // cannot pass for land around it.
                if (near >= ThemeKit.Clearance) bearings.Add((int)MathF.Floor((MathF.Atan2(w.Z - centre.Z, w.X - centre.X) * Mathf.Rad2Deg + 180f) / 15f) % 24);
            }
            // all the way round the course
            Assert.Equal(24, bearings.Count);
            World.DestroyImmediate(root);
        }
    }

    [Fact]
    public void The_opening_shots_of_the_cut_scene_levels_are_their_own()
    {
        var levels = Catalogue.Current.Levels.Where(l => l.scripts.cutscenes).ToList();
        // Pins the level numbers, so giving another level cut scenes means updating this list and
        // choosing an opening no other level uses.
        Assert.Equal([9, 13, 18], levels.Select(l => l.number));
        Assert.Equal(levels.Count, levels.Select(l => l.scripts.opening).Distinct().Count());
        // every style against every other, from one start: the shots begin far apart and look different ways
        Vector3 spawn = new(0, 30, 0), fin = new(-80, 30, -300), mid = new(-20, 30, -150), fwd = -Vector3.UnitZ;
        var shots = ScriptData.OpeningShots.Select(s => (s, keys: LevelScriptRig.OpeningKeys(s, spawn, fin, mid, fwd, -20f))).ToList();
        foreach (var (a, ka) in shots)
            foreach (var (b, kb) in shots)
            {
                // The ordinal order keeps each pair once and skips a style paired with itself.
                if (string.CompareOrdinal(a, b) >= 0) continue;
                // look is a point, not a direction, so the position is subtracted before
                // normalising.
                var (pa, la) = (ka.course[0].pos, Vector3.Normalize(ka.course[0].look - ka.course[0].pos));
                var (pb, lb) = (kb.course[0].pos, Vector3.Normalize(kb.course[0].look - kb.course[0].pos));
                // Either difference is enough: starting points more than 25 m apart, or view
                // directions at least about 37° apart (cosine 0.8).
                Assert.True(Vector3.Distance(pa, pb) > 25f || Vector3.Dot(la, lb) < 0.8f, $"{a} and {b} open on the same shot");
                Assert.True(Vector3.Distance(ka.start[0].pos, kb.start[0].pos) > 5f, $"{a} and {b} film the start alike");
            }
        // and each hands over behind the vehicle, looking down the road
        Assert.All(shots, s => Assert.Equal(spawn - fwd * 9 + new Vector3(0, 3.5f, 0), s.keys.start[^1].pos));
    }

    /// <summary>The bottom of the HUD's top strip (level, clock, coins, progress bar) as a share of the window's height.</summary>
    private const float TopStrip = 120f / 720f;

    [Fact]
    public void The_solar_sun_shows_whole_beside_the_road_and_under_the_top_strip_along_most_of_the_route()
    {
        // the chase camera through an autopilot attempt at 16:9: where the sun's disc and flares land on the screen
        int seen = 0, clear = 0, step = 0;
        var misses = new Dictionary<string, int>();
        var r = AutopilotRunTests.Run(17, 1, 200, () =>
        {
            // Only every fifth call takes a look, which spares most of the vertex work below.
            if (++step % 5 != 0) return;
            var cam = Camera.main;
            var sun = World.FindObjectsOfType<FollowView>().FirstOrDefault(f => f.gameObject.name == "sun");
            // Calls where the main camera does not sit under a VehicleCamera are not counted at
            // all, so shots from other cameras affect neither tally.
            if (cam == null || sun == null || cam.GetComponentInParent<VehicleCamera>() == null) return;
            seen++;
            var t = cam.transform;
            // Dividing by depth times this tangent puts the screen's edges at -1 and 1. The height
            // is then 2 units, which is why the strip's share is doubled: its lower edge lies at 1
            // - 2 × 120/720, about 0.67.
            float tan = MathF.Tan(cam.SafeFieldOfView * Mathf.Deg2Rad / 2), aspect = 16f / 9f;
            float left = float.MaxValue, right = float.MinValue, top = float.MinValue, bottom = float.MaxValue;
            foreach (var part in sun.GetComponentsInChildren<MeshRenderer>())
            {
                var m = part.transform.localToWorldMatrix;
                foreach (var v in part.mesh.Vertices)
                {
                    var d = Vector3.Transform(v, m) - t.position;
                    float z = Vector3.Dot(d, t.forward);
                    // A vertex level with or behind the camera has no usable projection. Setting
                    // left to -9 makes the look count as off the side, and later vertices can only
                    // lower it further.
                    if (z <= 0f) { left = -9f; continue; }
                    float x = Vector3.Dot(d, t.right) / (z * tan * aspect), y = Vector3.Dot(d, t.up) / (z * tan);
                    left = MathF.Min(left, x); right = MathF.Max(right, x); top = MathF.Max(top, y); bottom = MathF.Min(bottom, y);
                }
            }
            // whole on the screen, under the strip, and off the middle of the view where the road and its arches run
            string? miss = left < -1f || right > 1f ? "off the side" : top > 1f - 2f * TopStrip ? "under the strip" : left < 0.1f && right > -0.1f ? "in the middle" : null;
            // Reasons are tried in order and only the first is tallied, so the miss counts and the
            // clear count add up to seen.
            if (miss == null) clear++;
            else misses[miss] = misses.GetValueOrDefault(miss) + 1;
        });
        // Written ahead of the assertions, so the tallies are there even when one of them fails.
        output.WriteLine($"finished: {r != null}; the sun clear in {clear} of {seen} looks; " + string.Join(", ", misses.Select(kv => $"{kv.Key} {kv.Value}")));
        Assert.NotNull(r);
        // Without this floor, a run with no looks at all would pass the share check below as 0 of
        // 0.
        Assert.True(seen > 100, $"the chase camera looked only {seen} times");
        Assert.True(clear >= seen * 0.6f, $"the sun was clear in only {clear} of {seen} looks: " + string.Join(", ", misses.Select(kv => $"{kv.Key} {kv.Value}")));
    }

    [Theory]
    [InlineData(0f)]      // straight along +x
    [InlineData(-90f)]    // straight along −z, the way the courses start
    [InlineData(37f)]
    public void The_sun_bearing_keeps_off_a_straight_route_by_the_chosen_angle(float heading)
    {
        float a = heading * Mathf.Deg2Rad;
        // Six points 20 m apart, making a straight 100 m route at the given heading.
        var route = Enumerable.Range(0, 6).Select(i => new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (i * 20f)).ToList();
        // DeltaAngle takes the short way round the circle, and the absolute value accepts the sun
        // on either side of the road.
        float off = MathF.Abs(Mathf.DeltaAngle(heading, Kits.SunBearing(route) * Mathf.Rad2Deg));
        Assert.InRange(off, Kits.SunNearDegrees, Kits.SunFarDegrees);
        // A share of 1 means that the bearing suits the whole length of the route.
        Assert.Equal(1f, Kits.SunShare(route, Kits.SunBearing(route)));
    }

    [Fact]
    public void The_sun_bearing_serves_the_longer_leg_of_a_bent_route_and_both_of_a_gentle_bend()
    {
        // 200 m along −z, then 80 m along +x: the long leg wins
        var sharp = new List<Vector3> { Vector3.Zero, new(0, 0, -200), new(80, 0, -200) };
        // The share is weighted by length: 200 of 280 m is about 0.714, although the route has
        // just two legs.
        Assert.Equal(200f / 280f, Kits.SunShare(sharp, Kits.SunBearing(sharp)), 3);
        // 30° apart: one bearing between them serves both
        float b = 30f * Mathf.Deg2Rad;
        // The second leg is also 100 m long, turned 30° from -z, and ends at about (50, 0,
        // -186.6).
        var gentle = new List<Vector3> { Vector3.Zero, new(0, 0, -100), new Vector3(0, 0, -100) + new Vector3(MathF.Sin(b), 0, -MathF.Cos(b)) * 100f };
        Assert.Equal(1f, Kits.SunShare(gentle, Kits.SunBearing(gentle)), 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, -20f)]    // turned and looking down: the follower stays level, straight ahead
    [InlineData(-135f, 15f)]
    public void Weather_that_follows_the_view_rides_ahead_of_it_at_its_height(float yaw, float pitch)
    {
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(new Vector3(5, 30, -40), VecMath.Euler(pitch, yaw, 0));
        // The follower is given no camera, so it has to find the tagged one by itself.
        var follow = new GameObject("sand").AddComponent<FollowView>();
        follow.offset = new Vector3(-12f, -1f, 0f);
        follow.ahead = 20f;
        Frames(2);
        // Flattening a tilted view shortens it, to about 0.94 at 20° down, so it is normalised
        // again below; otherwise the follower would ride 18.8 m ahead instead of 20. The offset
        // stays in world axes, so camera plus offset is (-7, 29, -40) in every case and only the
        // lead turns with the yaw.
        var level = cam.transform.forward with { Y = 0f };
        var expected = cam.transform.position + follow.offset + Vector3.Normalize(level) * 20f;
        Assert.True(Vector3.Distance(expected, follow.transform.position) < 1e-3f, $"at {follow.transform.position}, not {expected}");
    }

    [Theory]
    [InlineData(0, 0)]   // LOW: the haze only
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    public void The_sandstorm_blows_sand_in_front_of_the_view_from_MEDIUM_up(int quality, int emitters)
    {
        // The stored preference and the live quality level are set alike, so the run meets the
        // same quality whichever of them is read.
        Prefs.SetInt(Keys.Quality, quality);
        QualitySettings.SetQualityLevel(quality);
        AutopilotRunTests.Run(14, 1, 3f);
        var sand = World.FindObjectsOfType<ParticleSystem>().Where(p => p.gameObject.name == "sand").ToList();
        Assert.Equal(emitters, sand.Count);
        var cam = Camera.main!.transform;
        // At LOW the list is empty and this loop checks nothing, which leaves the emitter count
        // and the fog distance to decide that case.
        foreach (var ps in sand)
        {
            Assert.True(ps.particleCount > 20, $"only {ps.particleCount} grains blowing");
            // born ahead of the view and upwind of it, in the world's wind (along +x)
            Assert.True(Vector3.Dot(ps.transform.position - cam.position, cam.forward) > 5f, "the sand is born behind the view");
            // A cosine above 0.99 allows the emitter to stray about 8° from the wind's direction.
            Assert.True(Vector3.Dot(ps.transform.forward, Vector3.UnitX) > 0.99f, $"the wind blows along {ps.transform.forward}");
        }
        // the haze hangs nearer than in the other worlds at every quality
        Assert.Equal(25f, RenderSettings.fogStartDistance);
    }

    /// <summary>A piece seen from above: the circle round its origin that holds every vertex, and its height range.</summary>
    private static (string name, Vector2 centre, float radius, float low, float high) Footprint(MeshRenderer r)
    {
        var m = r.transform.localToWorldMatrix;
        var o = r.transform.position;
        // The range starts inverted, so a mesh without vertices keeps low above high and can never
        // overlap the car's height band.
        float radius = 0f, low = float.MaxValue, high = float.MinValue;
        foreach (var v in r.mesh.Vertices)
        {
            var w = Vector3.Transform(v, m);
            // Measured from the piece's origin, not its middle, so the circle may be larger than
            // the piece: a 10 m wall with its origin at one end gets a radius of 10 m. The route
            // check therefore errs towards reporting a piece as too close.
            radius = MathF.Max(radius, Vector2.Distance(new Vector2(w.X, w.Z), new Vector2(o.X, o.Z)));
            low = MathF.Min(low, w.Y); high = MathF.Max(high, w.Y);
        }
        return (r.gameObject.name, new Vector2(o.X, o.Z), radius, low, high);
    }
}
