using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;

/// <summary>
/// Drives the level's route by itself through the controller's driver inputs (throttle, brake, steering,
/// nitro) — the same inputs the keyboard, gamepad and on-screen buttons feed. It steers towards a point a
/// speed-dependent distance ahead on the route, holds the waypoints' target speeds, and uses nitro and brake
/// where the route marks them. It waits out cut-scenes and skips a briefing like a player would.
/// </summary>
[ExecutionOrder(-50)] // before the controller's physics step reads the inputs
public class Autopilot : Behaviour
{
    /// <summary>
    /// Drives only as a keyboard can: steering −1, 0 or +1 (eased by the controller as key steering is), throttle
    /// and brake on or off, and a new decision only every <see cref="KeyDecisionSeconds"/>, as a player's fingers.
    /// It shows that the levels can be driven with keys.
    /// </summary>
    public bool keyboardOnly;
    public const float KeyDecisionSeconds = 0.15f;

    /// <summary>What the last run measured (tools and tests read it); the engine context holds it.</summary>
    public static AutopilotResult? Last { get => EngineContext.Current.State<Measured>().last; private set => EngineContext.Current.State<Measured>().last = value; }

    private sealed class Measured { public AutopilotResult? last; }

    public List<WaypointData> route = new();
    public int levelNumber;
    public float clockStart;

    private CourseLine line = new([]);
    private List<Vector3> points => line.points;
    private List<float> along => line.along;
    private float progress;      // distance along the route of the vehicle's projection
    private VehicleController? ctl;
    private bool reported, skipped;
    private float sinceDecision = KeyDecisionSeconds;

    protected override void Start()
    {
        var gm = GamePlayManager.instance;
        var origin = Vector3.Zero;
        if (gm != null && route.Count == 0 && gm.level is { } level)
        {
            route = level.route.ToList();
            levelNumber = gm.levelIndex + 1;
            if (clockStart <= 0f) clockStart = level.time;
            // the route is in the level's own coordinates; a demo builds the level away from the garage's stage
            origin = gm.levelMould?.transform.position ?? Vector3.Zero;
        }
        line = new CourseLine(route.Select(w => w.position + origin));
        if (UIManager.instance is { } hud) clockStart = hud.mytime;
        Last = null;
        startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        startedGameTime = Time.time;
    }

    private float Length => line.Length;

    /// <summary>How far along the route the vehicle is, 0 at the start … 1 at the end (tools take mid-course pictures by it).</summary>
    public float routeFraction => Length > 0 ? Math.Clamp(progress / Length, 0f, 1f) : 0f;

    protected override void FixedUpdate()
    {
        var gm = GamePlayManager.instance;
        var car = gm?.playerMould;
        if (car == null || points.Count < 2) return;
        ctl ??= car.GetComponent<VehicleController>();
        if (ctl == null) return;
        ctl.externalInput = true;
        var ps = PlayerScript.instance;
        if (car.activeInHierarchy && ctl.canControl && !(ps != null && ps.finishlineCross)) drivenSeconds += Time.fixedDeltaTime;
        if (keyboardOnly)
        {
            ctl.keySteerInput = true;
            sinceDecision += Time.fixedDeltaTime;
            // the fingers stay as they are until the next decision (the finish is still seen at once)
            if (sinceDecision < KeyDecisionSeconds - 1e-4f && !(ps != null && ps.finishlineCross)) return;
            sinceDecision = 0f;
        }

        SkipBriefing();
        if (ps != null && ps.finishlineCross)
        {
            Report(ps);
            Drive(0, 0, 0, false);
            return;
        }
        if (!car.activeInHierarchy || !ctl.canControl || (ps != null && ps.itsCrash)) { Drive(0, 0, 0, false); return; }

        if (!ctl.isGrounded && ctl.airTime > 0.1f) { AirControl(car); return; }

        var pos = car.transform.position;
        // a respawn (or the first step) moves the vehicle without driving: the line finds it on the route again
        progress = line.Follow(pos);

        float speed = ctl.speed;
        float look = 6f + speed / 3.6f * 0.55f;
        var target = PointAt(progress + look);
        var (wanted, nitro, brake) = Targets(progress + MathF.Max(4f, speed / 3.6f * 0.9f));

        var fwd = car.transform.forward; fwd.Y = 0;
        var to = target - pos; to.Y = 0;
        float angle = SignedAngle(VecMath.SafeNormalize(fwd), VecMath.SafeNormalize(to));
        float steer = Math.Clamp(angle / MathF.Max(8f, ctl.steerAngle * 0.8f), -1f, 1f);

        float throttle = 0f, brakeIn = 0f;
        float err = wanted - speed;
        if (err > 0) throttle = Math.Clamp(0.35f + err * 0.08f, 0f, 1f);
        else if (err < -6f || (brake && err < -2f)) brakeIn = Math.Clamp(-err * 0.05f, 0.2f, 1f);
        else throttle = Math.Clamp(0.25f + err * 0.05f, 0f, 0.4f);
        // ease off when pointing well away from the route
        if (MathF.Abs(angle) > 35f) throttle *= 0.5f;
        Drive(throttle, brakeIn, steer, nitro && err > 3f && ctl.allWheelsGrounded);
    }

