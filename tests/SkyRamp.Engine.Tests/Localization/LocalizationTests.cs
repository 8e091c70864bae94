/*
 * Checks text lookup by language, its fallbacks, the change event and the labels that follow it.
 * Localization is static, so the tables, the current language and the listeners are shared between
 * tests, and the constructor rebuilds the tables before each one. A lookup tries the current
 * language, then English, then returns the key itself. LocalizedText components refresh their Text
 * when the language changes, even while their object is inactive.
 */
namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.UI;

public class LocalizationTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one. "only_en" is
    /// missing from the second table to exercise the fallback, and "broken" has an unclosed brace
    /// to make formatting fail.
    /// </summary>
    public LocalizationTests()
    {
        Localization.Clear();
        Localization.AddTable("English", new Dictionary<string, string> { ["play"] = "PLAY", ["coins"] = "{0} coins", ["only_en"] = "Only English" });
        Localization.AddTable("Español", new Dictionary<string, string> { ["play"] = "JUGAR", ["coins"] = "{0} monedas", ["broken"] = "{0" });
    }


    [Theory]
    [InlineData("English", "play", "PLAY")]
    [InlineData("Español", "play", "JUGAR")]
    [InlineData("español", "only_en", "Only English")]   // falls back to English, names ignore case
    [InlineData("Español", "nope", "nope")]              // then to the key
    [InlineData("Español", "", "")]
    public void Lookup_falls_back_to_english_then_the_key(string lang, string key, string expected)
    {
        Assert.True(Localization.SetLanguage(lang));
        Assert.Equal(expected, Localization.Get(key));
    }

    [Fact]
    public void Unknown_language_is_logged_and_keeps_the_current_one()
    {
        Localization.SetLanguage("Español");
        var changes = new List<string>();
        // Subscribed after the first switch, so the list holds only what follows: nothing for the
        // unknown name, nothing for the current language in other casing, and one entry for
        // English.
        Localization.LanguageChanged += changes.Add;
        Assert.False(Localization.SetLanguage("Klingon"));
        Assert.True(Localization.SetLanguage("ESPAÑOL"));   // already current: no event
        Assert.Equal("Español", Localization.CurrentLanguage);
        Assert.True(Localization.SetLanguage("English"));
        Assert.Equal(new[] { "English" }, changes);
        Assert.True(Log.Contains("unknown language 'Klingon'", LogLevel.Warning));
    }

    [Fact]
    public void Localized_text_follows_language_changes_shown_or_hidden()
    {
        var canvas = UIFactory.Canvas("C");
        var label = UIFactory.LocalizedLabel(canvas.transform, "l", "play", Anchor.Center, new System.Numerics.Vector2(200, 50));
        var coins = UIFactory.Label(canvas.transform, "c", "", Anchor.Center, null);
        // The argument is kept with the key, so the 5 is filled in again when the language
        // changes.
        coins.gameObject.AddComponent<LocalizedText>().SetKey("coins", 5);
        Assert.Equal("PLAY", label.text);
        Assert.Equal("5 coins", coins.text);
        Localization.SetLanguage("Español");
        Assert.Equal("JUGAR", label.text);
        Assert.Equal("5 monedas", coins.text);
        label.gameObject.SetActive(false);
        Localization.SetLanguage("English");
        Assert.Equal("PLAY", label.text);        // a hidden page follows too, so it shows right when it opens
        label.gameObject.SetActive(true);
        Assert.Equal("PLAY", label.text);
        World.DestroyImmediate(label.gameObject);
        Localization.SetLanguage("Español");     // a destroyed text no longer listens
        Assert.Equal("5 monedas", coins.text);
    }

    [Fact]
    public void Malformed_format_entry_shows_unfilled_with_a_warning()
    {
        Localization.SetLanguage("Español");
        // string.Format throws on an unclosed brace; the caller gets the raw entry back instead of
        // the exception.
        Assert.Equal("{0", Localization.Format("broken", 3));
        Assert.True(Log.Contains("not a valid format", LogLevel.Warning));
        Assert.Throws<ArgumentException>(() => Localization.AddTable(" ", new Dictionary<string, string>()));
    }
}
