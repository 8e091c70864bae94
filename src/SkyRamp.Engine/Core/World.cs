/*
 * Keeps the game objects and carries their components from creation to removal, with all state
 * held in the current context's WorldState. A created object waits in the pending list while a
 * build is open; closing the outermost build commits the whole batch, which names it, works out
 * what is active and wakes its behaviours in order. Waking enters a behaviour in the per-moment
 * lists and queues its start; RunUpdates skips it until RunStarts has marked it started, so starts
 * must run first. Destroy only queues, and FlushDestroyQueue does the removal. Calls into game
 * code go through Guard or a matching catch, so one failing behaviour does not stop the rest
 * unless Debugger.RethrowAll is set.
 */
using System.Collections;
using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace SkyRamp.Engine.Core;

/// <summary>
/// Every live object, the per-frame lists of behaviours, builds and commits, deferred destruction.
/// </summary>
public static class World
{
    // the state lives in the engine context; these forward to it so a reset can hand the world a fresh one
    private static WorldState W => EngineContext.Current.world;
    private static List<GameObject> all => W.all;
    private static List<GameObject> pending => W.pending;
    /// <summary>
    /// Returned by reference so that ++ and -- change the field in WorldState and not a copy.
    /// </summary>
    private static ref int buildDepth => ref W.buildDepth;
    private static ref int batchCounter => ref W.batchCounter;
    private static List<(EngineObject obj, double due)> delayedDestroy => W.delayedDestroy;
    private static List<EngineObject> destroyQueue => W.destroyQueue;
    internal static BehaviourList updates => W.updates;
    internal static BehaviourList lateUpdates => W.lateUpdates;
    internal static BehaviourList fixedUpdates => W.fixedUpdates;
    private static List<Behaviour> startQueue => W.startQueue;

    public static IReadOnlyList<GameObject> Objects => all;
    public static int ObjectCount => all.Count;

    /// <summary>Destroys every object without its destroy moment (the context then starts a fresh world).</summary>
    internal static void DestroyAll()
    {
        // Walks a copy because DestroyNow removes from the list. Children die with their parent,
        // so later entries may already be destroyed, and DestroyNow returns at once for those.
        foreach (var go in all.ToArray()) DestroyNow(go, callbacks: false);
    }

    // ------------------------------------------------------------------ builds

    /// <summary>Opens a build: objects made until it is disposed stay dormant, then wake up together.</summary>
    public static BuildScope Build() { buildDepth++; if (buildDepth == 1) batchCounter++; return new BuildScope(); }

    /// <summary>
    /// Holds no state of its own: disposing lowers the shared depth by one, so each Build call
    /// needs exactly one Dispose.
    /// </summary>
    public readonly struct BuildScope : IDisposable
    {
        public void Dispose() => EndBuild();
    }

