/*
 * Plays whole levels headless and checks that they can be finished and that the picture stays
 * usable on the way. AutopilotRunTests.Run is the shared loop: it switches the autopilot on, opens
 * the gameplay scene, ticks the engine and calls back after a tick, and both the level test and
 * the keyboard test pass their checks in as that callback. DriverProbe and CameraProbe are queries
 * on the live scene that return a description of the trouble, or null. The launch settings, the
 * device override, the log and the scene are static state, so settings must be in place before Run
 * opens the scene.
 */
using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

public class AutopilotRunTests(ITestOutputHelper output) : GameTest
{
    /// <summary>
    /// One autopilot attempt headless at a fixed 50 frames a second; the result at the finish, or null. With
    /// <paramref name="afterFinish"/> it goes on through the finish views for that long (or until the scene changes).
    /// </summary>
    internal static AutopilotResult? Run(int level, int vehicle, float maxSeconds, Action? eachFrame = null, float afterFinish = 0f)
    {
        // Both Launch calls copy Launch.Current, so a setting the caller made beforehand, such as
        // KeyboardOnly, carries into the run.
        Launch.Use(Launch.Current with { Autopilot = true });
        try
        {
            Device.ForcedOnline = false;
            Launch.Begin(Launch.Current with { Level = level, Vehicle = vehicle });
            SceneManager.Open(SceneNames.GamePlay);
            // The budget counts game time, not wall time: 240 s gives 12000 frames.
            int frames = (int)(maxSeconds / 0.02f);
            AutopilotResult? done = null;
            for (int i = 0; i < frames; i++)
            {
                Input.BeginFrame();
                Engine.Tick(0.02f);
                // Checked before the callback, so the callback never looks at another scene. The
                // result is still null if the scene was left before the finish.
                if (SceneManager.GetActiveScene().name != SceneNames.GamePlay) return done;
                eachFrame?.Invoke();
                if (done == null && Autopilot.Last != null)
                {
                    done = Autopilot.Last;
                    // Shortens the loop to the frames wanted after the finish, without ever
                    // passing the budget: 9 s is 450 more frames after this one.
                    frames = Math.Min(frames, i + 1 + (int)(afterFinish / 0.02f));
                }
                if (done != null && afterFinish <= 0f) return done;
            }
            return done;
        }
        finally
        {
            // In the finally block because an assertion in the callback can throw out of the loop,
            // and the autopilot must not stay on for the next test.
            Launch.Use(Launch.Current with { Autopilot = false });
            Device.ForcedOnline = null;
        }
    }

    /// <summary>
    /// The level test plays its levels one after another in a single test, so saved preferences and
    /// log entries of one level must not reach the next. The scenes are registered after the reset,
    /// before Run opens one by name.
    /// </summary>
    private static void Fresh()
    {
        Engine.Reset();
        Log.Clear();
        Prefs.Use(new MemoryPreferenceStore());
        Scenes.SceneRegistry.RegisterAll();
    }

    /// <summary>
    /// mustFinish is a floor on the number of levels finished with enough clock left, so single
    /// levels may fail. The camera, view and driver checks allow for no such failures and cover
    /// unfinished runs too.
    /// </summary>
    [Theory]
    [InlineData(1, 18, 0.20f)]
    [InlineData(10, 15, 0.0f)]
    public void The_autopilot_drives_every_level_to_the_finish(int vehicle, int mustFinish, float minimumLeft)
    {
        // offline: a second fall or crash fails at once instead of waiting on a revive offer
        // every step the camera looks from open air: never from inside a piece of the course
        // and the player sees the car: in the picture, not behind the course or its scenery, the horizon level, the
        // screen dark for no more than a moment (through the finish views and cut-scenes too)
        int finished = 0;
        var inside = new List<string>();
        var poking = new List<string>();
        var unseen = new List<string>();
        for (int level = 1; level <= Catalogue.Current.LevelCount; level++)
        {
            Fresh();
            int step = 0;
            var view = new ViewProbe();
            var r = Run(level, vehicle, 240, () =>
            {
                step++;
                view.Frame(0.02f, $"level {level}");
                // The count is tested first, so once 20 entries are listed the probe no longer
                // runs.
                if (inside.Count < 20 && CameraProbe.InsideCollider() is { } what) inside.Add($"level {level} step {step}: {what}");
                // This probe tries the driver's vertices against the vehicle's parts, so it runs
                // only on every tenth step, once per 0.2 s.
                if (step % 10 == 0 && poking.Count < 20 && DriverProbe.Poking() is { } part) poking.Add($"level {level} step {step}: {part}");
            }, afterFinish: 9f);
            var trouble = string.Join(" | ", Log.Entries.Where(e => e.Message.StartsWith("PlayerScript:", StringComparison.Ordinal)).Select(e => e.Message));
            output.WriteLine(r == null ? $"level {level}: not finished {trouble}" : $"level {level}: {r.secondsLeft:0.0} of {r.clockStart:0} s left ({r.fractionLeft:P0}) {trouble}");
            string seen = $"level {level}: {view.looked} frames looked at, {view.outOfView} out of the picture, {view.hidden} hidden, horizon rolled up to {view.worstRoll:0.0}°, {view.darkSeconds:0.00} s near-black";
            output.WriteLine("  " + seen); foreach (var n in view.notes) output.WriteLine("      " + n);
            // Integer division allows 2 % bad frames: of 1000 looked at, 20 pass and 21 fail, and
            // below 50 not one is allowed.
            if (view.outOfView + view.hidden > view.looked / 50 || view.worstRoll > 2f || view.darkSeconds > 0.5f)
                unseen.Add(seen + "\n    " + string.Join("\n    ", view.notes));
            if (r != null && r.fractionLeft >= minimumLeft) finished++;
        }
        // The assertions wait until the loop is over, so the output holds a line for every level
        // even when the test fails.
        Assert.True(finished >= mustFinish, $"vehicle {vehicle} finished {finished} levels with {minimumLeft:P0} of the clock left; {mustFinish} needed");
        Assert.True(inside.Count == 0, "the camera ended inside the course:\n" + string.Join("\n", inside));
        Assert.True(unseen.Count == 0, "the player lost sight of the car:\n" + string.Join("\n", unseen));
        Assert.True(poking.Count == 0, "the finish's driver figure pokes into the vehicle:\n" + string.Join("\n", poking));
    }
}

