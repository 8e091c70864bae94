using SkyRamp.Engine;

namespace SkyRamp.Game.Gameplay;

/// <summary>
/// How the vehicle add-ons reach the level bootstrap's chase camera (GamePlayManager.instance.vkcCamera).
/// Until the bootstrap is part of the build, the scene's chase camera stands in (there is one per level scene).
/// </summary>
internal static class ChaseCameraLink
{
    public static VehicleCamera? Find()
    {
        var rig = GamePlayLink.VkcCamera();
        var cam = rig != null ? rig.GetComponentInChildren<VehicleCamera>(true) : null;
        return cam ?? World.FindObjectOfType<VehicleCamera>(true);
    }
}
