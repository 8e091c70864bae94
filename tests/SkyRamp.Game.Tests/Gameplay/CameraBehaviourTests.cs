/*
 * Checks the camera and facing behaviours on tiny hand-built scenes: place a few objects, add the
 * behaviour, run a set number of frames and read the transforms back. LerpRig and OrbitRig build
 * the scenes that several tests share. Some behaviours find their subject by tag, so the tagged
 * player or main camera is created before the frames that need it. The expected numbers rest on
 * the inherited Frames and Seconds helpers stepping 60 frames a second.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

public class CameraBehaviourTests : GameTest
{
    /// <summary>
    /// The viewpoints differ in place and rotation, and the camera starts well away from all of
    /// them, so arriving at a wrong one cannot pass. Index 2, for example, lies at (30, 7, −20).
    /// </summary>
    private static (CamLerp lerp, Transform parent) LerpRig(int viewpoints = 4)
    {
        var parent = new GameObject("views").transform;
        for (int i = 0; i < viewpoints; i++)
        {
            var v = new GameObject("view" + i, parent);
            v.transform.position = new Vector3(10 * (i + 1), 5 + i, -20);
            v.transform.rotation = VecMath.Euler(10 * i, 30 * i, 0);
        }
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 2, 8);
        var lerp = cam.AddComponent<CamLerp>();
        lerp.parent = parent;
        return (lerp, parent);
    }

    [Fact]
    public void CamLerp_sits_exactly_on_its_viewpoint_once_t_reaches_1()
    {
        var (lerp, parent) = LerpRig();
        Assert.Same(lerp, CamLerp.instance);
        lerp.childNum = 2; lerp.time2reach = 1f;
        lerp.SetPosObject();
        Assert.Same(parent.GetChild(2), lerp.CurrentPos);
        // Six frames of 1/60 s with time2reach at 1 bring t to 0.1: the camera must have left its
        // start but not yet arrived.
        Frames(6);
        var early = lerp.transform.position;
        Assert.True(Vector3.Distance(early, lerp.CurrentPos!.position) > 1f, "already there at t = 0.1");
        Assert.True(Vector3.Distance(early, new Vector3(0, 2, 8)) > 1f, "not moving");
        // Makes 61 frames in all, one more than the 60 needed, so rounding in the sum cannot leave
        // t just under 1.
        Frames(55);
        Assert.True(lerp.t >= 1f);
        Assert.True(Vector3.Distance(lerp.transform.position, lerp.CurrentPos.position) < 1e-3f);
        Assert.True(VecMath.Angle(lerp.transform.rotation, lerp.CurrentPos.rotation) < 0.1f);
    }

    [Fact]
    public void CamLerp_index_moves_stay_inside_the_viewpoints()
    {
        var (lerp, parent) = LerpRig();
        // Index 3 is the last of the four viewpoints. OnNext stays there but still sets t back to
        // 0, hence the start at 0.5.
        lerp.childNum = 3; lerp.t = 0.5f;
        lerp.OnNext();
        Assert.Equal(3, lerp.childNum);
        Assert.Equal(0f, lerp.t);
        // Unlike OnNext, GetNextPosition wraps round from the last viewpoint to the first, and it
        // moves childNum along.
        Assert.Same(parent.GetChild(0), lerp.GetNextPosition());
        Assert.Equal(0, lerp.childNum);
        lerp.OnPrevious();
        Assert.Equal(0, lerp.childNum);
        lerp.OnNext();
        Assert.Equal(1, lerp.childNum);
        Assert.Null(lerp.CurrentPos);          // the target changes only at SetPosObject
        var second = new GameObject("cam2").AddComponent<CamLerp>();
        Assert.Same(lerp, CamLerp.instance);   // a second one does not register
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void CameraShake_lasts_16_frames_and_keeps_the_last_pose()
    {
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(1, 2, 3);
        var shake = cam.AddComponent<CameraShake>();
        Frames(3);
        Assert.Same(shake, CameraShake.instance);
        Assert.Equal(new Vector3(1, 2, 3), cam.transform.position);   // no DoShake: never moves
        shake.DoShake();
        Assert.True(shake.Shaking);
        int moved = 0;
        var last = cam.transform.position;
        // Runs well past the 16 frames expected, so a shake that went on too long would show in
        // the count.
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            if (cam.transform.position != last) moved++;
            last = cam.transform.position;
        }
        Assert.Equal(16, moved);
        Assert.False(shake.Shaking);
        // The camera does not return to its starting pose, so only the size of the offset left
        // over can be checked.
        Assert.True(Vector3.Distance(cam.transform.position, new Vector3(1, 2, 3)) <= 0.3f);
    }

    [Fact]
    public void SmoothFollow_goes_behind_and_above_the_player_and_does_nothing_without_one()
    {
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(5, 5, 5);
        var follow = cam.AddComponent<SmoothFollowCSharp1>();
        Frames(10);
        Assert.Equal(new Vector3(5, 5, 5), cam.transform.position);
        // Clears away the first camera, so the second half starts with a player present before its
        // follower is added.
        Engine.Reset();
        var player = new GameObject("car") { tag = Tags.Player };
        player.transform.position = new Vector3(0, 1, 0);
        cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 10, 30);
        cam.AddComponent<SmoothFollowCSharp1>();
        // Time enough for the smoothing to settle. With the player at height 1 the camera ends
        // near (0, 2.5, 6).
        Seconds(5);
        var rel = cam.transform.position - player.transform.position;
        Assert.Equal(0f, rel.X, 2);
        Assert.Equal(6f, rel.Z, 1);                // behind: the car looks along −Z
        Assert.Equal(1.5f, rel.Y, 1);
        // For unit vectors a dot product above 0.999 means less than about 2.6° apart.
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.Normalize(-rel)) > 0.999f);
    }

    /// <summary>
    /// The car stays at the origin, which puts the camera on a circle of radius 10. The 55° view
    /// leaves room both to widen past 59° and to narrow below 51°.
    /// </summary>
    private static (CamRotate rot, Camera cam) OrbitRig()
    {
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 2, 10);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        var rot = go.AddComponent<CamRotate>();
        rot.vehicleRoot = new GameObject("car").transform;
        return (rot, cam);
    }

    [Fact]
    public void CamRotate_drifts_slowly_and_widens_the_view_without_a_finger()
    {
        var (rot, cam) = OrbitRig();
        Seconds(5);
        // The drift speed grows with time, 0.02 a second, so 5 s give 0.1.
        Assert.Equal(5f * 0.02f, rot.x, 3);
        Assert.True(cam.fieldOfView > 59f);
        // Height is left out: the orbit must keep its horizontal distance from the car.
        Assert.Equal(10f, new Vector2(rot.transform.position.X, rot.transform.position.Z).Length(), 3);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(7f)]
    public void CamRotate_drag_speed_is_capped_at_two_pixels_a_frame(float pixelsPerFrame)
    {
        var (rot, cam) = OrbitRig();
        var p = new Vector2(400, 300);
        // The button goes down at the starting position, before the first move, so the loop's
        // steps are the only drag.
        Input.SetMouse(p); Input.SetMouseButton(0, true);
        for (int i = 0; i < 200; i++) { p.X += pixelsPerFrame; Input.SetMouse(p); Frames(1); }
        // Both cases expect 10: two pixels a frame are just at the cap, and seven are cut down to
        // two.
        Assert.Equal(2f * 5f, rot.x, 2);
        Assert.True(cam.fieldOfView < 51f);
    }

    [Fact]
    public void The_automatic_orbits_step_a_twentieth_of_a_degree_a_frame()
    {
        var player = new GameObject("car") { tag = Tags.Player };
        var g = new GameObject("gameplayCam"); g.transform.position = new Vector3(0, 3, 8);
        var gp = g.AddComponent<GamPlayCamRotate>();
        var m = new GameObject("menuCam"); m.transform.position = new Vector3(0, 3, 8);
        var menu = m.AddComponent<MenuCamRotate>();
        menu.vehicleRoot = player.transform;
        Seconds(4);
        // The gameplay camera was given no root and found the player itself; the menu camera had
        // its root assigned.
        Assert.Same(player.transform, gp.vehicleRoot);
        // Here x is the step of one frame, not a running angle: after 240 frames it is still 0.05,
        // where a sum would be 12.
        Assert.Equal(0.05f, gp.x, 4);
        Assert.Equal(0.05f, menu.x, 4);
        var before = g.transform.position;
        Frames(1);
        // the angle from the cross and dot products in double: an arc-cosine in floats near 1 is only good to 0.02°
        var (a, b) = (before with { Y = 0 }, g.transform.position with { Y = 0 });
        // The cross product gives the sine part and the dot product the cosine part. Both carry
        // the same factor of the two lengths, so the vectors need no normalizing.
        float angle = (float)(Math.Atan2(Math.Abs((double)a.X * b.Z - (double)a.Z * b.X), (double)a.X * b.X + (double)a.Z * b.Z) * 180 / Math.PI);
        Assert.Equal(0.05f, angle, 2);
        Assert.Equal(8f, new Vector2(g.transform.position.X, g.transform.position.Z).Length(), 3);
    }

    [Fact]
    public void Newcamrotate_without_a_gyroscope_does_nothing()
    {
        var go = new GameObject("sky");
        go.transform.rotation = VecMath.Euler(10, 20, 30);
        var before = go.transform.rotation;
        go.AddComponent<newcamrotate>();
        Seconds(1);
        Assert.Equal(before, go.transform.rotation);
        // The gyroscope is switched on even so; its absence shows only in the log and in the
        // unchanged rotation.
        Assert.True(SkyRamp.Game.Gameplay.Gyroscope.enabled);
        Assert.True(Log.Contains("no gyroscope"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LookAtCamera_faces_the_main_camera_once_or_always(bool onlyOnAwake)
    {
        var cam = new GameObject("main") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 10);
        var sign = new GameObject("sign");
        var look = sign.AddComponent<LookAtCamera>();
        // Set after the component is added but before the first frame, and the test relies on that
        // being early enough.
        look.lookOnlyOnAwake = onlyOnAwake;
        Frames(1);
        Assert.NotNull(look.lookAtCamera);
        Assert.True(Vector3.Dot(sign.transform.forward, Vector3.UnitZ) > 0.999f);
        cam.transform.position = new Vector3(10, 0, 0);
        Frames(1);
        // The camera has moved a quarter turn round the sign. One that looked only once still
        // faces +Z, where the dot product with +X is about 0, so a single comparison covers both
        // cases.
        Assert.Equal(!onlyOnAwake, Vector3.Dot(sign.transform.forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void The_arrow_hovers_above_the_player_and_aims_from_last_frames_place()
    {
        var player = new GameObject("car") { tag = Tags.Player };
        player.transform.position = new Vector3(0, 0, 0);
        var target = new GameObject("goal"); target.transform.position = new Vector3(0, 1.5f, -50);
        var arrow = new GameObject("arrow");
        // Arrow and goal share the height 1.5, so the aim is level and can be compared with a
        // plain axis.
        arrow.transform.position = new Vector3(0, 1.5f, 50);
        var a = arrow.AddComponent<ArrowFollowTarget>();
        a.Target = target.transform;
        Assert.Same(a, ArrowFollowTarget.Instance);
        Frames(1);
        Assert.Equal(new Vector3(0, 1.5f, 0), arrow.transform.position);
        Assert.True(Vector3.Dot(arrow.transform.forward, -Vector3.UnitZ) > 0.999f);
        // Puts the player level with the goal in Z, so the two possible aims differ clearly: −Z
        // from the arrow's old place, −X from its new one.
        player.transform.position = new Vector3(20, 0, -50);
        Frames(1);
        // aimed from (0, 1.5, 0) towards the goal, then moved above the player
        Assert.Equal(new Vector3(20, 1.5f, -50), arrow.transform.position);
        Assert.True(Vector3.Dot(arrow.transform.forward, -Vector3.UnitZ) > 0.999f);
        // One frame later the arrow aims from (20, 1.5, −50), so it now points along −X.
        Frames(1);
        Assert.True(Vector3.Dot(arrow.transform.forward, -Vector3.UnitX) > 0.999f);
    }
}
