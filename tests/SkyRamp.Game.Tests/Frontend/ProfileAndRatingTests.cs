/*
 * Exercises the garage's profile dialog, rating panel and language chooser. Each test opens the
 * vehicle selection scene, acts by clicking named objects or calling the scripts directly, and
 * compares what is shown with what is stored. Values a screen should start from are written before
 * it opens, and a frame is run after typing so that the confirm button can follow the text.
 */
namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

public class ProfileAndRatingTests : FrontTest
{
    /// <summary>
    /// The frame after the click lets the dialog fill its fields before a test reads them.
    /// </summary>
    private static loginScript OpenDialog()
    {
        Click("profileButton");
        Frames(1);
        return World.FindObjectOfType<loginScript>()!;
    }

    /// <summary>
    /// Gives -1 when no highlight is on and the lowest index when several are, so it does not prove
    /// by itself that just one is lit.
    /// </summary>
    private static int Highlighted(loginScript l) => l.avatarHovers.FindIndex(h => h.activeSelf);

    [Fact]
    public void Before_any_confirmation_the_display_shows_You_and_the_dialog_is_empty()
    {
        Open(SceneNames.VehicleSelection);
        Assert.Equal("You", World.FindObjectOfType<user_Pref>()!.displayField!.text);
        // With no avatar stored the garage shows index 1, not 0; index 0 is the fallback for a
        // stored number outside the list.
        Assert.Equal("avatar1", World.FindObjectOfType<user_Pref>()!.displayAvatar!.sprite!.name);
        var l = OpenDialog();
        Assert.Equal("", l.displayField!.text);
        // the avatar the garage shows is the one highlighted and previewed
        Assert.Equal(1, Highlighted(l));
        Assert.Equal("avatar1", l.displayAvatar!.sprite!.name);
        Assert.Single(l.avatarHovers, h => h.activeSelf);
        Assert.True(l.avatarAll.Count >= 6);
        Assert.False(l.okButton!.CanClick);
    }

    [Fact]
    public void Confirming_stores_name_and_avatar_and_reopening_prefills_and_highlights_the_stored_avatar()
    {
        Open(SceneNames.VehicleSelection);
        var l = OpenDialog();
        l.inputField!.GetComponent<InputField>()!.text = "Ana";
        Frames(1);
        Assert.True(l.okButton!.CanClick);
        Click("okButton");     // without touching the avatars: the one the garage showed
        Frames(1);
        Assert.Equal("Ana", Prefs.GetString(Keys.playerName));
        // The default of 99 tells a stored 1 from a missing key, which matters because 1 is also
        // the avatar shown when nothing is stored.
        Assert.Equal(1, Prefs.GetInt(Keys.userAvatar, 99));
        Assert.Equal(1, Prefs.GetInt(Keys.login));
        Assert.Equal("Ana", World.FindObjectOfType<user_Pref>()!.displayField!.text);

        l = OpenDialog();
        Assert.Equal("Ana", l.displayField!.text);
        l.avatar1(4);
        Assert.Equal(4, Highlighted(l));
        l.inputField!.GetComponent<InputField>()!.text = "Ana";
        Frames(1);
        Click("okButton");
        Assert.Equal(4, Prefs.GetInt(Keys.userAvatar));
        Frames(1);
        Assert.Equal("avatar4", World.FindObjectOfType<user_Pref>()!.displayAvatar!.sprite!.name);

        // The third round confirms without picking an avatar: the stored 4 has to survive and not
        // drop back to the starting avatar 1.
        l = OpenDialog();
        Assert.Equal("avatar4", l.displayAvatar!.sprite!.name);
        Assert.Equal(4, Highlighted(l));
        l.inputField!.GetComponent<InputField>()!.text = "Ana";
        Frames(1);
        Click("okButton");
        Assert.Equal(4, Prefs.GetInt(Keys.userAvatar));
    }

    /// <summary>
    /// Spaces alone are not a name, and outer spaces are cut before storing, so "  Bo " becomes
    /// "Bo". A refused name must also leave the login key unwritten.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("   ", false, null)]
    [InlineData("  Bo ", true, "Bo")]
    public void Only_a_real_name_can_be_confirmed(string typed, bool pressable, string? stored)
    {
        Open(SceneNames.VehicleSelection);
        var l = OpenDialog();
        l.inputField!.GetComponent<InputField>()!.text = typed;
        Frames(1);
        Assert.Equal(pressable, l.okButton!.CanClick);
        if (pressable) Click("okButton");
        Assert.Equal(stored ?? "", Prefs.GetString(Keys.playerName));
        Assert.Equal(stored != null, Prefs.HasKey(Keys.login));
    }

    /// <summary>
    /// Index 42 is past the end of the list. The garage falls back to avatar 0, logs the bad
    /// number, and the dialog highlights the same fallback.
    /// </summary>
    [Fact]
    public void A_stored_avatar_outside_the_list_shows_avatar_0()
    {
        Prefs.SetInt(Keys.userAvatar, 42);
        Open(SceneNames.VehicleSelection);
        Assert.Equal("avatar0", World.FindObjectOfType<user_Pref>()!.displayAvatar!.sprite!.name);
        Assert.True(Log.Contains("avatar 42"));
        Assert.Equal(0, Highlighted(OpenDialog()));
    }

