using System.Numerics;

namespace SkyRamp.Engine.Vehicles;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;

/// <summary>
/// The kit's vehicle: a <see cref="Rigidbody"/> carried by raycast <see cref="VehicleWheel"/>s.
/// <para>Units: <see cref="engineTorque"/> is newton-metres at the driven wheels in total (drive force =
/// torque ÷ wheel radius, shared by the driven wheels, fading to nothing at <see cref="maxspeed"/>);
/// <see cref="brakeTorque"/> is newton-metres per braked wheel; speeds are km/h; masses kilograms.
/// A 1,200 kg car with 0.36 m wheels and 4,000 N·m pulls about 9 m/s² from rest (tyre grip caps it).</para>
/// <para>Stunt handling: the centre of mass sits low, tyre forces act at the height of the centre of mass (so
/// cornering does not roll the body), anti-roll bars tie left and right wheels, and in the air the driver can
/// pitch and yaw a little while a gentle righting torque brings the wheels back under the car.</para>
/// </summary>
[ExecutionOrder(-50)]
public sealed class VehicleController : Behaviour, ICollisionListener
{
    // ---- engine and brakes
    public float engineTorque = 4000f;
    /// <summary>Top speed in km/h.</summary>
    public float maxspeed = 160f;
    public float maxReverseSpeed = 40f;
    public float brakeTorque = 2500f;
    /// <summary>Extra brake torque per wheel of the handbrake (Space).</summary>
    public float handbrakeTorque = 3500f;
    /// <summary>Rolling resistance, newtons per m/s per wheel on the ground.</summary>
    public float rollingResistance = 12f;

    // ---- steering
    public float steerAngle = 32f;
    /// <summary>Steering lock at and above <see cref="highspeedsteerAngleAtspeed"/> km/h.</summary>
    public float highspeedsteerAngle = 10f;
    public float highspeedsteerAngleAtspeed = 130f;
    /// <summary>Full lock to full lock takes 2 ÷ this many seconds.</summary>
    public float steeringSpeed = 5f;

    // ---- stability
    /// <summary>The body's centre of mass in its own axes; set on the body when the vehicle wakes.</summary>
    public Vector3 centerOfMass = new(0, -0.25f, 0);
    /// <summary>Anti-roll bar stiffness, newtons per unit of compression difference; 0 sizes it from the mass.</summary>
    public float antiRoll;
    /// <summary>0 applies tyre forces at the ground, 1 at the height of the centre of mass (no rolling moment).</summary>
    public float rollStability = 0.85f;
    /// <summary>Lateral tyre stiffness: the share of sideways sliding cancelled per step (0…1).</summary>
    public float lateralStiffness = 0.55f;
    /// <summary>Angular acceleration the driver commands in the air, rad/s².</summary>
    public float airControl = 2.5f;
    /// <summary>Righting angular acceleration in the air per radian of tilt, rad/s².</summary>
    public float airLevelling = 2.5f;
    /// <summary>Down-force per (m/s)², newtons.</summary>
    public float downforce = 1.5f;

    // ---- nitro (the kit's own boost, driven by the nitro input)
    public bool useNitro = true;
    /// <summary>Extra forward acceleration while the nitro burns, m/s².</summary>
    public float nitroAcceleration = 6f;
    /// <summary>0…1 in the tank; burns at <see cref="nitroBurnRate"/> and refills at <see cref="nitroRefillRate"/> per second.</summary>
    public float nitroAmount = 1f;
    public float nitroBurnRate = 0.25f, nitroRefillRate = 0.08f;

    // ---- flags the game sets
    public bool engineRunning = true;
    public bool canControl = true;
    /// <summary>False once a hard knock damaged the vehicle; <see cref="repairNow"/> mends it.</summary>
    public bool repaired = true;
    /// <summary>Set to mend the vehicle; the controller clears it at its next physics step.</summary>
    public bool repairNow;
    /// <summary>Impact speed (m/s) from which a collision counts as damage.</summary>
    public float damageSpeed = 9f;
    public float damage { get; private set; }

