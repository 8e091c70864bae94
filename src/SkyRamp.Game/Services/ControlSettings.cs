namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.State;

/// <summary>
/// The player's control settings that reach the vehicle kit: when the on-screen pedals and arrows show
/// ("TouchControls": 0 auto, 1 always, 2 never). Read at start-up; the display page changes and stores them.
/// </summary>
public static class ControlSettings
{
    public const int TouchAuto = 0, TouchAlways = 1, TouchNever = 2;

    /// <summary>The stored choice (auto when unset or not 0, 1 or 2, logged).</summary>
    public static int TouchControls
    {
        get
        {
            int v = Prefs.GetInt(Keys.TouchControls, TouchAuto);
            if (v is TouchAuto or TouchAlways or TouchNever) return v;
            Log.WarningOnce("touch:" + v, $"stored \"TouchControls\" {v} is not 0, 1 or 2; using 0 (auto)");
            return TouchAuto;
        }
    }

    /// <summary>Applies the stored choice to the kit (the start-up calls it, before the first scene).</summary>
    public static void Load()
    {
        VehicleKitSettings.touchControls = ModeOf(TouchControls);
        KeyBindings.Load();
    }

    /// <summary>Sets, applies and stores when the on-screen controls show (0 auto, 1 always, 2 never; else refused, logged).</summary>
    public static void SetTouchControls(int mode)
    {
        if (mode is not (TouchAuto or TouchAlways or TouchNever)) { Log.Warning($"no on-screen controls mode {mode}"); return; }
        Prefs.SetInt(Keys.TouchControls, mode);
        VehicleKitSettings.touchControls = ModeOf(mode);
    }

    private static TouchControlsMode ModeOf(int v) => v switch
    {
        TouchAlways => TouchControlsMode.Always,
        TouchNever => TouchControlsMode.Never,
        _ => TouchControlsMode.Auto,
    };
}

/// <summary>
/// The player's keys and pad buttons for every action (steer, throttle, brake, handbrake, nitro, respawn, pause,
/// camera): two keys and one pad button each, stored by name in the preference store ("Keys.ACTION",
/// "Pad.ACTION") and handed to the engine's <see cref="Bindings"/> at start-up and on every change, where the vehicle
/// kit and the level's keys read them. A key does one action: binding one that another action has is refused and
/// says which; Esc (the back key), F11 (fullscreen), F3 (the readout) and the pad's B (back) are the menus' and
/// cannot be bound. A stored binding that does not read (an unknown name, a key of the wrong kind, one taken
/// already) is logged and that slot does its default; the stored text stays as it was.
/// </summary>
public static class KeyBindings
{
    public const string Respawn = "respawn", Pause = "pause", Camera = "camera";

    /// <summary>Every action in the order the controls page lists them.</summary>
    public static readonly IReadOnlyList<string> Actions =
    [
        DriveActions.SteerLeft, DriveActions.SteerRight, DriveActions.Throttle, DriveActions.Brake,
        DriveActions.Handbrake, DriveActions.Nitro, Respawn, Pause, Camera,
    ];

    /// <summary>Keys no action may take: the menus' own.</summary>
    public static readonly IReadOnlySet<KeyCode> Reserved = new HashSet<KeyCode> { KeyCode.Escape, KeyCode.F11, KeyCode.F3, KeyCode.JoystickB };

    /// <summary>Slots of an action: two keys, then the pad button.</summary>
    public const int KeySlots = 2, PadSlot = 2, Slots = 3;

    private static IReadOnlyList<KeyCode> DefaultsOf(string action) => action switch
    {
        Respawn => [KeyCode.R, KeyCode.JoystickY],
        Pause => [KeyCode.P, KeyCode.JoystickStart],
        Camera => [KeyCode.C, KeyCode.JoystickBack],
        _ => DriveActions.DefaultsOf(action),
    };

    /// <summary>The default slots of an action: its first two keys and its pad button (None where it has none).</summary>
    public static KeyCode[] DefaultSlots(string action)
    {
        var d = DefaultsOf(action);
        var keys = d.Where(k => !Input.IsPadButton(k)).Take(KeySlots).ToList();
        while (keys.Count < KeySlots) keys.Add(KeyCode.None);
        keys.Add(d.FirstOrDefault(Input.IsPadButton));
        return keys.ToArray();
    }

