using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;

/// <summary>Base of every collision shape. A trigger reports overlaps instead of colliding.</summary>
/// <remarks>
/// A collider belongs to the nearest <see cref="Rigidbody"/> on its object or an ancestor (a compound shape);
/// without one it is a static piece of the world. The shape's size is fixed from the object's scale when the
/// collider joins the world; re-enable it (or its object) after changing the scale.
/// </remarks>
public abstract class Collider : Component
{
    private bool enabledFlag = true;
    public bool isTrigger;
    /// <summary>Friction of the surface (0 ice … 1 rubber). The body uses the largest of its colliders.</summary>
    public float friction = 0.4f;
    /// <summary>Bounciness (0 none … 1 full). The body uses the largest of its colliders.</summary>
    public float bounciness;
    /// <summary>Offset of the shape from the object's origin, in the object's own axes.</summary>
    public Vector3 center;

    internal readonly int colliderId = ++nextId;
    private static int nextId;
    internal BodyEntry? entry;
    /// <summary>The world this collider belongs to (see <see cref="PhysicsScope"/>), found once and again after a move.</summary>
    internal PhysicsWorld? home;
    internal PhysicsWorld Home => home is { disposed: false } h ? h : home = PhysicsWorld.HomeOf(transform);
    internal readonly List<RigidBodyShape> shapes = new();

    public bool enabled
    {
        get => enabledFlag;
        set { if (enabledFlag != value) { enabledFlag = value; OnEnabledChanged(); } }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => entry?.rigidbody ?? FindBody();

    internal Rigidbody? FindBody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>True when the collider should be part of the simulation now.</summary>
    internal bool WantsWorld => enabledFlag && !destroyed && gameObject.live && gameObject.activeInHierarchy;

    protected virtual void OnEnabledChanged() => Home.Refresh(this);

    protected internal override void OnAttached() => PhysicsWorld.Instance.Touch();
    protected internal override void OnActiveChanged(bool active) => Home.Refresh(this);
    protected internal override void OnRemoved() => Home.Remove(this);

    /// <summary>Builds the Jitter shapes in the collider's own frame, scale applied. Empty when there is nothing to build.</summary>
    internal abstract List<RigidBodyShape> BuildShapes(Vector3 scale, bool forDynamicBody);

    /// <summary>The axis-aligned world box of the collider (empty box when it is not in the world).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (shapes.Count == 0) return (transform.position, transform.position);
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var s in shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max);
            }
            return (min, max);
        }
    }
}

public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>What a behaviour learns when its object starts touching another body.</summary>
/// <remarks>
/// The physics world fills the same few instances for every collision it reports (a car scraping along a kerb
/// reports many), so one is valid during the call that receives it: copy out what you keep.
/// </remarks>
public sealed class Collision
{
    public GameObject gameObject { get; internal set; } = null!;
    public Collider collider { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    /// <summary>The other object's body, or null when it is static.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>Where the two touch; normals point from the other object towards this one.</summary>
    public ContactPoint[] contacts { get; internal set; } = [];
    /// <summary>Velocity of the other object relative to this one just before they touched.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}
