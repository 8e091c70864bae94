using System.Collections;
using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace SkyRamp.Engine.Core;

/// <summary>Lower numbers run first for the created, first-frame and every-frame steps. Default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// A scripted component. Override the moments you need; only overriding classes join the per-frame lists. Contact
/// moments come with the physics listeners a behaviour implements.
/// </summary>
// Behaviours are looked at by reflection (which moments a class overrides, timed calls by name, fields named after
// the objects they hold); the attribute keeps those members in a trimmed, ahead-of-time compiled build for every
// class derived from it.
[DynamicallyAccessedMembers(Behaviour.Reflected)]
public abstract class Behaviour : Component
{
    /// <summary>
    /// The moments are protected internal, so NonPublicMethods is needed for Overrides to find them
    /// after trimming.
    /// </summary>
    internal const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicFields;

    private bool enabledFlag = true;
    internal bool awoken, started, enableNotified, startQueued;
    internal readonly int order;
    internal readonly long seq;
    internal readonly BehaviourTraits traits;
    internal List<Coroutine>? coroutines;

    /// <summary>
    /// Shared by all behaviours and held outside EngineContext, so numbering carries on across a
    /// reset; the first behaviour gets 1.
    /// </summary>
    private static long nextSeq;

    protected Behaviour()
    {
        traits = BehaviourTraits.For(GetType());
        order = traits.Order;
        seq = ++nextSeq;
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            // The flag is stored before World is told, so code reached from OnEnabledChanged
            // already reads the new value.
            enabledFlag = value;
            World.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// A newly constructed behaviour has no gameObject yet; awoken is still false then, which ends
    /// the test before gameObject is read. Being queued for destruction does not make this false,
    /// unlike IsAlive.
    /// </summary>
    public bool isActiveAndEnabled => enabledFlag && awoken && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    // ---- timed calls by name (game time; they keep running while the object is inactive) ----
    public void Invoke(string methodName, float delay) => Timers.Add(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Timers.Add(this, methodName, delay, rate);
    public void CancelInvoke() => Timers.Cancel(this, null);
    public void CancelInvoke(string methodName) => Timers.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Timers.IsPending(this, methodName);
    public bool IsInvoking() => Timers.IsPending(this, null);

    // ---- timed sequences ----
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    /// <summary>
    /// Stopping marks the sequence done and empties its stack, but it stays in the running list
    /// until Coroutines.Run clears out finished ones.
    /// </summary>
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Coroutines.Stop(routine); }
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    // ---- object helpers that game code uses everywhere ----
    public static GameObject Instantiate(Template template) => World.Instantiate(template);
    public static GameObject Instantiate(Template template, Transform parent) => World.Instantiate(template, parent);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);
    public static void Destroy(EngineObject? obj, float delay = 0f) => World.Destroy(obj, delay);
    public static void DontDestroyOnLoad(GameObject go) => World.DontDestroyOnLoad(go);
}

/// <summary>Which moments a behaviour class overrides, found once per class by reflection.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> cache = new();
    public int Order;
    public bool HasStart, HasUpdate, HasLateUpdate, HasFixedUpdate;

    public static BehaviourTraits For([DynamicallyAccessedMembers(Behaviour.Reflected)] Type t)
    {
        if (cache.TryGetValue(t, out var tr)) return tr;
        tr = new BehaviourTraits
        {
            Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
            HasStart = Overrides(t, nameof(Behaviour.Start)),
            HasUpdate = Overrides(t, nameof(Behaviour.Update)),
            HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
            HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
        };
        cache[t] = tr;
        return tr;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every base walked here derives from Behaviour, whose attribute keeps its methods")]
    private static bool Overrides([DynamicallyAccessedMembers(Behaviour.Reflected)] Type t, string name)
    {
        // Stops short of Behaviour, whose own empty versions must not count, and reads each
        // class's declared methods so that an override in an intermediate base is found. The base
        // definition check rejects a method that merely shares the name, such as an overload
        // Update(int) or one declared with new.
        for (var c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        return false;
    }
}
