using System.Collections;
using System.Numerics;

namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Ui;

/// <summary>
/// A desktop stand-in for one ad network: it keeps that network's load rules (what is preloaded at start, what is
/// loaded again after a show, which calls log "not available yet") and shows test ads as full-screen overlays
/// labelled with the network's name. Whether an ad is ready, only ready after a load time, or never ready comes
/// from the build settings. Every request is written to <see cref="Journal"/> so runs can be checked.
/// </summary>
public sealed class SandboxAdNetwork : IAdNetwork, IBannerNetwork, INativeAdNetwork
{
    /// <summary>One ad slot (interstitial or rewarded) and its load state.</summary>
    private sealed class Slot(SandboxAvailability availability, float loadSeconds)
    {
        private double readyAt = double.NaN;   // NaN: nothing loaded or loading
        public bool Ready => !double.IsNaN(readyAt) && Time.unscaledTimeAsDouble >= readyAt - 1e-9;

        public void Load()
        {
            if (Ready || !double.IsNaN(readyAt)) return;   // loaded, or a load is under way
            readyAt = availability switch
            {
                SandboxAvailability.Ready => Time.unscaledTimeAsDouble,
                SandboxAvailability.Slow => Time.unscaledTimeAsDouble + Math.Max(0f, loadSeconds),
                _ => double.NaN,
            };
        }

        public void Consume() => readyAt = double.NaN;
    }

    // the native ad's pictures are made once; every billboard shows the same ones
    private static readonly Lazy<Texture2D> NativeIcon = new(() => SandboxArt.Icon());
    private static readonly Lazy<Texture2D> NativePicture = new(() => SandboxArt.Picture());

    /// <summary>Every request in order: "AdMob interstitial shown", "Tessel Ads rewarded not ready", …</summary>
    public static List<string> Journal => S.Journal;

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public readonly List<string> Journal = new();
    }

    private readonly int code;
    private readonly Action<string> debugLog;
    private readonly Slot interstitial, rewarded;
    private readonly SandboxNativeAdSettings native;
    private SandboxBanner? banner;

    public string Name { get; }

    public SandboxAdNetwork(int code, SandboxNetworkSettings settings, SandboxNativeAdSettings? native, Action<string> debugLog)
    {
        if (code is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(code), code, "network codes are 0 to 3");
        this.code = code;
        this.debugLog = debugLog;
        this.native = native ?? new SandboxNativeAdSettings();
        Name = AdNetworkCode.Names[code];
        interstitial = new Slot(settings.Interstitial, settings.loadSeconds);
        rewarded = new Slot(settings.Rewarded, settings.loadSeconds);
    }

    // networks whose SDK keeps an ad ready by itself (no load calls from the game)
    private bool AutoInterstitial => code == AdNetworkCode.TesselAds;
    private bool AutoRewarded => code is AdNetworkCode.TesselAds or AdNetworkCode.IronSource;

    public void Initialise()
    {
        switch (code)
        {
            case AdNetworkCode.AdMob:
                banner = SandboxBanner.Create(Name, BannerPosition.TopLeft);
                rewarded.Load();
                interstitial.Load();
                break;
            case AdNetworkCode.AppLovin:
                interstitial.Load();
                rewarded.Load();
                break;
            case AdNetworkCode.TesselAds:
                interstitial.Load();
                rewarded.Load();
                break;
            case AdNetworkCode.IronSource:
                interstitial.Load();
                rewarded.Load();
                break;
        }
        Journal.Add($"{Name} initialised");
    }

    public bool ShowInterstitial()
    {
        if (interstitial.Ready && SandboxAdOverlay.Current == null)
        {
            interstitial.Consume();
            SandboxAdOverlay.Show(Name, rewarded: false, completed: null);
            // AdMob loads the next one at once; the automatic networks refill by themselves
            if (code == AdNetworkCode.AdMob || AutoInterstitial) interstitial.Load();
            Journal.Add($"{Name} interstitial shown");
            return true;
        }
        if (!AutoInterstitial) interstitial.Load();
        debugLog(code switch
        {
            AdNetworkCode.AdMob => "Admob interstitial not available yet.",
            AdNetworkCode.AppLovin => "AppLovin interstitial not available yet.",
            AdNetworkCode.TesselAds => "Tessel zoneID = video interstitial not available yet.",
            _ => "IronSource interstitial not available yet.",
        });
        Journal.Add($"{Name} interstitial not ready");
        return false;
    }

    public bool ShowRewarded()
    {
        if (rewarded.Ready && SandboxAdOverlay.Current == null)
        {
            rewarded.Consume();
            SandboxAdOverlay.Show(Name, rewarded: true, completed: OnRewardedVideoFinished);
            if (code == AdNetworkCode.AdMob || AutoRewarded) rewarded.Load();
            Journal.Add($"{Name} rewarded shown");
            return true;
        }
        if (!AutoRewarded) rewarded.Load();
        if (code == AdNetworkCode.TesselAds) debugLog("Tessel zoneID != video interstitial not available yet.");
        Journal.Add($"{Name} rewarded not ready");
        return false;
    }

    private void OnRewardedVideoFinished()
    {
        Journal.Add($"{Name} rewarded completed");
        OnRewardedComplete.Report(Name);
        // AppLovin asks for the next rewarded interstitial once the reward is approved
        if (code == AdNetworkCode.AppLovin) rewarded.Load();
    }

    // ------------------------------------------------------------------ banners

    public bool BannerVisible => banner != null && banner.Visible;

    public void ShowBanner(BannerPosition position)
    {
        if (banner == null || !banner.IsAlive)
        {
            if (code == AdNetworkCode.AdMob) return;   // destroyed banners stay destroyed until the next start
            banner = SandboxBanner.Create(Name, position);
        }
        banner.Show(position);
        Journal.Add($"{Name} banner {position}");
    }

    public void HideBanner()
    {
        if (banner == null || !banner.IsAlive) return;
        banner.Hide();
        Journal.Add($"{Name} banner hidden");
    }

    public void DestroyBanner()
    {
        if (banner == null || !banner.IsAlive) return;
        World.Destroy(banner.gameObject);
        banner = null;
        Journal.Add($"{Name} banner destroyed");
    }

    // ------------------------------------------------------------------ native ads

    public void LoadNativeAd(string adUnitId, Action<NativeAd> loaded, Action<string> failed)
    {
        var settings = native;
        var host = SandboxCallbacks.Instance;
        Journal.Add($"{Name} native requested");
        host.Later(0.5f, () =>
        {
            if (!settings.available) { failed("No fill (sandbox native ad switched off)"); return; }
            var ad = new NativeAd
            {
                headline = settings.headline,
                callToAction = settings.callToAction,
                store = settings.store,
                starRating = settings.rating,
                icon = NativeIcon.Value,
            };
            ad.images.Add(NativePicture.Value);
            loaded(ad);
        });
    }
}