    // ---- input (written from the input sources every frame unless externalInput is set)
    public bool externalInput;
    public float throttleInput, brakeInput, steerInput, handbrakeInput;
    public bool nitroInput;
    /// <summary>
    /// The steering input is a key's all-or-nothing −1, 0 or +1. It then eases in over about
    /// <see cref="keySteerRiseSeconds"/> (longer at speed) and out twice as fast, and the lock it reaches falls with
    /// speed to <see cref="keySteerLockAtSpeed"/> at <see cref="highspeedsteerAngleAtspeed"/>, so a tap steers a
    /// little and a held key takes a bend instead of snapping the wheels to full lock.
    /// </summary>
    public bool keySteerInput;
    /// <summary>
    /// Called at the start of every physics step, after every input source has written its inputs and before they
    /// are read: a recorder takes them down here, a replay puts recorded ones in their place.
    /// </summary>
    public Action<VehicleController>? beforeStep;
    public float keySteerRiseSeconds = 0.35f;
    /// <summary>The share of the lock a held key reaches at high speed.</summary>
    public float keySteerLockAtSpeed = 0.55f;

    public List<VehicleWheel> wheels = new();
    public Rigidbody? rigid { get; private set; }

    /// <summary>Speed in km/h.</summary>
    public float speed => rigid == null ? 0f : rigid.velocity.Length() * 3.6f;
    /// <summary>Speed along the vehicle's forward axis in km/h (negative when reversing).</summary>
    public float forwardSpeed => rigid == null ? 0f : Vector3.Dot(rigid.velocity, transform.forward) * 3.6f;
    public int groundedWheels { get; private set; }
    public bool isGrounded => groundedWheels > 0;
    public bool allWheelsGrounded => wheels.Count > 0 && groundedWheels == wheels.Count;
    public bool nitroActive { get; private set; }
    /// <summary>Seconds since the last wheel left the ground (0 while any wheel touches).</summary>
    public float airTime { get; private set; }

    public VehicleWheel? FrontLeftWheel => WheelAt(0);
    public VehicleWheel? FrontRightWheel => WheelAt(1);
    public VehicleWheel? RearLeftWheel => WheelAt(2);
    public VehicleWheel? RearRightWheel => WheelAt(3);
    private VehicleWheel? WheelAt(int i) => i < wheels.Count ? wheels[i] : null;

    private float steerNow;
    private readonly List<(VehicleWheel left, VehicleWheel right)> axles = new();

