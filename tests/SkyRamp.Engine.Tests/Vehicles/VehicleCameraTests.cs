/*
 * Drives a simulated car with a chase camera on a flat slab and checks where the camera sits, how
 * wide it sees and how level it stays. Rig builds the ground, the car and the camera; the tests
 * then write the car's inputs, step the engine with Seconds or Frames, and read the camera's
 * transform. Flight is a scripted run for the airborne case, played twice by one test so that a
 * run with a known landing can be compared with one without. The last test needs no scene and
 * calls LevelRotation directly.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;

public class VehicleCameraTests : EngineTest
{
    /// <summary>
    /// The slab is 1 thick and centred at y = -0.5, so its top lies at y = 0. Along z it reaches
    /// from 100 down to -500, which leaves room for a car driving towards -z.
    /// </summary>
    private static (VehicleCamera cam, VehicleController car) Rig()
    {
        var g = new GameObject("ground"); g.transform.position = new Vector3(0, -0.5f, -200); g.AddComponent<BoxCollider>().size = new Vector3(60, 1, 600);
        var car = VehicleBuilder.Build(new VehicleDesign());
        car.externalInput = true;
        var cam = VehicleBuilder.BuildCameraRig();
        cam.SetTarget(car.transform);
        return (cam, car);
    }

    [Fact]
    public void The_chase_camera_sits_behind_and_above_and_looks_at_the_car()
    {
        var (cam, car) = Rig();
        car.throttleInput = 1;
        Seconds(3);
        var rel = cam.transform.position - car.transform.position;
        // Projecting the offset on the car's backward axis makes the check independent of its
        // heading: a camera 5 units straight behind scores 5.
        Assert.True(Vector3.Dot(rel, -car.transform.forward) > 4f, $"not behind: {rel}");
        Assert.InRange(rel.Y, 1f, 4f);
        var toCar = Vector3.Normalize(car.transform.position - cam.transform.position);
        // A dot product of 0.95 allows about 18° between the middle of the view and the car.
        Assert.True(Vector3.Dot(cam.transform.forward, toCar) > 0.95f);
    }

    [Fact]
    public void The_field_of_view_widens_with_speed_and_never_drops_below_the_minimum()
    {
        var (cam, car) = Rig();
        var camera = cam.GetComponent<Camera>()!;
        Seconds(1);
        // Precision 0 rounds both values to whole degrees, so a view of 50.3 passes for a minimum
        // of 50.
        Assert.Equal(cam.minimumFOV, camera.fieldOfView, 0);
        car.throttleInput = 1;
        Seconds(5);
        Assert.True(camera.fieldOfView > cam.minimumFOV + 5f, $"fov {camera.fieldOfView}");
        car.throttleInput = 0; car.brakeInput = 1;
        cam.minimumFOV = 80f;               // above the speed range: the minimum wins
        Frames(1);
        Assert.True(camera.fieldOfView >= 80f);
        cam.minimumFOV = 50f;
        for (int i = 0; i < 600 && car.speed > 1f; i++) Frames(1);
        car.brakeInput = 0;   // held on, it would start reversing
        Seconds(3);
        Assert.Equal(50f, camera.fieldOfView, 0);
    }

    [Fact]
    public void Top_view_looks_down_from_high_and_a_disabled_camera_stays_put()
    {
        var (cam, car) = Rig();
        Frames(2);
        cam.ChangeCamera(VehicleCameraMode.TOP);
        Seconds(2);
        Assert.True(cam.transform.position.Y - car.transform.position.Y > 15f);
        // A y of -0.8 on a unit vector means the camera points at least 53° below the horizon.
        Assert.True(cam.transform.forward.Y < -0.8f);
        cam.enabled = false;
        var before = cam.transform.position;
        car.throttleInput = 1;
        Seconds(1);
        Assert.Equal(before, cam.transform.position);
    }

    /// <summary>A flight high above nothing along −z, turning over the car's own right axis; what the view did.</summary>
    private static (float worstYaw, float worstRoll, float gain, bool flipped, float lean) Flight(Vector3? landing)
    {
        // One test calls this twice, so the first run's scene has to be cleared before the second
        // is built.
        Engine.Reset();
        var (cam, car) = Rig();
        Frames(2);
        car.Teleport(new Vector3(0, 60, 100), Quaternion.Identity);
        cam.SetTarget(car.transform);   // jumps after the car
        var rb = car.rigid!;
        // Without a landing the gain is still measured against the same default point, which keeps
        // the two runs comparable.
        var aimAt = landing ?? new Vector3(0, 30, 40);
        Frames(1);
        rb.velocity = new Vector3(0, 4, -22);
        rb.angularVelocity = new Vector3(9, 0, 0);
        float worstYaw = 0f, worstRoll = 0f, gain = 0f;
        bool flipped = false;
        static float Deg(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Mathf.Rad2Deg;
        for (int i = 0; i < 60; i++)
        {
            cam.landingPoint = landing;
            Frames(1);
            // An up vector below -0.5 is more than 120° from upright, so a mere wobble does not
            // count as a flip.
            if (car.transform.up.Y < -0.5f) flipped = true;
            var f = cam.transform.forward;
            // Both components are negated so that looking along -z, the direction of flight, reads
            // as 0°.
            worstYaw = MathF.Max(worstYaw, MathF.Abs(Mathf.DeltaAngle(0f, MathF.Atan2(-f.X, -f.Z) * Mathf.Rad2Deg)));
            worstRoll = MathF.Max(worstRoll, MathF.Asin(Math.Clamp(MathF.Abs(cam.transform.right.Y), 0f, 1f)) * Mathf.Rad2Deg);
            var toCar = Vector3.Normalize(car.transform.position - cam.transform.position);
            Assert.True(Deg(f, toCar) < 28f, $"frame {i}: the car left the middle of the view ({Deg(f, toCar):0}°)");
            // how many degrees nearer the view's middle points to the landing than the car lies
            gain = Deg(toCar, Vector3.Normalize(aimAt - cam.transform.position)) - Deg(f, Vector3.Normalize(aimAt - cam.transform.position));
        }
        // The two worst values are maxima over the flight, while gain was overwritten each frame
        // and holds the last frame's value.
        return (worstYaw, worstRoll, gain, flipped, cam.lean);
    }

    [Fact]
    public void A_car_going_end_over_end_in_the_air_does_not_swing_or_roll_the_view_and_a_known_landing_draws_the_aim()
    {
        var landing = new Vector3(0, 30, 40);
        var plain = Flight(null);
        var leaning = Flight(landing);
        foreach (var (run, name) in new[] { (plain, "no landing known"), (leaning, "landing known") })
        {
            Assert.True(run.flipped, $"{name}: the car never went over");
            Assert.True(run.worstYaw < 8f, $"{name}: the view swung {run.worstYaw:0.0}° off the flight's heading");
            Assert.True(run.worstRoll < 0.5f, $"{name}: the horizon rolled {run.worstRoll:0.00}°");
        }
        Assert.Equal(0f, plain.lean);
        Assert.Equal(1f, leaning.lean);
        Assert.True(leaning.gain - plain.gain > 6f, $"the view leans only {leaning.gain - plain.gain:0.0}° towards the landing");
    }

    [Theory]
    [InlineData(0f, -0.3f, 1f, -16.7f)]       // looking a little down: as asked
    [InlineData(0f, -8f, 1f, -75f)]           // steeply down: held at the steepest pitch
    [InlineData(0f, 5f, 0f, 75f)]             // straight up: the heading kept, pitch held
    [InlineData(2f, 0f, -2f, 0f)]             // level, turned
    public void A_level_view_never_rolls_and_never_looks_steeper_than_the_limit(float x, float y, float z, float pitch)
    {
        // The fallback is turned 30° and pitched 10°, so a heading taken from it is easy to tell
        // from a default of zero.
        var keep = VecMath.Euler(10f, 30f, 0f);
        var q = VehicleCamera.LevelRotation(new Vector3(x, y, z), keep);
        var f = Vector3.Transform(VecMath.Forward, q);
        var right = Vector3.Transform(VecMath.Right, q);
        Assert.Equal(0f, right.Y, 4);
        Assert.Equal(pitch, MathF.Asin(f.Y) * Mathf.Rad2Deg, 1);
        // A purely vertical direction has no heading of its own, so here the result must take the
        // 30° of the fallback.
        if (x == 0f && z == 0f)
        {
            var kept = Vector3.Transform(VecMath.Forward, keep);
            Assert.Equal(MathF.Atan2(kept.X, kept.Z), MathF.Atan2(f.X, f.Z), 3);
        }
    }
}
