using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace SkyRamp.Engine.Core;

/// <summary>
/// Timed calls by name on game time. They keep running while their object is inactive and end when
/// it is destroyed. A repeating call fires at most once per frame.
/// </summary>
internal static class Timers
{
    internal sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Rate; // < 0: once
        public bool Cancelled;
    }

    // the pending calls belong to the engine context (a reset starts with none); the method lookup is a plain cache
    private static List<Entry> entries => EngineContext.Current.timedCalls;
    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    public static void Add(Behaviour owner, string name, float delay, float rate)
    {
        if (owner.destroyed) return;
        var m = Resolve(owner.GetType(), name);
        if (m == null)
        {
            Log.Error($"Invoke: '{owner.GetType().Name}' has no parameterless method '{name}'");
            return;
        }
        if (rate >= 0f && rate < 1e-5f) rate = 1e-5f;
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        entries.Add(new Entry { Owner = owner, Name = name, Call = call, Due = Time.timeAsDouble + Math.Max(0f, delay), Rate = rate });
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every base walked here derives from Behaviour, whose attribute keeps its methods")]
    private static MethodInfo? Resolve([DynamicallyAccessedMembers(Behaviour.Reflected)] Type t, string name)
    {
        if (methods.TryGetValue((t, name), out var m)) return m;
        for (var c = t; c != null && m == null; c = c.BaseType)
            m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (m != null && m.ReturnType != typeof(void)) m = null;
        methods[(t, name)] = m;
        return m;
    }

    public static void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public static bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public static void Run()
    {
        if (entries.Count == 0) return;
        double now = Time.timeAsDouble;
        // runs every frame: the due calls gather in one list kept for it (emptied after, holding nothing dead)
        var due = dueScratch;
        due.Clear();
        foreach (var e in entries) if (!e.Cancelled && e.Due <= now + 1e-9) due.Add(e);
        due.Sort((a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in due)
        {
            if (e.Cancelled || e.Owner.destroyed) { e.Cancelled = true; continue; }
            if (e.Rate < 0f) e.Cancelled = true;
            else { e.Due += e.Rate; if (e.Due <= now) e.Due = now + e.Rate; }
            Happenings.Count++;
            try { e.Call(); }
            catch (Exception ex) when (!Debugger.RethrowAll)
            {
                Log.Error($"{e.Owner.GetType().Name}.{e.Name} (timed call) threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                Debugger.OnException?.Invoke(ex);
            }
        }
        due.Clear();
        entries.RemoveAll(e => e.Cancelled || e.Owner.destroyed);
    }

    private static readonly List<Entry> dueScratch = new();
}
