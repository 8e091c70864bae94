namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Services;
using SkyRamp.Engine.Video;

/// <summary>
/// What the promotion handlers ask of the world: downloads, the data folder, reachability, the game's own
/// identifier and the store. One place, so the handlers stay plain lists of steps and tests can see the wiring.
/// </summary>
public static class PromotionServices
{
    private static readonly List<WebDownload> downloads = new();
    private static readonly List<Task<string?>> checks = new();

    public static WebDownload Download(string url, long maxBytes, float timeoutSeconds)
    {
        var d = Web.Download(url, maxBytes, Web.Bounded(timeoutSeconds));
        downloads.RemoveAll(x => x.isDone);
        downloads.Add(d);
        return d;
    }

    /// <summary>Null when the file is a playable video, else why not (checked on a worker).</summary>
    public static Task<string?> CheckVideo(string path)
    {
        var t = VideoProbe.CheckAsync(path);
        checks.RemoveAll(x => x.IsCompleted);
        checks.Add(t);
        return t;
    }

    /// <summary>
    /// Whether this run plays videos at all (a window does; the headless host does not). A run that plays none
    /// fetches none: a clip is only trusted once ffprobe has read it, and a run that shows nothing need not start one.
    /// </summary>
    public static bool PlaysVideos => VideoPlayer.decoding;

    /// <summary>Whether a promotion download or video check is still running (tests wait for the cache to settle).</summary>
    internal static bool Busy => downloads.Exists(d => !d.isDone) || checks.Exists(t => !t.IsCompleted);
    public static string DataPath => DataDir.Path;
    public static bool IsOnline => Device.IsOnline;
    public static string AppIdentifier => Device.Current.AppIdentifier;
    public static void OpenURL(string url) => Device.OpenUrl(url);

    /// <summary>The store's app-details page of <paramref name="id"/> (escaped, so "&amp;", spaces or "/" stay inside the value).</summary>
    public static string StorePage(string? id) => Platform.StoreDetailsUrl + Uri.EscapeDataString(id ?? "");

    /// <summary>The maker's account page in the store.</summary>
    public static string AccountPage => Platform.DeveloperPageUrl;
}
