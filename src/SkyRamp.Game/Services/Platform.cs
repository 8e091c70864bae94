namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;

/// <summary>
/// The device the game runs on, as every screen sees it: reachability, addresses and the store page, quitting,
/// the screen, the toast, vibration, the audio listener and the language. One place, so the
/// wiring to the engine's services is visible at a glance and a test replaces the engine's device, not this.
/// </summary>
public static class Platform
{
    /// <summary>The store's in-app address of a game; the desktop device turns it into the web page (<see cref="MarketToWeb"/>).</summary>
    private const string MarketPrefix = "market://details?id=";

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public MenuLinks? links;
    }

    // ------------------------------------------------------------ addresses
    public static string AppIdentifier => Device.Current.AppIdentifier;
    public static string PrivacyPolicyUrl => Links.privacyPolicy;
    public static string DeveloperPageUrl => Links.developerPage;
    /// <summary>The store's app-details web address; the app identifier follows it.</summary>
    public static string StoreDetailsUrl => Links.storeDetails;
    /// <summary>This game's page in the store.</summary>
    public static string OwnStorePage => MarketPrefix + AppIdentifier;
    /// <summary>This game's page on the store's web site.</summary>
    public static string OwnStoreWebPage => StoreDetailsUrl + AppIdentifier;

    private static MenuLinks? links { get => S.links; set => S.links = value; }
    /// <summary>The addresses from the build settings' "links" section (the catalogue's; tests may set their own).</summary>
    public static MenuLinks Links { get => links ?? Catalogue.Current.Settings.links; set => links = value; }

    /// <summary>The store's web page for a "market://details?id=…" address (the desktop has no store app); null for any other.</summary>
    public static string? MarketToWeb(string url)
    {
        if (!url.StartsWith(MarketPrefix, StringComparison.Ordinal) || url.Length == MarketPrefix.Length) return null;
        return StoreDetailsUrl + Uri.EscapeDataString(url[MarketPrefix.Length..]);
    }

    // ------------------------------------------------------------ device
    public static bool IsOnline => Device.IsOnline;
    public static void OpenURL(string url) => Device.OpenUrl(url);
    public static void Quit() { Log.Info("Menu: quit"); Device.Current.Quit(); }
    public static void KeepScreenOn() => Device.Current.KeepScreenOn = true;
    /// <summary>A crash's jolt: the device vibrates where it can, and a pad with motors rumbles hard for a moment.</summary>
    public static void Vibrate()
    {
        Device.Current.Vibrate();
        SkyRamp.Engine.Input.Input.Rumble(CrashRumble.low, CrashRumble.high, CrashRumble.seconds);
    }

    public static readonly (float low, float high, float seconds) CrashRumble = (1f, 0.8f, 0.45f);

    /// <summary>
    /// A landing's thump on a pad with motors: harder the faster the car came down (<paramref name="fallSpeed"/> m/s),
    /// a light touch-down barely felt.
    /// </summary>
    public static void LandingRumble(float fallSpeed)
    {
        float k = Math.Clamp(fallSpeed / 12f, 0.15f, 0.9f);
        SkyRamp.Engine.Input.Input.Rumble(k, k * 0.4f, 0.12f + 0.15f * k);
    }
    public static void Toast(string message) => SkyRamp.Engine.UI.Toast.Show(message);

    /// <summary>The system toast of a network action tried without a connection, in its exact wording.</summary>
    public const string NoInternet = "No Internet Connection";

    /// <summary>Whether a network action may go ahead; without a connection it shows <see cref="NoInternet"/> and says no.</summary>
    public static bool OnlineOrToast()
    {
        if (IsOnline) return true;
        Toast(NoInternet);
        return false;
    }

    // ------------------------------------------------------------ audio listener
    public static void SetListenerVolume(float v) => AudioListener.volume = v;
    public static void SetListenerPaused(bool paused) => AudioListener.pause = paused;

    // ------------------------------------------------------------ localisation
    public static string Language => Localization.CurrentLanguage;
    public static void SetLanguage(string name) => Localization.SetLanguage(name);
}
