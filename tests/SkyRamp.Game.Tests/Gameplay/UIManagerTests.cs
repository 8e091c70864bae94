/*
 * Drives the in-game HUD through its public fields and button methods, then reads the result from
 * Prefs, the panels' active state and Time.timeScale. Most tests start from Hud(), set the clock
 * or an end flag, and either call GameOverController themselves or run frames until the HUD ends
 * the attempt on its own. A missing Keys.GameOver entry stands for an attempt that is still
 * running, so these checks need preferences that hold no outcome from before. The pause, revive,
 * restart and kit-button tests follow the same pattern with the matching button method or key
 * press.
 */
namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.Screens;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

public class UIManagerTests : GameTest
{
    private static UIManager Hud(int level = 3)
    {
        // The level has to be stored before the HUD is built, since the HUD takes its number and
        // starting time from it. The single frame afterwards lets the components start, which also
        // costs the clock one frame.
        Prefs.SetInt(Keys.CurrentLevel, level);
        UIManager ui;
        using (World.Build()) ui = HudBuilder.Build();
        Frames(1);
        return ui;
    }

    /// <summary>
    /// The star limits are inclusive: 50 seconds left still earn three stars and 49.9 only two,
    /// while 20 earn two and 19.9 only one.
    /// </summary>
    [Theory]
    [InlineData(50.0f, 3)]
    [InlineData(49.9f, 2)]
    [InlineData(20.0f, 2)]
    [InlineData(19.9f, 1)]
    public void A_finish_stores_stars_earning_and_whole_seconds(float left, int stars)
    {
        var ui = Hud(level: 3);
        ui.mytime = left;
        ui.isGameCompleted = true;
        ui.GameOverController();

        var list = stars == 3 ? ui.threeStarEarning : stars == 2 ? ui.twoStarEarning : ui.oneStarEarning;
        Assert.Equal(stars, Prefs.GetInt(Keys.Stars));
        // The earning lists are indexed from 0, so level 3 reads entry 2 of the list for the stars
        // gained.
        Assert.Equal(list[2], Prefs.GetInt(Keys.Earning));
        // The fraction is cut off, not rounded: 49.9 seconds left are stored as 49.
        Assert.Equal((int)left, Prefs.GetInt(Keys.Time));
        Assert.Equal(Keys.LevelCompleted, Prefs.GetString(Keys.GameOver));
        // The flag is used up by the call, so the end check of a later frame does not handle the
        // same finish again.
        Assert.False(ui.isGameCompleted);
    }

    [Theory]
    [InlineData(true, "NotOver")]
    [InlineData(false, "Over")]
    public void Time_up_and_failure_store_the_fixed_crash_outcome(bool timeUp, string hitOver)
    {
        var ui = Hud();
        // 73 seconds left would earn three stars in a finish. The stored 5, 600 and 1 therefore
        // show that a failed attempt ignores the clock, which is also set to 0.
        ui.mytime = 73f;
        if (timeUp) ui.gameOver = true; else ui.hitGameOver = true;
        ui.GameOverController();

        Assert.Equal(Keys.Crash, Prefs.GetString(Keys.GameOver));
        Assert.Equal(hitOver, Prefs.GetString(Keys.HitOver));
        Assert.Equal((5, 600, 1), (Prefs.GetInt(Keys.Time), Prefs.GetInt(Keys.Earning), Prefs.GetInt(Keys.Stars)));
        Assert.Equal(0f, ui.mytime);
        Assert.False(ui.gameOver || ui.hitGameOver);
    }

    [Fact]
    public void The_clock_running_out_ends_the_attempt_as_time_up()
    {
        var ui = Hud();
        ui.mytime = 0.5f;
        // After 0.4 s about 0.1 s is left, so nothing may be stored yet; the next 0.2 s takes the
        // clock past zero.
        Seconds(0.4f);
        Assert.False(Prefs.HasKey(Keys.GameOver));
        Seconds(0.2f);
        Assert.Equal(Keys.Crash, Prefs.GetString(Keys.GameOver));
        Assert.Equal(Keys.NotOver, Prefs.GetString(Keys.HitOver));
    }

