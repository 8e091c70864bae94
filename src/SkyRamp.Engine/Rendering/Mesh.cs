using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>The built-in shapes. All are unit-sized and centred on the origin, so a renderer's local scale is its size in metres.</summary>
public enum PrimitiveType
{
    /// <summary>1×1×1 cube.</summary>
    Cube,
    /// <summary>A ramp in the unit box: bottom face full, slope rising from the back edge (+Z, height 0) to the front edge (−Z, full height).</summary>
    Wedge,
    /// <summary>Radius 0.5, height 1 along Y.</summary>
    Cylinder,
    /// <summary>Radius 0.5.</summary>
    Sphere,
    /// <summary>1×1 in the XZ plane, facing +Y.</summary>
    Plane,
    /// <summary>A ring in the XY plane (you drive through it along Z): centre-line radius 0.4, tube radius 0.1.</summary>
    Torus,
    /// <summary>The upper half of the torus, standing on the XZ plane at y = −0.5 … its top at y = 0.5 (gates, save-point arches).</summary>
    Arch,
    /// <summary>Radius 0.5 at the base (y = −0.5), apex at y = 0.5.</summary>
    Cone,
}

/// <summary>Axis-aligned bounds.</summary>
public readonly record struct Bounds(Vector3 min, Vector3 max)
{
    public Vector3 center => (min + max) * 0.5f;
    public Vector3 size => max - min;
    public Vector3 extents => (max - min) * 0.5f;
    public bool Contains(Vector3 p) => p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
}

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates and triangle indices (counter-clockwise seen from
/// outside). Primitive meshes are shared and must not be changed; build your own with the constructor or
/// <see cref="SetData"/>. The window host uploads a mesh to the graphics card on first draw and again after a change.
/// </summary>
public sealed class Mesh
{
    /// <summary>The card's index buffer holds 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    public string name;
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private int[] triangles = [];
    private Vector4[]? surface;
    private bool readOnly;

    /// <summary>Bumped on every change so uploaded copies know they are stale.</summary>
    public int version { get; private set; }
    public Bounds bounds { get; private set; }
    /// <summary>Radius of the sphere around <see cref="Bounds.center"/> holding every vertex (view culling).</summary>
    public float boundingRadius { get; private set; }

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<Vector3> Normals => normals;
    public IReadOnlyList<Vector2> UV => uv;
    public IReadOnlyList<int> Triangles => triangles;
    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;

    internal Vector3[] VertexArray => vertices;
    internal Vector3[] NormalArray => normals;
    internal Vector2[] UvArray => uv;
    internal int[] TriangleArray => triangles;
    internal Vector4[]? SurfaceArray => surface;

    /// <summary>
    /// Where each vertex lies on the surface's patterns, when the mesh says so itself (null: the lit shader takes the
    /// vertex's own position, scaled by its object). xyz is the position in metres that stripes, checkers and
    /// object-laid textures read; w the plane such a texture lies in (0 across y, 1 across x, 2 across z). A mesh
    /// merged from many pieces keeps each piece's pattern this way, and a run of pieces can share one pattern that
    /// goes on through them.
    /// </summary>
    public IReadOnlyList<Vector4>? Surface => surface;

    /// <summary>Sets (or with null clears) <see cref="Surface"/>, one entry per vertex.</summary>
    public void SetSurface(Vector4[]? positions)
    {
        if (readOnly) throw new InvalidOperationException($"mesh '{name}' is a shared primitive; make your own mesh to change its surface");
        if (positions != null && positions.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}': {positions.Length} surface positions for {vertices.Length} vertices", nameof(positions));
        surface = positions == null ? null : (Vector4[])positions.Clone();
        version++;
    }

    /// <summary>
    /// Colours by vertex (none: white), multiplied into the material's colour where the material asks for them
    /// (<see cref="Material.vertexColours"/>): far land shaded from its valleys to its snow in one draw and no texture.
    /// </summary>
    public IReadOnlyList<Color>? Colours => colours;
    internal Color[]? ColourArray => colours;
    private Color[]? colours;

    /// <summary>Sets (or with null clears) <see cref="Colours"/>, one entry per vertex.</summary>
    public void SetColours(Color[]? perVertex)
    {
        if (readOnly) throw new InvalidOperationException($"mesh '{name}' is a shared primitive; make your own mesh to change its colours");
        if (perVertex != null && perVertex.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}': {perVertex.Length} colours for {vertices.Length} vertices", nameof(perVertex));
        colours = perVertex == null ? null : (Color[])perVertex.Clone();
        version++;
    }

    /// <summary>The plane an object-laid texture takes on a face with this normal (the lit shader's own rule).</summary>
    public static float SurfacePlane(Vector3 normal)
    {
        var a = Vector3.Abs(normal);
        return a.Y >= MathF.Max(a.X, a.Z) ? 0f : a.X >= a.Z ? 1f : 2f;
    }

    /// <summary>Slot for the uploaded copy; owned by the drawing side.</summary>
    internal object? gpu;

    public Mesh(string name = "Mesh") { this.name = name; }

    /// <summary>A custom mesh. Missing normals are computed (averaged per vertex); missing texture coordinates are zero.</summary>
    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null) : this(name)
    {
        SetData(vertices, triangles, normals, uv);
    }

    /// <summary>Replaces the geometry. Throws <see cref="ArgumentException"/> naming the fault when the data is inconsistent.</summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (readOnly) throw new InvalidOperationException($"mesh '{name}' is a shared primitive; make your own mesh to change geometry");
        if (vertices.Length > MaxVertices) throw new ArgumentException($"mesh '{name}': {vertices.Length} vertices, at most {MaxVertices}", nameof(vertices));
        if (triangles.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': {triangles.Length} indices is not a whole number of triangles", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentException($"mesh '{name}': index {triangles[i]} at position {i} is outside 0…{vertices.Length - 1}", nameof(triangles));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException($"mesh '{name}': {normals.Length} normals for {vertices.Length} vertices", nameof(normals));
        if (uv != null && uv.Length != vertices.Length) throw new ArgumentException($"mesh '{name}': {uv.Length} texture coordinates for {vertices.Length} vertices", nameof(uv));
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"mesh '{name}': a vertex is not a finite number", nameof(vertices));

        this.vertices = (Vector3[])vertices.Clone();
        this.triangles = (int[])triangles.Clone();
        this.normals = normals != null ? (Vector3[])normals.Clone() : ComputeNormals(this.vertices, this.triangles);
        this.uv = uv != null ? (Vector2[])uv.Clone() : new Vector2[vertices.Length];
        surface = null;
        colours = null;
        RecalculateBounds();
        version++;
    }

    private void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; boundingRadius = 0; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = new Bounds(min, max);
        var c = bounds.center;
        float r2 = 0;
        foreach (var v in vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, c));
        boundingRadius = MathF.Sqrt(r2);
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face; n[t[i + 1]] += face; n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    // ------------------------------------------------------------------ primitives

    private static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>The shared, read-only mesh of a built-in shape.</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (shared)
        {
            if (shared.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                PrimitiveType.Cube => MeshBuilder.Box(Vector3.One),
                PrimitiveType.Wedge => MeshBuilder.Wedge(),
                PrimitiveType.Cylinder => MeshBuilder.Cylinder(0.5f, 1f, 24),
                PrimitiveType.Sphere => MeshBuilder.Sphere(0.5f, 24, 16),
                PrimitiveType.Plane => MeshBuilder.Plane(1f, 1f),
                PrimitiveType.Torus => MeshBuilder.Torus(0.4f, 0.1f, 32, 12, 360f),
                PrimitiveType.Arch => MeshBuilder.Arch(),
                PrimitiveType.Cone => MeshBuilder.Cone(0.5f, 1f, 24),
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown primitive"),
            };
            m.name = type.ToString();
            m.readOnly = true;
            shared[type] = m;
            return m;
        }
    }

    public bool isReadOnly => readOnly;
}

