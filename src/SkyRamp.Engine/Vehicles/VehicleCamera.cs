using System.Numerics;

namespace SkyRamp.Engine;

/// <summary>The chase camera's views.</summary>
public enum VehicleCameraMode
{
    /// <summary>Behind and above the vehicle, following its heading with damping.</summary>
    TPS,
    /// <summary>High above, looking down on the vehicle.</summary>
    TOP,
    /// <summary>Low on the bonnet, looking ahead.</summary>
    FPS,
}

/// <summary>
/// The kit's chase camera. Sits on the camera rig object and moves it behind and above <see cref="playerCar"/>,
/// turning after the vehicle's heading with damping. The field of view widens with speed from
/// <see cref="minimumFOV"/> towards <see cref="maximumFOV"/> and never drops below the minimum, so raising the
/// minimum (the nitro does) widens the view. Disable the component to hand the rig to another behaviour.
/// </summary>
[ExecutionOrder(100)]
public sealed class VehicleCamera : Behaviour
{
    public Transform? playerCar;
    public VehicleCameraMode cameraMode = VehicleCameraMode.TPS;
    public float TPSDistance = 6.5f;
    public float TPSHeight = 2.2f;
    public float TPSHeightDamping = 6f;
    public float TPSRotationDamping = 4f;
    /// <summary>How far above the car the camera looks.</summary>
    public float TPSLookHeight = 1.0f;
    public float TOPHeight = 22f;
    public float TOPDistance = 4f;
    public float minimumFOV = 55f;
    public float maximumFOV = 72f;
    /// <summary>Speed (km/h) at which the view is widest.</summary>
    public float fovAtSpeed = 160f;
    /// <summary>The camera whose field of view follows; found on this object or its children when left empty.</summary>
    public Camera? targetCamera;
    public float fieldOfView { get; private set; } = 60f;

    private float yaw;
    private float height;
    private bool placed;

    protected internal override void Awake()
    {
        targetCamera ??= GetComponentInChildren<Camera>(true);
        fieldOfView = minimumFOV;
    }

    protected internal override void OnEnable() => placed = false;

    /// <summary>Chooses what to follow (a vehicle's root transform) and jumps to it.</summary>
    public void SetTarget(Transform? car) { playerCar = car; placed = false; }

    public void ChangeCamera(VehicleCameraMode mode) { cameraMode = mode; placed = false; }

    protected internal override void LateUpdate()
    {
        var car = playerCar;
        if (car == null || car.destroyed) return;
        float dt = Time.deltaTime;
        var carPos = car.position;
        var carFwd = car.forward;
        float wantedYaw = MathF.Atan2(-carFwd.X, -carFwd.Z) * Mathf.Rad2Deg; // yaw of the forward (−Z) axis
        float speedKmh = 0f;
        var rb = car.gameObject.GetComponent<Rigidbody>();
        if (rb != null) speedKmh = rb.velocity.Length() * 3.6f;

        if (!placed) { yaw = wantedYaw; height = carPos.Y + TPSHeight; placed = true; dt = 1f; }

        switch (cameraMode)
        {
            case VehicleCameraMode.TOP:
            {
                var pos = carPos + new Vector3(0, TOPHeight, 0) - Flat(carFwd) * TOPDistance;
                transform.position = Vector3.Lerp(transform.position, pos, Math.Clamp(dt * 5f, 0f, 1f));
                transform.LookAt(carPos);
                break;
            }
            case VehicleCameraMode.FPS:
                transform.SetPositionAndRotation(car.TransformPoint(new Vector3(0, 1.1f, -0.4f)), car.rotation);
                break;
            default:
            {
                yaw = Mathf.LerpAngle(yaw, wantedYaw, TPSRotationDamping * dt);
                height = Mathf.Lerp(height, carPos.Y + TPSHeight, TPSHeightDamping * dt);
                var back = Vector3.Transform(VecMath.Forward, VecMath.Euler(0, yaw, 0));
                var pos = carPos - back * TPSDistance;
                pos.Y = height;
                transform.position = pos;
                transform.LookAt(carPos + new Vector3(0, TPSLookHeight, 0));
                break;
            }
        }

        float wide = Mathf.Lerp(minimumFOV, maximumFOV, speedKmh / MathF.Max(1f, fovAtSpeed));
        float target = MathF.Max(minimumFOV, wide);
        fieldOfView = Mathf.Lerp(fieldOfView, target, Math.Clamp(dt * 4f, 0f, 1f));
        if (fieldOfView < minimumFOV) fieldOfView = minimumFOV;
        if (targetCamera != null && !targetCamera.destroyed) targetCamera.fieldOfView = fieldOfView;
    }

    private static Vector3 Flat(Vector3 v) { v.Y = 0; return VecMath.SafeNormalize(v); }
}
