namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// Keeps a flying camera's horizon level: its animation turns it between keyed views, and the turn between two level
/// views leans the horizon on the way; this takes the lean out after the animation has moved it.
/// </summary>
public sealed class HorizonLevel : Behaviour
{
    protected override void LateUpdate()
    {
        var f = transform.forward;
        transform.rotation = VehicleCamera.LevelRotation(f, transform.rotation);
    }
}
