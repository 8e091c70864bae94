/*
 * Checks which ad networks a placement asks, in what order, and what that leaves behind in the
 * counters, the log and the overlay. A test sets up the sandbox, and remote settings where it
 * needs them, before StartAds, because the sequences are already filled in when StartAds returns.
 * It then calls placements on the loader and reads SandboxAdNetwork.Journal, directly or through
 * Asked. Since each placement call can move a counter, the number of earlier calls decides the
 * order a test expects.
 */
namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Ads;
using SkyRamp.Game.State;

public sealed class PlacementTests : AdsTest
{
    /// <summary>
    /// Turns network codes into names through Net, so an order written in codes can be compared
    /// with the names that Asked returns. Code 0 is AdMob and code 1 is AppLovin, as the journal
    /// lines below show.
    /// </summary>
    private static string[] Names(params int[] codes) => codes.Select(c => Net[c]).ToArray();

    // GameOverNextSequence is 2, 0, 1, 3 by default: the rotation by counter is visible in the network order
    [Theory]
    [InlineData(1, new[] { 2, 0, 1, 3 })]
    [InlineData(2, new[] { 0, 1, 3, 2 })]
    [InlineData(3, new[] { 1, 3, 2, 0 })]
    [InlineData(4, new[] { 3, 2, 0, 1 })]
    [InlineData(5, new[] { 2, 0, 1, 3 })]
    public void Each_call_of_a_placement_starts_one_entry_further(int call, int[] expected)
    {
        // With every interstitial failing, one call goes through all four entries, which makes its
        // whole order visible.
        Sandbox(interstitial: "fail");
        var ads = StartAds();
        // Makes the earlier calls, each moving the counter by one. For call 3 two run here, so the
        // tested call starts at index 2 of 2, 0, 1, 3 and asks 1, 3, 2, 0. Call 5 has wrapped
        // round to the start.
        for (int i = 1; i < call; i++) ads.GameOver_NextAds();
        // The earlier calls filled the journal too; without this the comparison would see their
        // requests as well.
        SandboxAdNetwork.Journal.Clear();
        ads.GameOver_NextAds();
        Assert.Equal(Names(expected), Asked("interstitial"));
        Assert.True(Log.Contains("No Ad"));
    }

    [Theory]
    [InlineData(1, new[] { 0, 1, 2, 3 })]
    [InlineData(2, new[] { 1, 2, 3, 0 })]
    [InlineData(3, new[] { 2, 3, 0, 1 })]
    [InlineData(4, new[] { 3, 2, 1, 0 })]   // the rewarded order at counter 3 runs backwards
    public void Rewarded_requests_follow_their_own_order(int call, int[] expected)
    {
        Sandbox(rewarded: "fail");
        var ads = StartAds();
        // The counter reaches 3 after three calls. A plain rotation would then give 3, 0, 1, 2,
        // but the fourth case expects 3, 2, 1, 0.
        for (int i = 1; i < call; i++) ads.FreeCash();
        SandboxAdNetwork.Journal.Clear();
        ads.FreeCash();
        Assert.Equal(Names(expected), Asked("rewarded"));
    }

    [Fact]
    public void The_first_network_with_an_ad_ends_the_run()
    {
        var s = Sandbox();
        // Only the first network in the main menu order fails; the others keep the sandbox default
        // and have an ad.
        s.networks[Net[0]].interstitial = "fail";
        var ads = StartAds();
        Log.Clear();
        ads.MainMenu_Ads();
        // The journal stops at AppLovin: the entries after the one that showed an ad are not
        // asked.
        Assert.Equal(["AdMob interstitial not ready", "AppLovin interstitial shown"], SandboxAdNetwork.Journal);
        Assert.Equal("AppLovin", SandboxAdOverlay.Current?.network);
        Assert.False(Log.Contains("No Ad"));
    }

    [Fact]
    public void Placements_and_the_rewarded_request_keep_separate_counters()
    {
        Sandbox(interstitial: "fail", rewarded: "fail");
        var ads = StartAds();
        ads.MainMenu_Ads();
        ads.FreeCash();
        SandboxAdNetwork.Journal.Clear();
        ads.MainMenu_Ads();
        // One main menu call came before, so this one starts at entry 1. Had FreeCash moved the
        // same counter, it would start at entry 2 and give 2, 3, 0, 1.
        Assert.Equal(Names(1, 2, 3, 0), Asked("interstitial"));
        Assert.Equal((2, 1), (ads.MainMenu_Ads_Counter, ads.FreeCash_Counter));
    }

