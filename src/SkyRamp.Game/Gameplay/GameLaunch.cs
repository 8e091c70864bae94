namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;
using SkyRamp.Game.State;

/// <summary>What the command line needs of the game to start a level directly.</summary>
public static class GameLaunch
{
    /// <summary>
    /// Writes "CurrentLevel" and "Vehicle" for a direct start of "Game Play". Numbers outside the catalogue's
    /// lists are clamped into them with a warning. Returns the numbers written.
    /// </summary>
    public static (int level, int vehicle) PrepareLevel(int level, int vehicle)
    {
        var content = Catalogue.Current;
        int l = content.ClampLevel(level), v = content.ClampVehicle(vehicle);
        Prefs.SetInt(Keys.CurrentLevel, l);
        Prefs.SetInt(Keys.Vehicle, v);
        return (l, v);
    }
}