    private static Table T => Slot.Value;
    private static readonly StateSlot<Table> Slot = EngineContext.Slot<Table>();

    private sealed class Table
    {
        public readonly Dictionary<string, KeyCode[]> slots = new(StringComparer.Ordinal);
    }

    /// <summary>The action's slots now (two keys and the pad button; None for an empty one).</summary>
    public static IReadOnlyList<KeyCode> SlotsOf(string action)
    {
        if (!T.slots.TryGetValue(action, out var s)) { Load(); s = T.slots[action]; }
        return s;
    }

    /// <summary>Reads every action's stored slots (the defaults where nothing, or nothing sound, is stored) and applies them.</summary>
    public static void Load()
    {
        T.slots.Clear();
        var taken = new Dictionary<KeyCode, string>();
        foreach (var action in Actions)
        {
            var slots = DefaultSlots(action);
            var stored = new KeyCode[Slots];
            bool hasKeys = Prefs.HasKey(Keys.BindingKeys(action)), hasPad = Prefs.HasKey(Keys.BindingPad(action));
            if (hasKeys)
            {
                var names = Prefs.GetString(Keys.BindingKeys(action)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                for (int i = 0; i < KeySlots; i++) stored[i] = i < names.Length ? Parse(action, names[i], pad: false) ?? slots[i] : KeyCode.None;
                if (names.Length > KeySlots) Log.Warning($"binding \"{Keys.BindingKeys(action)}\" has {names.Length} keys; the first {KeySlots} count");
            }
            else { stored[0] = slots[0]; stored[1] = slots[1]; }
            stored[PadSlot] = hasPad ? Parse(action, Prefs.GetString(Keys.BindingPad(action)), pad: true) ?? slots[PadSlot] : slots[PadSlot];
            // a key stored for two actions goes to the first; the second keeps that slot empty (or its default, if free)
            for (int i = 0; i < Slots; i++)
            {
                var k = stored[i];
                if (k == KeyCode.None) continue;
                if (taken.TryGetValue(k, out var owner) && owner != action)
                {
                    Log.Warning($"binding: {k} is stored for {owner} and {action}; {action} does without it");
                    stored[i] = taken.ContainsKey(slots[i]) || slots[i] == KeyCode.None ? KeyCode.None : slots[i];
                    k = stored[i];
                    if (k == KeyCode.None) continue;
                }
                taken[k] = action;
            }
            T.slots[action] = stored;
        }
        Apply();
    }

    private static KeyCode? Parse(string action, string name, bool pad)
    {
        if (name.Length == 0 && pad) return KeyCode.None;
        if (Enum.TryParse<KeyCode>(name, ignoreCase: false, out var k) && Enum.IsDefined(k) && k != KeyCode.None
            && Input.IsPadButton(k) == pad && !Reserved.Contains(k))
            return k;
        Log.Warning($"binding of {action}: '{name}' is not a {(pad ? "pad button" : "key")} it can have; using its default");
        return null;
    }

    private static void Apply()
    {
        foreach (var (action, slots) in T.slots) Bindings.Set(action, slots);
    }

    private static void Store(string action)
    {
        var s = T.slots[action];
        Prefs.SetString(Keys.BindingKeys(action), string.Join(' ', s.Take(KeySlots).Where(k => k != KeyCode.None)));
        Prefs.SetString(Keys.BindingPad(action), s[PadSlot] == KeyCode.None ? "" : s[PadSlot].ToString());
    }

    /// <summary>
    /// Puts <paramref name="key"/> into slot <paramref name="slot"/> of <paramref name="action"/>, applied and stored
    /// at once; null when done, else why it was refused (a menu key, a key of the wrong kind for the slot, or one
    /// another action has: nothing changes then). The key already in that action's other slot moves here.
    /// </summary>
    public static string? TryBind(string action, int slot, KeyCode key, out string? takenBy)
    {
        takenBy = null;
        if (!Actions.Contains(action) || slot is < 0 or >= Slots) return $"no slot {slot} of {action}";
        if (Reserved.Contains(key)) return "reserved";
        if (key == KeyCode.None || Input.IsPadButton(key) != (slot == PadSlot)) return slot == PadSlot ? "not a pad button" : "not a key";
        var s = (KeyCode[])SlotsOf(action);
        takenBy = T.slots.FirstOrDefault(p => p.Key != action && p.Value.Contains(key)).Key;
        if (takenBy != null) return "taken";
        for (int i = 0; i < Slots; i++) if (i != slot && s[i] == key) s[i] = KeyCode.None;
        s[slot] = key;
        Apply();
        Store(action);
        Log.Info($"binding: {action} slot {slot} = {key}");
        return null;
    }

    /// <summary>Empties a slot (the second key or the pad button; the first key always stays), stored at once.</summary>
    public static bool Clear(string action, int slot)
    {
        if (slot is not (1 or PadSlot) || !Actions.Contains(action)) return false;
        ((KeyCode[])SlotsOf(action))[slot] = KeyCode.None;
        Apply();
        Store(action);
        return true;
    }

    /// <summary>Every action back to its defaults, applied and stored.</summary>
    public static void ResetAll()
    {
        foreach (var action in Actions) T.slots[action] = DefaultSlots(action);
        Apply();
        foreach (var action in Actions) Store(action);
        Log.Info("binding: every action back to its defaults");
    }

    public static bool Down(string action) => Bindings.Down(action);

    // ------------------------------------------------------------------ names

    /// <summary>A key's or a pad button's name as the pages and the hints show it.</summary>
    public static string NameOf(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.LeftArrow => "←", KeyCode.RightArrow => "→", KeyCode.UpArrow => "↑", KeyCode.DownArrow => "↓",
        KeyCode.Space => "Space", KeyCode.Return => "Enter", KeyCode.Backspace => "Backspace", KeyCode.Tab => "Tab",
        KeyCode.LeftShift => "L-Shift", KeyCode.RightShift => "R-Shift", KeyCode.LeftControl => "L-Ctrl", KeyCode.RightControl => "R-Ctrl",
        KeyCode.LeftAlt => "L-Alt", KeyCode.RightAlt => "R-Alt",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.JoystickA => "A", KeyCode.JoystickB => "B", KeyCode.JoystickX => "X", KeyCode.JoystickY => "Y",
        KeyCode.JoystickLB => "LB", KeyCode.JoystickRB => "RB", KeyCode.JoystickLT => "LT", KeyCode.JoystickRT => "RT",
        KeyCode.JoystickStart => "Start", KeyCode.JoystickBack => "Back", KeyCode.JoystickLS => "L-Stick", KeyCode.JoystickRS => "R-Stick",
        KeyCode.JoystickDpadUp => "D-pad ↑", KeyCode.JoystickDpadDown => "D-pad ↓", KeyCode.JoystickDpadLeft => "D-pad ←", KeyCode.JoystickDpadRight => "D-pad →",
        _ => k.ToString(),
    };

    /// <summary>
    /// The key hints' parts: what drives, brakes, fires the nitro, respawns and pauses, by the player's keys (or, with
    /// a pad plugged in, its buttons and stick).
    /// </summary>
    public static (string drive, string brake, string nitro, string respawn, string pause) HintParts(bool pad)
    {
        if (pad)
        {
            string P(string a) => NameOf(SlotsOf(a)[PadSlot]);
            return ($"L-Stick/{P(DriveActions.Throttle)}", P(DriveActions.Handbrake), P(DriveActions.Nitro), P(Respawn), P(Pause));
        }
        string Drive(int slot)
        {
            var keys = new[] { DriveActions.Throttle, DriveActions.SteerLeft, DriveActions.Brake, DriveActions.SteerRight }.Select(a => SlotsOf(a)[slot]).ToList();
            if (keys.All(k => k == KeyCode.None)) return "";
            // single letters read as a word (WASD); names of more than one letter keep a space between them
            bool letters = keys.All(k => k != KeyCode.None && NameOf(k).Length == 1);
            return string.Join(letters ? "" : " ", keys.Select(NameOf));
        }
        string K(string a) => string.Join("/", SlotsOf(a).Take(KeySlots).Where(k => k != KeyCode.None).Select(NameOf));
        var drive = string.Join("/", new[] { Drive(0), Drive(1) }.Where(d => d.Length > 0));
        return (drive, K(DriveActions.Handbrake), K(DriveActions.Nitro), K(Respawn), "Esc/" + K(Pause));
    }
}
