namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Services;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Content;

/// <summary>A game test with sandbox ads whose networks behave as each test says.</summary>
public abstract class AdsTest : GameTest
{
    protected static readonly string[] Net = AdNetworkCode.Names;

    /// <summary>Sandbox settings with every network's interstitial and rewarded slot as given ("ready", "slow", "fail").</summary>
    protected static AdsSettings Sandbox(string interstitial = "ready", string rewarded = "ready", bool sandbox = true, float loadSeconds = 3f)
    {
        var s = new AdsSettings
        {
            sandbox = sandbox, sendNotifications = false,
            // the longest time-out allowed: a fetch from a test's server is never cut short by a busy machine
            remoteSettingsTimeoutSeconds = 120f,
            networks = Net.ToDictionary(n => n, _ => new SandboxNetworkSettings { interstitial = interstitial, rewarded = rewarded, loadSeconds = loadSeconds }),
        };
        AdsSettings.Current = s;
        return s;
    }

    /// <summary>Creates the ads object and runs its start-up.</summary>
    protected static AdsLoader StartAds()
    {
        var ads = AdsSetup.Create();
        Frames(1);
        SandboxAdNetwork.Journal.Clear();
        return ads;
    }

    /// <summary>The journal entries naming a kind of request ("interstitial" or "rewarded"), network names only.</summary>
    protected static List<string> Asked(string kind) =>
        SandboxAdNetwork.Journal.Where(l => l.Contains(" " + kind + " ", StringComparison.Ordinal))
            .Select(l => l[..l.IndexOf(" " + kind + " ", StringComparison.Ordinal)]).ToList();

    protected static void UseRemote(string json)
    {
        var store = new RemoteSettingsStore();
        Assert.Null(store.LoadJson(json, "test"));
        RemoteSettings.Current = store;
    }

    /// <summary>Closes whatever test ad is on screen, waiting out an interstitial's 2 s first.</summary>
    protected static void CloseAd()
    {
        var o = SandboxAdOverlay.Current;
        if (o == null) return;
        if (!o.rewarded) Seconds(SandboxAdOverlay.InterstitialCloseAfter + 0.1f);
        SandboxAdOverlay.Current?.Close();
        Frames(1);
    }
}
