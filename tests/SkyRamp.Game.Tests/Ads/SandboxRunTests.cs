/*
 * Follows rewarded videos from the button that asks for them to the screen that pays. Each test
 * turns the sandbox on and starts the ads first, then builds a screen or opens a scene, presses
 * its video button and lets the ad run to its end. The kind stored in Prefs under R links the two
 * ends: the screen sets it, and the reward code reads it when the video finishes. Results,
 * balances and unlocks are then read back from Prefs.
 */
namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;

/// <summary>Rewarded videos in the sandbox reaching the screens that asked for them.</summary>
public sealed class SandboxRunTests : AdsTest
{
    /// <summary>
    /// Stores the outcome of a level as the game would hand it to the result screen, so it has to
    /// run before ResultScreen. An empty hitOver stands for a run without that mark.
    /// </summary>
    private static void Outcome(string gameOver, int earning, int time, int level, int unlock, int balance, string hitOver = "") =>
        ResultHandOver.Write(gameOver, earning, time, level, unlock, balance, hitOver);

    private static GameOver ResultScreen()
    {
        GameOver go;
        using (World.Build()) go = GameOverScene.BuildScreen();
        return go;
    }

    /// <summary>
    /// Steps frame by frame, 60 to the second, until the condition holds; the default limit is 3600
    /// frames. The condition is evaluated once more in the assertion, so it must have no side
    /// effects.
    /// </summary>
    private static void RunUntil(Func<bool> done, float maxSeconds = 60f)
    {
        for (int i = 0; i < maxSeconds * 60 && !done(); i++) Frames(1);
        Assert.True(done(), "condition not reached");
    }

    [Fact]
    public void A_doubled_result_pays_twice_the_net()
    {
        Sandbox();
        StartAds();
        Outcome(Keys.LevelCompleted, earning: 1500, time: 42, level: 3, unlock: 3, balance: 1000);
        var go = ResultScreen();
        // The offer opens some time after the screen appears, so the test waits for it instead of
        // counting seconds.
        RunUntil(() => go.DoubleRewardPanel!.activeSelf);
        go.DoubleRewardFunction();
        Assert.Equal(RewardKinds.ComDoubleReward, Prefs.GetString(Keys.R));
        Assert.Equal("AdMob", SandboxAdOverlay.Current?.network);
        RunUntil(() => go.totalearningsetbool);
        // Two more seconds of frames, so that a further change to the balance would show in the
        // checks.
        Frames(120);
        // The net is 1500 + 42 * 5 = 1710. Twice that is 3420, and with the opening balance of
        // 1000 the total is 4420.
        Assert.Equal(1000 + 2 * (1500 + 42 * 5), Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
        Assert.Equal(0, Prefs.GetInt(Keys.FreeCash));
    }

    [Fact]
    public void A_skipped_level_unlocks_the_next()
    {
        Sandbox();
        StartAds();
        // A crash on level 3 with level 3 as the highest unlocked, so skipping it must raise the
        // unlock to 4.
        Outcome(Keys.Crash, earning: 600, time: 5, level: 3, unlock: 3, balance: 0, hitOver: Keys.Over);
        var go = ResultScreen();
        RunUntil(() => go.SkipMissionPanel!.activeSelf);
        go.SkipMissionFunction();
        Seconds(SandboxAdOverlay.RewardedLength + 0.5f);
        Assert.Equal(4, Prefs.GetInt(Keys.UnLockLevel));
        Assert.True(go.nextButton!.activeSelf);
    }

    [Fact]
    public void A_revive_by_rewarded_video_continues_the_attempt()
    {
        Sandbox();
        StartAds();
        Prefs.SetInt(Keys.CurrentLevel, 3);
        UIManager ui;
        // Builds the HUD alone, without the level scene or a player; the last test in the class
        // covers the full level.
        using (World.Build()) ui = HudBuilder.Build();
        Frames(1);
        ui.RevivePanelTrue();
        ui.WatchVideoRevive();
        Assert.Equal(RewardKinds.Revive, Prefs.GetString(Keys.R));
        Seconds(SandboxAdOverlay.RewardedLength + 0.5f);
        Assert.False(ui.RevivePanel!.activeSelf);
        Assert.False(ui.revivecounterbool);
        Seconds(6f);   // past the offer's ten seconds: it does not time out into a failure
        Assert.NotEqual(Keys.Crash, Prefs.GetString(Keys.GameOver));
        Assert.Equal(0, Prefs.GetInt(Keys.FreeCash));
    }

    [Fact]
    public void A_vehicle_unlocked_by_video_is_owned()
    {
        Sandbox();
        StartAds();
        SceneManager.Open(SceneNames.VehicleSelection);
        Frames(3);
        void Click(string name) => World.FindAny(name)!.GetComponent<Button>()!.SimulateClick();
        // One step to the right selects vehicle 2, the one whose ownership is checked at the end.
        Click("rightButton_P");
        Click("Player_buyWithVideoButton");
        Assert.Equal(RewardKinds.UnlockCar, Prefs.GetString(Keys.R));
        Assert.NotNull(SandboxAdOverlay.Current);
        Seconds(SandboxAdOverlay.RewardedLength + 0.5f);
        Assert.Equal(1, Prefs.GetInt(Keys.VehicleOwned(2)));
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
    }

    [Fact]
    public void A_revive_by_rewarded_video_continues_a_crashed_attempt_in_the_level()
    {
        Sandbox();
        StartAds();
        Prefs.SetInt(Keys.CurrentLevel, 1);
        Prefs.SetInt(Keys.Vehicle, 1);
        SceneManager.Open(SceneNames.GamePlay);
        Frames(10);
        var player = PlayerScript.instance!;
        var ui = UIManager.instance!;
        player.GameOverOnetimeCheck = true;     // the free respawn is used up: the next crash offers a revive
        player.Crash();
        // The offer follows the crash with a delay, so up to ten seconds are allowed for it.
        RunUntil(() => ui.RevivePanel!.activeSelf, 10f);
        ui.WatchVideoRevive();
        Assert.Equal("AdMob", SandboxAdOverlay.Current?.network);
        Seconds(SandboxAdOverlay.RewardedLength + 0.5f);
        Assert.False(player.itsCrash);
        Assert.False(ui.RevivePanel!.activeSelf);
        // Long enough for a countdown left running, or a delayed failure, to change the scene or
        // write a crash result.
        Seconds(8f);
        Assert.Equal(SceneNames.GamePlay, SceneManager.activeScene.name);
        Assert.NotEqual(Keys.Crash, Prefs.GetString(Keys.GameOver));
    }
}
