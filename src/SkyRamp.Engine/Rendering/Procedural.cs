using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// Pictures made in code: seamless value noise and a few building blocks, so surfaces get grain and wear without
/// image files. Every function is pure: the same arguments give the same pixels.
/// </summary>
public static class ProceduralTexture
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise in 0…1 over a torus: <paramref name="cells"/> lattice cells across, wrapping so the picture tiles.</summary>
    public static float Noise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int W(int i) => ((i % cells) + cells) % cells;
        float a = Hash(W(x0), W(y0), seed), b = Hash(W(x0 + 1), W(y0), seed);
        float c = Hash(W(x0), W(y0 + 1), seed), d = Hash(W(x0 + 1), W(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Several octaves of <see cref="Noise"/> (each twice as fine, half as strong), in 0…1; tiles like it.</summary>
    public static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, cells << o, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>A square picture whose pixels come from a function of the pixel's centre (u, v in 0…1).</summary>
    /// <remarks>The pixels are made on first use (a headless run, which draws nothing, never makes them).</remarks>
    public static Texture2D FromFunction(int size, string name, Func<float, float, Color> pixel)
    {
        var t = Texture2D.Deferred(size, size, () =>
        {
            var rgba = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var (r, g, b, a) = pixel((x + 0.5f) / size, (y + 0.5f) / size).ToBytes();
                    int i = (y * size + x) * 4;
                    rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
                }
            return rgba;
        });
        t.name = name;
        return t;
    }

    /// <summary>A white disc whose alpha falls smoothly to nothing at the rim (soft shadows, puffs, glows).</summary>
    public static Texture2D SoftDisc(int size, string name = "softDisc") => FromFunction(size, name, (u, v) =>
    {
        float dx = u * 2 - 1, dy = v * 2 - 1;
        float r2 = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
        float a = (1 - r2) * (1 - r2);
        return new Color(1f, 1f, 1f, a);
    });
}

/// <summary>Shapes made in code for scenery: turned profiles, merged parts, ribbons. Faces are flat-shaded (a faceted, low-poly look).</summary>
public static class ProceduralMesh
{
    /// <summary>
    /// A profile turned about the vertical axis: <paramref name="rings"/> are (radius, height) pairs from the bottom up;
    /// <paramref name="wobble"/> (0…1) moves each corner in or out by a seeded amount, so rocks and mesas look hewn.
    /// A ring of radius 0 closes the shape there; the top ring gets a cap when its radius is above 0.
    /// </summary>
    public static Mesh Lathe(string name, IReadOnlyList<Vector2> rings, int segments, float wobble = 0f, int seed = 0)
    {
        segments = Math.Max(3, segments);
        var rng = new Random(seed);
        var pts = new Vector3[rings.Count, segments];
        for (int s = 0; s < segments; s++)
        {
            float jitter = 1f + (float)(rng.NextDouble() * 2 - 1) * wobble;
            for (int r = 0; r < rings.Count; r++)
            {
                float a = 2 * MathF.PI * s / segments;
                float rad = rings[r].X * (r == 0 ? 1f : jitter * (1f + (float)(rng.NextDouble() * 2 - 1) * wobble * 0.3f));
                pts[r, s] = new Vector3(MathF.Cos(a) * rad, rings[r].Y, MathF.Sin(a) * rad);
            }
        }
        var b = new MeshBuilder();
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int n = (s + 1) % segments;
                Vector3 a0 = pts[r, s], a1 = pts[r, n], b1 = pts[r + 1, n], b0 = pts[r + 1, s];
                if (rings[r + 1].X <= 0f) b.AddFlatTriangle(a1, a0, b0);
                else if (rings[r].X <= 0f) b.AddFlatTriangle(a0, b0, b1);
                else b.AddQuad(a1, a0, b0, b1);
            }
        int top = rings.Count - 1;
        if (rings[top].X > 0f)
        {
            var c = new Vector3(0, rings[top].Y, 0);
            for (int s = 0; s < segments; s++) b.AddFlatTriangle(c, pts[top, (s + 1) % segments], pts[top, s]);
        }
        return b.ToMesh(name);
    }

    /// <summary>Several meshes placed by their matrices, as one mesh (one draw for a tree's leaves, one for a skyline).</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh mesh, Matrix4x4 place)> parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var (mesh, place) in parts)
        {
            int start = v.Count;
            Matrix4x4.Invert(place, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                v.Add(Vector3.Transform(mesh.Vertices[i], place));
                n.Add(VecMath.SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalM)));
                uv.Add(mesh.UV[i]);
            }
            bool flip = place.GetDeterminant() < 0;
            var tri = mesh.Triangles;
            for (int i = 0; i < tri.Count; i += 3)
            {
                t.Add(start + tri[i]);
                t.Add(start + (flip ? tri[i + 2] : tri[i + 1]));
                t.Add(start + (flip ? tri[i + 1] : tri[i + 2]));
            }
        }
        return new Mesh(name, v.ToArray(), t.ToArray(), n.ToArray(), uv.ToArray());
    }

    /// <summary>
    /// A two-sided band along a path: at each point it spans <paramref name="up"/> × width (curtains of light, vines,
    /// lightning bolts). Texture v runs 0 at the bottom edge to 1 at the top, u along the path.
    /// </summary>
    public static Mesh Ribbon(string name, IReadOnlyList<Vector3> path, Vector3 up, IReadOnlyList<float> widths)
    {
        var b = new MeshBuilder();
        for (int i = 0; i + 1 < path.Count; i++)
        {
            Vector3 a0 = path[i], a1 = path[i + 1];
            Vector3 t0 = a0 + up * widths[i], t1 = a1 + up * widths[i + 1];
            var normal = VecMath.SafeNormalize(Vector3.Cross(a1 - a0, up));
            float u0 = i / (float)(path.Count - 1), u1 = (i + 1) / (float)(path.Count - 1);
            foreach (var side in new[] { 1f, -1f })
            {
                int k = b.AddVertex(a0, normal * side, new(u0, 0));
                b.AddVertex(a1, normal * side, new(u1, 0));
                b.AddVertex(t1, normal * side, new(u1, 1));
                b.AddVertex(t0, normal * side, new(u0, 1));
                if (side > 0) { b.AddTriangle(k, k + 1, k + 2); b.AddTriangle(k, k + 2, k + 3); }
                else { b.AddTriangle(k, k + 2, k + 1); b.AddTriangle(k, k + 3, k + 2); }
            }
        }
        return b.ToMesh(name);
    }
}
