using System.Numerics;

namespace SkyRamp.Engine.Tween;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

public enum Ease { Linear, InOutSine, InSine, OutSine, InQuad, OutQuad, InOutQuad, OutBack }

public enum TweenLoop { None, Loop, PingPong }

/// <summary>
/// A running tween. Settings chain (<c>Tween.Scale(t, to, 0.2f).SetEase(Ease.InOutSine).OnComplete(Next)</c>);
/// <see cref="id"/> is the handle that <see cref="Tween.Cancel(int)"/> takes.
/// </summary>
public sealed class TweenHandle
{
    private static int nextId;

    public int id { get; }
    public Ease ease { get; private set; } = Ease.Linear;
    public TweenLoop loop { get; private set; } = TweenLoop.None;
    /// <summary>Legs still to run after the current one; −1 repeats for ever.</summary>
    public int loopsLeft { get; internal set; }
    public bool ignoreTimeScale { get; private set; }
    public float duration { get; }
    public float delay { get; private set; }
    public bool isDone { get; internal set; }

    internal readonly EngineObject? owner;
    internal readonly Func<bool>? begin;            // captures the start value; false when the target is gone
    internal readonly Action<float> apply;           // eased progress 0…1 along from→to
    internal Action? onComplete;
    internal float elapsed, waited;
    internal bool started, reversed;
    /// <summary>Legs asked for when the loop was set (a restart runs them all again).</summary>
    private int loopsSet;
    /// <summary>The system whose lists hold this tween (null once it has been let go of).</summary>
    internal TweenSystem? listedIn;

    internal TweenHandle(EngineObject? owner, float duration, Func<bool>? begin, Action<float> apply)
    {
        id = ++nextId;
        this.owner = owner;
        if (float.IsNaN(duration) || duration < 0f)
        {
            Log.Warning($"tween given a duration of {duration}; it completes at once");
            duration = 0f;
        }
        this.duration = duration;
        this.begin = begin;
        this.apply = apply;
    }

    public TweenHandle SetEase(Ease e) { ease = e; return this; }

    /// <summary>Repeats the tween: <see cref="TweenLoop.Loop"/> restarts from the start value, <see cref="TweenLoop.PingPong"/>
    /// runs back and forth. <paramref name="count"/> legs in all (−1: for ever).</summary>
    public TweenHandle SetLoop(TweenLoop mode, int count = -1)
    {
        loop = mode;
        loopsLeft = loopsSet = mode == TweenLoop.None ? 0 : count < 0 ? -1 : Math.Max(0, count - 1);
        return this;
    }

    public TweenHandle SetLoopPingPong(int count = -1) => SetLoop(TweenLoop.PingPong, count);

    /// <summary>Runs on unscaled time, so it keeps moving while the game is paused.</summary>
    public TweenHandle SetIgnoreTimeScale(bool on = true) { ignoreTimeScale = on; return this; }

    public TweenHandle SetDelay(float seconds) { delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds); return this; }

    /// <summary>Runs once when the tween finishes (not when it is cancelled or its object is destroyed).</summary>
    public TweenHandle OnComplete(Action a) { onComplete += a; return this; }

    /// <summary>
    /// Runs the tween again from its start, with the same settings, callbacks and <see cref="id"/>, whether it
    /// finished, was cancelled or is still running; the start value is read anew. An effect that repeats step after
    /// step (a pulse) keeps its tweens and restarts them instead of making new ones, so it makes no garbage.
    /// </summary>
    public TweenHandle Restart()
    {
        elapsed = waited = 0f;
        started = reversed = false;
        loopsLeft = loopsSet;
        isDone = false;
        Tween.Relist(this);
        return this;
    }

    internal bool OwnerGone => owner switch
    {
        null => false,
        GameObject g => g.destroyed,
        Component c => c.destroyed || c.gameObject == null || c.gameObject.destroyed,
        _ => owner.destroyed,
    };
}

