using System.Numerics;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// Turns the vehicle list into vehicle templates for the level scene: the kit's drivable vehicle with the
/// look of the list entry, its detachable parts and their markers, the roof sensor, the camera viewpoints
/// (index 3 the crash view), the explosion, and the wrecked-vehicle template for the roof contact.
/// </summary>
public static class VehicleTemplates
{
    public static List<Template> FromFile(IReadOnlyList<VehicleData> list) => list.Select(Template).ToList();

    public static Template Template(VehicleData v) => new(v.name, () => Build(v));

    /// <summary>How far the spring sits compressed when the vehicle stands still.</summary>
    internal static float RestCompression(VehicleData v) =>
        Math.Clamp(v.mass * 9.81f / 4f / MathF.Max(1f, v.suspension.spring), 0.02f, v.suspension.travel * 0.8f);

    /// <summary>The kit's description of a list entry. The list measures from the axle; the kit from the ground.</summary>
    public static VehicleDesign Design(VehicleData v)
    {
        float axle = v.wheelRadius;
        var up = new Vector3(0, axle, 0);
        var fl = v.wheels[0];
        var rl = v.wheels[2];
        return new VehicleDesign
        {
            name = v.name,
            mass = v.mass,
            bodySize = v.body.size,
            bodyCenter = v.body.offset + up,
            cabinSize = v.cabin.size,
            cabinCenter = v.cabin.offset + up,
            bodyColor = ContentFormat.Colour(v.body.colour, Color.White),
            cabinColor = ContentFormat.Colour(v.cabin.colour, Color.Grey),
            wheelColor = ContentFormat.Colour(v.wheelColour, Color.Black),
            halfTrack = MathF.Abs(fl.X),
            frontAxle = fl.Z,
            rearAxle = rl.Z,
            wheelAnchorHeight = axle + fl.Y + v.suspension.travel - RestCompression(v),
            wheelRadius = v.wheelRadius,
            wheelWidth = v.wheelWidth,
            suspensionDistance = v.suspension.travel,
            spring = v.suspension.spring,
            damper = v.suspension.damper,
            grip = 1.3f * v.grip,
            engineTorque = v.engine.torque,
            brakeTorque = v.engine.brake,
            maxspeed = v.engine.topSpeed,
            allWheelDrive = v.engine.drive == "all",
            centerOfMass = new Vector3(0, axle + v.body.offset.Y * 0.4f, 0.05f),
        };
    }

    public static GameObject Build(VehicleData v)
    {
        var model = VehicleModel.Of(v);
        var design = Design(v);
        design.bodyShapes = false;
        design.wheelLook = model.wheels;
        var ctl = VehicleBuilder.Build(design, null, Tags.PlayerBody);
        var root = ctl.gameObject;
        root.tag = Tags.Player;
        root.AddComponent<Scenery.ContactShadow>().footprint = new Vector2(MathF.Max(v.body.size.X, design.halfTrack * 2f + v.wheelWidth), v.body.size.Z);
        ctl.steerAngle = v.engine.steer;
        if (v.engine.drive == "front") foreach (var w in ctl.wheels) w.drive = w.steer;
        // the model's fixed shapes: one mesh a material, shared by every copy of the vehicle
        model.DressBody(root.transform);
        AtRest(ctl, v);

        var ps = root.AddComponent<PlayerScript>();
        root.AddComponent<LandingMarker>();
        var markers = new GameObject("@bodyPartMarkers", root.transform);
        var up = new Vector3(0, v.wheelRadius, 0);
        for (int i = 0; i < v.parts.Count; i++)
        {
            var p = v.parts[i];
            var part = new GameObject("@" + (p.name.Length > 0 ? p.name : "part"), root.transform);
            part.transform.localPosition = p.offset + up;
            model.DressPart(i, part.transform);
            var rb = part.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.mass = 12f;
            var col = part.AddComponent<BoxCollider>();
            col.size = p.size;
            col.enabled = false;
            ps.bodyParts.Add(part);
            var marker = new GameObject("@" + part.name.TrimStart('@') + "Rest", markers.transform);
            marker.transform.localPosition = part.transform.localPosition;
            ps.bodyPartsPos.Add(marker);
        }

        var tr = RoofSensor(root, design).AddComponent<trigger>();
        tr.vehicleRagdollMould = Wreck(v, design, model);
        tr.coinParticle = Burst("coinBurst", new Color(1f, 0.85f, 0.2f), 24, 0.9f);

        // camera viewpoints around the vehicle; index 3 is the crash view
        var views = new GameObject("@CamLerpPosParent", root.transform);
        views.AddComponent<ViewpointsLevel>();
        float len = design.bodySize.Z;
        var look = new Vector3(0, design.bodyCenter.Y, 0);
        var places = new[]
        {
            new Vector3(-4.5f, 2.2f, -len * 0.9f - 2f),  // front quarter
            new Vector3(5f, 1.6f, 0.5f),                   // side
            new Vector3(0f, 3.2f, len + 4f),              // behind, high
            new Vector3(7f, 6.5f, len * 0.8f + 5f),       // crash view: high and wide
            new Vector3(0f, 1.2f, -len - 5f),             // head-on
        };
        for (int i = 0; i < places.Length; i++)
        {
            var vp = new GameObject($"@view{i}", views.transform);
            vp.transform.localPosition = places[i];
            vp.transform.localRotation = VecMath.LookRotation(look - places[i]);
        }
        ps.CamLerpPosParent = views;
        ps.checkPointParticle = Burst("savePointBurst", new Color(0.3f, 1f, 1f), 40, 1.2f);
        ps.coinParticle = tr.coinParticle;
        ps.BlastParticle = Explosion(root.transform, design);
        AddOns(root, v, design);
        return root;
    }

