/*
 * Checks that menu links are read from the build settings with defaults behind bad values, and
 * that a store address gets a web page only when it names an app.
 */
namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;

public class MenuLinksTests : GameTest
{
    /// <summary>
    /// The last four rows must not throw: an unusable scheme, a number, a missing links section and
    /// broken JSON each give the default plus a warning naming the settings source.
    /// </summary>
    [Theory]
    [InlineData("""{"links":{"privacyPolicy":"https://a.example/p"}}""", "https://a.example/p", false)]
    [InlineData("""{"links":{"privacyPolicy":"javascript:alert(1)"}}""", "https://skyramp.example/privacy", true)]
    [InlineData("""{"links":{"privacyPolicy":42}}""", "https://skyramp.example/privacy", true)]
    [InlineData("""{"ads":{}}""", "https://skyramp.example/privacy", true)]
    [InlineData("""{ not json""", "https://skyramp.example/privacy", true)]
    public void Addresses_come_from_the_build_settings_and_bad_ones_keep_the_default(string json, string privacy, bool warned)
    {
        var links = MenuLinks.Parse(json, "settings.json");
        Assert.Equal(privacy, links.privacyPolicy);
        Assert.Equal("https://store.example/developer/skyramp-games", links.developerPage);
        Assert.Equal(warned, Log.Contains("menus: 'settings.json'", LogLevel.Warning));
    }

    [Fact]
    public void The_shipped_build_settings_have_every_link()
    {
        var links = Catalogue.Load(Catalogue.DefaultRoot).Settings.links;
        Assert.False(Log.Contains("menus:", LogLevel.Warning));
        Assert.StartsWith("https://", links.storeDetails);
    }

    /// <summary>
    /// Null means there is no web page to offer, as for a missing id, a search or an address that
    /// is not a market one.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.skyramp.game", "https://store.example/apps/details?id=com.skyramp.game")]
    [InlineData("market://details?id=", null)]
    [InlineData("market://search?q=cars", null)]
    [InlineData("https://example.com", null)]
    public void A_store_address_becomes_the_store_web_page(string url, string? web)
    {
        // Default links are put in first, so the expected address does not depend on links set
        // earlier.
        Platform.Links = new MenuLinks();
        Assert.Equal(web, Platform.MarketToWeb(url));
    }
}
