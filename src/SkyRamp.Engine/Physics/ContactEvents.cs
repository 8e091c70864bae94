using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;

/// <summary>
/// Trigger and collision events. Jitter has no trigger volumes: the narrow-phase filter records overlaps of trigger
/// shapes and discards their contacts, and records the contact points of every other pair. After each step trigger
/// (entered, staying, left) and collision (entered) events go to the behaviours of both objects, in pair order.
/// Our bodies never sleep, so resting bodies keep reporting the triggers they stay in.
/// </summary>
internal sealed class ContactEvents(PhysicsWorld physics) : INarrowPhaseFilter
{
    // triggers: pair key → pair, for the current and the previous step
    private Dictionary<long, Pair> triggerNow = new(), triggerBefore = new();
    private readonly List<Pair> pendingExits = new();
    // collisions
    private readonly Dictionary<long, ContactRecord> contactsThisStep = new();
    private readonly Dictionary<Arbiter, long> liveArbiters = new();
    private readonly Dictionary<long, CollisionState> collisionPairs = new();
    // Every step raises events, so their bookkeeping reuses storage: sorted keys, the exits, the records of the
    // last step's contacts; the components called get a pooled list each (a handler may cause events of its own).
    // sized for a busy course up front, so a step with more pairs than any before does not grow them mid-drive
    private readonly List<long> keys = new(256);
    private readonly List<Pair> exits = new(32);
    private readonly List<ContactRecord> spareRecords = new();
    private static readonly Action<Behaviour, Collider> enter = static (b, o) => ((ITriggerListener)b).OnTriggerEnter(o);
    private static readonly Action<Behaviour, Collider> stay = static (b, o) => ((ITriggerListener)b).OnTriggerStay(o);
    private static readonly Action<Behaviour, Collider> exit = static (b, o) => ((ITriggerListener)b).OnTriggerExit(o);
    private static readonly Action<Behaviour, Collision> collide = static (b, c) => ((ICollisionListener)b).OnCollisionEnter(c);

    private BodySync bodies => physics.bodies;

    /// <summary>A step begins: this step's contacts and overlaps are gathered afresh; the last step's overlaps are kept to compare.</summary>
    public void BeginStep()
    {
        foreach (var rec in contactsThisStep.Values) { rec.points.Clear(); spareRecords.Add(rec); }
        contactsThisStep.Clear();
        (triggerBefore, triggerNow) = (triggerNow, triggerBefore);
        triggerNow.Clear();
    }

    /// <summary>The step is done: kinematic overlaps are added, then the trigger and collision events go out.</summary>
    public void EndStep()
    {
        if (physics.isCompanion) return;
        DetectKinematicTriggers();
        RaiseTriggerEvents();
        RaiseCollisionEvents();
    }

    public void Reset()
    {
        // the reported collisions hold no object of the world that is being let go
        foreach (var c in new[] { toA, toB }) { c.gameObject = null!; c.collider = null!; c.rigidbody = null; c.contacts = []; }
        triggerNow.Clear(); triggerBefore.Clear(); pendingExits.Clear();
        contactsThisStep.Clear(); liveArbiters.Clear(); collisionPairs.Clear();
    }

    /// <summary>A collider left its body: its trigger pairs end (a left event at the next step) and its collisions are forgotten.</summary>
    public void EndPairsOf(Collider c)
    {
        foreach (var dict in new[] { triggerNow, triggerBefore })
        {
            List<long>? gone = null;
            foreach (var (k, p) in dict) if (p.a == c || p.b == c) (gone ??= new()).Add(k);
            if (gone == null) continue;
            foreach (var k in gone)
            {
                if (dict == triggerBefore && !pendingExits.Contains(dict[k])) pendingExits.Add(dict[k]);
                dict.Remove(k);
            }
        }
        List<long>? ended = null;
        foreach (var (k, _) in collisionPairs) if (PairHas(k, c.colliderId)) (ended ??= new()).Add(k);
        if (ended != null) foreach (var k in ended) collisionPairs.Remove(k);
        List<Arbiter>? dead = null;
        foreach (var (a, k) in liveArbiters) if (PairHas(k, c.colliderId)) (dead ??= new()).Add(a);
        if (dead != null) foreach (var a in dead) liveArbiters.Remove(a);
    }