    /// <summary>
    /// The wheels drawn where they sit with the vehicle standing still, not hanging at full travel: a parked vehicle
    /// (the garage's, the demo's before it drives) shows them so. Driving, the kit puts them where the suspension is.
    /// </summary>
    private static void AtRest(VehicleController ctl, VehicleData v)
    {
        float length = v.suspension.travel - RestCompression(v);
        foreach (var w in ctl.wheels)
            if (w.wheelModel is { } m) m.localPosition = new Vector3(m.localPosition.X, -length, m.localPosition.Z);
    }

    /// <summary>The roof sensor: the cabin's top touching the ground wrecks the vehicle.</summary>
    private static GameObject RoofSensor(GameObject root, VehicleDesign design)
    {
        var cabinTop = design.cabinCenter + new Vector3(0, design.cabinSize.Y / 2 + 0.12f, 0);
        var roof = new GameObject("@roofSensor", root.transform) { tag = Tags.player };
        roof.transform.localPosition = cabinTop;
        var rc = roof.AddComponent<BoxCollider>();
        rc.isTrigger = true;
        rc.size = new Vector3(design.cabinSize.X * 0.8f, 0.2f, design.cabinSize.Z * 0.8f);
        return roof;
    }

    /// <summary>
    /// The vehicle as the physics sees it and nothing of the game: the kit's vehicle of the list entry with the
    /// same body, colliders (the body box, the "PlayerBody" volume, the roof sensor, in that order) and tuning as
    /// <see cref="Build"/> gives it, under <paramref name="parent"/>, with the model's wheels and no body shapes (the
    /// caller dresses it). A ghost drives one of these.
    /// </summary>
    public static VehicleController PhysicalTwin(VehicleData v, Transform parent)
    {
        var design = Design(v);
        design.bodyShapes = false;
        design.wheelLook = VehicleModel.Of(v).wheels;
        var ctl = VehicleBuilder.Build(design, parent, Tags.PlayerBody);
        ctl.externalInput = true;
        ctl.steerAngle = v.engine.steer;
        if (v.engine.drive == "front") foreach (var w in ctl.wheels) w.drive = w.steer;
        RoofSensor(ctl.gameObject, design);
        return ctl;
    }

    /// <summary>Nitro with its flame and speed lines, the engine sound, and on some vehicles the hill-climb torque.</summary>
    private static void AddOns(GameObject root, VehicleData v, VehicleDesign design)
    {
        var nos = root.AddComponent<NosHolder>();
        nos.minFOV = 58f;
        nos.MaxFOV = 76f;
        nos.AfterBurner = Exhausts(root, design);
        nos.speedPart = SpeedLines(root, design);

        root.AddComponent<vehiclesoundmanager>();

        // the heavy hill-climbers get more torque with the nose up a slope
        if (v.engine.drive == "all" && v.mass >= 1600) root.AddComponent<vehicleanglecheck>().MaxAngle = 6f;
        Effects(root, design);
        // every particle of the car (its effects, the nitro's flame and lines) shares one ceiling by quality level
        var budget = new ParticleBudget(CarParticles[0], CarParticles[1], CarParticles[2]);
        foreach (var p in root.GetComponentsInChildren<ParticleSystem>(true))
            if (!IsUnder(p.transform, "@BlastParticle")) p.budget = budget;
    }