    [Fact]
    public void Default_groups_and_their_console_lines()
    {
        Sandbox();
        var ads = StartAds();
        // The rows stand in the same order as the properties in the array below, from the main
        // menu to the rewarded request; keep the two in step.
        int[][] expected = [[0, 1, 2, 3], [0, 2, 1, 3], [1, 2, 0, 3], [0, 1, 2, 3], [1, 2, 0, 3], [2, 0, 1, 3], [0, 2, 1, 3], [0, 1, 2, 3]];
        int[][] actual = [ads.MainMenuSequence, ads.PauseMenuSequence, ads.PauseRestartSequence, ads.PauseHomeSequence,
            ads.GameOverHomeSequence, ads.GameOverNextSequence, ads.GameOverRestartSequence, ads.FreeCashSequence];
        Assert.Equal(expected, actual);
        var first = Log.Entries.First(e => e.Message.Contains("Sequence: ", StringComparison.Ordinal));
        // Each code is followed by a space, the last one too, so the trailing space belongs to the
        // expected text.
        Assert.Equal("MainMenuSequence: 0 1 2 3 ", first.Message);
    }

    [Fact]
    public void Four_remote_entries_fill_the_main_menu_group_only()
    {
        UseRemote("""{"AdsSequence": "3,3,3,3"}""");
        Sandbox(interstitial: "fail");
        var ads = StartAds();
        ads.MainMenu_Ads();
        Assert.Equal(Names(3, 3, 3, 3), Asked("interstitial"));
        SandboxAdNetwork.Journal.Clear();
        ads.PauseMenuAds();
        // A remote list replaces the defaults as a whole. Groups it does not reach hold zeros, not
        // their default order (0, 2, 1, 3 here), so the pause menu asks AdMob four times.
        Assert.Equal(Names(0, 0, 0, 0), Asked("interstitial"));
    }

    [Fact]
    public void Forty_remote_entries_use_the_first_thirty_two()
    {
        // Eight groups of four use 32 entries. Those hold 3 at each multiple of four and 1
        // elsewhere, while the surplus entries 32 to 39 hold 2, so a 2 in a group would show that
        // the surplus leaked in.
        var entries = Enumerable.Range(0, 40).Select(i => i < 32 ? (i % 4 == 0 ? 3 : 1) : 2).ToArray();
        UseRemote($$"""{"AdsSequence": "{{string.Join(",", entries)}}"}""");
        Sandbox();
        var ads = StartAds();
        // The parsed list keeps all 40 entries; the limit applies only when the groups are filled.
        Assert.Equal(40, ads.intSequence.Length);
        Assert.Equal(2, ads.intSequence[39]);
        // The last group takes entries 28 to 31, and 28 is a multiple of four, hence 3, 1, 1, 1.
        Assert.Equal([3, 1, 1, 1], ads.FreeCashSequence);
        Assert.DoesNotContain(2, ads.MainMenuSequence.Concat(ads.GameOverRestartSequence));
    }

    [Fact]
    public void An_unknown_network_code_counts_as_not_shown()
    {
        // The first group holds only the unknown code 7. The second is 7, 1, 7, 7, so the pause
        // menu has to step over an unknown code to reach AppLovin.
        UseRemote("""{"AdsSequence": "7,7,7,7,7,1,7,7"}""");
        Sandbox();
        var ads = StartAds();
        ads.MainMenu_Ads();
        // An unknown code leaves no journal line, yet the run still ends with "No Ad" in the log.
        Assert.Empty(SandboxAdNetwork.Journal);
        Assert.True(Log.Contains("No Ad"));
        ads.PauseMenuAds();
        Assert.Equal(["AppLovin interstitial shown"], SandboxAdNetwork.Journal);
    }

    [Fact]
    public void A_piece_that_is_no_integer_keeps_the_entries_before_it_and_the_start_up_goes_on()
    {
        // Spaces and a plus sign are accepted, so two entries are read before 'x'. Parsing stops
        // there: the valid 1s after it are dropped and the remaining places stay zero.
        UseRemote("""{"AdsSequence": " 3, +2,x,1,1,1"}""");
        Sandbox();
        var ads = StartAds();
        Assert.Equal([3, 2, 0, 0], ads.MainMenuSequence);
        Assert.Equal([0, 0, 0, 0], ads.PauseMenuSequence);
        // The entry number in the message counts from zero: 'x' is the third piece.
        Assert.True(Log.Contains("AdsSequence entry 2 'x' is not an integer", LogLevel.Error));
        // These two checks show that the error did not cut the start short: analytics was
        // initialised and the last group was still logged.
        Assert.True(Analytics.AppEventsInitialised);
        Assert.True(Log.Contains("FreeCashSequence: 0 0 0 0 "));
    }

    [Fact]
    public void Without_a_device_nothing_is_asked_and_no_counter_moves()
    {
        Sandbox(sandbox: false);
        // With the sandbox off the platform name decides, and Desktop does not count as a device.
        Device.Current = new RecordingDevice { Platform = "Desktop" };
        var ads = StartAds();
        // Debug output and a panel are both in place, so the check for "counter" below would catch
        // a placement that got as far as reporting its counter.
        ads.DebugPackage = true;
        var panel = TestCalling.Create(ads.transform);
        Prefs.SetString(Keys.R, RewardKinds.Single);
        ads.MainMenu_Ads();
        ads.FreeCash();
        ads.ShowAdmob_Onnly();
        ads.ShowTessel_VideoAd();
        ads.ShowIronSourceRewarded();
        ads.ShowBanner_TopLeft();
        Assert.All(ads.networks, n => Assert.IsType<AbsentAdNetwork>(n));
        Assert.Equal((0, 0), (ads.MainMenu_Ads_Counter, ads.FreeCash_Counter));
        Assert.DoesNotContain("counter", panel.DebugText!.text);
        Assert.Null(SandboxAdOverlay.Current);
        // Even "No Ad" is missing: the calls end before any sequence is tried, unlike a run in
        // which every network fails.
        Assert.False(Log.Contains("No Ad"));
        Assert.Equal(1, Prefs.GetInt(Keys.FreeCash));   // the request is still recorded as owed
    }

