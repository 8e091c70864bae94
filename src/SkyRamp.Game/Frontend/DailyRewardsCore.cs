using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

/// <summary>What the world-clock service answers; only <see cref="currentDateTime"/> is used.</summary>
public sealed record WorldClock
{
    public string currentDateTime { get; init; } = "";
    public string utcOffset { get; init; } = "";
    public string dayOfTheWeek { get; init; } = "";
    public string timeZoneName { get; init; } = "";
    public long currentFileTime { get; init; }
    public string ordinalDate { get; init; } = "";
    public string serviceResponse { get; init; } = "";
}

/// <summary>Where the shared world-clock fetch stands in this run.</summary>
public enum WorldClockState { NotInitialized, Initializing, Initialized, FailedToInitialize }

/// <summary>
/// Fetches the current time from the world-clock service once per run and shares it between every calendar.
/// The failed attempts are counted for the whole run, so once the retries are spent every later fetch fails at
/// once instead of asking an unreachable service again on each scene.
/// </summary>
public static class WorldClockBuilder
{
    /// <summary>
    /// The times a calendar counts from. A clock outside them (a world-clock answer of 9999-12-31T23:59) is refused
    /// like an answer in another format: near the largest date the calendar could not count on by a single day.
    /// </summary>
    public static readonly DateTime EarliestDate = new(1970, 1, 1), LatestDate = new(9000, 1, 1);

