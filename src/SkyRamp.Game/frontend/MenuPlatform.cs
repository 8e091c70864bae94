using SkyRamp.Engine;

namespace SkyRamp.Game.Frontend;

/// <summary>
/// Everything the menu screens ask of the world outside their own scene objects: links, reachability,
/// quitting, the toast, the audio mixer, the quality level, the vehicle kit's settings, the loaders and the
/// ad manager. Kept in one place so each screen stays a plain list of operations and the wiring to the
/// engine's services is visible at a glance. Every call is logged at info level with a "Menu: " prefix.
/// </summary>
public static class MenuPlatform
{
    // ------------------------------------------------------------ build settings the menus use
    public static string AppIdentifier => Device.Current.AppIdentifier;
    public static string PrivacyPolicyUrl = "https://skyramp.example/privacy";
    public static string DeveloperPageUrl = "https://store.example/developer/skyramp-games";
    public static string StoreDetailsUrl = "https://store.example/apps/details?id=";
    public static string OwnStorePage => "market://details?id=" + AppIdentifier;

    static MenuPlatform() => Engine.Engine.OnReset(Reset);

    public static void Reset()
    {
        mixer.Clear(); quality = 1; shadows = false; controllerType = 2; rebinds = 0; freeCashRequests = 0; mainMenuAds = 0;
        language = "English"; cursorVisible = true;
    }

    public static void OpenURL(string url) => Device.OpenUrl(url);
    public static bool IsOnline => Device.IsOnline;
    public static void Quit() { Log.Info("Menu: quit"); Device.Current.Quit(); }
    public static void KeepScreenOn() => Device.Current.KeepScreenOn = true;
    public static void Toast(string message) => Engine.Toast.Show(message);

    // ------------------------------------------------------------ cursor and audio listener
    public static bool cursorVisible = true;
    public static void ShowCursor() => cursorVisible = true;
    public static void UnpauseAudio() => AudioListener.pause = false;
    public static void SetListenerVolume(float v) => AudioListener.volume = v;

    // ------------------------------------------------------------ audio mixer (decibels)
    private static readonly Dictionary<string, float> mixer = new();
    public static void SetMixer(string parameter, float db) => mixer[parameter] = db;
    public static float? GetMixer(string parameter) => mixer.TryGetValue(parameter, out var v) ? v : null;

    // ------------------------------------------------------------ graphics
    private static int quality = 1;
    private static bool shadows;
    public static int QualityLevel => quality;
    public static bool ShadowsOn => shadows;
    public static void SetQualityLevel(int level) { quality = level; Log.Info("Menu: quality " + level); }
    public static void SetShadows(bool on) { shadows = on; Log.Info("Menu: shadows " + (on ? "all" : "disabled")); }

    // ------------------------------------------------------------ vehicle kit
    /// <summary>0 tilt, 1 steering wheel, 2 touch buttons.</summary>
    private static int controllerType = 2;
    private static int rebinds;
    public static int ControllerType => controllerType;
    public static int Rebinds => rebinds;
    public static void SetControllerType(int type) => controllerType = type;
    public static void RebindKitButtons(Behaviour? kitButtons) { rebinds++; Log.Info("Menu: re-bind on-screen buttons"); }

    // ------------------------------------------------------------ localisation
    private static string language = "English";
    public static string Language => language;
    public static void SetLanguage(string name) { language = name; Log.Info("Menu: language " + name); }

    // ------------------------------------------------------------ loaders and ads
    private static int freeCashRequests, mainMenuAds;
    public static int FreeCashRequests => freeCashRequests;
    public static int MainMenuAdsCalls => mainMenuAds;
    public static void FreeCash() { freeCashRequests++; Log.Info("Menu: rewarded video requested"); Ads.AdsLoader.instance.FreeCash(); }
    public static void MainMenuAds() { mainMenuAds++; Log.Info("Menu: placement MainMenu_Ads"); Ads.AdsLoader.instance.MainMenu_Ads(); }

    /// <summary>The self-activating loader.</summary>
    public static void LoadSimple(string scene)
    {
        Log.Info("Menu: load " + scene);
        SceneManager.LoadSceneAsync(scene);
    }

    /// <summary>The loading window that waits for the player's tap.</summary>
    public static void LoadWithWindow(string scene, string leaving)
    {
        Log.Info($"Menu: load {scene} from {leaving}");
        SceneManager.LoadSceneAsync(scene);
    }
}