    /// <summary>
    /// The rows sit on both sides of the limit. Three stars offer the thanks button, leave the
    /// RateUs key at 0 and open nothing; four offer submit, set the key to 1 and open one page.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Rating_below_four_thanks_and_four_or_more_leads_to_the_store(int stars)
    {
        Open(SceneNames.VehicleSelection);
        Click("rateUsButton");
        var rate = RateUs.instance!;
        Assert.True(rate.MainPanel!.activeSelf);
        rate.Rate(stars);
        // Filled stars are counted by their sprite, so a rating of 3 must fill three, no more and
        // no fewer.
        Assert.Equal(stars, rate.Stars.Count(s => s.GetComponent<Image>()!.sprite == rate.FilledStar));
        bool good = stars >= 4;
        Assert.Equal(good, rate.SubmitButton!.activeSelf);
        Assert.Equal(!good, rate.ThanksButton!.activeSelf);
        Click(good ? "SubmitButton" : "ThanksButton");
        Assert.False(rate.MainPanel.activeSelf);
        Assert.Equal(good ? 1 : 0, Prefs.GetInt(Keys.RateUs));
        Assert.Equal(good ? 1 : 0, device.Opened.Count);

        // The stored key decides here: after three stars the panel may open again, after four it
        // stays shut.
        rate.OpenRateUs();
        Assert.Equal(!good, rate.MainPanel.activeSelf);
        // Closed first, so that the panel state checked next comes from the garage button alone.
        rate.Close();
        Click("rateUsButton");                 // once rated, the button opens the store page instead
        Assert.Equal(!good, rate.MainPanel.activeSelf);
        // The last address is read because submitting has already opened one page before this
        // click.
        if (good) Assert.Equal("market://details?id=" + device.AppIdentifier, device.Opened[^1]);
    }

    /// <summary>
    /// Two stars count as a low rating, so the second call has to swap the thanks button for submit
    /// as well as fill the remaining stars.
    /// </summary>
    [Fact]
    public void Five_stars_after_two_fill_all_and_offer_submit()
    {
        Open(SceneNames.VehicleSelection);
        var rate = RateUs.instance!;
        rate.Rate(2);
        rate.Rate(5);
        Assert.All(rate.Stars, s => Assert.Same(rate.FilledStar, s.GetComponent<Image>()!.sprite));
        Assert.True(rate.SubmitButton!.activeSelf);
        Assert.False(rate.ThanksButton!.activeSelf);
    }

    /// <summary>
    /// Opening the scene twice over the same preferences stands for two launches.
    /// </summary>
    [Fact]
    public void The_language_chooser_shows_only_on_the_first_launch()
    {
        Open(SceneNames.VehicleSelection);
        var chooser = World.FindObjectOfType<SetLanguage>(includeInactive: true)!;
        Assert.True(chooser.gameObject.activeSelf);
        Assert.True(chooser.Ticks[0].activeSelf);
        // The flag is already set before any language is clicked: showing the chooser once is
        // enough to keep it away next time.
        Assert.Equal(1, Prefs.GetInt(Keys.isLanguageSelected));
        Assert.Equal(0, Prefs.GetInt(Keys.SelectedLanguage, 99));
        Click("language2");
        Assert.Equal(2, Prefs.GetInt(Keys.SelectedLanguage));
        Assert.Equal(MenuPanelsLanguages[2], Platform.Language);
        Assert.Single(chooser.Ticks, t => t.activeSelf);

        // The platform goes back to English while the stored index stays 2, so the second opening
        // has to restore the language from the key.
        Platform.SetLanguage("English");
        Open(SceneNames.VehicleSelection);
        chooser = World.FindObjectOfType<SetLanguage>(includeInactive: true)!;
        Assert.False(chooser.gameObject.activeSelf);
        Assert.Equal(MenuPanelsLanguages[2], Platform.Language);
        Assert.True(chooser.Ticks[2].activeSelf);
    }

    /// <summary>
    /// The garage title reads the same in English and German, so in the last row the play caption
    /// and the level title are what prove the change.
    /// </summary>
    [Theory]
    [InlineData(0, "GARAGE", "PLAY", "SELECT LEVEL")]
    [InlineData(1, "GARAJE", "JUGAR", "ELIGE NIVEL")]
    [InlineData(3, "GARAGE", "SPIELEN", "LEVEL WÄHLEN")]
    public void The_chosen_language_changes_the_menus_at_once_and_on_later_screens(int language, string title, string play, string levels)
    {
        Open(SceneNames.VehicleSelection);
        Click("language" + language);
        Frames(1);
        Assert.Equal(title, Find<Text>("garageTitle").text);
        Assert.Equal(play, Obj("selectButton").transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Open(SceneNames.LevelSelection);
        Assert.Equal(levels, Find<Text>("levelTitle").text);
    }

    /// <summary>
    /// Taken from the menu's own list, so the index checked in the tests follows its order.
    /// </summary>
    private static string[] MenuPanelsLanguages => Scenes.MenuPanels.Languages;
}
