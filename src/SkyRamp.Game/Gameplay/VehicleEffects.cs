using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// What the driving looks like from outside: a puff of dust (or a shower of sparks on a hard one) on landing, tyre
/// smoke while the car slides, wind streaks past the car at speed and sparks where the body scrapes along a wall.
/// It only watches the vehicle (speed, wheels on the ground, contacts) and plays particles on game time; it never
/// pushes the car, so replays stay the same to the bit.
/// </summary>
public sealed class VehicleEffects : Behaviour, ICollisionListener
{
    public ParticleSystem? landingDust, landingSparks, tyreSmoke, windStreaks, scrapeSparks;
    /// <summary>Seconds in the air before a touch-down counts as a landing.</summary>
    public float landingAirSeconds = 0.35f;
    /// <summary>Landing speed (m/s down) from which sparks fly as well as dust.</summary>
    public float sparksFromFall = 7f;
    /// <summary>Sideways speed (m/s) from which the tyres smoke.</summary>
    public float slideSpeed = 4.5f;
    /// <summary>Speed (km/h) from which wind streaks pass the car; they thicken up to twice that.</summary>
    public float windFromKmh = 90f;

    private VehicleController? ctl;
    private Rigidbody? rb;
    private float airSeconds, fallSpeed, scrapeLeft;
    private bool wasGrounded = true;

    public bool landedThisFrame { get; private set; }

    protected override void Awake()
    {
        ctl = GetComponent<VehicleController>();
        rb = GetComponent<Rigidbody>();
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (ctl == null || rb == null || !(dt > 0f)) return;
        var v = rb.velocity;
        bool grounded = ctl.isGrounded;
        landedThisFrame = false;
        if (!grounded) { airSeconds += dt; fallSpeed = MathF.Max(fallSpeed, -v.Y); }
        else
        {
            if (!wasGrounded && airSeconds >= landingAirSeconds) Landed(fallSpeed);
            airSeconds = 0f; fallSpeed = 0f;
        }
        wasGrounded = grounded;

        float side = MathF.Abs(Vector3.Dot(v, transform.right));
        bool sliding = grounded && (side > slideSpeed || (ctl.handbrakeInput > 0.5f && ctl.speed > 25f));
        Stream(tyreSmoke, sliding, 40f);

        float kmh = ctl.speed;
        Stream(windStreaks, kmh > windFromKmh, 30f * Math.Clamp(kmh / MathF.Max(1f, windFromKmh) - 1f, 0.2f, 1f));

        scrapeLeft -= dt;
        Stream(scrapeSparks, scrapeLeft > 0f, 70f);
    }

    private void Landed(float fall)
    {
        landedThisFrame = true;
        Burst(landingDust, 14 + (int)MathF.Min(24f, fall * 2f));
        if (fall >= sparksFromFall) Burst(landingSparks, 18);
    }

    private void Burst(ParticleSystem? ps, int n)
    {
        if (ps == null) return;
        ps.transform.position = transform.position;
        ps.Emit(n);
    }

    private static void Stream(ParticleSystem? ps, bool on, float rate)
    {
        if (ps == null) return;
        ps.emissionRate = on ? rate : 0f;
        if (on && !ps.isPlaying) ps.Play();
    }

    // A contact whose normal lies mostly sideways while the car moves along it is the body rubbing a wall or a
    // rail, not the wheels on the road.
    void ICollisionListener.OnCollisionEnter(Collision c)
    {
        if (scrapeSparks == null || rb == null || c.contactCount == 0) return;
        var n = c.GetContact(0).normal;
        if (MathF.Abs(n.Y) > 0.6f || rb.velocity.Length() < 4f) return;
        scrapeSparks.transform.position = c.GetContact(0).point;
        scrapeLeft = 0.25f;
    }
}
