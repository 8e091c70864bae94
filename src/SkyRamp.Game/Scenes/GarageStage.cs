using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Gameplay;

/// <summary>
/// The garage's 3D stage: a floating platform above the sky with a turntable on which the shown vehicle stands,
/// an arch behind it, the sun and the camera. The vehicles are the level scene's own templates, parked.
/// </summary>
internal static class GarageStage
{
    /// <summary>Where the camera looks, to the right of the turntable so the vehicle sits left of the details panel.</summary>
    public static readonly Vector3 LookAt = new(1.9f, 0.9f, 0);

    /// <summary>Builds the stage; returns what moves on it by itself (the turntable's orbit).</summary>
    public static Behaviour Build(RobotSelection garage, IReadOnlyList<VehicleData> vehicles)
    {
        RenderSettings.skyTopColor = Color.FromHex("#1E6FD9");
        RenderSettings.skyHorizonColor = Color.FromHex("#BFE6FF");
        RenderSettings.skyBottomColor = Color.FromHex("#E8F6FF");
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 260f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = VecMath.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.85f, -0.45f)));
        sun.intensity = 0.9f;
        RenderSettings.sun = sun;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        cam.transform.position = new Vector3(2.6f, 2.5f, 8.6f);
        cam.transform.LookAt(LookAt);

        var stage = new GameObject("GarageStage");
        // the platform's shadow falls into the open sky below it (the floor, the rim and the turntable lie over it
        // from the sun), so it is left out of the shadow map
        Part(PrimitiveType.Cylinder, "platform", stage.transform, new Vector3(0, -0.55f, 0), new Vector3(15, 1, 15), "#2B3A55").castShadows = false;
        var rim = Part(PrimitiveType.Cylinder, "platformRim", stage.transform, new Vector3(0, -0.1f, 0), new Vector3(15.3f, 0.12f, 15.3f), "#FFB300");
        rim.material.pattern = SurfacePattern.Stripes;
        rim.material.patternColor = Color.FromHex("#1C2233");
        rim.material.patternScale = 3f;
        var floor = Part(PrimitiveType.Cylinder, "floor", stage.transform, new Vector3(0, -0.02f, 0), new Vector3(14.6f, 0.06f, 14.6f), "#3D4F70");
        floor.material.pattern = SurfacePattern.Checker;
        floor.material.patternColor = Color.FromHex("#34445F");
        floor.material.patternScale = 0.8f;
        var arch = Part(PrimitiveType.Arch, "neonArch", stage.transform, new Vector3(-1.6f, 1.9f, -4.6f), new Vector3(6.4f, 4.0f, 0.45f), "#2379C9");
        arch.material.emission = Color.FromHex("#041828");
        arch.material.smoothness = 0.7f;
        // a few far platforms so the stage floats in a sky course. Only the ramp can shadow anything (the deck beside
        // it, away from the sun); the others' shadows fall into the open sky and nothing stands between them and the
        // sun, so they are left out of the shadow map, and the ramp and the decks it cannot reach read none of it
        var deck1 = Part(PrimitiveType.Cube, "farDeck1", stage.transform, new Vector3(-26, -6, -48), new Vector3(18, 1.5f, 10), "#3C8DDE");
        deck1.castShadows = false;
        var ramp1 = Part(PrimitiveType.Wedge, "farRamp1", stage.transform, new Vector3(-14, -4.5f, -48), new Vector3(8, 3, 6), "#FFB300");
        ramp1.material.pattern = SurfacePattern.Stripes;
        ramp1.receiveShadows = false;
        foreach (var (name, at, size, colour) in new[] { ("farDeck2", new Vector3(34, -10, -70), new Vector3(22, 1.5f, 12), "#43C75A"), ("farDeck3", new Vector3(8, -16, -110), new Vector3(30, 2, 14), "#F0504A") })
        {
            var deck = Part(PrimitiveType.Cube, name, stage.transform, at, size, colour);
            deck.castShadows = false;
            deck.receiveShadows = false;
        }

        var table = new GameObject("Turntable");
        var disc = Part(PrimitiveType.Cylinder, "disc", table.transform, new Vector3(0, 0.06f, 0), new Vector3(6.6f, 0.16f, 6.6f), "#59657A");
        disc.material.pattern = SurfacePattern.Stripes;
        disc.material.patternColor = Color.FromHex("#4D586C");
        disc.material.patternScale = 6f;
        var ring = Part(PrimitiveType.Cube, "discGlow", table.transform, new Vector3(0, 0.14f, 0), Vector3.One, "#FFD23F");
        ring.mesh = MeshBuilder.Torus(3.32f, 0.07f, 64, 8, 360f);
        ring.transform.localRotation = VecMath.Euler(90, 0, 0);
        ring.material.emission = Color.FromHex("#B37A00");
        // the kit's menu orbit, turning the table about its own centre so the scenery stays put
        var orbit = table.AddComponent<MenuCamRotate>();
        orbit.vehicleRoot = table.transform;
        orbit.cameraRotateSpeed = 25f;

        for (int i = 0; i < garage.playerList.Count; i++)
        {
            var holder = garage.playerList[i];
            holder.SetParent(table.transform, false);
            holder.localPosition = new Vector3(0, 0.14f, 0);
            holder.localRotation = VecMath.Euler(0, 35, 0);
            if (i < vehicles.Count) holder.gameObject.AddComponent<ShowroomSlot>().vehicle = vehicles[i];
        }
        return orbit;
    }

    private static MeshRenderer Part(PrimitiveType type, string name, Transform parent, Vector3 pos, Vector3 size, string colour) =>
        Shapes.Create(type, name, pos, size, Color.FromHex(colour), parent).GetComponent<MeshRenderer>()!;

    /// <summary>
    /// The level scene's own vehicle, parked: before it wakes, every behaviour (driving, engine sound, crash
    /// handling, nitro, particles) and every body and collider is taken off it, so only its looks remain and
    /// nothing of the level scene runs in the garage.
    /// </summary>
    internal static void Showroom(VehicleData v, Transform holder)
    {
        // one build round it all, so the copy stays asleep until it is stripped (also when a slot parks it while the
        // garage runs)
        using var build = World.Build();
        var car = World.Instantiate(VehicleTemplates.Template(v), holder);
        foreach (var t in car.GetComponentsInChildren<Transform>(true)) t.gameObject.tag = "Untagged";
        foreach (var b in car.GetComponentsInChildren<Behaviour>(true)) World.DestroyImmediate(b);
        foreach (var c in car.GetComponentsInChildren<Collider>(true)) World.DestroyImmediate(c);
        foreach (var rb in car.GetComponentsInChildren<Rigidbody>(true)) World.DestroyImmediate(rb);
        car.transform.localPosition = Vector3.Zero;
        car.transform.localRotation = Quaternion.Identity;
        // the turntable is 6.6 m across: a long vehicle (the fire engine) is shown a little smaller, so it turns on
        // it whole and clear of the panels beside it
        float scale = MathF.Min(1f, ShowroomLength / MathF.Max(0.1f, v.body.size.Z));
        car.transform.localScale = new Vector3(scale);
    }

    /// <summary>The longest vehicle the turntable shows at its own size, metres.</summary>
    public const float ShowroomLength = 5f;
}

/// <summary>
/// A place on the turntable that parks its vehicle there the first time it is shown: a vehicle's model is made when
/// first needed, so opening the garage makes the one it shows, not all of them.
/// </summary>
internal sealed class ShowroomSlot : Behaviour
{
    public VehicleData? vehicle;
    public bool parked { get; private set; }

    protected override void OnEnable()
    {
        if (parked || vehicle == null) return;
        parked = true;
        GarageStage.Showroom(vehicle, transform);
    }
}

/// <summary>Turns the garage's turntable slowly, in unscaled time.</summary>
internal sealed class TurntableSpin : Behaviour
{
    public float degreesPerSecond = 14f;
    protected override void Update() => transform.Rotate(0, degreesPerSecond * Time.unscaledDeltaTime, 0);
}