/// <summary>Builds meshes from faces. Flat-shaded shapes get their own vertices per face.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Vector2> t = new();
    private readonly List<int> idx = new();

    public int VertexCount => v.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        v.Add(position); n.Add(normal); t.Add(uv);
        return v.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from the side its normal points to.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, normal, new(0, 1));
        AddVertex(b, normal, new(1, 1));
        AddVertex(c, normal, new(1, 0));
        AddVertex(d, normal, new(0, 0));
        AddTriangle(i, i + 1, i + 2); AddTriangle(i, i + 2, i + 3);
    }

    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, normal, new(0, 0));
        AddVertex(b, normal, new(1, 0));
        AddVertex(c, normal, new(0.5f, 1));
        AddTriangle(i, i + 1, i + 2);
    }

    public Mesh ToMesh(string name = "Mesh") => new(name, v.ToArray(), idx.ToArray(), n.ToArray(), t.ToArray());

    // ------------------------------------------------------------------ shapes

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +Z
        b.AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // −Z
        b.AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +X
        b.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // −X
        b.AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +Y
        b.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // −Y
        return b.ToMesh("Box");
    }

    public static Mesh Wedge()
    {
        var b = new MeshBuilder();
        Vector3 P(float x, float y, float z) => new(x * 0.5f, y * 0.5f, z * 0.5f);
        b.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1), P(-1, 1, -1));     // slope
        b.AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));   // front wall (−Z)
        b.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));   // bottom
        b.AddFlatTriangle(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1));           // +X side
        b.AddFlatTriangle(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, -1));        // −X side
        return b.ToMesh("Wedge");
    }

    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        float x = width / 2, z = depth / 2;
        b.AddQuad(new(-x, 0, z), new(x, 0, z), new(x, 0, -z), new(-x, 0, -z));
        return b.ToMesh("Plane");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hy = height / 2;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            int s = b.AddVertex(d0 * radius + new Vector3(0, -hy, 0), d0, new((float)i / segments, 0));
            b.AddVertex(d1 * radius + new Vector3(0, -hy, 0), d1, new((float)(i + 1) / segments, 0));
            b.AddVertex(d1 * radius + new Vector3(0, hy, 0), d1, new((float)(i + 1) / segments, 1));
            b.AddVertex(d0 * radius + new Vector3(0, hy, 0), d0, new((float)i / segments, 1));
            b.AddTriangle(s, s + 1, s + 2); b.AddTriangle(s, s + 2, s + 3);
            // caps
            int top = b.AddVertex(new(0, hy, 0), Vector3.UnitY, new(0.5f, 0.5f));
            b.AddVertex(d0 * radius + new Vector3(0, hy, 0), Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            b.AddVertex(d1 * radius + new Vector3(0, hy, 0), Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.AddTriangle(top, top + 1, top + 2);
            int bot = b.AddVertex(new(0, -hy, 0), -Vector3.UnitY, new(0.5f, 0.5f));
            b.AddVertex(d1 * radius + new Vector3(0, -hy, 0), -Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.AddVertex(d0 * radius + new Vector3(0, -hy, 0), -Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            b.AddTriangle(bot, bot + 1, bot + 2);
        }
        return b.ToMesh("Cylinder");
    }

    public static Mesh Cone(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hy = height / 2;
        var apex = new Vector3(0, hy, 0);
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments, am = (a0 + a1) / 2;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            var dm = new Vector3(MathF.Cos(am), 0, -MathF.Sin(am));
            Vector3 N(Vector3 d) => Vector3.Normalize(d + new Vector3(0, slope, 0));
            int s = b.AddVertex(d0 * radius - new Vector3(0, hy, 0), N(d0), new((float)i / segments, 0));
            b.AddVertex(d1 * radius - new Vector3(0, hy, 0), N(d1), new((float)(i + 1) / segments, 0));
            b.AddVertex(apex, N(dm), new((i + 0.5f) / segments, 1));
            b.AddTriangle(s, s + 1, s + 2);
            int bot = b.AddVertex(new(0, -hy, 0), -Vector3.UnitY, new(0.5f, 0.5f));
            b.AddVertex(d1 * radius - new Vector3(0, hy, 0), -Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.AddVertex(d0 * radius - new Vector3(0, hy, 0), -Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            b.AddTriangle(bot, bot + 1, bot + 2);
        }
        return b.ToMesh("Cone");
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                b.AddVertex(d * radius, d, new((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                if (r != 0) b.AddTriangle(a, c, a + 1);
                if (r != rings - 1) b.AddTriangle(a + 1, c, c + 1);
            }
        return b.ToMesh("Sphere");
    }

    /// <summary>A ring (or part of one, <paramref name="sweepDegrees"/> from +X counter-clockwise) in the XY plane.</summary>
    public static Mesh Torus(float radius, float tube, int segments, int sides, float sweepDegrees)
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        float sweep = Math.Clamp(sweepDegrees, 1f, 360f) * Mathf.Deg2Rad;
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float u = sweep * i / segments;
            var ring = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
            for (int j = 0; j <= sides; j++)
            {
                float w = MathF.Tau * j / sides;
                var nrm = ring * MathF.Cos(w) + Vector3.UnitZ * MathF.Sin(w);
                b.AddVertex(ring * radius + nrm * tube, nrm, new((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, c = a + row;
                b.AddTriangle(a, c, a + 1);
                b.AddTriangle(a + 1, c, c + 1);
            }
        return b.ToMesh("Torus");
    }

    /// <summary>Half a ring standing on two legs; fills the unit box (x −0.5…0.5, y −0.5…0.5).</summary>
    public static Mesh Arch()
    {
        // half torus of centre radius 0.4 and tube 0.1 standing on legs of height 0.5 - 0.4·(1) … so the top reaches 0.5
        const float R = 0.4f, r = 0.1f;
        var ring = Torus(R, r, 24, 10, 180f);
        var v = ring.VertexArray.Select(p => p + new Vector3(0, 0.5f - R - r, 0)).ToList();
        var n = ring.NormalArray.ToList();
        var t = ring.UvArray.ToList();
        var idx = ring.TriangleArray.ToList();
        float legTop = 0.5f - R - r, legBottom = -0.5f;
        foreach (float x in new[] { -R, R })
        {
            var leg = Cylinder(r, legTop - legBottom, 10);
            int off = v.Count;
            var shift = new Vector3(x, (legTop + legBottom) / 2, 0);
            v.AddRange(leg.VertexArray.Select(p => p + shift));
            n.AddRange(leg.NormalArray);
            t.AddRange(leg.UvArray);
            idx.AddRange(leg.TriangleArray.Select(i => i + off));
        }
        return new Mesh("Arch", v.ToArray(), idx.ToArray(), n.ToArray(), t.ToArray());
    }
}