    private static bool PairHas(long key, int id) => (int)(key >> 32) == id || (int)(key & 0xffffffff) == id;
    private static long Key(Collider a, Collider b) => Key(a.colliderId, b.colliderId);
    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        physics.trace?.Contact(shapeA, shapeB, penetration);
        if (!bodies.TryOwner(shapeA, out var a) || !bodies.TryOwner(shapeB, out var b)) return true;
        if (physics.isCompanion)
        {
            // a companion's still bodies are the course's own colliders: it reports nothing to them, nor of them
            if (a.isTrigger || b.isTrigger) return false;
            return (shapeA is not TriangleShape && shapeB is not TriangleShape && !IsTriangle(shapeA) && !IsTriangle(shapeB))
                || edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
        if (a.isTrigger || b.isTrigger)
        {
            if (penetration >= 0f)
            {
                long k = Key(a, b);
                if (!triggerNow.ContainsKey(k))
                    triggerNow[k] = a.colliderId < b.colliderId ? new Pair(a, b, BodyObject(a), BodyObject(b)) : new Pair(b, a, BodyObject(b), BodyObject(a));
            }
            return false;
        }
        // Smooth the seams between the triangles of a mesh, so nothing catches on their inner edges.
        if ((shapeA is TriangleShape || shapeB is TriangleShape || IsTriangle(shapeA) || IsTriangle(shapeB))
            && !edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        long key = Key(a, b);
        if (!contactsThisStep.TryGetValue(key, out var rec))
        {
            rec = TakeRecord();
            (rec.a, rec.b) = a.colliderId < b.colliderId ? (a, b) : (b, a);
            contactsThisStep[key] = rec;
        }
        if (rec.points.Count < 8)
        {
            // Keep the normal pointing from the record's first collider to its second.
            Vector3 n = normal;
            if (rec.a != a) n = -n;
            rec.points.Add(new ContactPoint(((Vector3)pointA + (Vector3)pointB) * 0.5f, n, -penetration));
        }
        return true;
    }

    private ContactRecord TakeRecord()
    {
        if (spareRecords.Count == 0) return new ContactRecord();
        var rec = spareRecords[^1];
        spareRecords.RemoveAt(spareRecords.Count - 1);
        return rec;
    }

    private static GameObject? BodyObject(Collider c) => c.entry?.rigidbody?.gameObject;
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();
    private static bool IsTriangle(RigidBodyShape s) => s is TransformedShape { OriginalShape: TriangleShape };

    private readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>
    /// Jitter tests no pair without a dynamic body, but a kinematic body (a car switched to kinematic at the finish,
    /// a moving body part) still stays in the trigger volumes it overlaps. Such pairs are tested here.
    /// </summary>
    private void DetectKinematicTriggers()
    {
        foreach (var e in bodies.moving)
        {
            if (e.body.MotionType != MotionType.Kinematic) continue;
            var shapes = e.body.Shapes;
            for (int si = 0; si < shapes.Count; si++)
            {
                var shape = shapes[si];
                if (!bodies.TryOwner(shape, out var a)) continue;
                candidates.Clear();
                var box = shape.WorldBoundingBox;
                physics.world.DynamicTree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape other || other.RigidBody == e.body || other.RigidBody.MotionType == MotionType.Dynamic) continue;
                    if (!bodies.TryOwner(other, out var b) || (!a.isTrigger && !b.isTrigger)) continue;
                    long k = Key(a, b);
                    if (triggerNow.ContainsKey(k)) continue;
                    RigidBodyShape sa = shape, sb = other;
                    JQuaternion oa = e.body.Orientation, ob = other.RigidBody.Orientation;
                    JVector pa = e.body.Position, pb = other.RigidBody.Position;
                    if (!NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb)) continue;
                    triggerNow[k] = a.colliderId < b.colliderId ? new Pair(a, b, BodyObject(a), BodyObject(b)) : new Pair(b, a, BodyObject(b), BodyObject(a));
                }
            }
        }
    }

    public void OnBegin(Arbiter arb)
    {
        if (physics.isCompanion || liveArbiters.ContainsKey(arb)) return;
        ref var data = ref arb.Handle.Data;
        if (!bodies.TryOwner(data.Key.Key1, out var a) || !bodies.TryOwner(data.Key.Key2, out var b)) return;
        long k = Key(a, b);
        Happenings.Count++; // a new contact between two colliders: the solver makes room for it
        liveArbiters[arb] = k;
        if (!collisionPairs.TryGetValue(k, out var st)) collisionPairs[k] = st = new CollisionState();
        st.arbiters++;
    }

    public void OnEnd(Arbiter arb)
    {
        if (!liveArbiters.Remove(arb, out var k)) return;
        if (collisionPairs.TryGetValue(k, out var st) && --st.arbiters <= 0) collisionPairs.Remove(k);
    }

    private void RaiseTriggerEvents()
    {
        if (pendingExits.Count > 0)
        {
            exits.Clear();
            exits.AddRange(pendingExits);
            pendingExits.Clear();
            foreach (var p in exits) Deliver(p, 2);
        }
        if (triggerNow.Count == 0 && triggerBefore.Count == 0) return;
        keys.Clear();
        foreach (var k in triggerNow.Keys) keys.Add(k);
        keys.Sort();
        foreach (var k in keys)
        {
            if (!triggerNow.TryGetValue(k, out var p)) continue; // ended by an earlier event's handler
            Deliver(p, triggerBefore.ContainsKey(k) ? 1 : 0);
        }
        keys.Clear();
        foreach (var k in triggerBefore.Keys) if (!triggerNow.ContainsKey(k)) keys.Add(k);
        keys.Sort();
        foreach (var k in keys) if (triggerBefore.TryGetValue(k, out var p)) Deliver(p, 2);
    }

    /// <summary>Calls entered (0), staying (1) or left (2) on both sides of a trigger pair.</summary>
    private static void Deliver(Pair p, int kind)
    {
        if (kind != 1) Happenings.Count++; // staying in a trigger is the steady case; entering and leaving are events
        SendTrigger(p.a.gameObject, p.b, kind);
        if (p.aBody != null && p.aBody != p.a.gameObject) SendTrigger(p.aBody, p.b, kind);
        SendTrigger(p.b.gameObject, p.a, kind);
        if (p.bBody != null && p.bBody != p.b.gameObject) SendTrigger(p.bBody, p.a, kind);
    }

    private static void SendTrigger(GameObject go, Collider other, int kind)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var list = ListPool<Component>.Rent(go.components);
        try
        {
            foreach (var c in list)
            {
                if (c is not ITriggerListener || c is not Behaviour { isActiveAndEnabled: true } b) continue;
                switch (kind)
                {
                    case 0: World.Guard(b, "OnTriggerEnter", enter, other); break;
                    case 1: World.Guard(b, "OnTriggerStay", stay, other); break;
                    default: World.Guard(b, "OnTriggerExit", exit, other); break;
                }
            }
        }
        finally { ListPool<Component>.Return(list); }
    }

    private void RaiseCollisionEvents()
    {
        if (contactsThisStep.Count == 0) return;
        keys.Clear();
        foreach (var k in contactsThisStep.Keys) keys.Add(k);
        keys.Sort();
        foreach (var k in keys)
        {
            if (!collisionPairs.TryGetValue(k, out var st) || st.entered) continue;
            st.entered = true;
            var rec = contactsThisStep[k];
            var va = rec.a.entry?.preVelocity ?? Vector3.Zero;
            var vb = rec.b.entry?.preVelocity ?? Vector3.Zero;
            int n = rec.points.Count;
            var forA = contactArraysA[n] ??= new ContactPoint[n];
            var forB = contactArraysB[n] ??= new ContactPoint[n];
            for (int i = 0; i < n; i++)
            {
                var cp = rec.points[i];
                forA[i] = cp with { normal = -cp.normal };
                forB[i] = cp;
            }
            Fill(toA, rec.b, forA, vb - va);
            Fill(toB, rec.a, forB, va - vb);
            Happenings.Count++;
            SendCollision(rec.a, toA);
            SendCollision(rec.b, toB);
        }
    }

    // What each side is told, filled afresh for every collision (no handler raises collision events itself);
    // the contact arrays are kept by length, since a contact list is as long as its points (at most 8).
    private readonly Collision toA = new(), toB = new();
    private readonly ContactPoint[]?[] contactArraysA = new ContactPoint[]?[9], contactArraysB = new ContactPoint[]?[9];

    private static void Fill(Collision c, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        c.gameObject = other.gameObject;
        c.collider = other;
        c.rigidbody = other.entry?.rigidbody;
        c.contacts = contacts;
        c.relativeVelocity = relativeVelocity;
    }

    private static void SendCollision(Collider self, Collision info)
    {
        Send(self.gameObject);
        var body = self.entry?.rigidbody?.gameObject;
        if (body != null && body != self.gameObject) Send(body);

        void Send(GameObject go)
        {
            if (go.destroyed || !go.activeInHierarchy) return;
            var list = ListPool<Component>.Rent(go.components);
            try
            {
                foreach (var c in list)
                    if (c is ICollisionListener && c is Behaviour { isActiveAndEnabled: true } b)
                        World.Guard(b, "OnCollisionEnter", collide, info);
            }
            finally { ListPool<Component>.Return(list); }
        }
    }

    private readonly record struct Pair(Collider a, Collider b, GameObject? aBody, GameObject? bBody);

    /// <summary>One step's contact points of a pair; records go back to a spare list when the next step begins.</summary>
    private sealed class ContactRecord
    {
        public Collider a = null!, b = null!;
        public readonly List<ContactPoint> points = new(8);
    }

    private sealed class CollisionState { public int arbiters; public bool entered; }
}
