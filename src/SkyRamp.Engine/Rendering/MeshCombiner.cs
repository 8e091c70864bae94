using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// Merges the looks of many fixed pieces into a few meshes: one per material, shadow switches and square of ground
/// (so view culling still leaves out what lies behind the camera). Each piece of a course drawn on its own costs the
/// drawing thread a call of its own, and pieces cut to fit their neighbours (each with its own mesh) cannot be drawn
/// as copies of one mesh either. The merged meshes are drawn in their place; the pieces keep their renderers
/// (switched off) and their meshes, so what reads a piece's shape still finds it. Each vertex keeps where its piece's
/// pattern and object-laid texture lay on it (<see cref="Mesh.Surface"/>), so the picture is the same.
/// Only for pieces that stay where they are and stay shown while their parent is: the merged mesh moves and hides
/// with the parent, not with the pieces.
/// </summary>
public static class MeshCombiner
{
    /// <summary>
    /// Merges <paramref name="sources"/> (enabled renderers; others are left alone) into new children of
    /// <paramref name="parent"/>, grouped by material, shadow switches and squares of <paramref name="cellSize"/>
    /// metres of the parent's x-z plane, and switches the sources off. Returns the new objects.
    /// </summary>
    public static List<GameObject> Combine(Transform parent, IReadOnlyList<MeshRenderer> sources, float cellSize, string name = "merged")
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "a cell of merged pieces needs a size above 0");
        var toParent = parent.worldToLocalMatrix;
        var groups = new Dictionary<(Material m, bool cast, bool receive, int x, int z), List<MeshRenderer>>();
        var order = new List<(Material m, bool cast, bool receive, int x, int z)>();
        foreach (var r in sources)
        {
            if (!r.enabled) continue;
            var c = Vector3.Transform(r.worldBoundingSphere.center, toParent);
            var key = (r.material, r.castShadows, r.receiveShadows, (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<MeshRenderer>(); order.Add(key); }
            list.Add(r);
        }
        var made = new List<GameObject>();
        foreach (var key in order)
        {
            var list = groups[key];
            var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var s = new List<Vector4>(); var idx = new List<int>();
            void Flush()
            {
                if (idx.Count == 0) return;
                var mesh = new Mesh($"{name}:{key.m.name}", v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray());
                mesh.SetSurface(s.ToArray());
                var go = new GameObject($"{name}:{key.m.name}", parent);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = mesh;
                mr.material = key.m;
                mr.castShadows = key.cast;
                mr.receiveShadows = key.receive;
                mr.combined = true;
                made.Add(go);
                v.Clear(); n.Clear(); uv.Clear(); s.Clear(); idx.Clear();
            }
            foreach (var r in list)
            {
                var src = r.mesh;
                if (v.Count + src.vertexCount > Mesh.MaxVertices) Flush();
                var world = r.transform.localToWorldMatrix;
                var rel = world * toParent;
                // what the lit shader makes of the piece on its own: its scale per axis (the rows' lengths) sizes the
                // pattern's metres, and normals go through the inverse-transpose (divide by the squared scale)
                var scale2 = new Vector3(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                    new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared());
                var scale = new Vector3(MathF.Sqrt(scale2.X), MathF.Sqrt(scale2.Y), MathF.Sqrt(scale2.Z));
                var surface = src.SurfaceArray;
                var pv = src.VertexArray; var pn = src.NormalArray; var puv = src.UvArray;
                int first = v.Count;
                for (int i = 0; i < pv.Length; i++)
                {
                    v.Add(Vector3.Transform(pv[i], rel));
                    var wn = Vector3.TransformNormal(pn[i] / Vector3.Max(scale2, new Vector3(1e-12f)), rel);
                    n.Add(wn.LengthSquared() > 1e-20f ? Vector3.Normalize(wn) : Vector3.UnitY);
                    uv.Add(puv[i]);
                    s.Add(surface != null ? surface[i] : new Vector4(pv[i] * scale, Mesh.SurfacePlane(pn[i])));
                }
                // a mirrored piece's triangles face the other way once its transform is baked in: turn them back
                bool mirrored = rel.GetDeterminant() < 0;
                var tri = src.TriangleArray;
                for (int i = 0; i < tri.Length; i += 3)
                {
                    idx.Add(first + tri[i]);
                    idx.Add(first + (mirrored ? tri[i + 2] : tri[i + 1]));
                    idx.Add(first + (mirrored ? tri[i + 1] : tri[i + 2]));
                }
                r.enabled = false;
            }
            Flush();
        }
        return made;
    }
}
