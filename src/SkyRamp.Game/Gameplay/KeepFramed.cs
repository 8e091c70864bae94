using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// While nothing else drives the camera (the chase camera is off because the vehicle left the course or fell for
/// long, and no viewpoint glide or shake runs) the camera stays where it is but keeps turning after the vehicle,
/// with the horizon level, so a falling car stays in view instead of leaving the picture behind a kerb. As the car
/// flies away the view narrows after it, so it stays big enough to read (the chase camera widens it again when it
/// takes over). It moves only to see: when the course itself stands between it and the car (a car that rolled over
/// the edge drops below the deck) it rises and steps out over the edge until the line is clear, and when the car
/// falls right beside it, it backs away to a distance the view can hold. While the viewpoint glide drives the camera
/// (finish and crash views) it only turns the view back towards the car should the glide look past it.
/// </summary>
[ExecutionOrder(110)] // after the chase camera and the game's camera behaviours
public sealed class KeepFramed : Behaviour
{
    /// <summary>How quickly the view turns after the vehicle (1/s).</summary>
    public float turnRate = 5f;
    /// <summary>The share of the picture's height the car should keep, and the narrowest view it may take for that (degrees).</summary>
    public float carShare = 0.16f, narrowestFieldOfView = 22f;
    /// <summary>How quickly the view narrows or widens (1/s).</summary>
    public float zoomRate = 2.5f;
    /// <summary>Half the length of a car, in metres: its size in the picture is reckoned from it.</summary>
    public const float CarRadius = 2.2f;
    /// <summary>How fast the camera climbs when no place near sees the car, or backs from a car beside it (m/s), and how close it lets the car come (m).</summary>
    public float stepSpeed = 9f, nearest = 6f;

    private VehicleCamera? chase;
    private CamLerp? lerp;
    private CameraShake? shake;
    private Camera? view;

    protected override void Awake()
    {
        chase = GetComponent<VehicleCamera>();
        lerp = GetComponent<CamLerp>();
        shake = GetComponent<CameraShake>();
        view = GetComponentInChildren<Camera>(true);
    }

    protected override void LateUpdate()
    {
        if (chase == null || chase.enabled || (shake != null && shake.ShakeIntensity > 0f)) return;
        if (Cams.LerpEnabled(lerp)) { KeepInPicture(); return; }
        // only a fall let go of the camera: cut-scenes drive it themselves
        if (PlayerScript.instance is not { } ps || !(ps.leftCourse || (ps.inAir && ps.airTime >= PlayerScript.StopChaseAfterSteps))) return;
        var car = GamePlayLink.PlayerMould();
        if (car == null || !car.activeInHierarchy) return;
        StepOut(car);
        var to = car.transform.position - transform.position;
        float distance = to.Length();
        if (distance < 0.5f) return;
        float k = Math.Clamp(Time.deltaTime, 0f, 1f);
        var want = VehicleCamera.LevelRotation(to, transform.rotation);
        transform.rotation = VecMath.Slerp(transform.rotation, want, Math.Clamp(turnRate * k, 0f, 1f));
        if (view == null || !view.IsAlive) return;
        // the field of view that shows the car at its share of the picture, never wider than the chase camera left it
        float fit = 2f * MathF.Atan(CarRadius / carShare / distance) * Mathf.Rad2Deg;
        float target = Math.Clamp(fit, narrowestFieldOfView, chase.fieldOfView);
        view.fieldOfView = Mathf.Lerp(view.fieldOfView, target, Math.Clamp(zoomRate * k, 0f, 1f));
    }

    /// <summary>The share of the picture's half height the car may drift out to while a viewpoint glide moves the camera.</summary>
    public float glideMargin = 0.7f;

    /// <summary>
    /// While the viewpoint glide moves the camera (the finish views, the crash view), the glide turns it on its own
    /// path, and half way it can look past the car: turn it back just enough to keep the car in the picture, with
    /// the horizon level.
    /// </summary>
    private void KeepInPicture()
    {
        // the glide turns between two level views, leaning the horizon on the way: take the lean out
        var fwd = transform.forward;
        transform.rotation = VehicleCamera.LevelRotation(fwd, transform.rotation);
        var car = GamePlayLink.PlayerMould();
        if (car == null || !car.activeInHierarchy || view == null || !view.IsAlive) return;
        var to = car.transform.position + Vector3.UnitY * 0.6f - transform.position;
        float distance = to.Length();
        if (distance < 1f) return;
        var dir = to / distance;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, dir), -1f, 1f)) * Mathf.Rad2Deg;
        float limit = view.fieldOfView * 0.5f * glideMargin;
        if (angle <= limit) return;
        var turn = Quaternion.Slerp(Quaternion.Identity, VecMath.FromToRotation(fwd, dir), (angle - limit) / angle);
        transform.rotation = VehicleCamera.LevelRotation(VecMath.Rotate(turn, fwd), transform.rotation);
    }

    /// <summary>
    /// While a solid piece hides the car, glides (fast) to the nearest place from which it is seen: higher up and, when
    /// the car is far enough off, nearer to it. While the car is too close, backs away from it.
    /// </summary>
    private void StepOut(GameObject car)
    {
        float dt = Math.Clamp(Time.unscaledDeltaTime, 0f, 0.1f);
        if (dt <= 0f) return;
        var eye = transform.position;
        var middle = car.transform.position + Vector3.UnitY * 0.6f;
        var to = middle - eye;
        float distance = to.Length();
        if (distance < 1e-3f) return;
        var flat = new Vector3(to.X, 0, to.Z);
        float across = flat.Length();
        var body = car.GetComponent<Rigidbody>();
        if (body != null && distance > 1.5f && Hidden(eye, middle, body))
        {
            var move = Vector3.UnitY;
            if (across > nearest) move += flat / across;
            move = Vector3.Normalize(move);
            // the first of the places up that way that sees the car, within a share of the way to it
            float reach = MathF.Max(StepReach, distance * StepShare), look = reach / StepTries;
            for (float up = look; up <= reach + 1e-3f; up += look)
            {
                var at = eye + move * up;
                if (Hidden(at, middle, body)) continue;
                transform.position = VecMath.LerpUnclamped(eye, at, Math.Clamp(dt * stepRate, 0f, 1f));
                return;
            }
            transform.position = eye + move * stepSpeed * dt;
        }
        else if (distance < nearest && across > 1e-3f)
            transform.position = eye + (-flat / across + Vector3.UnitY * 0.5f) * stepSpeed * dt;
    }

    /// <summary>How far up the search goes (at least metres, or a share of the distance to the car), in how many places.</summary>
    private const float StepReach = 6f, StepShare = 0.3f, StepTries = 12;
    /// <summary>How quickly the camera closes on a place that sees the car (1/s).</summary>
    public float stepRate = 30f;

    private static bool Hidden(Vector3 eye, Vector3 middle, Rigidbody car)
    {
        var d = middle - eye;
        float len = d.Length();
        return len > 1.2f && Physics.Raycast(eye, d / len, out _, len - 1.2f, car);
    }
}