/// <summary>
/// Value tweens: rotation, scale, move, alpha (of an element or a canvas group), fill amount and plain values.
/// Linear easing unless set; game time unless told to ignore the time scale. A tween whose object is destroyed
/// ends quietly, without its completion callback. Driven once a frame before the behaviours update.
/// </summary>
public static class Tween
{
    // a system of the engine context: it joins the frame loop with the first tween, and resets with the systems
    private static TweenSystem system => EngineContext.Current.System<TweenSystem>();

    private static TweenHandle Add(TweenHandle h)
    {
        system.Add(h);
        return h;
    }

    /// <summary>Puts a restarted tween back in the frame's walk unless it is still there.</summary>
    internal static void Relist(TweenHandle h)
    {
        if (h.listedIn != system) Add(h);
    }

    /// <summary>Turns the object's local rotation from its current Euler angles to <paramref name="toEuler"/> (degrees).</summary>
    public static TweenHandle Rotate(Transform t, Vector3 toEuler, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        Vector3 from = default;
        return Add(new TweenHandle(t, duration, () => { from = t.localEulerAngles; return true; },
            k => t.localEulerAngles = VecMath.LerpUnclamped(from, toEuler, k)));
    }

    public static TweenHandle Rotate(GameObject go, Vector3 toEuler, float duration) => Rotate(go.transform, toEuler, duration);

    /// <summary>Scales the object's local scale from its current value to <paramref name="to"/>.</summary>
    public static TweenHandle Scale(Transform t, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        Vector3 from = default;
        return Add(new TweenHandle(t, duration, () => { from = t.localScale; return true; }, k => t.localScale = VecMath.LerpUnclamped(from, to, k)));
    }

    public static TweenHandle Scale(GameObject go, Vector3 to, float duration) => Scale(go.transform, to, duration);

    /// <summary>Moves the object's local position (for UI elements: the anchored position) to <paramref name="to"/>.</summary>
    public static TweenHandle Move(Transform t, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        Vector3 from = default;
        return Add(new TweenHandle(t, duration, () => { from = t.localPosition; return true; }, k => t.localPosition = VecMath.LerpUnclamped(from, to, k)));
    }

    public static TweenHandle Move(RectTransform t, Vector2 to, float duration) => Move(t, new Vector3(to, t.localPosition.Z), duration);

    /// <summary>Fades an element's colour alpha from its current value to <paramref name="to"/>.</summary>
    public static TweenHandle Alpha(Graphic g, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(g);
        float from = 0f;
        to = Mathf.Clamp01(to);
        return Add(new TweenHandle(g, duration, () => { from = g.color.a; return true; },
            k => { var c = g.color; c.a = Mathf.LerpUnclamped(from, to, k); g.color = c; }));
    }

    public static TweenHandle Alpha(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        float from = 0f;
        return Add(new TweenHandle(group, duration, () => { from = group.alpha; return true; }, k => group.alpha = Mathf.LerpUnclamped(from, to, k)));
    }

    /// <summary>Fills an image from its current fill amount to <paramref name="to"/>.</summary>
    public static TweenHandle Fill(Image img, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(img);
        float from = 0f;
        return Add(new TweenHandle(img, duration, () => { from = img.fillAmount; return true; }, k => img.fillAmount = Mathf.LerpUnclamped(from, to, k)));
    }

    public static TweenHandle Color(Graphic g, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(g);
        Color from = default;
        return Add(new TweenHandle(g, duration, () => { from = g.color; return true; }, k => g.color = global::SkyRamp.Engine.Core.Color.Lerp(from, to, k)));
    }

    /// <summary>A plain value from → to handed to <paramref name="onUpdate"/> every frame; ends with <paramref name="owner"/> when it is destroyed.</summary>
    public static TweenHandle Value(EngineObject? owner, float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(new TweenHandle(owner, duration, null, k => onUpdate(Mathf.LerpUnclamped(from, to, k))));
    }

    public static TweenHandle Value(EngineObject? owner, Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(new TweenHandle(owner, duration, null, k => onUpdate(VecMath.LerpUnclamped(from, to, k))));
    }

