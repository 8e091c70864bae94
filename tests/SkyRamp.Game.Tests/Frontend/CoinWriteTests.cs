/*
 * Drives the garage, the video payout and the result screen against a preference store that keeps
 * a snapshot after each commit, then checks both the final balance and the states in between. The
 * constructor installs the store before a test touches a preference or opens a scene, so what the
 * screens save lands in the log. Tests that judge one action empty the log after seeding, so that
 * the set-up's own commits are not taken for the action's. The rest look at the start-up commits
 * or at the final balance alone.
 */
namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;

/// <summary>
/// What a kill could leave on disk: the store's state after each commit. Purchases, payouts and the result's
/// settlement must never leave a state between two of their writes.
/// </summary>
public sealed class CoinWriteTests : FrontTest
{
    /// <summary>Keeps the values after every commit, as a kill right after it would find them.</summary>
    private sealed class CommitLog : MemoryPreferenceStore
    {
        public readonly List<IReadOnlyDictionary<string, PrefValue>> After = new();
        public override void Write(IReadOnlyList<PrefChange> changes)
        {
            // The base write goes first so that the snapshot holds the batch just committed; taken
            // before it, each entry would show the state one commit too early.
            base.Write(changes);
            After.Add(Snapshot());
        }
    }

    private readonly CommitLog store = new();

    public CoinWriteTests() => Prefs.Use(store);

    /// <summary>
    /// A missing key reads as 0, so a vehicle never written counts as not owned in the sums below.
    /// </summary>
    private static int Int(IReadOnlyDictionary<string, PrefValue> s, string key) => s.TryGetValue(key, out var v) ? (int)v.Int : 0;

    [Fact]
    public void A_purchase_is_owned_and_paid_in_one_commit()
    {
        Prefs.SetInt(Keys.TotalEarning, 2000);
        Open(SceneNames.VehicleSelection);
        store.After.Clear();
        Click("rightButton_P");
        Click("Player_buyWithPriceButton");
        Click("unlockBuyButton");
        Assert.Equal(1, Prefs.GetInt(Keys.VehicleOwned(2)));
        Assert.Equal(1500, Prefs.GetInt(Keys.TotalEarning));
        // Without this the loop below would pass on an empty log, having checked nothing.
        Assert.NotEmpty(store.After);
        // Coins plus the price of what is owned must stay at 2000. With a price of 500 that is
        // 2000 + 500 × 0 before the purchase and 1500 + 500 × 1 after it; a commit that took the
        // coins alone would give 1500.
        foreach (var s in store.After)
            Assert.Equal(2000, Int(s, Keys.TotalEarning) + Prices[1] * Int(s, Keys.VehicleOwned(2)));
    }

    [Fact]
    public void The_first_start_writes_the_whole_star_list_in_one_commit()
    {
        Open(SceneNames.VehicleSelection);
        // The default of 99 tells a stored -1 from a missing key.
        Assert.Equal(-1, Prefs.GetInt(Keys.LevelStar(Keys.LevelStarCount - 1), 99));
        // The log is not cleared here, because the commits made while the scene opens are the ones
        // under test.
        foreach (var s in store.After)
        {
            int written = Enumerable.Range(0, Keys.LevelStarCount).Count(i => s.ContainsKey(Keys.LevelStar(i)));
            Assert.True(written is 0 || written == Keys.LevelStarCount, $"a commit left {written} of {Keys.LevelStarCount} star keys");
        }
    }

