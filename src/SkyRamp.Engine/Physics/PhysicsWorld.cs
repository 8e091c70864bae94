using System.Numerics;
using Jitter2;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyRamp.Engine;

/// <summary>
/// The physics world: one Jitter world stepped once per physics step on the main thread. Bodies and colliders
/// join and leave it as their objects activate, deactivate and die; changes are gathered and applied before the
/// next step or query. After each step dynamic bodies write their pose to their transforms, then trigger
/// (entered, staying, left) and collision (entered) events go to the behaviours of both objects.
/// </summary>
/// <remarks>
/// Jitter has no trigger volumes: the narrow-phase filter records overlaps of trigger shapes and discards their
/// contacts. Jitter's own per-step damping is switched off; <see cref="Rigidbody.drag"/> replaces it.
/// Our bodies never sleep, so resting bodies keep reporting the triggers they stay in.
/// </remarks>
public sealed class PhysicsWorld : Engine.ISystem, INarrowPhaseFilter
{
    private static PhysicsWorld? instance;

    /// <summary>The world, created and hooked into the frame loop on first use.</summary>
    public static PhysicsWorld Instance
    {
        get
        {
            if (instance == null)
            {
                instance = new PhysicsWorld();
                Engine.AddSystem(instance);
            }
            return instance;
        }
    }

    internal JWorld world = null!;
    private bool worldUsed;
    private int generation;
    private readonly List<BodyEntry> entries = new();
    private readonly List<BodyEntry> moving = new();   // the entries with a Rigidbody
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<Component> dirty = new();
    private readonly HashSet<Component> dirtySet = new();

    // triggers: pair key → pair, for the current and the previous step
    private Dictionary<long, Pair> triggerNow = new(), triggerBefore = new();
    private readonly List<Pair> pendingExits = new();
    // collisions
    private readonly Dictionary<long, ContactRecord> contactsThisStep = new();
    private readonly Dictionary<Arbiter, long> liveArbiters = new();
    private readonly Dictionary<long, CollisionState> collisionPairs = new();

    public int Order => -100;

    /// <summary>Sub-steps of each physics step (stiffer stacks and springs); set deliberately for determinism.</summary>
    public int substeps { get => world.SubstepCount; set => world.SubstepCount = Math.Clamp(value, 1, 16); }
    public int BodyCount => entries.Count;
    /// <summary>Physics steps taken since the world was last reset.</summary>
    public long StepCount { get; private set; }

    private readonly PhysicsTrace? trace = PhysicsTrace.FromEnvironment();

    private PhysicsWorld()
    {
        WarmUp();
        NewWorld();
    }

    /// <summary>A fresh Jitter world; <paramref name="keepSettings"/> carries gravity, sub-steps and iterations over.</summary>
    private void NewWorld(bool keepSettings = false)
    {
        var old = world;
        bool keep = keepSettings && old != null;
        world = new JWorld
        {
            SubstepCount = keep ? old!.SubstepCount : 4,
            SolverIterations = keep ? old!.SolverIterations : (8, 4),
            // Static pieces must be allowed to rest (with sleeping off Jitter treats all 400 of them as awake and a step
            // costs twice as much); our own bodies are given a sleep delay of a year instead, so they never doze off
            // inside a trigger they are meant to keep reporting.
            AllowDeactivation = true,
            Gravity = keep ? old!.Gravity : new JVector(0, -9.81f, 0),
            NarrowPhaseFilter = this,
        };
        old?.Dispose();
        worldUsed = false;
        generation++;
    }

    public Vector3 gravity { get => world.Gravity; set => world.Gravity = value; }

    // ---------------------------------------------------------------- membership

    internal void Touch() { }

    internal void Refresh(Component c)
    {
        if (dirtySet.Add(c)) dirty.Add(c);
    }

    internal void Rebuild(Rigidbody rb)
    {
        if (rb.entry != null) rb.entry.needsRebuild = true;
        Refresh(rb);
    }

    internal void Remove(Collider c) { Detach(c); dirtySet.Remove(c); dirty.Remove(c); }

