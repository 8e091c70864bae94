/*
 * Checks the geometry of the built-in primitives and the rules a custom Mesh keeps when its
 * triangles, normals or colours change. The primitive theories only read what Mesh.Primitive hands
 * out, while the tests that change a mesh build their own, because a shared primitive refuses both
 * SetData and SetColours. Refusals are checked by exception type and message text, and for a
 * refused change the mesh is read again to see that its earlier geometry or colours are still
 * there.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Wedge)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cone)]
    public void Convex_primitives_fit_the_unit_box_and_face_outwards(PrimitiveType type)
    {
        var m = Mesh.Primitive(type);
        Assert.True(m.triangleCount > 0);
        foreach (var v in m.Vertices) Assert.True(MathF.Abs(v.X) <= 0.5001f && MathF.Abs(v.Y) <= 0.5001f && MathF.Abs(v.Z) <= 0.5001f, $"{type} vertex {v}");
        // The outward test needs a reference point inside the solid: seen from there, every face
        // of a convex shape lies on the side its outward normal points to.
        var inside = m.bounds.center;
        if (type == PrimitiveType.Wedge) inside = new Vector3(0, -0.25f, 0.1f); // a point inside the ramp's solid part
        var t = m.Triangles;
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long, so this skips triangles smaller
            // than about 5e-7, whose direction would be rounding noise.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - inside) > 0, $"{type} triangle {i / 3} is wound inwards");
            // This compares the stored normal of the triangle's first corner with the direction
            // given by the winding, so lighting and winding cannot disagree about which side is
            // out.
            Assert.True(Vector3.Dot(m.Normals[t[i]], face) > 0, $"{type} normal of triangle {i / 3} points inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 0f)]
    [InlineData(PrimitiveType.Torus, -0.5f, 0.5f)]
    [InlineData(PrimitiveType.Arch, -0.5f, 0.5f)]
    public void Open_primitives_have_the_documented_height(PrimitiveType type, float minY, float maxY)
    {
        var b = Mesh.Primitive(type).bounds;
        Assert.Equal(minY, b.min.Y, 2);
        Assert.Equal(maxY, b.max.Y, 2);
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment of the message it must cause. With three
    /// vertices the valid indices are 0 to 2, so 3 is the first one too high and -1 the first one
    /// too low.
    /// </summary>
    public static TheoryData<Vector3[], int[], Vector3[]?, string> BadMeshes => new()
    {
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1], null, "not a whole number of triangles" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3], null, "index 3 at position 2" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, -1], null, "index -1" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitY], "1 normals for 3 vertices" },
        { [Vector3.Zero, new(float.NaN, 0, 0), Vector3.UnitY], [0, 1, 2], null, "not a finite number" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Inconsistent_custom_meshes_are_refused_with_the_reason(Vector3[] v, int[] tri, Vector3[]? n, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => new Mesh("bad", v, tri, n));
        Assert.Contains(reason, e.Message);
        Assert.Contains("'bad'", e.Message);
    }

    [Fact]
    public void Custom_mesh_gets_normals_and_a_new_version_per_change()
    {
        var m = new Mesh("tri", [Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ], [0, 1, 2]);
        // No normals were passed in, so these are computed from the winding: X crossed with -Z
        // gives +Y.
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f));
        int v = m.version;
        m.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        // The vertex and index counts are the same as before, so the version is what tells a
        // reader that the geometry changed.
        Assert.True(m.version > v);
        Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[Mesh.MaxVertices + 1], []));
        Assert.Equal(3, m.vertexCount); // a refused change keeps the old geometry
    }

    [Fact]
    public void Colours_by_vertex_are_one_a_vertex_go_with_new_geometry_and_choose_their_own_variant()
    {
        var m = new Mesh("tri", [Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ], [0, 1, 2]);
        int v = m.version;
        m.SetColours([Color.Red, Color.Green, Color.Blue]);
        Assert.Equal([Color.Red, Color.Green, Color.Blue], m.Colours!);
        Assert.True(m.version > v);
        var e = Assert.Throws<ArgumentException>(() => m.SetColours([Color.Red]));
        Assert.Contains("1 colours for 3 vertices", e.Message);
        Assert.Equal(3, m.Colours!.Count); // a refused change keeps the colours
        // new geometry has no colours of the old
        m.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One], [0, 1, 2, 1, 3, 2]);
        // The mesh now has four vertices and the old colours were three, so keeping them would
        // break the rule of one colour a vertex.
        Assert.Null(m.Colours);
        // Even null is refused here, because the primitive is shared and a change would reach
        // everything that uses it.
        Assert.Throws<InvalidOperationException>(() => Mesh.Primitive(PrimitiveType.Cube).SetColours(null));
        // a material that asks for them gets the variant that reads them; one that does not, none
        Assert.Equal(Shaders.LitFeatures.VertexColour, LitShaders.Features(new Material { vertexColours = true }, false, false, false) & Shaders.LitFeatures.VertexColour);
        // Masking with the single flag keeps the check independent of other features the material
        // may turn on.
        Assert.Equal(Shaders.LitFeatures.None, LitShaders.Features(new Material(), false, false, false) & Shaders.LitFeatures.VertexColour);
    }

    [Fact]
    public void Shared_primitives_cannot_be_changed()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Mesh.Primitive(PrimitiveType.Cube).SetData([], []));
        Assert.Contains("shared primitive", e.Message);
    }
}
