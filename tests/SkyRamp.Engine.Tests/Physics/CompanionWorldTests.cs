using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;

public class CompanionWorldTests : EngineTest
{
    /// <summary>A kinematic lift that rises and sinks under the run-up.</summary>
    private sealed class Lift : Behaviour
    {
        public Vector3 start;
        private int step;
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.MovePosition(start + new Vector3(0, 0.15f * MathF.Sin(step++ * 0.05f), 0));
    }

    private static void Slab(string name, Vector3 pos, Vector3 size, Vector3? euler = null)
    {
        var g = new GameObject(name);
        g.transform.position = pos;
        if (euler is { } e) g.transform.eulerAngles = e;
        g.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>A run-up with a lift in it, a 20° ramp, a gap and a landing deck.</summary>
    private static Collider Course()
    {
        Slab("runup", new Vector3(0, -0.5f, -20), new Vector3(30, 1, 80));
        var lift = new GameObject("lift");
        lift.transform.position = new Vector3(0, -0.5f, -30);
        var lc = lift.AddComponent<BoxCollider>(); lc.size = new Vector3(6, 1, 10);
        lift.AddComponent<Rigidbody>().isKinematic = true;
        lift.AddComponent<Lift>().start = lift.transform.position;
        float len = 4f / MathF.Sin(20 * Mathf.Deg2Rad);
        float run = len * MathF.Cos(20 * Mathf.Deg2Rad);
        var n = Vector3.Transform(Vector3.UnitY, VecMath.Euler(20, 0, 0));
        Slab("ramp", new Vector3(0, 2f, -60 - run / 2) - n * 0.25f, new Vector3(8, 0.5f, len), new Vector3(20, 0, 0));
        Slab("deck", new Vector3(0, 3.5f, -60 - run - 110), new Vector3(30, 1, 200));
        return lc;
    }

    /// <summary>
    /// Drives the cars over the course for 10 s, all on the inputs the first one's state asks for; the first one's
    /// pose after every step, whether a wheel of it stood on the lift, and how often the others were elsewhere.
    /// </summary>
    private static (List<(Vector3, Quaternion)> poses, bool onLift, int apart) Drive(Collider lift, params VehicleController[] cars)
    {
        var poses = new List<(Vector3, Quaternion)>();
        bool onLift = false;
        int apart = 0;
        foreach (var c in cars) c.externalInput = true;
        var car = cars[0];
        for (int i = 0; i < 500; i++)
        {
            float throttle = car.speed < 100 && car.transform.position.Z > -60 ? 1 : 0;
            float brake = car.transform.position.Z < -110 ? 1 : 0;
            float steer = i is > 40 and < 50 ? 0.2f : i is > 50 and < 60 ? -0.2f : 0f;
            foreach (var c in cars) { c.throttleInput = throttle; c.brakeInput = brake; c.steerInput = steer; }
            Frames(1, 0.02f);
            poses.Add((car.transform.position, car.transform.rotation));
            onLift |= car.wheels.Any(w => w.groundCollider == lift);
            foreach (var c in cars) if (c.transform.position != car.transform.position) apart++;
        }
        return (poses, onLift, apart);
    }

    [Fact]
    public void A_car_in_a_companion_world_drives_to_the_bit_as_it_would_alone_and_never_meets_the_scenes_bodies()
    {
        var lift = Course();
        var alone = Drive(lift, VehicleBuilder.Build(new VehicleDesign()));
        Assert.True(alone.onLift, "the car never stood on the lift " + string.Join(" ", alone.poses.Where((p, i) => i % 25 == 0).Select(p => p.Item1.ToString("0.0", null))));
        Assert.True(alone.poses[^1].Item1.Z < -100, $"the car ended at {alone.poses[^1].Item1}");

        ulong aloneHash = PhysicsWorld.Instance.StateHash();

        // the same car again, and a second one in a companion world, standing in for it: both drive inside each other
        Engine.Reset();
        lift = Course();
        var player = VehicleBuilder.Build(new VehicleDesign());
        var companion = PhysicsWorld.CreateCompanion(c => c != player.rigid, player.rigid);
        var scope = new GameObject("ghostScope");
        scope.AddComponent<PhysicsScope>().world = companion;
        var ghost = VehicleBuilder.Build(new VehicleDesign(), scope.transform);
        var beside = Drive(lift, ghost, player);
        Assert.Equal(4, companion.MirrorCount);   // the run-up, the lift, the ramp, the deck; not the player's car
        Assert.True(beside.onLift, "the companion's car never stood on the lift's mirror");
        for (int i = 0; i < alone.poses.Count; i++)
            Assert.True(alone.poses[i] == beside.poses[i], $"step {i + 1}: {beside.poses[i]} against {alone.poses[i]} alone");
        Assert.Equal(0, beside.apart);   // had they met, neither would have driven its lone course
        // and the scene's world ends where it ends without the companion
        Assert.Equal(aloneHash, PhysicsWorld.Instance.StateHash());
    }

    [Fact]
    public void Disposing_a_companion_hands_its_bodies_to_the_scenes_world()
    {
        Course();
        var companion = PhysicsWorld.CreateCompanion(c => c.gameObject.name != "deck");
        var scope = new GameObject("scope");
        scope.AddComponent<PhysicsScope>().world = companion;
        var car = VehicleBuilder.Build(new VehicleDesign(), scope.transform);
        car.transform.position = new Vector3(0, 0.5f, 0);
        Frames(60, 0.02f);
        Assert.Equal(3, companion.MirrorCount);
        Assert.True(car.isGrounded, "the car does not stand on the run-up's mirror");
        int before = PhysicsWorld.Instance.BodyCount;
        companion.Dispose();
        Frames(2, 0.02f);
        Assert.Equal(0, companion.MirrorCount);
        Assert.Equal(before + 1, PhysicsWorld.Instance.BodyCount);
        Assert.True(car.isGrounded, "the car does not stand on the scene's run-up");
    }
}
