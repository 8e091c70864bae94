namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

public sealed class RewardTests : AdsTest
{
    /// <summary>A screen that pays through its own operation; counts the calls.</summary>
    private sealed class Screen : Behaviour
    {
        public int paid;
        public void Pay() => paid++;
    }

    private static (OnRewardedComplete granter, Screen screen) Granter()
    {
        var go = new GameObject("granter");
        var g = go.AddComponent<OnRewardedComplete>();
        var screen = new GameObject("screen").AddComponent<Screen>();
        foreach (var k in RewardHooks.ScreenKinds) RewardHooks.Register(k, screen, screen.Pay);
        return (g, screen);
    }

    private static void Owe(string kind, int freeCash = 1)
    {
        Prefs.SetInt(Keys.FreeCash, freeCash);
        Prefs.SetString(Keys.R, kind);
    }

    [Theory]
    [InlineData(RewardKinds.Single, 100, 0)]
    [InlineData(RewardKinds.Single1000, 1000, 0)]
    [InlineData(RewardKinds.DailyDouble, 250, 0)]
    [InlineData(RewardKinds.ComDoubleReward, 0, 1)]
    [InlineData(RewardKinds.SkipMission, 0, 1)]
    [InlineData(RewardKinds.UnlockCar, 0, 1)]
    [InlineData(RewardKinds.Revive, 0, 1)]
    public void Each_kind_pays_once_and_leaves_single(string kind, int coins, int screenCalls)
    {
        var (g, screen) = Granter();
        Prefs.SetInt(Keys.dailyRewardD, 250);
        Owe(kind);
        g.GiveReward();
        g.GiveReward();   // a second completion after one request pays nothing more
        Assert.Equal(coins, Prefs.GetInt(Keys.TotalEarning, 0));
        Assert.Equal(screenCalls, screen.paid);
        Assert.Equal(0, Prefs.GetInt(Keys.FreeCash));
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
    }

    [Fact]
    public void Nothing_owed_changes_nothing_not_even_r()
    {
        var (g, screen) = Granter();
        Owe(RewardKinds.Single1000, freeCash: 0);
        g.GiveReward();
        Assert.False(Prefs.HasKey(Keys.TotalEarning));
        Assert.Equal(RewardKinds.Single1000, Prefs.GetString(Keys.R));
        Assert.Equal(0, screen.paid);
    }

    [Theory]
    [InlineData(RewardKinds.No)]
    [InlineData(RewardKinds.CompDouble)]
    [InlineData("")]
    public void A_kind_no_reward_handles_pays_nothing_resets_r_and_stays_owed(string kind)
    {
        var (g, screen) = Granter();
        Owe(kind);
        g.GiveReward();
        Assert.False(Prefs.HasKey(Keys.TotalEarning));
        Assert.Equal(0, screen.paid);
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
        g.GiveReward();   // the next completion then pays 100 coins
        Assert.Equal(100, Prefs.GetInt(Keys.TotalEarning));
    }

    [Fact]
    public void A_reward_for_a_screen_that_closed_is_logged_and_stays_owed()
    {
        var (g, screen) = Granter();
        World.DestroyImmediate(screen.gameObject);
        Owe(RewardKinds.Revive);
        g.GiveReward();
        Assert.True(Log.Contains("reward 'Revive' is owed but the screen that pays it is not open", LogLevel.Error));
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));
        Assert.Equal(RewardKinds.Single, Prefs.GetString(Keys.R));
    }

    [Fact]
    public void Hooks_only_take_screen_kinds()
    {
        var screen = new GameObject("s").AddComponent<Screen>();
        Assert.Throws<ArgumentException>(() => RewardHooks.Register(RewardKinds.Single, screen, screen.Pay));
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_after_it_closes()
    {
        Sandbox();
        var ads = StartAds();
        ads.FreeCash();
        Prefs.SetString(Keys.R, RewardKinds.Single1000);
        Assert.Equal("Yes", Prefs.GetString(Keys.IsFreeCash));
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));
        var ad = SandboxAdOverlay.Current;
        Assert.NotNull(ad);
        Assert.True(ad.rewarded);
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
        Seconds(5f);
        Assert.Null(SandboxAdOverlay.Current);
        Assert.False(Prefs.HasKey(Keys.TotalEarning));
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));
        Assert.Contains("AdMob rewarded closed early", SandboxAdNetwork.Journal);
    }

    [Fact]
    public void An_interstitial_closes_only_after_two_seconds_of_real_time()
    {
        Sandbox();
        var ads = StartAds();
        Time.timeScale = 0.001f;   // the pause menu's scale does not hold the ad
        ads.PauseMenuAds();
        var ad = SandboxAdOverlay.Current!;
        Seconds(1f);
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
        var screen = new GameObject("hud").AddComponent<Screen>();
        RewardHooks.Register(RewardKinds.Revive, screen, screen.Pay);
        ads.FreeCash();
        Prefs.SetString(Keys.R, RewardKinds.Revive);
        Prefs.SetString(Keys.R, RewardKinds.No);    // restart pressed before the video ends
        Seconds(SandboxAdOverlay.RewardedLength + 0.5f);
        Assert.Equal(0, screen.paid);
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
        Assert.False(Prefs.HasKey(Keys.FreeCash));
        Assert.Equal(["AdMob rewarded shown"], SandboxAdNetwork.Journal);
    }
}
