/*
 * Checks the geometry and drawing cost of each vehicle in the catalogue, without rendering a
 * picture. The first three tests work on raw triangles: one helper flattens a vehicle's model into
 * placed triangles, and the tests then compare corners with limits, shoot rays at the driver's
 * head or rasterise a side view into grid cells. The last test builds the real game object instead
 * and counts its renderers, meshes and materials against the same model. Throughout, the ground is
 * y = 0, the front of a vehicle points to negative Z, and wheels are added separately where a test
 * needs them.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Gameplay;

/// <summary>The modelled vehicles: where their shapes lie, what shows through their glass, how they are drawn.</summary>
public class VehicleModelTests : GameTest
{
    /// <summary>
    /// Yields the body, driver and fixed parts in one vehicle space. Body and driver meshes are
    /// used as they are, while parts have to be moved into place; the wheels in model.wheels are
    /// not included.
    /// </summary>
    private static IEnumerable<(Vector3 a, Vector3 b, Vector3 c, Material m)> Triangles(VehicleData v, VehicleModel model)
    {
        foreach (var p in model.body.Concat(model.driver))
            foreach (var t in Triangles(p.mesh, Matrix4x4.Identity)) yield return (t.a, t.b, t.c, p.material);
        var up = new Vector3(0, v.wheelRadius, 0);
        for (int i = 0; i < model.parts.Count; i++)
        {
            // The model's parts and the vehicle data's parts run in parallel: index i must mean
            // the same part in both lists, since the mesh comes from one and the offset from the
            // other.
            var (piece, onlyLoose, turned) = model.parts[i];
            if (onlyLoose) continue;
            // The left matrix applies first, so a turned part spins half round its own origin and
            // is then moved. The other order would swing it to the opposite side of the vehicle.
            var place = (turned ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(v.parts[i].offset + up);
            foreach (var t in Triangles(piece.mesh, place)) yield return (t.a, t.b, t.c, piece.material);
        }
    }

    private static IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Triangles(Mesh m, Matrix4x4 place)
    {
        for (int i = 0; i < m.Triangles.Count; i += 3)
            yield return (Vector3.Transform(m.Vertices[m.Triangles[i]], place), Vector3.Transform(m.Vertices[m.Triangles[i + 1]], place), Vector3.Transform(m.Vertices[m.Triangles[i + 2]], place));
    }

    [Fact]
    public void Every_model_stays_round_its_boxes_and_clear_of_its_wheels()
    {
        foreach (var v in Catalogue.Current.Vehicles)
        {
            var model = VehicleModel.Of(v);
            // Offsets in the vehicle data are measured from wheel-centre height, so adding the
            // wheel radius puts them in the mesh's space, where the ground is zero.
            float up = v.wheelRadius;
            // The wider of the body and the outer face of the first wheel, plus 0.3 m of slack;
            // the check below uses it for both sides.
            float half = MathF.Max(v.body.size.X / 2, MathF.Abs(v.wheels[0].X) + v.wheelWidth / 2) + 0.3f;
            float top = v.cabin.offset.Y + up + v.cabin.size.Y / 2 + 0.45f;
            float front = v.body.offset.Z - v.body.size.Z / 2 - 0.45f, back = v.body.offset.Z + v.body.size.Z / 2 + 0.45f;
            var lost = new List<string>();
            var inTyre = new List<string>();
            foreach (var (a, b, c, m) in Triangles(v, model))
                foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
                {
                    if (MathF.Abs(p.X) > half || p.Y < -0.01f || p.Y > top || p.Z < front || p.Z > back) lost.Add($"{m.name} at {p}");
                    // the room a tyre takes standing still
                    foreach (var w in v.wheels)
                    {
                        var d = p - new Vector3(w.X, up + w.Y, w.Z);
                        // The tyre is a cylinder along X, shrunk by 1 cm in radius and at each
                        // face so that corners just touching it pass. With a 0.40 m radius, a
                        // corner counts as inside only below 0.39 m from the axle.
                        if (MathF.Abs(d.X) < v.wheelWidth / 2 - 0.01f && d.Y * d.Y + d.Z * d.Z < (v.wheelRadius - 0.01f) * (v.wheelRadius - 0.01f)) inTyre.Add($"{m.name} at {p}");
                    }
                }
            Assert.True(lost.Count == 0, $"{v.name}: {lost.Count} corners out of reach, first {string.Join("; ", lost.Take(3))}");
            Assert.True(inTyre.Count == 0, $"{v.name}: {inTyre.Count} corners inside a tyre, first {string.Join("; ", inTyre.Take(3))}");
        }
    }

    /// <summary>Where a ray first meets a triangle (Möller–Trumbore), or null.</summary>
    private static float? Hit(Vector3 from, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        // The result is in multiples of dir's length, so it is a distance in metres only for a
        // unit direction, which the caller passes.
        var e1 = b - a; var e2 = c - a;
        var pv = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, pv);
        // A determinant near zero means the ray runs parallel to the triangle or the triangle has
        // no area. The sign is ignored, so both faces can be hit.
        if (MathF.Abs(det) < 1e-9f) return null;
        var tv = from - a;
        float u = Vector3.Dot(tv, pv) / det;
        if (u < 0 || u > 1) return null;
        var qv = Vector3.Cross(tv, e1);
        float w = Vector3.Dot(dir, qv) / det;
        if (w < 0 || u + w > 1) return null;
        float t = Vector3.Dot(e2, qv) / det;
        return t > 0 ? t : null;
    }

    [Fact]
    public void The_driver_shows_through_the_glass_from_the_side_and_the_front()
    {
        foreach (var v in Catalogue.Current.Vehicles)
        {
            var model = VehicleModel.Of(v);
            Assert.True(model.driverHead is not null, $"{v.name} has no driver");
            var head = model.driverHead!.Value;
            var tris = Triangles(v, model).ToList();
            foreach (var dir in new[] { -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ })
            {
                // The eye stands 6 m out and looks at the head; +Z therefore looks from the front
                // towards the back.
                var from = head - dir * 6f;
                // If no solid triangle is hit, opaque keeps its huge start value and the distance
                // check below fails.
                float opaque = float.MaxValue; int glass = 0;
                foreach (var (a, b, c, m) in tris)
                    if (Hit(from, dir, a, b, c) is { } t)
                    {
                        // Glass counts only when it is more than 0.2 m in front of the head's
                        // centre. The helmet's surface lies at about 5.86 m, beyond the 5.8 m
                        // limit, so nothing transparent there can pass for a window.
                        if (m.isTransparent) { if (t < 6f - 0.2f) glass++; }
                        else opaque = MathF.Min(opaque, t);
                    }
                // the first solid thing the eye meets is the helmet (radius 0.14), through glass on a closed body
                Assert.True(MathF.Abs(opaque - (6f - 0.14f)) < 0.03f, $"{v.name}: looking along {dir} the eye meets something solid at {6f - opaque:0.00} m from the head's centre");
                if (v.look.style != "buggy") Assert.True(glass > 0, $"{v.name}: no glass between the eye and the driver along {dir}");
            }
        }
    }

    /// <summary>The cells of a 5 cm grid a model covers seen from the side (z, y), the four tyres standing where they do.</summary>
    private static HashSet<(int, int)> Side(VehicleData v)
    {
        var model = VehicleModel.Of(v);
        var cells = new HashSet<(int, int)>();
        void Cover(Vector3 a, Vector3 b, Vector3 c)
        {
            var p0 = new Vector2(a.Z, a.Y); var p1 = new Vector2(b.Z, b.Y); var p2 = new Vector2(c.Z, c.Y);
            float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
            // Triangles seen edge-on have no area in this projection and would otherwise pass the
            // sign test with all three values near zero.
            if (MathF.Abs(area) < 1e-8f) return;
            // Floor, not a plain cast, because coordinates go negative: -0.02 / 0.05 is -0.4,
            // which belongs to cell -1, while a cast would give 0.
            for (int i = (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X)) / 0.05f); i <= MathF.Max(p0.X, MathF.Max(p1.X, p2.X)) / 0.05f; i++)
                for (int j = (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)) / 0.05f); j <= MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) / 0.05f; j++)
                {
                    // A cell is covered when its centre lies in the triangle, so a sliver passing
                    // between centres marks nothing.
                    var q = new Vector2((i + 0.5f) * 0.05f, (j + 0.5f) * 0.05f);
                    float w0 = (p1.X - q.X) * (p2.Y - q.Y) - (p1.Y - q.Y) * (p2.X - q.X);
                    float w1 = (p2.X - q.X) * (p0.Y - q.Y) - (p2.Y - q.Y) * (p0.X - q.X);
                    float w2 = (p0.X - q.X) * (p1.Y - q.Y) - (p0.Y - q.Y) * (p1.X - q.X);
                    // Either sign is accepted, as triangles on the near and far sides wind in
                    // opposite directions once flattened. The set merges their overlap.
                    if ((w0 >= 0 && w1 >= 0 && w2 >= 0) || (w0 <= 0 && w1 <= 0 && w2 <= 0)) cells.Add((i, j));
                }
        }
        foreach (var (a, b, c, _) in Triangles(v, model)) Cover(a, b, c);
        foreach (var w in v.wheels)
            foreach (var (a, b, c) in Triangles(model.wheels.tyre, Matrix4x4.CreateTranslation(w.X, v.wheelRadius + w.Y, w.Z))) Cover(a, b, c);
        return cells;
    }

    [Fact]
    public void No_two_vehicles_share_a_silhouette()
    {
        var vehicles = Catalogue.Current.Vehicles;
        var sides = vehicles.Select(Side).ToList();
        var alike = new List<string>();
        for (int i = 0; i < sides.Count; i++)
            for (int j = i + 1; j < sides.Count; j++)
            {
                // Shared cells over the union. Outlines of 900 and 1000 cells sharing 850 give 850
                // / 1050, about 0.81, and pass; sharing 900 gives 0.90 and fails.
                float both = sides[i].Count(sides[j].Contains), either = sides[i].Count + sides[j].Count - both;
                // seen from the side, at least one in eight of the cells the two cover between them is one's alone
                if (both / either > 0.875f) alike.Add($"{vehicles[i].name} and {vehicles[j].name} ({both / either:P0} alike)");
            }
        Assert.True(alike.Count == 0, "silhouettes too alike: " + string.Join(", ", alike));
    }

    [Fact]
    public void A_vehicle_is_a_few_merged_meshes_and_wheels_drawn_as_copies()
    {
        foreach (var v in Catalogue.Current.Vehicles)
        {
            GameObject car;
            using (World.Build()) car = VehicleTemplates.Build(v);
            var model = VehicleModel.Of(v);
            var shown = car.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.enabled).ToList();
            // the body: one renderer a material, each sharing the model's mesh (every copy of the vehicle draws the same)
            var body = shown.Where(r => r.transform.parent == car.transform && r.gameObject.name.StartsWith("@look:", StringComparison.Ordinal)).ToList();
            Assert.Equal(model.body.Count, body.Count);
            Assert.InRange(shown.Count(r => r.gameObject.name == PlayerScript.DriverLook), 1, 3);
            // No material may appear on two body renderers, which would mean pieces that could
            // have been merged were left apart.
            Assert.Equal(body.Count, body.Select(r => r.material).Distinct().Count());
            Assert.All(body, r => Assert.Contains(model.body, p => p.mesh == r.mesh));
            Assert.True(body.Count <= 16, $"{v.name}: {body.Count} materials on the body");
            // four tyres of one mesh and material, four rims too, all turned (not mirrored) so each kind is one batch
            foreach (var kind in new[] { "Tyre", "Rim" })
            {
                var four = shown.Where(r => r.gameObject.name == kind).ToList();
                Assert.Equal(4, four.Count);
                Assert.Single(four.Select(r => (r.mesh, r.material)).Distinct());
                // A mirroring scale makes the determinant negative, while a rotation keeps it
                // positive.
                Assert.All(four, r => Assert.True(r.transform.localToWorldMatrix.GetDeterminant() > 0));
            }
            // the rims face out on both sides
            foreach (var rim in shown.Where(r => r.gameObject.name == "Rim"))
                Assert.True(Vector3.TransformNormal(Vector3.UnitX, rim.transform.localToWorldMatrix).X * rim.transform.position.X > 0, $"{v.name}: a rim faces in");
            // what one copy of the vehicle costs the world pass: its batches of one mesh and material
            int batches = shown.Select(r => (r.mesh, r.material)).Distinct().Count();
            // Tyres and rims take two batches between them, so a body at its limit of 16 and a
            // driver of 3 make 21, leaving one for anything else.
            Assert.True(batches <= 22, $"{v.name}: {batches} batches");
            // the lamps: the head lamps' glowing material at the front, the tail lamps' at the back
            float nose = v.body.offset.Z - v.body.size.Z / 2, tail = v.body.offset.Z + v.body.size.Z / 2;
            var lamps = model.body.Where(p => p.material.unlit && p.material.glows).ToList();
            Assert.True(lamps.Any(p => p.material.emission == VehicleSculpt.HeadLamp && p.mesh.bounds.min.Z < nose + 0.3f), $"{v.name}: no head lamps at the front");
            // The second bound keeps the whole tail-lamp mesh within the last metre, so one that
            // reaches the tail but also stretches forward does not count.
            Assert.True(lamps.Any(p => p.material.emission == VehicleSculpt.TailLamp && p.mesh.bounds.max.Z > tail - 0.3f && p.mesh.bounds.min.Z > tail - 1f), $"{v.name}: no tail lamps at the back");
            World.DestroyImmediate(car);
        }
    }
}