    /// <summary>The most particles one car's effects have alive together at LOW, MEDIUM and HIGH.</summary>
    public static readonly int[] CarParticles = [110, 220, 360];

    private static bool IsUnder(Transform t, string name)
    {
        for (var x = t; x != null; x = x.parent) if (x.gameObject.name == name) return true;
        return false;
    }

    /// <summary>
    /// Two exhaust pipes under the rear bumper and the nitro's flame out of each (off until the nitro burns): a
    /// white-blue core inside a longer violet tongue, riding with the car so it stays on the pipes.
    /// </summary>
    private static GameObject Exhausts(GameObject root, VehicleDesign design)
    {
        float y = design.bodyCenter.Y - design.bodySize.Y * 0.32f, z = design.bodySize.Z / 2;
        float x = design.bodySize.X * 0.28f;
        var pipe = new Material(new Color(0.32f, 0.32f, 0.34f), "exhaust") { smoothness = 0.7f };
        var flame = new GameObject("@AfterBurner", root.transform);
        flame.transform.localPosition = new Vector3(0, y, z + 0.12f);
        // the cone points along the object's forward: turned round, the flame leaves backwards
        flame.transform.localRotation = VecMath.Euler(0, 180, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            var stub = Primitives.Visual(PrimitiveType.Cylinder, "exhaustPipe", root.transform, new Vector3(side * x, y, z + 0.02f), new Vector3(0.14f, 0.22f, 0.14f), pipe);
            stub.transform.localRotation = VecMath.Euler(90, 0, 0);
            Flame(flame, side < 0 ? "flameL" : "flameR", new Vector3(-side * x, 0, 0), core: false);
            Flame(flame, side < 0 ? "coreL" : "coreR", new Vector3(-side * x, 0, 0), core: true);
        }
        flame.SetActive(false);
        return flame;
    }

    private static void Flame(GameObject flame, string name, Vector3 at, bool core)
    {
        var go = new GameObject(name, flame.transform);
        go.transform.localPosition = at;
        var f = go.AddComponent<ParticleSystem>();
        f.shape = ParticleShape.Cone; f.worldSpace = false; f.sizeVariation = 0.2f;
        if (core)
        {
            f.coneAngle = 3f; f.emissionRate = 110; f.maxParticles = 24;
            f.startSpeedMin = 5f; f.startSpeedMax = 7f; f.startLifetimeMin = 0.06f; f.startLifetimeMax = 0.1f;
            f.startSize = 0.28f; f.endSize = 0.12f;
            f.startColor = new Color(0.95f, 0.98f, 1f); f.endColor = new Color(0.4f, 0.75f, 1f, 0.2f);
        }
        else
        {
            // blended, not added: on a pale road an added flame would only whiten it
            f.coneAngle = 7f; f.emissionRate = 220; f.maxParticles = 48; f.additive = false;
            f.startSpeedMin = 7f; f.startSpeedMax = 10f; f.startLifetimeMin = 0.1f; f.startLifetimeMax = 0.18f;
            f.startSize = 0.46f; f.endSize = 0.2f; f.stretch = 0.03f;
            f.startColor = new Color(0.15f, 0.45f, 1f, 0.95f); f.endColor = new Color(0.75f, 0.1f, 0.95f, 0f);
        }
    }

    /// <summary>
    /// The nitro's speed lines: long white streaks from a ring well ahead of the car that rush back around the chase
    /// view, so the road seems to pour towards the player (off until the nitro burns). They die beside the car, before
    /// they reach the camera: a streak that close would cover a tenth of the screen, all of it blended fill.
    /// </summary>
    private static GameObject SpeedLines(GameObject root, VehicleDesign design)
    {
        var lines = new GameObject("@speedPart", root.transform);
        lines.transform.localPosition = new Vector3(0, design.bodyCenter.Y + 1.8f, -15f);
        lines.transform.localRotation = VecMath.Euler(0, 180, 0);
        var l = lines.AddComponent<ParticleSystem>();
        l.shape = ParticleShape.Ring; l.shapeRadius = 3.1f; l.emissionRate = 300; l.maxParticles = 110;
        l.worldSpace = false; l.additive = false;
        l.startSpeedMin = 38f; l.startSpeedMax = 48f; l.startLifetimeMin = 0.3f; l.startLifetimeMax = 0.4f;
        l.startSize = 0.13f; l.endSize = 0.09f; l.stretch = 0.13f; l.sizeVariation = 0.3f;
        l.startColor = new Color(1f, 1f, 1f, 1f); l.endColor = new Color(0.92f, 0.96f, 1f, 0f);
        lines.SetActive(false);
        return lines;
    }

