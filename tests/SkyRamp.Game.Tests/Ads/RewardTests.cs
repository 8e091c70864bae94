/*
 * Checks how a finished rewarded video turns into coins or a revive, and when it pays nothing. Two
 * Prefs values carry the request: FreeCash says that a reward is owed and R says which kind. Some
 * tests set them through Owe and call GiveReward directly; others play a sandbox video to its end
 * or close it early. Payment clears FreeCash, while R goes back to Single whenever something was
 * owed, paid or not.
 */
namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;

public sealed class RewardTests : AdsTest
{
    /// <summary>
    /// Puts the component on an object of its own, so GiveReward can be called without an ads
    /// manager or a video.
    /// </summary>
    private static OnRewardedComplete Granter() => new GameObject("granter").AddComponent<OnRewardedComplete>();

    /// <summary>The level HUD (the screen that pays a revive) with its revive offer open.</summary>
    private static UIManager HudOffering()
    {
        // The level is set before the HUD is built. The build scope closes and one frame runs
        // before the offer is opened.
        Prefs.SetInt(Keys.CurrentLevel, 3);
        UIManager ui;
        using (World.Build()) ui = HudBuilder.Build();
        Frames(1);
        ui.RevivePanelTrue();
        Assert.True(ui.RevivePanel!.activeSelf);
        return ui;
    }

    /// <summary>
    /// Sets up the state a request leaves behind. With freeCash 0 the kind is set but nothing is
    /// owed.
    /// </summary>
    private static void Owe(string kind, int freeCash = 1)
    {
        Prefs.SetInt(Keys.FreeCash, freeCash);
        Prefs.SetString(Keys.R, kind);
    }

    [Theory]
    [InlineData(RewardKinds.Single, 100)]
    [InlineData(RewardKinds.Single1000, 1000)]
    [InlineData(RewardKinds.DailyDouble, 250)]
    public void Each_coin_kind_pays_once_and_leaves_single(string kind, int coins)
    {
        var g = Granter();
        // Only the DailyDouble case pays this amount; the two Single kinds pay fixed sums of 100
        // and 1000 whatever it holds.
        Prefs.SetInt(Keys.dailyRewardD, 250);
        Owe(kind);
        g.GiveReward();
        g.GiveReward();   // a second completion after one request pays nothing more
        Assert.Equal(coins, Prefs.GetInt(Keys.TotalEarning, 0));
        Assert.Equal(0, Prefs.GetInt(Keys.FreeCash));
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
    }

    [Fact]
    public void A_revive_owed_is_paid_by_the_open_level_hud_once()
    {
        var ui = HudOffering();
        var g = Granter();
        Owe(RewardKinds.Revive);
        g.GiveReward();
        // After the first call R is Single. Had FreeCash stayed at 1, this call would pay 100
        // coins, which the last check of the test would notice.
        g.GiveReward();
        // the HUD's own revive ran: the offer closed and its countdown stopped
        Assert.False(ui.RevivePanel!.activeSelf);
        Assert.False(ui.revivecounterbool);
        Assert.Equal(0, Prefs.GetInt(Keys.FreeCash));
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
        Assert.False(Prefs.HasKey(Keys.TotalEarning));
    }

    [Fact]
    public void Nothing_owed_changes_nothing_not_even_r()
    {
        var ui = HudOffering();
        var g = Granter();
        Owe(RewardKinds.Single1000, freeCash: 0);
        g.GiveReward();
        Assert.False(Prefs.HasKey(Keys.TotalEarning));
        // With nothing owed, R keeps its value. That differs from an owed kind that cannot be
        // paid, where R is reset.
        Assert.Equal(RewardKinds.Single1000, Prefs.GetString(Keys.R));
        Owe(RewardKinds.Revive, freeCash: 0);
        g.GiveReward();
        Assert.True(ui.RevivePanel!.activeSelf);
    }

    [Theory]
    [InlineData(RewardKinds.No)]
    [InlineData(RewardKinds.CompDouble)]
    [InlineData("")]
    public void A_kind_no_reward_handles_pays_nothing_resets_r_and_stays_owed(string kind)
    {
        var ui = HudOffering();
        var g = Granter();
        Owe(kind);
        g.GiveReward();
        Assert.False(Prefs.HasKey(Keys.TotalEarning));
        Assert.True(ui.RevivePanel!.activeSelf);
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
        g.GiveReward();   // the next completion then pays 100 coins
        Assert.Equal(100, Prefs.GetInt(Keys.TotalEarning));
    }

