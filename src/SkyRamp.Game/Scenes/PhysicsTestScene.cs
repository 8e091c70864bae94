/*
 * Builds a drivable physics course in one pass and then leaves it to two nested behaviours. The
 * course runs toward negative Z, and each piece after the ramp gets its position from the piece
 * before it, so the constants at the top shape the layout. Build creates decks, ramp, ferry, car,
 * camera and controls, and adds TestDriver last because its Awake looks up the car, camera and
 * ferry in the world. After that Shuttle moves the ferry on fixed steps, while TestDriver handles
 * nitro, keys, restart and the read-out each frame.
 */
using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// A course for looking at and tuning the handling: a run-up deck, a 20° ramp rising 4 m, a 10 m gap to a
/// landing deck, a ferry platform that carries the car across a wide gap to a last deck, and a drivable car with
/// nitro, engine sound, chase camera and on-screen controls. Opened with --scene "Physics Test".
/// Keys: arrows/WASD drive, Space handbrake, Shift nitro, C changes the camera, R puts the car back at the start.
/// </summary>
public static class PhysicsTestScene
{
    public const string Name = "Physics Test";
    /// <summary>
    /// The start deck's top is at y = 0, so the car is placed 0.4 m above it, and z = 4 is 6 m in
    /// from the deck's rear end at z = 10.
    /// </summary>
    public static readonly Vector3 Spawn = new(0, 0.4f, 4);

    public const float RampRise = 4f;
    public const float RampAngle = 20f;
    /// <summary>
    /// Must match the far end of the start deck, which Build writes as plain numbers: centre -30
    /// minus half of 80 gives -70. Changing this alone opens a gap or an overlap before the ramp.
    /// </summary>
    public const float RampStartZ = -70f;
    public const float Gap = 10f;
    /// <summary>
    /// Horizontal length from tan(angle) = rise / run: 4 / tan 20° = 4 / 0.364, about 10.99 m. A
    /// steeper angle shortens the ramp and pulls everything beyond it closer.
    /// </summary>
    public static float RampRun => RampRise / MathF.Tan(RampAngle * Mathf.Deg2Rad);
    /// <summary>
    /// Forward is negative Z, so lengths are subtracted: -70 - 10.99 - 10 is about -90.99.
    /// </summary>
    public static float LandingStartZ => RampStartZ - RampRun - Gap;
    public const float LandingLength = 80f;
    /// <summary>
    /// Centre of the ferry at its near stop. The 7 m is half the ferry's 12 m length plus 1 m of
    /// clearance to the landing deck: -90.99 - 80 - 7 is about -177.99.
    /// </summary>
    public static float FerryNearZ => LandingStartZ - LandingLength - 7f;
    public const float FerryTravel = 34f;

    private static readonly Color Deck = Color.FromHex("#3C8DDE");
    private static readonly Color DeckEdge = Color.FromHex("#FFFFFF");
    private static readonly Color RampColour = Color.FromHex("#FFB300");
    private static readonly Color Ferry = Color.FromHex("#43C75A");
    private static readonly Color Pillar = Color.FromHex("#8FA3BF");

    public static void Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 90f;
        RenderSettings.fogEndDistance = 520f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = VecMath.LookRotation(RenderSettings.DefaultSunDirection);
        RenderSettings.sun = sun;

