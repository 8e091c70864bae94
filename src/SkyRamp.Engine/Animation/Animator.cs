using System.Numerics;

namespace SkyRamp.Engine.Animation;

using SkyRamp.Engine.Core;

/// <summary>One key of an animation clip: the object's local pose at a time (seconds from the clip's start).</summary>
public readonly record struct PoseKey(float time, Vector3 position, Vector3 euler);

/// <summary>A state of an <see cref="Animator"/>: poses over time, played once or looped.</summary>
public sealed class AnimationClip
{
    public string name;
    public readonly List<PoseKey> keys = new();
    public bool loop;
    /// <summary>Child objects switched on while the state plays (lights, sprays); off in other states.</summary>
    public readonly List<GameObject> showWhilePlaying = new();

    public AnimationClip(string name, bool loop = false) { this.name = name; this.loop = loop; }

    public float length => keys.Count == 0 ? 0f : keys[^1].time;

    public AnimationClip Key(float time, Vector3 position, Vector3 euler)
    {
        if (!float.IsFinite(time) || time < 0 || (keys.Count > 0 && time < keys[^1].time))
            throw new ArgumentException($"clip '{name}': key times must be finite, not negative and rising (got {time})");
        keys.Add(new PoseKey(time, position, euler));
        return this;
    }

    /// <summary>The pose at a time (clamped into the clip), linear between keys.</summary>
    public (Vector3 position, Quaternion rotation) Sample(float t)
    {
        if (keys.Count == 0) return (Vector3.Zero, Quaternion.Identity);
        if (t <= keys[0].time) return (keys[0].position, VecMath.Euler(keys[0].euler));
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var a = keys[i - 1]; var b = keys[i];
                float u = b.time > a.time ? (t - a.time) / (b.time - a.time) : 1f;
                // ease in and out between keys so camera moves and vehicles do not jerk
                u = u * u * (3f - 2f * u);
                return (VecMath.LerpUnclamped(a.position, b.position, u), Quaternion.Slerp(VecMath.Euler(a.euler), VecMath.Euler(b.euler), u));
            }
        }
        var last = keys[^1];
        return (last.position, VecMath.Euler(last.euler));
    }
}

/// <summary>What a level script reads of the state that plays.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length);

/// <summary>
/// A small key-frame animator: named states that move the object's local pose, and triggers that switch to
/// another state. The normalised time of a state that does not loop keeps growing past 1 after its end, so
/// a script can tell that it has finished.
/// </summary>
public sealed class Animator : Behaviour
{
    public readonly List<AnimationClip> states = new();
    /// <summary>Trigger name → the state it starts.</summary>
    public readonly Dictionary<string, string> transitions = new(StringComparer.Ordinal);
    private int current;
    private float time;
    private readonly HashSet<string> triggersSet = new(StringComparer.Ordinal);

    public AnimationClip? currentState => current >= 0 && current < states.Count ? states[current] : null;

    public AnimationClip AddState(AnimationClip clip) { states.Add(clip); return clip; }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var s = currentState;
        if (s == null) return new AnimatorStateInfo("", 0f, 0f);
        float len = s.length;
        float n = len > 0 ? time / len : (time > 0 ? 1.0001f + time : 0f);
        return new AnimatorStateInfo(s.name, n, len);
    }

    /// <summary>Starts a state by name from its beginning; an unknown name is logged and nothing changes.</summary>
    public void Play(string state)
    {
        int i = states.FindIndex(s => s.name == state);
        if (i < 0) { Log.Warning($"Animator on '{gameObject.name}' has no state '{state}'"); return; }
        current = i;
        time = 0f;
        Apply();
    }

    /// <summary>Sets a trigger; it switches to its state on the next frame. A trigger with no transition is ignored.</summary>
    public void SetTrigger(string trigger)
    {
        if (!transitions.ContainsKey(trigger)) { Log.Warning($"Animator on '{gameObject.name}' has no transition for trigger '{trigger}'"); return; }
        triggersSet.Add(trigger);
    }

    public void ResetTrigger(string trigger) => triggersSet.Remove(trigger);

    protected internal override void OnEnable() => Apply();

    protected internal override void Update()
    {
        if (triggersSet.Count > 0)
        {
            foreach (var t in triggersSet.OrderBy(t => t, StringComparer.Ordinal))
                if (transitions.TryGetValue(t, out var to)) { Play(to); break; }
            triggersSet.Clear();
        }
        var s = currentState;
        if (s == null) return;
        time += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        var s = currentState;
        if (s == null || s.keys.Count == 0) { ShowOnly(s); return; }
        float t = s.loop && s.length > 0 ? time % s.length : time;
        var (p, r) = s.Sample(t);
        transform.localPosition = p;
        transform.localRotation = r;
        ShowOnly(s);
    }

    private void ShowOnly(AnimationClip? playing)
    {
        foreach (var st in states)
            if (st != playing) foreach (var g in st.showWhilePlaying) if (EngineObject.Alive(g) && g.activeSelf) g.SetActive(false);
        if (playing != null) foreach (var g in playing.showWhilePlaying) if (EngineObject.Alive(g) && !g.activeSelf) g.SetActive(true);
    }
}