    [Theory]
    [InlineData(RewardKinds.ComDoubleReward)]
    [InlineData(RewardKinds.SkipMission)]
    [InlineData(RewardKinds.UnlockCar)]
    [InlineData(RewardKinds.Revive)]
    public void A_reward_for_a_screen_that_is_not_open_is_logged_and_stays_owed(string kind)
    {
        var ui = HudOffering();
        // Destroyed at once, so no HUD is left to take the Revive case when GiveReward runs.
        World.DestroyImmediate(ui.gameObject);
        var g = Granter();
        Owe(kind);
        g.GiveReward();
        Assert.True(Log.Contains($"reward '{kind}' is owed but the screen that pays it is not open", LogLevel.Error));
        // The debt stays while R falls back to Single, just as with a kind that nothing handles.
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
        Assert.False(Prefs.HasKey(Keys.TotalEarning));
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_after_it_closes()
    {
        Sandbox();
        var ads = StartAds();
        ads.FreeCash();
        // Set after the request on purpose: the kind is read when the video ends, not when it
        // starts.
        Prefs.SetString(Keys.R, RewardKinds.Single1000);
        Assert.Equal("Yes", Prefs.GetString(Keys.IsFreeCash));
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));
        var ad = SandboxAdOverlay.Current;
        Assert.NotNull(ad);
        Assert.True(ad.rewarded);
        // Stops one second before the end to show that nothing is paid early. The 1.1 seconds that
        // follow pass the end by a tenth.
        Seconds(SandboxAdOverlay.RewardedLength - 1f);
        Assert.False(Prefs.HasKey(Keys.TotalEarning));
        Seconds(1.1f);
        Assert.Null(SandboxAdOverlay.Current);
        Assert.Equal(1000, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(0, Prefs.GetInt(Keys.FreeCash));
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing()
    {
        Sandbox();
        var ads = StartAds();
        Prefs.SetString(Keys.R, RewardKinds.Single);
        ads.FreeCash();
        Seconds(2f);
        SandboxAdOverlay.Current!.Close();
        // Gives a late payment time to appear before the checks.
        Seconds(5f);
        Assert.Null(SandboxAdOverlay.Current);
        Assert.False(Prefs.HasKey(Keys.TotalEarning));
        // The request stays marked as owed although the video paid nothing.
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));
        Assert.Contains("AdMob rewarded closed early", SandboxAdNetwork.Journal);
    }

    [Fact]
    public void An_interstitial_closes_only_after_two_seconds_of_real_time()
    {
        Sandbox();
        var ads = StartAds();
        // At this scale a real second adds only a millisecond of game time, so an ad timed by game
        // time would not become closable within this test.
        Time.timeScale = 0.001f;   // the pause menu's scale does not hold the ad
        ads.PauseMenuAds();
        var ad = SandboxAdOverlay.Current!;
        Seconds(1f);
        // One second in, Close is ignored and the same ad stays up. The next wait brings the total
        // to 2.1 seconds, past the limit of two.
        ad.Close();
        Assert.Same(ad, SandboxAdOverlay.Current);
        Assert.False(ad.AdCloseButton!.interactable);
        Seconds(1.1f);
        Assert.True(ad.AdCloseButton.interactable);
        ad.AdCloseButton.SimulateClick();
        Frames(1);
        Assert.Null(SandboxAdOverlay.Current);
        Assert.False(ad.gameObject.IsAlive);
    }

    [Fact]
    public void Restart_during_a_revive_video_cancels_the_reward()
    {
        Sandbox();
        var ads = StartAds();
        var ui = HudOffering();
        ads.FreeCash();
        Prefs.SetString(Keys.R, RewardKinds.Revive);
        // Overwrites the kind while the video is playing. At the end No matches no reward, so R is
        // reset and the debt stays.
        Prefs.SetString(Keys.R, RewardKinds.No);    // restart pressed before the video ends
        Seconds(SandboxAdOverlay.RewardedLength + 0.5f);
        Assert.True(ui.RevivePanel!.activeSelf);    // the HUD's revive never ran
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));
    }

    [Fact]
    public void Double_daily_reward_requests_a_video_without_marking_it_owed()
    {
        Sandbox();
        var ads = StartAds();
        ads.DoubleDailyReward();
        Assert.Equal(1, Prefs.GetInt(Keys.DoubleDailyReward));
        // FreeCash is what GiveReward checks before paying; this request writes the
        // DoubleDailyReward key instead.
        Assert.False(Prefs.HasKey(Keys.FreeCash));
        Assert.Equal(["AdMob rewarded shown"], SandboxAdNetwork.Journal);
    }
}
