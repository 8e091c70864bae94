namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Screens;

/// <summary>The level bootstrap of "Game Play": the player's vehicle and the kit's chase-camera rig.</summary>
internal static class GamePlayLink
{
    public static GameObject? PlayerMould() => GamePlayManager.instance?.playerMould;

    /// <summary>The kit's chase-camera rig; null until the bootstrap is built.</summary>
    public static GameObject? VkcCamera() => GamePlayManager.instance?.vkcCamera;

    /// <summary>The chase camera of the bootstrap's rig, or else the scene's own (there is one per level scene).</summary>
    public static VehicleCamera? ChaseCamera()
    {
        var rig = VkcCamera();
        var cam = rig != null ? rig.GetComponentInChildren<VehicleCamera>(true) : null;
        return cam ?? World.FindObjectOfType<VehicleCamera>(true);
    }
}

/// <summary>The settings page inside the pause panel, and the rate-us panel.</summary>
internal static class SettingsLink
{
    public static void Save() => settingScript.instance?.saveButtonClicked();

    public static void OpenRateUs()
    {
        if (RateUs.instance is { } r && r.IsAlive) r.OpenRateUs();
        else Log.Warning("RateUs: no rate-us panel in this scene");
    }
}