    /// <summary>Stops a tween by handle where it is, without its completion callback. False when it was not running.</summary>
    public static bool Cancel(int id) => system.Cancel(id);

    /// <summary>Stops every tween of an object (its transform and components included).</summary>
    public static int Cancel(GameObject go) => system.CancelOf(go);

    public static bool IsTweening(int id) => system.IsRunning(id);
    public static bool IsTweening(GameObject go) => system.AnyOf(go);
    public static int Count => system.Count;

    /// <summary>Eased progress for a linear progress <paramref name="t"/> in 0…1.</summary>
    public static float Evaluate(Ease e, float t)
    {
        t = Mathf.Clamp01(t);
        return e switch
        {
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            _ => t,
        };
    }
}

/// <summary>Steps every tween once a frame (before the behaviours update).</summary>
internal sealed class TweenSystem : Engine.ISystem
{
    private readonly List<TweenHandle> running = new();
    private readonly List<TweenHandle> added = new();

    public int Order => -50;
    public int Count => running.Count(h => !h.isDone) + added.Count(h => !h.isDone);

    public void Add(TweenHandle h) { h.listedIn = this; added.Add(h); }

    public void Reset()
    {
        foreach (var h in running) h.listedIn = null;
        foreach (var h in added) h.listedIn = null;
        running.Clear(); added.Clear();
    }

    public bool Cancel(int id)
    {
        foreach (var h in running.Concat(added))
            if (h.id == id && !h.isDone) { h.isDone = true; return true; }
        return false;
    }

    public int CancelOf(GameObject go)
    {
        int n = 0;
        foreach (var h in running.Concat(added))
            if (!h.isDone && Belongs(h, go)) { h.isDone = true; n++; }
        return n;
    }

    public bool IsRunning(int id) => running.Concat(added).Any(h => h.id == id && !h.isDone);
    public bool AnyOf(GameObject go) => running.Concat(added).Any(h => !h.isDone && Belongs(h, go));

    private static bool Belongs(TweenHandle h, GameObject go) => h.owner == go || (h.owner is Component c && c.gameObject == go);

    public void PreUpdate()
    {
        running.AddRange(added);
        added.Clear();
        // every frame while something moves: the walk goes over a pooled copy (a tween's end may start another)
        var step = ListPool<TweenHandle>.Rent(running);
        foreach (var h in step)
        {
            if (h.isDone) continue;
            if (h.OwnerGone) { h.isDone = true; continue; }
            float dt = h.ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            try { Step(h, dt); }
            catch (Exception e) when (!Debugger.RethrowAll)
            {
                h.isDone = true;
                Log.Error($"tween {h.id} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Debugger.OnException?.Invoke(e);
            }
        }
        ListPool<TweenHandle>.Return(step);
        running.RemoveAll(LetGo);
    }

    private static readonly Predicate<TweenHandle> LetGo = static h =>
    {
        if (!h.isDone) return false;
        h.listedIn = null;
        return true;
    };

    private static void Step(TweenHandle h, float dt)
    {
        if (h.waited < h.delay)
        {
            h.waited += dt;
            if (h.waited < h.delay) return;
            dt = h.waited - h.delay;
        }
        if (!h.started)
        {
            h.started = true;
            if (h.begin != null && !h.begin()) { h.isDone = true; return; }
        }
        h.elapsed += dt;
        while (true)
        {
            float t = h.duration <= 0f ? 1f : Math.Min(1f, h.elapsed / h.duration);
            h.apply(Tween.Evaluate(h.ease, h.reversed ? 1f - t : t));
            if (t < 1f) return;
            if (h.loop == TweenLoop.None || h.loopsLeft == 0)
            {
                h.isDone = true;
                h.onComplete?.Invoke();
                return;
            }
            if (h.loopsLeft > 0) h.loopsLeft--;
            h.elapsed = h.duration <= 0f ? 0f : h.elapsed - h.duration;
            if (h.loop == TweenLoop.PingPong) h.reversed = !h.reversed;
            if (h.duration <= 0f) return; // a zero-length loop advances one leg a frame
        }
    }
}
