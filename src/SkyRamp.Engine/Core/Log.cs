namespace SkyRamp.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>
/// The console log. Every line goes to the registered sinks (console, a file, a test's capture list).
/// Tests read <see cref="Entries"/>, which keeps the most recent lines.
/// </summary>
public static class Log
{
    private static readonly List<LogEntry> entries = new();
    private static readonly HashSet<string> onceKeys = new();
    private const int MaxKept = 5000;

    public static event Action<LogEntry>? Written;

    /// <summary>Echo lines to stderr (the desktop host turns it on; tests leave it off).</summary>
    public static bool Console { get; set; }

    public static IReadOnlyList<LogEntry> Entries => entries;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a warning only the first time <paramref name="key"/> is seen since the last reset.</summary>
    public static void WarningOnce(string key, string message)
    {
        if (onceKeys.Add(key)) Warning(message);
    }

    public static void Write(LogLevel level, string message)
    {
        Happenings.Count++;
        var e = new LogEntry(level, message, Time.unscaledTimeAsDouble);
        if (entries.Count >= MaxKept) entries.RemoveRange(0, MaxKept / 2);
        entries.Add(e);
        if (Console)
            System.Console.Error.WriteLine(level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "[info] " } + message);
        Written?.Invoke(e);
    }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var e in entries)
            if ((level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void Clear() { entries.Clear(); onceKeys.Clear(); }
}
