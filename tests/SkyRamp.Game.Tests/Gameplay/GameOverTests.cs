/*
 * Plays the result screen through wins and losses and checks what it shows, unlocks and saves. A
 * test first stores an outcome with Outcome, then builds the screen with Open, then steps frames,
 * often with RunUntil, until a panel or flag shows that the screen has reached the next stage. The
 * screen counts its figures up, makes an offer and moves the net sum into the balance, and the
 * tests press buttons or call handlers between those stages. Preferences go through a counting
 * store, so a second payment is noticed even where the final sum looks right.
 */
namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;

public class GameOverTests : GameTest
{
    /// <summary>Counts the writes of the coin balance.</summary>
    private sealed class CountingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore inner = new();
        public int BalanceWrites;
        public bool TryGet(string key, out PrefValue value) => inner.TryGet(key, out value);
        public void Set(string key, PrefValue value) { if (key == Keys.TotalEarning) BalanceWrites++; inner.Set(key, value); }
        public bool Delete(string key) => inner.Delete(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Write(IReadOnlyList<PrefChange> changes)
        {
            // A batch counts once for each balance change in it, so two payments saved together
            // still count as two.
            BalanceWrites += changes.Count(c => c.Key == Keys.TotalEarning);
            inner.Write(changes);
        }
        public IReadOnlyDictionary<string, PrefValue> Snapshot() => inner.Snapshot();
        public void Dispose() { }
    }

    private readonly CountingStore store = new();
    /// <summary>
    /// One entry for each frame run by RunUntil, kept across its calls within a test, so a figure
    /// that the counters only pass through can still be found afterwards.
    /// </summary>
    private readonly List<(string level, string time, string net)> shown = new();

    /// <summary>
    /// xUnit builds the class anew for each test case, so each starts with a fresh store and an
    /// empty record. The base constructor has already run, so this store replaces whatever it had
    /// put in use.
    /// </summary>
    public GameOverTests() => Prefs.Use(store);

    /// <summary>
    /// Stores an attempt's result for the screen to pick up. With the default balance of 1000, the
    /// expected totals below are 1000 plus the earning plus 5 coins for each unit of time.
    /// </summary>
    private void Outcome(string gameOver, int earning, int time, int level = 3, int unlock = 3, int balance = 1000, string hitOver = "")
    {
        ResultHandOver.Write(gameOver, earning, time, level, unlock, balance, hitOver);
        // Reset only after the hand-over, so that a balance written during the set-up is not taken
        // for a payment.
        store.BalanceWrites = 0;
    }

    private static GameOver Open()
    {
        GameOver go;
        using (World.Build()) go = GameOverScene.BuildScreen();
        return go;
    }

    /// <summary>Runs frames until the condition holds (at most a minute of game time), recording the counters.</summary>
    private void RunUntil(GameOver go, Func<bool> done)
    {
        // The condition is tested before each frame: if it holds on entry, no frame runs and
        // nothing is recorded.
        for (int i = 0; i < 3600 && !done(); i++)
        {
            Frames(1);
            // Read after the frame, so the last entry holds the figures as they stood when the
            // condition came true.
            shown.Add((go.levelearningText!.text, go.timeRewardText!.text, go.netEarningText!.text));
        }
        Assert.True(done(), "condition not reached within a minute");
    }

    /// <summary>
    /// Looks for an exact text in any recorded frame, not just the latest, because the net counter
    /// is back at "00" once the sum has been paid.
    /// </summary>
    private bool Showed(Func<(string level, string time, string net), string> pick, string value) => shown.Any(s => pick(s) == value);