    /// <summary>
    /// Only the outermost scope commits. With two nested builds the depth goes 2, 1, 0: the first
    /// close returns early, the second commits the objects of both as one batch, since the inner
    /// Build did not raise batchCounter.
    /// </summary>
    private static void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("build closed twice");
        if (--buildDepth > 0) return;
        var batch = pending.ToArray();
        // Cleared before Commit because Awake may create objects or open a new build; those must
        // not mix with the batch being committed.
        pending.Clear();
        Commit(batch);
    }

    internal static void OnCreated(GameObject go)
    {
        // A build's batch number is stamped here so that FieldNaming can tell which objects were
        // made together. Outside a build the object is committed alone and gets no number.
        if (buildDepth > 0) { go.buildBatch = batchCounter; pending.Add(go); }
        else Commit([go]);
    }

    /// <summary>
    /// Each phase finishes for the whole batch before the next begins, so when the first Awake
    /// runs, every object of the batch is already findable, named and marked active or not.
    /// </summary>
    private static void Commit(GameObject[] batch)
    {
        foreach (var go in batch)
        {
            if (go.destroyed) continue;
            go.live = true;
            all.Add(go);
        }
        foreach (var go in batch) if (!go.destroyed) FieldNaming.Apply(go, batch);
        foreach (var go in batch) if (!go.destroyed) go.activeInHierarchyCached = ComputeActive(go);
        // Behaviours are collected before any is woken, so an Awake that adds components cannot
        // disturb the walk; OnComponentAdded wakes those itself.
        var wake = new List<Behaviour>();
        foreach (var go in batch)
            if (!go.destroyed && go.activeInHierarchyCached)
                foreach (var c in go.components) if (c is Behaviour b) wake.Add(b);
        wake.Sort(CompareOrder);
        foreach (var b in wake) Wake(b);
        // Other components are told only after the behaviours are awake. The active test is
        // repeated because an Awake may have destroyed or switched off an object of the batch.
        foreach (var go in batch)
            if (!go.destroyed && go.activeInHierarchyCached)
                foreach (var c in go.components.ToArray()) if (c is not Behaviour) c.OnActiveChanged(true);
        // Zero means "not in a build", which stops later commits from renaming these objects.
        foreach (var go in batch) go.buildBatch = 0;
    }

    /// <summary>
    /// Lower order first, then lower seq. For example (order 0, seq 7), (order -5, seq 9), (order
    /// 0, seq 3) run as seq 9, 3, 7. The tie-break matters because List.Sort does not keep equal
    /// items in place.
    /// </summary>
    internal static int CompareOrder(Behaviour a, Behaviour b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);

    /// <summary>
    /// A live parent's cached flag is trusted as it stands, so it has to be current before its
    /// children are computed. For a parent that is not live yet and not flagged active, the answer
    /// is worked out by climbing the chain.
    /// </summary>
    private static bool ComputeActive(GameObject go) =>
        go.activeSelf && !go.destroyed && (go.transform.parentT == null || go.transform.parentT.gameObject.activeInHierarchyCached || (!go.transform.parentT.gameObject.live ? ComputeActive(go.transform.parentT.gameObject) : false));

    /// <summary>Runs Awake (once) and OnEnable for a behaviour whose object is active.</summary>
    private static void Wake(Behaviour b)
    {
        // Checked again for each behaviour, since one woken earlier in the same pass may have
        // destroyed or switched off this one.
        if (b.destroyed || !b.gameObject.activeInHierarchyCached) return;
        if (!b.awoken)
        {
            // Set before the call, so that Awake changing its own enabled state re-enters Wake
            // without running Awake a second time.
            b.awoken = true;
            // Entered once per life, even when the behaviour is disabled; RunUpdates filters by
            // state on each pass, so switching on and off never touches these lists.
            if (b.traits.HasUpdate) updates.Add(b);
            if (b.traits.HasLateUpdate) lateUpdates.Add(b);
            if (b.traits.HasFixedUpdate) fixedUpdates.Add(b);
            Guard(b, "Awake", Moments.awake, 0);
            // Awake may have destroyed or deactivated its own object. OnEnable is then left out,
            // and a later activation comes back here, skips Awake and goes on to OnEnable.
            if (b.destroyed || !b.gameObject.activeInHierarchyCached) return;
        }
        // A disabled behaviour still gets Awake, but no OnEnable. The enableNotified flag pairs
        // the two calls: OnDisable follows only an OnEnable, and OnEnable is not repeated without
        // an OnDisable between.
        if (b.enabled && !b.enableNotified)
        {
            b.enableNotified = true;
            Guard(b, "OnEnable", Moments.enable, 0);
            QueueStart(b);
        }
    }

    private static void QueueStart(Behaviour b)
    {
        // The startQueued flag keeps a behaviour in the queue once, however often it is toggled
        // before the next RunStarts. The active test catches an OnEnable that switched its own
        // behaviour off.
        if (!b.started && !b.startQueued && b.isActiveAndEnabled) { b.startQueued = true; startQueue.Add(b); }
    }

    /// <summary>
    /// Leaves any start queue entry in place; RunStarts drops it if the behaviour is still off by
    /// then.
    /// </summary>
    private static void Sleep(Behaviour b)
    {
        if (b.enableNotified)
        {
            b.enableNotified = false;
            Guard(b, "OnDisable", Moments.disable, 0);
        }
    }

    /// <summary>Runs an engine callback; an exception in game code is logged and the frame goes on.</summary>
    /// <summary>Like the other, for a call with an argument: a static delegate and its argument make no garbage.</summary>
    internal static void Guard<T>(Behaviour b, string moment, Action<Behaviour, T> call, T arg)
    {
        // With RethrowAll set the filter is false, so the exception passes through to the caller
        // and is not logged.
        try { call(b, arg); }
        catch (Exception e) when (!Debugger.RethrowAll)
        {
            Log.Error($"{b.GetType().Name}.{moment} on '{b.gameObject.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            Debugger.OnException?.Invoke(e);
        }
    }

    internal static void Guard(Behaviour b, string moment, Action a)
    {
        try { a(); }
        catch (Exception e) when (!Debugger.RethrowAll)
        {
            Log.Error($"{b.GetType().Name}.{moment} on '{b.gameObject.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            Debugger.OnException?.Invoke(e);
        }
    }

    internal static void OnComponentAdded(Component c)
    {
        // On an inactive object nothing is called now; the pass that later activates the object
        // goes through its components and includes this one.
        if (c is Behaviour b) { if (c.gameObject.activeInHierarchyCached) Wake(b); }
        else if (c.gameObject.activeInHierarchyCached) c.OnActiveChanged(true);
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        // Objects still in a build are left alone, because Commit reads the enabled flag when it
        // wakes them.
        if (!b.gameObject.live || !b.gameObject.activeInHierarchyCached || b.destroyed) return;
        if (b.enabled) Wake(b); else Sleep(b);
    }

    /// <summary>
    /// A live object may run callbacks here, and the systems hear of the move only once the active
    /// flags are settled. An object still being built just gets its flag.
    /// </summary>
    internal static void OnReparented(GameObject go)
    {
        if (go.live)
        {
            RefreshActive(go);
            foreach (var s in EngineContext.Current.systemSnapshot) s.Reparented(go);
        }
        else go.activeInHierarchyCached = ComputeActive(go);
    }

    /// <summary>Recomputes active-in-hierarchy for an object and its subtree and runs the transitions.</summary>
    internal static void RefreshActive(GameObject root)
    {
        if (!root.live) { root.activeInHierarchyCached = ComputeActive(root); return; }
        // objects are switched on and off during play (HUD parts, effects): the walk works in pooled lists
        var turnedOn = ListPool<GameObject>.Rent();
        var turnedOff = ListPool<GameObject>.Rent();
        try
        {
            // The flags of the whole subtree are settled before any callback runs, so game code
            // called below sees the final state of every object in it.
            Walk(root, turnedOn, turnedOff);
            if (turnedOn.Count + turnedOff.Count > 0) Happenings.Count++;
            foreach (var go in turnedOff)
            {
                // Coroutines are stopped before OnDisable is called.
                Coroutines.StopAllOf(go);
                // A copy, because the callbacks may add or remove components on the object.
                var comps = ListPool<Component>.Rent(go.components);
                foreach (var c in comps)
                {
                    if (c is Behaviour b) Sleep(b); else c.OnActiveChanged(false);
                }
                ListPool<Component>.Return(comps);
            }
            if (turnedOn.Count > 0)
            {
                var wake = ListPool<Behaviour>.Rent();
                // Gathered across all the objects turned on and then sorted, so execution order
                // counts and not the place in the hierarchy.
                foreach (var go in turnedOn) foreach (var c in go.components) if (c is Behaviour b) wake.Add(b);
                wake.Sort(byOrder);
                foreach (var b in wake) Wake(b);
                ListPool<Behaviour>.Return(wake);
                foreach (var go in turnedOn)
                {
                    var comps = ListPool<Component>.Rent(go.components);
                    foreach (var c in comps) if (c is not Behaviour) c.OnActiveChanged(true);
                    ListPool<Component>.Return(comps);
                }
            }
        }
        finally
        {
            // In a finally so that both lists go back to the pool even when RethrowAll lets an
            // exception out of a callback.
            ListPool<GameObject>.Return(turnedOn);
            ListPool<GameObject>.Return(turnedOff);
        }

        static void Walk(GameObject go, List<GameObject> turnedOn, List<GameObject> turnedOff)
        {
            // Parents are visited before children, so the parent's flag is already the new one.
            // Switching off a root with an active child gives false for the root, then false for
            // the child through it, and turnedOff holds root, child.
            bool now = go.activeSelf && !go.destroyed && (go.transform.parentT == null || go.transform.parentT.gameObject.activeInHierarchyCached);
            if (now != go.activeInHierarchyCached)
            {
                go.activeInHierarchyCached = now;
                (now ? turnedOn : turnedOff).Add(go);
            }
            // the walk only sets flags, so the children cannot change under it
            var children = go.transform.children;
            for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, turnedOn, turnedOff);
        }
    }

    private static readonly Comparison<Behaviour> byOrder = CompareOrder;

    // ------------------------------------------------------------------ instantiate

    public static GameObject Instantiate(Template template) => Instantiate(template, null, null, null);
    public static GameObject Instantiate(Template template, Transform? parent) => Instantiate(template, null, null, parent);
    /// <summary>
    /// The cast to Vector3? selects the private overload; without it this method would be the
    /// better match and call itself without end.
    /// </summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, (Vector3?)position, rotation, parent);

    private static GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        Happenings.Count++;
        ArgumentNullException.ThrowIfNull(template);
        GameObject go;
        // The build keeps the new objects asleep until parent, rotation and position are set, so
        // Awake sees the final placement. They wake when this scope closes, before the return,
        // unless an outer build is still open.
        using (Build())
        {
            go = template.Build();
            if (parent != null) go.transform.SetParent(parent, false);
            // Set after the parent so that these values are the last word on the placement; a null
            // leaves what the template built.
            if (rotation is { } r) go.transform.rotation = r;
            if (position is { } p) go.transform.position = p;
        }
        return go;
    }

    // ------------------------------------------------------------------ destroy

    /// <summary>Destroys an object or a component at the end of the frame, or after a delay of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        if (obj is Transform) { Log.Error("a transform cannot be destroyed on its own; destroy its object"); return; }
        // A delayed entry does not set destroyQueued, so an earlier plain Destroy still works.
        // When the timer comes due for something already destroyed or queued, the check at the top
        // ignores it. A zero or negative delay queues at once.
        if (delay > 0f) { delayedDestroy.Add((obj, Time.timeAsDouble + delay)); return; }
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once (scene teardown, tests).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        // Does not look at destroyQueued, because the queue flush itself ends here with that flag
        // set.
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject go) DestroyNow(go, true);
        else if (obj is Component c) DestroyComponent(c, true);
    }

    internal static void FlushDestroyTimers()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. With A due
        // at 1, B at 5 and C at 2, time 2 queues C, then A, and keeps B.
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].due <= Time.timeAsDouble)
            {
                var o = delayedDestroy[i].obj;
                delayedDestroy.RemoveAt(i);
                Destroy(o);
            }
        }
    }

    internal static void FlushDestroyQueue()
    {
        FlushDestroyTimers();
        // Loops because OnDestroy may queue more objects. Each round works on a copy with the
        // queue already emptied, so additions land in the next round of the same flush.
        while (destroyQueue.Count > 0)
        {
            var batch = ListPool<EngineObject>.Rent(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
            ListPool<EngineObject>.Return(batch);
        }
    }

    private static void DestroyNow(GameObject go, bool callbacks)
    {
        if (go.destroyed) return;
        Happenings.Count++;
        // coins and effects are destroyed during play: the copies walked here are pooled lists
        var children = ListPool<Transform>.Rent(go.transform.children);
        // Children go first, and from a copy, since each one removes itself from its parent's
        // child list.
        foreach (var child in children) DestroyNow(child.gameObject, callbacks);
        ListPool<Transform>.Return(children);
        // An object destroyed while its build is still open was never woken, so it gets no
        // callbacks.
        if (callbacks && go.live)
        {
            var comps = ListPool<Component>.Rent(go.components);
            // Every OnDisable on the object comes before the first OnDestroy. The component list
            // is copied again in between because OnDisable may have changed it.
            foreach (var c in comps) if (c is Behaviour b && b.awoken) Sleep(b);
            ListPool<Component>.Return(comps);
            comps = ListPool<Component>.Rent(go.components);
            foreach (var c in comps)
            {
                if (c is Behaviour b && b.awoken) Guard(b, "OnDestroy", Moments.destroy, 0);
            }
            ListPool<Component>.Return(comps);
        }
        // Comes after the callbacks, so a coroutine started in OnDisable or OnDestroy is stopped
        // as well.
        Coroutines.StopAllOf(go);
        var removed = ListPool<Component>.Rent(go.components);
        foreach (var c in removed)
        {
            c.destroyed = true;
            if (c is Behaviour b) Timers.Cancel(b, null);
            c.OnRemoved();
        }
        ListPool<Component>.Return(removed);
        go.destroyed = true;
        go.activeInHierarchyCached = false;
        go.transform.parentT?.children.Remove(go.transform);
        go.transform.parentT = null;
        all.Remove(go);
        // Covers an object destroyed inside its own build, which must not be committed when the
        // build closes.
        pending.Remove(go);
    }

    private static void DestroyComponent(Component c, bool callbacks)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (callbacks && b.awoken) { Sleep(b); Guard(b, "OnDestroy", Moments.destroy, 0); }
            Coroutines.StopAll(b);
            Timers.Cancel(b, null);
        }
        // Also what takes a behaviour out of the update lists: Compact drops it at the start of
        // the next pass over each list.
        c.destroyed = true;
        c.OnRemoved();
        c.gameObject.components.Remove(c);
    }

    // ------------------------------------------------------------------ find

    public static GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits at the first slash only: "/Canvas/Menu/Play" gives the root "Canvas" and the
            // rest "Menu/Play". If several roots share the name, the search goes on until one of
            // them has an active match.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var go in all)
                if (go.activeInHierarchyCached && go.transform.parentT == null && go.name == parts[0])
                {
                    var t = go.transform.Find(parts[1]);
                    if (t != null && t.gameObject.activeInHierarchyCached) return t.gameObject;
                }
            return null;
        }
        // A plain name matches at any depth, and the object committed earliest wins.
        foreach (var go in all) if (go.activeInHierarchyCached && go.name == nameOrPath) return go;
        return null;
    }

    /// <summary>Finds by name or path including inactive objects (scripts and tools).</summary>
    public static GameObject? FindAny(string nameOrPath)
    {
        // The added slash makes a partial path match whole names only: "Menu/Play" finds
        // "Canvas/Menu/Play" but not "Canvas/SubMenu/Play".
        foreach (var go in all)
            if (go.name == nameOrPath || go.transform.GetPath() == nameOrPath || go.transform.GetPath().EndsWith("/" + nameOrPath, StringComparison.Ordinal))
                return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in all) if (go.activeInHierarchyCached && go.tag == tag) return go;
        return null;
    }

    public static List<GameObject> FindAllWithTag(string tag)
    {
        var r = new List<GameObject>();
        foreach (var go in all) if (go.activeInHierarchyCached && go.tag == tag) r.Add(go);
        return r;
    }

    /// <summary>
    /// T need only be a class type, so an interface works too. Objects are searched in commit order
    /// and their components in list order.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in all)
            if (includeInactive || go.activeInHierarchyCached)
                foreach (var c in go.components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        foreach (var go in all)
            if (includeInactive || go.activeInHierarchyCached)
                foreach (var c in go.components) if (c is T t && !c.destroyed) r.Add(t);
        return r;
    }

    public static IEnumerable<GameObject> Roots()
    {
        // The copy is taken when enumeration begins, so the caller may create or destroy objects
        // while looping; the tests run at each step and skip roots destroyed meanwhile.
        foreach (var go in all.ToArray()) if (go.transform.parentT == null && !go.destroyed) yield return go;
    }

    public static void DontDestroyOnLoad(GameObject go)
    {
        // Made a root first because DestroySceneObjects reads the persistent flag on roots only;
        // its children then survive with it.
        if (go.transform.parentT != null) go.transform.SetParent(null, true);
        go.persistent = true;
    }

    /// <summary>Destroys every object that does not survive scene loads (the scene switch).</summary>
    internal static void DestroySceneObjects()
    {
        foreach (var go in all.ToArray())
            if (!go.destroyed && go.transform.parentT == null && !go.persistent) DestroyNow(go, true);
        // Scene objects lose their queue entries, while persistent objects and components that are
        // still alive keep theirs for the next flush.
        foreach (var o in destroyQueue) if (o is GameObject g && !g.persistent) o.destroyQueued = false;
        destroyQueue.RemoveAll(o => !o.destroyQueued || o.destroyed);
        delayedDestroy.RemoveAll(d => d.obj.destroyed);
    }

    // ------------------------------------------------------------------ frame steps

    internal static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        Happenings.Count++; // something new is about to run
        var batch = ListPool<Behaviour>.Rent(startQueue);
        // Emptied before the batch runs, so behaviours woken by a Start wait for the next
        // RunStarts.
        startQueue.Clear();
        batch.Sort(byOrder);
        foreach (var b in batch)
        {
            // Cleared even if the behaviour is skipped below, so that it can be queued again when
            // it is next enabled.
            b.startQueued = false;
            // an object destroyed before its first frame never starts
            if (b.started || !b.isActiveAndEnabled || b.destroyQueued || b.gameObject.destroyQueued) continue;
            // Set even without a Start moment, since RunUpdates requires it, and before the call,
            // so a Start that throws is not run again.
            b.started = true;
            if (b.traits.HasStart) Guard(b, "Start", Moments.start, 0);
        }
        ListPool<Behaviour>.Return(batch);
    }

    internal static void RunUpdates(BehaviourList list, int which)
    {
        // Destroyed entries are removed only here, before the loop. One destroyed during the pass
        // stays in its slot, so the list does not shrink below n.
        list.Compact();
        var items = list.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.started || !b.isActiveAndEnabled) continue;
            try
            {
                // The caller must pass the number that fits the list: 0 for updates, 1 for
                // lateUpdates, anything else for fixedUpdates. Nothing here checks the pair.
                switch (which)
                {
                    case 0: b.Update(); break;
                    case 1: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) when (!Debugger.RethrowAll)
            {
                Log.Error($"{b.GetType().Name}.{(which == 0 ? "Update" : which == 1 ? "LateUpdate" : "FixedUpdate")} on '{b.gameObject.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Debugger.OnException?.Invoke(e);
            }
        }
    }
}

