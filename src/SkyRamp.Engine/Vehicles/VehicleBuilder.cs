using System.Numerics;

namespace SkyRamp.Engine.Vehicles;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;

/// <summary>What a vehicle is made of: masses in kg, lengths in metres, torques in N·m, speeds in km/h.</summary>
public sealed class VehicleDesign
{
    public string name = "Vehicle";
    public float mass = 1200f;
    /// <summary>The chassis box (the solid collider), its centre above the vehicle's origin.</summary>
    public Vector3 bodySize = new(1.7f, 0.55f, 3.9f);
    public Vector3 bodyCenter = new(0, 0.85f, 0);
    /// <summary>The cabin box, for looks only.</summary>
    public Vector3 cabinSize = new(1.45f, 0.5f, 1.9f);
    public Vector3 cabinCenter = new(0, 1.37f, 0.25f);
    public Color bodyColor = new(0.95f, 0.25f, 0.2f);
    public Color cabinColor = new(0.15f, 0.18f, 0.25f);
    public Color wheelColor = new(0.12f, 0.12f, 0.14f);
    /// <summary>Half the track (left to right), the front and rear axle positions along the length (front negative).</summary>
    public float halfTrack = 0.97f;
    public float frontAxle = -1.3f, rearAxle = 1.35f;
    /// <summary>Height of the top of the suspension above the vehicle's origin.</summary>
    public float wheelAnchorHeight = 0.75f;
    public float wheelRadius = 0.4f;
    public float wheelWidth = 0.34f;
    public float suspensionDistance = 0.35f;
    public float spring, damper;
    public float grip = 1.3f;
    public float engineTorque = 4000f;
    public float brakeTorque = 2500f;
    public float maxspeed = 160f;
    public bool allWheelDrive = true;
    public Vector3 centerOfMass = new(0, 0.35f, 0);
    /// <summary>Off, the builder adds none of its own shapes for the body (box, cabin, lamps, bumper, stripe): the caller dresses it.</summary>
    public bool bodyShapes = true;
    /// <summary>The wheels' own look; null gives each a plain cylinder with a bright spoke.</summary>
    public WheelLook? wheelLook;
}

/// <summary>
/// A wheel's look: a tyre and a rim, both turned about the local x axis through the wheel's centre, the rim's face
/// towards +x. The four wheels share the meshes and materials, so each is drawn as copies in one call; the rims of
/// the left wheels are turned round to face out.
/// </summary>
public sealed record WheelLook(Mesh tyre, Material tyreMaterial, Mesh rim, Material rimMaterial);

/// <summary>Builds a drivable vehicle from a <see cref="VehicleDesign"/>: body, cabin, four wheels that spin and steer.</summary>
public static class VehicleBuilder
{
    /// <param name="triggerTag">If given, a trigger box around the body carries this tag (the game's platforms look for it).</param>
    public static VehicleController Build(VehicleDesign design, Transform? parent = null, string? triggerTag = null)
    {
        var root = new GameObject(design.name);
        if (parent != null) root.transform.SetParent(parent, false);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = design.mass;
        rb.angularDrag = 0.05f;
        var box = root.AddComponent<BoxCollider>();
        box.size = design.bodySize;
        box.center = design.bodyCenter;
        box.friction = 0.3f;

        if (design.bodyShapes) BodyShapes(design, root);

        if (triggerTag != null)
        {
            var t = new GameObject("PlayerBody", root.transform);
            t.tag = triggerTag;
            t.transform.localPosition = design.bodyCenter;
            var tc = t.AddComponent<BoxCollider>();
            tc.isTrigger = true;
            tc.size = design.bodySize + new Vector3(0.1f, 0.4f, 0.1f);
        }

        var ctl = root.AddComponent<VehicleController>();
        ctl.engineTorque = design.engineTorque;
        ctl.brakeTorque = design.brakeTorque;
        ctl.maxspeed = design.maxspeed;
        ctl.centerOfMass = design.centerOfMass;
        var places = new (string name, float x, float z, bool front)[]
        {
            ("FrontLeft", -design.halfTrack, design.frontAxle, true), ("FrontRight", design.halfTrack, design.frontAxle, true),
            ("RearLeft", -design.halfTrack, design.rearAxle, false), ("RearRight", design.halfTrack, design.rearAxle, false),
        };
        foreach (var (name, x, z, front) in places)
        {
            var w = AddWheel(ctl, name + "Wheel", new Vector3(x, design.wheelAnchorHeight, z), design.wheelRadius, design.wheelWidth,
                design.suspensionDistance, steer: front, drive: design.allWheelDrive || !front, design.wheelColor, design.wheelLook);
            w.spring = design.spring; w.damper = design.damper; w.grip = design.grip;
        }
        // the pairs and fours of one look (lamps, tyres, spokes) share one material, so each kind is drawn as copies of
        // one mesh in one call instead of a call a part
        foreach (var kind in (ReadOnlySpan<string>)["LampL", "TailL", "Tyre", "Spoke"])
            ShareLook(root, kind, kind switch { "LampL" => "LampR", "TailL" => "TailR", _ => kind });
        return ctl;
    }