        var course = new GameObject("Course");
        Slab(course, "startDeck", new Vector3(0, -0.5f, -30), new Vector3(24, 1, 80));
        var ramp = Wedge(course, "ramp", new Vector3(0, RampRise / 2, RampStartZ - RampRun / 2), new Vector3(10, RampRise, RampRun));
        // Wedge leaves the tag alone, whereas Slab sets Ground itself, so the ramp is tagged here
        // to count as the same surface as the decks.
        ramp.tag = Tags.Ground;
        // Slabs are 1 m thick and placed by their centre, so y = RampRise - 0.5 puts the top at 4
        // m, level with the ramp's lip.
        Slab(course, "landingDeck", new Vector3(0, RampRise - 0.5f, LandingStartZ - LandingLength / 2), new Vector3(24, 1, LandingLength));
        // The same 7 m as at the near stop, giving 1 m of clearance when the ferry is at its far
        // stop: -177.99 - 34 - 7 is about -218.99.
        float lastStart = FerryNearZ - FerryTravel - 7f;
        Slab(course, "lastDeck", new Vector3(0, RampRise - 0.5f, lastStart - 40), new Vector3(24, 1, 80));
        foreach (var z in new[] { -10f, -50f, LandingStartZ - 20, LandingStartZ - 60, lastStart - 20, lastStart - 60 })
        {
            // Height of the deck's underside: -1 under the start deck, 3 under the raised ones.
            // Each pillar is centred midway between this and the far ground at -60, so for the
            // start deck the centre is -30.5 and the height 59.
            float top = z > RampStartZ ? -1f : RampRise - 1f;
            foreach (var x in new[] { -9f, 9f })
                Shapes.Create(PrimitiveType.Cylinder, "pillar", new Vector3(x, (top - 60f) / 2, z), new Vector3(1.6f, top + 60f, 1.6f), Pillar, course.transform);
        }
        // arches over the decks for something to drive through
        foreach (var z in new[] { -40f, LandingStartZ - 45, lastStart - 30 })
        {
            // Deck surface under the arch. The arch is 10 m high and placed by its centre, hence
            // the 5 m added below.
            float y = z > RampStartZ ? 0f : RampRise;
            var arch = Shapes.Create(PrimitiveType.Arch, "arch", new Vector3(0, y + 5f, z), new Vector3(16, 10, 1.2f), Color.FromHex("#29B6F6"), course.transform);
            arch.GetComponent<MeshRenderer>()!.material.emission = Color.FromHex("#0D5C82");
        }
        var far = Shapes.Create(PrimitiveType.Plane, "farGround", new Vector3(0, -60, -150), new Vector3(1400, 1, 1400), Color.FromHex("#6FA86A"), course.transform);
        far.GetComponent<MeshRenderer>()!.material.pattern = SurfacePattern.Checker;
        far.GetComponent<MeshRenderer>()!.material.patternColor = Color.FromHex("#5E9A5A");
        far.GetComponent<MeshRenderer>()!.material.patternScale = 40f;

        // the ferry: a moving deck with a trigger volume that carries the car (PlateformAttach)
        var ferry = Shapes.Create(PrimitiveType.Cube, "ferry", new Vector3(0, RampRise - 0.5f, FerryNearZ), new Vector3(10, 1, 12), Ferry);
        var mr = ferry.GetComponent<MeshRenderer>()!;
        mr.material.pattern = SurfacePattern.Stripes; mr.material.patternColor = DeckEdge; mr.material.patternScale = 1.5f;
        mr.material.patternDirection = new Vector3(0, 0, 1);
        var deck = ferry.AddComponent<BoxCollider>();
        var volume = ferry.AddComponent<BoxCollider>();
        // Sizes are in the ferry's local units, scaled by its 10 × 1 × 12 m shape, so 1 × 2.2 × 1
        // covers the whole deck. Vertically it spans 1.6 ± 1.1, from the deck's top at 0.5 to 2.7,
        // leaving the solid collider below it to hold the car up.
        volume.isTrigger = true; volume.center = new Vector3(0, 1.6f, 0); volume.size = new Vector3(1, 2.2f, 1);
        ferry.AddComponent<PlateformAttach>();
        var shuttle = ferry.AddComponent<Shuttle>();
        // World positions taken from where the ferry was just placed, so the near stop follows any
        // change to the layout constants.
        shuttle.from = ferry.transform.position;
        shuttle.to = ferry.transform.position + new Vector3(0, 0, -FerryTravel);

