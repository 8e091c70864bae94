/*
 * Loads the physics test course, checks the car, its buttons and its camera, then drives over the
 * ramp with the arrow keys. The jump counts only if all wheels left the ground, the car rose above
 * the ramp and it ended upright.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Scenes;

public class PhysicsTestSceneTests : GameTest
{
    [Fact]
    public void The_test_course_loads_and_the_car_drives_up_the_ramp_into_the_air_and_back_on_its_wheels()
    {
        SceneManager.LoadScene(PhysicsTestScene.Name);
        Frames(60);
        var car = World.FindObjectOfType<VehicleController>()!;
        Assert.NotNull(car);
        Assert.True(car.allWheelsGrounded);
        Assert.NotNull(World.FindObjectOfType<VehicleMobileButtons>());
        Assert.Same(car.transform, World.FindObjectOfType<VehicleCamera>()!.playerCar);
        Input.SetKey(KeyCode.UpArrow, true);
        float top = 0; bool flew = false;
        // The car drives towards smaller Z, so the loop ends once it passes the start of the
        // landing, or after 300 frames.
        for (int i = 0; i < 60 * 5 && car.transform.position.Z > PhysicsTestScene.LandingStartZ; i++)
        {
            Frames(1);
            top = MathF.Max(top, car.transform.position.Y);
            flew |= car.groundedWheels == 0;
        }
        Input.SetKey(KeyCode.UpArrow, false);
        // Waits for all wheels to touch down before braking, because brakes do nothing in the air.
        for (int i = 0; i < 300 && !car.allWheelsGrounded; i++) Frames(1);
        Input.SetKey(KeyCode.DownArrow, true);
        Seconds(3);
        Assert.True(flew);
        Assert.True(top > PhysicsTestScene.RampRise, $"top {top}");
        Assert.True(car.transform.up.Y > 0.95f);
        Assert.False(Log.Contains("", LogLevel.Error), string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }
}