    [Fact]
    public void A_phone_counts_as_a_device_without_the_sandbox()
    {
        Sandbox(sandbox: false);
        Device.Current = new RecordingDevice { Platform = "Android" };
        Assert.True(AdsLoader.RunsOnDevice());
        Device.Current = new RecordingDevice { Platform = "Desktop" };
        Assert.False(AdsLoader.RunsOnDevice());
    }

    [Fact]
    public void Admob_only_loads_when_empty_and_shows_once_loaded()
    {
        Sandbox(interstitial: "slow", loadSeconds: 5f);
        var ads = StartAds();
        // Loading takes 5 seconds, so 5.2 leaves a small margin past the end.
        Seconds(5.2f);                      // the interstitial preloaded at start is ready now
        ads.ShowAdmob_Onnly();
        Assert.Equal(["AdMob interstitial shown"], SandboxAdNetwork.Journal);
        CloseAd();
        Log.Clear();
        ads.ShowAdmob_Onnly();              // the next one is still loading
        Assert.True(Log.Contains("Ad not available"));
        Seconds(5.2f);
        ads.ShowAdmob_Onnly();
        // Looks at the last entry only, as the journal still holds the first ad's lines.
        Assert.Equal("AdMob interstitial shown", SandboxAdNetwork.Journal[^1]);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Banners_need_the_remote_ads_amount(int adsAmount, bool shown)
    {
        // The doubled dollar signs make double braces the interpolation marks, so the single
        // braces stay part of the JSON.
        UseRemote($$"""{"AdsAmount": {{adsAmount}}}""");
        Sandbox();
        var ads = StartAds();
        ads.ShowBanner_TopLeft();
        var banner = (IBannerNetwork)ads.networks[AdNetworkCode.AdMob];
        Assert.Equal(shown, banner.BannerVisible);
        ads.HideBanner();
        Assert.False(banner.BannerVisible);
        ads.ShowBanner_BottomRight();
        ads.DestroyBanners();               // no remote-setting check
        // Holds for both cases: with an amount of 0 no banner was shown, and the destroy call
        // still reaches the network.
        Assert.Contains("AdMob banner destroyed", SandboxAdNetwork.Journal);
        Assert.False(banner.BannerVisible);
    }

    [Fact]
    public void A_second_ads_object_destroys_itself_and_the_first_keeps_its_state()
    {
        // Failing interstitials let the counter move to 1 without leaving an ad open.
        Sandbox(interstitial: "fail");
        var ads = StartAds();
        ads.MainMenu_Ads();
        ads.TotalGamePlayTime = 42f;
        var again = AdsSetup.Create();
        // One frame passes so that the duplicate is gone before the objects are counted.
        Frames(1);
        Assert.Same(ads, again);
        Assert.Same(ads, AdsLoader.instance);
        Assert.Single(World.FindObjectsOfType<AdsLoader>());
        Assert.Equal(1, ads.MainMenu_Ads_Counter);
        // At least 42 rather than exactly 42, because the frame in between may add play time.
        Assert.True(ads.TotalGamePlayTime >= 42f);
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_appears_when_a_scene_is_opened_directly()
    {
        Sandbox();
        SceneManager.Register("A", () => new GameObject("a"));
        SceneManager.Register("B", () => new GameObject("b"));
        // StartAds is not called here: opening a scene directly has to bring the manager into
        // being.
        SceneManager.Open("A");
        var ads = AdsLoader.instance;
        Frames(1);
        SceneManager.LoadScene("B");
        Frames(2);
        Assert.Same(ads, AdsLoader.instance);
        // The static field could still point to a destroyed object, so being the same reference is
        // not enough.
        Assert.True(ads.IsAlive);
    }

    [Fact]
    public void The_debug_panel_shows_the_initialisation_lines()
    {
        var s = Sandbox();
        s.debugPackage = true;
        StartAds();
        AdsSetup.Create();   // the start scene entered again: the first panel stays the one written to
        Frames(1);
        var text = TestCalling.instance!.DebugText!.text;
        // Compares only the beginning, so lines written to the panel later do not matter.
        Assert.StartsWith("\nSuccess - Check log for details\nSuccess Response: OnInitComplete Called\n\nOnInitCompleteCalled IsLoggedIn='False' IsInitialized='True'", text);
    }
}