/// <summary>Runs the sandbox's delayed callbacks on the main thread (unscaled time), surviving scene loads.</summary>
public sealed class SandboxCallbacks : Behaviour
{
    private static SandboxCallbacks? instance;

    public static SandboxCallbacks Instance
    {
        get
        {
            if (instance != null && instance.IsAlive) return instance;
            var go = new GameObject("SandboxCallbacks");
            World.DontDestroyOnLoad(go);
            var created = go.AddComponent<SandboxCallbacks>();
            Instances.Claim(ref instance, created, static () => instance = null);
            return created;
        }
    }

    public void Later(float seconds, Action action) => StartCoroutine(Run(seconds, action));

    private static IEnumerator Run(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }
}

/// <summary>
/// A full-screen test ad over everything (it survives scene loads, since screens load their next scene right after
/// a placement). An interstitial can be closed after 2 s; a rewarded video counts down 5 s and then completes by
/// itself, reporting the reward after it has closed; closing it earlier pays nothing. Counting uses unscaled time.
/// As on a phone, the game stands still while the ad covers it: game time is held (a scene load behind the ad goes
/// on) and Esc belongs to the ad, closing it once it may be closed.
/// </summary>
public sealed class SandboxAdOverlay : Behaviour
{
    public const float InterstitialCloseAfter = 2f;
    public const float RewardedLength = 5f;
    public const int SortingOrder = 950;
    /// <summary>What the ad's face says first, so nobody takes it for a real one.</summary>
    public const string FaceTitle = "Test ad";

    private static SandboxAdOverlay? current;
    // one picture for every test ad, so showing ads does not keep making textures
    private static readonly Lazy<Texture2D> Picture = new(() => SandboxArt.Picture());

    /// <summary>The test ad on screen, or null.</summary>
    public static SandboxAdOverlay? Current => current != null && current.IsAlive ? current : null;

    public string network = "";
    public bool rewarded;
    public Button? AdCloseButton;
    public Text? AdCountdown;
    public float elapsed;
    public bool completed;
    private Action? onCompleted;

