using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Rendering;

public class ShapeBuilderTests
{
    /// <summary>A profile with two notches cut into its bottom (a car body with its wheel arches), in (z, y).</summary>
    private static List<Vector2> Arched()
    {
        var p = new List<Vector2> { new(-2, 0.4f) };
        foreach (float zw in new[] { -1.2f, 1.2f })
            for (int k = 0; k <= 6; k++)
            {
                float a = MathF.PI - MathF.PI * k / 6;
                p.Add(new Vector2(zw + 0.45f * MathF.Cos(a), 0.4f + 0.45f * MathF.Sin(a)));
            }
        p.AddRange([new(2, 0.4f), new(2, 1.1f), new(0.8f, 1.2f), new(-1.9f, 1.0f)]);
        return p;
    }

    /// <summary>Volume by the divergence theorem: positive and right only for a closed shape that faces out.</summary>
    private static float Volume(ShapeBuilder s)
    {
        float v = 0;
        var c = s.Corners;
        for (int i = 0; i < c.Count; i += 3) v += Vector3.Dot(c[i], Vector3.Cross(c[i + 1], c[i + 2])) / 6f;
        return v;
    }

    /// <summary>Edges used once or twice the same way: holes and flipped triangles.</summary>
    private static int OpenEdges(ShapeBuilder s)
    {
        var count = new Dictionary<(Vector3, Vector3), int>();
        static Vector3 R(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
        var c = s.Corners;
        for (int i = 0; i < c.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (R(c[i + k]), R(c[i + (k + 1) % 3]));
                count[e] = count.GetValueOrDefault(e) + 1;
            }
        return count.Count(kv => kv.Value != 1 || !count.ContainsKey((kv.Key.Item2, kv.Key.Item1)));
    }

    public static IEnumerable<object[]> Solids()
    {
        // (what, shape, the volume it must have, and how close)
        var rect = new List<Vector2> { new(-1, 0), new(1, 0), new(1, 0.5f), new(-1, 0.5f) };
        yield return ["sharp box", new ShapeBuilder().Extrude(rect, 0.4f), 2f * 0.5f * 0.8f, 1e-4f];
        var wound = new List<Vector2>(rect); wound.Reverse();
        yield return ["sharp box wound the other way", new ShapeBuilder().Extrude(wound, 0.4f), 0.8f, 1e-4f];
        // a bevel takes a little off every rim, less than a sharp edge's worth of it
        yield return ["bevelled box", new ShapeBuilder().RoundedBox(new Vector3(1, 2, 3), new Vector3(0.8f, 0.5f, 2f), 0.08f), 0.8f, 0.03f];
        float archedArea = MathF.Abs(ShapeBuilder.SignedArea(Arched())) / 2;
        yield return ["arched body, bevelled", new ShapeBuilder().Extrude(Arched(), 0.9f, 0.06f, 3), archedArea * 1.8f, archedArea * 1.8f * 0.05f];
        // a tyre: a ring of square section 0.2 × 0.3 from radius 0.2 to 0.4 (π (0.4² − 0.2²) 0.3, less the facets)
        var tyre = new ShapeBuilder().Revolve(new Vector3(-0.15f, 0, 0), new Vector3(0.15f, 0, 0), [new(0, 0.2f), new(1, 0.2f), new(1, 0.4f), new(0, 0.4f)], 32, closed: true);
        yield return ["tyre", tyre, MathF.PI * (0.16f - 0.04f) * 0.3f, 0.004f];
        yield return ["tube", new ShapeBuilder().Tube(new Vector3(0, 0, 0), new Vector3(0, 2, 0), 0.1f, 24), MathF.PI * 0.01f * 2f, 0.001f];
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_face_out_and_hold_their_volume(string what, ShapeBuilder shape, float volume, float within)
    {
        Assert.True(shape.triangleCount > 0, what);
        Assert.Equal(0, OpenEdges(shape));
        float v = Volume(shape);
        Assert.True(MathF.Abs(v - volume) <= within, $"{what}: volume {v:0.0000}, expected {volume:0.0000} ± {within}");
        // and the mesh's normals agree with the triangles' own faces
        var m = shape.ToMesh(what);
        for (int i = 0; i < m.Triangles.Count; i += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), m.Normals[m.Triangles[i]]) > 0, $"{what}: normal of triangle {i / 3} points in");
        }
    }

    [Fact]
    public void An_extruded_profile_sends_each_part_where_it_is_asked_to()
    {
        var rect = ShapeBuilder.RoundedRect(Vector2.Zero, new Vector2(2, 1), 0f);
        var sides = new ShapeBuilder(); var rims = new ShapeBuilder(); var top = new ShapeBuilder(); var rest = new ShapeBuilder();
        // each edge comes with the way it faces: the top (+y) to its own shape, the front (−z) left out
        ShapeBuilder.Extrude(rect, 0.5f, 0.05f, 2, (part, edge) => part switch
        {
            ExtrudePart.Side => sides,
            ExtrudePart.Bevel => rims,
            _ => edge.outward.Y > 0.5f ? top : edge.outward.X < -0.5f ? null : rest,
        });
        Assert.All(sides.Corners, p => Assert.Equal(0.5f, MathF.Abs(p.X), 5));
        Assert.All(top.Corners, p => Assert.Equal(0.5f, p.Y, 5));
        Assert.True(top.bounds.size.X < 0.95f && top.bounds.size.X > 0.85f, "the top spans the width less the two rims");
        var c = rest.Corners;
        for (int i = 0; i < c.Count; i += 3)
        {
            var n = Vector3.Cross(c[i + 1] - c[i], c[i + 2] - c[i]);
            Assert.True(n.Y <= 1e-6f, "the top went to its own shape, not with the other edges");
            Assert.True(n.Z >= -1e-6f, "the front (z = −1) was left out");
        }
        Assert.Equal(2 * 2, rest.triangleCount);   // the back and the bottom
        Assert.True(rims.triangleCount == 2 * 2 * 4 * 2, $"two facets round each of four edges on both sides, two triangles each (got {rims.triangleCount})");
    }

    [Fact]
    public void A_cut_out_follows_the_surface_inside_its_box_and_facing_its_way()
    {
        var box = new ShapeBuilder().Extrude(ShapeBuilder.RoundedRect(Vector2.Zero, new Vector2(4, 1), 0f), 1f);
        // a band round the sides between y −0.1 and 0.2, on the faces looking along +x only
        var band = box.Clip(new Vector3(-5, -0.1f, -1f), new Vector3(5, 0.2f, 1f), new Vector3(1, 0, 0), 0.5f);
        Assert.All(band.Corners, p => Assert.Equal(1f, p.X, 5));
        var b = band.bounds;
        Assert.Equal(-0.1f, b.min.Y, 5); Assert.Equal(0.2f, b.max.Y, 5); Assert.Equal(-1f, b.min.Z, 5); Assert.Equal(1f, b.max.Z, 5);
        Assert.Equal(0.3f * 2f, Area(band), 4);
        // lifted off the surface, it stands clear of it by the lift
        Assert.All(band.Offset(0.01f).Corners, p => Assert.Equal(1.01f, p.X, 5));
        // a box beside the shape cuts nothing
        Assert.True(box.Clip(new Vector3(3, 3, 3), new Vector3(4, 4, 4)).isEmpty);
    }

    [Fact]
    public void Carving_takes_a_piece_out_and_what_is_left_and_the_piece_cover_the_shape_once()
    {
        var box = new ShapeBuilder().RoundedBox(Vector3.Zero, new Vector3(2, 1, 4), 0.1f);
        float before = Area(box);
        var cut = new ShapeBuilder();
        cut.Add(box);
        // the top's middle, under a glass house
        var piece = cut.Carve(new Vector3(-0.7f, 0.4f, -1f), new Vector3(0.7f, 0.6f, 1f), Vector3.UnitY, 0.9f);
        Assert.Equal(1.4f * 2f, Area(piece), 3);
        Assert.All(piece.Corners, p => Assert.Equal(0.5f, p.Y, 4));
        Assert.Equal(before, Area(cut) + Area(piece), 3);
        // no corner of what is left lies inside the piece's rectangle
        var c = cut.Corners;
        for (int i = 0; i < c.Count; i += 3)
        {
            var mid = (c[i] + c[i + 1] + c[i + 2]) / 3;
            Assert.False(MathF.Abs(mid.X) < 0.69f && MathF.Abs(mid.Z) < 0.99f && mid.Y > 0.49f, $"a triangle at {mid} was left under the piece");
        }
        // put back together, the shape is closed again
        cut.Add(piece);
        Assert.Equal(Volume(box), Volume(cut), 4);
    }

    private static float Area(ShapeBuilder s)
    {
        float a = 0;
        var c = s.Corners;
        for (int i = 0; i < c.Count; i += 3) a += Vector3.Cross(c[i + 1] - c[i], c[i + 2] - c[i]).Length() / 2;
        return a;
    }

    [Theory]
    [InlineData(40f, 24)]   // a box's faces meet at right angles: each face keeps its own four corners
    [InlineData(100f, 8)]   // smoothed over right angles, the corners are shared
    public void Normals_are_smoothed_only_across_edges_flatter_than_the_angle(float degrees, int vertices)
    {
        var m = new ShapeBuilder().Extrude(ShapeBuilder.RoundedRect(Vector2.Zero, Vector2.One, 0f), 0.5f).ToMesh("box", degrees);
        Assert.Equal(vertices, m.vertexCount);
        var tyre = new ShapeBuilder().Revolve(Vector3.Zero, Vector3.UnitX, [new(0, 0.5f), new(1, 0.5f), new(1, 1f), new(0, 1f)], 24, closed: true).ToMesh("tyre", 40f);
        // round the tread the facets (15° apart) share their normals, so the tread is one smooth row of 24 corners a rim
        Assert.Equal(24 * 2 * 4, tyre.vertexCount);
    }

    [Theory]
    [InlineData(0.02f, 0.08f)]   // corners rounded tighter than the bevel
    [InlineData(0.3f, 0.08f)]
    [InlineData(0f, 0.08f)]
    public void A_side_face_covers_its_rim_once_however_tight_the_corners(float round, float bevel)
    {
        var sides = new ShapeBuilder();
        var outline = ShapeBuilder.RoundedRect(Vector2.Zero, new Vector2(2, 1), round, 3);
        ShapeBuilder.Extrude(outline, 0.5f, bevel, 2, (part, _) => part == ExtrudePart.Side ? sides : null);
        float area = 0;
        var c = sides.Corners;
        for (int i = 0; i < c.Count; i += 3)
        {
            var n = Vector3.Cross(c[i + 1] - c[i], c[i + 2] - c[i]);
            Assert.True(n.X * c[i].X > 0, "every side triangle faces out");
            area += n.Length() / 2;
        }
        // two faces, each the outline taken in by the bevel (its faceted corners too): no triangle lies over another
        float r = MathF.Max(0, round - bevel / MathF.Cos(MathF.PI / 12));
        float expected = 2 * MathF.Abs(ShapeBuilder.SignedArea(ShapeBuilder.RoundedRect(Vector2.Zero, new Vector2(2 - 2 * bevel, 1 - 2 * bevel), r, 3))) / 2;
        Assert.True(MathF.Abs(area - expected) < 0.02f, $"side faces {area:0.000} m², expected {expected:0.000}");
        Assert.Equal(0, OpenEdges(new ShapeBuilder().Extrude(outline, 0.5f, bevel, 2)));
    }

    [Fact]
    public void A_mirroring_place_keeps_the_copy_facing_out()
    {
        var box = new ShapeBuilder().RoundedBox(new Vector3(1, 0, 0), Vector3.One, 0.1f);
        var both = new ShapeBuilder();
        both.Add(box);
        both.Add(box, Matrix4x4.CreateScale(-1, 1, 1));
        Assert.Equal(0, OpenEdges(both));
        Assert.Equal(2 * Volume(box), Volume(both), 4);
    }

    public static IEnumerable<object[]> Polygons()
    {
        yield return ["two notches", Arched()];
        // points in a straight line along the bottom, between and beside the notches (a side face's outline)
        var run = new List<Vector2>();
        foreach (var p in Arched())
        {
            if (run.Count > 0 && MathF.Abs(run[^1].Y - 0.4f) < 1e-6f && MathF.Abs(p.Y - 0.4f) < 1e-6f)
                for (int k = 1; k < 4; k++) run.Add(Vector2.Lerp(run[^1], p, k / 4f));
            run.Add(p);
        }
        yield return ["notches and a straight run", run];
        yield return ["a comb", new List<Vector2> { new(0, 0), new(3, 0), new(3, 1), new(2.5f, 1), new(2.5f, 0.2f), new(2, 0.2f), new(2, 1), new(1.5f, 1), new(1.5f, 0.2f), new(1, 0.2f), new(1, 1), new(0, 1) }];
    }

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Ear_clipping_covers_a_concave_polygon_exactly(string what, List<Vector2> p)
    {
        var tris = ShapeBuilder.EarClip(p);
        Assert.True(tris.Count <= p.Count - 2, what);
        float sum = 0;
        foreach (var (a, b, c) in tris)
        {
            float cross = (p[b].X - p[a].X) * (p[c].Y - p[a].Y) - (p[b].Y - p[a].Y) * (p[c].X - p[a].X);
            Assert.True(cross > 0, $"{what}: every triangle comes counter-clockwise");
            sum += cross;
        }
        // covering exactly the polygon's area with triangles that face one way, none lies over a notch
        Assert.Equal(MathF.Abs(ShapeBuilder.SignedArea(p)), sum, 3);
    }
}
