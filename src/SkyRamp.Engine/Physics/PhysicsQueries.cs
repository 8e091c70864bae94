using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SkyRamp.Engine.Physics;

/// <summary>Questions about the physics world between steps: what a ray hits first.</summary>
internal sealed class PhysicsQueries(PhysicsWorld physics)
{
    // The ray filter reads these instead of capturing them, so a ray cast allocates nothing.
    private Func<Collider, bool>? rayAccept;
    private bool rayHitTriggers;
    private Rigidbody? rayIgnore;
    private Jitter2.Collision.DynamicTree.RayCastFilterPre? rayPre;
    private Jitter2.Collision.DynamicTree.RayCastFilterPost? rayPost;

    // A ray that starts inside a shape gets a zero normal from Jitter (normalised, NaN: the vehicle's suspension
    // turned that into NaN forces). Such a shape does not count: the ray finds what lies beyond it.
    private static bool RayPost(Jitter2.Collision.DynamicTree.RayCastResult r) => ((Vector3)r.Normal).LengthSquared() > 0f;

    /// <summary>The nearest collider along a ray; <paramref name="accept"/> may skip colliders, <paramref name="ignore"/> skips one body.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool>? accept, bool hitTriggers, out RaycastHit hit, Rigidbody? ignore = null)
    {
        hit = default;
        physics.SyncIfPending();
        if (!Rigidbody.Finite(origin) || !Rigidbody.Finite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        var dir = direction / len;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        var (a0, t0, i0) = (rayAccept, rayHitTriggers, rayIgnore);
        rayAccept = accept; rayHitTriggers = hitTriggers; rayIgnore = ignore;
        rayPre ??= RayPre;
        bool got;
        IDynamicTreeProxy? proxy; JVector normal; float lambda;
        rayPost ??= RayPost;
        try { got = physics.world.DynamicTree.RayCast(origin, dir, maxLambda, rayPre, rayPost, out proxy, out normal, out lambda); }
        finally { (rayAccept, rayHitTriggers, rayIgnore) = (a0, t0, i0); }
        if (!got || proxy is not RigidBodyShape shape || !physics.bodies.TryOwner(shape, out var col)) return false;
        Vector3 n = normal;
        hit = new RaycastHit(origin + dir * lambda, n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir, lambda, col);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !physics.bodies.TryOwner(s, out var c)) return false;
        if (c.isTrigger && !rayHitTriggers) return false;
        if (rayIgnore != null && c.entry?.rigidbody == rayIgnore) return false;
        return rayAccept == null || rayAccept(c);
    }
}