/// <summary>
/// Every live object, the objects of an open build, deferred destruction and the per-moment lists of behaviours
/// (there is no list of behaviours with a start moment: the start queue runs each once and lets go of it, so a
/// destroyed behaviour is not kept alive for the rest of the session).
/// </summary>
internal sealed class WorldState
{
    /// <summary>
    /// In commit order, which decides the winner in the searches that return the first match.
    /// </summary>
    public readonly List<GameObject> all = new();
    public readonly List<GameObject> pending = new();
    public int buildDepth;
    public int batchCounter;
    /// <summary>
    /// The due moment is on the Time.timeAsDouble clock, not a remaining delay.
    /// </summary>
    public readonly List<(EngineObject obj, double due)> delayedDestroy = new();
    public readonly List<EngineObject> destroyQueue = new();
    public readonly BehaviourList updates = new(), lateUpdates = new(), fixedUpdates = new();
    public readonly List<Behaviour> startQueue = new();
}

/// <summary>Behaviours of one moment, kept sorted by execution order then creation.</summary>
internal sealed class BehaviourList
{
    public readonly List<Behaviour> Items = new();
    public void Add(Behaviour b)
    {
        // Searches from the end, where a newly created behaviour usually belongs. Adding the
        // newest with order 0 to orders -10, 0, 0, 5 steps past the 5 only and inserts at index 3.
        int i = Items.Count;
        while (i > 0 && World.CompareOrder(Items[i - 1], b) > 0) i--;
        Items.Insert(i, b);
    }
    public void Compact() => Items.RemoveAll(b => b.destroyed);
}

