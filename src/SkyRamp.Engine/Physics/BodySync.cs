using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;

/// <summary>
/// Keeps the Jitter bodies in step with the scene: bodies and colliders join and leave as their objects activate,
/// deactivate and die, gathered and applied before the next step or query (bodies first, so their colliders find
/// them). Before a step every body takes its pose from its transform (kinematic ones a velocity towards their
/// target); after it the moving bodies write their pose back. Knows which collider owns each Jitter shape.
/// </summary>
internal sealed class BodySync(PhysicsWorld physics)
{
    public readonly PhysicsWorld physics = physics;
    /// <summary>Every body, in the order they joined.</summary>
    public readonly List<BodyEntry> entries = new();
    /// <summary>The entries with a <see cref="Rigidbody"/>.</summary>
    public readonly List<BodyEntry> moving = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<Component> dirty = new();
    private readonly HashSet<Component> dirtySet = new();
    /// <summary>Counts joins, leaves and rebuilds: a world mirroring this one looks again when it moves.</summary>
    public int changes;

    private ContactEvents contacts => physics.contacts;

    /// <summary>The collider a Jitter shape was built for.</summary>
    public bool TryOwner(RigidBodyShape s, out Collider c) => shapeOwners.TryGetValue(s.ShapeId, out c!);
    public bool TryOwner(ulong shapeId, out Collider c) => shapeOwners.TryGetValue(shapeId, out c!);

    public void Register(RigidBodyShape s, Collider c) => shapeOwners[s.ShapeId] = c;
    public void Unregister(RigidBodyShape s) => shapeOwners.Remove(s.ShapeId);

    public void Refresh(Component c)
    {
        if (dirtySet.Add(c)) dirty.Add(c);
    }

    public void Rebuild(Rigidbody rb)
    {
        if (rb.entry != null) rb.entry.needsRebuild = true;
        Refresh(rb);
    }

    public void Remove(Collider c) { Detach(c); dirtySet.Remove(c); dirty.Remove(c); }

    public void Remove(Rigidbody rb)
    {
        dirtySet.Remove(rb); dirty.Remove(rb);
        var e = rb.entry;
        if (e == null) return;
        var orphans = e.colliders.ToArray();
        RemoveEntry(e);
        foreach (var c in orphans) if (!c.destroyed) Refresh(c);
    }

    public bool pending => dirty.Count > 0;

    /// <summary>Applies every pending join, leave and rebuild. Bodies first, so their colliders find them.</summary>
    public void Sync()
    {
        if (dirty.Count == 0) return;
        // Every body is gone (a scene load took them all): start from a fresh Jitter world, whose inner order
        // (tree nodes, pair slots) then is the same as the first time, so a level restarted in the same process
        // replays like the first attempt.
        if (entries.Count == 0 && physics.worldUsed && physics.MirrorCount == 0) physics.NewWorld(keepSettings: true);
        var batch = ListPool<Component>.Rent(dirty);
        dirty.Clear(); dirtySet.Clear();
        foreach (var c in batch) if (c is Rigidbody rb) SyncBody(rb);
        foreach (var c in batch) if (c is Collider col) SyncCollider(col);
        ListPool<Component>.Return(batch);
        foreach (var e in entries) if (e.needsRebuild) e.Rebuild();
    }

    private static bool Wants(Rigidbody rb) => !rb.destroyed && rb.gameObject.live && rb.gameObject.activeInHierarchy;

