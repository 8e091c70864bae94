/*
 * Drops the level 1 car from high beside the course and follows what the chase camera does during
 * the fall. Once the chase component is switched off, the camera must hold its position for 1.5 s
 * yet still point at the falling car.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

public class KeepFramedTests : GameTest
{
    [Fact]
    public void After_a_long_fall_lets_the_chase_camera_go_the_camera_stays_put_and_keeps_the_car_in_view()
    {
        Launch.Begin(Launch.Current with { Level = 1, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        Seconds(1);
        var car = GamePlayManager.instance!.playerMould!;
        var ctl = car.GetComponent<VehicleController>()!;
        // far beside the course and high up: a long fall with nothing under it for seconds
        ctl.Teleport(car.transform.position + new Vector3(400, 600, 0), car.transform.rotation);
        var chase = GamePlayLink.ChaseCamera()!;
        var cam = chase.transform;
        // Stepping one frame at a time means the position below is read right after the release;
        // 300 frames bound the wait.
        for (int i = 0; i < 300 && chase.enabled; i++) Frames(1);
        Assert.False(chase.enabled, "the fall never let the chase camera go");
        var at = cam.position;
        Seconds(1.5f);
        Assert.Equal(at, cam.position);
        var toCar = Vector3.Normalize(car.transform.position - cam.position);
        // 0.97 is the cosine of about 14 degrees, the widest angle allowed off the view axis.
        Assert.True(Vector3.Dot(cam.forward, toCar) > 0.97f, $"the car left the picture: {Vector3.Dot(cam.forward, toCar)}");
    }
}