    /// <summary>
    /// The time bonus is 42 × 5 = 210, so the net is 1500 + 210 = 1710, and the video doubles it to
    /// 3420. The balance ends at 2710 or 4420.
    /// </summary>
    [Theory]
    [InlineData(false, 1710)]
    [InlineData(true, 3420)]
    public void A_win_counts_reward_bonus_and_net_then_pays_once(bool watchVideo, int paid)
    {
        Outcome(Keys.LevelCompleted, 1500, 42);
        var go = Open();
        RunUntil(go, () => go.DoubleRewardPanel!.activeSelf);

        Assert.True(Showed(s => s.level, "1500") && Showed(s => s.time, "210") && Showed(s => s.net, "1710"));
        Assert.Equal("3420", (2 * (int)go.counterNetEarning).ToString());
        Assert.Equal("1710", go.doublePanelEarningText!.text);
        // While the offer is open nothing is paid yet and the buttons stay locked; the answer
        // decides the sum, so a payment here would come too early.
        Assert.Equal(0, store.BalanceWrites);
        Assert.All(go.IntrecButtons, b => Assert.False(b.interactable));
        Assert.False(go.nextButton!.GetComponent<Button>()!.interactable);

        if (watchVideo) go.DoDoubleReward(); else go.NoThanksDoubleReward();
        RunUntil(go, () => go.totalearningsetbool);
        if (watchVideo) Assert.True(Showed(s => s.net, "3420"));
        // A further second of frames gives a repeated payment time to show itself in the write
        // count.
        Frames(60);

        Assert.Equal(1000 + paid, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal("00", go.netEarningText!.text);
        Assert.Equal((1000 + paid).ToString(), go.totalEarningText!.text);
        Assert.All(go.IntrecButtons, b => Assert.True(b.interactable));
        Assert.True(go.nextButton!.GetComponent<Button>()!.interactable);
        Assert.Equal(1, store.BalanceWrites);
    }

    /// <summary>The rate-us dialog of a win comes over the figures only once they have stood settled a while.</summary>
    [Fact]
    public void The_rate_us_dialog_waits_until_the_settled_figures_have_been_seen()
    {
        Outcome(Keys.LevelCompleted, 1500, 42);
        var go = Open();
        RunUntil(go, () => go.DoubleRewardPanel!.activeSelf);
        go.NoThanksDoubleReward();
        RunUntil(go, () => go.totalearningsetbool);
        var rate = SkyRamp.Game.Screens.RateUs.instance!;
        // Stops 0.4 s short of the delay; the 0.8 s further on then lands 0.4 s past it, so a
        // frame of rounding cannot tip either check.
        Seconds(GameOver.RateUsDelay - 0.4f);
        Assert.False(rate.MainPanel!.activeSelf, "the rate-us dialog covered the figures as soon as they settled");
        Assert.Equal("2710", go.totalEarningText!.text);
        Seconds(0.8f);
        Assert.True(rate.MainPanel.activeSelf);
    }

    [Fact]
    public void The_counters_run_at_two_thousand_a_second()
    {
        // The target of 5000 takes 2.5 s to reach, so the counter is still running at the half
        // second where it is read.
        Outcome(Keys.LevelCompleted, 5000, 0);
        var go = Open();
        Frames(31); // the first frame starts the screen, then half a second of counting
        // Thirty counted frames at 60 a second give 0.5 × 2000 = 1000. One frame adds about 33, so
        // the margin of 40 allows for one frame either way.
        Assert.InRange(go.currentDisplayScore, 1000f - 40f, 1000f + 40f);
    }

    /// <summary>
    /// The sum is 600 + 5 × 5 = 625, which takes the balance from 1000 to 1625. The hitOver text
    /// picks which loss panel comes up.
    /// </summary>
    [Theory]
    [InlineData("Over", "hitOver")]
    [InlineData("NotOver", "crash")]
    public void A_loss_always_adds_625_then_offers_the_skip(string hitOver, string panel)
    {
        Outcome(Keys.Crash, 600, 5, hitOver: hitOver);
        var go = Open();
        Frames(2);
        Assert.True(World.FindAny(panel)!.activeSelf);
        Assert.False(go.nextButton!.GetComponent<Button>()!.interactable);
        // Steps by hand instead of with RunUntil, because the offer must stay hidden and the
        // buttons locked in each frame before the total has settled.
        while (!go.totalearningsetbool)
        {
            Assert.False(go.SkipMissionPanel!.activeSelf);
            Assert.All(go.IntrecButtons, b => Assert.False(b.interactable));
            Frames(1);
        }
        Assert.True(go.SkipMissionPanel!.activeSelf);
        Assert.Equal(1625, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(1, store.BalanceWrites);
    }

    /// <summary>
    /// A win at 17 raises the unlock to 18, while one at 18 leaves it there. Replaying level 4 with
    /// 9 unlocked must not lower it. Next can be pressed according to the level played, not the
    /// unlock: 17 with 18 already open allows it, 18 does not.
    /// </summary>
    [Theory]
    [InlineData(17, 17, 18, true)]
    [InlineData(18, 18, 18, false)]
    [InlineData(17, 18, 18, true)]
    [InlineData(4, 9, 9, true)]
    public void A_win_unlocks_the_next_level_up_to_the_last(int level, int unlock, int expected, bool nextPressable)
    {
        Outcome(Keys.LevelCompleted, 100, 10, level, unlock);
        var go = Open();
        Frames(2);
        // Checked after two frames, before the offer is answered: the unlock does not wait for the
        // reward.
        Assert.Equal(expected, Prefs.GetInt(Keys.UnLockLevel));
        Assert.True(go.nextButton!.activeSelf);
        // Refused before the offer is open. The panel must still come up afterwards, so the early
        // call may not count as the answer.
        go.NoThanksDoubleReward();
        RunUntil(go, () => go.DoubleRewardPanel!.activeSelf);
        go.NoThanksDoubleReward();
        RunUntil(go, () => go.totalearningsetbool);
        Assert.Equal(nextPressable, go.nextButton.GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// A win stops the unlock at 18, but a skip goes one past it to 19.
    /// </summary>
    [Fact]
    public void A_skipped_level_unlocks_the_next_even_after_the_last()
    {
        Outcome(Keys.Crash, 600, 5, level: 18, unlock: 18, hitOver: "Over");
        var go = Open();
        go.DoSkipMission(); // before the offer: ignored
        Assert.Equal(18, Prefs.GetInt(Keys.UnLockLevel));
        RunUntil(go, () => go.SkipMissionPanel!.activeSelf);
        go.DoSkipMission();

        Assert.Equal(19, Prefs.GetInt(Keys.UnLockLevel));
        Assert.True(go.nextButton!.activeSelf && go.nextButton.GetComponent<Button>()!.interactable);
        Assert.True(go.timeUp!.activeSelf);
        Assert.False(go.hitOver!.activeSelf || go.crash!.activeSelf || go.SkipMissionPanel!.activeSelf);
    }

    [Theory]
    [InlineData("DoubleRewardPanel", true)]
    [InlineData("SkipMissionPanel", false)]
    public void Only_the_offer_that_pays_coins_shows_a_coin_and_the_skip_sentence_is_not_covered(string panel, bool coin)
    {
        Outcome(coin ? Keys.LevelCompleted : Keys.Crash, 600, 40, hitOver: "Over");
        var go = Open();
        var offer = coin ? go.DoubleRewardPanel! : go.SkipMissionPanel!;
        Assert.Equal(panel, offer.name);
        // The offer must be open before the icon is checked: activeInHierarchy is false for
        // anything under a hidden parent, which would make the skip case pass for nothing.
        RunUntil(go, () => offer.activeSelf);
        var icon = offer.transform.Find("box/coinIcon")!;
        Assert.Equal(coin, icon.gameObject.activeInHierarchy);
        if (!coin)
        {
            var text = (RectTransform)offer.transform.Find("box/amount")!;
            var box = ((RectTransform)offer.transform.Find("box")!).rect;
            Assert.Equal(box.Center.X, text.rect.Center.X, 2);
            // Since the text is centred in the box, 40 units less in width leaves at least 20 free
            // on each side.
            Assert.True(text.rect.Width <= box.Width - 40, "the sentence keeps clear of the box edges");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Home_and_restart_are_centred_when_there_is_no_next_button(bool won)
    {
        Outcome(won ? Keys.LevelCompleted : Keys.Crash, 600, 40, hitOver: "Over");
        var go = Open();
        RunUntil(go, () => (won ? go.DoubleRewardPanel! : go.SkipMissionPanel!).activeSelf);
        if (won) go.NoThanksDoubleReward(); else go.NoThanksSkipMission();
        Frames(120);
        var card = ((RectTransform)go.nextButton!.transform.parent!).rect;
        var row = go.nextButton.transform.parent!.gameObject.GetComponent<ResultButtonRow>()!;
        var home = row.Home!.rect;
        var restart = ((RectTransform)go.restartButton!.transform).rect;
        Assert.Same(row.Restart, go.restartButton.transform);
        Assert.Equal(won, go.nextButton.activeSelf);
        // Midpoint of the pair, from the left edge of home to the right edge of restart. After a
        // win, next is shown and the pair sits left of the card's centre; after a refused skip,
        // next is hidden and the pair is centred.
        float middle = (home.X + restart.Right) / 2;
        if (won) Assert.True(middle < card.Center.X - 100, "the pair leaves room for next on the right");
        else Assert.Equal(card.Center.X, middle, 1);
    }

    [Fact]
    public void Next_after_the_last_level_opens_the_level_list()
    {
        // Registered only if no such scene is known yet; a bare object is enough, as the test just
        // looks at which scene became active.
        if (!SceneManager.HasScene(SceneNames.LevelSelection)) SceneManager.Register(SceneNames.LevelSelection, () => new GameObject("list"));
        Outcome(Keys.Crash, 600, 5, level: 18, unlock: 18, hitOver: "Over");
        var go = Open();
        RunUntil(go, () => go.SkipMissionPanel!.activeSelf);
        go.DoSkipMission();
        go.nextButton!.GetComponent<Button>()!.SimulateClick();
        Frames(6);
        Assert.Equal(SceneNames.LevelSelection, SceneManager.activeScene.name);
        // The skip raised the unlock to 19, yet the current level stays at 18, as there is no
        // level 19 to start.
        Assert.Equal(18, Prefs.GetInt(Keys.CurrentLevel));
    }

    /// <summary>
    /// With a time of 30 the balance ends at 1000 + 0 + 150 = 1150, and with an earning of 800 at
    /// 1800. With both at zero it stays at 1000 but is still written once.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(800, 0)]
    [InlineData(0, 0)]
    public void A_zero_target_still_moves_the_chain_on(int earning, int time)
    {
        Outcome(Keys.LevelCompleted, earning, time);
        var go = Open();
        RunUntil(go, () => go.DoubleRewardPanel!.activeSelf);
        go.NoThanksDoubleReward();
        // A second press on purpose: it must not pay again.
        go.NoThanksDoubleReward();
        RunUntil(go, () => go.totalearningsetbool);
        go.DoDoubleReward(); // late: the offer is closed
        Frames(120);
        Assert.Equal(1000 + earning + 5 * time, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(1, store.BalanceWrites);
    }

    [Fact]
    public void Two_stars_light_stars_zero_and_one_and_stop()
    {
        Outcome(Keys.LevelCompleted, 100, 10);
        var go = Open();
        var fx = go.StarObject!.GetComponent<starFxController>()!;
        Seconds(5f);
        Assert.Equal(new[] { true, true, false }, fx.starFX.Select(s => s.activeSelf));
        Assert.True(fx.isEnd);
    }

    /// <summary>
    /// With the preference unset the prompt shows and the count stays at 0. Once it is set, two
    /// calls only raise the count, 0 to 1 to 2, and the third shows the prompt and starts again
    /// from 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, 0)]
    [InlineData(1, 0, false, 1)]
    [InlineData(1, 1, false, 2)]
    [InlineData(1, 2, true, 0)]
    public void The_rate_prompt_shows_every_time_unless_rate_pref_is_set(int ratePref, int count, bool shows, int countAfter)
    {
        Outcome(Keys.LevelCompleted, 100, 10);
        // Left unwritten for 0, so that row covers a preference that was never stored.
        if (ratePref != 0) Prefs.SetInt(Keys.RatePref, ratePref);
        Prefs.SetInt(Keys.RatePrefCount, count);
        var go = Open();
        Frames(1);
        go.RateUsOn();
        Assert.Equal(shows, go.rateUs!.activeSelf);
        Assert.Equal(countAfter, Prefs.GetInt(Keys.RatePrefCount));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Finished")]
    public void An_unknown_stored_outcome_is_shown_as_a_loss_and_says_so(string stored)
    {
        Outcome(stored, 0, 0);
        var go = Open();
        RunUntil(go, () => go.totalearningsetbool);
        Assert.True(Log.Contains("shown as a lost attempt", LogLevel.Warning));
        Assert.True(go.crash!.activeSelf);
        Assert.Equal(1000, Prefs.GetInt(Keys.TotalEarning));
        Assert.All(go.IntrecButtons, b => Assert.True(b.interactable));
    }

    [Fact]
    public void Restart_cancels_a_pending_reward()
    {
        Outcome(Keys.Crash, 600, 5);
        // A pending skip reward, which the restart has to turn back to No so that it cannot be
        // granted later.
        Prefs.SetString(Keys.R, RewardKinds.SkipMission);
        var go = Open();
        Frames(1);
        go.RestartBtnFun();
        Assert.Equal(RewardKinds.No, Prefs.GetString(Keys.R));
        Assert.True(go.loading1!.activeSelf);
    }

    [Fact]
    public void Video_buttons_offline_show_the_toast_and_change_nothing()
    {
        Outcome(Keys.LevelCompleted, 100, 10);
        Prefs.SetString(Keys.R, "");
        Device.ForcedOnline = false;
        var go = Open();
        Frames(1);
        go.DoubleRewardFunction();
        go.WatchVideo();
        Assert.Equal("", Prefs.GetString(Keys.R));
        Assert.Equal("No Internet Connection", Toast.Current);
    }
}