    /// <summary>Landing dust and sparks, tyre smoke and marks, wind streaks and scrape sparks, kept small: every particle is fill.</summary>
    private static void Effects(GameObject root, VehicleDesign design)
    {
        var fx = root.AddComponent<VehicleEffects>();
        fx.tyreWidth = design.wheelWidth * 0.9f;
        // the marks hold world positions: where their holder hangs does not move them
        fx.skidMarks = new GameObject("@skidMarks", root.transform).AddComponent<SkidMarks>();
        float rear = design.bodySize.Z / 2 - 0.2f;
        fx.landingDust = Fx(root, "@landingDust", Vector3.Zero, p =>
        {
            p.shape = ParticleShape.Sphere; p.shapeRadius = 1.4f; p.emissionRate = 0; p.maxParticles = 40;
            p.startSpeedMin = 2f; p.startSpeedMax = 5f; p.startLifetimeMin = 0.6f; p.startLifetimeMax = 1.1f;
            p.startSize = 1.3f; p.endSize = 3f; p.drag = 2.5f; p.gravityModifier = -0.05f;
            p.startColor = new Color(0.62f, 0.52f, 0.4f, 0.85f); p.endColor = new Color(0.75f, 0.68f, 0.58f, 0f);
            p.additive = false;
        });
        fx.landingSparks = Fx(root, "@landingSparks", Vector3.Zero, p =>
        {
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.8f; p.emissionRate = 0; p.maxParticles = 30;
            p.startSpeedMin = 5f; p.startSpeedMax = 9f; p.startLifetimeMin = 0.25f; p.startLifetimeMax = 0.5f;
            p.startSize = 0.12f; p.endSize = 0.05f; p.gravityModifier = 1.2f; p.stretch = 0.05f;
            p.startColor = new Color(1f, 0.85f, 0.4f); p.endColor = new Color(1f, 0.35f, 0.05f, 0f);
        });
        fx.tyreSmoke = Fx(root, "@tyreSmoke", new Vector3(0, 0.15f, rear), p =>
        {
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.35f; p.emissionRate = 0; p.maxParticles = 56;
            p.startSpeedMin = 0.4f; p.startSpeedMax = 1.4f; p.startLifetimeMin = 0.7f; p.startLifetimeMax = 1.2f;
            p.startSize = 0.9f; p.endSize = 2.8f; p.gravityModifier = -0.08f; p.drag = 1.5f;
            p.startColor = new Color(0.86f, 0.86f, 0.88f, 0.7f); p.endColor = new Color(0.95f, 0.95f, 0.95f, 0f);
            p.additive = false;
        });
        // thin streaks around the view, riding with the car, fewer and fainter than the nitro's lines; like those they die
        // before they reach the camera, where one would cover much of the screen
        fx.windStreaks = Fx(root, "@windStreaks", new Vector3(0, design.bodyCenter.Y + 1.6f, -14f), p =>
        {
            p.shape = ParticleShape.Ring; p.shapeRadius = 4.4f; p.emissionRate = 0; p.maxParticles = 24; p.worldSpace = false;
            p.startSpeedMin = 30f; p.startSpeedMax = 40f; p.startLifetimeMin = 0.3f; p.startLifetimeMax = 0.4f;
            p.startSize = 0.07f; p.endSize = 0.04f; p.stretch = 0.09f; p.sizeVariation = 0.2f; p.additive = false;
            p.startColor = new Color(1f, 1f, 1f, 0.55f); p.endColor = new Color(1f, 1f, 1f, 0f);
        }, turn: VecMath.Euler(0, 180, 0));
        fx.scrapeSparks = Fx(root, "@scrapeSparks", Vector3.Zero, p =>
        {
            p.shape = ParticleShape.Sphere; p.emissionRate = 0; p.maxParticles = 30;
            p.startSpeedMin = 3f; p.startSpeedMax = 7f; p.startLifetimeMin = 0.15f; p.startLifetimeMax = 0.35f;
            p.startSize = 0.1f; p.endSize = 0.04f; p.gravityModifier = 1f; p.stretch = 0.04f;
            p.startColor = new Color(1f, 0.9f, 0.5f); p.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        });
    }

