/*
 * Fixes the order and timing of a behaviour's life: creation, activation, updates, physics steps,
 * timed calls, sequences, scene loads and destruction. `Probe` writes each callback to the static
 * `Trace`, and tests compare that list with the exact order they expect. Time moves only when a
 * test ticks the engine, so waits and repeats can be worked out from frame lengths and the time
 * scale. The two smaller classes at the end cover objects created or destroyed while another is
 * still waking up.
 */
using System.Collections;
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;

public class LifecycleTests : EngineTest
{
    public static readonly List<string> Trace = new();

    /// <summary>
    /// Outside `World.Build`, `Awake` and `OnEnable` run within `AddComponent`, before `id` can be
    /// set, and are logged with an empty name. Tests that create probes this way clear `Trace`
    /// afterwards.
    /// </summary>
    private class Probe : Behaviour
    {
        public string id = "";
        public int field;
        protected internal override void Awake() => Trace.Add($"{id}.Awake({field})");
        protected internal override void OnEnable() => Trace.Add($"{id}.OnEnable");
        protected internal override void OnDisable() => Trace.Add($"{id}.OnDisable");
        protected internal override void Start() => Trace.Add($"{id}.Start");
        protected internal override void Update() => Trace.Add($"{id}.Update");
        protected internal override void LateUpdate() => Trace.Add($"{id}.LateUpdate");
        protected internal override void FixedUpdate() => Trace.Add($"{id}.Fixed");
        protected internal override void OnDestroy() => Trace.Add($"{id}.OnDestroy");
    }

    [ExecutionOrder(-100)]
    private sealed class Early : Probe;

    /// <summary>
    /// The base constructor has already reset the engine by now, so the trace starts empty for each
    /// test.
    /// </summary>
    public LifecycleTests() => Trace.Clear();

    [Fact]
    public void Build_defers_awake_until_fields_are_set_and_orders_by_execution_order()
    {
        // Callbacks wait until the scope is disposed, which gives time to fill in the fields: "a"
        // wakes with 7 rather than 0.
        using (World.Build())
        {
            var a = new GameObject("a").AddComponent<Probe>(); a.id = "a"; a.field = 7;
            var b = new GameObject("b").AddComponent<Early>(); b.id = "b";
            Assert.Empty(Trace);
        }
        // The lower execution order goes first although "b" was created second. Each object gets
        // `Awake` and `OnEnable` together, before the next one wakes.
        Assert.Equal(new[] { "b.Awake(0)", "b.OnEnable", "a.Awake(7)", "a.OnEnable" }, Trace);
        Trace.Clear();
        Engine.Tick(0.01f); // less than a physics step
        Assert.Equal(new[] { "b.Start", "a.Start", "b.Update", "a.Update", "b.LateUpdate", "a.LateUpdate" }, Trace);
    }

