namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.State;

/// <summary>
/// The level list's record of passed levels: the best stars, the best (shortest) finishing time in whole seconds,
/// the most coins and the most experience any won run of a level brought. A won result writes them when it
/// settles; a figure already stored is never lowered by a worse run.
/// </summary>
public static class LevelRecords
{
    /// <summary>Experience per star of a won run; the seconds left on the clock come on top.</summary>
    public const int XpPerStar = 50;

    /// <summary>The experience a won run earns: <see cref="XpPerStar"/> a star plus one per whole second left.</summary>
    public static int Experience(int stars, int secondsLeft) => XpPerStar * Math.Max(0, stars) + Math.Max(0, secondsLeft);

    /// <summary>
    /// Records a won run of level <paramref name="level"/> (1-based): <paramref name="stars"/> 1 … 3 (stored in the
    /// star widget's −1 … 2 scale), <paramref name="seconds"/> taken, <paramref name="coins"/> and
    /// <paramref name="xp"/> earned. Bad figures are clamped and logged rather than stored as they are.
    /// </summary>
    public static void Won(int level, int stars, int seconds, int coins, int xp)
    {
        if (level < 1 || level > Keys.LevelStarCount)
        {
            Log.Warning($"LevelRecords: level {level} has no record keys (1 … {Keys.LevelStarCount}); nothing stored");
            return;
        }
        if (stars is < 1 or > 3)
        {
            Log.Warning($"LevelRecords: {stars} stars for level {level} is outside 1 … 3; clamped");
            stars = Math.Clamp(stars, 1, 3);
        }
        seconds = Math.Max(1, seconds);   // a finish always takes some time; 0 would read as "no time yet"
        coins = Math.Max(0, coins);
        xp = Math.Max(0, xp);
        int i = level - 1;

        string starKey = Keys.LevelStar(i), timeKey = Keys.YourLevelTime(i), coinKey = Keys.LevelEarnedCoins(i), xpKey = Keys.EarnedXP(i);
        if (stars - 1 > Prefs.GetInt(starKey, -1)) Prefs.SetInt(starKey, stars - 1);
        int best = Prefs.GetInt(timeKey);
        if (best <= 0 || seconds < best) Prefs.SetInt(timeKey, seconds);
        if (coins > Prefs.GetInt(coinKey)) Prefs.SetInt(coinKey, coins);
        if (xp > Prefs.GetInt(xpKey)) Prefs.SetInt(xpKey, xp);
    }
}