/// <summary>Whether the finish's driver figure, once it shows, has a corner inside a part of the parked vehicle.</summary>
internal static class DriverProbe
{
    /// <summary>
    /// Takes the corners of each limb into the space of each visible vehicle part and compares them
    /// with that part's bounds. It is the box that counts, not the mesh, so a corner in a part's
    /// hollow is reported too. The first hit ends the search.
    /// </summary>
    public static string? Poking()
    {
        var driver = finishpoint.instance?.driver;
        var car = GamePlayManager.instance?.playerMould;
        if (driver == null || !driver.activeInHierarchy || car == null) return null;
        var parts = car.GetComponentsInChildren<MeshRenderer>().Where(r => r.isVisible).ToList();
        foreach (var limb in driver.GetComponentsInChildren<MeshRenderer>())
        {
            var m = limb.transform.localToWorldMatrix;
            foreach (var part in parts)
            {
                // A part whose matrix has no inverse, for instance one scaled to zero along an
                // axis, is skipped.
                if (!System.Numerics.Matrix4x4.Invert(part.transform.localToWorldMatrix, out var toPart)) continue;
                var b = part.mesh.bounds;
                foreach (var v in limb.mesh.Vertices)
                {
                    // The inner transform goes from limb to world, the outer one from world to
                    // part. There the bounds are axis-aligned however the vehicle is turned.
                    var p = System.Numerics.Vector3.Transform(System.Numerics.Vector3.Transform(v, m), toPart);
                    // Strict comparisons: a corner that only touches a face does not count.
                    if (p.X > b.min.X && p.Y > b.min.Y && p.Z > b.min.Z && p.X < b.max.X && p.Y < b.max.Y && p.Z < b.max.Z)
                        return $"{limb.gameObject.name} inside {part.gameObject.name}";
                }
            }
        }
        return null;
    }
}

public class CameraProbeTests : GameTest
{
    [Fact]
    public void The_probe_finds_a_camera_inside_a_box_or_a_wedge_and_not_beside_or_under_them()
    {
        Engine.Reset();
        // The slab spans −2 to 2 in X and Z and 0 to 2 in Y. The outside points tried around it
        // already fail the bounds check, so only the point above the wedge's slope needs the rays
        // to turn it down.
        var box = new GameObject("slab"); box.transform.position = new System.Numerics.Vector3(0, 1, 0); box.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(4, 2, 4);
        var wedge = new GameObject("ramp"); wedge.transform.position = new System.Numerics.Vector3(20, 0, 0);
        wedge.AddComponent<ConvexHullCollider>().points = ConvexHullCollider.WedgePoints;
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }; cam.AddComponent<Camera>();
        Engine.Tick(0.02f);
        (System.Numerics.Vector3 at, bool inside)[] cases =
        [
            (new(0, 1, 0), true), (new(1.9f, 0.1f, -1.9f), true), (new(0, 2.2f, 0), false), (new(0, -0.5f, 0), false), (new(2.2f, 1, 0), false),
            (new(20, -0.3f, 0), true), (new(20, 0.3f, 0), false),   // under the slope, and above it within its bounds
        ];
        foreach (var (at, expected) in cases)
        {
            cam.transform.position = at;
            Assert.True((CameraProbe.InsideCollider() != null) == expected, $"{at}: expected inside={expected}");
        }
    }
}

