/*
 * Checks which camera counts as the main one, which cameras draw and in what order, how far they
 * see, and that projecting to the screen and back agree. The tests build cameras through Cam and
 * mostly read the result from static members of Camera, so every camera alive in the world affects
 * it. The exact list and count checks need a world that holds no other drawing cameras.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;

public class CameraTests : EngineTest
{
    private static Camera Cam(string name, float depth, string tag = "Untagged", bool enabled = true, bool active = true)
    {
        var go = new GameObject(name) { tag = tag };
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        c.enabled = enabled;
        go.SetActive(active);
        return c;
    }

    // cameras: name:depth:tag:enabled:active ; expected main camera's name ("" = none)
    [Theory]
    [InlineData("a:0:MainCamera:1:1|b:5:Untagged:1:1", "a")]        // the tag wins over depth
    [InlineData("a:0:Untagged:1:1|b:5:Untagged:1:1", "b")]          // no tag: the topmost
    [InlineData("a:0:MainCamera:0:1|b:1:Untagged:1:1", "b")]        // a disabled tagged camera does not count
    [InlineData("a:0:MainCamera:1:0|b:1:Untagged:1:1", "b")]        // neither does one on an inactive object
    [InlineData("a:1:MainCamera:1:1|b:3:MainCamera:1:1", "b")]      // two tagged: the one on top
    [InlineData("a:1:MainCamera:0:1", "")]
    public void Main_camera_is_the_topmost_tagged_drawing_camera(string setup, string expected)
    {
        foreach (var entry in setup.Split('|'))
        {
            // A row such as "b:5:Untagged:1:1" gives name b, depth 5, enabled and active.
            // float.Parse follows the current culture, so whole-number depths read the same
            // everywhere.
            var p = entry.Split(':');
            Cam(p[0], float.Parse(p[1]), p[2], p[3] == "1", p[4] == "1");
        }
        Assert.Equal(expected, Camera.main?.name ?? "");
    }

    [Fact]
    public void Cameras_draw_lowest_depth_first_and_only_while_drawing()
    {
        var top = Cam("top", 10);
        Cam("bottom", -1);
        Cam("mid", 2);
        Cam("off", 0, enabled: false);
        Assert.Equal(["bottom", "mid", "top"], Camera.allCameras.Select(c => c.name));
        top.gameObject.SetActive(false);
        Assert.Equal(["bottom", "mid"], Camera.allCameras.Select(c => c.name));
        // The object was already inactive and out of the list, so destroying it must leave the
        // count at 2.
        World.DestroyImmediate(top.gameObject);
        Assert.Equal(2, Camera.allCamerasCount);
    }

    [Fact]
    public void Cameras_made_inside_a_build_do_not_draw_until_it_ends()
    {
        Camera c;
        using (World.Build())
        {
            c = Cam("dormant", 0);
            // An untagged camera can be the main one, so null here comes from the open build and
            // not from the missing tag.
            Assert.Null(Camera.main);
        }
        Assert.Same(c, Camera.main);
    }

    [Theory]
    [InlineData(1, 520f)]
    [InlineData(0, 260f)]
    [InlineData(2, 1000f)]
    public void Far_plane_is_cut_to_the_quality_draw_distance(int level, float expectedFar)
    {
        QualitySettings.SetQualityLevel(level);
        var c = Cam("c", 0);
        c.farClipPlane = 5000;
        // The smaller of the two distances wins: at level 1, 5000 is cut to 520, while 100 below
        // stays 100.
        Assert.Equal(expectedFar, c.ClipPlanes.far);
        c.farClipPlane = 100;
        Assert.Equal(100f, c.ClipPlanes.far);
    }

    [Fact]
    public void World_to_screen_and_back_agree()
    {
        // The expected centre of 640, 360 is half of this size.
        Input.SetScreenSize(new Vector2(1280, 720));
        var c = Cam("c", 0);
        c.transform.position = new Vector3(0, 2, 10);
        c.transform.LookAt(Vector3.Zero);
        var centre = c.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.True(centre.Z > 0);
        var above = c.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(above.Y < centre.Y, "a point above the target is higher on screen (y down)");
        var (o, d) = c.ScreenPointToRay(new Vector2(640, 360));
        // The camera looks at the origin, so the central ray must run from its start o straight
        // towards zero, which is the direction -o.
        Assert.True(Vector3.Distance(Vector3.Normalize(-o), d) < 1e-3f);
        Assert.True(c.WorldToScreenPoint(new Vector3(0, 2, 20)).Z < 0, "behind the camera");
    }
}
