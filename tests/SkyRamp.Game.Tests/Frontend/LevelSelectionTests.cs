/*
 * Checks the level selection scene by storing progress in Prefs, opening the scene and reading the
 * outcome from its levelSelectionScript. The stored values have to be in place before Open,
 * because the scene settles its buttons, locks, selection and scroll position from them as it
 * opens. After that the tests act on it with clicks, keys and direct calls, and let frames pass
 * where a change takes time. Levels count from 1 but the script's lists from 0, so level n sits at
 * levels[n - 1]. Several tests follow the ways out: through the loading window to the game,
 * straight to the game, or back to the garage.
 */
namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.State;

public class LevelSelectionTests : FrontTest
{
    /// <summary>
    /// Searches the world at each read, so it gives the script of the scene open at that moment.
    /// </summary>
    private static levelSelectionScript Screen => World.FindObjectOfType<levelSelectionScript>()!;

    [Theory]
    // stored "UnLockLevel" (0 = absent), levels open, scrollbar after opening
    [InlineData(0, 1, 0f)]
    [InlineData(4, 4, 0f)]
    [InlineData(5, 5, 0.25f)]
    [InlineData(9, 9, 0.5f)]
    [InlineData(12, 12, 0.5f)]
    [InlineData(16, 16, 0.75f)]
    [InlineData(20, 20, 0.95f)]
    public void Opening_shows_the_unlocked_levels_and_scrolls_to_the_newest(int stored, int open, float scroll)
    {
        // For 0 the key is left unwritten, which is a different start from a stored 0; that one
        // has its own test below.
        if (stored > 0) Prefs.SetInt(Keys.UnLockLevel, stored);
        Open(SceneNames.LevelSelection);
        var s = Screen;
        Assert.Equal(open, Prefs.GetInt(Keys.UnLockLevel));
        Assert.Equal(1, Prefs.GetInt(Keys.CurrentLevel));     // "CurrentLevel" was 0: level 1
        // With 5 open, indexes 0 to 4 can be pressed, locks show from index 5 on, and index 4
        // alone has the highlight, its text and "NEW".
        for (int i = 0; i < s.levels.Count; i++)
        {
            Assert.Equal(i < open, s.levels[i].GetComponent<Button>()!.interactable);
            Assert.Equal(i >= open, s.locks[i].activeSelf);
            Assert.Equal(i == open - 1, s.hover_Levels[i].activeSelf);
            Assert.Equal(i == open - 1, s.levelText[i].activeSelf);
            Assert.Equal(i == open - 1 ? "NEW" : "", s.completedText[i].text);
        }
        Assert.Equal(scroll, s.scroller!.value, 3);
        // The total belongs to the newest open level, which is the one selected on opening: 500
        // for level 1, 900 for level 5, 2400 for level 20.
        Assert.Equal((500 + 100 * (open - 1)).ToString(), s.totalCoins!.text);
    }

    [Fact]
    public void A_click_on_a_locked_level_says_which_level_opens_it()
    {
        Prefs.SetInt(Keys.UnLockLevel, 3);
        Open(SceneNames.LevelSelection);
        var s = Screen;
        var lockImage = s.locks[4].GetComponent<Image>()!;
        // the pointer over a locked level reaches the lock, not the level button that cannot be pressed
        Assert.Same(s.locks[4].GetComponent<Button>(), EventSystem.HandlerOf(lockImage));
        int selected = Prefs.GetInt(Keys.CurrentLevel);
        // locks[4] covers level 5, which opens by winning level 4, so the message names both
        // numbers.
        s.locks[4].GetComponent<Button>()!.SimulateClick();
        Assert.Equal("Win level 4 to open level 5", Toast.Current);
        Assert.Equal(selected, Prefs.GetInt(Keys.CurrentLevel));     // nothing else changes
        // The language changes while the screen is already open, so a French message shows that
        // the text is looked up at the click.
        Localization.SetLanguage("French");
        s.locks[10].GetComponent<Button>()!.SimulateClick();
        Assert.Equal("Gagne le niveau 10 pour ouvrir le niveau 11", Toast.Current);
    }

