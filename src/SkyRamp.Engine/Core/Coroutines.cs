using System.Collections;

namespace SkyRamp.Engine.Core;

/// <summary>Something a timed sequence can wait on: it resumes once <see cref="keepWaiting"/> turns false.</summary>
public interface IYieldable
{
    bool keepWaiting { get; }
}

/// <summary>Waits for seconds of game time (the pause menu's time scale all but stops it).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits for seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : IYieldable
{
    public bool keepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldable
{
    public bool keepWaiting => condition();
}

/// <summary>Waits until the end of the current frame's updates (resumes on the next frame here).</summary>
public sealed class WaitForEndOfFrame;

/// <summary>A running timed sequence. Yield it from another sequence to wait for it to end.</summary>
public sealed class Coroutine : IYieldable
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal Func<bool>? waitFor;
    internal int resumeFrame;
    public bool isDone { get; internal set; }
    public bool keepWaiting => !isDone;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }
}

internal static class Coroutines
{
    // the running sequences belong to the engine context (a reset starts with none)
    private static List<Coroutine> running => EngineContext.Current.sequences;

    public static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"StartCoroutine on inactive object '{owner.gameObject.name}' ({owner.GetType().Name}) ignored");
            co.isDone = true;
            return co;
        }
        (owner.coroutines ??= new()).Add(co);
        running.Add(co);
        Step(co); // runs to its first wait at once
        return co;
    }

    public static void Stop(Coroutine co)
    {
        co.isDone = true;
        co.stack.Clear();
    }

    public static void StopAll(Behaviour b)
    {
        if (b.coroutines == null) return;
        foreach (var co in b.coroutines) Stop(co);
        b.coroutines.Clear();
    }

    public static void StopAllOf(GameObject go)
    {
        foreach (var c in go.components) if (c is Behaviour b) StopAll(b);
    }

    public static void Run()
    {
        if (running.Count == 0) return;
        // runs every frame: the ones to step this frame are copied into one list kept for it (emptied after)
        var snapshot = snapshotScratch;
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var co in snapshot)
        {
            if (co.isDone) continue;
            if (co.owner.destroyed || !co.owner.gameObject.activeInHierarchy) { Stop(co); continue; }
            if (co.resumeFrame > Time.frameCount) continue;
            if (co.waitFor != null && !co.waitFor()) continue;
            if (co.waitFor != null) Happenings.Count++; // a wait is over: the sequence does its next piece of work
            co.waitFor = null;
            Step(co);
        }
        running.RemoveAll(c => c.isDone);
        foreach (var co in snapshot) if (co.isDone) co.owner.coroutines?.Remove(co);
        snapshot.Clear();
    }

    private static readonly List<Coroutine> snapshotScratch = new();

    private static void Step(Coroutine co)
    {
        while (co.stack.Count > 0 && !co.isDone)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (!Debugger.RethrowAll)
            {
                Log.Error($"{co.owner.GetType().Name} sequence on '{co.owner.gameObject.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Debugger.OnException?.Invoke(e);
                Stop(co);
                return;
            }
            if (!more) { co.stack.Pop(); continue; }
            if (!co.isDone && co.owner.destroyed) { Stop(co); return; }
            if (co.isDone) return;
            var y = top.Current;
            if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
            co.resumeFrame = Time.frameCount + 1;
            switch (y)
            {
                case null: break;
                case WaitForSeconds w:
                    { double until = Time.timeAsDouble + w.seconds; co.waitFor = () => Time.timeAsDouble >= until - 1e-9; break; }
                case WaitForSecondsRealtime w:
                    { double until = Time.unscaledTimeAsDouble + w.seconds; co.waitFor = () => Time.unscaledTimeAsDouble >= until - 1e-9; break; }
                case IYieldable yi: co.waitFor = () => !yi.keepWaiting; break;
                case WaitForEndOfFrame: break;
                default: break; // anything else waits one frame
            }
            return;
        }
        co.isDone = true;
    }
}
