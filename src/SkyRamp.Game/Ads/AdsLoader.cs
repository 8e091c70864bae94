using System.Text;

namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// The one ad manager of the run: it survives scene loads, starts the ad services, shows one ad kind on one
/// network on request, runs the banners, decides per placement which network is asked first (placement sequences),
/// takes rewarded-video requests and reports analytics events. Screens reach it through <see cref="instance"/>.
/// Every show operation does nothing unless the game runs on a phone, or the build's ad sandbox makes the desktop
/// count as one. Network failures are caught here and written to the console; they never reach the caller.
/// </summary>
[ExecutionOrder(-1000)]
public sealed partial class AdsLoader : Behaviour, IAdFront
{
    public Analyticals? Analyticals;
    /// <summary>The seven notification texts (settings).</summary>
    public string[] NotificationStrings = new string[7];
    /// <summary>Debug mode: <see cref="Log"/> writes to the on-screen debug panel.</summary>
    public bool DebugPackage;
    public bool SendNotifications;

    private static AdsLoader? current;

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public Func<int, AdsLoader, IAdNetwork>? NetworkFactory;
    }

    /// <summary>
    /// The ad manager. Reading it when none is alive (a scene opened directly, without the start scene) creates the
    /// ads object, so screens can always call it.
    /// </summary>
    public static AdsLoader instance
    {
        get
        {
            if (current != null && current.IsAlive) return current;
            return AdsSetup.Create();
        }
    }

    /// <summary>The ad manager if one is alive, without creating one.</summary>
    public static AdsLoader? Existing => current != null && current.IsAlive ? current : null;

    /// <summary>Builds the adapter for a network code; null uses the build settings (sandbox or none). Tests set fakes.</summary>
    public static Func<int, AdsLoader, IAdNetwork>? NetworkFactory { get => S.NetworkFactory; set => S.NetworkFactory = value; }

    /// <summary>The four adapters by network code (0 AdMob, 1 AppLovin, 2 Tessel Ads, 3 ironSource).</summary>
    public IAdNetwork[] networks = [];

    private bool startedUp;

    internal static void Claim(AdsLoader loader) => Instances.Claim(ref current, loader, static () => current = null);

    protected override void Awake()
    {
        if (current != null && current.IsAlive && current != this)
        {
            Destroy(gameObject);
            DontDestroyOnLoad(gameObject);
            return;
        }
        Claim(this);
        DontDestroyOnLoad(gameObject);
        CreateNetworks();
    }

    protected override void Start() => StartUp();

    protected override void OnDestroy()
    {
        Instances.Release(ref current, this);
    }

    /// <summary>The start-up before the first frame; run early when a screen calls before that frame.</summary>
    private void StartUp()
    {
        if (startedUp || !IsAlive) return;
        startedUp = true;
        if (networks.Length == 0) CreateNetworks();
        Device.Current.KeepScreenOn = true;
        ParseSequences();
        Analytics.InitAppEvents(OnInitComplete, OnHideTessel);
        foreach (var n in networks)
        {
            try { n.Initialise(); }
            catch (Exception e) when (!Debugger.RethrowAll) { SkyRamp.Engine.Core.Log.Error($"{n.Name} could not start: {e.Message}"); }
        }
    }

    protected override void Update() => AdsServices.Poll();

    private void EnsureStarted()
    {
        if (!startedUp) StartUp();
    }

    private void CreateNetworks()
    {
        if (networks.Length == 4) return;
        var settings = AdsSettings.Current;
        networks = new IAdNetwork[4];
        for (int code = 0; code < 4; code++)
        {
            networks[code] = NetworkFactory?.Invoke(code, this)
                ?? (settings.sandbox
                    ? new SandboxAdNetwork(code, settings.Network(AdNetworkCode.Names[code]), settings.native, Log)
                    : new AbsentAdNetwork(AdNetworkCode.Names[code]));
        }
    }

    // ------------------------------------------------------------------ platform and debug log

    /// <summary>Whether ads can be shown: on an Android or iOS device, or on the desktop with the ad sandbox on.</summary>
    public static bool RunsOnDevice()
    {
        var p = Device.Current.Platform;
        return p is "Android" or "iOS" or "IPhonePlayer" || AdsSettings.Current.sandbox;
    }

    /// <summary>Writes a line to the on-screen debug panel while <see cref="DebugPackage"/> is set.</summary>
    public void Log(string lg)
    {
        if (!DebugPackage) return;
        var panel = TestCalling.instance;
        if (panel?.DebugText == null) return;
        panel.DebugText.text += "\n" + lg;
    }

    public void OnInitComplete()
    {
        Log("Success - Check log for details");
        Log("Success Response: OnInitComplete Called\n");
        Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'",
            Analytics.AppEventsLoggedIn ? "True" : "False", Analytics.AppEventsInitialised ? "True" : "False"));
    }

    public void OnHideTessel(bool isGameShown)
    {
        Log("Success - Check log for details");
        Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Success Response: OnHideTessel Called {0}\n", isGameShown ? "True" : "False"));
        Log("Is game shown: " + (isGameShown ? "True" : "False"));
    }

    // ------------------------------------------------------------------ show operations

    private IAdNetwork Net(int code) => networks[code];
    private IBannerNetwork? AdMobBanner => networks.Length > 0 ? networks[AdNetworkCode.AdMob] as IBannerNetwork : null;
    private IBannerNetwork? AppLovinBanner => networks.Length > 1 ? networks[AdNetworkCode.AppLovin] as IBannerNetwork : null;

    /// <summary>Runs a network call on a device, catching whatever the network throws.</summary>
    private void OnDevice(string what, Action call)
    {
        if (!RunsOnDevice()) return;
        EnsureStarted();
        try { call(); }
        catch (Exception e) when (!Debugger.RethrowAll) { SkyRamp.Engine.Core.Log.Error($"{what}: {e.GetType().Name}: {e.Message}"); }
    }

    private static bool BannersAllowed() => RemoteSettings.GetInt(RemoteKeys.AdsAmount, 0) != 0;

    public void ShowTessel_VideoAd() => OnDevice(nameof(ShowTessel_VideoAd), () => Net(AdNetworkCode.TesselAds).ShowInterstitial());
    public void ShowTessel_RewardedVideo() => OnDevice(nameof(ShowTessel_RewardedVideo), () => Net(AdNetworkCode.TesselAds).ShowRewarded());

    public void ShowAdmob_Onnly() => OnDevice(nameof(ShowAdmob_Onnly), () =>
    {
        if (!Net(AdNetworkCode.AdMob).ShowInterstitial()) SkyRamp.Engine.Core.Log.Info("Ad not available");
    });

    public void ShowAdmob_Rewarded() => OnDevice(nameof(ShowAdmob_Rewarded), () => Net(AdNetworkCode.AdMob).ShowRewarded());

    /// <summary>The AppLovin banner, horizontally centred at the bottom (the SDK's codes −10000 and −50000).</summary>
    public void ShowApplovinBannerAd() => OnDevice(nameof(ShowApplovinBannerAd), () =>
    {
        if (!BannersAllowed()) return;
        AppLovinBanner?.ShowBanner(BannerPosition.Bottom);
    });

    public void ShowApplovinInterstitialAd() => OnDevice(nameof(ShowApplovinInterstitialAd), () => Net(AdNetworkCode.AppLovin).ShowInterstitial());
    public void ShowApplovinRewarded() => OnDevice(nameof(ShowApplovinRewarded), () => Net(AdNetworkCode.AppLovin).ShowRewarded());
    public void ShowIronSourceRewarded() => OnDevice(nameof(ShowIronSourceRewarded), () => Net(AdNetworkCode.IronSource).ShowRewarded());
    public void ShowIronSourceInterstitial() => OnDevice(nameof(ShowIronSourceInterstitial), () => Net(AdNetworkCode.IronSource).ShowInterstitial());

    private void ShowBanner(BannerPosition at) => OnDevice("ShowBanner_" + at, () =>
    {
        if (!BannersAllowed()) return;
        AdMobBanner?.ShowBanner(at);
    });

    public void ShowBanner_Top() => ShowBanner(BannerPosition.Top);
    public void ShowBanner_TopLeft() => ShowBanner(BannerPosition.TopLeft);
    public void ShowBanner_TopRight() => ShowBanner(BannerPosition.TopRight);
    public void ShowBanner_Bottom() => ShowBanner(BannerPosition.Bottom);
    public void ShowBanner_BottomLeft() => ShowBanner(BannerPosition.BottomLeft);
    public void ShowBanner_BottomRight() => ShowBanner(BannerPosition.BottomRight);
    public void ShowBanner_Center() => ShowBanner(BannerPosition.Center);

    public void HideBanner() => OnDevice(nameof(HideBanner), () =>
    {
        if (!BannersAllowed()) return;
        AdMobBanner?.HideBanner();
    });

    /// <summary>Destroys the AdMob banner; no platform or remote-setting check.</summary>
    public void DestroyBanners()
    {
        try { AdMobBanner?.DestroyBanner(); }
        catch (Exception e) when (!Debugger.RethrowAll) { SkyRamp.Engine.Core.Log.Error($"DestroyBanners: {e.GetType().Name}: {e.Message}"); }
    }

    // ------------------------------------------------------------------ rewarded requests

    /// <summary>Asks for a rewarded video whose completion pays what the screen writes to "R".</summary>
    public void FreeCash()
    {
        try
        {
            Prefs.SetString(Keys.IsFreeCash, "Yes");
            Prefs.SetInt(Keys.FreeCash, 1);
            RequestAdSequence(FreeCashSequence, "Rewarded");
        }
        catch (Exception e) when (!Debugger.RethrowAll) { SkyRamp.Engine.Core.Log.Error($"FreeCash: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Asks for a rewarded video for the doubled daily reward; it marks nothing as owed.</summary>
    public void DoubleDailyReward()
    {
        RequestAdSequence(FreeCashSequence, "Rewarded");
        Prefs.SetInt(Keys.DoubleDailyReward, 1);
    }

    internal static string Join(int[] values)
    {
        var sb = new StringBuilder();
        foreach (var v in values) sb.Append(v.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString();
    }
}
