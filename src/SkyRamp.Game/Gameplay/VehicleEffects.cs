using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Game.Services;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// What the driving looks like from outside: tyre smoke and black marks where the tyres slide (read off each
/// wheel's slip), a puff of dust of the surface's colour on landing and sparks off metal or on a hard one, a dip of
/// the chase view on a hard landing, wind streaks past the car at speed and sparks where the body scrapes along a
/// wall. All of the car's particles share one <see cref="ParticleBudget"/> for the quality level. It only watches
/// the vehicle (speed, wheels, contacts) and plays effects on game time; it never pushes the car, so replays stay
/// the same to the bit.
/// </summary>
[ExecutionOrder(5)] // after the kit's frame, before the car's sound reads the landings
public sealed class VehicleEffects : Behaviour, ICollisionListener
{
    public ParticleSystem? landingDust, landingSparks, tyreSmoke, windStreaks, scrapeSparks;
    public SkidMarks? skidMarks;
    /// <summary>The chase view that dips on a hard landing; the scene's chase camera when left empty.</summary>
    public VehicleCamera? chase;
    /// <summary>Seconds in the air before a touch-down counts as a landing.</summary>
    public float landingAirSeconds = 0.35f;
    /// <summary>Landing speed (m/s down) from which sparks fly as well as dust.</summary>
    public float sparksFromFall = 7f;
    /// <summary>How hard a tyre must slide (see <see cref="TyreSlip"/>) to smoke and leave a mark.</summary>
    public float markFrom = 0.05f;
    /// <summary>Width of a tyre's mark, metres.</summary>
    public float tyreWidth = 0.3f;
    /// <summary>Speed (km/h) from which wind streaks pass the car; they thicken up to twice that.</summary>
    public float windFromKmh = 90f;
    /// <summary>Smoke per second from a tyre sliding fully.</summary>
    public float smokeRate = 90f;

    private VehicleController? ctl;
    private Rigidbody? rb;
    private float airSeconds, fallSpeed, scrapeLeft;
    private bool wasGrounded = true;
    private SkidTrack[] tracks = [];
    private Color smokeColour;

    /// <summary>True in the frame the car came down after a jump.</summary>
    public bool landedThisFrame { get; private set; }
    /// <summary>How fast (m/s down) the car was falling when it last came down.</summary>
    public float lastLandingSpeed { get; private set; }
    /// <summary>The surface the car last came down on.</summary>
    public SurfaceKind lastLandingSurface { get; private set; }
    /// <summary>How hard the car's tyres slide now, 0…1 (the hardest of them).</summary>
    public float slide { get; private set; }

    protected override void Awake()
    {
        ctl = GetComponent<VehicleController>();
        rb = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        chase ??= GamePlayLink.ChaseCamera();
        tracks = new SkidTrack[ctl?.wheels.Count ?? 0];
        if (tyreSmoke != null) smokeColour = tyreSmoke.startColor;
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

        Tyres(dt);

        float kmh = ctl.speed;
        Stream(windStreaks, kmh > windFromKmh, 30f * Math.Clamp(kmh / MathF.Max(1f, windFromKmh) - 1f, 0.2f, 1f));

        scrapeLeft -= dt;
        Stream(scrapeSparks, scrapeLeft > 0f, 70f);
    }

    /// <summary>Marks and smoke from each sliding tyre; the smoke rises from the one that slides most.</summary>
    private void Tyres(float dt)
    {
        var wheels = ctl!.wheels;
        float hardest = 0f;
        VehicleWheel? smoking = null;
        var fwd = transform.forward;
        for (int i = 0; i < wheels.Count && i < tracks.Length; i++)
        {
            var w = wheels[i];
            float k = TyreSlip.Of(w, !(ctl.nitroActive && w.drive));
            var (kind, _) = k > markFrom ? GroundSurface.Of(w.groundCollider) : (SurfaceKind.Road, default);
            if (k > markFrom && kind != SurfaceKind.Metal && skidMarks != null)
                skidMarks.Mark(ref tracks[i], w.hitPoint, w.hitNormal, fwd, tyreWidth, 0.35f + 0.65f * k);
            else SkidMarks.Lift(ref tracks[i]);
            if (k > hardest) { hardest = k; smoking = w; }
        }
        slide = hardest;
        if (tyreSmoke == null) return;
        if (smoking != null && hardest > markFrom)
        {
            var (_, dust) = GroundSurface.Of(smoking.groundCollider);
            if (dust != smokeColour) { smokeColour = dust; Tint(tyreSmoke, dust, 0.7f); }
            tyreSmoke.transform.position = smoking.hitPoint + new Vector3(0, 0.25f, 0);
        }
        Stream(tyreSmoke, hardest > markFrom, smokeRate * hardest);
    }

    private void Landed(float fall)
    {
        landedThisFrame = true;
        lastLandingSpeed = fall;
        // the surface under the wheels that came down first (any grounded one)
        Collider? under = null;
        foreach (var w in ctl!.wheels) if (w.isGrounded) { under = w.groundCollider; break; }
        var (kind, dust) = GroundSurface.Of(under);
        lastLandingSurface = kind;
        if (landingDust != null) Tint(landingDust, dust, 0.85f);
        if (!GamePlayManager.Demo) Platform.LandingRumble(fall);
        Burst(landingDust, 14 + (int)MathF.Min(24f, fall * 2f));
        if (kind == SurfaceKind.Metal || fall >= sparksFromFall) Burst(landingSparks, kind == SurfaceKind.Metal ? 12 + (int)MathF.Min(18f, fall * 2f) : 18);
        chase?.Bump(fall);
    }

    private static void Tint(ParticleSystem ps, Color c, float alpha)
    {
        ps.startColor = c.WithAlpha(alpha);
        ps.endColor = Color.Lerp(c, Color.White, 0.3f).WithAlpha(0f);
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
