/*
 * Drives the car through the physics engine and checks the outcome: top speed, braking, jumping,
 * cornering, wheel motion, damage and nitro. Each test lays its course from static boxes with
 * Slab, places a car with Car, then writes the input fields and steps the engine frame by frame.
 * JumpCourse is shared by the jump test and the repeatability test and returns where the landing
 * deck begins. The car drives towards -z, so progress shows as a falling z. The loops count 60
 * frames to a second.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;

public class VehicleTests : EngineTest
{
    /// <summary>
    /// The position is the centre of the box, so an unrotated slab's driving surface lies half its
    /// height above it: centre -0.5 with height 1 puts the ground at y = 0.
    /// </summary>
    private static void Slab(string name, Vector3 pos, Vector3 size, Vector3? euler = null)
    {
        var g = new GameObject(name);
        g.transform.position = pos;
        if (euler is { } e) g.transform.eulerAngles = e;
        g.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// With externalInput set, the tests write the throttle, brake and steering fields themselves.
    /// </summary>
    private static VehicleController Car(Vector3 at)
    {
        var car = VehicleBuilder.Build(new VehicleDesign());
        car.externalInput = true;
        car.transform.position = at;
        return car;
    }

    [Fact]
    public void On_flat_ground_the_car_reaches_its_top_speed_and_the_brake_stops_it_from_100_within_40_m()
    {
        Slab("ground", new Vector3(0, -0.5f, -1500), new Vector3(60, 1, 3100));
        var car = Car(new Vector3(0, 0, 0));
        car.throttleInput = 1;
        float top = 0;
        for (int i = 0; i < 60 * 25; i++) { Frames(1); top = MathF.Max(top, car.speed); }
        // The upper bound matters as much as the lower one: a car that overshoots its stated
        // maximum by more than 1% fails.
        Assert.InRange(top, car.maxspeed * 0.93f, car.maxspeed * 1.01f);
        Assert.True(car.allWheelsGrounded);
        // cruise at 100 km/h, then full brake
        car.throttleInput = 0;
        while (car.speed > 100) Frames(1);
        // Measured from the last frame before the brake goes on. As z falls while driving, the
        // start minus the end gives a positive distance.
        float z0 = car.transform.position.Z;
        car.brakeInput = 1;
        int n = 0;
        while (car.speed > 0.5f && n++ < 600) Frames(1);
        float distance = z0 - car.transform.position.Z;
        // Stopping from 100 km/h (27.8 m/s) within 40 m takes about 9.7 m/s² of braking; the lower
        // bound of 15 m rejects a stop that is implausibly abrupt.
        Assert.InRange(distance, 15f, 40f);
        Assert.True(car.transform.up.Y > 0.99f);
    }

    /// <summary>A run-up, a 20° ramp rising 4 m, a 10 m gap and a landing deck at the ramp's height.</summary>
    private static float JumpCourse()
    {
        Slab("runup", new Vector3(0, -0.5f, -20), new Vector3(30, 1, 80));
        // For a rise of 4 m at 20° the slope is 11.7 m long and covers 11.0 m of ground.
        float len = 4f / MathF.Sin(20 * Mathf.Deg2Rad);
        float run = len * MathF.Cos(20 * Mathf.Deg2Rad);
        var n = Vector3.Transform(Vector3.UnitY, VecMath.Euler(20, 0, 0));
        // The centre sits at half the rise and half the run, then moves half the thickness along
        // the normal, so that the top face and not the middle of the box starts at ground level at
        // z = -60 and ends at y = 4.
        Slab("ramp", new Vector3(0, 2f, -60 - run / 2) - n * 0.25f, new Vector3(8, 0.5f, len), new Vector3(20, 0, 0));
        // About -81, which is 60 of run-up, 11 of ramp and 10 of gap.
        float deckStart = -60 - run - 10;
        Slab("deck", new Vector3(0, 3.5f, deckStart - 100), new Vector3(30, 1, 200));
        // A floor far below, with its top at y = -29.5, catches a car that misses the deck.
        Slab("void", new Vector3(0, -30, -100), new Vector3(300, 1, 600));
        return deckStart;
    }

    [Theory]
    [InlineData(70f)]
    [InlineData(100f)]
    [InlineData(130f)]
    public void The_car_climbs_a_20_degree_ramp_clears_a_10_m_gap_and_lands_on_its_wheels(float kmh)
    {
        float deckStart = JumpCourse();
        var car = Car(new Vector3(0, 0.3f, 10));
        bool flew = false;
        for (int i = 0; i < 60 * 12; i++)
        {
            // The throttle closes at the foot of the ramp, so the car climbs and jumps on the
            // speed it already has.
            car.throttleInput = car.speed < kmh && car.transform.position.Z > -60 ? 1 : 0;
            // Braking waits until the car is 30 m onto the deck, which keeps it from disturbing
            // the landing.
            car.brakeInput = car.transform.position.Z < deckStart - 30 ? 1 : 0;
            Frames(1);
            // The height condition keeps a small hop on the run-up from counting as the jump.
            if (car.groundedWheels == 0 && car.transform.position.Y > 3f) flew = true;
        }
        Assert.True(flew, "never left the ramp");
        Assert.True(car.transform.position.Z < deckStart, $"fell short at z = {car.transform.position.Z}");
        Assert.InRange(car.transform.position.Y, 3.5f, 4.2f);
        Assert.True(car.transform.up.Y > 0.98f, $"up = {car.transform.up}");
        Assert.True(car.allWheelsGrounded);
    }

    [Fact]
    public void A_full_lock_turn_at_70_does_not_roll_the_car()
    {
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        var car = Car(Vector3.Zero);
        float maxRoll = 0, yaw0 = 0;
        for (int i = 0; i < 60 * 12; i++)
        {
            float t = i / 60f;
            car.throttleInput = car.speed < 70 ? 1 : 0;
            // Four seconds straight to gather speed, four at full right lock, then four at full
            // left, so the sudden reversal is covered as well.
            car.steerInput = t < 4 ? 0 : t < 8 ? 1 : -1;
            if (i == 60 * 4) yaw0 = car.transform.eulerAngles.Y;
            Frames(1);
            // Euler angles may come back as 359° for a lean of -1°; DeltaAngle folds that to -1
            // before the size is taken.
            if (t > 4) maxRoll = MathF.Max(maxRoll, MathF.Abs(Mathf.DeltaAngle(0, car.transform.eulerAngles.Z)));
            Assert.True(car.transform.up.Y > 0.9f, $"tipped at {t:F1} s");
        }
        // The lower bound demands some visible body lean, so a car that stays perfectly flat fails
        // too.
        Assert.InRange(maxRoll, 0.2f, 8f);
        Assert.True(car.allWheelsGrounded);
        Assert.NotEqual(yaw0, car.transform.eulerAngles.Y, 0);
    }

    private static List<Vector3> Drive60Seconds()
    {
        // Both runs must start from the same fresh state, or the comparison would fail for reasons
        // other than the driving.
        Engine.Reset();
        float deckStart = JumpCourse();
        var car = Car(new Vector3(0, 0.3f, 10));
        var trace = new List<Vector3>();
        for (int i = 0; i < 60 * 60; i++)
        {
            // Time comes from the frame index and not from a clock, so the inputs repeat exactly.
            // Throttle is on for 5 s of every 7 and nitro for 2 s of every 11, so their
            // combinations keep shifting.
            float t = i / 60f;
            car.throttleInput = t % 7 < 5 ? 1 : 0;
            car.brakeInput = car.transform.position.Z < deckStart - 40 ? 1 : 0;
            car.steerInput = MathF.Sin(t * 0.7f) * 0.3f;
            car.nitroInput = t % 11 < 2;
            Frames(1);
            trace.Add(car.transform.position);
        }
        return trace;
    }

    [Fact]
    public void Sixty_seconds_of_the_same_driving_give_bit_identical_positions()
    {
        var a = Drive60Seconds();
        var b = Drive60Seconds();
        for (int i = 0; i < a.Count; i++) Assert.True(a[i] == b[i], $"frame {i}: {a[i]} vs {b[i]}");
        // Guards against an empty success: a car that never moved would also give identical
        // traces.
        Assert.True(Vector3.Distance(a[0], a[^1]) > 50f);
    }

    [Fact]
    public void Wheels_spin_forward_and_steer_towards_the_input()
    {
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var car = Car(Vector3.Zero);
        car.throttleInput = 1; car.steerInput = 1;
        Seconds(1);
        var fl = car.FrontLeftWheel!; var rl = car.RearLeftWheel!;
        Assert.True(fl.steerAngle > 5f, $"steer {fl.steerAngle}");
        Assert.Equal(0f, rl.steerAngle);
        Assert.True(rl.rpm > 50f, $"rpm {rl.rpm}");
        // the steered wheel's axle turns with it (spin about the axle leaves the axle alone):
        // steering right swings the axle's right end backwards
        Assert.True(Vector3.Dot(fl.wheelModel!.right, car.transform.forward) < -0.05f);
        // The rear wheels do not steer, so their axle must stay at right angles to the car's
        // forward axis even while they spin.
        Assert.True(MathF.Abs(Vector3.Dot(rl.wheelModel!.right, car.transform.forward)) < 1e-3f);
        var before = rl.wheelModel!.localRotation;
        Frames(3);
        Assert.NotEqual(before, rl.wheelModel.localRotation);
    }

    /// <summary>
    /// Each row switches off just one of the two flags, so either alone must be enough to hold the
    /// car.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_control_or_engine_the_car_does_not_drive(bool canControl, bool engineRunning)
    {
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var car = Car(Vector3.Zero);
        car.canControl = canControl; car.engineRunning = engineRunning;
        car.throttleInput = 1;
        Seconds(2);
        Assert.True(car.speed < 1f, $"speed {car.speed}");
    }

    [Fact]
    public void A_hard_knock_unsets_repaired_and_repair_now_mends_it()
    {
        // The near face of the wall stands at z = -29.5, and four seconds of full throttle carry
        // the car into it.
        Slab("wall", new Vector3(0, 1, -30), new Vector3(20, 4, 1));
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var car = Car(Vector3.Zero);
        car.throttleInput = 1;
        Seconds(4);
        Assert.False(car.repaired);
        Assert.True(car.damage > 0f);
        // The flag is a one-time request: the controller clears it once the repair is done, as the
        // check on repairNow below shows.
        car.repairNow = true;
        Frames(2);
        Assert.True(car.repaired);
        Assert.False(car.repairNow);
        Assert.Equal(0f, car.damage);
    }

    [Fact]
    public void The_kit_nitro_adds_pull_and_burns_the_tank()
    {
        Slab("ground", new Vector3(0, -0.5f, -200), new Vector3(60, 1, 600));
        // The cars run 20 m apart on the same slab for the same time, so nitro is the only
        // difference in their inputs.
        var plain = Car(new Vector3(-10, 0, 0));
        var boosted = Car(new Vector3(10, 0, 0));
        plain.throttleInput = boosted.throttleInput = 1;
        boosted.nitroInput = true;
        Seconds(2);
        Assert.True(boosted.speed > plain.speed + 10f, $"{boosted.speed} vs {plain.speed}");
        Assert.True(boosted.nitroAmount < 0.6f);
        Assert.Equal(1f, plain.nitroAmount);
    }
}