    [Fact]
    public void A_purchase_takes_the_price_from_the_balance_stored_when_it_is_made()
    {
        Prefs.SetInt(Keys.TotalEarning, 600);
        Open(SceneNames.VehicleSelection);
        Click("rightButton_P");
        Prefs.SetInt(Keys.TotalEarning, 700); // paid elsewhere while the garage was open
        // Called directly, without the confirming dialog. The price of 500 must come off the 700
        // stored now, leaving 200; a balance remembered from opening would leave 100.
        RobotSelection.instance!.Buy_Player();
        Assert.Equal(200, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal("200", Find<Text>("totalEarningText").text);
    }

    [Theory]
    [InlineData(1000, 1100)]
    [InlineData(2_147_483_600, int.MaxValue)] // once wrapped to −2,147,483,596
    public void A_video_payout_marks_paid_and_pays_in_one_commit_without_wrapping(int balance, int after)
    {
        var granter = new GameObject("granter").AddComponent<OnRewardedComplete>();
        Prefs.SetInt(Keys.TotalEarning, balance);
        Prefs.SetInt(Keys.FreeCash, 1);
        Prefs.SetString(Keys.R, RewardKinds.Single);
        store.After.Clear();
        granter.GiveReward();
        Assert.Equal(after, Prefs.GetInt(Keys.TotalEarning));
        // Exactly one commit may exist, so clearing the pending flag and paying cannot be split.
        // The payout is 100: 1000 becomes 1100, while 2,147,483,600 has room for only 47 more and
        // stops at int.MaxValue.
        var s = Assert.Single(store.After);
        Assert.Equal(0, Int(s, Keys.FreeCash));
        Assert.Equal(after, Int(s, Keys.TotalEarning));
    }

    private static GameOver Result(int earning, int time, int balance)
    {
        // The hand-over is written before the screen is built, so that the screen finds these
        // figures.
        ResultHandOver.Write(Keys.LevelCompleted, earning, time, 3, 3, balance);
        GameOver go;
        using (World.Build()) go = GameOverScene.BuildScreen();
        return go;
    }

    [Theory]
    [InlineData(16_777_217, 1500, 42)]        // a float stored this off by up to 15
    [InlineData(300_000_000, 1500, 42)]       // a float counter crawled, then stalled near 2^30
    [InlineData(1_073_741_000, 2000, 100)]
    [InlineData(2_147_483_000, 2000, 100)]    // the sum stops at the int's limit
    public void The_result_count_up_ends_in_its_set_time_and_stores_the_exact_sum(int balance, int earning, int time)
    {
        var go = Result(earning, time, balance);
        // Widened to long before multiplying, so the expected sum cannot wrap. At 5 coins a second
        // the last row nets 2000 + 500 = 2500, which passes the int limit and is cut to
        // 2,147,483,647.
        long net = earning + GameOver.TimeBonusPerSecond * (long)time;
        long expected = Math.Min(int.MaxValue, balance + net);
        // the three up-counts, their waits, the double offer and the drain at 144 frames a second, with room
        float budget = 3 * net / GameOver.CountRate + 4f;
        const float dt = 1f / 144f;
        // One frame counter serves both loops, so the two phases share a single budget. That
        // budget grows with the net and not with the balance, which is why a huge balance may not
        // slow the count.
        int frames = 0;
        for (; frames < budget / dt && !go.DoubleRewardPanel!.activeSelf; frames++) Frames(1, dt);
        Assert.True(go.DoubleRewardPanel!.activeSelf, "the net never finished counting");
        // Declining keeps the net undoubled and lets the balance count-up begin.
        go.NoThanksDoubleReward();
        for (; frames < budget / dt && !go.totalearningsetbool; frames++) Frames(1, dt);
        Assert.True(go.totalearningsetbool, $"the balance count-up did not end within {budget} s");
        Assert.Equal(expected, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(expected.ToString(), go.totalEarningText!.text);
        Assert.All(go.IntrecButtons, b => Assert.True(b.interactable));
    }

    [Fact]
    public void The_settlement_adds_to_the_balance_stored_then_with_the_level_record_in_one_commit()
    {
        var go = Result(1500, 42, 1000);
        for (int i = 0; i < 3600 && !go.DoubleRewardPanel!.activeSelf; i++) Frames(1);
        Prefs.SetInt(Keys.TotalEarning, 1100); // a +100 video paid while the result counted
        go.NoThanksDoubleReward();
        store.After.Clear();
        for (int i = 0; i < 3600 && !go.totalearningsetbool; i++) Frames(1);
        Assert.Equal(1100 + 1710, Prefs.GetInt(Keys.TotalEarning));
        // The first snapshot whose balance has left 1100 is the settling commit, and the level's
        // coins must already be in it. The net is 1500 + 42 × 5 = 1710, added to the stored 1100
        // and not to the 1000 handed over.
        var settled = store.After.First(s => Int(s, Keys.TotalEarning) != 1100);
        Assert.Equal(1710, Int(settled, Keys.LevelEarnedCoins(2)));
    }
}
