using System.Numerics;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyRamp.Engine;

/// <summary>
/// The physics world: one Jitter world stepped once per physics step on the main thread. Three parts share it:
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

    public int Order => -100;

    /// <summary>Sub-steps of each physics step (stiffer stacks and springs); set deliberately for determinism.</summary>
    public int substeps { get => world.SubstepCount; set => world.SubstepCount = Math.Clamp(value, 1, 16); }
    public int BodyCount => bodies.entries.Count;
    /// <summary>Physics steps taken since the world was last reset.</summary>
    public long StepCount { get; private set; }

    internal readonly PhysicsTrace? trace = PhysicsTrace.FromEnvironment();

    private PhysicsWorld()
    {
        bodies = new BodySync(this);
        contacts = new ContactEvents(this);
        queries = new PhysicsQueries(this);
        WarmUp();
        NewWorld();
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
    internal void SyncIfPending() { if (bodies.pending) bodies.Sync(); }

    /// <summary>An object moved to another parent: its colliders may now belong to another body, or sit elsewhere in theirs.</summary>
    internal static void OnReparented(GameObject go)
    {
        if (instance == null) return;
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>(true)) instance.Refresh(rb);
        foreach (var c in go.GetComponentsInChildren<Collider>(true)) instance.Refresh(c);
    }

    /// <summary>Applies every pending join, leave and rebuild.</summary>
    public void Sync() => bodies.Sync();

    // ---------------------------------------------------------------- stepping

    public void PhysicsStep(float dt)
    {
        bodies.Sync();
        long before = GC.GetAllocatedBytesForCurrentThread();
        bodies.PreStep(dt);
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
        trace?.Step(StepCount, bodies.entries.Select(e => ((e.rigidbody?.gameObject ?? e.staticCollider!.gameObject).name, e.body)));
        contacts.EndStep();
    }

    /// <summary>
    /// A hash over the exact bits of every body's pose and velocities (the one the trace writes each step): two
    /// runs that end on the same hash ended with every body in the same place to the bit.
    /// </summary>
    public ulong StateHash() => PhysicsTrace.Hash(bodies.entries.Select(e => e.body));

    public void Reset()
    {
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