        // the car
        var design = new VehicleDesign { name = "TestCar", bodyColor = Color.FromHex("#E53935"), cabinColor = Color.FromHex("#263238") };
        var car = VehicleBuilder.Build(design, triggerTag: Tags.PlayerBody);
        car.gameObject.tag = Tags.Player;
        car.transform.position = Spawn;
        car.useNitro = false;   // the nitro here is NosHolder's
        var exhaust = new GameObject("AfterBurner", car.transform);
        // Positive Z is behind the car, as it drives toward negative Z; this sits 0.1 m beyond the
        // rear of the body, whatever the design's length.
        exhaust.transform.localPosition = new Vector3(0, 0.55f, design.bodySize.Z / 2 + 0.1f);
        exhaust.transform.localRotation = VecMath.Euler(0, 180, 0);
        var flame = exhaust.AddComponent<ParticleSystem>();
        flame.emissionRate = 90; flame.startSpeedMin = 4; flame.startSpeedMax = 7; flame.coneAngle = 8;
        flame.startLifetimeMin = 0.15f; flame.startLifetimeMax = 0.3f; flame.startSize = 0.45f; flame.endSize = 0.05f;
        flame.startColor = new Color(0.4f, 0.8f, 1f, 1f); flame.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        var lines = new GameObject("speedLines", car.transform);
        lines.transform.localPosition = new Vector3(0, 1.2f, -9f);
        lines.transform.localRotation = VecMath.Euler(0, 180, 0);
        var streaks = lines.AddComponent<ParticleSystem>();
        streaks.emissionRate = 70; streaks.startSpeedMin = 30; streaks.startSpeedMax = 40; streaks.coneAngle = 35;
        streaks.startLifetimeMin = 0.2f; streaks.startLifetimeMax = 0.35f; streaks.startSize = 0.08f; streaks.endSize = 0.02f;
        streaks.startColor = new Color(1, 1, 1, 0.8f); streaks.endColor = new Color(1, 1, 1, 0f);
        var nos = car.gameObject.AddComponent<NosHolder>();
        nos.AfterBurner = exhaust; nos.speedPart = lines;
        nos.minFOV = 50f; nos.MaxFOV = 76f;
        car.gameObject.AddComponent<vehiclesoundmanager>();
        var angle = car.gameObject.AddComponent<vehicleanglecheck>();
        angle.MaxAngle = 10f;
        car.gameObject.AddComponent<LandingMarker>();

        // the chase camera with its blur
        var chase = VehicleBuilder.BuildCameraRig();
        // Starts 8 m behind and 3 m above the spawn point.
        chase.transform.position = Spawn + new Vector3(0, 3, 8);
        var blur = new GameObject("MotionBlur", chase.transform);
        blur.AddComponent<MotionBlur>().enabled = false;
        chase.gameObject.AddComponent<CamLerp>().enabled = false;
        chase.gameObject.AddComponent<CameraShake>();

        // on-screen driving controls and a small read-out
        var canvas = UiKit.Canvas("Canvas");
        VehicleKitUI.BuildControls(canvas.transform, Keys.ControlLeftRight);
        var speed = UiKit.Label(canvas.transform, "speedText", "0 km/h", Anchor.TopLeft, new Vector2(360, 60), new Vector2(24, 20), 40, Color.White, bold: true);
        UiKit.Label(canvas.transform, "hint", "Arrows/WASD drive · Space handbrake · Shift nitro · C camera · R restart",
            Anchor.TopRight, new Vector2(820, 34), new Vector2(-24, 26), 20, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleRight);

