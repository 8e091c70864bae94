/*
 * Plays the real scenes frame by frame and checks what ends up on screen and in the stored
 * preferences. The first class walks the whole loop by pressing named buttons and waiting on
 * conditions; the other two open a level directly and change its driving layout or its language
 * from the settings page. Preferences, the offline flag and the launch request are set before a
 * scene opens, and frames are run before its objects are read.
 */
namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Screens;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>The whole loop over the real content: garage → level 1 driven by the autopilot → result → next → level 2.</summary>
public class LoopTests : GameTest
{
    /// <summary>
    /// Game seconds per frame, so 50 frames make a second; Until turns its time limits into frame
    /// counts with it.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Asserts CanClick before clicking, so a blocked step fails here with the button and scene
    /// named, not later at a missing effect. It runs no frames itself; callers wait with Frames or
    /// Until.
    /// </summary>
    private static void Press(string name)
    {
        var go = World.FindAny(name) ?? throw new InvalidOperationException($"no '{name}'");
        var b = go.GetComponent<Button>()!;
        Assert.True(b.CanClick, $"'{name}' is not pressable in {SceneManager.activeScene.name}");
        b.SimulateClick();
    }

    /// <summary>Runs frames until the condition holds; fails with <paramref name="what"/> after <paramref name="seconds"/> of game frames.</summary>
    private static void Until(Func<bool> condition, float seconds, string what, Action? eachFrame = null)
    {
        // The limit counts simulated frames, not wall time: 5 s is about 250 passes. The condition
        // is tested before each frame, so one that already holds costs no frame.
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (condition()) return;
            eachFrame?.Invoke();
            Frames(1, Dt);
        }
        Assert.Fail($"{what} did not happen within {seconds} s (scene {SceneManager.activeScene.name})");
    }

    /// <summary>
    /// A missing object or Button gives false, not an exception, so this can be polled while a
    /// scene is still changing.
    /// </summary>
    private static bool Pressable(string name) => World.FindAny(name)?.GetComponent<Button>() is { } b && b.CanClick;

    /// <summary>
    /// Two ways of counting levels meet here: the CurrentLevel and UnLockLevel keys start at 1,
    /// levelIndex at 0. Level 2 is therefore key value 2 and index 1.
    /// </summary>
    [Fact]
    public void Garage_to_level_one_won_by_the_autopilot_then_next_plays_level_two()
    {
        Strings.Register();
        Device.ForcedOnline = false;       // no video offers in between
        Launch.Use(Launch.Current with { Autopilot = true });
        try
        {
            SceneManager.Open(SceneNames.VehicleSelection);
            Frames(3, Dt);
            // No frames run between these three presses, so each button must be clickable as soon
            // as the click before it has been handled.
            Press("languageOkButton");
            Press("privacyAcceptButton");
            Press("selectButton");
            Assert.Equal(1, Prefs.GetInt(Keys.Vehicle));
            // the play placement's interstitial holds the game until the player closes it
            Until(() => World.FindAny("AdCloseButton")?.GetComponent<Button>() is { CanClick: true }, 5, "a closable ad");
            Press("AdCloseButton");
            Until(() => SceneManager.activeScene.name == SceneNames.LevelSelection, 5, "the level selection");
            Frames(2, Dt);
            Assert.Equal(1, Prefs.GetInt(Keys.CurrentLevel));
            Assert.Equal("NEW", World.FindObjectOfType<levelSelectionScript>()!.completedText[0].text);

            Press("playButton");
            Until(() => Pressable("LoadButton"), 5, "the loading window's continue");
            Press("LoadButton");
            Until(() => SceneManager.activeScene.name == SceneNames.GamePlay, 2, "the level scene");
            Frames(2, Dt);
            Assert.Equal(0, GamePlayManager.instance!.levelIndex);

            // Nothing is pressed during this wait: the autopilot has to reach the finish within
            // 240 game seconds, about 12000 frames.
            Until(() => SceneManager.activeScene.name == SceneNames.GameOver, 240, "the finish of level 1");
            // The GameOver scene also shows lost runs, so its name alone does not prove a win; the
            // stored outcome does.
            Assert.Equal(Keys.LevelCompleted, Prefs.GetString(Keys.GameOver));
            int earning = Prefs.GetInt(Keys.Earning), time = Prefs.GetInt(Keys.Time);
            Assert.True(earning > 0);
            // A double-reward panel that comes up during the wait is declined on that frame, so
            // the test works whether or not the offer appears.
            Until(() => Pressable("nextButton"), 30, "the result's next button",
                () => { if (World.FindAny("DoubleRewardPanel") is { activeInHierarchy: true }) World.FindObjectOfType<GameOver>()!.NoThanksDoubleReward(); });
            int coins = Prefs.GetInt(Keys.TotalEarning);
            Assert.True(coins >= earning, $"coins stored: {coins}, earning {earning}, time {time}");
            Assert.Equal(2, Prefs.GetInt(Keys.UnLockLevel));

            Press("nextButton");
            // The instance is part of the condition because levelIndex is read from it as soon as
            // the wait ends.
            Until(() => SceneManager.activeScene.name == SceneNames.GamePlay && GamePlayManager.instance != null, 10, "level 2");
            Assert.Equal(2, Prefs.GetInt(Keys.CurrentLevel));
            Assert.Equal(1, GamePlayManager.instance!.levelIndex);
            Frames(100, Dt);
            Assert.Equal(SceneNames.GamePlay, SceneManager.activeScene.name);     // playing, not thrown out
            // Compared with the total read on the result screen: going on to level 2 must not pay
            // the earning again.
            Assert.Equal(coins, Prefs.GetInt(Keys.TotalEarning));
        }
        finally
        {
            // Runs after a failed assertion too, so the autopilot does not stay on for whatever
            // runs next.
            Launch.Use(Launch.Current with { Autopilot = false });
        }
    }
}