    [Fact]
    public void Inactive_object_wakes_on_activation_and_disable_enable_follow_hierarchy()
    {
        GameObject parent, child;
        using (World.Build())
        {
            parent = new GameObject("p");
            child = new GameObject("c", parent.transform);
            child.AddComponent<Probe>().id = "c";
            // Switched off inside the build scope, so the child has not woken when the scope ends.
            // It stays active in itself and is inactive only through its parent.
            parent.SetActive(false);
        }
        Assert.Empty(Trace);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake(0)", "c.OnEnable" }, Trace);
        Trace.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Trace);
        Frames(2);
        Assert.Equal(new[] { "c.OnDisable" }, Trace); // no Start or Update while inactive
    }

    [Fact]
    public void Physics_steps_follow_game_time_and_time_scale()
    {
        new GameObject("f").AddComponent<Probe>().id = "f";
        Trace.Clear();
        Engine.Tick(0.1f);
        // 0.1 s of game time at 0.02 s a step gives five steps.
        Assert.Equal(5, Trace.Count(t => t == "f.Fixed"));
        Time.timeScale = 0.4f;
        Trace.Clear();
        Engine.Tick(0.1f); // 0.04 s of game time: two steps
        Assert.Equal(2, Trace.Count(t => t == "f.Fixed"));
        // A stopped clock halts the physics steps but not `Update`, which still runs once per
        // frame.
        Time.timeScale = 0f;
        Trace.Clear();
        Frames(10);
        Assert.Equal(0, Trace.Count(t => t == "f.Fixed"));
        Assert.Equal(10, Trace.Count(t => t == "f.Update"));
        Assert.InRange(Time.unscaledTime - Time.time, 0.22f, 0.23f); // 0.367 s real, 0.14 s game
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_runs_callbacks_children_first()
    {
        var p = new GameObject("p"); p.AddComponent<Probe>().id = "p";
        var c = new GameObject("c", p.transform); c.AddComponent<Probe>().id = "c";
        Trace.Clear();
        World.Destroy(p);
        Assert.NotNull(GameObject.Find("p"));
        // Both objects live through this frame and get their first `Start` and updates, which the
        // filter below takes out. The child is then disabled and destroyed completely before its
        // parent begins.
        Engine.Tick(0.001f);
        Assert.Null(GameObject.Find("p"));
        // The C# reference is still set; the engine's own check is what tells that the object is
        // gone.
        Assert.True(EngineObject.IsNull(c));
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, Trace.Where(t => !t.EndsWith("Update") && !t.EndsWith("Start")).ToArray());
    }

    [Fact]
    public void Find_and_tags_skip_inactive_objects()
    {
        var a = new GameObject("a") { tag = "Level" };
        var b = new GameObject("b", a.transform) { tag = "Finish" };
        Assert.Same(b, GameObject.Find("a/b"));
        Assert.Same(b, GameObject.FindWithTag("Finish"));
        b.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Finish"));
        // The search begins with the object itself, so it finds the transform of "a" and the
        // expression comes out as null.
        Assert.Null(a.GetComponentInChildren<Transform>()?.gameObject == a ? null : a);
        Assert.Single(a.GetComponentsInChildren<Transform>());
        Assert.Equal(2, a.GetComponentsInChildren<Transform>(includeInactive: true).Count);
    }

    private sealed class Holder : Behaviour
    {
        public GameObject? nextButton;
        public List<GameObject> locks = new();
    }

    [Fact]
    public void Objects_held_in_public_fields_are_named_after_the_field()
    {
        // The factory gives the objects other names, and all three locks the same one.
        // Instantiating renames them after the field that holds them, with an index for list
        // entries.
        var t = new Template("screen", () =>
        {
            var root = new GameObject("Canvas");
            var h = root.AddComponent<Holder>();
            h.nextButton = new GameObject("Next", root.transform);
            for (int i = 0; i < 3; i++) h.locks.Add(new GameObject("Lock", root.transform));
            return root;
        });
        var made = World.Instantiate(t);
        Assert.Equal("nextButton", made.transform.GetChild(0).gameObject.name);
        // Child 0 is the button, so the locks are children 1 to 3 and the last of them is
        // `locks[2]`.
        Assert.Equal("locks[2]", made.transform.GetChild(3).gameObject.name);
        Assert.NotNull(GameObject.Find("Canvas/locks[1]"));
    }

    private sealed class Timed : Behaviour
    {
        public int calls, repeats;
        public void Ping() => calls++;
        public void Tick() => repeats++;
    }

    [Fact]
    public void Timed_calls_run_on_game_time_while_inactive_and_end_on_destroy()
    {
        var go = new GameObject("t");
        var t = go.AddComponent<Timed>();
        t.Invoke("Ping", 0.5f);
        t.InvokeRepeating("Tick", 0.1f, 0.1f);
        // Deactivating the object stops its updates but not calls already scheduled by name.
        go.SetActive(false);
        Seconds(0.45f);
        Assert.Equal(0, t.calls);
        Seconds(0.1f);
        Assert.Equal(1, t.calls);
        // After 0.55 s the repeats due at 0.1 to 0.5 s make five; the range allows for rounding on
        // the last one.
        Assert.InRange(t.repeats, 4, 5);
        // One real second is now 0.001 s of game time, too little to reach the repeat due at 0.6
        // s.
        Time.timeScale = 0.001f;
        int before = t.repeats;
        Seconds(1f);
        Assert.Equal(before, t.repeats);
        // Back to normal speed, so that a repeat that survived the destruction would show up
        // within these 30 frames, 0.5 s.
        Time.timeScale = 1f;
        World.Destroy(go);
        Frames(30);
        Assert.Equal(before, t.repeats);
        // No frame runs after this call: an unknown method name is logged at once, not when the
        // call would be due.
        new GameObject("u").AddComponent<Timed>().Invoke("NoSuchMethod", 0f);
        Assert.True(Log.Contains("NoSuchMethod", LogLevel.Error));
    }

    private sealed class Seq : Behaviour
    {
        public readonly List<string> steps = new();
        public bool gate;
        /// <summary>
        /// Passes through each kind of wait in turn and notes when it gets past it. The nested
        /// sequence is awaited in two ways, by yielding the enumerator itself and by yielding what
        /// `StartCoroutine` returns.
        /// </summary>
        public IEnumerator Run()
        {
            steps.Add("start");
            yield return null;
            steps.Add($"frame {Time.frameCount}");
            yield return new WaitForSeconds(1f);
            steps.Add("game 1s");
            yield return new WaitForSecondsRealtime(1f);
            steps.Add("real 1s");
            yield return new WaitUntil(() => gate);
            steps.Add("gate");
            yield return Inner();
            steps.Add("after inner");
            yield return StartCoroutine(Inner());
            steps.Add("done");
        }
        private IEnumerator Inner() { steps.Add("inner"); yield return null; }
    }

    [Fact]
    public void Sequences_wait_for_frames_seconds_conditions_and_other_sequences()
    {
        var s = new GameObject("s").AddComponent<Seq>();
        s.StartCoroutine(s.Run());
        // `StartCoroutine` runs the body up to its first yield straight away, before any frame.
        Assert.Equal(new[] { "start" }, s.steps);
        Engine.Tick(0.1f);
        Assert.Equal("frame 1", s.steps[1]);
        Time.timeScale = 0.5f;
        // 1.5 s at half speed is 0.75 s of game time, short of the 1 s wait. The next 0.6 s bring
        // it to 1.05 s.
        Seconds(1.5f, 0.1f);
        Assert.DoesNotContain("game 1s", s.steps); // 0.75 s of game time
        Seconds(0.6f, 0.1f);
        Assert.Contains("game 1s", s.steps);
        // The unscaled wait ignores the time scale, so 1.1 s of real time is enough even at half
        // speed.
        Seconds(1.1f, 0.1f);
        Assert.Contains("real 1s", s.steps);
        Frames(3);
        Assert.DoesNotContain("gate", s.steps);
        s.gate = true;
        Frames(6);
        // The first four entries, up to "real 1s", were checked above. "after inner" has to come
        // between the two "inner" entries, since the outer sequence waits for the nested one to
        // finish.
        Assert.Equal(new[] { "gate", "inner", "after inner", "inner", "done" }, s.steps.Skip(4));
    }

    [Fact]
    public void Sequences_stop_when_their_object_is_deactivated()
    {
        var s = new GameObject("s").AddComponent<Seq>();
        s.StartCoroutine(s.Run());
        Frames(1);
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        Seconds(3f);
        // Only "start" and "frame 1" were reached. Switching the object on again does not resume
        // the sequence.
        Assert.Equal(2, s.steps.Count);
    }

    [Fact]
    public void Scene_loads_replace_objects_but_keep_survivors_and_async_holds_at_ninety_percent()
    {
        SceneManager.Register("A", () => new GameObject("inA"));
        SceneManager.Register("B", () => new GameObject("inB"));
        SceneManager.Open("A");
        var keeper = new GameObject("keeper");
        World.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("B");
        // The load is only requested here; the old scene stays in place until the next frame.
        Assert.NotNull(GameObject.Find("inA"));
        Frames(1);
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Equal("B", SceneManager.GetActiveScene().name);

        var op = SceneManager.LoadSceneAsync("A");
        // Without permission to activate, the load stops at 0.9 and the current scene stays up for
        // as long as it is held.
        op.allowSceneActivation = false;
        Frames(10);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("inB"));
        op.allowSceneActivation = true;
        Frames(1);
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("inA"));

        SceneManager.LoadScene("Nowhere");
        var bad = SceneManager.LoadSceneAsync("Nowhere");
        Frames(2);
        // A load of an unknown scene still completes, so code waiting on `isDone` is not stuck;
        // `succeeded` tells the failure apart, and the current scene stays.
        Assert.True(bad.isDone);
        Assert.False(bad.succeeded);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.True(Log.Contains("Nowhere", LogLevel.Error));
    }
}

