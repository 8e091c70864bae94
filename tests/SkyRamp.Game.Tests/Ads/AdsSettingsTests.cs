/*
 * Checks how the ads settings are read: the section in the default catalogue must load without
 * complaint, while broken or odd JSON must still give usable settings. Parse returns a result for
 * each bad text here instead of throwing, so the tests look at both the values and the log.
 */
namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Content;

public sealed class AdsSettingsTests : GameTest
{
    [Fact]
    public void The_build_settings_file_has_a_valid_ads_section()
    {
        var s = Catalogue.Load(Catalogue.DefaultRoot).Settings.ads;
        // The values alone cannot prove the file good, since faults are replaced by defaults; the
        // log is where they show.
        Assert.False(Log.Contains("ads:", LogLevel.Error) || Log.Contains("ads:", LogLevel.Warning));
        Assert.True(s.sandbox);
        Assert.Equal(7, s.notificationStrings.Count);
        Assert.All(s.notificationStrings, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        Assert.All(AdNetworkCode.Names, n => Assert.True(s.networks.ContainsKey(n), n));
    }

    /// <summary>
    /// The cases are JSON cut short, valid JSON without the section, and a value of the wrong type.
    /// A missing section is only a warning, the other two are errors.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads\": ", "are not valid", LogLevel.Error)]
    [InlineData("{ \"other\": {} }", "has no \"ads\" section", LogLevel.Warning)]
    [InlineData("{ \"ads\": { \"sandbox\": \"yes\" } }", "are not valid", LogLevel.Error)]
    public void A_broken_file_gives_the_sandbox_defaults(string text, string fault, LogLevel level)
    {
        var s = AdsSettings.Parse(text, "t.json");
        Assert.True(s.sandbox);
        Assert.Equal(SandboxAvailability.Ready, s.Network("AdMob").Interstitial);
        Assert.True(Log.Contains(fault, level));
    }

    [Fact]
    public void Odd_values_are_repaired_and_logged()
    {
        // Each value goes its own way: "sometimes" becomes ready, "fail" beside it is kept, -2
        // seconds becomes 3, and a time-out of 0 becomes 5.
        var s = AdsSettings.Parse("""
            { "ads": { "networks": { "AdMob": { "interstitial": "sometimes", "rewarded": "fail", "loadSeconds": -2 } },
                       "notificationStrings": ["a", "b"], "ids": null, "native": null, "remoteSettingsTimeoutSeconds": 0 } }
            """, "t.json");
        Assert.Equal(SandboxAvailability.Ready, s.Network("AdMob").Interstitial);
        Assert.Equal(SandboxAvailability.Fail, s.Network("AdMob").Rewarded);
        Assert.Equal(3f, s.Network("AdMob").loadSeconds);
        // The two given texts keep their places and five empty ones fill the list up to seven.
        Assert.Equal(["a", "b", "", "", "", "", ""], s.notificationStrings);
        Assert.NotNull(s.ids);
        Assert.NotNull(s.native);
        Assert.Equal(5f, s.remoteSettingsTimeoutSeconds);
        Assert.True(Log.Contains("'sometimes' is not ready, slow or fail", LogLevel.Warning));
        Assert.True(Log.Contains("notificationStrings must hold 7 texts", LogLevel.Warning));
    }
}
