namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;

/// <summary>The ad networks' identifiers of this build; they are settings, none has a value in code.</summary>
public sealed class AdIds : Behaviour
{
    private static AdIds? current { get => S.current; set => S.current = value; }
    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public AdIds? current;
    }

    public static AdIds? _instance => current != null && current.IsAlive ? current : null;

    public string AdmobAppId = "";
    public string AdmobBannerId = "";
    public string AdmobInterstitialId = "";
    public string AdmobRewardedVideoId = "";
    public string AdmobNativeId = "";
    public string TesselAdId = "";
    public string IronSourceAdId = "";

    protected override void Awake()
    {
        if (_instance != null && _instance != this) { Destroy(this); return; }
        current = this;
    }

    /// <summary>Fills the identifiers from the build settings' "ids" map (missing ones stay empty).</summary>
    public void Fill(IReadOnlyDictionary<string, string> ids)
    {
        string Get(string k) => ids.TryGetValue(k, out var v) && v != null ? v : "";
        AdmobAppId = Get(nameof(AdmobAppId));
        AdmobBannerId = Get(nameof(AdmobBannerId));
        AdmobInterstitialId = Get(nameof(AdmobInterstitialId));
        AdmobRewardedVideoId = Get(nameof(AdmobRewardedVideoId));
        AdmobNativeId = Get(nameof(AdmobNativeId));
        TesselAdId = Get(nameof(TesselAdId));
        IronSourceAdId = Get(nameof(IronSourceAdId));
    }
}
