using SkyRamp.Engine;

namespace SkyRamp.Game.Services;

/// <summary>
/// What the promotion handlers ask of the world: downloads, the data folder, reachability, the game's own
/// identifier and the store. One place, so the handlers stay plain lists of steps and tests can see the wiring.
/// </summary>
public static class PromotionServices
{
    public static WebDownload Download(string url, long maxBytes) => Web.Download(url, maxBytes);
    public static string DataPath => DataDir.Path;
    public static bool IsOnline => Device.IsOnline;
    public static string AppIdentifier => Device.Current.AppIdentifier;
    public static void OpenURL(string url) => Device.OpenUrl(url);

    /// <summary>The store's app-details page of <paramref name="id"/> (escaped, so "&amp;", spaces or "/" stay inside the value).</summary>
    public static string StorePage(string? id) => Platform.StoreDetailsUrl + Uri.EscapeDataString(id ?? "");

    /// <summary>The maker's account page in the store.</summary>
    public static string AccountPage => Platform.DeveloperPageUrl;
}
