/*
 * Times the same driving course twice, once through the engine and once in plain Jitter calls, so
 * the difference shows what the engine layer costs. Each benchmark has its own setup, which builds
 * the scene and runs 200 steps before anything is measured; the bare fields stay null until
 * SetupBare has run. Sizes, positions and mover paths are written out in both halves, so a change
 * to one must be repeated in the other for the figures to stay comparable. PhysicsSplit drives the
 * same class without BenchmarkDotNet, calling the setups itself and printing Stopwatch timings for
 * parts of a step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// One physics step of a course: 400 static pieces (a 20 × 20 floor of 10 m tiles), 20 kinematic movers gliding
/// above it and one vehicle driving circles. <see cref="OurLayer"/> runs it through the engine (a 0.02 s frame:
/// the movers' and the vehicle's physics-step calls, our pre-step sync, the Jitter step, transform write-back and
/// events); <see cref="BareJitter"/> builds the same bodies with Jitter calls only and does the same work by hand
/// (kinematic velocities, four wheel rays with spring and tyre forces, one step).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Tiles = 20;
    /// <summary>Kinematic platforms on the course (20 for BenchmarkDotNet; the 200-mover attempt asks for more).</summary>
    public int Movers { get; init; } = 20;
    private JWorld bare = null!;
    internal JWorld BareWorld => bare;
    private RigidBody[] bareMovers = null!;
    private RigidBody bareCar = null!;
    private float bareTime;

    /// <summary>
    /// Sets the position from origin and phase rather than adding to the last one, so errors don't
    /// build up. The phase starts at the mover's index, which keeps the movers out of step with
    /// each other.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 origin;
        public float phase;
        protected internal override void FixedUpdate()
        {
            phase += Time.fixedDeltaTime;
            transform.position = origin + new Vector3(MathF.Sin(phase) * 6f, 0, MathF.Cos(phase * 0.7f) * 6f);
        }
    }

    /// <summary>
    /// Holds a constant steering input and switches the throttle fully on below a speed of 50 and
    /// off above it. The car is assigned after AddComponent, hence the null check.
    /// </summary>
    private sealed class Circles : Behaviour
    {
        public VehicleController? car;
        protected internal override void Update() { if (car != null) { car.throttleInput = car.speed < 50 ? 1 : 0; car.steerInput = 0.6f; } }
    }

    [GlobalSetup(Target = nameof(OurLayer))]
    public void SetupOurs()
    {
        Engine.Reset();
        using (World.Build())
        {
            for (int i = 0; i < Tiles * Tiles; i++)
            {
                var tile = new GameObject("tile");
                // Integer division and remainder turn i into column and row: i = 27 gives column
                // 7, row 1, so x = -30 and z = -90. The 1 m thick tile centred at -0.5 puts the
                // floor surface at y = 0.
                tile.transform.position = new Vector3((i % Tiles - Tiles / 2) * 10f, -0.5f, (i / Tiles - Tiles / 2) * 10f);
                tile.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
            }
            for (int i = 0; i < Movers; i++)
            {
                var m = new GameObject("mover");
                m.transform.position = new Vector3((i % 5 - 2) * 30f, 3f, (i / 5 - 2) * 30f);
                m.AddComponent<BoxCollider>().size = new Vector3(3, 1, 3);
                m.AddComponent<Rigidbody>().isKinematic = true;
                var mv = m.AddComponent<Mover>();
                // Read only after the position is set, since Mover circles around this point.
                mv.origin = m.transform.position;
                mv.phase = i;
            }
        }
        var car = VehicleBuilder.Build(new VehicleDesign());
        car.externalInput = true;
        car.transform.position = new Vector3(5, 0.2f, 5);
        new GameObject("driver").AddComponent<Circles>().car = car;
        for (int i = 0; i < 200; i++) Engine.Tick(Time.fixedDeltaTime);
    }

    /// <summary>One 0.02 s frame: exactly one physics step through the engine.</summary>
    [Benchmark]
    public void OurLayer() => Engine.Tick(Time.fixedDeltaTime);

    [GlobalSetup(Target = nameof(BareJitter))]
    public void SetupBare()
    {
        bare = new JWorld { SubstepCount = 4, SolverIterations = (8, 4), AllowDeactivation = true, Gravity = new JVector(0, -9.81f, 0) };
        for (int i = 0; i < Tiles * Tiles; i++)
        {
            var b = bare.CreateRigidBody();
            b.Position = new JVector((i % Tiles - Tiles / 2) * 10f, -0.5f, (i / Tiles - Tiles / 2) * 10f);
            b.AddShape(new BoxShape(10, 1, 10));
            b.MotionType = MotionType.Static;
        }
        bareMovers = new RigidBody[Movers];
        for (int i = 0; i < Movers; i++)
        {
            var b = bare.CreateRigidBody();
            b.Position = new JVector((i % 5 - 2) * 30f, 3f, (i / 5 - 2) * 30f);
            b.AddShape(new BoxShape(3, 1, 3));
            b.MotionType = MotionType.Kinematic;
            // Deactivation is allowed in this world, so the long timeout keeps the movers awake
            // and their cost in every step.
            b.DeactivationTime = TimeSpan.FromDays(365);
            bareMovers[i] = b;
        }
        bareCar = bare.CreateRigidBody();
        // The box is raised 0.5 above the body origin, so it spans 0.225 to 0.775 in body space.
        bareCar.AddShape(new TransformedShape(new BoxShape(1.7f, 0.55f, 3.9f), new JVector(0, 0.5f, 0)));
        bareCar.SetMassInertia(1200f);
        bareCar.Damping = (0f, 0f);
        bareCar.DeactivationTime = TimeSpan.FromDays(365);
        bareCar.Position = new JVector(5, 0.5f, 5);
        for (int i = 0; i < 200; i++) BareJitter();
    }

    /// <summary>
    /// Ray origins in body space; forward is -Z, so the first two are the front wheels. From the
    /// starting height of 0.5 the rays begin 0.9 above the floor and reach 0.75, so the car drops
    /// 0.15 before its springs act.
    /// </summary>
    private static readonly JVector[] wheelAnchors =
    [
        new(-0.97f, 0.4f, -1.3f), new(0.97f, 0.4f, -1.3f), new(-0.97f, 0.4f, 1.35f), new(0.97f, 0.4f, 1.35f),
    ];

    /// <summary>One step by hand: kinematic velocities, four wheel rays with spring and grip, the Jitter step.</summary>
    [Benchmark]
    public void BareJitter()
    {
        const float dt = 0.02f;
        bareTime += dt;
        for (int i = 0; i < bareMovers.Length; i++)
        {
            var m = bareMovers[i];
            // Must match the start position in SetupBare, because it is recomputed here instead of
            // stored.
            var origin = new JVector((i % 5 - 2) * 30f, 3f, (i / 5 - 2) * 30f);
            float ph = i + bareTime;
            var target = origin + new JVector(MathF.Sin(ph) * 6f, 0, MathF.Cos(ph * 0.7f) * 6f);
            // The velocity that covers the remaining distance in exactly one step, so any earlier
            // error is corrected as well.
            m.Velocity = (target - m.Position) * (1f / dt);
        }
        var car = bareCar;
        var rot = car.Orientation;
        var up = JVector.Transform(JVector.UnitY, rot);
        var fwd = JVector.Transform(-JVector.UnitZ, rot);
        var side = JVector.Transform(JVector.UnitX, rot);
        // Summed over the wheels and applied after the loop, so each wheel reads the same starting
        // velocity.
        JVector dv = JVector.Zero, dw = JVector.Zero;
        float mass = car.Mass;
        foreach (var a in wheelAnchors)
        {
            var p = car.Position + JVector.Transform(a, rot);
            // The direction has unit length, so lambda is a distance of at most 0.75. The filter
            // keeps the ray from hitting the car itself; a wheel with no ground in reach adds no
            // force.
            if (!bare.DynamicTree.RayCast(p, -up, 0.75f, proxy => proxy is RigidBodyShape s && s.RigidBody != car, null, out _, out _, out var lambda)) continue;
            float compression = 0.75f - lambda;
            var arm = p - car.Position;
            var pv = car.Velocity + JVector.Cross(car.AngularVelocity, arm);
            // Spring minus damper: compression 0.1 while rising at 0.5 m/s gives 3400 - 1500 =
            // 1900 N. The clamp on the next line lets the spring push but never pull.
            float force = 34000f * compression - 3000f * JVector.Dot(pv, up);
            // The side term removes 55% of the sideways speed per step, shared by four wheels: at
            // 1 m/s each gives 8250 N, or 0.1375 m/s over the step. Drive is 2500 N per wheel
            // below 14 m/s forward.
            var f = up * MathF.Max(0, force) - side * (JVector.Dot(pv, side) * mass / 4 / dt * 0.55f) + fwd * (JVector.Dot(car.Velocity, fwd) < 14f ? 10000f / 4 : 0f);
            dv += f * (dt / mass);
            dw += JVector.Transform(JVector.Cross(arm, f), car.Data.InverseInertiaWorld) * dt;
        }
        car.Velocity += dv;
        // The small constant turn about the up axis stands in for steering.
        car.AngularVelocity += dw + up * 0.01f;
        bare.Step(dt, false);
    }
}

/// <summary>Where a step of <see cref="PhysicsBench.OurLayer"/> goes (run: dotnet run -c Release -- physics-split).</summary>
public static class PhysicsSplit
{
    public static int Run()
    {
        var b = new PhysicsBench();
        b.SetupOurs();
        var w = PhysicsWorld.Instance;
        const int n = 3000;
        // Warms up all three measured paths, so JIT compilation is done before timing starts.
        for (int i = 0; i < 20000; i++) { b.OurLayer(); if (i % 4 == 0) { w.PhysicsStep(Time.fixedDeltaTime); w.world.Step(Time.fixedDeltaTime, false); } }
        // Returns microseconds per call as the best of seven rounds of 1000 calls, which drops
        // rounds disturbed by other work; a 250 ms round counts as 250 µs. The calls advance the
        // simulation, so each measurement starts where the previous one ended.
        double Min(Action a) { double best = double.MaxValue; for (int r = 0; r < 7; r++) { var sw = System.Diagnostics.Stopwatch.StartNew(); for (int i = 0; i < n / 3; i++) a(); best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000 / (n / 3)); } return best; }
        double frame = Min(b.OurLayer);
        double step = Min(() => w.PhysicsStep(Time.fixedDeltaTime));
        double jitter = Min(() => w.world.Step(Time.fixedDeltaTime, false));
        var filter = w.world.NarrowPhaseFilter;
        // Removed for one measurement only and put back before the solver variants run.
        w.world.NarrowPhaseFilter = null;
        double nofilter = Min(() => w.world.Step(Time.fixedDeltaTime, false));
        w.world.NarrowPhaseFilter = filter;
        foreach (var (sub, it, rel) in new[] { (4, 8, 4), (2, 8, 4), (2, 6, 2), (1, 8, 4) })
        {
            w.world.SubstepCount = sub; w.world.SolverIterations = (it, rel);
            Console.WriteLine($"substeps {sub}, iterations ({it},{rel}): Jitter step {Min(() => w.world.Step(Time.fixedDeltaTime, false)):F1} µs");
        }
        w.world.SubstepCount = 4; w.world.SolverIterations = (8, 4);
        Console.WriteLine($"bodies {w.world.RigidBodies.Count}, active {w.world.RigidBodies.ActiveCount}, islands {w.world.Islands.Count} active {w.world.Islands.ActiveCount}, proxies {w.world.DynamicTree.Proxies.Count} active {w.world.DynamicTree.Proxies.ActiveCount}");
        var bb = new PhysicsBench(); bb.SetupBare();
        // Times only the Jitter step, without wheel rays or mover velocities, so it compares with
        // the "Jitter step alone" figure and not with the frame.
        Console.WriteLine($"bare: active {bb.BareWorld.RigidBodies.ActiveCount}, proxies active {bb.BareWorld.DynamicTree.Proxies.ActiveCount}, step {Min(() => bb.BareWorld.Step(Time.fixedDeltaTime, false)):F1} µs");
        Console.WriteLine($"frame {frame:F1} µs; world step with sync and events {step:F1} µs; its Jitter step alone {jitter:F1} µs; without our contact filter {nofilter:F1} µs");
        return 0;
    }
}