    [Fact]
    public void A_locked_level_keeps_its_number_clear_of_the_lock()
    {
        Open(SceneNames.LevelSelection);
        var s = Screen;
        // Starts at index 1 because level 1 is open from the start and shows no lock.
        for (int i = 1; i < s.levels.Count; i++)
        {
            var number = (RectTransform)s.levels[i].transform.Find("levelNumber")!;
            var lockIcon = (RectTransform)s.locks[i].transform.Find("lockIcon")!;
            // Positions of a hidden lock would prove nothing, so it has to be on show before the
            // overlap is measured.
            Assert.True(s.locks[i].activeInHierarchy);
            // The lock's top edge may touch the number's bottom edge but not lie above it.
            Assert.True(lockIcon.rect.Y >= number.rect.Bottom, $"level {i + 1}: the lock overlaps the number");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_stored_zero_or_less_opens_level_one_only(int stored)
    {
        // Here 0 is really written. Both 0 and -4 act as one open level and log a warning naming
        // the key, but -4 stays in the store as it was.
        Prefs.SetInt(Keys.UnLockLevel, stored);
        Open(SceneNames.LevelSelection);
        var s = Screen;
        Assert.Equal(stored == 0 ? 1 : stored, Prefs.GetInt(Keys.UnLockLevel));   // only 0 is written back
        Assert.True(s.levels[0].GetComponent<Button>()!.interactable);
        Assert.False(s.levels[1].GetComponent<Button>()!.interactable);
        Assert.True(s.hover_Levels[0].activeSelf);
        Assert.Equal("NEW", s.completedText[0].text);
        Assert.True(Log.Contains("\"UnLockLevel\"", LogLevel.Warning));
    }

    [Fact]
    public void A_non_zero_current_level_opens_on_the_newest_level()
    {
        Prefs.SetInt(Keys.UnLockLevel, 9);
        Prefs.SetInt(Keys.CurrentLevel, 3);
        Open(SceneNames.LevelSelection);
        // The stored 3 is replaced on opening by the newest open level, so an earlier pick does
        // not survive a new visit.
        Assert.Equal(9, Prefs.GetInt(Keys.CurrentLevel));
        // Looks at the row itself and not at the scrollbar: 9 open levels put the bar at 0.5 in
        // the opening test, and anything past 0.45 will do here.
        Assert.True(Screen.scrolGroup!.GetComponentInParent<ScrollRect>()!.horizontalNormalizedPosition > 0.45f);
    }

    [Fact]
    public void More_unlocked_levels_than_buttons_keep_the_scroll_and_show_the_last_button()
    {
        // One more than the twenty buttons. Level 21 would need index 20, past the end of the
        // lists, so the highlight stays on index 19.
        Prefs.SetInt(Keys.UnLockLevel, 21);
        Prefs.SetInt(Keys.CurrentLevel, 20);
        Open(SceneNames.LevelSelection);
        Assert.Equal(20, Prefs.GetInt(Keys.CurrentLevel));   // not a level 21 that does not exist
        var s = Screen;
        // The scroll step is skipped for 21, although 20 open levels would move the bar to 0.95.
        Assert.Equal(0f, s.scroller!.value);
        Assert.True(s.hover_Levels[19].activeSelf);
        Assert.All(s.levels, l => Assert.True(l.GetComponent<Button>()!.interactable));
        Assert.True(Log.Contains("\"UnLockLevel\" 21"));
    }

    /// <summary>
    /// With 5 levels open, level 5 is the newest and still to be won, so it has no statistics;
    /// level 3 lies below it and counts as passed.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(5, false)]
    public void A_passed_level_shows_its_statistics(int level, bool shown)
    {
        Prefs.SetInt(Keys.UnLockLevel, 5);
        Open(SceneNames.LevelSelection);
        Click($"levels[{level - 1}]");
        var s = Screen;
        Assert.Equal(shown, s.yourTimeObject!.activeSelf);
        Assert.Equal(shown, s.earnedCoins!.gameObject.activeSelf);
        Assert.Equal(shown, s.earnedXp!.gameObject.activeSelf);
        // No time was stored for this level, which shows as 0 and not as an empty text.
        if (shown) Assert.Equal("YOURTIME   0 SEC", s.yourTimeText!.text);
        Assert.Equal(level, Prefs.GetInt(Keys.CurrentLevel));
        Assert.True(s.hover_Levels[level - 1].activeSelf);
        // Opening had highlighted level 5, so picking level 3 must also switch that highlight off.
        Assert.Single(s.hover_Levels, h => h.activeSelf);
        Assert.True(s.levelText[level - 1].activeSelf);
        Assert.Equal((500 + 100 * (level - 1)).ToString(), s.totalCoins!.text);
    }

    [Fact]
    public void A_locked_level_cannot_be_picked()
    {
        Prefs.SetInt(Keys.UnLockLevel, 2);
        Open(SceneNames.LevelSelection);
        Assert.False(Find<Button>("levels[2]").CanClick);
    }

    [Fact]
    public void Play_without_picking_plays_the_newest_level_through_the_loading_window()
    {
        Prefs.SetInt(Keys.UnLockLevel, 3);
        Prefs.SetInt(Keys.CurrentLevel, 2);
        Open(SceneNames.LevelSelection);
        // No card was clicked: opening had already moved the selection from 2 to 3, and that is
        // the level played.
        Click("playButton");
        Assert.True(Active("LoadingWindow"));
        Assert.Equal(3, Prefs.GetInt(Keys.CurrentLevel));
        Frames(10);
        Assert.Equal(SceneNames.LevelSelection, SceneManager.activeScene.name);   // the window waits for a tap
        Click("LoadButton");
        Frames(2);
        Assert.Equal(SceneNames.GamePlay, SceneManager.activeScene.name);
    }

    [Fact]
    public void Back_returns_to_the_garage()
    {
        Open(SceneNames.LevelSelection);
        Click("backButton");
        Assert.True(Active("loadingSimp"));
        // No tap is needed on this way out: the simple panel changes scene by itself, unlike the
        // loading window that play goes through.
        Frames(10);
        Assert.Equal(SceneNames.VehicleSelection, SceneManager.activeScene.name);
    }

    [Fact]
    public void The_direct_path_reaches_the_level_scene_by_its_real_name()
    {
        Open(SceneNames.LevelSelection);
        Screen.LoadingFalse();
        Assert.False(Active("Loading"));
        // The change of scene comes after a delay, so time has to pass before the active scene is
        // checked.
        Seconds(0.6f);
        Assert.Equal(SceneNames.GamePlay, SceneManager.activeScene.name);
        Assert.False(Log.Contains("couldn't be loaded"));
    }

    [Fact]
    public void Paging_moves_the_row_and_stops_at_its_ends()
    {
        Open(SceneNames.LevelSelection);
        var view = Screen.scrolGroup!.GetComponentInParent<ScrollRect>()!;
        // The row already stands at its left end, so this page must leave it at 0.
        Click("pageLeftButton");
        Assert.Equal(0f, view.horizontalNormalizedPosition, 3);
        Click("pageRightButton");
        float one = view.horizontalNormalizedPosition;
        Assert.True(one > 0.1f && one < 0.4f, $"one page right: {one}");
        Assert.Equal(one, Screen.scroller!.value, 3);
        // A page moves the row by more than 0.1, so ten more would carry it past the end; landing
        // on 1 shows that it is held there.
        for (int i = 0; i < 10; i++) Click("pageRightButton");
        Assert.Equal(1f, view.horizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// The stored star counts from 0: 0 lights one star and 2 lights all three. Below 0 lights none
    /// and above 2 stays at three. int.MaxValue is tried because adding 1 to it would wrap round to
    /// a negative number and light nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(7, 3)]
    [InlineData(int.MaxValue, 3)]
    [InlineData(int.MinValue, 0)]
    public void Star_widgets_light_up_to_the_stored_star(int stored, int lit)
    {
        Prefs.SetInt(Keys.UnLockLevel, 1);
        Prefs.SetInt(Keys.LevelStar(0), stored);
        Open(SceneNames.LevelSelection);
        var stars = Obj("levels[0]").GetComponent<levelstars>()!;
        // The stars come on over time, so they are counted after isEnd says the sequence has
        // finished.
        Seconds(2f);
        Assert.True(stars.isEnd);
        Assert.Equal(lit, stars.starFX.Count(s => s.activeSelf));
    }

    [Fact]
    public void Rewarded_coins_show_in_the_next_frame()
    {
        Open(SceneNames.LevelSelection);
        Device.ForcedOnline = true;
        Click("freeCoinsButton");
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
        // The test pays the coins by writing the total itself, so the new text shows that the
        // screen reads the stored total again and does not depend on the click.
        Prefs.SetInt(Keys.TotalEarning, 100);
        Frames(1);
        Assert.Equal("100", Find<Text>("cashText").text);
    }

    [Fact]
    public void An_unreadable_level_file_keeps_its_place_as_a_practice_strip()
    {
        // The broken file must be in use before the scene opens, since the list is filled from the
        // catalogue at that point.
        content.WriteLevel(3, "{ not json").Use();
        Open(SceneNames.LevelSelection);
        var s = Screen;
        // Still twenty: leaving level 3 out would shift the levels after it to other numbers. Its
        // reward comes from the fallback, while level 2 keeps its own 600.
        Assert.Equal(20, s.levels.Count);
        Assert.Equal(Catalogue.Fallback(3).rewards.three, s.totalCoinsIndex[2]);
        Assert.Equal(600, s.totalCoinsIndex[1]);
        Assert.Equal("LEVEL 3  ·  PRACTICE STRIP 3", s.levelText[2].GetComponent<Text>()!.text);
        Assert.True(Log.Contains("level03.json: not valid", LogLevel.Error));
    }

    /// <summary>
    /// Holds the key for one frame so that the screen sees it, then lets a frame pass with it
    /// released so that the next call counts as a new press.
    /// </summary>
    private static void Key(KeyCode k) { Input.SetKey(k, true); Frames(1); Input.SetKey(k, false); Frames(1); }

    [Fact]
    public void Return_plays_unless_a_dialog_is_open()
    {
        Open(SceneNames.LevelSelection);
        // The same key is sent before and after the dialog closes, so the dialog is what makes the
        // difference.
        Screen.PrivacyActiveBtn();
        Key(KeyCode.Return);
        Assert.False(Active("LoadingWindow"));
        Screen.PrivacySave();
        Key(KeyCode.Return);
        Assert.True(Active("LoadingWindow"));
    }

    [Fact]
    public void Escape_returns_to_the_garage()
    {
        Open(SceneNames.LevelSelection);
        Key(KeyCode.Escape);
        Frames(10);
        Assert.Equal(SceneNames.VehicleSelection, SceneManager.activeScene.name);
    }
}