    private void SyncBody(Rigidbody rb)
    {
        if (!Wants(rb))
        {
            if (rb.entry != null)
            {
                var e = rb.entry;
                rb.storedVelocity = e.body.Velocity; rb.storedAngular = e.body.AngularVelocity;
                var cols = e.colliders.ToArray();
                RemoveEntry(e);
                foreach (var c in cols) if (c.WantsWorld) SyncCollider(c);
            }
            return;
        }
        var entry = rb.entry ?? CreateEntry(rb, null);
        // Gather the colliders of the subtree that belong to this body.
        var found = ListPool<Collider>.Rent();
        rb.gameObject.GetComponentsInChildren(found);
        foreach (var c in found)
            if (c.WantsWorld && c.FindBody() == rb && c.entry != entry) { Detach(c); entry.colliders.Add(c); c.entry = entry; entry.needsRebuild = true; }
        ListPool<Collider>.Return(found);
        if (entry.needsRebuild) entry.Rebuild();
    }

    private void SyncCollider(Collider c)
    {
        if (!c.WantsWorld) { Detach(c); return; }
        var rb = c.FindBody();
        if (rb != null && Wants(rb))
        {
            var e = rb.entry ?? CreateEntry(rb, null);
            if (c.entry != e) { Detach(c); e.colliders.Add(c); c.entry = e; }
            e.needsRebuild = true;
        }
        else if (c.entry == null || c.entry.rigidbody != null)
        {
            Detach(c);
            var e = CreateEntry(null, c);
            e.colliders.Add(c); c.entry = e;
            e.Rebuild();
        }
        else c.entry.needsRebuild = true;
    }

    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(365);

    private BodyEntry CreateEntry(Rigidbody? rb, Collider? staticOwner)
    {
        physics.worldUsed = true;
        var e = new BodyEntry(this, physics.world.CreateRigidBody(), rb, staticOwner);
        if (rb != null)
        {
            e.body.DeactivationTime = NeverSleep;
            rb.entry = e;
            e.body.BeginCollide += contacts.OnBegin;
            e.body.EndCollide += contacts.OnEnd;
        }
        entries.Add(e);
        changes++;
        if (rb != null) moving.Add(e);
        e.needsRebuild = true;
        return e;
    }

    private void RemoveEntry(BodyEntry e)
    {
        if (!entries.Remove(e)) return;
        changes++;
        if (e.rigidbody != null) moving.Remove(e);
        foreach (var c in e.colliders.ToArray()) Detach(c);
        if (e.rigidbody != null) { e.body.BeginCollide -= contacts.OnBegin; e.body.EndCollide -= contacts.OnEnd; e.rigidbody.entry = null; }
        var world = physics.world;
        if (!world.IsDisposed && e.generation == physics.generation) world.Remove(e.body);
    }

    /// <summary>Takes a collider out of its body; its open trigger pairs end with a left event at the next step.</summary>
    private void Detach(Collider c)
    {
        var e = c.entry;
        if (e == null) return;
        c.entry = null;
        e.colliders.Remove(c);
        if (e.generation == physics.generation)
        {
            foreach (var s in c.shapes) { shapeOwners.Remove(s.ShapeId); if (e.body.Shapes.Contains(s)) e.body.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
        }
        c.shapes.Clear();
        contacts.EndPairsOf(c);
        if (e.rigidbody == null) { if (e.colliders.Count == 0) RemoveEntry(e); }
        else e.needsRebuild = true;
    }

    /// <summary>Every body takes its pose from its transform; moving ones also their forces and drag for a step of <paramref name="dt"/>.</summary>
    public void PreStep(float dt)
    {
        foreach (var e in entries) if (e.rigidbody == null) e.PreStepStatic(); else e.PreStep(dt);
    }

    /// <summary>The moving bodies write the step's result to their transforms.</summary>
    public void PostStep()
    {
        foreach (var e in moving) e.PostStep();
    }

    /// <summary>Forgets every body and collider (the Jitter world is replaced after this).</summary>
    public void Reset()
    {
        foreach (var e in entries.ToArray())
        {
            foreach (var c in e.colliders) { c.entry = null; c.shapes.Clear(); }
            if (e.rigidbody != null) e.rigidbody.entry = null;
        }
        entries.Clear(); moving.Clear(); shapeOwners.Clear(); dirty.Clear(); dirtySet.Clear();
    }
}