    /// <summary>The plain dress: a box body, a box cabin, head and tail lamps, a bumper and a stripe.</summary>
    private static void BodyShapes(VehicleDesign design, GameObject root)
    {
        Shapes.Create(PrimitiveType.Cube, "Body", design.bodyCenter, design.bodySize, design.bodyColor, root.transform);
        Shapes.Create(PrimitiveType.Cube, "Cabin", design.cabinCenter, design.cabinSize, design.cabinColor, root.transform);
        var lamp = new Color(1f, 0.95f, 0.7f);
        foreach (var x in new[] { -1f, 1f })
        {
            var l = Shapes.Create(PrimitiveType.Cube, x < 0 ? "LampL" : "LampR",
                new Vector3(x * design.bodySize.X * 0.32f, design.bodyCenter.Y + 0.1f, -design.bodySize.Z / 2 - 0.01f), new Vector3(0.35f, 0.14f, 0.05f), lamp, root.transform);
            l.GetComponent<MeshRenderer>()!.material.emission = lamp;
        }

        var tail = new Color(1f, 0.1f, 0.08f);
        foreach (var x in new[] { -1f, 1f })
        {
            var l = Shapes.Create(PrimitiveType.Cube, x < 0 ? "TailL" : "TailR",
                new Vector3(x * design.bodySize.X * 0.36f, design.bodyCenter.Y + 0.1f, design.bodySize.Z / 2 + 0.01f), new Vector3(0.32f, 0.12f, 0.05f), tail, root.transform);
            l.GetComponent<MeshRenderer>()!.material.emission = tail * 0.8f;
        }
        Shapes.Create(PrimitiveType.Cube, "Bumper", new Vector3(0, design.bodyCenter.Y - design.bodySize.Y * 0.35f, design.bodySize.Z / 2 + 0.04f),
            new Vector3(design.bodySize.X * 0.9f, 0.12f, 0.1f), new Color(0.15f, 0.15f, 0.18f), root.transform);
        Shapes.Create(PrimitiveType.Cube, "Stripe", new Vector3(0, design.bodyCenter.Y + design.bodySize.Y / 2 + 0.005f, 0),
            new Vector3(0.35f, 0.01f, design.bodySize.Z * 0.98f), Color.White, root.transform);
    }

    private static void ShareLook(GameObject root, string first, string other)
    {
        Material? look = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.gameObject.name != first && r.gameObject.name != other) continue;
            if (look == null) look = r.material;
            else r.material = look;
        }
    }

    /// <summary>
    /// Adds a wheel to a vehicle: an anchor at <paramref name="anchor"/> (the top of the suspension, in the vehicle's
    /// own axes) with a tyre and a bright spoke hanging below it. For a wheel whose centre at rest is known, put the
    /// anchor about half the travel above that centre.
    /// </summary>
    public static VehicleWheel AddWheel(VehicleController vehicle, string name, Vector3 anchor, float radius, float width,
        float suspensionDistance, bool steer, bool drive, Color colour, WheelLook? look = null)
    {
        var go = new GameObject(name, vehicle.transform);
        go.transform.localPosition = anchor;
        var w = go.AddComponent<VehicleWheel>();
        w.radius = radius;
        w.suspensionDistance = suspensionDistance;
        w.steer = steer;
        w.drive = drive;
        var model = new GameObject(name + "Model", go.transform);
        model.transform.localPosition = new Vector3(0, -suspensionDistance, 0);
        if (look != null)
        {
            Dress(new GameObject("Tyre", model.transform), look.tyre, look.tyreMaterial);
            var rim = new GameObject("Rim", model.transform);
            if (anchor.X < 0) rim.transform.localRotation = VecMath.Euler(0, 180, 0);
            // the rim sits within its tyre's outline, whose shadow covers it
            Dress(rim, look.rim, look.rimMaterial).castShadows = false;
        }
        else
        {
            var tyre = Shapes.Create(PrimitiveType.Cylinder, "Tyre", Vector3.Zero, new Vector3(radius * 2, width, radius * 2), colour, model.transform);
            tyre.transform.localRotation = VecMath.Euler(0, 0, 90);
            // A bright spoke on the outer face so the spin shows.
            float outer = anchor.X < 0 ? -width * 0.52f : width * 0.52f;
            Shapes.Create(PrimitiveType.Cube, "Spoke", new Vector3(outer, 0, 0), new Vector3(0.03f, radius * 1.5f, 0.12f), new Color(0.85f, 0.85f, 0.9f), model.transform);
        }
        w.wheelModel = model.transform;
        vehicle.wheels.Add(w);
        return w;
    }

    private static MeshRenderer Dress(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return r;
    }

    /// <summary>A camera rig with the chase camera: root (chase camera, camera) → "Pivot" → "Mount".</summary>
    public static VehicleCamera BuildCameraRig(string name = "VehicleCamera")
    {
        var rig = new GameObject(name);
        var cam = rig.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        rig.tag = Camera.MainCameraTag;
        var pivot = new GameObject("Pivot", rig.transform);
        _ = new GameObject("Mount", pivot.transform);
        var chase = rig.AddComponent<VehicleCamera>();
        chase.targetCamera = cam;
        return chase;
    }
}