    public static SandboxAdOverlay Show(string network, bool rewarded, Action? completed)
    {
        SandboxAdOverlay overlay;
        using (World.Build())
        {
            var canvas = UiKit.Canvas("SandboxAd", SortingOrder);
            World.DontDestroyOnLoad(canvas.gameObject);
            var root = canvas.transform;
            UiKit.Image(root, "Backdrop", Anchor.Center, null, default, null, new Color(0.04f, 0.05f, 0.09f, 1f), raycastTarget: true);
            UiKit.Title(root, "Network", FaceTitle, Anchor.Top, new Vector2(900, 90), new Vector2(0, 40));
            UiKit.RawImage(root, "Picture", Anchor.Center, new Vector2(560, 315), new Vector2(0, -40), Picture.Value);
            UiKit.Label(root, "Kind", network + (rewarded ? " · rewarded video" : " · interstitial"), Anchor.Center, new Vector2(900, 50), new Vector2(0, 160), 32);
            var count = UiKit.Label(root, "Countdown", "", Anchor.Center, new Vector2(600, 80), new Vector2(0, 230), 56, UiKit.Theme.Primary, bold: true);
            var close = UiKit.Button(root, "AdCloseButton", "Close", Anchor.TopRight, new Vector2(170, 72), new Vector2(-30, 30), UiKit.Theme.Neutral, SpriteShape.Cross);
            close.rectTransform().pivot = new Vector2(1, 0);
            overlay = canvas.gameObject.AddComponent<SandboxAdOverlay>();
            overlay.network = network;
            overlay.rewarded = rewarded;
            overlay.AdCloseButton = close;
            overlay.AdCountdown = count;
            overlay.onCompleted = completed;
            close.interactable = rewarded;
            close.onClick.AddListener(overlay.Close);
            BackHandler.On(canvas.gameObject, overlay.Close, SortingOrder);
        }
        Instances.Claim(ref current, overlay, static () => current = null);
        Time.HoldGame(overlay);
        overlay.Refresh();
        SkyRamp.Engine.Core.Log.Info($"sandbox ads: {network} {(rewarded ? "rewarded video" : "interstitial")} on screen");
        return overlay;
    }

    protected override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        Refresh();
        if (rewarded && !completed && elapsed >= RewardedLength - 1e-4f)
        {
            completed = true;
            Finish();
        }
    }

    private void Refresh()
    {
        if (rewarded)
        {
            if (AdCountdown != null) AdCountdown.text = completed ? "Reward earned" : "Reward in " + Math.Max(1, (int)MathF.Ceiling(RewardedLength - elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            bool canClose = elapsed >= InterstitialCloseAfter - 1e-4f;
            if (AdCloseButton != null) AdCloseButton.interactable = canClose;
            if (AdCountdown != null) AdCountdown.text = canClose ? "" : Math.Max(1, (int)MathF.Ceiling(InterstitialCloseAfter - elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The close control: an interstitial after its 2 s; a rewarded video at any time (early: no reward).</summary>
    public void Close()
    {
        if (!IsAlive) return;
        if (!rewarded && elapsed < InterstitialCloseAfter - 1e-4f) return;
        if (rewarded && !completed)
        {
            SandboxAdNetwork.Journal.Add($"{network} rewarded closed early");
            SkyRamp.Engine.Core.Log.Info($"sandbox ads: {network} rewarded video closed early; no reward");
        }
        Finish();
    }

    protected override void OnDestroy()
    {
        Time.ReleaseGame(this);
        Instances.Release(ref current, this);
    }

    private void Finish()
    {
        Time.ReleaseGame(this);
        Instances.Release(ref current, this);
        World.Destroy(gameObject);
        if (rewarded && completed) onCompleted?.Invoke();
        onCompleted = null;
    }
}

/// <summary>A test banner strip at one of the banner positions; it survives scene loads.</summary>
public sealed class SandboxBanner : Behaviour
{
    public const int SortingOrder = 900;
    public static readonly Vector2 Size = new(640, 90);
    public RectTransform? BannerStrip;
    public BannerPosition position;

    public bool Visible => IsAlive && BannerStrip != null && BannerStrip.gameObject.activeSelf;

    public static SandboxBanner Create(string network, BannerPosition at)
    {
        SandboxBanner b;
        using (World.Build())
        {
            var canvas = UiKit.Canvas("SandboxBanner_" + network.Replace(' ', '_'), SortingOrder);
            World.DontDestroyOnLoad(canvas.gameObject);
            var img = UiKit.Image(canvas.transform, "BannerStrip", Anchor.TopLeft, Size, default, null, new Color(0.98f, 0.98f, 0.92f, 1f), raycastTarget: true);
            img.outline = 3f;
            img.outlineColor = UiKit.Theme.Primary;
            UiKit.Label(img.transform, "Label", network + " banner · test ad", Anchor.Center, null, default, 30, UiKit.Theme.TextDark, bold: true);
            b = canvas.gameObject.AddComponent<SandboxBanner>();
            b.BannerStrip = img.rectTransform;
            b.Place(at);
            img.gameObject.SetActive(false);
        }
        return b;
    }

    public void Show(BannerPosition at)
    {
        Place(at);
        BannerStrip?.gameObject.SetActive(true);
    }

    public void Hide() => BannerStrip?.gameObject.SetActive(false);

    private void Place(BannerPosition at)
    {
        position = at;
        if (BannerStrip == null) return;
        var anchor = at switch
        {
            BannerPosition.Top => Anchor.Top,
            BannerPosition.TopLeft => Anchor.TopLeft,
            BannerPosition.TopRight => Anchor.TopRight,
            BannerPosition.Bottom => Anchor.Bottom,
            BannerPosition.BottomLeft => Anchor.BottomLeft,
            BannerPosition.BottomRight => Anchor.BottomRight,
            _ => Anchor.Center,
        };
        BannerStrip.Place(anchor, Size, Vector2.Zero);
    }
}

internal static class ButtonExtensions
{
    public static RectTransform rectTransform(this Button b) => (RectTransform)b.transform;
}
