using System.Globalization;
using System.Text.Json;

namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>
/// One reported event. <see cref="Service"/> is "analytics" for the analytics service's custom and standard events
/// and "appEvents" for the app-events service (standard event names, a value to sum and text parameters).
/// </summary>
public sealed record AnalyticsEvent(string Service, string Name, float? Value, IReadOnlyDictionary<string, string>? Parameters, DateTimeOffset Time);

/// <summary>Where events go.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsEvent e);
}

/// <summary>Keeps events in memory (tests, and runs without a data folder).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public readonly List<AnalyticsEvent> Events = new();
    public void Write(AnalyticsEvent e) => Events.Add(e);
}

/// <summary>
/// Appends one JSON object per line: {"time", "service", "name", "value", "parameters"}. A write that fails, or a
/// path that is not a regular file (a FIFO would block, a device would swallow everything, a symbolic link would
/// carry the events to a file outside the data folder), is logged once; the
/// event is kept in <see cref="Unwritten"/> (up to a bound) and the game goes on. The file is capped: past
/// <see cref="MaxBytes"/> it becomes "analytics.jsonl.1" (replacing the one before) and a new file starts.
/// </summary>
public sealed class JsonLinesAnalyticsSink(string path, long maxBytes = JsonLinesAnalyticsSink.MaxBytes) : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const long MaxBytes = 1024 * 1024;
    private const int MaxUnwritten = 1000;
    public string Path { get; } = path;
    public readonly List<AnalyticsEvent> Unwritten = new();

    public void Write(AnalyticsEvent e)
    {
        var line = Format(e);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
            var s = SafeFile.OpenWrite(Path, append: true);
            if (s.Length > 0 && s.Length + bytes.Length > maxBytes)
            {
                s.Dispose();
                File.Move(Path, Path + ".1", overwrite: true);
                s = SafeFile.OpenWrite(Path, append: true);
            }
            using (s) s.Write(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce("analytics-write:" + Path, $"analytics: events cannot be written to '{Path}' ({ex.Message}); keeping them in memory");
            if (Unwritten.Count < MaxUnwritten) Unwritten.Add(e);
        }
    }

    public static string Format(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("service", e.Service);
            w.WriteString("name", e.Name);
            if (e.Value is { } v && float.IsFinite(v)) w.WriteNumber("value", v); else w.WriteNull("value");
            w.WriteStartObject("parameters");
            if (e.Parameters != null) foreach (var (k, val) in e.Parameters) w.WriteString(k, val);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// The analytics and app-events services the game reports to. Sending is fire-and-forget: nothing is checked or
/// waited for. The host points <see cref="Sink"/> at the data folder's "analytics.jsonl"; by default events stay
/// in memory.
/// </summary>
public static class Analytics
{
    public const string AnalyticsService = "analytics";
    public const string AppEventsService = "appEvents";
    /// <summary>The analytics service's standard game-start event.</summary>
    public const string GameStartEvent = "gameStart";

    public static IAnalyticsSink Sink { get => EngineServices.Current.analyticsSink; set => EngineServices.Current.analyticsSink = value; }
    /// <summary>The clock events are stamped with (tests fix it).</summary>
    public static Func<DateTimeOffset> Clock { get => EngineServices.Current.analyticsClock; set => EngineServices.Current.analyticsClock = value; }

    public static bool AppEventsInitialised { get => EngineServices.Current.appEventsInitialised; private set => EngineServices.Current.appEventsInitialised = value; }
    /// <summary>No account is ever logged in on the desktop.</summary>
    public static bool AppEventsLoggedIn { get => EngineServices.Current.appEventsLoggedIn; private set => EngineServices.Current.appEventsLoggedIn = value; }

    /// <summary>A custom event whose name carries its data; no parameters.</summary>
    public static void CustomEvent(string name) => Write(new AnalyticsEvent(AnalyticsService, name, null, null, Clock()));

    public static void GameStart() => Write(new AnalyticsEvent(AnalyticsService, GameStartEvent, null, null, Clock()));

    /// <summary>An app event with a value to sum (single precision, as the service takes it) and text parameters.</summary>
    public static void AppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, string>? parameters) =>
        Write(new AnalyticsEvent(AppEventsService, name, valueToSum, parameters, Clock()));

    /// <summary>
    /// Starts the app-events service. On the desktop it is ready at once: <paramref name="onInitComplete"/> runs
    /// before this returns; the hide/show callback is kept for when the service covers the game (never here).
    /// </summary>
    public static void InitAppEvents(Action onInitComplete, Action<bool> onHideUnity)
    {
        AppEventsInitialised = true;
        AppEventsLoggedIn = false;
        onInitComplete();
    }

    private static void Write(AnalyticsEvent e)
    {
        try { Sink.Write(e); }
        catch (Exception ex) when (!Debugger.RethrowAll) { Log.Error($"analytics: event '{e.Name}' lost: {ex.Message}"); }
    }
}