    internal void Remove(Rigidbody rb)
    {
        dirtySet.Remove(rb); dirty.Remove(rb);
        var e = rb.entry;
        if (e == null) return;
        var orphans = e.colliders.ToArray();
        RemoveEntry(e);
        foreach (var c in orphans) if (!c.destroyed) Refresh(c);
    }

    internal void SyncIfPending() { if (dirty.Count > 0) Sync(); }

    /// <summary>An object moved to another parent: its colliders may now belong to another body, or sit elsewhere in theirs.</summary>
    internal static void OnReparented(GameObject go)
    {
        if (instance == null) return;
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>(true)) instance.Refresh(rb);
        foreach (var c in go.GetComponentsInChildren<Collider>(true)) instance.Refresh(c);
    }

    /// <summary>Applies every pending join, leave and rebuild. Bodies first, so their colliders find them.</summary>
    public void Sync()
    {
        if (dirty.Count == 0) return;
        // Every body is gone (a scene load took them all): start from a fresh Jitter world, whose inner order
        // (tree nodes, pair slots) then is the same as the first time, so a level restarted in the same process
        // replays like the first attempt.
        if (entries.Count == 0 && worldUsed) NewWorld(keepSettings: true);
        var batch = dirty.ToArray();
        dirty.Clear(); dirtySet.Clear();
        foreach (var c in batch) if (c is Rigidbody rb) SyncBody(rb);
        foreach (var c in batch) if (c is Collider col) SyncCollider(col);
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
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.WantsWorld && c.FindBody() == rb && c.entry != entry) { Detach(c); entry.colliders.Add(c); c.entry = entry; entry.needsRebuild = true; }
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
        worldUsed = true;
        var e = new BodyEntry(this, world.CreateRigidBody(), rb, staticOwner);
        if (rb != null)
        {
            e.body.DeactivationTime = NeverSleep;
            rb.entry = e;
            e.body.BeginCollide += OnBegin;
            e.body.EndCollide += OnEnd;
        }
        entries.Add(e);
        if (rb != null) moving.Add(e);
        e.needsRebuild = true;
        return e;
    }

    private void RemoveEntry(BodyEntry e)
    {
        if (!entries.Remove(e)) return;
        if (e.rigidbody != null) moving.Remove(e);
        foreach (var c in e.colliders.ToArray()) Detach(c);
        if (e.rigidbody != null) { e.body.BeginCollide -= OnBegin; e.body.EndCollide -= OnEnd; e.rigidbody.entry = null; }
        if (!world.IsDisposed && e.generation == generation) world.Remove(e.body);
    }

    /// <summary>Takes a collider out of its body; its open trigger pairs end with a left event at the next step.</summary>
    private void Detach(Collider c)
    {
        var e = c.entry;
        if (e == null) return;
        c.entry = null;
        e.colliders.Remove(c);
        if (e.generation == generation)
        {
            foreach (var s in c.shapes) { shapeOwners.Remove(s.ShapeId); if (e.body.Shapes.Contains(s)) e.body.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
        }
        c.shapes.Clear();
        EndPairsOf(c);
        if (e.rigidbody == null) { if (e.colliders.Count == 0) RemoveEntry(e); }
        else e.needsRebuild = true;
    }

    private void EndPairsOf(Collider c)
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

    internal void RegisterShape(RigidBodyShape s, Collider c) => shapeOwners[s.ShapeId] = c;

    // ---------------------------------------------------------------- stepping

    public void PhysicsStep(float dt)
    {
        Sync();
        foreach (var e in entries) if (e.rigidbody == null) e.PreStepStatic(); else e.PreStep(dt);
        contactsThisStep.Clear();
        (triggerBefore, triggerNow) = (triggerNow, triggerBefore);
        triggerNow.Clear();
        try { world.Step(dt, false); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException or IndexOutOfRangeException)
        {
            // A broken shape or a non-finite pose must not take the frame down; the bodies keep their last poses.
            Log.Error($"physics step {StepCount} failed ({ex.GetType().Name}: {ex.Message}); bodies keep their last poses");
            return;
        }
        StepCount++;
        foreach (var e in moving) e.PostStep();
        trace?.Step(StepCount, entries.Select(e => ((e.rigidbody?.gameObject ?? e.staticCollider!.gameObject).name, e.body)));
        DetectKinematicTriggers();
        RaiseTriggerEvents();
        RaiseCollisionEvents();
    }

    /// <summary>
    /// A hash over the exact bits of every body's pose and velocities (the one the trace writes each step): two
    /// runs that end on the same hash ended with every body in the same place to the bit.
    /// </summary>
    public ulong StateHash() => PhysicsTrace.Hash(entries.Select(e => e.body));

    public void Reset()
    {
        foreach (var e in entries.ToArray())
        {
            foreach (var c in e.colliders) { c.entry = null; c.shapes.Clear(); }
            if (e.rigidbody != null) e.rigidbody.entry = null;
        }
        entries.Clear(); moving.Clear(); shapeOwners.Clear(); dirty.Clear(); dirtySet.Clear();
        triggerNow.Clear(); triggerBefore.Clear(); pendingExits.Clear();
        contactsThisStep.Clear(); liveArbiters.Clear(); collisionPairs.Clear();
        StepCount = 0;
        NewWorld();
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        trace?.Contact(shapeA, shapeB, penetration);
        if (!shapeOwners.TryGetValue(shapeA.ShapeId, out var a) || !shapeOwners.TryGetValue(shapeB.ShapeId, out var b)) return true;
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
            rec = a.colliderId < b.colliderId ? new ContactRecord(a, b) : new ContactRecord(b, a);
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
        foreach (var e in moving)
        {
            if (e.body.MotionType != MotionType.Kinematic) continue;
            foreach (var shape in e.body.Shapes)
            {
                if (!shapeOwners.TryGetValue(shape.ShapeId, out var a)) continue;
                candidates.Clear();
                var box = shape.WorldBoundingBox;
                world.DynamicTree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape other || other.RigidBody == e.body || other.RigidBody.MotionType == MotionType.Dynamic) continue;
                    if (!shapeOwners.TryGetValue(other.ShapeId, out var b) || (!a.isTrigger && !b.isTrigger)) continue;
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

    private void OnBegin(Arbiter arb)
    {
        if (liveArbiters.ContainsKey(arb)) return;
        ref var data = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var a) || !shapeOwners.TryGetValue(data.Key.Key2, out var b)) return;
        long k = Key(a, b);
        liveArbiters[arb] = k;
        if (!collisionPairs.TryGetValue(k, out var st)) collisionPairs[k] = st = new CollisionState();
        st.arbiters++;
    }

    private void OnEnd(Arbiter arb)
    {
        if (!liveArbiters.Remove(arb, out var k)) return;
        if (collisionPairs.TryGetValue(k, out var st) && --st.arbiters <= 0) collisionPairs.Remove(k);
    }

    private void RaiseTriggerEvents()
    {
        if (pendingExits.Count > 0)
        {
            var exits = pendingExits.ToArray();
            pendingExits.Clear();
            foreach (var p in exits) Deliver(p, 2);
        }
        if (triggerNow.Count == 0 && triggerBefore.Count == 0) return;
        var keys = triggerNow.Keys.ToArray();
        Array.Sort(keys);
        foreach (var k in keys)
        {
            if (!triggerNow.TryGetValue(k, out var p)) continue; // ended by an earlier event's handler
            Deliver(p, triggerBefore.ContainsKey(k) ? 1 : 0);
        }
        var left = new List<long>();
        foreach (var k in triggerBefore.Keys) if (!triggerNow.ContainsKey(k)) left.Add(k);
        left.Sort();
        foreach (var k in left) if (triggerBefore.TryGetValue(k, out var p)) Deliver(p, 2);
    }

    /// <summary>Calls entered (0), staying (1) or left (2) on both sides of a trigger pair.</summary>
    private static void Deliver(Pair p, int kind)
    {
        SendTrigger(p.a.gameObject, p.b, kind);
        if (p.aBody != null && p.aBody != p.a.gameObject) SendTrigger(p.aBody, p.b, kind);
        SendTrigger(p.b.gameObject, p.a, kind);
        if (p.bBody != null && p.bBody != p.b.gameObject) SendTrigger(p.bBody, p.a, kind);
    }

    private static void SendTrigger(GameObject go, Collider other, int kind)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        foreach (var c in go.components.ToArray())
        {
            if (c is not Behaviour b || !b.traits.HasTriggers || !b.isActiveAndEnabled) continue;
            switch (kind)
            {
                case 0: World.Guard(b, "OnTriggerEnter", () => b.OnTriggerEnter(other)); break;
                case 1: World.Guard(b, "OnTriggerStay", () => b.OnTriggerStay(other)); break;
                default: World.Guard(b, "OnTriggerExit", () => b.OnTriggerExit(other)); break;
            }
        }
    }

    private void RaiseCollisionEvents()
    {
        if (contactsThisStep.Count == 0) return;
        var keys = contactsThisStep.Keys.ToArray();
        Array.Sort(keys);
        foreach (var k in keys)
        {
            if (!collisionPairs.TryGetValue(k, out var st) || st.entered) continue;
            st.entered = true;
            var rec = contactsThisStep[k];
            var va = rec.a.entry?.preVelocity ?? Vector3.Zero;
            var vb = rec.b.entry?.preVelocity ?? Vector3.Zero;
            var forA = new ContactPoint[rec.points.Count];
            var forB = new ContactPoint[rec.points.Count];
            for (int i = 0; i < rec.points.Count; i++)
            {
                var cp = rec.points[i];
                forA[i] = cp with { normal = -cp.normal };
                forB[i] = cp;
            }
            var toA = new Collision { gameObject = rec.b.gameObject, collider = rec.b, rigidbody = rec.b.entry?.rigidbody, contacts = forA, relativeVelocity = vb - va };
            var toB = new Collision { gameObject = rec.a.gameObject, collider = rec.a, rigidbody = rec.a.entry?.rigidbody, contacts = forB, relativeVelocity = va - vb };
            SendCollision(rec.a, toA);
            SendCollision(rec.b, toB);
        }
    }

    private static void SendCollision(Collider self, Collision info)
    {
        Send(self.gameObject);
        var body = self.entry?.rigidbody?.gameObject;
        if (body != null && body != self.gameObject) Send(body);

        void Send(GameObject go)
        {
            if (go.destroyed || !go.activeInHierarchy) return;
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.traits.HasCollision && b.isActiveAndEnabled)
                    World.Guard(b, "OnCollisionEnter", () => b.OnCollisionEnter(info));
        }
    }

    // ---------------------------------------------------------------- queries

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
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool>? accept, bool hitTriggers, out RaycastHit hit, Rigidbody? ignore = null)
    {
        hit = default;
        SyncIfPending();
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
        try { got = world.DynamicTree.RayCast(origin, dir, maxLambda, rayPre, rayPost, out proxy, out normal, out lambda); }
        finally { (rayAccept, rayHitTriggers, rayIgnore) = (a0, t0, i0); }
        if (!got || proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var col)) return false;
        Vector3 n = normal;
        hit = new RaycastHit(origin + dir * lambda, n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir, lambda, col);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        if (c.isTrigger && !rayHitTriggers) return false;
        if (rayIgnore != null && c.entry?.rigidbody == rayIgnore) return false;
        return rayAccept == null || rayAccept(c);
    }

    // ---------------------------------------------------------------- warm-up

    private static bool warmed;

    /// <summary>Runs a tiny throwaway world once per process so the first real step does not pay for start-up.</summary>
    public static void WarmUp()
    {
        if (warmed) return;
        warmed = true;
        using var w = new JWorld { SubstepCount = 4, AllowDeactivation = false };
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(10, 1, 10));
        ground.MotionType = MotionType.Static;
        var tris = new List<JTriangle> { new(new JVector(-5, 0.5f, -5), new JVector(5, 0.5f, -5), new JVector(0, 0.5f, 5)) };
        var mesh = w.CreateRigidBody();
        mesh.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(tris, true)), MassInertiaUpdateMode.Preserve);
        mesh.MotionType = MotionType.Static;
        var shapes = new RigidBodyShape[]
        {
            new SphereShape(0.5f), new BoxShape(1), new CapsuleShape(0.3f, 1f),
            new PointCloudShape(new[] { new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 1, 0), new JVector(0, 0, 1) }),
        };
        for (int i = 0; i < shapes.Length; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new TransformedShape(shapes[i], JVector.Zero));
            b.Position = new JVector(i - 2, 1.2f, 0);
            b.BeginCollide += _ => { };
        }
        var kin = w.CreateRigidBody();
        kin.AddShape(new BoxShape(1)); kin.MotionType = MotionType.Kinematic; kin.Velocity = new JVector(1, 0, 0);
        w.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        for (int i = 0; i < 20; i++) w.Step(0.02f, false);
        w.DynamicTree.RayCast(new JVector(0, 5, 0), -JVector.UnitY, null, null, out _, out _, out _);
    }

    // ---------------------------------------------------------------- entries

    private sealed record Pair(Collider a, Collider b, GameObject? aBody, GameObject? bBody);

    private sealed class ContactRecord(Collider a, Collider b)
    {
        public readonly Collider a = a, b = b;
        public readonly List<ContactPoint> points = new(4);
    }

    private sealed class CollisionState { public int arbiters; public bool entered; }

    /// <summary>One Jitter body: a <see cref="Rigidbody"/> with its colliders, or one static collider.</summary>
    internal sealed class BodyEntry
    {
        public readonly PhysicsWorld owner;
        public readonly RigidBody body;
        public readonly Rigidbody? rigidbody;
        public readonly Collider? staticCollider;
        public readonly List<Collider> colliders = new();
        public readonly int generation;
        public bool needsRebuild;
        public Vector3 lastPos, preVelocity;
        public Quaternion lastRot;
        private readonly Transform frameT;
        private Transform Frame => frameT;

        public BodyEntry(PhysicsWorld owner, RigidBody body, Rigidbody? rb, Collider? staticCollider)
        {
            this.owner = owner; this.body = body; rigidbody = rb; this.staticCollider = staticCollider;
            generation = owner.generation;
            frameT = rb?.transform ?? staticCollider!.transform;
            body.Damping = (0f, 0f);
            body.Tag = this;
        }

        private Vector3 Com => rigidbody?.comLocal ?? Vector3.Zero;

        /// <summary>Rebuilds the body's shapes from its colliders, in the body's frame, centre of mass at the body's origin.</summary>
        public void Rebuild()
        {
            needsRebuild = false;
            if (generation != owner.generation) return;
            var old = body.Shapes.ToArray();
            if (old.Length > 0) body.RemoveShapes(old, MassInertiaUpdateMode.Preserve);
            foreach (var c in colliders) { foreach (var s in c.shapes) owner.shapeOwners.Remove(s.ShapeId); c.shapes.Clear(); }

            var frame = Frame;
            var framePos = frame.position; var frameRot = frame.rotation;
            var inv = Quaternion.Inverse(frameRot);
            bool dynamic = rigidbody != null && !rigidbody.isKinematic && !rigidbody.isStatic;
            var built = new List<(Collider c, RigidBodyShape s)>();
            foreach (var c in colliders)
            {
                var scale = c.transform.lossyScale;
                List<RigidBodyShape> raw;
                try { raw = c.BuildShapes(scale, dynamic); }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
                {
                    Log.Error($"{c.GetType().Name} on '{c.gameObject.name}' could not be built ({ex.Message}); it takes no part in physics");
                    continue;
                }
                var ct = c.transform;
                var rel = Vector3.Transform(ct.position + Vector3.Transform(c.center * scale, ct.rotation) - framePos, inv);
                var relRot = Quaternion.Normalize(inv * ct.rotation);
                foreach (var s in raw)
                {
                    RigidBodyShape placed = s;
                    if (rigidbody != null || rel.LengthSquared() > 0 || !IsIdentity(relRot))
                        placed = new TransformedShape(s, rel, JMatrix.CreateFromQuaternion(relRot));
                    built.Add((c, placed));
                }
            }

            // Centre of mass: mass-weighted centroid of the solid shapes unless the body says where it is.
            if (rigidbody != null && !rigidbody.comExplicit)
            {
                Vector3 sum = Vector3.Zero; float total = 0;
                foreach (var (c, s) in built)
                {
                    if (c.isTrigger || s is TransformedShape { OriginalShape: TriangleShape }) continue;
                    s.CalculateMassInertia(out _, out var com, out var m);
                    if (!(m > 0) || !float.IsFinite(m)) continue;
                    sum += (Vector3)com * m; total += m;
                }
                rigidbody.comLocal = total > 0 ? sum / total : Vector3.Zero;
            }
            var shift = Com;
            foreach (var (c, s) in built)
            {
                if (s is TransformedShape ts && shift != Vector3.Zero) ts.Translation -= (JVector)shift;
                c.shapes.Add(s);
                owner.RegisterShape(s, c);
            }
            body.Position = framePos + Vector3.Transform(shift, frameRot);
            body.Orientation = frameRot;
            if (built.Count > 0) body.AddShapes(built.Select(b => b.s), MassInertiaUpdateMode.Preserve);
            lastPos = framePos; lastRot = frameRot;
            ApplyMaterial();
            ApplyMotionType();
            ApplyMass();
            ApplyConstraints();
            if (rigidbody != null)
            {
                body.AffectedByGravity = rigidbody.useGravity;
                body.EnableCcd = rigidbody.continuousCollision;
                if (body.MotionType == MotionType.Dynamic && (rigidbody.storedVelocity != Vector3.Zero || rigidbody.storedAngular != Vector3.Zero))
                {
                    body.Velocity = rigidbody.storedVelocity; body.AngularVelocity = rigidbody.storedAngular;
                    rigidbody.storedVelocity = rigidbody.storedAngular = Vector3.Zero;
                }
            }
        }

        private static bool IsIdentity(Quaternion q) => MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f && MathF.Abs(q.Z) < 1e-7f;

        private void ApplyMaterial()
        {
            float f = 0, r = 0;
            foreach (var c in colliders) { f = MathF.Max(f, c.friction); r = MathF.Max(r, c.bounciness); }
            body.Friction = Math.Clamp(f, 0f, 10f);
            body.Restitution = Math.Clamp(r, 0f, 1f);
        }

        public void ApplyMotionType()
        {
            var t = rigidbody == null || rigidbody.isStatic ? MotionType.Static : rigidbody.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (body.MotionType == t) return;
            if (t != MotionType.Dynamic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            body.MotionType = t;
            if (t == MotionType.Dynamic)
            {
                ApplyMass();
                // A kinematic body only moves during a step: one placed by game code and made dynamic in the
                // same frame must start from its new pose, not be pulled back to where the last step left it.
                var f = Frame;
                body.Position = f.position + Vector3.Transform(Com, f.rotation); body.Orientation = f.rotation;
                lastPos = f.position; lastRot = f.rotation;
            }
        }

        public void ApplyMass()
        {
            if (rigidbody == null || body.MotionType != MotionType.Dynamic) return;
            bool solid = false;
            foreach (var s in body.Shapes) if (s is not TransformedShape { OriginalShape: TriangleShape }) { solid = true; break; }
            try
            {
                if (solid) body.SetMassInertia(rigidbody.mass);
                else body.SetMassInertia(JSymmetricMatrix.Identity * (rigidbody.mass * 0.1f), rigidbody.mass, false);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"Rigidbody on '{rigidbody.gameObject.name}': inertia from its shapes failed ({ex.Message}); using a box-like inertia");
                body.SetMassInertia(JSymmetricMatrix.Identity * (rigidbody.mass * 0.1f), rigidbody.mass, false);
            }
        }

        public void ApplyConstraints()
        {
            if (rigidbody == null) return;
            var f = rigidbody.constraints;
            var allowed = MotionAxes.All;
            if (f.HasFlag(RigidbodyConstraints.FreezePositionX)) allowed &= ~MotionAxes.LinearX;
            if (f.HasFlag(RigidbodyConstraints.FreezePositionY)) allowed &= ~MotionAxes.LinearY;
            if (f.HasFlag(RigidbodyConstraints.FreezePositionZ)) allowed &= ~MotionAxes.LinearZ;
            if (f.HasFlag(RigidbodyConstraints.FreezeRotationX)) allowed &= ~MotionAxes.AngularX;
            if (f.HasFlag(RigidbodyConstraints.FreezeRotationY)) allowed &= ~MotionAxes.AngularY;
            if (f.HasFlag(RigidbodyConstraints.FreezeRotationZ)) allowed &= ~MotionAxes.AngularZ;
            if (body.AllowedMotion != allowed) body.AllowedMotion = allowed;
        }

        /// <summary>A static collider follows its transform if game code moved it (teleported, no velocity).</summary>
        public void PreStepStatic()
        {
            var pos = frameT.position; var rot = frameT.rotation;
            if (pos == lastPos && rot == lastRot) return;
            body.Position = pos; body.Orientation = rot;
            lastPos = pos; lastRot = rot;
        }

        public void PreStep(float dt)
        {
            var frame = Frame;
            var pos = frame.position; var rot = frame.rotation;
            var com = Com;
            switch (body.MotionType)
            {
                case MotionType.Static:
                    if (pos != lastPos || rot != lastRot)
                    {
                        body.Position = pos + Vector3.Transform(com, rot); body.Orientation = rot;
                        lastPos = pos; lastRot = rot;
                    }
                    preVelocity = Vector3.Zero;
                    break;
                case MotionType.Kinematic:
                {
                    var rb = rigidbody!;
                    var tp = rb.movePosition ?? pos; var tr = rb.moveRotation ?? rot;
                    var target = tp + Vector3.Transform(com, tr);
                    var v = (target - (Vector3)body.Position) / dt;
                    Quaternion cur = body.Orientation;
                    var w = Vector3.Zero;
                    if (tr != cur)
                    {
                        var dq = Quaternion.Normalize(tr * Quaternion.Inverse(cur));
                        if (dq.W < 0) dq = -dq;
                        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                        float sin = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                        if (sin > 1e-6f) w = new Vector3(dq.X, dq.Y, dq.Z) / sin * (angle / dt);
                    }
                    // Setting Jitter's velocities wakes the body; skip it when nothing changed.
                    if (v != (Vector3)body.Velocity) body.Velocity = v;
                    if (w != (Vector3)body.AngularVelocity) body.AngularVelocity = w;
                    preVelocity = v;
                    kinTarget = (tp, tr);
                    break;
                }
                default:
                {
                    if (pos != lastPos || rot != lastRot)
                    {
                        // Moved by game code since the last step: teleport, keeping the velocity.
                        body.Position = pos + Vector3.Transform(com, rot); body.Orientation = rot;
                    }
                    var rb = rigidbody!;
                    rb.ApplyAccumulated(this, dt);
                    if (rb.drag > 0) body.Velocity *= MathF.Max(0f, 1f - rb.drag * dt);
                    if (rb.angularDrag > 0) body.AngularVelocity *= MathF.Max(0f, 1f - rb.angularDrag * dt);
                    preVelocity = body.Velocity;
                    break;
                }
            }
        }

        private (Vector3 pos, Quaternion rot)? kinTarget;

        public void PostStep()
        {
            if (body.MotionType == MotionType.Static) return;
            var frame = Frame;
            if (body.MotionType == MotionType.Kinematic)
            {
                if (kinTarget is { } k)
                {
                    // Land exactly on the target (integration leaves a rounding error); moving a body costs, so only when off.
                    var want = k.pos + Vector3.Transform(Com, k.rot);
                    if (want != (Vector3)body.Position) body.Position = want;
                    if (k.rot != (Quaternion)body.Orientation) body.Orientation = k.rot;
                    var rb = rigidbody!;
                    if (rb.movePosition != null || rb.moveRotation != null)
                    {
                        frame.SetPositionAndRotation(k.pos, k.rot);
                        rb.movePosition = null; rb.moveRotation = null;
                    }
                    kinTarget = null;
                }
                lastPos = frame.position; lastRot = frame.rotation;
                return;
            }
            Quaternion rot = body.Orientation;
            rot = Quaternion.Normalize(rot);
            var pos = (Vector3)body.Position - Vector3.Transform(Com, rot);
            frame.SetPositionAndRotation(pos, rot);
            lastPos = frame.position; lastRot = frame.rotation;
        }
    }
}