    /// <summary>
    /// In the air gas noses the vehicle down and brake noses it up: hold it level for the landing, as a
    /// player would, instead of flying with the throttle held.
    /// </summary>
    private void AirControl(GameObject car)
    {
        var fwd = car.transform.forward;
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * Mathf.Rad2Deg;   // nose up is positive
        var rb = car.GetComponent<Rigidbody>();
        float rate = rb == null ? 0f : Vector3.Dot(rb.angularVelocity, car.transform.right) * Mathf.Rad2Deg;
        float cmd = Math.Clamp((-2f - pitch) / 20f - rate / 90f, -1f, 1f);
        Drive(cmd < 0 ? -cmd : 0f, cmd > 0 ? cmd : 0f, 0f, false);
        line.Saw(car.transform.position);
    }

    /// <summary>Key presses: how far an analogue demand must go before the finger goes down.</summary>
    public const float KeyThrottleAt = 0.3f, KeyBrakeAt = 0.2f, KeySteerAt = 0.2f;

    private void Drive(float throttle, float brake, float steer, bool nitro)
    {
        if (ctl == null) return;
        if (keyboardOnly)
        {
            throttle = throttle >= KeyThrottleAt ? 1f : 0f;
            brake = brake >= KeyBrakeAt ? 1f : 0f;
            steer = MathF.Abs(steer) >= KeySteerAt ? MathF.Sign(steer) : 0f;
        }
        ctl.throttleInput = throttle;
        ctl.brakeInput = brake;
        ctl.steerInput = steer;
        ctl.handbrakeInput = 0f;
        ctl.nitroInput = nitro;
    }

    private void SkipBriefing()
    {
        if (skipped) return;
        briefings ??= World.FindObjectsOfType<cutscene>(true);
        foreach (var c in briefings)
            if (c.IsAlive && c.Discription != null && c.Discription.activeInHierarchy) { c.SkipButton(); skipped = true; }
        if (briefings.Count == 0) skipped = true;
    }

    private List<cutscene>? briefings;

    private long startedAt;
    private float startedGameTime;
    /// <summary>Game seconds the car has been at the autopilot's command (the clock of a drive without a HUD: a demo, a course's proof).</summary>
    public float drivenSeconds { get; private set; }

    private void Report(PlayerScript ps)
    {
        if (reported) return;
        reported = true;
        RunTiming.Span($"attempt level {levelNumber}", Time.time - startedGameTime, startedAt);
        float left;
        if (UIManager.instance is { } hud) left = hud.mytime;
        else
        {
            // no HUD keeps the clock (a demo): the level's time, less what the drive took while the car could be driven
            left = MathF.Max(0f, clockStart - drivenSeconds);
        }
        Last = new AutopilotResult(levelNumber, left, clockStart, Time.time);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Autopilot: level {0} finished with {1:0.0} s of {2:0} s left", levelNumber, left, clockStart));
    }

    private Vector3 PointAt(float s) => line.PointAt(s);

    /// <summary>Target speed at a distance (towards the next waypoint's), and the marks of the segment it is in.</summary>
    private (float speed, bool nitro, bool brake) Targets(float s)
    {
        for (int i = 1; i < points.Count; i++)
            if (along[i] >= s)
            {
                float seg = along[i] - along[i - 1];
                float t = seg > 1e-6f ? (s - along[i - 1]) / seg : 0f;
                float v = route[i - 1].speed + (route[i].speed - route[i - 1].speed) * t;
                return (v, route[i - 1].nitro, route[i].brake);
            }
        return (route[^1].speed, false, false);
    }

    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        // positive when the target lies to the right (clockwise seen from above)
        float cross = from.X * to.Z - from.Z * to.X;
        float dot = Vector3.Dot(from, to);
        return MathF.Atan2(cross, dot) * Mathf.Rad2Deg;
    }
}

public sealed record AutopilotResult(int level, float secondsLeft, float clockStart, float gameSeconds)
{
    public float fractionLeft => clockStart > 0 ? secondsLeft / clockStart : 0f;
}
