namespace SkyRamp.Engine.Input;

using SkyRamp.Engine.Core;

/// <summary>
/// Named actions and the keys and pad buttons that do them ("throttle" → Up, W, the right trigger). Whoever owns the
/// actions sets them (the vehicle kit reads its driving actions here and keeps its own defaults for any not set);
/// readers ask by name. The map belongs to the engine context: a reset empties it.
/// </summary>
public static class Bindings
{
    private static Map M => Slot.Value;
    private static readonly StateSlot<Map> Slot = EngineContext.Slot<Map>();

    private sealed class Map
    {
        public readonly Dictionary<string, KeyCode[]> keys = new(StringComparer.Ordinal);
    }

    /// <summary>Binds <paramref name="action"/> to exactly these keys and buttons (none: the action is not bound).</summary>
    public static void Set(string action, IEnumerable<KeyCode> keys) => M.keys[action] = keys.Where(k => k != KeyCode.None).Distinct().ToArray();

    public static void Clear() => M.keys.Clear();

    /// <summary>Whether the action has been bound at all (the kit uses its defaults for one that has not).</summary>
    public static bool IsSet(string action) => M.keys.ContainsKey(action);

    /// <summary>The keys and buttons of the action, in their order (empty when unbound).</summary>
    public static IReadOnlyList<KeyCode> Of(string action) => M.keys.TryGetValue(action, out var k) ? k : [];

    public static bool Held(string action)
    {
        if (!M.keys.TryGetValue(action, out var keys)) return false;
        foreach (var k in keys) if (Input.GetKey(k)) return true;
        return false;
    }

    public static bool Down(string action)
    {
        if (!M.keys.TryGetValue(action, out var keys)) return false;
        foreach (var k in keys) if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>
    /// How far the action is pressed, 0 … 1: a held key or button is 1, a trigger bound to it reads how far it is
    /// pulled (past its dead zone).
    /// </summary>
    public static float Value(string action)
    {
        if (!M.keys.TryGetValue(action, out var keys)) return 0f;
        float v = 0f;
        foreach (var k in keys)
        {
            float one = k switch
            {
                KeyCode.JoystickRT => Input.gamepadConnected ? Input.gamepadRightTrigger : 0f,
                KeyCode.JoystickLT => Input.gamepadConnected ? Input.gamepadLeftTrigger : 0f,
                _ => Input.GetKey(k) ? 1f : 0f,
            };
            if (one > v) v = one;
        }
        return v;
    }

    /// <summary>The action that has <paramref name="key"/> among its keys, other than <paramref name="except"/>; null when none.</summary>
    public static string? ActionWith(KeyCode key, string? except = null)
    {
        foreach (var (action, keys) in M.keys)
            if (action != except && Array.IndexOf(keys, key) >= 0) return action;
        return null;
    }
}