    private static ParticleSystem Fx(GameObject root, string name, Vector3 at, Action<ParticleSystem> setUp, Quaternion? turn = null)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = at;
        if (turn is { } q) go.transform.localRotation = q;
        var p = go.AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        setUp(p);
        return p;
    }

    /// <summary>A short burst of particles that clears itself (pick-ups and save points).</summary>
    internal static Template Burst(string name, Color colour, int count, float seconds) => new(name, () =>
    {
        var go = new GameObject(name);
        var p = go.AddComponent<ParticleSystem>();
        p.loop = false;
        p.emissionRate = 0;
        p.burstCount = count;
        p.duration = 0.2f;
        p.shape = ParticleShape.Sphere;
        p.startSpeedMin = 2; p.startSpeedMax = 6;
        p.startLifetimeMin = seconds * 0.5f; p.startLifetimeMax = seconds;
        p.startColor = colour;
        p.endColor = colour.WithAlpha(0);
        p.gravityModifier = 0.5f;
        go.AddComponent<SelfDestruct>().seconds = seconds + 0.5f;
        return go;
    });

    private static GameObject Explosion(Transform root, VehicleDesign design)
    {
        var blast = new GameObject("@BlastParticle", root);
        blast.transform.localPosition = design.bodyCenter;
        var fire = new GameObject("fireball", blast.transform);
        var f = fire.AddComponent<ParticleSystem>();
        f.shape = ParticleShape.Sphere;
        f.shapeRadius = 0.8f;
        f.burstCount = 80;
        f.emissionRate = 30;
        f.duration = 1.5f;
        f.startSpeedMin = 3; f.startSpeedMax = 9;
        f.startSize = 1.4f; f.endSize = 0.3f;
        f.startLifetimeMin = 0.5f; f.startLifetimeMax = 1.3f;
        f.startColor = new Color(1f, 0.8f, 0.25f);
        f.endColor = new Color(0.9f, 0.15f, 0.02f, 0f);
        f.gravityModifier = -0.2f;
        var smoke = new GameObject("smoke", blast.transform);
        var s = smoke.AddComponent<ParticleSystem>();
        s.shape = ParticleShape.Sphere;
        s.emissionRate = 25;
        s.startSpeedMin = 1; s.startSpeedMax = 2.5f;
        s.startSize = 1.8f; s.endSize = 3.5f;
        s.startLifetimeMin = 1.5f; s.startLifetimeMax = 2.5f;
        s.startColor = new Color(0.25f, 0.23f, 0.22f, 0.8f);
        s.endColor = new Color(0.4f, 0.4f, 0.4f, 0f);
        s.gravityModifier = -0.3f;
        s.additive = false;
        var flash = Primitives.Visual(PrimitiveType.Sphere, "flash", blast.transform, Vector3.Zero, new Vector3(3.2f, 2.4f, 4.4f),
            new Material(new Color(1f, 0.6f, 0.15f, 0.55f), "flash") { emission = new Color(1f, 0.5f, 0.1f), unlit = true });
        flash.AddComponent<SelfShrink>();
        blast.SetActive(false);
        return blast;
    }

    /// <summary>The burnt-out shell left by a roof landing.</summary>
    private static Template Wreck(VehicleData v, VehicleDesign design, VehicleModel model) => new(v.name + " wreck", () =>
    {
        var go = new GameObject("wreck");
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = v.mass;
        var bc = go.AddComponent<BoxCollider>();
        bc.size = design.bodySize;
        bc.center = design.bodyCenter;
        var charred = new Material(new Color(0.16f, 0.15f, 0.15f), "charred") { smoothness = 0.05f };
        // the model's own outside, burnt black
        var shell = new GameObject("shell", go.transform).AddComponent<MeshRenderer>();
        shell.mesh = model.ghost;
        shell.material = charred;
        var smoke = new GameObject("smoke", go.transform);
        smoke.transform.localPosition = design.bodyCenter;
        var s = smoke.AddComponent<ParticleSystem>();
        s.emissionRate = 20;
        s.startSpeedMin = 1; s.startSpeedMax = 2;
        s.startSize = 1.2f; s.endSize = 3f;
        s.startColor = new Color(0.2f, 0.2f, 0.2f, 0.7f);
        s.endColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        s.gravityModifier = -0.3f;
        s.additive = false;
        return go;
    });
}

/// <summary>The explosion's flash: swells a little and fades out each time it is shown.</summary>
public class SelfShrink : Behaviour
{
    private float t;
    private Vector3 size;
    private MeshRenderer? r;

    protected override void Awake() { size = transform.localScale; r = GetComponent<MeshRenderer>(); }
    protected override void OnEnable() { t = 0; transform.localScale = size * 0.6f; }

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        float k = Math.Clamp(t / 0.6f, 0f, 1f);
        transform.localScale = size * (0.6f + 0.8f * k);
        if (r != null) r.enabled = k < 1f;
    }
}
