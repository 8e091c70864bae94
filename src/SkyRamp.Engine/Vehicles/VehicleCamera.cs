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
/// Every view keeps the horizon level (the camera turns about the world's up only, never rolls with the car). In
/// the air the chase view turns after the car's flight, not its nose, so a car tumbling end over end does not
/// swing the camera round; given a <see cref="landingPoint"/> it rises a little and leans its aim towards where
/// the car will come down, keeping the car in the picture.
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
    /// <summary>
    /// Where the flying car is expected to come down, or null when nobody predicts it (set every physics step by
    /// whoever does; the kit itself knows nothing of the course ahead).
    /// </summary>
    public Vector3? landingPoint;
    /// <summary>How far the point looked at leans from the car towards <see cref="landingPoint"/> (0..1).</summary>
    public float leanShare = 0.3f;
    /// <summary>Metres the camera (and the point it looks at, so the view keeps its pitch) rises while it leans, so the
    /// deck ahead shows over the car.</summary>
    public float leanRise = 1f;
    /// <summary>The largest angle between the view's middle and the car while leaning, in degrees.</summary>
    public float leanMaxDegrees = 16f;
    /// <summary>Seconds the lean takes to come in or go.</summary>
    public float leanSeconds = 0.4f;
    /// <summary>Below this horizontal flight speed (m/s) a flying car's heading says nothing: the camera holds its own.</summary>
    public float flightHeadingSpeed = 3f;
    /// <summary>How much of the lean shows right now (0..1).</summary>
    public float lean { get; private set; }

    private float yaw;
    private float height;
    private bool placed;
    private Vector3 springPos, springVel;
    private float lastFall, impactAge = float.PositiveInfinity, impactSpeed;
    private float pulledIn = float.PositiveInfinity;
    private Vector3 leanPoint;

    protected internal override void Awake()
    {
        targetCamera ??= GetComponentInChildren<Camera>(true);
        fieldOfView = minimumFOV;
    }

    protected internal override void OnEnable()
    {
        placed = false;
        // another behaviour may have changed the view while this one was off: carry on from what it shows
        if (targetCamera != null && !targetCamera.destroyed && float.IsFinite(targetCamera.fieldOfView)) fieldOfView = targetCamera.fieldOfView;
        // in place at once: switched on in the middle of a frame (a cut-scene handing over), the frame's own steps may
        // already be past, and the rig would show its old place for a frame
        if (awoken && playerCar != null && !playerCar.destroyed) LateUpdate();
    }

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
        float speedKmh = 0f;
        var rb = car.gameObject.GetComponent<Rigidbody>();
        if (rb != null) speedKmh = rb.velocity.Length() * 3.6f;
        var kit = car.gameObject.GetComponent<VehicleController>();
        bool flying = kit != null && !kit.isGrounded;
        bool fresh = !placed;
        float wantedYaw = WantedYaw(carFwd, car.up, rb, flying, fresh);
        if (!placed) { yaw = wantedYaw; height = carPos.Y + TPSHeight; placed = true; dt = 1f; impactAge = float.PositiveInfinity; lastFall = 0f; pulledIn = float.PositiveInfinity; lean = 0f; }
        FeelLanding(rb, fresh ? 0f : Time.deltaTime);

        switch (cameraMode)
        {
            case VehicleCameraMode.TOP:
            {
                var pos = carPos + new Vector3(0, TOPHeight, 0) - Flat(carFwd) * TOPDistance;
                transform.position = VecMath.LerpUnclamped(transform.position, pos, Math.Clamp(dt * 5f, 0f, 1f));
                transform.LookAt(carPos);
                break;
            }
            case VehicleCameraMode.FPS:
            {
                // the bonnet's view along the car's nose, but level: the horizon does not roll with the body
                var nose = car.forward;
                transform.position = car.TransformPoint(new Vector3(0, 1.1f, -0.4f));
                if (MathF.Abs(nose.Y) < 0.97f) transform.rotation = VecMath.LookRotation(nose, VecMath.Up);
                break;
            }
            default:
            {
                yaw = Mathf.LerpAngle(yaw, wantedYaw, TPSRotationDamping * dt);
                float heightDamping = flying ? TPSHeightDamping * airHeightDamping : TPSHeightDamping;
                height = Mathf.Lerp(height, carPos.Y + TPSHeight, heightDamping * dt);
                Lean(flying, fresh ? 0f : Time.deltaTime);
                var back = VecMath.Rotate(VecMath.Euler(0, yaw, 0), VecMath.Forward);
                var pos = carPos - back * TPSDistance;
                pos.Y = height + leanRise * Smooth(lean);
                pos = carPos + Spring(pos - carPos, fresh ? 0f : Time.deltaTime);
                var above = carPos + new Vector3(0, TPSLookHeight, 0);
                var look = above;
                look.Y = Mathf.Lerp(carPos.Y, height - TPSHeight, lookLag) + TPSLookHeight + leanRise * Smooth(lean);
                pos += ImpactOffset();
                pos = KeepClear(above, pos, rb, fresh ? 0f : Time.deltaTime);
                if (lean > 0f) look = LeanedAim(pos, look, above);
                transform.position = pos;
                LookLevel(look - pos);
                break;
            }
        }

        float wide = Mathf.Lerp(minimumFOV, maximumFOV, speedKmh / MathF.Max(1f, fovAtSpeed));
        float target = MathF.Max(minimumFOV, wide);
        fieldOfView = Mathf.Lerp(fieldOfView, target, Math.Clamp(dt * 4f, 0f, 1f));
        if (fieldOfView < minimumFOV) fieldOfView = minimumFOV;
        if (targetCamera != null && !targetCamera.destroyed) targetCamera.fieldOfView = fieldOfView;
    }

    /// <summary>
    /// The heading the chase view wants to sit behind. On the wheels, the car's nose. In the air, or lying on its
    /// side or roof, the nose says little (a car going over end to end points it backwards for a moment): the
    /// camera follows the flight's heading instead, or holds its own when the car barely moves across the ground.
    /// </summary>
    private float WantedYaw(Vector3 carFwd, Vector3 carUp, Rigidbody? rb, bool flying, bool fresh)
    {
        float nose = MathF.Atan2(-carFwd.X, -carFwd.Z) * Mathf.Rad2Deg; // yaw of the forward (−Z) axis
        bool upright = carUp.Y > 0.5f;
        if (!flying && upright) return nose;
        var v = rb?.velocity ?? Vector3.Zero;
        float across = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (across > flightHeadingSpeed && float.IsFinite(across)) return MathF.Atan2(-v.X, -v.Z) * Mathf.Rad2Deg;
        return fresh || !float.IsFinite(yaw) ? nose : yaw;
    }

    /// <summary>Eases the lean in while the car flies towards a known landing, and out otherwise.</summary>
    private void Lean(bool flying, float dt)
    {
        bool wanted = flying && landingPoint is { } p && Rigidbody.Finite(p);
        if (wanted) leanPoint = landingPoint!.Value;
        float step = leanSeconds > 0f ? dt / leanSeconds : 1f;
        lean = Mathf.MoveTowards(lean, wanted ? 1f : 0f, step);
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>
    /// The point looked at, moved towards the landing by the lean; turned back towards the car where the car would
    /// leave the middle of the picture by more than <see cref="leanMaxDegrees"/>.
    /// </summary>
    private Vector3 LeanedAim(Vector3 camPos, Vector3 look, Vector3 car)
    {
        var aim = VecMath.LerpUnclamped(look, leanPoint + new Vector3(0, TPSLookHeight * 0.5f, 0), leanShare * Smooth(lean));
        var toAim = aim - camPos; var toCar = car - camPos;
        float la = toAim.Length(), lc = toCar.Length();
        if (la < 1e-3f || lc < 1e-3f) return look;
        var da = toAim / la; var dc = toCar / lc;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(da, dc), -1f, 1f)) * Mathf.Rad2Deg;
        if (angle <= leanMaxDegrees) return aim;
        var q = Quaternion.Slerp(Quaternion.Identity, VecMath.FromToRotation(dc, da), leanMaxDegrees / angle);
        return camPos + VecMath.Rotate(q, dc) * lc;
    }

    /// <summary>The greatest angle the chase view looks up or down, in degrees: straight down has no horizon to keep level.</summary>
    public const float MaxPitchDegrees = 75f;

    /// <summary>Turns the camera along a direction about the world's up only (no roll), its pitch held within <see cref="MaxPitchDegrees"/>.</summary>
    private void LookLevel(Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-10f || !Rigidbody.Finite(dir)) return;
        transform.rotation = LevelRotation(dir, transform.rotation);
    }

    /// <summary>
    /// The rotation that looks along <paramref name="dir"/> with the horizon level, its pitch held within
    /// <see cref="MaxPitchDegrees"/>; <paramref name="keep"/> when the direction gives no heading at all.
    /// </summary>
    public static Quaternion LevelRotation(Vector3 dir, Quaternion keep)
    {
        float flat = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        float limit = MathF.Tan(MaxPitchDegrees * Mathf.Deg2Rad);
        if (flat <= 1e-4f * dir.Length())
        {
            // straight up or down: the heading the camera has, at the steepest pitch allowed
            var f = VecMath.Rotate(keep, VecMath.Forward);
            var h = new Vector3(f.X, 0, f.Z);
            if (h.LengthSquared() < 1e-10f) return keep;
            dir = Vector3.Normalize(h) + VecMath.Up * (MathF.Sign(dir.Y) * limit);
            flat = 1f;
        }
        if (MathF.Abs(dir.Y) > limit * flat) dir.Y = MathF.Sign(dir.Y) * limit * flat;
        return VecMath.LookRotation(dir, VecMath.Up);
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
