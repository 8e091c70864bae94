/*
 * Holds callback lists that owners fill through AddListener and fire through Invoke, in one form
 * without an argument and one that hands every listener the same value.
 */
namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;

/// <summary>Listeners run in the order they were added; an exception in one is logged and the rest still run.</summary>
public class UIEvent
{
    private readonly List<Action> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Drops only the first equal entry, so a callback added twice still runs once per Invoke after
    /// one removal.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Iterates over a copy because a listener may add or remove listeners; such changes count
        // from the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            // With Debugger.RethrowAll set, the filter declines the exception, which leaves Invoke
            // and skips the remaining listeners.
            try { l(); }
            catch (Exception e) when (!Debugger.RethrowAll)
            {
                Log.Error($"UI listener threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Debugger.OnException?.Invoke(e);
            }
        }
    }
}

public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    /// <summary>
    /// Matches by target and method, so keep the delegate that was added.
    /// </summary>
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) when (!Debugger.RethrowAll)
            {
                Log.Error($"UI listener threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Debugger.OnException?.Invoke(e);
            }
        }
    }
}
