/*
 * Checks how a finished attempt ends up in the stored level records. The result-screen tests write
 * a hand-over, run the game-over screen until its earnings are settled, and then read the
 * preferences or the rebuilt level list; the other tests call the record code directly. Level
 * numbers count from 1, while the record keys and star rows count from 0, so level 3 is stored
 * under index 2.
 */
namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>A won result writes the level list's stars, best time, coins and experience, and never lowers them.</summary>
public class LevelRecordTests : GameTest
{
    /// <summary>
    /// The level's time limit in whole seconds; the level number counts from 1, the list from 0.
    /// </summary>
    private static int Clock(int level) => (int)Catalogue.Current.Levels[level - 1].time;

    /// <summary>Plays the result screen of a won level <paramref name="level"/> through to its settlement.</summary>
    private static void Win(int level, int stars, int seconds, int earning)
    {
        // The hand-over carries the time left, not the time driven, so the drive time is
        // subtracted from the limit; the settlement turns it back into 40 s for a 40 s drive.
        ResultHandOver.Write(Keys.LevelCompleted, earning, Clock(level) - seconds, level, unlock: level + 1, balance: Prefs.GetInt(Keys.TotalEarning));
        Prefs.SetInt(Keys.Stars, stars);
        GameOver go;
        using (World.Build()) go = GameOverScene.BuildScreen();
        // Steps until the settlement flag is set, for at most 1200 frames. The double reward is
        // declined whenever its panel is open, so the coins expected by the callers are the
        // undoubled ones.
        for (int i = 0; i < 1200 && !go.totalearningsetbool; i++)
        {
            if (go.DoubleRewardPanel!.activeSelf) go.NoThanksDoubleReward();
            Frames(1);
        }
        Assert.True(go.totalearningsetbool);
        SceneManager.Open(SceneNames.GamePlay);   // leave the result screen
    }

    private static levelSelectionScript LevelList()
    {
        Strings.Register();
        SceneManager.Open(SceneNames.LevelSelection);
        Seconds(2f);
        return World.FindObjectOfType<levelSelectionScript>()!;
    }

    /// <summary>
    /// Counts the active star effects in the row of one level, matched by its zero-based number;
    /// Single fails if that row is missing or doubled.
    /// </summary>
    private static int LitStars(int level) =>
        World.FindObjectsOfType<levelstars>().Single(s => s.lev == level - 1).starFX.Count(s => s.activeSelf);

    [Fact]
    public void A_won_level_lights_its_stars_and_shows_its_time_and_a_worse_run_keeps_both()
    {
        Win(level: 3, stars: 2, seconds: 40, earning: 1000);
        // Stars are stored one lower than they are earned: two stars are kept as 1, one star as 0.
        Assert.Equal(1, Prefs.GetInt(Keys.LevelStar(2)));
        Assert.Equal(40, Prefs.GetInt(Keys.YourLevelTime(2)));
        int coins = Prefs.GetInt(Keys.LevelEarnedCoins(2)), xp = Prefs.GetInt(Keys.EarnedXP(2));
        // Each whole second left on the clock adds 5 coins to the earning handed over.
        Assert.Equal(1000 + 5 * (Clock(3) - 40), coins);
        Assert.Equal(LevelRecords.Experience(2, Clock(3) - 40), xp);

        var list = LevelList();
        Assert.Equal(2, LitStars(3));
        list.LevelButtonClicked(3);
        Assert.Equal("YOURTIME   40 SEC", list.yourTimeText!.text);
        Assert.Equal(coins.ToString(), list.earnedCoins!.text);

        // Worse on every count: one star would store 0 over 1, 70 s is slower than 40 s, and the
        // earning is smaller. All four stored values must survive.
        Win(level: 3, stars: 1, seconds: 70, earning: 200);
        Assert.Equal(1, Prefs.GetInt(Keys.LevelStar(2)));
        Assert.Equal(40, Prefs.GetInt(Keys.YourLevelTime(2)));
        Assert.Equal(coins, Prefs.GetInt(Keys.LevelEarnedCoins(2)));
        Assert.Equal(xp, Prefs.GetInt(Keys.EarnedXP(2)));
        list = LevelList();
        Assert.Equal(2, LitStars(3));
        list.LevelButtonClicked(3);
        Assert.Equal("YOURTIME   40 SEC", list.yourTimeText!.text);
    }

    [Fact]
    public void A_lost_attempt_writes_no_record()
    {
        ResultHandOver.Write(Keys.Crash, 600, 5, level: 2, unlock: 3, balance: 0, hitOver: Keys.Over);
        GameOver go;
        using (World.Build()) go = GameOverScene.BuildScreen();
        for (int i = 0; i < 1200 && !go.totalearningsetbool; i++) Frames(1);
        Assert.True(go.totalearningsetbool);
        // Index 1 belongs to level 2, the level just lost. HasKey is used because a default value
        // could not be told from a stored one.
        Assert.False(Prefs.HasKey(Keys.YourLevelTime(1)));
        Assert.False(Prefs.HasKey(Keys.LevelEarnedCoins(1)));
    }

    [Theory]
    // stored stars (−1 … 2), stored time (0 = none), this run's stars and seconds → stored after
    [InlineData(-1, 0, 1, 80, 0, 80)]
    [InlineData(0, 80, 3, 90, 2, 80)]
    [InlineData(2, 60, 1, 30, 2, 30)]
    [InlineData(1, 50, 0, 0, 1, 50)]        // bad figures: clamped to one star and one second, which is a better time
    public void Bests_only_ever_improve(int storedStars, int storedTime, int stars, int seconds, int starsAfter, int timeAfter)
    {
        // Index 4 belongs to level 5, which is the number passed to Won below.
        Prefs.SetInt(Keys.LevelStar(4), storedStars);
        if (storedTime > 0) Prefs.SetInt(Keys.YourLevelTime(4), storedTime);
        LevelRecords.Won(5, stars, seconds, 100, 10);
        Assert.Equal(starsAfter, Prefs.GetInt(Keys.LevelStar(4)));
        // For a drive of 0 seconds the expected time is the clamped 1, which replaces the 50 in
        // that row.
        Assert.Equal(seconds <= 0 ? 1 : timeAfter, Prefs.GetInt(Keys.YourLevelTime(4)));
    }

    [Fact]
    public void A_level_without_record_keys_stores_nothing()
    {
        // One number past the last level that has record keys; no key at all may appear, not even
        // for another level.
        LevelRecords.Won(Keys.LevelStarCount + 1, 3, 40, 100, 10);
        Assert.Empty(Prefs.All());
    }
}
