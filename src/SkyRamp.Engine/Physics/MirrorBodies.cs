using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;

/// <summary>
/// The bodies a companion world copies from the world it follows: every static or kinematic body there that the
/// companion's filter accepts, built again from the same colliders in the same way and in the same order, so a body
/// of the companion meets them as it would have met the originals. Each step they take the originals' pose and
/// velocity, written only where they differ, exactly as the originals were written (writing a pose drops Jitter's
/// contact cache, so a needless write would already change the outcome). Their shapes answer to the originals'
/// colliders: a ray that hits one reports the course's own collider and body.
/// </summary>
internal sealed class MirrorBodies(PhysicsWorld companion, PhysicsWorld source, Func<Component, bool>? accept, Rigidbody? standIn)
{
    private sealed class Mirror(BodyEntry source, RigidBody body, int version)
    {
        public readonly BodyEntry source = source;
        public readonly RigidBody body = body;
        public readonly int version = version;
    }

    private readonly Dictionary<BodyEntry, Mirror> bySource = new();
    private readonly List<Mirror> mirrors = new();
    private int seenChanges = -1;
    private int seenGeneration = -1;
    // kept from sync to sync: the source world changes often (bodies join and leave as the course plays)
    private readonly HashSet<BodyEntry> want = new();
    private readonly Dictionary<BodyEntry, int> sourceOrder = new();
    private Comparison<Mirror>? bySourceOrder;

    public int Count => mirrors.Count;

    // A body without shapes touches nothing, and nor does one of trigger volumes only: the companion reports no
    // trigger events, and a trigger's contacts never reach the solver.
    private static bool Mirrored(BodyEntry e)
    {
        if (e.body.MotionType == MotionType.Dynamic || e.body.Shapes.Count == 0) return false;
        foreach (var c in e.colliders) if (!c.isTrigger) return true;
        return false;
    }

    private static ulong FirstShape(BodyEntry? e)
    {
        ulong min = ulong.MaxValue;
        if (e != null) foreach (var s in e.body.Shapes) min = Math.Min(min, s.ShapeId);
        return min;
    }

    /// <summary>Takes in bodies that joined the source, drops those that left, rebuilds those rebuilt there.</summary>
    public void Sync()
    {
        var src = source.bodies;
        if (seenChanges == src.changes && seenGeneration == source.generation) return;
        if (seenGeneration != source.generation) Clear();
        bool first = mirrors.Count == 0;
        seenChanges = src.changes; seenGeneration = source.generation;
        want.Clear();
        foreach (var e in src.entries)
            if (Mirrored(e) && e.generation == source.generation && (accept == null || accept((Component?)e.rigidbody ?? e.staticCollider!))) want.Add(e);
        for (int i = mirrors.Count - 1; i >= 0; i--)
        {
            var m = mirrors[i];
            if (want.Contains(m.source) && m.version == m.source.version) continue;
            Drop(m);
            mirrors.RemoveAt(i);
        }
        // In the source's own order, so Jitter meets them in the order it met the originals. Jitter also orders the
        // two shapes of every pair it tests by their ids (which only grow), and the contact it finds depends on that
        // order: the pieces made before the stand-in's shapes are made before the companion's own bodies' shapes,
        // the others after, as it was in the world the stand-in drove in.
        ulong split = FirstShape(standIn?.entry);
        foreach (var e in src.entries) if (want.Contains(e) && !bySource.ContainsKey(e) && (!first || FirstShape(e) < split)) Add(e);
        if (first)
        {
            companion.RebuildOwn();
            foreach (var e in src.entries) if (want.Contains(e) && !bySource.ContainsKey(e)) Add(e);
        }
        sourceOrder.Clear();
        for (int i = 0; i < src.entries.Count; i++) sourceOrder[src.entries[i]] = i;
        bySourceOrder ??= (a, b) => sourceOrder[a.source].CompareTo(sourceOrder[b.source]);
        mirrors.Sort(bySourceOrder);
    }

    private void Add(BodyEntry e)
    {
        companion.worldUsed = true;
        var body = companion.world.CreateRigidBody();
        body.Damping = (0f, 0f);
        var frame = e.rigidbody?.transform ?? e.staticCollider!.transform;
        var built = BodyEntry.PlaceShapes(e.colliders, frame, e.rigidbody != null, dynamic: false);
        var shift = e.rigidbody?.comLocal ?? Vector3.Zero;
        foreach (var (c, s) in built)
        {
            if (s is TransformedShape ts && shift != Vector3.Zero) ts.Translation -= (Jitter2.LinearMath.JVector)shift;
            companion.bodies.Register(s, c);
        }
        body.Position = e.body.Position;
        body.Orientation = e.body.Orientation;
        if (built.Count > 0) body.AddShapes(built.Select(b => b.s), MassInertiaUpdateMode.Preserve);
        body.Friction = e.body.Friction;
        body.Restitution = e.body.Restitution;
        body.MotionType = e.body.MotionType;
        var m = new Mirror(e, body, e.version);
        bySource[e] = m;
        mirrors.Add(m);
    }

    private void Drop(Mirror m)
    {
        bySource.Remove(m.source);
        foreach (var s in m.body.Shapes) companion.bodies.Unregister(s);
        if (!companion.world.IsDisposed) companion.world.Remove(m.body);
    }

    /// <summary>Each mirror takes its original's pose and velocities, where they differ.</summary>
    public void Follow()
    {
        foreach (var m in mirrors)
        {
            RigidBody a = m.source.body, b = m.body;
            if ((Vector3)a.Position != (Vector3)b.Position) b.Position = a.Position;
            if ((Quaternion)a.Orientation != (Quaternion)b.Orientation) b.Orientation = a.Orientation;
            if (b.MotionType == MotionType.Static) continue;
            if ((Vector3)a.Velocity != (Vector3)b.Velocity) b.Velocity = a.Velocity;
            if ((Vector3)a.AngularVelocity != (Vector3)b.AngularVelocity) b.AngularVelocity = a.AngularVelocity;
        }
    }

    public void Clear()
    {
        foreach (var m in mirrors) Drop(m);
        mirrors.Clear(); bySource.Clear();
        seenChanges = -1;
    }
}
