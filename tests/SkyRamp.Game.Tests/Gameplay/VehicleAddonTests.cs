/*
 * Checks the parts added to a car (nitro, pitch-dependent torque, extra gravity in the air,
 * platform carrying, engine revs and engine sound) against figures that can be worked out by hand.
 * Most tests build a body or car in code and run a known number of frames, often 0.02 s long, so
 * that speeds and angles follow from the step count. The engine-rev tests call EngineRevs directly
 * and need no world. For the nitro tests the camera must exist before the rocket's first frame,
 * because that is when the nitro finds it and notes its view angle.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

public class VehicleAddonTests : GameTest
{
    /// <summary>
    /// Gives the nitro what it looks for: a camera with a known view angle and a MotionBlur below
    /// it. The default of 55 is the angle the tests expect the view to return to.
    /// </summary>
    private static VehicleCamera ChaseCamera(float minimumFov = 55f)
    {
        using (World.Build())
        {
            var cam = VehicleBuilder.BuildCameraRig();
            cam.minimumFOV = minimumFov;
            var blur = new GameObject("blur", cam.transform);
            blur.AddComponent<MotionBlur>();
            return cam;
        }
    }

    /// <summary>A floating body with the nitro and its two effect objects.</summary>
    private static NosHolder Rocket(Vector3 velocity)
    {
        NosHolder nos;
        using (World.Build())
        {
            var go = new GameObject("rocket");
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            // Without gravity the nitro is the only thing that changes the velocity, so any gain
            // in speed can be read off directly.
            rb.useGravity = false;
            nos = go.AddComponent<NosHolder>();
            nos.minFOV = 40f; nos.MaxFOV = 70f;
            nos.AfterBurner = new GameObject("@flame", go.transform);
            nos.speedPart = new GameObject("@lines", go.transform);
        }
        // The nitro already holds its body when the build scope closes, so the velocity can be set
        // before the first frame.
        nos.m_rigidbody!.velocity = velocity;
        return nos;
    }

    [Theory]
    [InlineData(10f, 0.2f)]    // below the limit: 10 m/s² for one 0.02 s step
    [InlineData(50f, 0f)]      // at the limit: no push
    [InlineData(60f, 0f)]
    public void Nitro_pushes_forward_only_below_max_velocity_but_its_effects_run_either_way(float speed, float gain)
    {
        var cam = ChaseCamera();
        // Forward is negative Z, so the speed goes in negated and is negated again when it is read
        // back.
        var nos = Rocket(new Vector3(0, 0, -speed));
        Frames(1, 0.02f);
        Assert.Same(nos, NosHolder.instance);
        Assert.Same(cam, nos.mainCam);
        Assert.Equal(55f, nos.DUMY);
        nos.IsNosRun = true;
        Frames(1, 0.02f);
        Assert.Equal(speed + gain, -nos.m_rigidbody!.velocity.Z, 3);
        Assert.True(nos.AfterBurner!.activeSelf && nos.speedPart!.activeSelf);
        Assert.True(nos.MB!.enabled);
        // One step widens the view by 10°/s × 0.02 s = 0.2°, from 55 to 55.2, even when the rocket
        // is too fast to be pushed.
        Assert.Equal(55.2f, cam.minimumFOV, 3);
    }

    [Fact]
    public void The_view_widens_while_boosting_and_snaps_back_in_the_step_the_nitro_ends()
    {
        var cam = ChaseCamera();
        var nos = Rocket(Vector3.Zero);
        Frames(1, 0.02f);
        nos.IsNosRun = true;
        // Reaching 70 takes 75 steps of 0.2°. The other 25 would lead on to 75, so the upper bound
        // shows that the widening stops at MaxFOV.
        Frames(100, 0.02f);                      // 2 s at 10°/s: 55 → 70 (may pass 70 by one step)
        Assert.InRange(cam.minimumFOV, 70f, 70.2f + 1e-3f);
        nos.IsNosRun = false;
        Frames(1, 0.02f);
        Assert.Equal(55f, cam.minimumFOV);
        Assert.False(nos.AfterBurner!.activeSelf || nos.speedPart!.activeSelf || nos.MB!.enabled);
    }

    /// <summary>
    /// The limit is compared with the raw angle from 0 to 360, so 20° nose down reads 340° and
    /// counts as steep with a limit of 10. A null limit means that the measured angle itself
    /// becomes the limit.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 4000f)]
    [InlineData(10f, null, 5000f)]  // exactly at the limit counts as steep
    [InlineData(20f, 10f, 5000f)]
    [InlineData(340f, 10f, 5000f)]  // nose down reads 340°
    public void Pitch_sets_the_engine_torque(float pitch, float? maxAngle, float torque)
    {
        var car = VehicleBuilder.Build(new VehicleDesign());
        car.transform.eulerAngles = new Vector3(pitch, 0, 0);
        // A kinematic body keeps the pitch it is given, so neither gravity nor the suspension
        // changes the angle before it is read.
        car.GetComponent<Rigidbody>()!.isKinematic = true;
        var check = car.gameObject.AddComponent<vehicleanglecheck>();
        check.MaxAngle = maxAngle ?? 1000f;
        Frames(1);
        Assert.Equal(pitch, check.angle, 1);
        // The first frame ran with a limit out of reach just to measure the angle. Copying that
        // value gives exact equality, which a literal 10 might miss through rounding in the
        // rotation.
        if (maxAngle == null) { check.MaxAngle = check.angle; Frames(1); }
        Assert.Equal(torque, car.engineTorque);
    }

    [Fact]
    public void Tyre_grip_adds_extra_gravity_after_0_3_s_in_the_air_and_grip_again_when_a_wheel_lands()
    {
        var car = VehicleBuilder.Build(new VehicleDesign());
        car.externalInput = true;
        // At 100 m with nothing below, no wheel can touch during the test, so the time in the air
        // keeps growing.
        car.transform.position = new Vector3(0, 100, 0);
        var grip = car.gameObject.AddComponent<HandleTyreGrip>();
        grip.tireGrip = 1f; grip.downforce = 50f; grip.MaxAngle = 10f;
        var rb = car.GetComponent<Rigidbody>()!;
        Frames(1, 0.02f);
        Assert.Equal(1000f, car.engineTorque);
        Frames(10, 0.02f);                      // 0.2 s up in the air: no extra gravity yet
        float v0 = rb.velocity.Y;
        Frames(5, 0.02f);
        // Five steps of 0.02 s are 0.1 s of plain fall, which adds 0.98 m/s downwards; extra
        // gravity would show as a larger change.
        Assert.Equal(-9.81f * 0.1f, rb.velocity.Y - v0, 2);
        Frames(15, 0.02f);                      // past 0.3 s: three times the weight in all
        float v1 = rb.velocity.Y;
        Frames(5, 0.02f);
        // Over the same 0.1 s the change is now 2.94 m/s, the normal weight plus twice that again.
        Assert.Equal(-3 * 9.81f * 0.1f, rb.velocity.Y - v1, 2);
        Assert.Equal(0, grip.tiresOnGround);
        Assert.True(grip.unstableTime > 0.5f);
    }

    /// <summary>
    /// Writes the position in each physics step without going through a Rigidbody, so no force or
    /// contact can slow it and its speed is the step divided by the fixed time step.
    /// </summary>
    private sealed class Slider : Behaviour
    {
        public Vector3 step;
        protected override void FixedUpdate() => transform.position += step;
    }

    [Fact]
    public void A_moving_platform_carries_the_car_while_it_is_on_and_not_after_it_drove_off()
    {
        GameObject platform;
        PlateformAttach attach;
        VehicleController car;
        using (World.Build())
        {
            platform = new GameObject("platform");
            platform.transform.position = new Vector3(0, 0, 0);
            var deck = platform.AddComponent<BoxCollider>();
            deck.size = new Vector3(10, 1, 14);
            var v = platform.AddComponent<BoxCollider>();
            // The trigger spans heights 0.5 to 2.5 and so begins right at the deck's top face. A
            // car standing on the deck is inside it, and one that has driven off is not.
            v.isTrigger = true; v.center = new Vector3(0, 1.5f, 0); v.size = new Vector3(10, 2, 14);
            attach = platform.AddComponent<PlateformAttach>();
            platform.AddComponent<Slider>().step = new Vector3(0.04f, 0, 0);   // 2 m/s sideways
            var ground = new GameObject("ground");
            ground.transform.position = new Vector3(0, -0.5f, -60);
            ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 100);
            // The ground's top is at 0.5, level with the deck. It reaches from z = -10 to -110
            // while the deck ends at -7, so the car leaves forwards over a gap of 3 m.
            ground.transform.position = new Vector3(0, 0.5f - 0.5f, -60);
        }
        car = VehicleBuilder.Build(new VehicleDesign(), triggerTag: Tags.PlayerBody);
        car.externalInput = true;
        car.transform.position = new Vector3(0, 0.7f, 0);
        attach.playercar = car.gameObject;
        Seconds(3, 0.02f);
        Assert.Same(car.gameObject, attach.target);
        // In 3 s the platform moves about 6 m. The offset between the two shows that the car kept
        // its place on the deck, and the check on its own x shows that it really travelled.
        float dx = car.transform.position.X - platform.transform.position.X;
        Assert.InRange(dx, -0.3f, 0.3f);
        Assert.True(car.transform.position.X > 4f, $"car x {car.transform.position.X}");
        // drive off the front onto the ground
        car.throttleInput = 1f;
        // Drives until the platform lets go of the car, for at most 300 frames or 6 s, so a car
        // that never leaves fails the next check instead of hanging the test.
        for (int i = 0; i < 300 && attach.target != null; i++) Frames(1, 0.02f);
        Assert.Null(attach.target);
        car.throttleInput = 0f; car.brakeInput = 1f;
        // Two seconds of braking let the car settle before its drift is measured. In the second
        // that follows the platform moves 2 m, so a car still being carried would break the 0.2
        // limit.
        Seconds(2, 0.02f);
        float x = car.transform.position.X;
        Seconds(1, 0.02f);
        Assert.InRange(car.transform.position.X - x, -0.2f, 0.2f);
        Assert.True(platform.transform.position.X - car.transform.position.X > 1f);
    }

    [Fact]
    public void A_rotating_platform_only_notes_the_car()
    {
        var deck = new GameObject("spinner");
        var v = deck.AddComponent<BoxCollider>(); v.isTrigger = true; v.size = new Vector3(10, 3, 10);
        var rot = deck.AddComponent<PlateformAttachRotation>();
        var car = VehicleBuilder.Build(new VehicleDesign(), triggerTag: Tags.PlayerBody);
        car.externalInput = true;
        // There is no floor here, so gravity is off to keep the car hanging inside the trigger.
        car.GetComponent<Rigidbody>()!.useGravity = false;
        rot.playercar = car.gameObject;
        var before = car.transform.position;
        Frames(10);
        Assert.Same(car.gameObject, rot.target);
        // The platform records the car as its target but must not move it, so its x stays where it
        // began.
        Assert.Equal(before.X, car.transform.position.X, 3);
        // x = 50 is far outside the 10 m wide trigger, so the target has to be cleared once the
        // exit is noticed.
        car.transform.position = new Vector3(50, 0, 0);
        Frames(3);
        Assert.Null(rot.target);
    }

    /// <summary>
    /// Revs are the share of top speed × 6000, scaled by the gear's ratio over the top gear's. For
    /// 20 of 160 km/h that is 750 in sixth, and 750 × 3.36 / 0.78 = 3230.8 in first. Gear indices
    /// start at 0, and a speed that is not a number or a top speed of zero gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 160f, 0, 0f)]
    [InlineData(160f, 160f, 5, 6000f)]      // top gear at top speed
    [InlineData(80f, 160f, 5, 3000f)]
    [InlineData(-80f, 160f, 5, 3000f)]      // rolling backwards turns the engine as fast
    [InlineData(20f, 160f, 0, 3230.8f)]     // first gear turns 3.36 / 0.78 times faster than sixth
    [InlineData(20f, 160f, 9, 750f)]        // a gear past the box's is its top one
    [InlineData(float.NaN, 160f, 2, 0f)]
    [InlineData(50f, 0f, 2, 0f)]
    public void The_wheels_turn_the_engine_by_the_gear_ratio(float kmh, float top, int gear, float rpm) =>
        Assert.Equal(rpm, new EngineRevs().WheelRpm(kmh, top, gear), 0);

    [Fact]
    public void The_revs_climb_through_each_gear_drop_at_every_change_and_run_free_in_the_air()
    {
        var revs = new EngineRevs();
        const float top = 160f, dt = 1f / 60f;
        // One entry per gear change. An after value of 0 marks a change still under way and is
        // filled in at the first step where shifting has ended.
        var drops = new List<(int gear, float before, float after)>();
        int lastGear = 0;
        float lastRpm = revs.rpm;
        // full throttle from rest to the top speed over 20 s, the wheels gripping
        for (int i = 0; i <= 1200; i++)
        {
            float kmh = top * i / 1200f;
            revs.Step(dt, kmh, top, grounded: true, throttle: 1f);
            Assert.InRange(revs.rpm, revs.idleRpm - 1f, revs.redlineRpm);
            if (revs.gear != lastGear)
            {
                // Under steady acceleration the box may only go up, one gear at a time; a skipped
                // gear or a hunt back down fails here.
                Assert.Equal(lastGear + 1, revs.gear);
                drops.Add((revs.gear, lastRpm, 0f));
            }
            if (drops.Count > 0 && drops[^1].after == 0f && !revs.shifting) drops[^1] = (drops[^1].gear, drops[^1].before, revs.rpm);
            lastGear = revs.gear; lastRpm = revs.rpm;
        }
        // Index 5 is the sixth gear, so the way up from index 0 takes exactly five changes.
        Assert.Equal(5, revs.gear);
        Assert.InRange(revs.rpm, revs.WheelRpm(top, top, 5) - 50f, revs.WheelRpm(top, top, 5) + 50f);
        Assert.Equal(5, drops.Count);
        // each change drops the revs by most of what the two gears' ratios part them by
        foreach (var (gear, before, after) in drops)
        {
            // The full drop is what the ratios alone would give. With ratios of 2 and 1.5, for
            // instance, 6000 rpm would fall by 1500, and the check asks for more than 900. The
            // slack is there because the car goes on gaining speed while the change lasts.
            float full = before * (1f - EngineRevs.Ratios[gear] / EngineRevs.Ratios[gear - 1]);
            Assert.True(after < before - 0.6f * full, $"into gear {gear + 1} the revs went {before:0} -> {after:0}");
        }

        // off the ground: the pedal revs the engine towards the red line, letting go brings it back to idle
        revs.Step(0.5f, top, top, grounded: false, throttle: 1f);
        revs.Step(0.1f, top, top, grounded: false, throttle: 1f);
        Assert.True(revs.free);
        Assert.InRange(revs.rpm, revs.redlineRpm * 0.9f, revs.redlineRpm);
        // Two seconds with the pedal up are enough to fall to idle although the speed passed in is
        // still the top speed: in the air the wheels do not hold the revs up.
        for (int i = 0; i < 120; i++) revs.Step(dt, top, top, grounded: false, throttle: 0f);
        Assert.Equal(revs.idleRpm, revs.rpm, 0);
        Assert.Equal(5, revs.gear);   // the gear waits for the landing

        // standing still the clutch lets the pedal raise the revs; a stopped engine winds down to nothing
        revs.Reset();
        for (int i = 0; i < 60; i++) revs.Step(dt, 0f, top, grounded: true, throttle: 1f);
        Assert.InRange(revs.rpm, revs.launchRpm - 10f, revs.launchRpm + 1f);
        // With running false the revs must reach exactly 0, below idle, even though the throttle
        // is still fully open.
        for (int i = 0; i < 180; i++) revs.Step(dt, 0f, top, grounded: true, throttle: 1f, running: false);
        Assert.Equal(0f, revs.rpm);
        // A NaN that got into the stored revs would spoil each later step, so bad time, speed and
        // throttle values together have to leave them at 0.
        revs.Step(float.NaN, float.NaN, top, grounded: true, throttle: float.NaN);
        Assert.Equal(0f, revs.rpm);
    }

    [Fact]
    public void The_sound_manager_collects_sources_of_active_children_and_tunes_the_engine_to_its_revs()
    {
        VehicleController car;
        vehiclesoundmanager sm;
        using (World.Build())
        {
            car = VehicleBuilder.Build(new VehicleDesign());
            var horn = new GameObject("horn", car.transform); horn.AddComponent<AudioSource>();
            // The inactive child gets a real source, so its absence from the list is due to its
            // state and not to a missing component.
            var off = new GameObject("off", car.transform); off.AddComponent<AudioSource>(); off.SetActive(false);
            sm = car.gameObject.AddComponent<vehiclesoundmanager>();
        }
        // The ground's top is at height 0 and it reaches to z = -300, which leaves room ahead for
        // four seconds at full throttle.
        var g = new GameObject("ground"); g.transform.position = new Vector3(0, -0.5f, -100); g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 400);
        car.externalInput = true;
        Frames(2);
        // its own six (two engine loops, squeal, wind, nitro, one-shots) and the horn, not the inactive child's
        Assert.Equal(7, sm.audioS.Count);
        Assert.DoesNotContain(sm.audioS, s => s.gameObject.name == "off");
        Assert.Equal(sm.revs.idleRpm, sm.rpm, 0);
        Assert.True(sm.engineLow!.isPlaying && sm.engineHigh!.isPlaying);
        // Pitch is the current revs divided by the revs the loop stands for, so the loop plays at
        // its natural pitch of 1 when the two are equal.
        Assert.Equal(sm.rpm / SoundBank.EngineLowRpm, sm.engineLow.pitch, 2);
        // Kept now because the low loop fades to silence as the revs rise, and the high loop's
        // volume is compared with it later.
        float idleLevel = sm.engineLow.volume;
        Assert.Equal(0f, sm.engineHigh.volume, 2);            // at idle only the low loop sounds

        car.throttleInput = 1;
        Seconds(4);
        Assert.True(sm.rpm > sm.blendToRpm, $"revs {sm.rpm}");
        Assert.Equal(sm.rpm / SoundBank.EngineHighRpm, sm.engineHigh.pitch, 2);
        Assert.Equal(0f, sm.engineLow.volume, 2);             // high in the revs only the high loop sounds
        Assert.True(sm.engineHigh.volume > idleLevel, $"engine {sm.engineHigh.volume} on the throttle, {idleLevel} at idle");
        Assert.True(sm.wind!.volume > 0f);

        // hidden and shown again (a level's opening, a respawn): the engine comes back with the car
        car.gameObject.SetActive(false);
        // Switching the car off silences its sources. Once it is active again all four loops must
        // be playing, with no call from the test to start them.
        Frames(2);
        Assert.False(sm.engineHigh.isPlaying);
        car.gameObject.SetActive(true);
        Frames(2);
        Assert.True(sm.engineLow.isPlaying && sm.engineHigh.isPlaying && sm.wind.isPlaying && sm.squeal!.isPlaying);
    }
}
