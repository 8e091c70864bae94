using SkyRamp.Engine;
using SkyRamp.Game.Ads;

namespace SkyRamp.Game.Frontend;

/// <summary>
/// Everything the menu screens ask of the world outside their own scene objects: links, reachability,
/// quitting, the toast, the audio listener and mixer, the quality level, the vehicle kit's settings, the
/// loaders and the ad manager. Kept in one place so each screen stays a plain list of operations and the
/// wiring to the engine's services is visible at a glance.
/// </summary>
public static class MenuPlatform
{
    // ------------------------------------------------------------ build settings the menus use
    public static string AppIdentifier => Device.Current.AppIdentifier;
    public static string PrivacyPolicyUrl => Links.privacyPolicy;
    public static string DeveloperPageUrl => Links.developerPage;
    /// <summary>The store's app-details web address; the app identifier follows it.</summary>
    public static string StoreDetailsUrl => Links.storeDetails;
    public static string OwnStorePage => "market://details?id=" + AppIdentifier;

    private static MenuLinks? links;
    /// <summary>The addresses from the build settings' "links" section (read once; tests may set their own).</summary>
    public static MenuLinks Links { get => links ??= MenuLinks.Load(MenuLinks.DefaultPath); set => links = value; }

    /// <summary>The store's web page for a "market://details?id=…" address (the desktop has no store app); null for any other.</summary>
    public static string? MarketToWeb(string url)
    {
        const string prefix = "market://details?id=";
        if (!url.StartsWith(prefix, StringComparison.Ordinal) || url.Length == prefix.Length) return null;
        return StoreDetailsUrl + Uri.EscapeDataString(url[prefix.Length..]);
    }

    static MenuPlatform() => Engine.Engine.OnReset(Reset);

    public static void Reset() { rebinds = 0; freeCashRequests = 0; links = null; }

    public static void OpenURL(string url) => Device.OpenUrl(url);
    public static bool IsOnline => Device.IsOnline;
    public static void Quit() { Log.Info("Menu: quit"); Device.Current.Quit(); }
    public static void KeepScreenOn() => Device.Current.KeepScreenOn = true;
    public static void Toast(string message) => Engine.Toast.Show(message);

    // ------------------------------------------------------------ audio listener
    public static void UnpauseAudio() => AudioListener.pause = false;
    public static void SetListenerVolume(float v) => AudioListener.volume = v;

    // ------------------------------------------------------------ audio mixer (decibels)
    public static void SetMixer(string parameter, float db) => SoundBank.Mixer.SetFloat(parameter, db);
    public static float? GetMixer(string parameter) => SoundBank.Mixer.GetFloat(parameter, out var v) ? v : null;

    // ------------------------------------------------------------ graphics
    public static int QualityLevel => QualitySettings.GetQualityLevel();
    public static bool ShadowsOn => QualitySettings.shadows == ShadowQuality.All;
    public static void SetQualityLevel(int level) => QualitySettings.SetQualityLevel(level);
    public static void SetShadows(bool on) => QualitySettings.shadows = on ? ShadowQuality.All : ShadowQuality.Disable;

    // ------------------------------------------------------------ vehicle kit
    /// <summary>The stored input numbers: 0 tilt, 1 steering wheel, 2 touch buttons.</summary>
    public static int ControllerType => VehicleKitSettings.controllerType switch
    {
        VehicleControllerType.Tilt => 0,
        VehicleControllerType.SteeringWheel => 1,
        _ => 2,
    };

    public static void SetControllerType(int type) => VehicleKitSettings.SetControllerType(type switch
    {
        0 => VehicleControllerType.Tilt,
        1 => VehicleControllerType.SteeringWheel,
        _ => VehicleControllerType.TouchButtons,
    });

    private static int rebinds;
    public static int Rebinds => rebinds;

    /// <summary>Re-binds the kit's on-screen buttons; they read the layout from "ControlLeftRight".</summary>
    public static void RebindKitButtons(Behaviour? kitButtons)
    {
        rebinds++;
        var buttons = kitButtons as VehicleMobileButtons ?? VehicleMobileButtons.active;
        buttons?.Rebind(State.Keys.ControlLeftRight);
    }

    // ------------------------------------------------------------ localisation
    public static string Language => Localization.CurrentLanguage;
    public static void SetLanguage(string name) => Localization.SetLanguage(name);

    // ------------------------------------------------------------ loaders and ads
    private static int freeCashRequests;
    public static int FreeCashRequests => freeCashRequests;
    public static void FreeCash() { freeCashRequests++; AdsLoader.instance.FreeCash(); }
    public static void MainMenuAds() => AdsLoader.instance.MainMenu_Ads();

    /// <summary>The self-activating loader of the open scene.</summary>
    public static void LoadSimple(string scene) => LoadingSimple.Load(scene);

    /// <summary>The loading window that waits for the player's tap.</summary>
    public static void LoadWithWindow(string scene, string leaving) => LoadingManager.Load(scene, leaving);
}
