/*
 * Keeps a tree of nodes as parent links and ordered child lists, and turns each node's local
 * position, rotation and scale into a world pose. The local values are the source: the world
 * setters convert into the parent's frame and write the local ones, whose setters call MarkDirty
 * to flag the subtree. The next read of a world matrix, position or rotation goes through Refresh,
 * which climbs to the nearest clean ancestor and rebuilds on the way back down. SetParent changes
 * both ends of a link together, then tells the World.
 */
using System.Numerics;

namespace SkyRamp.Engine.Core;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale, local to the parent. World values are cached and recomputed lazily
/// when the transform or one of its parents changed. Right-handed: +X right, +Y up, forward is −Z.
/// </summary>
public class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    internal Transform? parentT;
    internal readonly List<Transform> children = new();

    /// <summary>
    /// Starts true so the first world read builds the cache. A clean transform has clean ancestors,
    /// because Refresh brings the parent up to date first.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// Counts the times the world pose went out of date (this transform or one above it changed): a reader that saw
    /// the same count last time sees the same pose, without working it out (the physics layer checks every still
    /// body each step this way).
    /// </summary>
    internal int poseVersion;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRot;
    private Vector3 worldPos;

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) =>
        index >= 0 && index < children.Count ? children[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"'{gameObject.name}' has {children.Count} children");
    public IReadOnlyList<Transform> Children => children;
    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// The index counts places after this transform has been taken out: in [A, B, C], moving A to 1
    /// gives [B, A, C]. Out-of-range values clamp to the ends, which SetAsLastSibling relies on. A
    /// root is left alone.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Each path part is matched against direct children only, and the first child of that name
    /// wins with no backtracking. The path starts below this transform, so unlike GetPath it leaves
    /// out this transform's own name.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// The walk starts at this transform itself, so a transform counts as its own child; SetParent
    /// needs that to refuse parenting to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentT) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own child '{newParent.gameObject.name}'");
        // The world pose must be read before the links change, since afterwards it would be worked
        // out from the new parent. The read also leaves this transform clean, so MarkDirty below
        // reaches the children and raises poseVersion.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                var pinv = Quaternion.Inverse(newParent.rotation);
                localRot = Quaternion.Normalize(VecMath.Mul(pinv, wr));
                localPos = newParent.InverseTransformPoint(wp);
                var ps = newParent.lossyScale;
                // Inverts lossyScale axis by axis: a world scale of 6 under a parent scale of 2
                // gives a local 3.
                localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        World.OnReparented(gameObject);
    }

    /// <summary>
    /// A parent scale of about zero has no inverse, so the world value is kept as the local one
    /// instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => VecMath.ToEuler(localRot); set => localRotation = VecMath.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set { localPosition = parentT == null ? value : parentT.InverseTransformPoint(value); }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set { localRotation = parentT == null ? value : VecMath.Mul(Quaternion.Inverse(parentT.rotation), value); }
    }

    public Vector3 eulerAngles { get => VecMath.ToEuler(rotation); set => rotation = VecMath.Euler(value); }

    public Vector3 lossyScale
    {
        // Multiplies the scales up the chain per axis and ignores rotations, so a turned parent
        // with uneven scale is only approximated. Worked out on each read, not cached.
        get { var s = localScl; for (var p = parentT; p != null; p = p.parentT) s *= p.localScl; return s; }
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }
    public Matrix4x4 worldToLocalMatrix => VecMath.Invert(localToWorldMatrix);

    public Vector3 forward { get => VecMath.Rotate(rotation, VecMath.Forward); set => rotation = VecMath.LookRotation(value); }
    public Vector3 right => VecMath.Rotate(rotation, VecMath.Right);
    public Vector3 up { get => VecMath.Rotate(rotation, VecMath.Up); set => rotation = VecMath.FromToRotation(VecMath.Up, value); }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }

    public Vector3 TransformPoint(Vector3 p) => VecMath.TransformPoint(localToWorldMatrix, p);
    public Vector3 InverseTransformPoint(Vector3 p) => VecMath.TransformPoint(worldToLocalMatrix, p);
    public Vector3 TransformDirection(Vector3 d) => VecMath.Rotate(rotation, d);
    public Vector3 InverseTransformDirection(Vector3 d) => VecMath.Rotate(Quaternion.Inverse(rotation), d);
    public Vector3 TransformVector(Vector3 v) => VecMath.TransformNormal(localToWorldMatrix, v);

    /// <summary>
    /// In Self space the delta is turned but not scaled, so a length of 1 moves 1 world unit even
    /// when the object's scale is 2.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = VecMath.Euler(euler);
        // Multiplying on the right turns about the object's own axes; the world case puts the new
        // turn on the left.
        if (space == Space.Self) localRotation = VecMath.Mul(localRot, q);
        else rotation = VecMath.Mul(q, rotation);
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = VecMath.AngleAxis(degrees, axis);
        if (space == Space.Self) localRotation = VecMath.Mul(localRot, q);
        else rotation = VecMath.Mul(q, rotation);
    }

    /// <summary>Turns the object about a world axis through a world point; both position and rotation change.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = VecMath.AngleAxis(degrees, axis);
        position = point + VecMath.Rotate(q, position - point);
        rotation = VecMath.Mul(q, rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, VecMath.Up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation stays as
        // it is.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = VecMath.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public string GetPath()
    {
        var parts = new Stack<string>();
        for (var t = this; t != null; t = t.parentT) parts.Push(t.gameObject.name);
        return string.Join('/', parts);
    }

    internal void MarkDirty()
    {
        // A dirty transform always has dirty descendants: a child refreshes through its parent.
        if (dirty) return;
        dirty = true;
        // Rises only on the change from clean to dirty: three writes with no world read between
        // them count once.
        poseVersion++;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        var local = VecMath.Mul(Matrix4x4.CreateScale(localScl), Matrix4x4.CreateFromQuaternion(localRot));
        // The translation sits in the fourth row (row vectors), so the local matrix goes on the
        // left of the parent's.
        local.M41 = localPos.X; local.M42 = localPos.Y; local.M43 = localPos.Z;
        if (parentT == null)
        {
            worldMatrix = local; worldRot = localRot; worldPos = localPos;
        }
        else
        {
            worldMatrix = VecMath.Mul(local, parentT.localToWorldMatrix);
            // Normalizing keeps rounding errors from building up along a deep chain.
            worldRot = Quaternion.Normalize(VecMath.Mul(parentT.rotation, localRot));
            worldPos = new Vector3(worldMatrix.M41, worldMatrix.M42, worldMatrix.M43);
        }
        dirty = false;
    }
}
