namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Services;
using SkyRamp.Game.State;

/// <summary>Writes what the level scene hands the result screen when an attempt ends (two stars).</summary>
internal static class ResultHandOver
{
    public static void Write(string gameOver, int earning, int time, int level, int unlock, int balance, string hitOver = "")
    {
        Prefs.SetString(Keys.GameOver, gameOver);
        if (hitOver.Length > 0) Prefs.SetString(Keys.HitOver, hitOver);
        Prefs.SetInt(Keys.Earning, earning);
        Prefs.SetInt(Keys.Time, time);
        Prefs.SetInt(Keys.CurrentLevel, level);
        Prefs.SetInt(Keys.UnLockLevel, unlock);
        Prefs.SetInt(Keys.TotalEarning, balance);
        Prefs.SetInt(Keys.Stars, 2);
    }
}