    [Fact]
    public void A_reported_failure_ends_the_attempt_two_seconds_later()
    {
        var ui = Hud();
        // Setting this flag starts a delay instead of ending the attempt at once. The checks at
        // 1.9 s and 2.1 s bracket the two seconds.
        ui.deadDely = true;
        Seconds(1.9f);
        Assert.False(Prefs.HasKey(Keys.GameOver));
        Seconds(0.2f);
        Assert.Equal(Keys.Over, Prefs.GetString(Keys.HitOver));
    }

    /// <summary>
    /// Fractions are dropped, negative times read as zero and whole hours fall away: 3725 s is 1 h
    /// 2 min 5 s and shows as 02:05.
    /// </summary>
    [Theory]
    [InlineData(65.4f, "01:05")]
    [InlineData(9.5f, "00:09")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(3725f, "02:05")]
    public void Clock_text_shows_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, UIManager.SetTimeSpan(seconds));

    [Fact]
    public void The_clock_turns_red_from_ten_seconds_and_stays_red()
    {
        var ui = Hud();
        ui.mytime = 10.5f;
        Frames(1);
        Assert.NotEqual(UIManager.ClockWarning, ui.timeText!.color);
        // The added sixtieth makes up for what the clock loses during the frame, so the text is
        // drawn at about 9.5 s and reads 00:09.
        ui.mytime = 9.5f + 1f / 60f;
        Frames(1);
        Assert.Equal("00:09", ui.timeText.text);
        Assert.Equal(UIManager.ClockWarning, ui.timeText.color);
        // Raising the time above ten again must not restore the old colour: once red, the text
        // keeps it.
        ui.mytime = 30f;
        Frames(1);
        Assert.Equal(UIManager.ClockWarning, ui.timeText.color);
    }

    [Fact]
    public void Level_number_and_balance_are_shown()
    {
        Prefs.SetInt(Keys.TotalEarning, 4321);
        var ui = Hud(level: 7);
        Assert.Equal("LEVEL 7", ui.levelText!.text);
        Assert.Equal(7, ui.levelNum);
        Assert.Equal("4321", ui.totalEarningText!.text);
        // Level 7 reads entry 6. Comparing to one decimal leaves room for the frame that Hud() has
        // run.
        Assert.Equal(ui.LevelTime[6], ui.mytime, 1);
    }

    [Fact]
    public void A_level_beyond_the_lists_uses_the_last_entries_and_says_so()
    {
        // 40 lies past the end of the lists, so the last entry stands in for both the time and the
        // earning, and a warning is logged in place of an index error.
        var ui = Hud(level: 40);
        Assert.Equal(ui.LevelTime[^1], ui.mytime, 1);
        ui.mytime = 60f;
        ui.isGameCompleted = true;
        ui.GameOverController();
        Assert.Equal(ui.threeStarEarning[^1], Prefs.GetInt(Keys.Earning));
        Assert.True(Log.Contains("level 40 has no entry in LevelTime", LogLevel.Warning));
    }

    [Fact]
    public void Pause_stops_the_clock_and_the_end_check_until_resume()
    {
        var ui = Hud();
        ui.mytime = 40f;
        ui.PauseBtnFun();
        Assert.Equal(0.001f, Time.timeScale);
        Assert.True(ui.pauseMenu!.activeSelf);
        // The end flag is raised during the pause to show that it waits: nothing is stored now,
        // and the first frame after Resume handles it.
        ui.gameOver = true;
        Seconds(5f);
        // The comparison is exact. A clock that merely ran at the pause scale would lose about
        // 0.005 s over these 5 seconds, so it has to stand still.
        Assert.Equal(40f, ui.mytime);
        Assert.False(Prefs.HasKey(Keys.GameOver));

        ui.Resume();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ui.pauseMenu.activeSelf);
        Frames(1);
        Assert.Equal(Keys.Crash, Prefs.GetString(Keys.GameOver));
    }

    [Fact]
    public void Escape_opens_and_closes_the_pause_menu()
    {
        var ui = Hud();
        foreach (var open in new[] { true, false, true })
        {
            // The press and the release each get a frame of their own, so every pass of the loop
            // is a new key press. The third pass shows that the menu opens again after being
            // closed.
            Input.SetKey(KeyCode.Escape, true);
            Frames(1);
            Input.SetKey(KeyCode.Escape, false);
            Frames(1);
            // the pause placement's test ad covers the menu and takes Esc until it is closed
            if (SkyRamp.Game.Ads.SandboxAdOverlay.Current is { } ad) { Seconds(2.1f); ad.Close(); Frames(1); }
            Assert.Equal(open, ui.pauseMenu!.activeSelf);
            Assert.Equal(open, ui.isPause);
            Assert.Equal(open ? UIManager.PauseTimeScale : 1f, Time.timeScale);
        }
    }

    /// <summary>Esc while the revive offer is open answers the offer (no thanks): the pause menu does not open under it.</summary>
    [Fact]
    public void Escape_during_the_revive_offer_declines_it_and_opens_no_pause_menu()
    {
        var ui = Hud();
        ui.RevivePanelTrue();
        Frames(1);
        Input.SetKey(KeyCode.Escape, true);
        Frames(1);
        Input.SetKey(KeyCode.Escape, false);
        Frames(1);
        Assert.False(ui.RevivePanel!.activeSelf, "the offer is still open");
        Assert.False(ui.revivecounterbool);
        Assert.False(ui.pauseMenu!.activeSelf, "the pause menu opened under the offer");
        Assert.False(ui.isPause);
        // 1.5 s is longer than one count, so a countdown still running would have left its
        // starting value by now.
        Seconds(1.5f);
        Assert.Equal(UIManager.ReviveSeconds, ui.reviveCounter); // declined: its countdown stopped
        // with no offer open, Esc is the pause key again
        Input.SetKey(KeyCode.Escape, true);
        Frames(1);
        Input.SetKey(KeyCode.Escape, false);
        Frames(1);
        if (SkyRamp.Game.Ads.SandboxAdOverlay.Current is { } ad) { Seconds(2.1f); ad.Close(); Frames(1); }
        Assert.True(ui.pauseMenu.activeSelf);
    }

    [Fact]
    public void Resume_saves_the_settings_page_and_the_panel_reopens_on_its_general_page()
    {
        var ui = Hud();
        ui.PauseBtnFun();
        var tabs = ui.pauseMenu!.GetComponent<settingGamePlay>()!;
        tabs.settingButton_Clicked();
        Assert.True(tabs.settingPanel!.activeSelf);
        // Opening the settings page stores nothing; Resume does the saving. The default of -1
        // below tells a missing entry from a stored one.
        Assert.False(Prefs.HasKey(Keys.Quality));
        ui.Resume();
        Assert.Equal(1, Prefs.GetInt(Keys.Quality, -1));
        ui.PauseBtnFun();
        Assert.True(tabs.generalPanel!.activeSelf);
        Assert.False(tabs.settingPanel.activeSelf);
    }

    [Fact]
    public void Revive_counts_down_from_ten_each_offer_then_refuses()
    {
        var ui = Hud();
        // The first offer is left to run out and the second is accepted just before its end. The
        // second must count from ten again although the first ended at zero.
        for (int offer = 0; offer < 2; offer++)
        {
            ui.RevivePanelTrue();
            Assert.True(ui.RevivePanel!.activeSelf);
            var seen = new List<string>();
            for (int s = 0; s < 10; s++)
            {
                // Reading in the middle of each second keeps the samples clear of the moment the
                // number changes.
                Seconds(0.5f);
                seen.Add(ui.reviveCounterText!.text);
                Seconds(0.5f);
            }
            Assert.Equal(new[] { "10", "9", "8", "7", "6", "5", "4", "3", "2", "1" }, seen);
            if (offer == 0)
            {
                // After ten seconds the bar is nearly empty but the offer still stands; the half
                // second that follows lets it expire, which closes the panel and clears the
                // countdown flag.
                Assert.True(ui.reviveBar!.fillAmount is > 0f and < 0.1f, $"bar at {ui.reviveBar.fillAmount}");
                Seconds(0.5f);
                Assert.Equal(0, ui.reviveCounter);
                Assert.False(ui.RevivePanel.activeSelf);
                Assert.False(ui.revivecounterbool);
                Assert.Equal(0f, ui.reviveBar.fillAmount);
            }
            else
            {
                ui.ReSpawnBtnFun();
                // Waiting three more seconds shows that accepting stopped the countdown and put
                // the counter back to ten; otherwise it would have run out by now.
                Seconds(3f);
                Assert.Equal(10, ui.reviveCounter);
                Assert.False(ui.RevivePanel.activeSelf);
            }
        }
    }

    [Fact]
    public void Restart_cancels_a_pending_reward_and_leaves_through_the_loading_panel()
    {
        // The gameplay scene is registered as a single empty object, so the restart has something
        // to open without building a whole level.
        SceneManager.Register(SceneNames.GamePlay, () => new GameObject("fresh level"));
        var ui = Hud();
        Prefs.SetString(Keys.R, RewardKinds.Revive);
        ui.PauseBtnFun();
        ui.Restart();
        // The pending revive has to be cancelled, or it could carry over into the new attempt. The
        // time scale must return to 1 as well, since the restart comes out of the pause menu.
        Assert.Equal(RewardKinds.No, Prefs.GetString(Keys.R));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ui.loadingfadeIn!.activeSelf);
        Assert.Same(ui.loadingfadeIn.GetComponent<LoadingSimple>(), LoadingSimple.instance);
        Frames(5);
        Assert.Equal(SceneNames.GamePlay, SceneManager.activeScene.name);
        Assert.False(Prefs.HasKey(Keys.GameOver));
    }

    [Fact]
    public void The_kits_brake_and_nitro_buttons_become_the_huds()
    {
        Prefs.SetInt(Keys.CurrentLevel, 1);
        UIManager ui;
        VehicleMobileButtons kit;
        // HUD and kit are built in one scope, so the kit's buttons exist when the HUD runs its
        // first frame and takes them over. With the kit's brake in use the HUD has none of its
        // own, hence the null ownBrake.
        using (World.Build())
        {
            ui = HudBuilder.Build();
            kit = VehicleKitUI.BuildControls(UiKit.Canvas("vkcCanvas", 5).transform, Keys.ControlLeftRight);
        }
        var car = new GameObject("car");
        var body = car.AddComponent<Rigidbody>();
        Frames(1);
        ui.player = car.transform;

        Assert.Same(kit.rightHandSet!.nitroButton!.gameObject, ui.nosButton);
        Assert.Same(kit.leftHandSet!.nitroButton!.gameObject, ui.nosButton1);
        Assert.Null(ui.ownBrake);
        Assert.Same(kit, settingScript.instance!.vkcmobilebtn);

        // The brake works through the body's drag: held it sets BrakeDrag, let go it sets
        // ReleasedDrag, each by the next frame.
        kit.rightHandSet.brakeButton!.SetPressed(true);
        Frames(1);
        Assert.Equal(UIManager.BrakeDrag, body.drag);
        kit.rightHandSet.brakeButton.SetPressed(false);
        Frames(1);
        Assert.Equal(UIManager.ReleasedDrag, body.drag);

        Assert.False(ui.nosButton!.activeSelf); // standing still
        ui.controlsOff();
        // The kit is hidden as a whole through its root object, not button by button.
        Assert.False(kit.gameObject.activeSelf);
    }

    [Fact]
    public void Controls_off_hides_every_driving_control()
    {
        var ui = Hud();
        ui.controlsOff();
        Assert.All(ui.controls, c => Assert.False(c.activeSelf));
    }
}
