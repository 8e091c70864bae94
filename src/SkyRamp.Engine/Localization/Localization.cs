using System.Globalization;

namespace SkyRamp.Engine.Localization;

using SkyRamp.Engine.Core;

/// <summary>
/// The current language and the string tables the game registers. A lookup tries the current language, then
/// English, then gives the key itself back, so a missing translation shows something readable instead of nothing.
/// Language names are the tables' names ("English", "Español"…), matched without regard to case.
/// </summary>
public static class Localization
{
    public const string DefaultLanguage = "English";

    private static readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<string> order = new();
    // the tables are content and stay; the language chosen and its listeners are the session's (engine context)
    private static Session S => Slot.Value;
    private static readonly StateSlot<Session> Slot = EngineContext.Slot<Session>();
    private static ref string current => ref S.language;

    private sealed class Session
    {
        public string language = DefaultLanguage;
        public Action<string>? languageChanged;
    }

    /// <summary>Raised with the new language's name after it changes.</summary>
    public static event Action<string>? LanguageChanged { add => S.languageChanged += value; remove => S.languageChanged -= value; }

    public static string CurrentLanguage => current;

    /// <summary>The registered languages in the order they were first registered.</summary>
    public static IReadOnlyList<string> Languages => order;

    /// <summary>Adds (or overwrites) entries of a language's table.</summary>
    public static void AddTable(string language, IEnumerable<KeyValuePair<string, string>> entries)
    {
        if (string.IsNullOrWhiteSpace(language)) throw new ArgumentException("a string table needs a language name", nameof(language));
        ArgumentNullException.ThrowIfNull(entries);
        if (!tables.TryGetValue(language, out var t))
        {
            tables[language] = t = new Dictionary<string, string>(StringComparer.Ordinal);
            order.Add(language);
        }
        foreach (var (k, v) in entries)
        {
            if (string.IsNullOrEmpty(k)) { Log.Warning($"string table {language}: an entry without a key was skipped"); continue; }
            t[k] = v ?? "";
        }
    }

    /// <summary>
    /// Switches the language. An unknown name is logged and the current language stays; returns whether the
    /// language is now <paramref name="name"/>.
    /// </summary>
    public static bool SetLanguage(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || !tables.ContainsKey(name))
        {
            Log.Warning($"Localization: unknown language '{name}'; staying with {current}");
            return false;
        }
        var canonical = order.First(l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase));
        if (canonical == current) return true;
        current = canonical;
        var handlers = S.languageChanged;
        if (handlers != null)
            foreach (var h in handlers.GetInvocationList().Cast<Action<string>>())
            {
                try { h(current); }
                catch (Exception e) when (!Debugger.RethrowAll) { Log.Error($"language change listener threw {e.GetType().Name}: {e.Message}"); }
            }
        return true;
    }

    /// <summary>The text for <paramref name="key"/> in the current language, else English, else the key.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (tables.TryGetValue(current, out var t) && t.TryGetValue(key, out var s)) return s;
        if (tables.TryGetValue(DefaultLanguage, out var en) && en.TryGetValue(key, out s)) return s;
        return key;
    }

    /// <summary>Looks up a text with {0}-style places and fills them; a malformed entry is logged and shown unfilled.</summary>
    public static string Format(string key, params object[] args)
    {
        var pattern = Get(key);
        try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
        catch (FormatException)
        {
            Log.WarningOnce("locfmt:" + current + key, $"Localization: text '{key}' in {current} is not a valid format: {pattern}");
            return pattern;
        }
    }

    /// <summary>Forgets every table (tests).</summary>
    public static void Clear()
    {
        tables.Clear(); order.Clear(); current = DefaultLanguage;
    }
}