    public static string errorMessage { get => S.errorMessage; set => S.errorMessage = value; }
    /// <summary>Failed attempts so far in this run; never reset.</summary>
    public static int connectrionRetries { get => S.connectrionRetries; set => S.connectrionRetries = value; }
    public static WorldClock? instance { get => S.instance; set => S.instance = value; }
    public static DateTime worldClockDate { get => S.worldClockDate; set => S.worldClockDate = value; }
    public static WorldClockState currentState { get => S.currentState; set => S.currentState = value; }
    /// <summary>The running fetch, so a calendar that finds it dead (its scene closed mid-fetch) can start another.</summary>
    internal static Coroutine? fetch { get => S.fetch; set => S.fetch = value; }
    /// <summary>The frame whose time was last added to <see cref="worldClockDate"/>: several calendars tick it only once a frame.</summary>
    internal static int tickedFrame { get => S.tickedFrame; set => S.tickedFrame = value; }

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public string errorMessage = "";
        public int connectrionRetries;
        public WorldClock? instance;
        public DateTime worldClockDate;
        public WorldClockState currentState;
        public Coroutine? fetch;
        public int tickedFrame = -1;
    }

    /// <summary>
    /// Asks <paramref name="url"/> up to <paramref name="maxRetries"/> times in a row. A refused or timed-out request,
    /// an answer over the size cap, and an answer that is not the expected JSON are all failed attempts.
    /// </summary>
    public static IEnumerator InitializeWorldClock(string url, int maxRetries, string fmt, TimeSpan timeout, long maxBytes)
    {
        currentState = WorldClockState.Initializing;
        WorldClock? clock = null;
        DateTime date = default;
        while (connectrionRetries < maxRetries)
        {
            var request = Web.Download(url, maxBytes, timeout);
            yield return request;
            string? error = request.error ?? Parse(request.text ?? "", fmt, out clock, out date);
            if (error == null) break;
            clock = null;
            connectrionRetries++;
            errorMessage = error;
            Log.Warning($"Error Loading World Clock. Retrying connection {connectrionRetries} ({error})");
        }
        if (clock != null)
        {
            instance = clock;
            // the service gives minutes only; the device's seconds fill the rest
            worldClockDate = date.AddSeconds(DeviceClock.Now.Second);
            var d = worldClockDate;
            Log.Info("World Clock Time: " + string.Format(CultureInfo.InvariantCulture, "{0:D4}/{1:D2}/{2:D2} {3:D2}:{4:D2}:{5:D2}", d.Year, d.Month, d.Day, d.Hour, d.Minute, d.Second));
            currentState = WorldClockState.Initialized;
        }
        else
        {
            Log.Error("Error Loading World Clock:" + errorMessage);
            currentState = WorldClockState.FailedToInitialize;
        }
    }

    /// <summary>Reads the service's JSON; gives the reason when it is not usable, else null.</summary>
    public static string? Parse(string text, string fmt, out WorldClock? clock, out DateTime date)
    {
        clock = null;
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return "the world clock answered nothing";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the world clock's answer is not a JSON object";
            string Str(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            var current = Str("currentDateTime");
            if (current.Length == 0) return "the world clock's answer has no currentDateTime";
            if (!DateTime.TryParseExact(current, fmt, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
                return $"the world clock's time '{current}' is not in the format {fmt}";
            if (date < EarliestDate || date >= LatestDate)
            {
                var parsed = date;
                date = default;
                return $"the world clock's time '{current}' ({parsed.Year}) is not a time the calendar can count from ({EarliestDate.Year} … {LatestDate.Year - 1})";
            }
            long fileTime = root.TryGetProperty("currentFileTime", out var ft) && ft.ValueKind == JsonValueKind.Number && ft.TryGetInt64(out var n) ? n : 0;
            clock = new WorldClock
            {
                currentDateTime = current, utcOffset = Str("utcOffset"), dayOfTheWeek = Str("dayOfTheWeek"), timeZoneName = Str("timeZoneName"),
                currentFileTime = fileTime, ordinalDate = Str("ordinalDate"), serviceResponse = Str("serviceResponse"),
            };
            return null;
        }
        catch (JsonException e)
        {
            return $"the world clock's answer is not JSON ({e.Message})";
        }
        catch (FormatException e)
        {
            return $"the world clock format '{fmt}' cannot be used ({e.Message})";
        }
    }
}

/// <summary>
/// The clock of a calendar: the world-clock service's time (so moving the device clock does not speed the
/// calendar up) or the device's, ticking on with the unscaled frame time and re-read when the app resumes.
/// </summary>
public abstract class DailyRewardsCore<T> : Behaviour where T : DailyRewardsCore<T>
{
    public const string DefaultFormat = "yyyy-MM-dd'T'HH:mmzzz";

    public int instanceId;
    public bool isSingleton = true;
    public string worldClockUrl = "";
    public string worldClockFMT = DefaultFormat;
    public bool useWorldClockApi = true;
    public WorldClock? worldClock;
    public string errorMessage = "";
    public bool isErrorConnect;
    public DateTime now;
    public int maxRetries = 3;
    /// <summary>How long one attempt may take, and how large the answer may be.</summary>
    public TimeSpan worldClockTimeout = TimeSpan.FromSeconds(5);
    public long worldClockMaxBytes = 16 * 1024;
    /// <summary>Raised once the clock is known, or has failed (error flag, message).</summary>
    public event Action<bool, string>? onInitialize;
    public bool isInitialized;

    private static List<T> alive => S.alive;

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public readonly List<T> alive = new();
    }

    protected override void Awake()
    {
        alive.RemoveAll(c => !c.IsAlive);
        if (isSingleton && alive.Count > 0)
        {
            Log.Warning($"{typeof(T).Name}: one is running already; the new one on '{gameObject.name}' goes");
            Destroy(gameObject);
            return;
        }
        alive.Add((T)this);
    }

    protected override void OnEnable() => AppLifecycle.PauseChanged += OnPauseChanged;
    protected override void OnDisable() => AppLifecycle.PauseChanged -= OnPauseChanged;
    protected override void OnDestroy() { AppLifecycle.PauseChanged -= OnPauseChanged; alive.Remove((T)this); }

    /// <summary>Finds the current time: the device's, or the shared world clock's (fetching it first if no calendar has).</summary>
    protected IEnumerator InitializeDate()
    {
        if (!useWorldClockApi)
        {
            now = DeviceClock.Now;
            isInitialized = true;
            yield break;
        }
        while (true)
        {
            switch (WorldClockBuilder.currentState)
            {
                case WorldClockState.NotInitialized:
                    WorldClockBuilder.fetch = StartCoroutine(WorldClockBuilder.InitializeWorldClock(worldClockUrl, maxRetries, worldClockFMT, worldClockTimeout, worldClockMaxBytes));
                    yield return WorldClockBuilder.fetch;
                    break;
                case WorldClockState.Initializing:
                    // the calendar that started the fetch went with its scene: start over
                    if (WorldClockBuilder.fetch is { isDone: true }) WorldClockBuilder.currentState = WorldClockState.NotInitialized;
                    else yield return null;
                    break;
                case WorldClockState.Initialized:
                    worldClock = WorldClockBuilder.instance;
                    now = WorldClockBuilder.worldClockDate;
                    isInitialized = true;
                    yield break;
                default:
                    isErrorConnect = true;
                    errorMessage = WorldClockBuilder.errorMessage;
                    yield break;
            }
        }
    }

    protected void RaiseInitialize(bool error, string message) => onInitialize?.Invoke(error, message);

    /// <summary>Moves the clock on by the frame's unscaled time (the panel calls it every frame).</summary>
    public void TickTime()
    {
        if (!isInitialized) return;
        now = Later(now, Time.unscaledDeltaTime);
        if (useWorldClockApi && WorldClockBuilder.tickedFrame != Time.frameCount)
        {
            WorldClockBuilder.tickedFrame = Time.frameCount;
            WorldClockBuilder.worldClockDate = Later(WorldClockBuilder.worldClockDate, Time.unscaledDeltaTime);
        }
    }

    /// <summary>A time moved on by some seconds, stopping at the largest date (a device clock set there) instead of throwing every frame.</summary>
    public static DateTime Later(DateTime t, double seconds) =>
        (DateTime.MaxValue - t).TotalSeconds > seconds ? t.AddSeconds(seconds) : DateTime.MaxValue;

    /// <summary>A span as hours:minutes:seconds, the seconds rounded up so the last second reads 00:00:01, not 00:00:00.</summary>
    public static string GetFormattedTime(TimeSpan span)
    {
        long total = (long)Math.Ceiling(Math.Max(0, span.TotalSeconds) - 1e-6);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", total / 3600, total / 60 % 60, total % 60);
    }

    private void OnPauseChanged(bool paused)
    {
        if (!isInitialized) return;
        if (!paused) now = useWorldClockApi ? WorldClockBuilder.worldClockDate : DeviceClock.Now;
        OnPauseOrResume();
    }

    /// <summary>What the calendar redoes when the app is paused or resumed.</summary>
    protected abstract void OnPauseOrResume();
}
