namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.State;

/// <summary>
/// The engine's vehicle kit as the game uses it: the controller of a vehicle, its chase camera, the kit's input
/// settings and its on-screen buttons. Every call takes a missing or destroyed part as "nothing to do".
/// </summary>
public static class VehicleKit
{
    // ------------------------------------------------------------ controller
    /// <summary>The controller on the vehicle object or one of its children.</summary>
    public static VehicleController? ControllerOf(GameObject? vehicle) =>
        vehicle == null ? null : vehicle.GetComponent<VehicleController>() ?? vehicle.GetComponentInChildren<VehicleController>(true);

    private static bool Alive(Behaviour? b) => b != null && b.IsAlive;

    public static void SetEngineAndControl(VehicleController? controller, bool on)
    {
        if (controller == null) return;
        controller.engineRunning = on;
        controller.canControl = on;
    }

    public static bool Repaired(VehicleController? controller) => controller == null || controller.repaired;
    public static void RepairNow(VehicleController? controller) { if (controller != null) controller.repairNow = true; }
    /// <summary>Speed in km/h (0 without a live controller).</summary>
    public static float Speed(VehicleController? controller) => Alive(controller) ? controller!.speed : 0f;
    public static bool AllWheelsGrounded(VehicleController? controller) => Alive(controller) && controller!.allWheelsGrounded;
    /// <summary>In the air: no wheel touches anything.</summary>
    public static bool InAir(VehicleController? controller) => controller != null && controller.wheels.Count > 0 && !controller.isGrounded;

    // ------------------------------------------------------------ the vehicle's body
    private static Rigidbody? BodyOf(Transform? vehicle) =>
        vehicle == null || !vehicle.gameObject.IsAlive ? null : vehicle.GetComponent<Rigidbody>() ?? vehicle.GetComponentInChildren<Rigidbody>(true);

    public static void MakeKinematic(Transform? vehicle) { if (BodyOf(vehicle) is { } rb) rb.isKinematic = true; }
    public static void SetDrag(Transform? vehicle, float drag) { if (BodyOf(vehicle) is { } rb) rb.drag = drag; }

    // ------------------------------------------------------------ chase camera
    public static VehicleCamera? ChaseCameraOf(GameObject? rig) => rig == null ? null : rig.GetComponent<VehicleCamera>();
    public static float MinimumFieldOfView(VehicleCamera? chase) => chase != null ? chase.minimumFOV : 60f;
    public static void TopView(VehicleCamera? chase) => chase?.ChangeCamera(VehicleCameraMode.TOP);
    public static void SetChaseEnabled(VehicleCamera? chase, bool on) { if (chase != null && chase.enabled != on) chase.enabled = on; }
    /// <summary>The rig follows the vehicle, and whatever stands between them gives way (see <see cref="OccluderFade"/>).</summary>
    public static void Follow(GameObject? rig, GameObject? vehicle)
    {
        ChaseCameraOf(rig)?.SetTarget(vehicle?.transform);
        if (rig?.GetComponent<OccluderFade>() is { } fade) fade.target = vehicle?.transform;
    }

    // ------------------------------------------------------------ input settings and on-screen buttons
    /// <summary>The stored input numbers: 0 tilt, 1 steering wheel, 2 touch buttons.</summary>
    public static int ControllerType => VehicleKitSettings.controllerType switch
    {
        VehicleControllerType.Tilt => 0,
        VehicleControllerType.SteeringWheel => 1,
        _ => 2,
    };

    public static void SetControllerType(int type) => VehicleKitSettings.SetControllerType(type switch
    {
        0 => VehicleControllerType.Tilt,
        1 => VehicleControllerType.SteeringWheel,
        _ => VehicleControllerType.TouchButtons,
    });

    /// <summary>Re-binds the kit's on-screen buttons (these, or the active ones) to the stored "ControlLeftRight" layout.</summary>
    public static void RebindButtons(VehicleMobileButtons? buttons) => (buttons ?? VehicleMobileButtons.active)?.Rebind(Keys.ControlLeftRight);
}
