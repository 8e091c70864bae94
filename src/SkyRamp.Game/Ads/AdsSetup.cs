namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Content;

/// <summary>
/// The ads object as the start scene configures it: `AdsLoader` with `AdIds`, the reward granter, the analytics
/// component, the notification scheduler and, in debug builds, the debug panel, filled from the build settings.
/// </summary>
public static class AdsSetup
{
    public const string ObjectName = "AdsLoader";

    /// <summary>
    /// Builds the ads object. When one is alive already (the start scene entered again) the new one destroys itself
    /// as it wakes, and the live one is returned.
    /// </summary>
    public static AdsLoader Create()
    {
        var settings = AdsSettings.Current;
        var existing = AdsLoader.Existing;
        var go = new GameObject(ObjectName);
        var ids = go.AddComponent<AdIds>();
        ids.Fill(settings.ids);
        var loader = new AdsLoader
        {
            DebugPackage = settings.debugPackage,
            SendNotifications = settings.sendNotifications,
            NotificationStrings = settings.notificationStrings.ToArray(),
        };
        if (existing == null) AdsLoader.Claim(loader);   // so a build in progress finds it before it wakes
        go.AddComponent(loader);
        go.AddComponent<OnRewardedComplete>();
        loader.Analyticals = go.AddComponent<Analyticals>();
        go.AddComponent<PushNotifications>();
        // a second ads object destroys itself as it wakes; it must not take the debug panel's place
        if (settings.debugPackage && existing == null) TestCalling.Create(go.transform);
        return existing ?? loader;
    }
}
