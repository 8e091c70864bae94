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

    /// <summary>
    /// Whether informational lines reach the console too (the command line's --verbose). Without it the terminal shows
    /// warnings and errors only, and the informational lines go to the registered sinks (the run's log file) alone.
    /// </summary>
    public static bool ConsoleVerbose { get; set; }

    public static IReadOnlyList<LogEntry> Entries => entries;

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>An informational line that the console shows whatever its verbosity: one a person or a watching
    /// tool asked for (a script's echo marker).</summary>
    public static void Announce(string message) => Write(LogLevel.Info, message, toConsole: true);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a warning only the first time <paramref name="key"/> is seen since the last reset.</summary>
    public static void WarningOnce(string key, string message)
    {
        if (onceKeys.Add(key)) Warning(message);
    }

    public static void Write(LogLevel level, string message) => Write(level, message, toConsole: false);

    private static void Write(LogLevel level, string message, bool toConsole)
    {
        Happenings.Count++;
        var e = new LogEntry(level, message, Time.unscaledTimeAsDouble);
        if (entries.Count >= MaxKept) entries.RemoveRange(0, MaxKept / 2);
        entries.Add(e);
        if (Console && (level != LogLevel.Info || ConsoleVerbose || toConsole))
            System.Console.Error.WriteLine(ConsoleLine(level, message));
        Written?.Invoke(e);
    }

    /// <summary>A line as the terminal shows it: warnings and errors say so in words.</summary>
    public static string ConsoleLine(LogLevel level, string message) =>
        level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" } + message;

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var e in entries)
            if ((level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void Clear() { entries.Clear(); onceKeys.Clear(); }
}