/// <summary>Whether the scene's main camera sits inside a solid collider this frame.</summary>
internal static class CameraProbe
{
    /// <summary>
    /// Looked up by name because the method is not public. A rename still compiles and fails only
    /// when the probe runs, and a second non-public overload would make GetMethod throw.
    /// </summary>
    private static readonly System.Reflection.MethodInfo Ray = typeof(Physics).Assembly.GetType("SkyRamp.Engine.Physics.PhysicsWorld")!
        .GetMethod("Raycast", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
    private static readonly System.Reflection.PropertyInfo World = typeof(Physics).Assembly.GetType("SkyRamp.Engine.Physics.PhysicsWorld")!
        .GetProperty("Instance", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!;

    public static string? InsideCollider()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var p = cam.transform.position;
        foreach (var c in SkyRamp.Engine.Core.World.FindObjectsOfType<Collider>())
        {
            if (c.isTrigger || !c.enabled || c.attachedRigidbody is { isKinematic: false }) continue;   // loose bodies (cones, the car) move out of the way
            var (min, max) = c.bounds;
            // Saves the two ray casts for colliders that cannot hold the point. A point on the
            // border goes on to the rays.
            if (p.X < min.X || p.Y < min.Y || p.Z < min.Z || p.X > max.X || p.Y > max.Y || p.Z > max.Z) continue;
            if (Inside(c, p)) return $"camera at {p} inside '{c.gameObject.name}'";
        }
        return null;
    }

    // Colliders are convex: a point is inside when a ray from above reaches the collider before the point, while a
    // ray from the point itself (which starts inside, so it sees nothing of it) finds nothing of it on the way up.
    private static bool Inside(Collider c, System.Numerics.Vector3 p)
    {
        // For a box from 0 to 2 and a point at height 1, the ray starts at 201 and hits after 199,
        // short of the point, and the ray up finds nothing: inside. From −0.5 the ray up meets the
        // underside: outside. The start must clear the collider's top, so this length has to
        // exceed its height above the point.
        const float far = 200f;
        var up = System.Numerics.Vector3.UnitY;
        // The margin means a point less than 0.05 below the surface does not count as inside.
        bool FromAbove() => Cast(c, p + up * far, -up, far, out float d) && d < far - 0.05f;
        bool FromPoint() => Cast(c, p, up, far, out _);
        return FromAbove() && !FromPoint();
    }

    /// <summary>
    /// The filter accepts one collider only, so others in between cannot block the ray. The
    /// distance means something only when the result is true.
    /// </summary>
    private static bool Cast(Collider only, System.Numerics.Vector3 from, System.Numerics.Vector3 dir, float length, out float distance)
    {
        Func<Collider, bool> accept = c => ReferenceEquals(c, only);
        // The order must match Raycast's parameters. Invoke writes out values back into this
        // array, which is why the hit is read from index 5 afterwards.
        var args = new object?[] { from, dir, length, accept, false, null, null };
        bool got = (bool)Ray.Invoke(World.GetValue(null), args)!;
        distance = got ? ((RaycastHit)args[5]!).distance : 0f;
        return got;
    }
}

public class KeyboardDriverTests(ITestOutputHelper output) : GameTest
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    public void A_driver_with_only_keys_finishes_the_first_levels_with_the_first_vehicle(int level)
    {
        // Must come before Run, which builds its launch from the current settings.
        Launch.Use(Launch.Current with { KeyboardOnly = true });
        var steers = new HashSet<float>();
        var pedals = new HashSet<float>();
        int changes = 0;
        float last = 0f;
        var r = AutopilotRunTests.Run(level, 1, 240, () =>
        {
            var c = GamePlayManager.instance?.playerMould?.GetComponent<VehicleController>();
            if (c == null) return;
            Assert.True(c.keySteerInput);
            steers.Add(c.steerInput);
            pedals.Add(c.throttleInput); pedals.Add(c.brakeInput);
            // Counts switches, not frames with a key held: 0 to 1 is one change, and so is 1
            // straight to −1.
            if (c.steerInput != last) { changes++; last = c.steerInput; }
        });
        var trouble = string.Join(" | ", Log.Entries.Where(e => e.Message.StartsWith("PlayerScript:", StringComparison.Ordinal)).Select(e => e.Message));
        output.WriteLine(r == null ? $"level {level}: not finished {trouble}" : $"level {level}: {r.secondsLeft:0.0} of {r.clockStart:0} s left {trouble}");
        Assert.True(r != null, $"level {level} not finished with keys: {trouble}");
        Assert.True(r!.secondsLeft > 0f);
        // The first argument is the allowed set, so a run that never used one of these values
        // still passes, while a single value in between, such as 0.5, fails.
        Assert.Subset(new HashSet<float> { -1f, 0f, 1f }, steers);
        Assert.Subset(new HashSet<float> { 0f, 1f }, pedals);
        Assert.True(changes > 2, "the keys never steered");
        // at most one change of keys per decision
        Assert.True(changes <= r.gameSeconds / Autopilot.KeyDecisionSeconds + 1);
    }
}
