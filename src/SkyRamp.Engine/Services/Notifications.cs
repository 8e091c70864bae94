using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>A notification channel: id, title, description, importance, flags, lock-screen visibility, vibration pattern.</summary>
public sealed record NotificationChannel(
    string Id, string Title, string Description, int Importance,
    bool CanBypassDnd, bool CanShowBadge, bool EnableLights, bool EnableVibration,
    int LockScreenVisibility, long[]? VibrationPattern);

/// <summary>A scheduled local notification; times are the device's local time with its offset.</summary>
public sealed record ScheduledNotification(
    int Id, string Channel, string Title, string Text, string SmallIcon, string LargeIcon,
    DateTimeOffset FireTime, DateTimeOffset ScheduledAt, bool Shown = false);

/// <summary>The device's local-notification facility.</summary>
public interface INotificationScheduler
{
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules a notification on a registered channel; returns its id.</summary>
    int Schedule(string channel, string title, string text, string smallIcon, string largeIcon, DateTimeOffset fireTime);
    IReadOnlyList<NotificationChannel> Channels { get; }
    IReadOnlyList<ScheduledNotification> Notifications { get; }
}

/// <summary>Keeps channels and notifications in memory (tests and runs without a data folder).</summary>
public class MemoryNotificationScheduler : INotificationScheduler
{
    protected readonly List<NotificationChannel> channels = new();
    protected readonly List<ScheduledNotification> notifications = new();
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.Now;

    public IReadOnlyList<NotificationChannel> Channels => channels;
    public IReadOnlyList<ScheduledNotification> Notifications => notifications;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrEmpty(channel.Id)) throw new ArgumentException("a channel needs an id", nameof(channel));
        int i = channels.FindIndex(c => c.Id == channel.Id);
        if (i >= 0) channels[i] = channel; else channels.Add(channel);
        Changed();
    }

    public int Schedule(string channel, string title, string text, string smallIcon, string largeIcon, DateTimeOffset fireTime)
    {
        if (!channels.Exists(c => c.Id == channel)) throw new InvalidOperationException($"notification channel '{channel}' is not registered");
        int id = notifications.Count == 0 ? 1 : notifications.Max(n => n.Id) + 1;
        notifications.Add(new ScheduledNotification(id, channel, title ?? "", text ?? "", smallIcon ?? "", largeIcon ?? "", fireTime, Clock()));
        Changed();
        return id;
    }

    /// <summary>
    /// Shows the notifications whose time has come and that were not shown yet, through <paramref name="show"/>
    /// (false: no service took it, it stays pending). Returns how many were shown.
    /// </summary>
    public int DeliverDue(Func<ScheduledNotification, bool> show)
    {
        var now = Clock();
        int shown = 0;
        for (int i = 0; i < notifications.Count; i++)
        {
            var n = notifications[i];
            if (n.Shown || n.FireTime > now) continue;
            if (!show(n)) continue;
            notifications[i] = n with { Shown = true };
            shown++;
        }
        if (shown > 0) Changed();
        return shown;
    }

    protected virtual void Changed() { }
}

/// <summary>
/// Records channels and notifications in a JSON file ("notifications.json" in the data folder), rewritten whole
/// after every change (through a temporary file, so a crash leaves the old or the new copy). A file that cannot
/// be read (broken, too large, or no regular file: a FIFO, a link) is moved aside as
/// "notifications.json.corrupt-&lt;time&gt;", the fault is logged and the list starts empty.
/// </summary>
public sealed class FileNotificationScheduler : MemoryNotificationScheduler
{
    public const string FileName = "notifications.json";
    /// <summary>A list this game writes stays far below this; anything larger is not ours.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    public string Path { get; }

    internal sealed class Document
    {
        public List<NotificationChannel> channels { get; set; } = new();
        public List<ScheduledNotification> notifications { get; set; } = new();
    }

    public FileNotificationScheduler(string path)
    {
        Path = path;
        if (SafeFile.Kind(path, followLinks: false) == "missing") return;
        try
        {
            var text = SafeFile.ReadText(path, MaxFileBytes, out var fault) ?? throw new IOException(fault ?? "it went while it was read");
            var doc = JsonSerializer.Deserialize(text, NotificationsJson.Default.Document) ?? throw new JsonException("empty document");
            if (doc.channels == null || doc.notifications == null) throw new JsonException("a list is null");
            if (doc.channels.Any(c => c == null || string.IsNullOrEmpty(c.Id)) || doc.notifications.Any(n => n == null || n.Channel == null))
                throw new JsonException("a channel without id or a notification without channel");
            channels.AddRange(doc.channels);
            notifications.AddRange(doc.notifications);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var stamp = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
            var aside = stamp;
            for (int n = 1; File.Exists(aside); n++) aside = $"{stamp}-{n}";
            try { File.Move(path, aside, overwrite: false); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Error($"notifications: '{path}' could not be read ({e.Message}); moved aside to {aside}, starting empty");
        }
    }

    protected override void Changed()
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            SafeFile.WriteAtomic(Path, JsonSerializer.SerializeToUtf8Bytes(new Document { channels = channels, notifications = notifications }, NotificationsJson.Default.Document));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce("notifications-write:" + Path, $"notifications: '{Path}' cannot be written ({e.Message}); they last only for this run");
        }
    }
}

/// <summary>The local-notification facility of the device; the host installs the file-backed one.</summary>
public static class Notifications
{
    public static INotificationScheduler Scheduler { get => EngineServices.Current.notifications; set => EngineServices.Current.notifications = value; }

    /// <summary>
    /// Shows a notification through the desktop's notification service ("notify-send", started with an argument
    /// list) when one is installed; false when there is none or it failed.
    /// </summary>
    public static bool ShowOnDesktop(ScheduledNotification n)
    {
        var tool = FindOnPath("notify-send");
        if (tool == null) return false;
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(n.Title);
            psi.ArgumentList.Add(n.Text);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"notifications: the desktop service could not show '{n.Title}': {e.Message}");
            return false;
        }
    }

    private static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = System.IO.Path.Combine(dir, tool);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>The notification list's JSON shape, generated at build time (no reflection at run time).</summary>
// a null where the records hold none (a list, an id, a title) is a broken file, refused while reading
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(FileNotificationScheduler.Document))]
internal sealed partial class NotificationsJson : JsonSerializerContext;
