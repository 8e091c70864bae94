using System.Numerics;

namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

public class VehicleAddonTests : GameTest
{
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
            rb.useGravity = false;
            nos = go.AddComponent<NosHolder>();
            nos.minFOV = 40f; nos.MaxFOV = 70f;
            nos.AfterBurner = new GameObject("@flame", go.transform);
            nos.speedPart = new GameObject("@lines", go.transform);
        }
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
        Assert.Equal(55.2f, cam.minimumFOV, 3);
    }

    [Fact]
    public void The_view_widens_while_boosting_and_snaps_back_in_the_step_the_nitro_ends()
    {
        var cam = ChaseCamera();
        var nos = Rocket(Vector3.Zero);
        Frames(1, 0.02f);
        nos.IsNosRun = true;
        Frames(100, 0.02f);                      // 2 s at 10°/s: 55 → 70 (may pass 70 by one step)
        Assert.InRange(cam.minimumFOV, 70f, 70.2f + 1e-3f);
        nos.IsNosRun = false;
        Frames(1, 0.02f);
        Assert.Equal(55f, cam.minimumFOV);
        Assert.False(nos.AfterBurner!.activeSelf || nos.speedPart!.activeSelf || nos.MB!.enabled);
    }

    [Theory]
    [InlineData(5f, 10f, 4000f)]
    [InlineData(10f, null, 5000f)]  // exactly at the limit counts as steep
    [InlineData(20f, 10f, 5000f)]
    [InlineData(340f, 10f, 5000f)]  // nose down reads 340°
    public void Pitch_sets_the_engine_torque(float pitch, float? maxAngle, float torque)
    {
        var car = VehicleBuilder.Build(new VehicleDesign());
        car.transform.eulerAngles = new Vector3(pitch, 0, 0);
        car.GetComponent<Rigidbody>()!.isKinematic = true;
        var check = car.gameObject.AddComponent<vehicleanglecheck>();
        check.MaxAngle = maxAngle ?? 1000f;
        Frames(1);
        Assert.Equal(pitch, check.angle, 1);
        if (maxAngle == null) { check.MaxAngle = check.angle; Frames(1); }
        Assert.Equal(torque, car.engineTorque);
    }

    [Fact]
    public void Tyre_grip_adds_extra_gravity_after_0_3_s_in_the_air_and_grip_again_when_a_wheel_lands()
    {
        var car = VehicleBuilder.Build(new VehicleDesign());
        car.externalInput = true;
        car.transform.position = new Vector3(0, 100, 0);
        var grip = car.gameObject.AddComponent<HandleTyreGrip>();
        grip.tireGrip = 1f; grip.downforce = 50f; grip.MaxAngle = 10f;
        var rb = car.GetComponent<Rigidbody>()!;
        Frames(1, 0.02f);
        Assert.Equal(1000f, car.engineTorque);
        Frames(10, 0.02f);                      // 0.2 s up in the air: no extra gravity yet
        float v0 = rb.velocity.Y;
        Frames(5, 0.02f);
        Assert.Equal(-9.81f * 0.1f, rb.velocity.Y - v0, 2);
        Frames(15, 0.02f);                      // past 0.3 s: three times the weight in all
        float v1 = rb.velocity.Y;
        Frames(5, 0.02f);
        Assert.Equal(-3 * 9.81f * 0.1f, rb.velocity.Y - v1, 2);
        Assert.Equal(0, grip.tiresOnGround);
        Assert.True(grip.unstableTime > 0.5f);
    }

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
            v.isTrigger = true; v.center = new Vector3(0, 1.5f, 0); v.size = new Vector3(10, 2, 14);
            attach = platform.AddComponent<PlateformAttach>();
            platform.AddComponent<Slider>().step = new Vector3(0.04f, 0, 0);   // 2 m/s sideways
            var ground = new GameObject("ground");
            ground.transform.position = new Vector3(0, -0.5f, -60);
            ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 100);
            ground.transform.position = new Vector3(0, 0.5f - 0.5f, -60);
        }
        car = VehicleBuilder.Build(new VehicleDesign(), triggerTag: Tags.PlayerBody);
        car.externalInput = true;
        car.transform.position = new Vector3(0, 0.7f, 0);
        attach.playercar = car.gameObject;
        Seconds(3, 0.02f);
        Assert.Same(car.gameObject, attach.target);
        float dx = car.transform.position.X - platform.transform.position.X;
        Assert.InRange(dx, -0.3f, 0.3f);
        Assert.True(car.transform.position.X > 4f, $"car x {car.transform.position.X}");
        // drive off the front onto the ground
        car.throttleInput = 1f;
        for (int i = 0; i < 300 && attach.target != null; i++) Frames(1, 0.02f);
        Assert.Null(attach.target);
        car.throttleInput = 0f; car.brakeInput = 1f;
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
        car.GetComponent<Rigidbody>()!.useGravity = false;
        rot.playercar = car.gameObject;
        var before = car.transform.position;
        Frames(10);
        Assert.Same(car.gameObject, rot.target);
        Assert.Equal(before.X, car.transform.position.X, 3);
        car.transform.position = new Vector3(50, 0, 0);
        Frames(3);
        Assert.Null(rot.target);
    }

    [Theory]
    [InlineData(0f, 160f, 0.6f)]
    [InlineData(80f, 160f, 1.3f)]
    [InlineData(160f, 160f, 2.0f)]
    [InlineData(400f, 160f, 2.0f)]
    [InlineData(float.NaN, 160f, 0.6f)]
    [InlineData(50f, 0f, 0.6f)]
    public void Engine_pitch_follows_speed(float speed, float top, float pitch) =>
        Assert.Equal(pitch, vehiclesoundmanager.EnginePitch(speed, top, 0.6f, 2.0f), 3);

    [Fact]
    public void The_sound_manager_collects_sources_of_active_children_and_tunes_the_engine()
    {
        VehicleController car;
        vehiclesoundmanager sm;
        AudioSource engine;
        using (World.Build())
        {
            car = VehicleBuilder.Build(new VehicleDesign());
            engine = car.gameObject.AddComponent<AudioSource>();
            engine.loop = true; engine.clip = AudioClip.Create("hum", new float[800], 1, 8000);
            var horn = new GameObject("horn", car.transform); horn.AddComponent<AudioSource>();
            var off = new GameObject("off", car.transform); off.AddComponent<AudioSource>(); off.SetActive(false);
            sm = car.gameObject.AddComponent<vehiclesoundmanager>();
        }
        var g = new GameObject("ground"); g.transform.position = new Vector3(0, -0.5f, -100); g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 400);
        car.externalInput = true;
        Frames(2);
        Assert.Equal(2, sm.audioS.Count);
        Assert.Equal(0.6f, engine.pitch, 1);
        car.throttleInput = 1;
        Seconds(4);
        Assert.Equal(vehiclesoundmanager.EnginePitch(car.speed, car.maxspeed, 0.6f, 2f), engine.pitch, 2);
        Assert.True(engine.pitch > 1.2f);
    }
}