public class LifecycleEdgeTests : EngineTest
{
    private sealed class Spawner : Behaviour
    {
        public static readonly List<string> Order = new();
        public GameObject? made;
        protected internal override void Awake()
        {
            Order.Add("spawner.Awake");
            // `Instantiate` must return an object that is already awake, so the marker's entry
            // belongs between the spawner's two.
            made = World.Instantiate(new Template("child", () => { var g = new GameObject("spawned"); g.AddComponent<Marker>(); return g; }));
            Order.Add("spawner.Awake.after");
        }
    }

    private sealed class Marker : Behaviour
    {
        protected internal override void Awake() => Spawner.Order.Add("marker.Awake");
    }

    [Fact]
    public void An_object_instantiated_during_creation_is_created_at_once()
    {
        Spawner.Order.Clear();
        new GameObject("s").AddComponent<Spawner>();
        Assert.Equal(new[] { "spawner.Awake", "marker.Awake", "spawner.Awake.after" }, Spawner.Order);
    }

    private sealed class Clocked : Behaviour
    {
        public int calls;
        public bool gameDone, realDone;
        public void Tick() => calls++;
        public System.Collections.IEnumerator Game() { yield return new WaitForSeconds(1f); gameDone = true; }
        public System.Collections.IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); realDone = true; }
    }

    /// <summary>
    /// In 1.05 s of real time only scale 1 passes 1 s of game time; 0.4 gives just 0.42 s. The
    /// unscaled wait finishes in every row.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0f, false)]
    [InlineData(0.001f, false)]
    public void Time_scale_slows_timed_calls_and_game_waits_but_not_unscaled_waits(float scale, bool gameWaitDone)
    {
        var c = new GameObject("c").AddComponent<Clocked>();
        Time.timeScale = scale;
        c.InvokeRepeating("Tick", 0.1f, 0.1f);
        c.StartCoroutine(c.Game());
        c.StartCoroutine(c.Real());
        Seconds(1.05f);
        Assert.True(c.realDone);
        Assert.Equal(gameWaitDone, c.gameDone);
        // One call per 0.1 s of game time: 10 at scale 1, 4 at 0.4 and none for the other two. The
        // small addend keeps rounding from losing a whole call, and the range below allows one
        // fewer.
        int expected = (int)Math.Floor(1.05f * scale / 0.1f + 1e-3);
        Assert.InRange(c.calls, Math.Max(0, expected - 1), expected);
    }
}

public class DestroyBeforeStartTests : EngineTest
{
    private sealed class SelfRemoving : Behaviour
    {
        public bool ranStart;
        /// <summary>
        /// Destruction takes effect only at the end of a frame, so the object still exists when the
        /// first frame begins; `Start` must be skipped all the same.
        /// </summary>
        protected internal override void Awake() => World.Destroy(gameObject);
        protected internal override void Start() => ranStart = true;
    }

    [Fact]
    public void An_object_destroyed_in_its_creation_never_starts()
    {
        var b = new GameObject("gone").AddComponent<SelfRemoving>();
        Frames(2);
        Assert.False(b.ranStart);
        Assert.True(EngineObject.IsNull(b.gameObject));
    }
}
