#pragma warning disable CS8981 // the class name is the one the scenes use

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Vehicles;

/// <summary>Gives the vehicle more engine torque when its nose is up a slope (pitch at or above <see cref="MaxAngle"/>).</summary>
public sealed class vehicleanglecheck : Behaviour
{
    public float MaxAngle;
    public float angle;
    private VehicleController? controller;

    protected override void Awake() => controller = GetComponent<VehicleController>();

    protected override void Update()
    {
        angle = transform.eulerAngles.X;
        if (controller != null) controller.engineTorque = angle < MaxAngle ? 4000f : 5000f;
    }
}
