namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;

/// <summary>
/// One answer to Esc (the device's back key) on an open screen, dialog or overlay. Every frame the press goes to
/// exactly one open handler, the topmost: the highest <see cref="layer"/> (by default the sorting order of the
/// canvas it sits under), and among equals the one opened last. Nothing behind it sees the key that frame. A handler
/// is open while its object is active; a dialog that must be answered leaves <see cref="onBack"/> empty and so
/// swallows the key.
/// </summary>
public sealed class BackHandler : Behaviour
{
    /// <summary>Higher answers first; null takes the sorting order of the canvas above.</summary>
    public int? layer;
    /// <summary>What Esc does here; null: nothing, and nothing behind it hears the key either.</summary>
    public Action? onBack;

    internal long openedAt;

    /// <summary>Puts a handler on <paramref name="on"/> (or returns the one there) answering with <paramref name="back"/>.</summary>
    public static BackHandler On(GameObject on, Action? back, int? layer = null)
    {
        var h = on.GetComponent<BackHandler>() ?? on.AddComponent<BackHandler>();
        h.onBack = back;
        h.layer = layer;
        return h;
    }

    public int EffectiveLayer => layer ?? GetComponentInParent<Canvas>()?.sortingOrder ?? 0;

    protected internal override void OnEnable() => BackKey.Open(this);
    protected internal override void OnDisable() => BackKey.Close(this);
    protected internal override void OnRemoved() => BackKey.Close(this);
}

/// <summary>Hands each Esc press to the topmost open <see cref="BackHandler"/>, before the behaviours update.</summary>
public sealed class BackKey : Engine.ISystem
{
    private static readonly BackKey system = new();
    private static readonly List<BackHandler> open = new();
    private static long clock;

    // after the pointer (a click and an Esc in one frame: the click lands first), before every behaviour
    public int Order => -90;

    /// <summary>The handler the next Esc goes to, or null.</summary>
    public static BackHandler? Top { get { var s = Sorted(); return s.Count == 0 ? null : s[^1]; } }

    internal static void Open(BackHandler h)
    {
        Engine.AddSystem(system);
        open.Remove(h);
        h.openedAt = ++clock;
        open.Add(h);
    }

    internal static void Close(BackHandler h) => open.Remove(h);

    private static List<BackHandler> Sorted()
    {
        open.RemoveAll(h => h.destroyed || !h.isActiveAndEnabled);
        var l = open.ToList();
        l.Sort((a, b) => a.EffectiveLayer != b.EffectiveLayer ? a.EffectiveLayer.CompareTo(b.EffectiveLayer) : a.openedAt.CompareTo(b.openedAt));
        return l;
    }

    /// <summary>Answers this frame's Esc press, if any, with the topmost handler; true when one took it.</summary>
    public static bool Dispatch()
    {
        // the pad's B is the back key as Esc is (unless the pad drives something else now)
        bool pad = Input.GetKeyDown(KeyCode.JoystickB) && !PadNavigation.suspended && !PadNavigation.listening;
        if (!Input.GetKeyDown(KeyCode.Escape) && !pad) return false;
        var top = Top;
        if (top == null) return false;
        Input.Consume(KeyCode.Escape);
        Input.Consume(KeyCode.JoystickB);
        var back = top.onBack;
        if (back == null) return true;
        try { back(); }
        catch (Exception e) when (!Debugger.RethrowAll)
        {
            Log.Error($"Esc on '{top.gameObject.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            Debugger.OnException?.Invoke(e);
        }
        return true;
    }

    void Engine.ISystem.PreUpdate() => Dispatch();

    void Engine.ISystem.Reset() { open.Clear(); clock = 0; }
}