/// <summary>The settings page inside the real level scene.</summary>
public class GamePlaySettingsTests : GameTest
{
    /// <summary>
    /// Stored 1 means the left-hand set and 0 the right-hand set. Each case presses the opposite
    /// side: stored 1 starts on the left, and RightHandBtn must leave key 0 and the right set
    /// current.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_stored_layout_picks_the_driving_set_and_the_pause_page_switches_it_at_once(int stored)
    {
        Strings.Register();
        Prefs.SetInt(Keys.ControlLeftRight, stored);
        Prefs.SetFloat(Keys.Music, -20f);
        Prefs.SetFloat(Keys.Sound, -20f);
        Device.ForcedOnline = false;
        Launch.Begin(Launch.Current with { Level = 1, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        Frames(10, 0.02f);
        var kit = VehicleMobileButtons.active!;
        Assert.Same(stored == 1 ? kit.leftHandSet : kit.rightHandSet, kit.current);
        Assert.True(kit.current!.gameObject.activeInHierarchy);
        var page = settingScript.instance!;
        // The page in a level applies and stores a layout press at once, while the garage's page
        // waits for save, so the test first makes sure which one it holds.
        Assert.True(page.isGamePlay);

        if (stored == 1) page.RightHandBtn(); else page.LefthandBtn();
        Assert.Equal(1 - stored, Prefs.GetInt(Keys.ControlLeftRight));
        Assert.Same(stored == 1 ? kit.rightHandSet : kit.leftHandSet, kit.current);
        Assert.False((stored == 1 ? kit.leftHandSet : kit.rightHandSet)!.gameObject.activeSelf);
    }
}

/// <summary>The language, chosen on the pause menu's settings page, in the real level scene.</summary>
public class GamePlayLanguageTests : GameTest
{
    /// <summary>
    /// Inactive children are searched too, so a caption can be read while the pause menu is closed.
    /// </summary>
    private static string Caption(string button) => World.FindAny(button)!.GetComponentsInChildren<Text>(true).First().text;

    [Fact]
    public void The_pause_menu_language_changes_the_hud_at_once_and_survives_a_restart()
    {
        Strings.Register();
        Localization.SetLanguage("English");
        Device.ForcedOnline = false;
        // Held in a variable because the same store is handed back after Engine.Reset; that is
        // what makes the second half a restart with saved preferences.
        var store = new MemoryPreferenceStore();
        Prefs.Use(store);
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Launch.Begin(Launch.Current with { Level = 1, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        Frames(10, 0.02f);
        var ui = UIManager.instance!;
        Assert.Equal("LEVEL 1", ui.levelText!.text);
        Assert.Equal("RESUME", Caption("resumeButton"));

        ui.PauseBtnFun();
        // An ad may cover the pause menu. It runs for 2.1 s before it is closed, and one more
        // frame passes before the settings tab is used.
        if (SkyRamp.Game.Ads.SandboxAdOverlay.Current is { } ad) { Seconds(2.1f); ad.Close(); Frames(1); }
        ui.pauseMenu!.GetComponent<settingGamePlay>()!.settingButton_Clicked();
        Frames(1);
        World.FindAny("languageButton")!.GetComponent<Button>()!.SimulateClick();
        Frames(1);
        Assert.Equal(1, Prefs.GetInt(Keys.SelectedLanguage));
        Assert.Equal("NIVEL 1", ui.levelText.text);
        Assert.Equal("SEGUIR", Caption("resumeButton"));
        ui.comFailTextImage[2].SetActive(true);   // a banner first shown after the change
        Frames(1);
        Assert.Equal("PUNTO DE CONTROL", ui.comFailTextImage[2].GetComponentsInChildren<Text>(true).First().text);
        Assert.Equal("Español", World.FindAny("languageText")!.GetComponent<Text>()!.text);

        // a new run of the game: nothing of this one's state is left but the store
        Engine.Reset();
        // English is set again before the level opens, so the Spanish captions below can come only
        // from the stored language index 1.
        Localization.SetLanguage("English");
        Prefs.Use(store);
        Scenes.SceneRegistry.RegisterAll();
        Launch.Begin(Launch.Current with { Level = 1, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        Frames(10, 0.02f);
        Assert.Equal("NIVEL 1", UIManager.instance!.levelText!.text);
        Assert.Equal("SEGUIR", Caption("resumeButton"));
        Device.ForcedOnline = null;
        Localization.SetLanguage("English");
    }
}