    protected internal override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid == null)
        {
            Log.Error($"VehicleController on '{gameObject.name}' needs a Rigidbody on the same object; it will not drive");
            return;
        }
        if (wheels.Count == 0) wheels.AddRange(GetComponentsInChildren<VehicleWheel>(true));
        wheels.RemoveAll(w => w == null);
        if (wheels.Count == 0) Log.Warning($"VehicleController on '{gameObject.name}' has no wheels");
        rigid.centerOfMass = centerOfMass;
        FindAxles();
    }

    /// <summary>Pairs wheels that sit level with each other on opposite sides (for the anti-roll bars).</summary>
    private void FindAxles()
    {
        axles.Clear();
        var used = new HashSet<VehicleWheel>();
        foreach (var a in wheels)
        {
            if (used.Contains(a)) continue;
            var pa = LocalAnchor(a);
            if (pa.X >= 0) continue;
            VehicleWheel? best = null; float bestDz = 0.5f;
            foreach (var b in wheels)
            {
                if (b == a || used.Contains(b)) continue;
                var pb = LocalAnchor(b);
                float dz = MathF.Abs(pb.Z - pa.Z);
                if (pb.X > 0 && dz < bestDz) { best = b; bestDz = dz; }
            }
            if (best != null) { axles.Add((a, best)); used.Add(a); used.Add(best); }
        }
    }

    private Vector3 LocalAnchor(VehicleWheel w) =>
        VecMath.Rotate(Quaternion.Inverse(transform.rotation), w.transform.position - transform.position);

    protected internal override void Update()
    {
        if (!externalInput)
        {
            var s = VehicleInputs.Read();
            throttleInput = s.throttle; brakeInput = s.brake; steerInput = s.steer; handbrakeInput = s.handbrake; nitroInput = s.nitro;
            keySteerInput = s.keySteer;
        }
        UpdateWheelModels();
    }

    protected internal override void FixedUpdate()
    {
        var rb = rigid;
        if (rb == null || rb.destroyed) return;
        beforeStep?.Invoke(this);
        float dt = Time.fixedDeltaTime;
        if (repairNow) { repairNow = false; repaired = true; damage = 0f; }

        bool control = canControl;
        float throttle = control ? Math.Clamp(throttleInput, 0f, 1f) : 0f;
        float brake = control ? Math.Clamp(brakeInput, 0f, 1f) : 0f;
        float hand = control ? Math.Clamp(handbrakeInput, 0f, 1f) : 0f;
        float steerIn = control ? Math.Clamp(float.IsFinite(steerInput) ? steerInput : 0f, -1f, 1f) : 0f;

        float kmh = speed;
        if (keySteerInput) steerNow = KeySteer(steerNow, steerIn, kmh, dt);
        else steerNow = Mathf.MoveTowards(steerNow, steerIn, steeringSpeed * dt);
        float lockDeg = Mathf.Lerp(steerAngle, highspeedsteerAngle, kmh / MathF.Max(1f, highspeedsteerAngleAtspeed));

        var up = transform.up;
        var fwd = transform.forward;
        var vel = rb.velocity;
        float vFwd = Vector3.Dot(vel, fwd);
        float mass = rb.mass;
        var com = rb.worldCenterOfMass;
        int n = Math.Max(1, wheels.Count);
        int driven = 0;
        foreach (var w in wheels) if (w.drive) driven++;
        driven = Math.Max(1, driven);

        // Gas drives forward; the brake pedal brakes while rolling forward and reverses once (nearly) stopped.
        float driveDemand = 0f;
        float brakeDemand = 0f;
        if (engineRunning)
        {
            if (throttle > 0f) driveDemand = throttle * TorqueCurve(vFwd * 3.6f, maxspeed);
            if (brake > 0f)
            {
                if (vFwd > 1.0f) brakeDemand = brake;
                else driveDemand -= brake * 0.6f * TorqueCurve(-vFwd * 3.6f, maxReverseSpeed);
            }
        }
        else brakeDemand = MathF.Max(brake, 0.05f);
        if (throttle > 0f && vFwd < -1.0f) brakeDemand = MathF.Max(brakeDemand, throttle);

        groundedWheels = 0;
        float restStiffness = mass * MathF.Abs(Physics.gravity.Y) / n;
        foreach (var w in wheels)
        {
            float travel = MathF.Max(0.02f, w.suspensionDistance);
            float k = w.spring > 0 ? w.spring : restStiffness / (0.45f * travel);
            float c = w.damper > 0 ? w.damper : 0.35f * 2f * MathF.Sqrt(k * mass / n);
            w.steerAngle = w.steer ? steerNow * lockDeg : 0f;

            var anchor = w.transform.position;
            float rayLength = travel + w.radius;
            bool hit = Physics.Raycast(anchor, -up, out var h, rayLength, rb);
            if (!hit)
            {
                w.isGrounded = false; w.compression = 0f; w.load = 0f; w.groundCollider = null; w.sideSlip = 0f; w.slip = 0f;
                w.lastLength = travel;
                SpinFree(w, throttle, brake + hand, dt);
                continue;
            }
            groundedWheels++;
            w.isGrounded = true;
            w.groundCollider = h.collider;
            w.hitPoint = h.point;
            w.hitNormal = h.normal;
            float length = MathF.Max(0f, h.distance - w.radius);
            float compressionDist = travel - length;
            float last = w.lastLength < 0 ? length : w.lastLength;
            float compressionSpeed = (last - length) / dt;
            w.lastLength = length;
            w.compression = Math.Clamp(compressionDist / travel, 0f, 1f);

            float force = k * compressionDist + c * compressionSpeed;
            // Bump stop: the last tenth of the travel stiffens sharply so hard landings do not bottom out.
            if (w.compression > 0.9f) force += k * 8f * (compressionDist - 0.9f * travel);
            force = MathF.Max(0f, force);
            // Push along the ground normal's share of the suspension axis.
            float along = MathF.Max(0f, Vector3.Dot(h.normal, up));
            rb.AddForceAtPosition(up * force * along, h.point);
            w.load = force;

            // Tyre frame on the ground.
            var wheelFwd = VecMath.Rotate(VecMath.AngleAxis(-w.steerAngle, up), fwd);
            var groundFwd = VecMath.SafeNormalize(VecMath.ProjectOnPlane(wheelFwd, h.normal));
            var groundSide = VecMath.SafeNormalize(Vector3.Cross(groundFwd, h.normal));
            var pv = rb.GetPointVelocity(h.point);
            if (h.rigidbody != null) pv -= h.rigidbody.GetPointVelocity(h.point);
            float vLong = Vector3.Dot(pv, groundFwd);
            float vLat = Vector3.Dot(pv, groundSide);

            float share = mass / n;
            float lat = -vLat * share / dt * lateralStiffness;
            float lon = 0f;
            if (w.drive && driveDemand != 0f) lon += driveDemand * engineTorque / MathF.Max(0.05f, w.radius) / driven;
            if (nitroActive && w.drive) lon += nitroAcceleration * mass / driven;
            float brakeForce = 0f;
            if (w.brake) brakeForce += brakeDemand * brakeTorque / MathF.Max(0.05f, w.radius);
            if (!w.steer) brakeForce += hand * handbrakeTorque / MathF.Max(0.05f, w.radius);
            brakeForce += rollingResistance * MathF.Abs(vLong);
            // Brakes never push the wheel backwards: at most they stop its share of the car this step.
            float stopForce = MathF.Abs(vLong) * share / dt;
            lon -= MathF.Sign(vLong) * MathF.Min(brakeForce, stopForce);
            if (hand > 0f && !w.steer) lat *= 0.35f;   // the handbrake lets the rear slide

            // Friction circle.
            float limit = w.grip * force;
            float total = MathF.Sqrt(lat * lat + lon * lon);
            // what the tyre shows of it (smoke, marks, squeal) is read off here and feeds nothing back
            w.sideSlip = vLat;
            w.slip = total > limit && total > 0f ? 1f - limit / total : 0f;
            if (total > limit && total > 0f) { float s = limit / total; lat *= s; lon *= s; }

            // Apply at the height of the centre of mass so cornering and braking do not roll or pitch the body.
            var at = h.point + up * (Vector3.Dot(com - h.point, up) * Math.Clamp(rollStability, 0f, 1f));
            rb.AddForceAtPosition(groundSide * lat + groundFwd * lon, at);

            w.rpm = vLong / (2f * MathF.PI * MathF.Max(0.05f, w.radius)) * 60f;
            w.spinAngle = Mathf.Repeat(w.spinAngle + vLong / MathF.Max(0.05f, w.radius) * Mathf.Rad2Deg * dt, 360f);
        }

        AntiRoll(rb, restStiffness);

        if (groundedWheels > 0)
        {
            airTime = 0f;
            if (downforce > 0f) rb.AddForce(-up * downforce * vFwd * vFwd);
        }
        else
        {
            airTime += dt;
            AirControl(rb, throttle, brake, steerIn, dt);
        }

        // The kit's nitro.
        bool wantNitro = control && engineRunning && useNitro && nitroInput && nitroAmount > 0f && vFwd * 3.6f < maxspeed * 1.25f;
        nitroActive = wantNitro;
        if (nitroActive) nitroAmount = MathF.Max(0f, nitroAmount - nitroBurnRate * dt);
        else if (!nitroInput) nitroAmount = MathF.Min(1f, nitroAmount + nitroRefillRate * dt);
    }

    /// <summary>Share of the engine's pull left at a speed: full from rest, none at the limit.</summary>
    private static float TorqueCurve(float kmh, float limit)
    {
        if (limit <= 0f) return 0f;
        float r = Math.Clamp(kmh / limit, 0f, 1f);
        float r3 = r * r * r;
        return MathF.Max(0f, 1f - r3 * r3);
    }

    private void AntiRoll(Rigidbody rb, float restStiffness)
    {
        float bar = antiRoll > 0 ? antiRoll : restStiffness * 1.2f;
        var up = transform.up;
        foreach (var (l, r) in axles)
        {
            if (!l.isGrounded && !r.isGrounded) continue;
            float diff = (l.compression - r.compression) * bar;
            if (l.isGrounded) rb.AddForceAtPosition(up * -diff, l.transform.position);
            if (r.isGrounded) rb.AddForceAtPosition(up * diff, r.transform.position);
        }
    }

    /// <summary>One physics step of eased key steering from <paramref name="now"/> towards the key's −1, 0 or +1.</summary>
    internal float KeySteer(float now, float key, float kmh, float dt)
    {
        float t = Math.Clamp(kmh / MathF.Max(1f, highspeedsteerAngleAtspeed), 0f, 1f);
        float target = key * Mathf.Lerp(1f, keySteerLockAtSpeed, t);
        bool outward = MathF.Abs(target) > MathF.Abs(now) && (now == 0f || MathF.Sign(target) == MathF.Sign(now));
        float rise = 1f / (MathF.Max(0.05f, keySteerRiseSeconds) * (1f + t));
        return Mathf.MoveTowards(now, target, (outward ? rise : 2f * rise) * dt);
    }

    private void AirControl(Rigidbody rb, float throttle, float brake, float steer, float dt)
    {
        var right = transform.right; var up = transform.up; var fwd = transform.forward;
        // Driver: gas noses down, brake noses up, steering yaws.
        var cmd = right * (brake - throttle) * airControl + up * (-steer) * airControl * 0.6f;
        // Righting: turn the body's up towards the sky, mostly about the roll axis.
        var tilt = Vector3.Cross(up, Vector3.UnitY);
        var level = fwd * Vector3.Dot(tilt, fwd) * airLevelling + right * Vector3.Dot(tilt, right) * airLevelling * 0.35f;
        rb.AddTorque(cmd + level, ForceMode.Acceleration);
        // A little angular damping so tumbles settle before the landing.
        rb.angularVelocity *= MathF.Max(0f, 1f - 0.8f * dt);
    }

    private static void SpinFree(VehicleWheel w, float throttle, float brake, float dt)
    {
        float target = brake > 0 ? 0f : w.drive ? throttle * 1500f : w.rpm * 0.98f;
        w.rpm = Mathf.Lerp(w.rpm, target, dt * 2f);
        w.spinAngle = Mathf.Repeat(w.spinAngle + w.rpm / 60f * 360f * dt, 360f);
    }

    /// <summary>Moves, steers and spins the visible wheels.</summary>
    private void UpdateWheelModels()
    {
        foreach (var w in wheels)
        {
            var m = w.wheelModel;
            if (m == null || m.destroyed) continue;
            if (!w.modelCaptured) { w.modelRestLocal = m.localPosition; w.modelRestRotation = m.localRotation; w.modelCaptured = true; }
            float length = w.lastLength < 0 ? w.suspensionDistance : w.lastLength;
            if (m.parent == w.transform) m.localPosition = new Vector3(w.modelRestLocal.X, -length, w.modelRestLocal.Z);
            // Spin about the axle (local X): rolling forward (−Z) turns the top forward, a negative angle.
            m.localRotation = VecMath.Mul(VecMath.Mul(VecMath.Euler(0, -w.steerAngle, 0), VecMath.Euler(-w.spinAngle, 0, 0)), w.modelRestRotation);
        }
    }

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        if (collision.relativeVelocity.Length() >= damageSpeed)
        {
            damage += collision.relativeVelocity.Length();
            repaired = false;
        }
    }

    /// <summary>Puts the vehicle at rest at a pose (respawns).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        if (rigid != null) { rigid.velocity = Vector3.Zero; rigid.angularVelocity = Vector3.Zero; }
        foreach (var w in wheels) w.lastLength = -1f;
        steerNow = 0f;
    }
}
