using System.Numerics;

namespace SkyRamp.Engine.Vehicles;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;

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
/// In the chase view the camera also trails its place behind the car on a critically damped spring (it lags when
/// the car turns or leaps and catches up without overshooting), dips and shakes briefly when the car lands hard, and is pulled
/// in towards the car when a collider stands between them, so it never ends up inside the course. All of it
/// runs on game time from the car's state and reads physics only through ray casts: it never moves a body.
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
    /// <summary>How quickly the camera catches its place (1/s); 0 sets it there rigidly.</summary>
    public float springRate = 7f;
    /// <summary>Metres the camera drops per metre/second of landing speed, and the cap on it.</summary>
    public float landingDip = 0.06f, maximumDip = 0.8f;
    /// <summary>Landing speed (m/s, downwards) below which a landing neither dips nor shakes the view.</summary>
    public float hardLandingSpeed = 5f;
    /// <summary>Shake amplitude in metres per metre/second of landing speed.</summary>
    public float landingShake = 0.012f;
    /// <summary>Seconds a dip or shake takes to die away.</summary>
    public float impactSeconds = 0.45f;
    /// <summary>Distance kept between the camera and a collider that would stand between it and the car.</summary>
    public float clearance = 0.35f;
    /// <summary>Share of <see cref="TPSHeightDamping"/> used while no wheel touches: the camera holds its height
    /// through a jump, so the car is seen to rise and fall.</summary>
    public float airHeightDamping = 0.25f;
    /// <summary>How much the point looked at keeps to the camera's lagging height instead of the car's (0 = the car's).</summary>
    public float lookLag = 0.5f;
    /// <summary>The strength (0..1) of the landing being felt right now; 0 when calm.</summary>
    public float impact { get; private set; }

    private float yaw;
    private float height;
    private bool placed;
    private Vector3 springPos, springVel;
    private float lastFall, impactAge = float.PositiveInfinity, impactSpeed;
    private float pulledIn = float.PositiveInfinity;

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
        bool fresh = !placed;
        if (!placed) { yaw = wantedYaw; height = carPos.Y + TPSHeight; placed = true; dt = 1f; impactAge = float.PositiveInfinity; lastFall = 0f; pulledIn = float.PositiveInfinity; }
        FeelLanding(rb, fresh ? 0f : Time.deltaTime);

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
                var kit = car.gameObject.GetComponent<VehicleController>();
                float heightDamping = kit != null && !kit.isGrounded ? TPSHeightDamping * airHeightDamping : TPSHeightDamping;
                height = Mathf.Lerp(height, carPos.Y + TPSHeight, heightDamping * dt);
                var back = Vector3.Transform(VecMath.Forward, VecMath.Euler(0, yaw, 0));
                var pos = carPos - back * TPSDistance;
                pos.Y = height;
                pos = carPos + Spring(pos - carPos, fresh ? 0f : Time.deltaTime);
                var above = carPos + new Vector3(0, TPSLookHeight, 0);
                var look = above;
                look.Y = Mathf.Lerp(carPos.Y, height - TPSHeight, lookLag) + TPSLookHeight;
                pos += ImpactOffset();
                pos = KeepClear(above, pos, rb, fresh ? 0f : Time.deltaTime);
                transform.position = pos;
                transform.LookAt(look);
                break;
            }
        }

        float wide = Mathf.Lerp(minimumFOV, maximumFOV, speedKmh / MathF.Max(1f, fovAtSpeed));
        float target = MathF.Max(minimumFOV, wide);
        fieldOfView = Mathf.Lerp(fieldOfView, target, Math.Clamp(dt * 4f, 0f, 1f));
        if (fieldOfView < minimumFOV) fieldOfView = minimumFOV;
        if (targetCamera != null && !targetCamera.destroyed) targetCamera.fieldOfView = fieldOfView;
    }

    /// <summary>Starts a dip and shake as if the car had just landed at <paramref name="downSpeed"/> m/s.</summary>
    public void Bump(float downSpeed)
    {
        if (!(downSpeed > hardLandingSpeed)) return;
        impactSpeed = downSpeed;
        impactAge = 0f;
    }

    // A landing is a fall speed that the car loses within one frame: the ground stopped it.
    private void FeelLanding(Rigidbody? rb, float dt)
    {
        if (impactAge < float.PositiveInfinity) impactAge += dt;
        float fall = rb != null ? MathF.Max(0f, -rb.velocity.Y) : 0f;
        if (dt > 0f && lastFall - fall > hardLandingSpeed * 0.6f) Bump(lastFall);
        lastFall = fall;
        float left = 1f - impactAge / MathF.Max(0.05f, impactSeconds);
        impact = left > 0f ? left * left : 0f;
    }

    private Vector3 ImpactOffset()
    {
        if (impact <= 0f) return Vector3.Zero;
        float dip = MathF.Min(maximumDip, landingDip * impactSpeed) * MathF.Sin(MathF.PI * MathF.Sqrt(impact));
        float a = landingShake * impactSpeed * impact;
        // fixed frequencies instead of random draws: the same landing shakes the same way every time
        float t = impactAge * 38f;
        return new Vector3(MathF.Sin(t * 1.3f) * a, -dip + MathF.Sin(t * 1.9f + 1f) * a, MathF.Sin(t * 0.7f + 2f) * a * 0.5f);
    }

    // Critically damped on the offset from the car (a steady speed adds no lag, a turn or a leap does): closes in
    // fast, never overshoots, exact for any frame time.
    private Vector3 Spring(Vector3 wanted, float dt)
    {
        if (springRate <= 0f || dt <= 0f) { springPos = wanted; springVel = Vector3.Zero; return wanted; }
        float w = springRate;
        var off = springPos - wanted;
        var tmp = (springVel + off * w) * dt;
        float e = MathF.Exp(-w * dt);
        springVel = (springVel - tmp * w) * e;
        springPos = wanted + (off + tmp) * e;
        if (!Rigidbody.Finite(springPos)) { springPos = wanted; springVel = Vector3.Zero; }
        return springPos;
    }

    // Casts from the point looked at to the camera's place; a collider on the way pulls the camera in front of it at
    // once, and it eases back out when the way is clear again.
    private Vector3 KeepClear(Vector3 look, Vector3 wanted, Rigidbody? car, float dt)
    {
        var ray = wanted - look;
        float full = ray.Length();
        if (full < 1e-4f) return wanted;
        var dir = ray / full;
        float reach = full;
        bool hit = car != null
            ? Physics.Raycast(look, dir, out var h, full + clearance, car)
            : Physics.Raycast(look, dir, out h, full + clearance);
        if (hit) reach = MathF.Max(0.3f, h.distance - clearance);
        if (reach < pulledIn || dt <= 0f) pulledIn = reach;
        else pulledIn = MathF.Min(reach, pulledIn + (reach - pulledIn) * Math.Clamp(dt * 4f, 0f, 1f) + dt);
        if (pulledIn >= full) { pulledIn = float.PositiveInfinity; return wanted; }
        return look + dir * pulledIn;
    }

    private static Vector3 Flat(Vector3 v) { v.Y = 0; return VecMath.SafeNormalize(v); }
}
