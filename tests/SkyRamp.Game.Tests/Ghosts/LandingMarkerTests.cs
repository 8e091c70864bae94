using System.Numerics;
using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Ghosts;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Scenes;

public class LandingMarkerTests(ITestOutputHelper output) : GameTest
{
    /// <summary>
    /// Full throttle over the test course's 10 m jump, one physics step a frame. <paramref name="flip"/> turns the
    /// car on its roof as the marker first shows. Returns the marker's first prediction and where the car came down.
    /// </summary>
    private (Vector3 predicted, bool green, Vector3 landed, bool onWheels) Jump(bool flip)
    {
        SceneManager.LoadScene(PhysicsTestScene.Name);
        Frames(60, 0.02f);
        var car = World.FindObjectOfType<VehicleController>()!;
        var marker = car.GetComponent<LandingMarker>()!;
        Assert.NotNull(marker);
        Input.SetKey(KeyCode.UpArrow, true);
        Vector3? predicted = null; bool green = false;
        float fallSpeed = 0;
        for (int i = 0; i < 50 * 12; i++)
        {
            Frames(1, 0.02f);
            // off the ramp the finger leaves the pedal, as a player's would (gas in the air noses the car down)
            if (car.groundedWheels == 0) Input.SetKey(KeyCode.UpArrow, false);
            if (marker.showing && predicted == null)
            {
                if (flip)
                {
                    car.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * car.transform.rotation;
                    car.rigid!.angularVelocity = Vector3.Zero;
                    Frames(1, 0.02f);
                }
                predicted = marker.point; green = marker.wheelsDown && marker.hitsCourse;
                Assert.True(marker.ring!.activeInHierarchy);
            }
            if (predicted == null) continue;
            // coming down, the first step that stops the fall is the landing
            float vy = car.rigid!.velocity.Y;
            // on the wheels: the landing point is under the middle of the wheels, on the deck, at the step the
            // first wheel's ray meets it
            var touching = car.wheels.FirstOrDefault(w => w.isGrounded);
            if (touching != null)
            {
                var middle = car.wheels.Aggregate(Vector3.Zero, (a, w) => a + w.transform.position) / car.wheels.Count;
                return (predicted.Value, green, middle with { Y = touching.hitPoint.Y }, car.transform.up.Y > 0.7f);
            }
            if (fallSpeed < -3f && vy > fallSpeed * 0.5f)
                return (predicted.Value, green, car.transform.position, car.transform.up.Y > 0.7f);
            fallSpeed = MathF.Min(fallSpeed, vy);
        }
        throw new Xunit.Sdk.XunitException("the car never came down");
    }

    [Fact]
    public void The_marker_predicts_the_landing_of_the_ten_metre_jump_within_a_metre_in_green()
    {
        var (predicted, green, landed, onWheels) = Jump(flip: false);
        output.WriteLine($"predicted {predicted} landed {landed}");
        Assert.True(onWheels);
        Assert.True(green);
        var flat = new Vector2(predicted.X - landed.X, predicted.Z - landed.Z).Length();
        Assert.True(flat < 1f, $"predicted {predicted}, landed {landed}: {flat:0.00} m apart");
        Assert.True(MathF.Abs(predicted.Y - landed.Y) < 1f, $"predicted {predicted}, landed {landed}");
    }

    [Fact]
    public void A_car_on_its_roof_gets_a_red_marker()
    {
        var (_, green, _, onWheels) = Jump(flip: true);
        Assert.False(onWheels);
        Assert.False(green);
    }

    [Fact]
    public void A_path_that_leaves_the_course_is_a_miss_in_red()
    {
        SceneManager.LoadScene(PhysicsTestScene.Name);
        Frames(30, 0.02f);
        var car = World.FindObjectOfType<VehicleController>()!;
        var marker = car.GetComponent<LandingMarker>()!;
        // thrown sideways off the run-up, high above nothing
        car.transform.position += new Vector3(0, 30, 0);
        car.rigid!.velocity = new Vector3(40, 0, 0);
        Frames(20, 0.02f);
        Assert.True(marker.showing);
        Assert.False(marker.hitsCourse);
        Assert.Equal(LandingMarker.Bad, marker.ring!.GetComponentInChildren<MeshRenderer>()!.material!.color);
    }
}
