/*
 * Checks that a number out of range in settings.json becomes a named fault and falls back to that
 * member's default, while the rest of the file still counts. OutOfRange supplies the rows; With
 * writes the shipped settings with one number changed into this test's content folder and loads a
 * Catalogue from there. The theory then reads that catalogue's Settings and Faults together with
 * the log. The last test covers the opposite side: the shipped file and the defaults in code must
 * themselves lie within the ranges.
 */
using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Content;

/// <summary>
/// Numbers of the build settings that no run can use (a time-out of 1e15 s, a cap of nothing) are faults the
/// catalogue names like a broken level's, and each member keeps its documented default.
/// </summary>
public sealed class SettingsRangeTests : GameTest, IDisposable
{
    private readonly ContentFolder content = new ContentFolder().CopyGame();

    void IDisposable.Dispose()
    {
        content.Dispose();
        // This is the inherited method: an explicit interface implementation cannot be called by
        // its plain name, so there is no recursion.
        Dispose();
    }

    /// <summary>The game's settings.json with one member (a dotted path) replaced by a JSON number.</summary>
    private Catalogue With(string path, string value)
    {
        // Read from the shipped root, so the one edit is the only change of content.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Catalogue.DefaultRoot, Catalogue.SettingsFile)))!;
        var steps = path.Split('.');
        var node = root;
        // Stops one name short, because the last one is set on its parent: for
        // ads.networks.AdMob.loadSeconds the walk ends at AdMob.
        foreach (var s in steps[..^1]) node = node[s]!;
        node[steps[^1]] = JsonNode.Parse(value);
        File.WriteAllText(Path.Combine(content.Root, Catalogue.SettingsFile), root.ToJsonString());
        return Catalogue.Load(content.Root);
    }

    /// <summary>
    /// Each row gives the member, the JSON number, how to read the member back, and the default
    /// expected. The shifts are byte counts: 64 &lt;&lt; 20 is 67108864.
    /// </summary>
    public static TheoryData<string, string, Func<BuildSettings, double>, double> OutOfRange() => new()
    {
        { "promotion.downloadTimeoutSeconds", "1e15", s => s.promotion.downloadTimeoutSeconds, 20 },
        { "promotion.downloadTimeoutSeconds", "0", s => s.promotion.downloadTimeoutSeconds, 20 },
        { "promotion.timeToShowSkip", "-1", s => s.promotion.timeToShowSkip, 5 },
        { "promotion.timeToShowSkip", "1e30", s => s.promotion.timeToShowSkip, 5 },
        { "promotion.videoMaxBytes", "0", s => s.promotion.videoMaxBytes, 64 << 20 },
        { "promotion.videoMaxBytes", "1e300", s => s.promotion.videoMaxBytes, 64 << 20 },
        { "promotion.pictureMaxBytes", "1.5", s => s.promotion.pictureMaxBytes, 8 << 20 },
        { "promotion.descriptorMaxBytes", "9223372036854775807", s => s.promotion.descriptorMaxBytes, 1 << 20 },
        { "promotion.cacheMaxFiles", "0", s => s.promotion.cacheMaxFiles, 200 },
        { "promotion.cacheMaxBytes", "1e20", s => s.promotion.cacheMaxBytes, 256 << 20 },
        { "promotion.appsMax", "100000", s => s.promotion.appsMax, 32 },
        { "ads.remoteSettingsTimeoutSeconds", "1e15", s => s.ads.remoteSettingsTimeoutSeconds, 5 },
        { "ads.remoteSettingsMaxBytes", "-4", s => s.ads.remoteSettingsMaxBytes, 64 * 1024 },
        { "ads.networks.AdMob.loadSeconds", "1e9", s => s.ads.Network("AdMob").loadSeconds, 3 },
        { "ads.native.rating", "1e300", s => s.ads.native.rating, 4.5 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_number_out_of_its_range_is_a_named_fault_and_the_member_keeps_its_default(string member, string value, Func<BuildSettings, double> read, double fallback)
    {
        var c = With(member, value);
        Assert.Equal(fallback, read(c.Settings));
        // The space after the member's name keeps a longer name with the same beginning from
        // matching.
        var fault = Assert.Single(c.Faults, f => f.StartsWith("settings.json: " + member + " ", StringComparison.Ordinal));
        Assert.Contains("is outside", fault);
        // The invariant culture gives "4.5" for the rating, where some system cultures would write
        // "4,5".
        Assert.Contains("using " + fallback.ToString(System.Globalization.CultureInfo.InvariantCulture), fault);
        Assert.True(Log.Contains("content: " + fault, LogLevel.Error));
        // the rest of the file still counts, and nothing else is a fault
        Assert.Single(c.Faults, f => f.StartsWith("settings.json", StringComparison.Ordinal));
        // This member shares the promotion section with most of the rows, so it shows that one bad
        // number does not cost its whole section.
        Assert.Equal("promo/video-apps.json", c.Settings.promotion.videoCrossPromoUrl);
        Assert.Equal(7, c.Settings.ads.notificationStrings.Count(t => t.Length > 0));
    }

    [Fact]
    public void The_games_own_settings_are_within_every_range()
    {
        var c = Catalogue.Load(Catalogue.DefaultRoot);
        Assert.DoesNotContain(c.Faults, f => f.StartsWith("settings.json", StringComparison.Ordinal));
        foreach (var (name, (least, most, _)) in PromotionSettings.Ranges)
        {
            // Looks up the property by the range's key, so a key in Ranges must be the exact name
            // of a public property or this throws. The value comes from a new object, which tests
            // the defaults in code and not the file.
            var v = Convert.ToDouble(typeof(PromotionSettings).GetProperty(name)!.GetValue(new PromotionSettings()), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(v, least, most);
        }
    }
}
