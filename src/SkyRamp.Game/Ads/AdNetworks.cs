namespace SkyRamp.Game.Ads;

/// <summary>The network codes of the placement sequences.</summary>
public static class AdNetworkCode
{
    public const int AdMob = 0, AppLovin = 1, TesselAds = 2, IronSource = 3;

    public static readonly string[] Names = ["AdMob", "AppLovin", "Tessel Ads", "ironSource"];
}

/// <summary>The seven banner positions of the AdMob banner, plus AppLovin's bottom-centre one.</summary>
public enum BannerPosition { Top, TopLeft, TopRight, Bottom, BottomLeft, BottomRight, Center }

/// <summary>
/// What the ad manager asks of one ad network's adapter. A show call answers at once whether the network accepted
/// the request ("shown"); the ad then plays over the game. Completed rewarded videos are reported by the adapter
/// to <see cref="OnRewardedComplete"/>; the adapter grants nothing itself.
/// </summary>
public interface IAdNetwork
{
    string Name { get; }
    /// <summary>Start-up: initialise the SDK and preload what the network preloads.</summary>
    void Initialise();
    /// <summary>AdMob interstitial, AppLovin interstitial, Tessel Ads zone "video", ironSource interstitial.</summary>
    bool ShowInterstitial();
    /// <summary>AdMob rewarded video, AppLovin rewarded interstitial, Tessel Ads zone "rewardedVideo", ironSource rewarded video.</summary>
    bool ShowRewarded();
}

/// <summary>A network that shows banners (AdMob at seven positions, AppLovin at the bottom centre).</summary>
public interface IBannerNetwork
{
    void ShowBanner(BannerPosition position);
    void HideBanner();
    void DestroyBanner();
    bool BannerVisible { get; }
}

/// <summary>A network that delivers native ads (AdMob).</summary>
public interface INativeAdNetwork
{
    /// <summary>Starts a load; exactly one of the callbacks runs later on the main thread.</summary>
    void LoadNativeAd(string adUnitId, Action<NativeAd> loaded, Action<string> failed);
}

/// <summary>A loaded native ad: the parts a billboard paints.</summary>
public sealed class NativeAd
{
    public string headline = "";
    public string callToAction = "";
    public string store = "";
    /// <summary>Star rating; NaN when the ad has none.</summary>
    public double starRating = double.NaN;
    public SkyRamp.Engine.Rendering.ITexture? icon;
    public List<SkyRamp.Engine.Rendering.ITexture> images = new();
    /// <summary>Objects the network treats as the ad's clickable images.</summary>
    public List<SkyRamp.Engine.Core.GameObject> registeredImageObjects = new();

    public void RegisterImageGameObjects(List<SkyRamp.Engine.Core.GameObject> objects) => registeredImageObjects = new List<SkyRamp.Engine.Core.GameObject>(objects);
}

/// <summary>The adapter where a network's SDK does not exist (a desktop build without the sandbox): never shows anything.</summary>
public sealed class AbsentAdNetwork(string name) : IAdNetwork, IBannerNetwork
{
    public string Name { get; } = name;
    public void Initialise() { }
    public bool ShowInterstitial() => false;
    public bool ShowRewarded() => false;
    public void ShowBanner(BannerPosition position) { }
    public void HideBanner() { }
    public void DestroyBanner() { }
    public bool BannerVisible => false;
}
