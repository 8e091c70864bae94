using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;

public class VehicleCameraTests : EngineTest
{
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
        Assert.True(Vector3.Dot(rel, -car.transform.forward) > 4f, $"not behind: {rel}");
        Assert.InRange(rel.Y, 1f, 4f);
        var toCar = Vector3.Normalize(car.transform.position - cam.transform.position);
        Assert.True(Vector3.Dot(cam.transform.forward, toCar) > 0.95f);
    }

    [Fact]
    public void The_field_of_view_widens_with_speed_and_never_drops_below_the_minimum()
    {
        var (cam, car) = Rig();
        var camera = cam.GetComponent<Camera>()!;
        Seconds(1);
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
        Assert.True(cam.transform.forward.Y < -0.8f);
        cam.enabled = false;
        var before = cam.transform.position;
        car.throttleInput = 1;
        Seconds(1);
        Assert.Equal(before, cam.transform.position);
    }
}
