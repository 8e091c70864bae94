using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// Shows where a flying vehicle will come down: while every wheel is off the ground, each physics step casts the
/// ballistic path of the vehicle's ground point (its current velocity, gravity, nothing else) against the course's
/// colliders, and once the flight has lasted <see cref="AirSeconds"/> a ring shows where it meets them. The ring is
/// green when the vehicle, turning as it turns now, meets that surface on its wheels; red when it would meet it on
/// its roof or side, or when the path leaves the course without meeting anything. The chase camera following the
/// vehicle is told where it will land, so it can lean its view there; <see cref="missSteps"/> counts the steps in a
/// row whose path met nothing (the vehicle has left the course for good).
/// </summary>
[ExecutionOrder(30)]
public class LandingMarker : Behaviour
{
    public const float AirSeconds = 0.3f;
    /// <summary>Steps in the air from which the path is followed (the ring itself waits for <see cref="AirSeconds"/>).</summary>
    public const int PredictAfterSteps = 1;
    /// <summary>How far ahead the path is followed, and in what pieces.</summary>
    public const float Horizon = 6f, Piece = 0.05f;
    /// <summary>Up within this angle of the surface's normal counts as landing on the wheels.</summary>
    public const float WheelsDownDegrees = 55f;

    public VehicleController? vehicle;
    public GameObject? ring;
    private Material? paint;
    private int airSteps;

    /// <summary>The last prediction: where, whether on the wheels, and whether the path met the course at all.</summary>
    public bool showing { get; private set; }
    public Vector3 point { get; private set; }
    public bool wheelsDown { get; private set; }
    public bool hitsCourse { get; private set; }
    /// <summary>Physics steps in a row whose prediction met nothing of the course; 0 on the ground or on course.</summary>
    public int missSteps { get; private set; }

    private VehicleCamera? chase;
    private bool chaseLooked, predicted;

    public static readonly Color Good = new(0.2f, 0.95f, 0.35f, 0.85f), Bad = new(1f, 0.2f, 0.15f, 0.85f);

    protected override void Start()
    {
        vehicle ??= GetComponent<VehicleController>();
        paint = new Material(Good, "landingRing") { unlit = true, emission = Good };
        ring = new GameObject("landingRing");
        // the torus stands in the XY plane: lay it flat, about four metres across
        var shape = Primitives.Visual(PrimitiveType.Torus, "ring", ring.transform, Vector3.Zero, new Vector3(5f, 5f, 1.5f), paint);
        shape.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        ring.SetActive(false);
    }

    protected override void OnDestroy() { if (ring != null) Destroy(ring); }

    protected override void FixedUpdate()
    {
        var v = vehicle;
        var rb = v?.rigid;
        if (v == null || rb == null || !v.gameObject.activeInHierarchy || v.isGrounded || rb.isKinematic) { airSteps = 0; missSteps = 0; Hide(); return; }
        airSteps++;
        // the camera and the fall watch want to know early; the ring waits until the flight is a real one
        if (airSteps < PredictAfterSteps) { Hide(); return; }
        Predict(v, rb);
        predicted = true;
        missSteps = hitsCourse ? 0 : missSteps + 1;
        if (Chase() is { } cam) cam.landingPoint = hitsCourse ? point : null;
        if (airSteps * Time.fixedDeltaTime <= AirSeconds)
        {
            showing = false;
            if (ring != null && ring.activeSelf) ring.SetActive(false);
            return;
        }
        if (ring == null || paint == null) return;
        ring.SetActive(true);
        ring.transform.position = point + new Vector3(0, 0.08f, 0);
        paint.color = paint.emission = wheelsDown && hitsCourse ? Good : Bad;
    }

    /// <summary>The scene's chase camera while it follows this vehicle.</summary>
    private VehicleCamera? Chase()
    {
        if (!chaseLooked || chase is { IsAlive: false }) { chase = GamePlayLink.ChaseCamera(); chaseLooked = true; }
        return chase != null && chase.IsAlive && chase.playerCar == transform ? chase : null;
    }

    protected override void OnDisable() => Hide();

    private void Hide()
    {
        if (predicted && Chase() is { } cam) cam.landingPoint = null;
        predicted = false;
        showing = false;
        if (ring != null && ring.activeSelf) ring.SetActive(false);
    }

    /// <summary>
    /// Follows the path piece by piece until it meets a collider (not a trigger, not the vehicle itself). Each
    /// wheel's lowest reach is followed, the body turning at its present rate, so a car coming down nose first is
    /// seen to touch with its front wheels.
    /// </summary>
    public void Predict(VehicleController v, Rigidbody rb)
    {
        var g = Physics.gravity;
        var com = rb.worldCenterOfMass;
        var vel = rb.velocity;
        var w = rb.angularVelocity;
        var q0 = v.transform.rotation;
        var inv = Quaternion.Inverse(q0);
        int n = Math.Max(1, v.wheels.Count);
        Span<Vector3> arms = stackalloc Vector3[n];
        Span<Vector3> prev = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var p = v.wheels.Count == 0 ? v.transform.position : WheelReach(v, v.wheels[i]);
            arms[i] = VecMath.Rotate(inv, p - com);   // in the body's frame, about the centre of mass
            prev[i] = p;
        }
        var meanArm = Vector3.Zero;
        foreach (var a in arms) meanArm += a;
        meanArm /= n;
        showing = true;
        for (float t = Piece; t <= Horizon + 1e-4f; t += Piece)
        {
            var q = Turned(q0, w, t);
            var centre = com + vel * t + 0.5f * g * t * t;
            float bestT = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                var next = centre + VecMath.Rotate(q, arms[i]);
                var seg = next - prev[i];
                float len = seg.Length();
                if (len > 1e-5f && Physics.Raycast(prev[i], seg, out var hit, len, rb))
                {
                    float tHit = t - Piece + Piece * (hit.distance / len);
                    if (tHit < bestT)
                    {
                        bestT = tHit;
                        var qHit = Turned(q0, w, tHit);
                        // the ring goes under the middle of the wheels, on the surface the first one meets
                        var side = VecMath.Rotate(qHit, meanArm - arms[i]);
                        point = hit.point + side - hit.normal * Vector3.Dot(side, hit.normal);
                        var up = VecMath.Rotate(qHit, Vector3.UnitY);
                        wheelsDown = Vector3.Dot(up, hit.normal) >= MathF.Cos(WheelsDownDegrees * Mathf.Deg2Rad);
                    }
                }
                prev[i] = next;
            }
            if (bestT < float.MaxValue) { hitsCourse = true; return; }
        }
        point = com + vel * Horizon + 0.5f * g * Horizon * Horizon;
        hitsCourse = false;
        wheelsDown = false;
    }

    /// <summary>How far down a wheel feels the ground: its anchor, less its travel and radius along the body's down.</summary>
    private static Vector3 WheelReach(VehicleController v, VehicleWheel w) =>
        w.transform.position - v.transform.up * (w.suspensionDistance + w.radius);

    /// <summary>The orientation after turning at a steady rate for t seconds.</summary>
    private static Quaternion Turned(Quaternion q, Vector3 w, float t)
    {
        float rate = w.Length();
        if (rate * t < 1e-5f) return q;
        return Quaternion.Normalize(VecMath.Mul(Quaternion.CreateFromAxisAngle(w / rate, rate * t), q));
    }
}
