using System.Numerics;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;

/// <summary>
/// A physics world: one Jitter world stepped once per physics step on the main thread. <see cref="Instance"/> is
/// the scene's world; <see cref="CreateCompanion"/> makes further ones that it steps in lock-step with itself (see
/// <see cref="PhysicsScope"/> for how objects join one). Three parts share it:
/// <see cref="BodySync"/> keeps its bodies in step with the scene's rigidbodies and colliders, <see cref="ContactEvents"/>
/// turns what the step found into trigger and collision events, and <see cref="PhysicsQueries"/> answers ray casts.
/// </summary>
/// <remarks>
/// Jitter's own per-step damping is switched off; <see cref="Rigidbody.drag"/> replaces it.
/// </remarks>
public sealed class PhysicsWorld : Engine.ISystem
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
    /// <summary>True once a body was made in the current Jitter world.</summary>
    internal bool worldUsed;
    /// <summary>Counts Jitter worlds: a body from an older one is not removed from the new one.</summary>
    internal int generation;
    internal readonly BodySync bodies;
    internal readonly ContactEvents contacts;
    private readonly PhysicsQueries queries;
    /// <summary>For a companion: the world that steps it and whose still bodies it mirrors; null for the scene's world.</summary>
    private readonly PhysicsWorld? leader;
    private readonly MirrorBodies? mirrors;
    private readonly List<PhysicsWorld> companions = new();
    /// <summary>True once a companion was disposed (or its leader reset): nothing joins it any more.</summary>
    public bool disposed { get; private set; }
    /// <summary>A companion: no trigger or collision events come out of it (its still bodies are the course's own).</summary>
    public bool isCompanion => leader != null;

    public int Order => -100;

    /// <summary>Sub-steps of each physics step (stiffer stacks and springs); set deliberately for determinism.</summary>
    public int substeps { get => world.SubstepCount; set => world.SubstepCount = Math.Clamp(value, 1, 16); }
    public int BodyCount => bodies.entries.Count;
    /// <summary>Physics steps taken since the world was last reset.</summary>
    public long StepCount { get; private set; }

    internal readonly PhysicsTrace? trace = PhysicsTrace.FromEnvironment();

    private PhysicsWorld(PhysicsWorld? leader = null, Func<Component, bool>? mirror = null, Rigidbody? standIn = null)
    {
        bodies = new BodySync(this);
        contacts = new ContactEvents(this);
        queries = new PhysicsQueries(this);
        this.leader = leader;
        WarmUp();
        NewWorld();
        if (leader != null)
        {
            mirrors = new MirrorBodies(this, leader, mirror, standIn);
            world.SubstepCount = leader.world.SubstepCount;
            world.SolverIterations = leader.world.SolverIterations;
            world.Gravity = leader.world.Gravity;
        }
    }

    /// <summary>
    /// A second world, stepped by the scene's world in lock-step with it: each physics step, after the scene's
    /// bodies took their poses and before the scene's world steps, the companion takes the poses and velocities of
    /// the scene's static and kinematic bodies that <paramref name="mirror"/> accepts (given the body's
    /// <see cref="Rigidbody"/>, or the collider of a static piece; all when null) and steps its own bodies among
    /// them. Nothing of it can touch the scene's moving bodies, and nothing of the scene's world changes for it.
    /// Its bodies' ray casts see only it. <see cref="Dispose"/> ends it.
    /// <para>A companion's body moves to the bit as it would in the scene's world in place of
    /// <paramref name="standIn"/> (a body of the scene's world built the same way), as long as the still bodies
    /// move as they did there: the companion builds its pieces in the scene's order, its own bodies where the
    /// stand-in's shapes came.</para>
    /// </summary>
    public static PhysicsWorld CreateCompanion(Func<Component, bool>? mirror = null, Rigidbody? standIn = null)
    {
        var main = Instance;
        main.SyncIfPending();
        var c = new PhysicsWorld(main, mirror, standIn);
        main.companions.Add(c);
        return c;
    }

    /// <summary>Ends a companion: its bodies leave it, its Jitter world is let go. Objects still in its scope join the scene's world.</summary>
    public void Dispose()
    {
        if (leader == null || disposed) return;
        disposed = true;
        leader.companions.Remove(this);
        mirrors!.Clear();
        var homed = new List<Component>();
        foreach (var e in bodies.entries)
        {
            if (e.rigidbody != null) homed.Add(e.rigidbody);
            homed.AddRange(e.colliders);
        }
        bodies.Reset();
        contacts.Reset();
        world.Dispose();
        foreach (var c in homed) if (!c.destroyed) Rehome(c);
    }

    /// <summary>A paused companion is not stepped (its bodies stand; the mirrors catch up when it goes on).</summary>
    public bool paused;

    /// <summary>The bodies of the followed world this companion mirrors.</summary>
    public int MirrorCount => mirrors?.Count ?? 0;

    /// <summary>The world a rigidbody or collider belongs to: that of the nearest <see cref="PhysicsScope"/> above it, else the scene's.</summary>
    internal static PhysicsWorld HomeOf(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var scope = p.gameObject.GetComponent<PhysicsScope>();
            if (scope?.world is { disposed: false } w) return w;
        }
        return Instance;
    }

    /// <summary>Moves a component to the world its place in the hierarchy gives it, if that is another one.</summary>
    internal static void Rehome(Component c)
    {
        var now = c switch { Rigidbody rb => rb.home, Collider col => col.home, _ => null };
        var want = HomeOf(c.transform);
        if (now == want) { want.Refresh(c); return; }
        if (now != null && !now.disposed)
        {
            if (c is Rigidbody r) now.Remove(r); else now.Remove((Collider)c);
        }
        if (c is Rigidbody rb2) rb2.home = want; else ((Collider)c).home = want;
        want.Refresh(c);
    }

    /// <summary>A fresh Jitter world; <paramref name="keepSettings"/> carries gravity, sub-steps and iterations over.</summary>
    internal void NewWorld(bool keepSettings = false)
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
            NarrowPhaseFilter = contacts,
        };
        old?.Dispose();
        worldUsed = false;
        generation++;
    }

    public Vector3 gravity { get => world.Gravity; set => world.Gravity = value; }

    // ---------------------------------------------------------------- membership

    internal void Touch() { }
    internal void Refresh(Component c) => bodies.Refresh(c);
    internal void Rebuild(Rigidbody rb) => bodies.Rebuild(rb);
    internal void Remove(Collider c) => bodies.Remove(c);
    internal void Remove(Rigidbody rb) => bodies.Remove(rb);
    internal void SyncIfPending()
    {
        // the course's mirrors first: the shapes of the companion's own bodies then come after them, as a car
        // spawned onto the course came after the course's shapes in the world it was recorded in
        mirrors?.Sync();
        if (bodies.pending) bodies.Sync();
    }

    /// <summary>An object moved to another parent: its colliders may now belong to another body, or sit elsewhere in theirs.</summary>
    void Engine.ISystem.Reparented(GameObject go) => RehomeTree(go);

    /// <summary>Each rigidbody and collider under <paramref name="go"/> finds its body and world again.</summary>
    internal static void RehomeTree(GameObject go)
    {
        if (instance == null) return;
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>(true)) Rehome(rb);
        foreach (var c in go.GetComponentsInChildren<Collider>(true)) Rehome(c);
    }

    // ---------------------------------------------------------------- stepping

    public void PhysicsStep(float dt)
    {
        if (leader != null) return; // stepped by its leader
        bodies.Sync();
        long before = GC.GetAllocatedBytesForCurrentThread();
        bodies.PreStep(dt);
        // the companions step first, each among the poses and velocities this world's still bodies have now
        for (int i = 0; i < companions.Count; i++) if (!companions[i].paused) companions[i].CompanionStep(dt);
        contacts.BeginStep();
        try { world.Step(dt, false); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException or IndexOutOfRangeException)
        {
            // A broken shape or a non-finite pose must not take the frame down; the bodies keep their last poses.
            Log.Error($"physics step {StepCount} failed ({ex.GetType().Name}: {ex.Message}); bodies keep their last poses");
            return;
        }
        // Jitter grows its pools (tree nodes, islands, contact slots) now and then, when bodies move into new
        // places or meet: an event like any other, which the garbage checks allow for
        if (GC.GetAllocatedBytesForCurrentThread() != before) Happenings.Count++;
        StepCount++;
        bodies.PostStep();
        // kinematic bodies land on their targets after the step: the mirrors too, for the queries until the next one
        for (int i = 0; i < companions.Count; i++) if (!companions[i].paused) companions[i].mirrors!.Follow();
        trace?.Step(StepCount, bodies.entries.Select(e => ((e.rigidbody?.gameObject ?? e.staticCollider!.gameObject).name, e.body)));
        contacts.EndStep();
    }

    /// <summary>
    /// A hash over the exact bits of every body's pose and velocities (the one the trace writes each step): two
    /// runs that end on the same hash ended with every body in the same place to the bit.
    /// </summary>
    public ulong StateHash() => PhysicsTrace.Hash(bodies.entries.Select(e => e.body));

    /// <summary>Builds the companion's own bodies' shapes afresh (they then come after every piece made so far).</summary>
    internal void RebuildOwn()
    {
        bodies.Sync();
        foreach (var e in bodies.entries) e.Rebuild();
    }

    /// <summary>One step of a companion: its bodies join and leave, the mirrors follow, its own bodies step.</summary>
    private void CompanionStep(float dt)
    {
        if (world.Gravity != leader!.world.Gravity) world.Gravity = leader.world.Gravity;
        if (world.SubstepCount != leader.world.SubstepCount) world.SubstepCount = leader.world.SubstepCount;
        mirrors!.Sync();
        bodies.Sync();
        mirrors.Follow();
        bodies.PreStep(dt);
        try { world.Step(dt, false); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException or IndexOutOfRangeException)
        {
            Log.Error($"companion physics step {StepCount} failed ({ex.GetType().Name}: {ex.Message}); its bodies keep their last poses");
            return;
        }
        StepCount++;
        bodies.PostStep();
    }

    public void Reset()
    {
        foreach (var c in companions.ToArray()) c.Dispose();
        bodies.Reset();
        contacts.Reset();
        StepCount = 0;
        NewWorld();
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The nearest collider along a ray; <paramref name="accept"/> may skip colliders, <paramref name="ignore"/> skips one body.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool>? accept, bool hitTriggers, out RaycastHit hit, Rigidbody? ignore = null)
        => queries.Raycast(origin, direction, maxDistance, accept, hitTriggers, out hit, ignore);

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
}
