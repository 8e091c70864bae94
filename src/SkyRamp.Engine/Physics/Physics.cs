using System.Numerics;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Vector3 point { get; } = point;
    public Vector3 normal { get; } = normal;
    public float distance { get; } = distance;
    public Collider collider { get; } = collider;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Transform transform => rigidbody?.transform ?? collider.transform;
}

/// <summary>World-wide physics queries and settings.</summary>
public static class Physics
{
    public static Vector3 gravity
    {
        get => PhysicsWorld.Instance.gravity;
        set
        {
            if (!Rigidbody.Finite(value)) { Log.Warning($"ignoring gravity {value}"); return; }
            PhysicsWorld.Instance.gravity = value;
        }
    }

    /// <summary>
    /// The nearest collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/> within
    /// <paramref name="maxDistance"/>. Triggers are skipped unless <paramref name="hitTriggers"/>; only objects whose
    /// layer is in <paramref name="layerMask"/> count. A collider the ray starts inside is not hit (the ray sees what
    /// lies beyond it). A zero or non-finite direction hits nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = false)
    {
        var accept = layerMask == ~0 ? null : LayerFilter(layerMask);
        return PhysicsWorld.Instance.Raycast(origin, direction, maxDistance, accept, hitTriggers, out hit);
    }

    // A lambda capturing the mask in the method above would make its closure on every call, masked or not.
    private static Func<Collider, bool> LayerFilter(int layerMask) => c => (layerMask & (1 << (c.gameObject.layer & 31))) != 0;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
        => Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// A ray that ignores every collider of one body (a vehicle looking at the ground under it), cast in that body's
    /// own world: a body of a companion world sees that world's pieces only.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody ignore, bool hitTriggers = false)
        => ignore.Home.Raycast(origin, direction, maxDistance, null, hitTriggers, out hit, ignore);
}
