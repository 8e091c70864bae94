/*
 * Checks the settings page in the garage and in a level, and that its choices reach the renderer,
 * the sound mixer, the driving controls and the stored preferences. Menu opens the real garage
 * scene, InGame a small scene built for the purpose, and both hand back the page through its
 * instance. Choices generally act at once but are stored only by a save; the layout choice
 * differs, since a level stores it on the press and the garage holds it back until save.
 * Preferences a page should start from are written before its scene opens.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

public class SettingsTests : FrontTest
{
    /// <summary>
    /// Each call opens the garage anew with a page that starts again, so stored values a test
    /// relies on must be written first.
    /// </summary>
    private static settingScript Menu() { Open(SceneNames.VehicleSelection); return settingScript.instance!; }

    /// <summary>
    /// A bare level-scene stand-in with the in-game settings page, two sets of driving controls and the kit's
    /// on-screen buttons (which follow the layout only when the page re-binds them).
    /// </summary>
    private static settingScript InGame()
    {
        // The control objects and button sets are attached inside the scene builder, so they are
        // in place when the page starts and applies the stored layout.
        SceneManager.Register("settings test", () =>
        {
            var canvas = UIFactory.Canvas("Canvas");
            var s = SettingsPanelBuilder.Build(canvas.transform, inGame: true);
            s.rightControls = new GameObject("rightControls", canvas.transform, true);
            s.leftControls = new GameObject("leftControls", canvas.transform, true);
            var kit = new GameObject("kitButtons", canvas.transform, true).AddComponent<VehicleMobileButtons>();
            kit.rightHandSet = new GameObject("rightHandSet", kit.transform, true).AddComponent<VehicleButtonSet>();
            kit.leftHandSet = new GameObject("leftHandSet", kit.transform, true).AddComponent<VehicleButtonSet>();
            s.vkcmobilebtn = kit;
        });
        Open("settings test");
        return settingScript.instance!;
    }

    private static VehicleMobileButtons Kit(settingScript s) => s.vkcmobilebtn!;

    /// <summary>
    /// With nothing stored, the page, the graphics settings, the vehicle kit and the mixer must all
    /// agree on the same defaults.
    /// </summary>
    [Fact]
    public void A_fresh_install_shows_the_defaults()
    {
        var s = Menu();
        Assert.Equal(-20f, s.soundSlider!.value);
        Assert.Equal(-20f, s.musicSlider!.value);
        Assert.Equal(0.5f, s.SenstivitySlider!.value);
        Assert.Equal("MEDIUM", s.qualityText!.text);
        Assert.Equal("OFF", s.shadowText!.text);
        Assert.Equal(settingScript.Selected, s.buttonControls!.color);
        Assert.Equal(settingScript.Unselected, s.tiltControl!.color);
        Assert.False(s.FlipButtonHover!.activeSelf);
        Assert.Equal(1, GraphicsSettings.Quality);
        Assert.False(GraphicsSettings.Shadows);
        // Type 2 is the on-screen buttons, which is why that choice is the marked one above; tilt
        // is type 0.
        Assert.Equal(2, VehicleKit.ControllerType);
        Assert.Equal(-20f, Sounds.GetMixer("SoundVol"));
    }

    /// <summary>
    /// Quality runs from 0 LOW through 1 MEDIUM to 2 HIGH. Stored 2 with Left gives 1 and MEDIUM at
    /// once, while the key stays 2 until save. A step past either end stays put, and a name that is
    /// neither Left nor Right, such as "Up", changes nothing.
    /// </summary>
    [Theory]
    // stored quality, button, quality after, text after
    [InlineData(2, "Right", 2, "HIGH")]
    [InlineData(0, "Left", 0, "LOW")]
    [InlineData(2, "Left", 1, "MEDIUM")]
    [InlineData(0, "Right", 1, "MEDIUM")]
    [InlineData(1, "Up", 1, "MEDIUM")]
    public void Quality_steps_stop_at_both_ends_and_apply_at_once(int stored, string button, int after, string text)
    {
        Prefs.SetInt(Keys.Quality, stored);
        GraphicsSettings.Load();   // a start with that choice stored
        var s = Menu();
        Assert.Equal(stored, s.qualityCount);
        s.QualityLeftRightBtn(button);
        Assert.Equal(after, s.qualityCount);
        Assert.Equal(text, s.qualityText!.text);
        Assert.Equal(after, GraphicsSettings.Quality);
        Assert.Equal(stored, Prefs.GetInt(Keys.Quality));   // nothing stored before save
        s.saveButtonClicked();
        Assert.Equal(after, Prefs.GetInt(Keys.Quality));
    }

    [Fact]
    public void The_values_on_the_page_follow_the_language()
    {
        var s = InGame();
        // One step on from English is Spanish. The labels are values, not fixed captions, so each
        // has to be written again from the current setting in the new language.
        s.LanguageStep(1);
        Frames(1);
        Assert.Equal("MEDIA", s.qualityText!.text);
        Assert.Equal("NO", s.shadowText!.text);
        Assert.Equal("NO", Find<Text>("bigControlsText").text);
        s.QualityLeftRightBtn("Right");
        s.ShadowLeftRightBtn();
        Assert.Equal("ALTA", s.qualityText.text);
        Assert.Equal("SÍ", s.shadowText.text);
        // No frame follows this step, so the labels must change within the call. They must also
        // keep the choices just made, HIGH and ON, and not return to MEDIUM and OFF.
        s.LanguageStep(-1);
        Assert.Equal("HIGH", s.qualityText.text);
        Assert.Equal("ON", s.shadowText.text);
    }

    /// <summary>
    /// Each row holds a scene, a stored quality and a stored shadow choice. No row matches the
    /// fresh defaults of quality 1 without shadows, so a start that ignored the stored values would
    /// fail in all three.
    /// </summary>
    public static TheoryData<string, int, bool> Scenes() => new()
    {
        // a scene with no settings page of its own, the garage (the menu's page) and a level (the pause menu's)
        { SceneNames.LevelSelection, 2, true },
        { SceneNames.VehicleSelection, 0, true },
        { SceneNames.GamePlay, 2, false },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_stored_quality_and_shadows_reach_the_renderer_at_start_up_whichever_scene_opens(string scene, int quality, bool shadows)
    {
        Prefs.SetInt(Keys.Quality, quality);
        Prefs.SetInt(Keys.Shadow, shadows ? 1 : 0);
        GameBoot.Boot();
        GameBoot.FinishBackgroundWork();   // the sounds it starts building are not this test's
        // before any scene: the renderer's settings are the stored ones
        Assert.Equal((quality, shadows), (QualitySettings.GetQualityLevel(), QualitySettings.shadowsEnabled));
        // A level request carries its level and vehicle numbers; the other scenes need only their
        // name.
        Launch.Begin(scene == SceneNames.GamePlay ? LaunchRequest.AtLevel(1, 1) : new LaunchRequest { Scene = scene });
        Open(scene);
        Assert.Equal((quality, shadows), (QualitySettings.GetQualityLevel(), QualitySettings.shadowsEnabled));
        Assert.Equal((quality, shadows), (GraphicsSettings.Quality, GraphicsSettings.Shadows));
        // a page shows them as they are and changes them at once, for the renderer and for everything that reads them
        if (settingScript.instance is { } page)
        {
            Assert.Equal((quality, shadows ? 1 : 0), (page.qualityCount, page.shadowCount));
            // Steps towards the middle so that the press does change something: quality 0 goes
            // right to 1 and quality 2 goes left to 1. At an end, a step outwards would leave the
            // value as it was.
            page.QualityLeftRightBtn(quality == 0 ? "Right" : "Left");
            page.ShadowLeftRightBtn();
            Assert.Equal((page.qualityCount, !shadows), (QualitySettings.GetQualityLevel(), QualitySettings.shadowsEnabled));
            Assert.Equal(quality, Prefs.GetInt(Keys.Quality));   // stored only by a save
        }
    }

    /// <summary>
    /// Goes through the named buttons where other tests call the page's methods. From the default 1
    /// the first press gives 2 and the second stays there. Saving stores both choices and also
    /// closes the panel.
    /// </summary>
    [Fact]
    public void The_quality_arrows_on_the_page_drive_the_steps()
    {
        var s = Menu();
        s.OpenPage();
        Click("qualityRightButton");
        Click("qualityRightButton");
        Assert.Equal("HIGH", s.qualityText!.text);
        Click("shadowButton");
        Assert.Equal("ON", s.shadowText!.text);
        Assert.True(GraphicsSettings.Shadows);
        Click("settingsSaveButton");
        Assert.Equal(2, Prefs.GetInt(Keys.Quality));
        Assert.Equal(1, Prefs.GetInt(Keys.Shadow));
        Assert.False(s.settingsPanel!.activeSelf);
    }

    /// <summary>
    /// The first save comes with no slider touched, so it has to take the volumes from what the
    /// sliders show and not from change events alone. The later move to -12 must reach both the
    /// store and the mixer.
    /// </summary>
    [Fact]
    public void Save_writes_the_volumes_the_sliders_show_even_when_they_never_moved()
    {
        Prefs.SetFloat(Keys.Sound, 0f);      // a slider already at 0 reports no change
        Prefs.SetFloat(Keys.Music, -7f);
        var s = Menu();
        s.saveButtonClicked();
        Assert.Equal(0f, Prefs.GetFloat(Keys.Sound, 99));
        Assert.Equal(-7f, Prefs.GetFloat(Keys.Music, 99));
        s.soundSlider!.value = -12f;
        s.saveButtonClicked();
        Assert.Equal(-12f, Prefs.GetFloat(Keys.Sound));
        Assert.Equal(-12f, Sounds.GetMixer("SoundVol"));
    }

    /// <summary>
    /// Both rows store the same -20. The garage passes it to the mixer unchanged, while a level
    /// takes 8 off on the way: -20 - 8 = -28.
    /// </summary>
    [Theory]
    [InlineData(false, -20f)]
    [InlineData(true, -28f)]
    public void Music_plays_8_dB_lower_in_the_level_scene(bool inGame, float mixer)
    {
        Prefs.SetFloat(Keys.Sound, -20f);
        Prefs.SetFloat(Keys.Music, -20f);
        if (inGame) InGame(); else Menu();
        Assert.Equal(mixer, Sounds.GetMixer("MusicVol"));
    }

    /// <summary>
    /// The two marks are separate objects: the left one is FlipButtonHover, the right one is found
    /// through LayoutMark. Single fails if the page has no such component or more than one.
    /// </summary>
    [Fact]
    public void Exactly_one_side_of_the_layout_choice_is_marked()
    {
        var s = Menu();
        s.OpenPage();
        var right = World.FindObjectsOfType<LayoutMark>().Single().Mark!;
        Assert.Equal("rightHandHover", right.name);
        Assert.Equal("FlipButtonHover", s.FlipButtonHover!.name);
        // The first entry presses nothing, which checks the page as it opens with the right side
        // marked. Then come left and back to right, each followed by a frame so that both marks
        // can catch up before they are compared.
        foreach (var (press, leftMarked) in new (Action, bool)[] { (() => { }, false), (s.LefthandBtn, true), (s.RightHandBtn, false) })
        {
            press();
            Frames(1);
            Assert.Equal(leftMarked, s.FlipButtonHover!.activeSelf);
            Assert.Equal(!leftMarked, right.activeSelf);
        }
    }

    /// <summary>
    /// No save is pressed. The one call must store key 1, swap the page's control objects and
    /// rebind the kit to its left-hand set; changing only some of these would leave the screen and
    /// the stored choice at odds.
    /// </summary>
    [Fact]
    public void Left_hand_in_the_level_scene_switches_the_controls_at_once()
    {
        var s = InGame();
        Assert.Same(Kit(s).rightHandSet, Kit(s).current);
        Assert.True(s.rightControls!.activeSelf);
        s.LefthandBtn();
        Assert.Equal(1, Prefs.GetInt(Keys.ControlLeftRight));
        Assert.True(s.leftControls!.activeSelf);
        Assert.False(s.rightControls.activeSelf);
        Assert.True(s.FlipButtonHover!.activeSelf);
        // A scale of -1 on x mirrors the tilt picture left to right and leaves its size alone.
        Assert.Equal(new Vector3(-1, 1, 1), s.tiltControl!.transform.localScale);
        Assert.Same(Kit(s).leftHandSet, Kit(s).current);
        Assert.True(Kit(s).leftHandSet!.gameObject.activeSelf);
        Assert.False(Kit(s).rightHandSet!.gameObject.activeSelf);
    }

    /// <summary>
    /// Here the layout has to come from the stored key while the scene starts, since no button is
    /// pressed.
    /// </summary>
    [Fact]
    public void A_stored_left_hand_layout_is_applied_when_the_level_scene_starts()
    {
        Prefs.SetInt(Keys.ControlLeftRight, 1);
        var s = InGame();
        Assert.True(s.leftControls!.activeSelf);
        Assert.False(s.rightControls!.activeSelf);
        Assert.Same(Kit(s).leftHandSet, Kit(s).current);
    }

    [Fact]
    public void Left_hand_in_the_menu_waits_for_save()
    {
        var s = Menu();
        s.LefthandBtn();
        // HasKey shows that the press wrote nothing at all; a number read as 0 could also be a
        // stored right-hand choice.
        Assert.False(Prefs.HasKey(Keys.ControlLeftRight));
        s.saveButtonClicked();
        Assert.Equal(1, Prefs.GetInt(Keys.ControlLeftRight));
    }

    /// <summary>
    /// Tilt reaches the vehicle kit at once but is not stored. When the garage opens again its page
    /// starts from the preferences, finds no saved choice and puts back type 2, the buttons.
    /// </summary>
    [Fact]
    public void Tilt_without_save_lasts_until_a_settings_page_starts_again()
    {
        var s = Menu();
        s.tiltMode();
        Assert.Equal(0, VehicleKit.ControllerType);
        Assert.Equal(settingScript.Selected, s.tiltControl!.color);
        Open(SceneNames.VehicleSelection);
        Assert.Equal(2, VehicleKit.ControllerType);
    }

    /// <summary>
    /// One value lies above and one below the valid range. The labels keep the text they were built
    /// with, the buttons choice is left unmarked, and the log names the quality and shadow keys.
    /// The bad quality stays in the store, so opening the page does not overwrite it.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void Stored_values_out_of_range_leave_the_labels_as_built(int bad)
    {
        Prefs.SetInt(Keys.Quality, bad);
        Prefs.SetInt(Keys.Shadow, bad);
        Prefs.SetInt(Keys.Controls, bad);
        GraphicsSettings.Load();
        var s = Menu();
        Assert.Equal("OFF", s.shadowText!.text);
        Assert.True(Log.Contains("\"Shadow\""));
        Assert.Equal("MEDIUM", s.qualityText!.text);
        Assert.Equal(settingScript.Unselected, s.buttonControls!.color);
        Assert.Equal(bad, Prefs.GetInt(Keys.Quality));
        Assert.True(Log.Contains("\"Quality\""));
    }

    [Fact]
    public void The_pause_tabs_swap_pages_and_colours()
    {
        // The tab script needs only two buttons and two panels, so a small scene is enough and no
        // level has to be loaded.
        SceneManager.Register("tabs test", () =>
        {
            var canvas = UIFactory.Canvas("Canvas");
            var tabs = canvas.gameObject.AddComponent<settingGamePlay>();
            tabs.general_Button = UIFactory.Button(canvas.transform, "general", "GENERAL", Anchor.Top, new Vector2(200, 60));
            tabs.setting_Button = UIFactory.Button(canvas.transform, "setting", "SETTINGS", Anchor.Top, new Vector2(200, 60));
            tabs.generalPanel = new GameObject("generalPanel", canvas.transform, true);
            tabs.settingPanel = new GameObject("settingPanel", canvas.transform, true);
        });
        Open("tabs test");
        var t = settingGamePlay.instance!;
        // The general tab is the active one from the start, before any click.
        Assert.Equal(settingGamePlay.ActiveTab, t.general_Button!.GetComponentInChildren<Text>()!.color);
        t.settingButton_Clicked();
        Assert.True(t.settingPanel!.activeSelf);
        Assert.False(t.generalPanel!.activeSelf);
        Assert.Equal(settingGamePlay.ActiveTab, t.setting_Button!.GetComponentInChildren<Text>()!.color);
        Assert.Equal(settingGamePlay.IdleTab, t.general_Button.GetComponentInChildren<Text>()!.color);
        // An almost stopped clock stands in for the paused game; saving from the pause menu must
        // bring the time scale back to exactly 1.
        Time.timeScale = 0.001f;
        t.SaveSettings_GamePlay();
        Assert.Equal(1f, Time.timeScale);
    }
}
