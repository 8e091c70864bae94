using System.Globalization;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace SkyRamp.Bench;

/// <summary>
/// Why the replay viewer does not restore a snapshot of the bodies in place: a Jitter world stepped straight on,
/// against the same world whose every body's pose and velocities were put back to an earlier step's after it had run
/// on. Bodies in free flight come back to the bit; bodies resting on others do not, because each contact keeps the
/// impulses it took last step to start the next one (warm start), and those are Jitter's own. With the first step
/// that parts and how far apart the bodies are a second later.
/// Run: dotnet run -c Release --project bench/SkyRamp.Bench -- snapshot-divergence
/// </summary>
public static class SnapshotDivergence
{
    private readonly record struct BodyState(JVector p, JQuaternion q, JVector v, JVector w);

    private static (JWorld world, List<RigidBody> bodies) Build(bool resting)
    {
        var w = new JWorld { SubstepCount = 4, SolverIterations = (8, 4), AllowDeactivation = false, Gravity = new JVector(0, -9.81f, 0) };
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(40, 1, 40));
        ground.MotionType = MotionType.Static;
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1, 0.6f, 1.8f));
            b.Damping = (0f, 0f);
            // a stack of boxes settling on the ground, or boxes thrown high up, far from everything
            b.Position = resting ? new JVector(0.05f * i, 0.8f + 0.62f * i, 0) : new JVector(4 * i, 30, 0);
            if (!resting) { b.Velocity = new JVector(1 + i, 6, -2); b.AngularVelocity = new JVector(0.3f * i, 1, 0.2f); }
            bodies.Add(b);
        }
        return (w, bodies);
    }

    private static ulong Hash(List<RigidBody> bodies)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in bodies)
        {
            var s = State(b);
            Span<float> f = [s.p.X, s.p.Y, s.p.Z, s.q.X, s.q.Y, s.q.Z, s.q.W, s.v.X, s.v.Y, s.v.Z, s.w.X, s.w.Y, s.w.Z];
            foreach (var x in f) { h ^= BitConverter.SingleToUInt32Bits(x); h *= 1099511628211UL; }
        }
        return h;
    }

    private static BodyState State(RigidBody b) => new(b.Position, b.Orientation, b.Velocity, b.AngularVelocity);

    private static void Put(RigidBody b, BodyState s) { b.Position = s.p; b.Orientation = s.q; b.Velocity = s.v; b.AngularVelocity = s.w; }

    /// <summary>Straight to <c>at + 50</c>; then again: to <c>at</c>, snapshot, on to <c>at + 100</c>, back to the snapshot, on to <c>at + 50</c>.</summary>
    private static string Case(bool resting, int at)
    {
        const float dt = 0.02f;
        var (a, aBodies) = Build(resting);
        var straight = new List<ulong>();
        for (int i = 0; i < at + 50; i++) { a.Step(dt, false); straight.Add(Hash(aBodies)); }
        var (b, bBodies) = Build(resting);
        for (int i = 0; i < at; i++) b.Step(dt, false);
        var snap = bBodies.Select(State).ToList();
        for (int i = 0; i < 100; i++) b.Step(dt, false);
        for (int i = 0; i < bBodies.Count; i++) Put(bBodies[i], snap[i]);
        int parts = -1;
        for (int i = at; i < at + 50; i++)
        {
            b.Step(dt, false);
            if (parts < 0 && Hash(bBodies) != straight[i]) parts = i + 1;
        }
        float apart = aBodies.Zip(bBodies).Max(x => (x.First.Position - x.Second.Position).Length());
        a.Dispose(); b.Dispose();
        return string.Create(CultureInfo.InvariantCulture,
            $"{(resting ? "resting stack" : "free flight")}, snapshot at step {at}: {(parts < 0 ? "to the bit, 50 steps on" : $"parts at step {parts} (the {parts - at}. after the restore); 1 s on the bodies are up to {apart * 1000:0.###} mm apart")}");
    }

    public static int Run()
    {
        Console.WriteLine(Case(resting: false, at: 20));
        Console.WriteLine(Case(resting: true, at: 100));
        return 0;
    }
}
