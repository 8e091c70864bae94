namespace SkyRamp.Engine.Core;

/// <summary>Anything that can be destroyed: game objects and components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>False once destroyed (or queued for destruction at the end of the frame).</summary>
    public bool IsAlive => !destroyed && !destroyQueued;

    public static bool IsNull(EngineObject? o) => o is null || o.destroyed;
    public static bool Alive(EngineObject? o) => o is not null && !o.destroyed;
}

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components.
/// Objects made while a build is open (scene builders, templates) stay dormant until the build commits,
/// so builders can fill public fields before any behaviour wakes up.
/// </summary>
public sealed class GameObject : EngineObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    private bool selfActive = true;
    internal bool activeInHierarchyCached;
    internal bool live;           // committed into the world
    internal bool awoken;
    internal bool persistent;     // survives scene loads
    internal int buildBatch;      // the build it was made in, 0 when made live

    public GameObject(string name = "GameObject") : this(name, false) { }

    public GameObject(string name, bool rectTransform)
    {
        this.name = name;
        transform = rectTransform ? new RectTransform() : new Transform();
        transform.gameObject = this;
        components.Add(transform);
        World.OnCreated(this);
    }

    public GameObject(string name, Transform? parent, bool rectTransform = false) : this(name, rectTransform)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    public bool activeSelf => selfActive;
    public bool activeInHierarchy => activeInHierarchyCached;
    public bool IsPersistent => persistent || (transform.parent?.gameObject.IsPersistent ?? false);

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (destroyed || selfActive == value) return;
        selfActive = value;
        World.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.gameObject != null) throw new InvalidOperationException($"{c.GetType().Name} already belongs to '{c.gameObject.name}'");
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (live) World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        return r;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making a list: for every-frame callers.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(GameObject g, List<T> into, bool inactive)
        {
            if (!inactive && !g.activeInHierarchy) return;
            foreach (var c in g.components) if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in g.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static GameObject? Find(string nameOrPath) => World.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.FindAllWithTag(tag);

    public override string ToString() => $"GameObject({name})";
}

/// <summary>Base of everything attached to a game object.</summary>
public abstract class Component : EngineObject
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called when the component is attached, before the object is live.</summary>
    internal protected virtual void OnAttached() { }
    /// <summary>Called when the component is removed by destruction.</summary>
    internal protected virtual void OnRemoved() { }
    /// <summary>Called when the object's active-in-hierarchy state changes (engine components such as bodies use it).</summary>
    internal protected virtual void OnActiveChanged(bool active) { }
}
