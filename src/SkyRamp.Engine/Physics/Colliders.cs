/*
 * Turns the sizes, points and triangles of five collider kinds into the Jitter shapes that stand
 * for them in the simulation. Each BuildShapes reads its fields at the time of the call and
 * applies the scale itself, so a field changed later does not alter shapes already built. Box,
 * sphere and capsule log a warning and fall back to a usable size, so they still yield one shape.
 * Hulls and triangle meshes log an error and return an empty list instead, because bad points have
 * no sensible substitute. The center offset is not applied here.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>A box of <see cref="size"/> (full extents) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override List<RigidBodyShape> BuildShapes(Vector3 scale, bool forDynamicBody)
    {
        var s = Vector3.Abs(size * scale);
        // The comparisons are negated so that NaN, which fails every comparison, is caught along
        // with zero. After Abs no axis is negative, so infinities cannot cancel out in the sum.
        if (!(s.X > 0 && s.Y > 0 && s.Z > 0) || !float.IsFinite(s.X + s.Y + s.Z))
        {
            Log.Warning($"BoxCollider on '{gameObject.name}' has size {size} × scale {scale}; using the smallest box (1 cm) instead");
            // Works per axis: good axes keep their size and the rest rise to 1 cm. A scaled size
            // of (2, 0, 0.005) becomes (2, 0.01, 0.01).
            s = Vector3.Max(Finite(s), new Vector3(0.01f));
        }
        return [new BoxShape(s.X, s.Y, s.Z)];
    }

    /// <summary>
    /// Zeroes NaN and infinite axes so the Max in BuildShapes can lift them to the minimum.
    /// </summary>
    internal static Vector3 Finite(Vector3 v) => new(float.IsFinite(v.X) ? v.X : 0, float.IsFinite(v.Y) ? v.Y : 0, float.IsFinite(v.Z) ? v.Z : 0);
}

/// <summary>A ball of <see cref="radius"/>; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override List<RigidBodyShape> BuildShapes(Vector3 scale, bool forDynamicBody)
    {
        // The absolute value lets mirrored objects work: radius 0.5 with scale (1, -3, 2) gives
        // 1.5. A negative radius still ends in the 1 cm fallback.
        float r = radius * MaxAbs(scale);
        if (!(r > 0) || !float.IsFinite(r))
        {
            Log.Warning($"SphereCollider on '{gameObject.name}' has radius {radius}; using 1 cm instead");
            r = 0.01f;
        }
        return [new SphereShape(r)];
    }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>A capsule of total <see cref="height"/> (caps included) along the object's axis <see cref="direction"/> (0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override List<RigidBodyShape> BuildShapes(Vector3 scale, bool forDynamicBody)
    {
        int axis = direction is >= 0 and <= 2 ? direction : 1;
        if (axis != direction) Log.Warning($"CapsuleCollider on '{gameObject.name}' has direction {direction}; using 1 (Y)");
        float along = MathF.Abs(axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z);
        // The radius follows the larger of the two scales across the axis, since a capsule's
        // cross-section must stay round; only the height follows the scale along it.
        float across = axis == 0 ? MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)) : axis == 1 ? MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) : MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float r = radius * across, h = height * along;
        if (!(r > 0) || !float.IsFinite(r)) { Log.Warning($"CapsuleCollider on '{gameObject.name}' has radius {radius}; using 1 cm"); r = 0.01f; }
        if (!float.IsFinite(h)) h = 2 * r;
        // Jitter takes the length between the cap centres, so both caps come off the total: height
        // 2 and radius 0.5 leave 1. A height below two radii gives 0, which is a ball of radius r.
        float length = MathF.Max(0f, h - 2f * r);
        // Jitter's capsule lies along its local Y axis.
        RigidBodyShape cap = new CapsuleShape(r, length);
        if (axis == 1) return [cap];
        // A quarter turn about Z lays the Y axis along X, and one about X lays it along Z. The
        // sign does not matter because both ends of a capsule are alike.
        var rot = axis == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2) : JMatrix.CreateRotationX(MathF.PI / 2);
        return [new TransformedShape(cap, JVector.Zero, rot)];
    }
}

/// <summary>The convex hull of a point set (at least four points not in one plane).</summary>
public sealed class ConvexHullCollider : Collider
{
    public Vector3[] points = [];

    /// <summary>The corners of the unit wedge primitive (a ramp rising towards −Z), for a ramp's collider.</summary>
    public static Vector3[] WedgePoints =>
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f),
        new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
    ];

    internal override List<RigidBodyShape> BuildShapes(Vector3 scale, bool forDynamicBody) => Hull(points, scale, this);

    /// <summary>
    /// Shared with MeshCollider; owner only names the culprit in the log. One bad point rejects the
    /// whole set.
    /// </summary>
    internal static List<RigidBodyShape> Hull(Vector3[] pts, Vector3 scale, Collider owner)
    {
        if (pts == null || pts.Length < 4)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.gameObject.name}' needs at least 4 points for a convex hull (got {pts?.Length ?? 0}); it takes no part in physics");
            return [];
        }
        var verts = new JVector[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i] * scale;
            // One sum tests all three axes: opposite infinities add up to NaN, which is not finite
            // either.
            if (!float.IsFinite(p.X + p.Y + p.Z))
            {
                Log.Error($"{owner.GetType().Name} on '{owner.gameObject.name}' has a non-finite point at {i}; it takes no part in physics");
                return [];
            }
            verts[i] = p;
        }
        var min = verts[0]; var max = verts[0];
        foreach (var v in verts) { min = JVector.Min(min, v); max = JVector.Max(max, v); }
        var ext = max - min;
        // Measured after scaling, so a scale of (1, 0, 1) fails here even when the points
        // themselves have volume.
        if (ext.X < 1e-4f || ext.Y < 1e-4f || ext.Z < 1e-4f)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.gameObject.name}' has flat points (extent {(Vector3)ext}); it takes no part in physics");
            return [];
        }
        return [new PointCloudShape(verts)];
    }
}

/// <summary>
/// A mesh: with <see cref="convex"/> its convex hull (usable on moving bodies), otherwise its triangles
/// (static and kinematic bodies only; a dynamic body falls back to the hull with a warning).
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = [];
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles = [];
    /// <summary>
    /// When set, triangles is ignored and only vertices count.
    /// </summary>
    public bool convex;

    /// <summary>Takes the vertices and triangles of a mesh (copied: later changes to the mesh do not follow).</summary>
    public Mesh? sharedMesh
    {
        set
        {
            if (value == null) { vertices = []; triangles = []; return; }
            vertices = [.. value.Vertices];
            triangles = [.. value.Triangles];
        }
    }

    internal override List<RigidBodyShape> BuildShapes(Vector3 scale, bool forDynamicBody)
    {
        if (convex) return ConvexHullCollider.Hull(vertices, scale, this);
        // The hull closes hollows, so a bowl-shaped mesh on a dynamic body collides as if it were
        // filled.
        if (forDynamicBody)
        {
            Log.Warning($"MeshCollider on '{gameObject.name}' is a triangle mesh on a moving body; using its convex hull");
            return ConvexHullCollider.Hull(vertices, scale, this);
        }
        if (vertices == null || triangles == null || triangles.Length < 3 || triangles.Length % 3 != 0)
        {
            Log.Error($"MeshCollider on '{gameObject.name}' needs whole triangles (got {triangles?.Length ?? 0} indices); it takes no part in physics");
            return [];
        }
        var tris = new List<JTriangle>(triangles.Length / 3);
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
            // comparison covers both ends of the range.
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length)
            {
                Log.Error($"MeshCollider on '{gameObject.name}' has triangle {i / 3} with an index out of range (0…{vertices.Length - 1}); it takes no part in physics");
                return [];
            }
            JVector va = vertices[a] * scale, vb = vertices[b] * scale, vc = vertices[c] * scale;
            var t = new JTriangle(va, vb, vc);
            // Slivers are skipped rather than rejecting the mesh, as they have no reliable normal.
            // The area is taken after scaling.
            if (t.GetArea() < 1e-10f) continue;
            tris.Add(t);
        }
        if (tris.Count == 0)
        {
            Log.Error($"MeshCollider on '{gameObject.name}' has only degenerate triangles; it takes no part in physics");
            return [];
        }
        var mesh = new TriangleMesh(tris, true);
        // Gives one shape per triangle, all tied to the same mesh. ContactEvents recognises these
        // shapes and runs their contacts through its edge filter.
        return [.. TriangleShape.CreateAllShapes(mesh)];
    }
}
