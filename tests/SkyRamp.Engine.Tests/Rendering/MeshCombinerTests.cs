/*
 * Checks that MeshCombiner.Combine joins pieces without changing how they look, and that it groups
 * them correctly. Both tests place cubes under a root through Piece, combine them, and inspect the
 * renderers on the returned objects. The first compares the merged mesh vertex by vertex with its
 * sources, and the second counts the pieces in each group.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class MeshCombinerTests : EngineTest
{
    private static MeshRenderer Piece(Transform parent, Vector3 pos, Vector3 scale, float yaw, Material mat)
    {
        var go = new GameObject("piece", parent);
        go.transform.localPosition = pos;
        go.transform.localRotation = VecMath.Euler(0, yaw, 0);
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Cube;
        r.material = mat;
        return r;
    }

    [Fact]
    public void Merged_pieces_keep_their_shape_their_pattern_positions_and_their_facing()
    {
        var root = new GameObject("course");
        root.transform.localPosition = new Vector3(3, -2, 5);
        root.transform.localRotation = VecMath.Euler(0, 30, 0);
        var mat = new Material(Color.White, "kerb") { pattern = SurfacePattern.Stripes };
        // a turned, stretched piece and a mirrored one (negative scale)
        var a = Piece(root.transform, new Vector3(11, 0, 14), new Vector3(2, 0.5f, 6), 20, mat);
        // The negative x scale mirrors the cube, which reverses the winding of its triangles.
        var b = Piece(root.transform, new Vector3(7, 1, 20), new Vector3(-1, 1, 3), -45, mat);
        // The 100 m square is large enough to hold both pieces, which the single merged result
        // depends on.
        var made = MeshCombiner.Combine(root.transform, [a, b], 100f);

        var merged = Assert.Single(made).GetComponent<MeshRenderer>()!;
        Assert.False(a.enabled); Assert.False(b.enabled);
        Assert.Same(mat, merged.material);
        var m = merged.mesh;
        var world = merged.transform.localToWorldMatrix;
        // Runs on across both pieces without a reset, so the merged vertices must follow the order
        // of the list passed in: all of a, then all of b, each in its cube's own order.
        int k = 0;
        foreach (var piece in new[] { a, b })
        {
            var pm = piece.transform.localToWorldMatrix;
            var scale = Vector3.Abs(piece.transform.lossyScale);
            var cube = piece.mesh;
            for (int i = 0; i < cube.vertexCount; i++, k++)
            {
                Assert.True(Vector3.Distance(Vector3.Transform(cube.Vertices[i], pm), Vector3.Transform(m.Vertices[k], world)) < 1e-4f);
                // Dividing by the squared scale before a transform that multiplies by the scale
                // leaves the normal divided by it once, as a stretched surface needs: at scale 2,
                // 1 becomes 1/4 and then 1/2. Squaring drops the sign, so the mirroring still
                // comes from pm.
                var want = Vector3.Normalize(Vector3.TransformNormal(cube.Normals[i] / (scale * scale), pm));
                Assert.True(Vector3.Distance(want, Vector3.Normalize(Vector3.TransformNormal(m.Normals[k], world))) < 1e-4f);
                // the pattern reads the piece's own position in metres, as the piece drawn alone
                var s = m.Surface![k];
                // Scale is absolute here, so a mirrored piece keeps the sign of its local
                // position; under a's x scale of 2, a local x of 0.5 is stored as 1.
                Assert.True(Vector3.Distance(cube.Vertices[i] * scale, new Vector3(s.X, s.Y, s.Z)) < 1e-5f);
                Assert.Equal(Mesh.SurfacePlane(cube.Normals[i]), s.W);
            }
        }
        // every triangle still faces the way its normals point (the mirrored piece's winding turned back)
        for (int t = 0; t < m.triangleCount; t++)
        {
            var (i0, i1, i2) = (m.Triangles[t * 3], m.Triangles[t * 3 + 1], m.Triangles[t * 3 + 2]);
            // The cross product points to the side given by the winding, so a mirrored triangle
            // whose indices were not reordered would give a negative dot product.
            var face = Vector3.Cross(m.Vertices[i1] - m.Vertices[i0], m.Vertices[i2] - m.Vertices[i0]);
            Assert.True(Vector3.Dot(face, m.Normals[i0]) > 0, $"triangle {t} faces inwards");
        }
    }

    [Fact]
    public void Pieces_are_merged_by_material_shadow_switches_and_square_of_ground_and_switched_off_ones_stay()
    {
        var root = new GameObject("course");
        var red = new Material(Color.Red, "red"); var blue = new Material(Color.Blue, "blue");
        var near1 = Piece(root.transform, new Vector3(5, 0, 5), Vector3.One, 0, red);
        var near2 = Piece(root.transform, new Vector3(30, 0, 10), Vector3.One, 0, red);
        // With squares of 50, x = 5 and x = 30 share the first square, while 75 falls in the
        // second.
        var far = Piece(root.transform, new Vector3(75, 0, 5), Vector3.One, 0, red);       // the next square along x
        var other = Piece(root.transform, new Vector3(6, 0, 6), Vector3.One, 0, blue);
        var unshadowed = Piece(root.transform, new Vector3(7, 0, 7), Vector3.One, 0, red);
        unshadowed.receiveShadows = false;
        var off = Piece(root.transform, new Vector3(8, 0, 8), Vector3.One, 0, red);
        off.enabled = false;
        var made = MeshCombiner.Combine(root.transform, [near1, near2, far, other, unshadowed, off], 50f);

        // A cube has 24 vertices, four for each of its six faces, so dividing by 24 gives the
        // number of pieces merged.
        var counts = made.Select(g => g.GetComponent<MeshRenderer>()!).Select(r => (r.material.name, r.receiveShadows, r.mesh.vertexCount / 24)).ToList();
        // The groups are expected in the order in which their first piece was passed in. Had the
        // disabled piece been taken, the first count would be 3, as it shares that group's
        // material, shadow setting and square.
        Assert.Equal([("red", true, 2), ("red", true, 1), ("blue", true, 1), ("red", false, 1)], counts);
        Assert.False(off.enabled); // left as it was, and not drawn by any merged mesh
        // A square size of zero is refused even when there are no pieces to combine.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshCombiner.Combine(root.transform, [], 0f));
    }
}