        // Keep this after the car, camera and ferry: Awake searches for them once and does not
        // look again. The label can be assigned afterwards because only Update reads it, with a
        // null check.
        var links = new GameObject("PhysicsTest").AddComponent<TestDriver>();
        links.speedText = speed;
    }

    private static GameObject Slab(GameObject parent, string name, Vector3 center, Vector3 size)
    {
        var go = Shapes.Create(PrimitiveType.Cube, name, center, size, Deck, parent.transform);
        var m = go.GetComponent<MeshRenderer>()!.material;
        m.pattern = SurfacePattern.Checker; m.patternColor = Color.FromHex("#357CC4"); m.patternScale = 4f;
        go.AddComponent<BoxCollider>();
        go.tag = Tags.Ground;
        foreach (var side in new[] { -1f, 1f })
        {
            // The edge is a child of the scaled slab, so its width and height are divided by the
            // slab's size to stay 0.6 m and 0.3 m: for a 24 m deck, 0.6 / 24 = 0.025 local units.
            // It is centred on the top side edge, so half its height stands above the deck.
            var edge = Shapes.Create(PrimitiveType.Cube, "edge", new Vector3(side * 0.5f, 0.5f, 0), new Vector3(0.6f / size.X, 0.3f / size.Y, 1), DeckEdge, go.transform);
            var em = edge.GetComponent<MeshRenderer>()!.material;
            em.pattern = SurfacePattern.Stripes; em.patternColor = Color.FromHex("#F0504A"); em.patternScale = 1f; em.patternDirection = new Vector3(0, 0, 1);
        }
        return go;
    }

    /// <summary>A ramp: the wedge primitive drawn, and its six corners as the collision hull.</summary>
    private static GameObject Wedge(GameObject parent, string name, Vector3 center, Vector3 size)
    {
        var go = Shapes.Create(PrimitiveType.Wedge, name, center, size, RampColour, parent.transform);
        var m = go.GetComponent<MeshRenderer>()!.material;
        m.pattern = SurfacePattern.Stripes; m.patternColor = Color.FromHex("#1C2233"); m.patternScale = 0.8f; m.patternDirection = new Vector3(1, 0, 0);
        // The hull points are shared by every wedge and take their real size from the object's
        // scale.
        go.AddComponent<ConvexHullCollider>().points = ConvexHullCollider.WedgePoints;
        return go;
    }

    /// <summary>Moves the ferry back and forth with a pause at each end (by its transform: it has no body of its own).</summary>
    private sealed class Shuttle : Behaviour
    {
        public Vector3 from, to;
        public float speed = 5f, pause = 2.5f;
        /// <summary>
        /// Time left at a stop in seconds, and progress along the route from 0 at from to 1 at to.
        /// </summary>
        private float wait, s;
        private int dir = 1;

        protected override void FixedUpdate()
        {
            float dt = Time.fixedDeltaTime;
            // The whole step is spent standing still, so progress resumes on the step after the
            // pause runs out.
            if (wait > 0) { wait -= dt; return; }
            float len = Vector3.Distance(from, to);
            // Coinciding end points would make the division below blow up, so the ferry stays put.
            if (len < 1e-3f) return;
            // Dividing by the length turns metres into a fraction of the route: 34 m at 5 m/s
            // takes 6.8 s, whatever the easing does in between.
            s += dir * speed * dt / len;
            // Clamping lands the ferry exactly on its stop despite overshoot. Direction flips at
            // once, so the first step after the pause moves away from the limit and does not
            // trigger another stop.
            if (s >= 1f || s <= 0f) { s = Math.Clamp(s, 0f, 1f); dir = -dir; wait = pause; }
            // ease in and out
            float e = s * s * (3f - 2f * s);
            // The eased value has zero slope at both ends: a quarter of the way in time gives
            // 0.156 of the distance, half gives 0.5. It stays within 0 to 1 because progress was
            // clamped, so the unclamped lerp cannot overshoot.
            transform.position = VecMath.LerpUnclamped(from, to, e);
        }
    }

    /// <summary>Wires the camera and the ferry to the car, drives the read-out, nitro, camera key and restart.</summary>
    private sealed class TestDriver : Behaviour
    {
        public Text? speedText;
        private VehicleController? car;
        private VehicleCamera? chase;

        protected override void Awake()
        {
            car = World.FindObjectOfType<VehicleController>();
            chase = World.FindObjectOfType<VehicleCamera>();
            chase?.SetTarget(car?.transform);
            // The ferry's carrier is told which object is the car; without a car it gets null, and
            // Update then does nothing.
            foreach (var p in World.FindObjectsOfType<PlateformAttach>()) p.playercar = car?.gameObject;
            if (car == null) Log.Error("Physics Test: no vehicle in the scene");
            // the stored input kind (0 tilt, 1 steering wheel, 2 touch buttons), so every control can be tried here
            VehicleKit.SetControllerType(Prefs.GetInt(Keys.Controls, 2));
        }

        protected override void Update()
        {
            if (car == null) return;
            // Recomputed every frame, so nitro cuts out as soon as the key is released, a wheel
            // leaves the ground or speed drops below 2 km/h. The pattern also skips a missing or
            // destroyed holder.
            if (NosHolder.instance is { IsAlive: true } nos) nos.IsNosRun = car.nitroInput && car.allWheelsGrounded && car.speed >= 2f;
            // Any mode other than TPS goes back to TPS, so the key only alternates between two
            // views.
            if (Input.GetKeyDown(KeyCode.C) && chase != null)
                chase.ChangeCamera(chase.cameraMode == VehicleCameraMode.TPS ? VehicleCameraMode.TOP : VehicleCameraMode.TPS);
            // The decks' surfaces are at 0 and 4 m and the far ground at -60, so -20 is reached
            // only by a car that has fallen off the course. The ferry keeps its place in its cycle
            // after a restart.
            if (Input.GetKeyDown(KeyCode.R) || car.transform.position.Y < -20f)
                car.Teleport(Spawn, Quaternion.Identity);
            if (speedText != null) speedText.text = $"{car.speed:0} km/h";
        }
    }
}
