/*
 * Builds each catalogue level and vehicle from its template and compares the resulting object tree
 * with the data it came from: child order, tags, trigger flags, collider extents and part counts.
 * Two of the tests loop over the catalogue, build inside a World.Build() scope, check the tree and
 * destroy it before the next pass. The third goes through the gameplay scene instead, choosing
 * level and vehicle by saved preferences before opening it. A level root keeps its spawn point as
 * child 0 and its finish as child 1, and both level tests read them by index, so that order must
 * hold.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

public class TemplateLayoutTests : GameTest
{
    [Fact]
    public void Every_level_template_has_spawn_finish_fall_zone_and_a_route_to_the_finish()
    {
        var levels = Catalogue.Current.Levels;
        Assert.Equal(18, levels.Count);
        // Checked before any template is built, so it covers errors logged up to the reading of
        // the catalogue, not errors from building.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        foreach (var data in levels)
        {
            GameObject root;
            // The build scope closes before the checks, so they see the tree as it stands once
            // building has ended.
            using (World.Build()) root = LevelTemplates.Build(data);
            string f = data.file;
            Assert.Equal(Tags.Level, root.tag);
            var spawn = root.transform.GetChild(0);
            var finish = root.transform.GetChild(1);
            Assert.Equal(LevelTemplates.SpawnName, spawn.gameObject.name);
            Assert.Equal(LevelTemplates.FinishName, finish.gameObject.name);
            Assert.True(Vector3.Distance(data.finish.position, finish.position) < 1e-3f, f);

            // Inactive children are searched too, and a fall zone needs both the GameOver tag and
            // a trigger collider. Only the first match is measured below, so it has to span the
            // whole route by itself.
            var falls = root.GetComponentsInChildren<BoxCollider>(true).Where(c => c.CompareTag(Tags.GameOver) && c.isTrigger).ToList();
            Assert.True(falls.Count >= 1, $"{f}: no fall zone");
            var zone = falls[0];
            var centre = zone.transform.position; var half = zone.size / 2;
            // The spawn point joins the route points because the route may begin up to 25 m away
            // from it. The half sizes are compared along world axes, which fits a zone that is
            // neither turned nor scaled.
            foreach (var w in data.route.Select(w => w.position).Append(spawn.position))
            {
                Assert.True(MathF.Abs(w.X - centre.X) < half.X && MathF.Abs(w.Z - centre.Z) < half.Z, $"{f}: route point {w} is not over the fall zone");
                Assert.True(w.Y > centre.Y + half.Y, $"{f}: route point {w} is below the fall zone");
            }

            // the route starts at the spawn point and ends on the finish placement
            Assert.True(Vector3.Distance(data.route[0].position, spawn.position) < 25f, f);
            Assert.True(Vector3.Distance(data.route[^1].position, finish.position) < 12f, f);
            // solid track under every waypoint
            foreach (var w in data.route)
            {
                var p = w.position;
                // One solid Ground collider below the point is enough; triggers are left out
                // because they cannot hold a car up.
                bool over = root.GetComponentsInChildren<Collider>(true).Any(c => !c.isTrigger && c.CompareTag(Tags.Ground) && Under(c, p));
                Assert.True(over, $"{f}: no track under route point {p}");
            }
            // what the gameplay tests for carries the tags it expects
            Assert.Contains(root.GetComponentsInChildren<Collider>(true), c => c.CompareTag(Tags.Coin) && c.isTrigger);
            // Assert.All passes on an empty list, so a level may have no hurdles and no glass. The
            // coin check above needs at least one, and the randomprops check below needs exactly
            // one.
            Assert.All(root.GetComponentsInChildren<hurdlescript>(true), h => Assert.Equal(Tags.HurdleCrash, h.tag));
            Assert.All(root.GetComponentsInChildren<glassbroke>(true), g => { Assert.Equal(Tags.Glass, g.tag); Assert.False(g.enabled); Assert.NotEmpty(g.glassParts); });
            Assert.Single(root.GetComponentsInChildren<randomprops>(true));
            World.DestroyImmediate(root);
        }
    }

    /// <summary>Whether a point lies above the collider's box, within 3 m.</summary>
    private static bool Under(Collider c, Vector3 p)
    {
        // The point is taken into the box's own axes, so tilted track is judged along its own
        // surface. Height counts from the box centre: a box of size (10, 1, 14) accepts x within
        // 5.5, z within 7.5 and y between 0 and 3.5, the sides having 0.5 to spare.
        if (c is BoxCollider b)
        {
            var local = c.transform.InverseTransformPoint(p) - b.center;
            var h = b.size / 2;
            return MathF.Abs(local.X) <= h.X + 0.5f && MathF.Abs(local.Z) <= h.Z + 0.5f && local.Y > 0 && local.Y < h.Y + 3f;
        }
        // Any other collider is treated as a disc of radius 9 around its object's position,
        // whatever its real shape, with the point at most 3.5 above that position.
        var d = p - c.transform.position;
        return new Vector2(d.X, d.Z).Length() < 9f && d.Y > 0 && d.Y < 3.5f; // turntables
    }

    [Fact]
    public void Every_vehicle_template_has_its_parts_markers_viewpoints_and_effects()
    {
        var vehicles = Catalogue.Current.Vehicles;
        Assert.True(vehicles.Count >= 10);
        foreach (var data in vehicles)
        {
            GameObject car;
            using (World.Build()) car = VehicleTemplates.Build(data);
            Assert.Equal(Tags.Player, car.tag);
            var ctl = car.GetComponent<VehicleController>()!;
            Assert.Equal(4, ctl.wheels.Count);
            Assert.Equal(data.engine.topSpeed, ctl.maxspeed);
            var ps = car.GetComponent<PlayerScript>()!;
            Assert.Equal(data.parts.Count, ps.bodyParts.Count);
            // The two lists are parallel, one stored position for each body part, so their counts
            // have to match.
            Assert.Equal(ps.bodyParts.Count, ps.bodyPartsPos.Count);
            // Parts start kinematic with their colliders off, so physics neither moves them nor
            // lets them hit anything while they sit on the car.
            Assert.All(ps.bodyParts, p =>
            {
                Assert.True(p.GetComponent<Rigidbody>()!.isKinematic);
                Assert.False(p.GetComponent<Collider>()!.enabled);
            });
            // CrashViewIndex is used as a child index, so there must be more children than its
            // value: an index of 3 would need four viewpoints.
            Assert.True(ps.CamLerpPosParent!.transform.childCount > Cams.CrashViewIndex);
            Assert.False(ps.BlastParticle!.activeSelf);
            Assert.NotNull(ps.checkPointParticle);
            var roof = car.GetComponentInChildren<trigger>(true)!;
            // Tags.player and Tags.Player are separate members that differ only in case: the roof
            // trigger carries the first, the car's root the second.
            Assert.Equal(Tags.player, roof.tag);
            Assert.True(roof.GetComponent<BoxCollider>()!.isTrigger);
            Assert.NotNull(roof.vehicleRagdollMould);
            Assert.Contains(car.GetComponentsInChildren<Collider>(true), c => c.CompareTag(Tags.PlayerBody) && c.isTrigger);
            Assert.NotNull(car.GetComponent<NosHolder>()!.AfterBurner);
            World.DestroyImmediate(car);
        }
    }

    [Fact]
    public void The_finish_gate_sits_on_the_levels_finish_placement_with_its_volume()
    {
        // Both preferences must be stored before the scene opens, because the level is chosen from
        // them. Levels count from 1 here, so level 5 is Levels[4] in the time check at the end.
        Prefs.SetInt(Keys.CurrentLevel, 5);
        Prefs.SetInt(Keys.Vehicle, 1);
        SceneManager.Open(SceneNames.GamePlay);
        Frames(2, 0.02f);
        var place = World.FindWithTag(Tags.Level)!.transform.GetChild(1);
        Assert.True(Vector3.Distance(place.position, finishpoint.instance!.transform.position) < 1e-3f);
        var volume = World.FindWithTag(Tags.Finish)!;
        Assert.True(volume.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(volume.transform.childCount >= 2);
        Assert.False(volume.transform.GetChild(0).gameObject.activeSelf);
        // The clock has already run for the two frames of 0.02 s, about 0.04 s in all, which the
        // tolerance of 0.1 absorbs.
        Assert.Equal(Catalogue.Current.Levels[4].time, UIManager.instance!.mytime, 0.1f);
    }
}
