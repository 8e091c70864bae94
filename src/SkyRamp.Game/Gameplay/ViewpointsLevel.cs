using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;

/// <summary>
/// Keeps the vehicle's camera viewpoints (the children of its <see cref="PlayerScript.CamLerpPosParent"/>) level:
/// they go with the vehicle and turn with its heading, but not with its pitch or roll, so a crash view of a car
/// lying on its side still looks at it with the horizon level, from above, not from under the course.
/// </summary>
[ExecutionOrder(-20)] // before the viewpoint glide reads them
public sealed class ViewpointsLevel : Behaviour
{
    private float yaw;
    private bool known;

    protected override void Update()
    {
        var car = transform.parent;
        if (car == null) return;
        var f = car.forward;
        // a nose pointing straight up or down gives no heading: keep the last one
        if (f.X * f.X + f.Z * f.Z > 0.01f) { yaw = MathF.Atan2(-f.X, -f.Z); known = true; }
        if (!known) return;
        transform.SetPositionAndRotation(car.position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