/// <summary>Debug switches: tests can make game exceptions fail the test instead of being logged.</summary>
public static class Debugger
{
    public static bool RethrowAll;
    /// <summary>
    /// Called after the exception is logged, and not at all when RethrowAll is set.
    /// </summary>
    public static Action<Exception>? OnException;
}

/// <summary>
/// Names the objects that a behaviour's public fields hold after the field ("nextButton", "locks[3]"),
/// so scripts and dumps can address them. Only objects made in the same build are renamed.
/// </summary>
internal static class FieldNaming
{
    /// <summary>
    /// Reflection runs once per behaviour type. The cache is static and not part of WorldState, so
    /// it outlives a world reset.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> cache = new();

    /// <summary>
    /// Runs during Commit before any Awake, so it sees only what the fields were given during the
    /// build. An object held by several fields keeps the name from the last one visited.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "a behaviour's runtime type derives from Behaviour, whose attribute keeps its public fields")]
    public static void Apply(GameObject go, GameObject[] batch)
    {
        foreach (var c in go.components)
        {
            if (c is not Behaviour b) continue;
            foreach (var f in FieldsOf(b.GetType()))
            {
                var v = f.GetValue(b);
                switch (v)
                {
                    case GameObject g: Name(g, f.Name, go); break;
                    case Component comp when comp is not Transform || comp.gameObject != go: Name(comp.gameObject, f.Name, go); break;
                    case IList list when v is not string:
                        // Null entries are passed over but still count: a list "locks" holding A,
                        // null, B names them "locks[0]" and "locks[2]".
                        for (int i = 0; i < list.Count; i++)
                        {
                            if (list[i] is GameObject lg) Name(lg, $"{f.Name}[{i}]", go);
                            else if (list[i] is Component lc) Name(lc.gameObject, $"{f.Name}[{i}]", go);
                        }
                        break;
                }
            }
        }

        void Name(GameObject target, string fieldName, GameObject owner)
        {
            // Zero needs its own test, because two objects that are both outside a build would
            // otherwise count as the same batch.
            if (target == owner || target.buildBatch == 0 || target.buildBatch != go.buildBatch) return;
            if (target.name.StartsWith('@')) return; // names that must stay as built
            target.name = fieldName;
        }
    }

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Behaviour.Reflected)] Type t)
    {
        if (cache.TryGetValue(t, out var fs)) return fs;
        // Chosen by declared type: a field declared as object is left out even if it holds a
        // GameObject, while arrays and List<T> pass as IList.
        fs = t.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType)
                        || (typeof(IList).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(string)))
            .ToArray();
        cache[t] = fs;
        return fs;
    }
}

/// <summary>The moments called through <see cref="World.Guard{T}"/> as static delegates, so calling them makes no garbage.</summary>
internal static class Moments
{
    /// <summary>
    /// The int only fills the argument slot of Guard; callers pass 0 and these delegates ignore it.
    /// </summary>
    public static readonly Action<Behaviour, int> awake = static (b, _) => b.Awake();
    public static readonly Action<Behaviour, int> enable = static (b, _) => b.OnEnable();
    public static readonly Action<Behaviour, int> disable = static (b, _) => b.OnDisable();
    public static readonly Action<Behaviour, int> start = static (b, _) => b.Start();
    public static readonly Action<Behaviour, int> destroy = static (b, _) => b.OnDestroy();
}
