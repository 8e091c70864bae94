/*
 * Runs small scenes through the physics engine and checks what game code can observe: resting
 * positions, trigger and collision events, raycasts, force modes, kinematic bodies, collider
 * ownership and repeatability. A typical test builds objects with Ground and Box, advances time
 * with Frames or Seconds, and then reads transforms, velocities or the log of an Events behaviour.
 * Forces that must act within a simulation step come from small behaviours using FixedUpdate.
 * Gravity, time scale and the physics world are global, so a test that changes them affects
 * everything it simulates afterwards.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;

public class PhysicsTests : EngineTest
{
    /// <summary>Records every trigger and collision event its object receives.</summary>
    private sealed class Events : Behaviour, ICollisionListener, ITriggerListener
    {
        public readonly List<string> log = new();
        public readonly List<Collision> hits = new();
        void ITriggerListener.OnTriggerEnter(Collider other) => log.Add("enter:" + other.gameObject.name);
        /// <summary>
        /// Stays repeat while the overlap lasts, so one is logged only if it differs from the last
        /// entry. Two colliders inside at once alternate and still fill the log; Compact removes
        /// those.
        /// </summary>
        void ITriggerListener.OnTriggerStay(Collider other) { if (log.Count == 0 || log[^1] != "stay:" + other.gameObject.name) log.Add("stay:" + other.gameObject.name); }
        void ITriggerListener.OnTriggerExit(Collider other) => log.Add("exit:" + other.gameObject.name);
        /// <summary>
        /// Fills both lists together, so hits[0] belongs to the first "hit:" entry of the log.
        /// </summary>
        void ICollisionListener.OnCollisionEnter(Collision c) { log.Add("hit:" + c.gameObject.name); hits.Add(c); }
    }

    /// <summary>
    /// The parameter is the height of the surface, not of the centre: the slab is 1 m thick and
    /// sits half a metre lower. Tests that want free space pass a low value such as −50.
    /// </summary>
    private static GameObject Ground(float top = 0f)
    {
        var g = new GameObject("ground");
        g.transform.position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        return g;
    }

    /// <summary>
    /// Without a size this is a unit cube, so it rests with its centre 0.5 above whatever carries
    /// it. Several expected heights below rely on that.
    /// </summary>
    private static (GameObject go, Rigidbody rb) Box(string name, Vector3 at, float mass = 1f, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return (go, rb);
    }

    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_its_transform_follows()
    {
        Ground();
        var (go, rb) = Box("box", new Vector3(1, 3, 2));
        Seconds(3);
        // The centre should settle at 0.5; the lower bound leaves room for the slight penetration
        // of a resting contact.
        Assert.InRange(go.transform.position.Y, 0.45f, 0.52f);
        Assert.Equal(1f, go.transform.position.X, 2);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving {rb.velocity}");
    }

    [Fact]
    public void Trigger_events_reach_both_sides_once_each_in_order()
    {
        Ground(-50);
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 0, 0);
        var zc = zone.AddComponent<BoxCollider>(); zc.isTrigger = true; zc.size = new Vector3(4, 2, 4);
        var zoneEvents = zone.AddComponent<Events>();
        var (car, rb) = Box("car", new Vector3(-6, 0, 0));
        rb.useGravity = false;
        var carEvents = car.AddComponent<Events>();
        // a trigger child of the body: its events go to the child and to the body's object
        var sensor = new GameObject("sensor", car.transform);
        var sc = sensor.AddComponent<SphereCollider>(); sc.isTrigger = true; sc.radius = 0.2f;
        var sensorEvents = sensor.AddComponent<Events>();
        // At 4 m/s for 3 s the car goes from x = −6 to 6. The zone spans −2 to 2, so the car's box
        // (half width 0.5) overlaps it from −2.5 to 2.5 and the sensor (radius 0.2) only from −2.2
        // to 2.2. That is why the sensor's events nest inside the car's.
        rb.velocity = new Vector3(4, 0, 0);
        Seconds(3);

        Assert.Equal(["enter:car", "stay:car", "enter:sensor", "stay:sensor", "exit:sensor", "exit:car"], Compact(zoneEvents.log));
        Assert.Equal(["enter:zone", "stay:zone", "exit:zone"], Compact(sensorEvents.log));
        Assert.Equal(2, carEvents.log.Count(s => s == "enter:zone"));   // its own box and its sensor child
        Assert.Equal(2, carEvents.log.Count(s => s == "exit:zone"));
    }

    // Runs of the same "stay" collapse to one entry; interleaved stays from two colliders collapse per name.
    private static string[] Compact(List<string> log)
    {
        var r = new List<string>();
        // Only stays are collapsed. A repeated enter or exit is kept, so a duplicate event still
        // fails the comparison.
        foreach (var s in log) if (!s.StartsWith("stay:") || !r.Contains(s)) r.Add(s);
        return r.ToArray();
    }

    [Fact]
    public void A_body_turned_kinematic_inside_a_trigger_stays_in_it_without_leaving_and_entering_again()
    {
        Ground(-50);
        var gate = new GameObject("gate");
        var gc = gate.AddComponent<BoxCollider>(); gc.isTrigger = true; gc.size = new Vector3(6, 6, 6);
        var gateEvents = gate.AddComponent<Events>();
        var (car, rb) = Box("car", new Vector3(0, 0, 8));
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, -6);
        // The car's front has 4.5 m to go from z = 7.5 to the gate's face at 3, about 38 steps at
        // 6 m/s. The cap of 200 ends the loop if the event never comes.
        for (int i = 0; i < 200 && !gateEvents.log.Contains("enter:car"); i++) Frames(1, 0.02f);
        rb.isKinematic = true;             // the finish: the car stops being simulated inside the gate
        Frames(50, 0.02f);
        rb.isKinematic = false;            // and is released again
        // Clears the velocity so that the released car does not drift out of the gate and raise a
        // genuine exit.
        rb.velocity = Vector3.Zero;
        Frames(10, 0.02f);
        rb.isKinematic = true;
        Frames(10, 0.02f);
        Assert.Equal(["enter:car", "stay:car"], gateEvents.log.Distinct().ToArray());
        // Distinct in the line above would hide a second enter, so the enters are counted
        // separately.
        Assert.Equal(1, gateEvents.log.Count(e => e == "enter:car"));
        // a kinematic body moved out by its transform leaves
        car.transform.position = new Vector3(0, 0, 30);
        Frames(2, 0.02f);
        Assert.Equal("exit:car", gateEvents.log[^1]);
    }

    /// <summary>
    /// The flags choose how the coin leaves the world: both false deactivates the object, the first
    /// destroys it, the second disables just its collider.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Leaving_the_world_inside_a_trigger_raises_left(bool destroy, bool disableCollider)
    {
        Ground(-50);
        var zone = new GameObject("zone");
        var zc = zone.AddComponent<BoxCollider>(); zc.isTrigger = true; zc.size = new Vector3(4, 4, 4);
        var zoneEvents = zone.AddComponent<Events>();
        var (coin, rb) = Box("coin", Vector3.Zero);
        rb.useGravity = false;
        Frames(5);
        Assert.Contains("enter:coin", zoneEvents.log);
        if (destroy) World.Destroy(coin);
        else if (disableCollider) coin.GetComponent<BoxCollider>()!.enabled = false;
        else coin.SetActive(false);
        Frames(5);
        // The coin never moves out of the zone, so the exit has to come from its removal alone,
        // and exactly once in the frames that follow.
        Assert.Equal(1, zoneEvents.log.Count(s => s == "exit:coin"));
        Assert.Equal(1, zoneEvents.log.Count(s => s == "enter:coin"));
    }

    [Fact]
    public void A_collision_reports_the_other_object_contacts_and_relative_velocity_once()
    {
        var ground = Ground();
        var groundEvents = ground.AddComponent<Events>();
        var (ball, _) = Box("ball", new Vector3(0, 5, 0));
        var ballEvents = ball.AddComponent<Events>();
        Seconds(3);
        // Comparing the whole log shows that continued contact over the 3 s raises no second hit
        // on either side.
        Assert.Equal(["hit:ground"], ballEvents.log);
        Assert.Equal(["hit:ball"], groundEvents.log);
        var hit = ballEvents.hits[0];
        Assert.NotEmpty(hit.contacts);
        // Seen from the ball, the normal points up, away from the ground it struck, and the
        // contacts lie near the ground's top at y = 0.
        Assert.All(hit.contacts, c => Assert.True(c.normal.Y > 0.9f, $"normal {c.normal}"));
        Assert.All(hit.contacts, c => Assert.InRange(c.point.Y, -0.1f, 0.1f));
        // fell about 4.5 m: about 9.4 m/s; the ground comes up relative to the ball
        Assert.InRange(hit.relativeVelocity.Y, 8.5f, 10f);
        // Each side sees the other's motion relative to its own, so the two velocities have
        // opposite signs.
        Assert.Equal(-hit.relativeVelocity.Y, groundEvents.hits[0].relativeVelocity.Y, 3);
        // The field describes the other object's body: the ball hit a ground without one, while
        // the ground was hit by a ball that has one.
        Assert.Null(hit.rigidbody);
        Assert.NotNull(groundEvents.hits[0].rigidbody);
    }

    [Fact]
    public void Sliding_across_many_triangles_of_one_mesh_is_one_collision()
    {
        var floor = new GameObject("floor");
        var verts = new List<Vector3>(); var tris = new List<int>();
        // Lays out a grid of 5 by 21 vertices with 2 m spacing, covering x from −4 to 4 and z from
        // 0 to −40.
        for (int z = 0; z <= 20; z++) for (int x = 0; x <= 4; x++) verts.Add(new Vector3(x * 2 - 4, 0, -z * 2));
        for (int z = 0; z < 20; z++) for (int x = 0; x < 4; x++)
        {
            // Index of the cell's first corner in rows of 5. For x = 0, z = 1 it is 5, giving the
            // triangles 5, 6, 10 and 6, 11, 10, both wound to face up.
            int i = z * 5 + x;
            tris.AddRange([i, i + 1, i + 5, i + 1, i + 6, i + 5]);
        }
        var mc = floor.AddComponent<MeshCollider>(); mc.vertices = verts.ToArray(); mc.triangles = tris.ToArray(); mc.friction = 0f;
        var (box, rb) = Box("slider", new Vector3(0, 0.6f, -1));
        box.GetComponent<BoxCollider>()!.friction = 0f;
        var ev = box.AddComponent<Events>();
        // The box starts 0.1 m above the floor and lands during these frames, so its one hit is
        // expected before the slide begins.
        Frames(20);
        rb.velocity = new Vector3(0, 0, -8);
        Seconds(3);
        // Without friction the box covers about 24 m in 3 s, from z = −1 to about −25. It crosses
        // many triangle edges but stays on the 40 m floor.
        Assert.True(box.transform.position.Z < -20f, $"z = {box.transform.position.Z}");
        Assert.Equal(["hit:floor"], ev.log);
    }

    /// <summary>
    /// The near box is centred 4 m away, so its face is at 3.5; the trigger sphere, centred at 2 m,
    /// is met at 1.5. A ray of 2.5 m passes through the sphere, which is ignored without
    /// hitTriggers, and ends before the box.
    /// </summary>
    [Theory]
    [InlineData(10f, false, true, "near")]
    [InlineData(10f, true, true, "trigger")]
    [InlineData(2.5f, false, false, "")]
    [InlineData(0f, false, false, "")]
    public void Raycast_finds_the_nearest_collider(float maxDistance, bool hitTriggers, bool expectHit, string expected)
    {
        var far = new GameObject("far"); far.transform.position = new Vector3(0, 0, -8); far.AddComponent<BoxCollider>();
        var near = new GameObject("near"); near.transform.position = new Vector3(0, 0, -4); near.AddComponent<BoxCollider>();
        var trig = new GameObject("trigger"); trig.transform.position = new Vector3(0, 0, -2);
        trig.AddComponent<SphereCollider>().isTrigger = true;
        bool got = Physics.Raycast(Vector3.Zero, VecMath.Forward, out var hit, maxDistance, hitTriggers: hitTriggers);
        Assert.Equal(expectHit, got);
        if (!expectHit) return;
        Assert.Equal(expected, hit.collider.gameObject.name);
        float surface = expected == "near" ? 3.5f : 1.5f;
        Assert.Equal(surface, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, -surface), hit.point);
        Assert.True(hit.normal.Z > 0.99f);
    }

    [Fact]
    public void A_scene_built_after_every_body_is_gone_replays_the_first_in_the_same_settings()
    {
        Physics.gravity = new Vector3(0, -4f, 0);
        PhysicsWorld.Instance.substeps = 2;
        Vector3[] Run()
        {
            var made = new List<GameObject> { Ground() };
            // Neighbouring cubes are 0.9 m apart in height and shifted sideways by less than their
            // width, so they start slightly overlapped and push each other about. That makes the
            // end positions sensitive to any difference between the runs.
            for (int i = 0; i < 24; i++) made.Add(Box("b" + i, new Vector3((i % 3) * 0.7f, 1f + i * 0.9f, (i % 4) * 0.35f)).go);
            Frames(150);
            var at = made.Select(g => g.transform.position).ToArray();
            foreach (var g in made) World.Destroy(g);
            // Runs a frame after the destruction, so that the second run starts from a world whose
            // bodies are gone.
            Frames(1);
            return at;
        }
        var first = Run();
        var second = Run();
        // The positions are compared exactly, without a tolerance.
        Assert.Equal(first, second);
        Assert.Equal(new Vector3(0, -4f, 0), Physics.gravity);
        Assert.Equal(2, PhysicsWorld.Instance.substeps);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_sees_what_lies_beyond_it()
    {
        var floor = new GameObject("floor"); floor.transform.position = new Vector3(0, -6, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(10, 2, 10);
        new GameObject("block").AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        // The origin lies inside the block, which reaches 2 m each way. The ray must pass out of
        // it unreported and meet the floor's top at y = −5, a distance of 5.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0, 0), VecMath.Down, out var hit, 10f));
        Assert.Equal("floor", hit.collider.gameObject.name);
        Assert.Equal(5f, hit.distance, 3);
        Assert.Equal(VecMath.Up, hit.normal);
        // Nothing lies above the block, so its own far face must not be reported as a hit.
        Assert.False(Physics.Raycast(new Vector3(0.5f, 0, 0), VecMath.Up, out _, 10f));
    }

    [Fact]
    public void Raycast_with_bad_input_hits_nothing()
    {
        new GameObject("wall").AddComponent<BoxCollider>().size = new Vector3(10, 10, 10);
        Assert.False(Physics.Raycast(new Vector3(0, 0, 20), Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 20), VecMath.Forward, out _));
        // The same wall is hit by a valid ray, which shows that the two misses come from the zero
        // direction and the NaN origin.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 20), VecMath.Forward, out _));
    }

    private sealed class Shover : Behaviour
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Applied 1 m off the centre, so it would both push and turn a body that was free to
            // move.
            rb.AddForceAtPosition(new Vector3(50, 30, 0), rb.position + Vector3.UnitZ);
            rb.AddTorque(new Vector3(0, 5, 0));
        }
    }

    [Fact]
    public void Freezing_all_axes_holds_a_body_in_place_and_release_lets_it_fall()
    {
        var (go, rb) = Box("frozen", new Vector3(0, 10, 0));
        rb.constraints = RigidbodyConstraints.FreezeAll;
        var shover = go.AddComponent<Shover>();
        Seconds(1);
        Assert.Equal(Quaternion.Identity, go.transform.rotation);
        // Stops the pushing before the release, so that gravity alone moves the body afterwards.
        shover.enabled = false;
        Assert.Equal(new Vector3(0, 10, 0), go.transform.position);
        rb.constraints = RigidbodyConstraints.None;
        Seconds(1);
        // One second of free fall is about 4.9 m, which takes the body from 10 to about 5.1.
        Assert.True(go.transform.position.Y < 6f, $"y = {go.transform.position.Y}");
    }

    /// <summary>
    /// Moves its platform by a fixed amount in each physics step, either through the body or by
    /// writing the transform, so that one test covers both routes.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 step;
        public bool useMovePosition;
        protected internal override void FixedUpdate()
        {
            if (useMovePosition) GetComponent<Rigidbody>()!.MovePosition(transform.position + step);
            else transform.position += step;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_platform_follows_its_transform_and_carries_a_box(bool useMovePosition)
    {
        Ground(-20);
        var (platform, prb) = Box("platform", Vector3.Zero, size: new Vector3(6, 1, 6));
        prb.isKinematic = true;
        var mover = platform.AddComponent<Mover>();
        mover.step = new Vector3(0.02f, 0, 0);  // 1 m/s
        mover.useMovePosition = useMovePosition;
        // The rider starts in contact: the platform's top is at 0.5 and the cube's half height
        // adds another 0.5.
        var (box, _) = Box("rider", new Vector3(0, 1.0f, 0));
        Seconds(2);
        Assert.Equal(2f, platform.transform.position.X, 1);
        Assert.Equal(0f, platform.transform.position.Y, 3);
        // The platform moves 2 m in 2 s. The wide range allows for the rider slipping while
        // friction brings it up to speed.
        Assert.InRange(box.transform.position.X, 1.5f, 2.3f);
        Assert.InRange(box.transform.position.Y, 0.9f, 1.1f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.2f)]          // 20 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.4f)]   // 20 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 10f)]         // 20 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 20f)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float expected)
    {
        var (go, rb) = Box("b", Vector3.Zero, mass: 2f);
        rb.useGravity = false;
        var pusher = go.AddComponent<Pusher>();
        pusher.mode = mode;
        Frames(1, 0.02f);
        Assert.Equal(expected, rb.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Y, 5);
    }

    /// <summary>
    /// Pushes in its first physics step only. Force and Acceleration build up for as long as they
    /// act, so a second step would double the expected change.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public ForceMode mode;
        private bool done;
        protected internal override void FixedUpdate()
        {
            if (done) return;
            done = true;
            GetComponent<Rigidbody>()!.AddForce(new Vector3(20, 0, 0), mode);
        }
    }

    [Fact]
    public void A_force_off_the_centre_turns_the_body_and_drag_slows_it()
    {
        var (go, rb) = Box("spin", Vector3.Zero);
        rb.useGravity = false;
        // The lever arm (1, 0, 0) crossed with (0, 0, −10) gives (0, 10, 0), a spin about +Y. The
        // velocity is read with no frame in between, so the impulse has to act at once.
        rb.AddForceAtPosition(new Vector3(0, 0, -10), new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.True(rb.angularVelocity.Y > 1f, $"w = {rb.angularVelocity}");
        var (slow, srb) = Box("slow", new Vector3(10, 0, 0));
        srb.useGravity = false; srb.drag = 1f; srb.velocity = new Vector3(10, 0, 0);
        Seconds(1);
        Assert.InRange(srb.velocity.X, 3f, 4f);  // (1 − 0.02)^50 ≈ 0.36
        // Distance under drag is about the speed lost divided by the drag: (10 − 3.6) / 1 = 6.4 m,
        // so the box ends near x = 16.4.
        Assert.InRange(slow.transform.position.X, 15f, 18f);
    }

    [Fact]
    public void Time_scale_zero_stops_the_simulation()
    {
        var (go, _) = Box("b", new Vector3(0, 10, 0));
        Time.timeScale = 0f;
        Seconds(1);
        // Exact equality, because at scale zero not even one step of gravity may be applied.
        Assert.Equal(10f, go.transform.position.Y);
        Time.timeScale = 0.5f;
        Seconds(1);
        float y = go.transform.position.Y;
        // One second at half speed is 0.5 s of simulation, a fall of about 1.23 m to y = 8.77. The
        // margin covers the error of stepping in discrete intervals.
        Assert.InRange(y, 10f - 0.5f * 9.81f * 0.25f - 0.1f, 10f - 0.5f * 9.81f * 0.25f + 0.1f);
    }

    private static List<Vector3> Simulate()
    {
        // Starts each run from a reset engine, so that nothing left by the previous one can
        // influence the trace.
        Engine.Reset();
        Ground();
        var ramp = new GameObject("ramp");
        ramp.transform.position = new Vector3(0, 1, -5);
        ramp.transform.rotation = VecMath.Euler(20, 0, 0);
        ramp.AddComponent<BoxCollider>().size = new Vector3(6, 0.5f, 10);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var (go, rb) = Box("b" + i, new Vector3(i * 0.3f - 1, 4 + i * 1.1f, -4 + i * 0.2f), mass: 1 + i);
            // Every second body also gets a sphere above its box, so compound shapes take part in
            // the comparison as well.
            if (i % 2 == 0) { go.AddComponent<SphereCollider>().center = new Vector3(0, 0.6f, 0); }
            bodies.Add(rb);
        }
        var trace = new List<Vector3>();
        for (int f = 0; f < 300; f++)
        {
            Engine.Tick(1f / 60f);
            // Samples are stored frame by frame with six bodies each, so sample 13 in a failure
            // message is body 1 in frame 2, counting from zero.
            foreach (var b in bodies) trace.Add(b.transform.position);
        }
        return trace;
    }

    [Fact]
    public void The_same_inputs_give_bit_identical_trajectories()
    {
        var a = Simulate();
        var b = Simulate();
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++) Assert.True(a[i] == b[i], $"sample {i}: {a[i]} vs {b[i]}");
        Assert.NotEqual(a[0], a[^1]); // something moved
    }

    [Fact]
    public void A_mesh_collider_from_a_drawn_mesh_holds_a_body_on_its_top_faces()
    {
        var slab = new GameObject("slab");
        slab.transform.position = new Vector3(0, -0.5f, 0);
        slab.AddComponent<MeshCollider>().sharedMesh = MeshBuilder.Box(new Vector3(10, 1, 10));
        var ramp = new GameObject("ramp");
        ramp.transform.position = new Vector3(30, 1, 0);
        ramp.transform.localScale = new Vector3(4, 2, 6);
        ramp.AddComponent<ConvexHullCollider>().points = ConvexHullCollider.WedgePoints;
        var (box, _) = Box("box", new Vector3(0, 3, 0));
        Seconds(2);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        // the wedge spans y 0…2 and rises towards −Z: half way up (y = 1) at its centre
        Assert.True(Physics.Raycast(new Vector3(30, 10, 0), VecMath.Down, out var hit));
        Assert.Equal(1f, hit.point.Y, 2);
        // The wedge rises 2 m over a depth of 6 m, so its normal is about (0, 0.95, 0.32), leaning
        // towards +Z, away from the high end.
        Assert.True(hit.normal.Z > 0.2f && hit.normal.Y > 0.8f, $"normal {hit.normal}");
    }

    [Fact]
    public void A_collider_moved_under_a_body_joins_it_and_leaves_it_again_when_moved_out()
    {
        Ground(-50);
        var (carrier, rb) = Box("carrier", new Vector3(0, 10, 0));
        rb.useGravity = false;
        var part = new GameObject("part");
        part.transform.position = new Vector3(0, 10, 5);
        var pc = part.AddComponent<SphereCollider>();
        Frames(2);
        Assert.Null(pc.attachedRigidbody);
        // Keeps the world position, so the part stays 5 m to the side of the carrier in z and the
        // ray below can find it there.
        part.transform.SetParent(carrier.transform, true);
        rb.velocity = new Vector3(3, 0, 0);
        Seconds(1);
        Assert.Same(rb, pc.attachedRigidbody);
        Assert.Equal(3f, part.transform.position.X, 1);
        // Checks that the collider itself has moved in the physics world, and not just the
        // transform.
        Assert.True(Physics.Raycast(new Vector3(3, 20, 5), VecMath.Down, out var hit));
        Assert.Same(pc, hit.collider);
        part.transform.SetParent(null, true);
        Seconds(1);
        Assert.Null(pc.attachedRigidbody);
        Assert.Equal(3f, part.transform.position.X, 1);   // a static piece again: it stays where it was left
    }

    [Fact]
    public void Bad_collider_data_is_logged_and_leaves_the_rest_working()
    {
        var bad = new GameObject("badmesh");
        var mc = bad.AddComponent<MeshCollider>();
        mc.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        // Index 7 points past the three vertices. The hull below has four points in one plane, and
        // the box has a negative and a zero side; the mesh and the hull log errors, the box a
        // warning.
        mc.triangles = [0, 1, 7];
        var flat = new GameObject("flathull");
        flat.AddComponent<ConvexHullCollider>().points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1)];
        var neg = new GameObject("negbox");
        neg.AddComponent<BoxCollider>().size = new Vector3(-1, 0, 1);
        Ground(-5);
        var (go, _) = Box("faller", new Vector3(20, 0, 20));
        Seconds(2);
        Assert.True(Log.Contains("index out of range", LogLevel.Error));
        Assert.True(Log.Contains("flat points", LogLevel.Error));
        Assert.True(Log.Contains("negbox", LogLevel.Warning));
        // The ground's top is at −5, so a healthy cube rests at −4.5. It falls 20 m to the side,
        // clear of the malformed colliders.
        Assert.InRange(go.transform.position.Y, -4.6f, -4.4f);
    }

    [Fact]
    public void Mesh_and_hull_colliders_hold_bodies_where_their_triangles_and_points_are()
    {
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, 2, 0);
        var mc = floor.AddComponent<MeshCollider>();
        mc.vertices = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)];
        // This order winds the triangles so that their normals point up, towards the side the
        // bodies land on.
        mc.triangles = [0, 2, 1, 0, 3, 2];
        var hullGo = new GameObject("hull");
        hullGo.transform.position = new Vector3(0, 6, 0);
        var pts = new List<Vector3>();
        foreach (var x in new[] { 2f, 3f }) foreach (var y in new[] { 0f, 1f }) foreach (var z in new[] { -0.5f, 0.5f }) pts.Add(new(x, y, z));
        hullGo.AddComponent<ConvexHullCollider>().points = pts.ToArray();
        hullGo.AddComponent<Rigidbody>();
        var capsule = new GameObject("capsule");
        capsule.transform.position = new Vector3(-2, 6, 0);
        // The capsule lies along X, so it rests one radius above the mesh, at y = 2.25; standing
        // upright it would sit near 3.
        var cc = capsule.AddComponent<CapsuleCollider>(); cc.direction = 0; cc.radius = 0.25f; cc.height = 2f;
        capsule.AddComponent<Rigidbody>();
        Seconds(3);
        // the hull's points sit 2…3 m to the side of its origin and rest on the mesh at y = 2
        Assert.InRange(hullGo.transform.position.Y, 1.9f, 2.1f);
        Assert.InRange(capsule.transform.position.Y, 2.15f, 2.35f);
        // Cast through the hull's points at x = 2.5 rather than through its origin at x = 0, where
        // it has no volume.
        Assert.True(Physics.Raycast(new Vector3(2.5f, 10, 0), VecMath.Down, out var hit));
        Assert.Equal("hull", hit.collider.gameObject.name);
    }
}
