using System.Numerics;
using System.Runtime.CompilerServices;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;

/// <summary>
/// A vehicle's model, made once per vehicle of the catalogue and shared by every copy of it (the garage's turntable,
/// the level, the demo): the body's fixed shapes merged into one mesh per material, each detachable part's own
/// mesh, the wheels' tyre and rim, and a single mesh for the see-through ghost. Looks only: the colliders, masses
/// and wheel places are the kit's, from the entry's boxes.
/// </summary>
internal sealed class VehicleModel
{
    private static readonly ConditionalWeakTable<VehicleData, VehicleModel> made = new();

    /// <summary>The model of a catalogue entry (made on first use).</summary>
    public static VehicleModel Of(VehicleData v) => made.GetValue(v, static d => new VehicleModel(d));

    public readonly record struct Piece(string name, Mesh mesh, Material material, bool castShadows);

    /// <summary>The body's fixed shapes, one per material.</summary>
    public IReadOnlyList<Piece> body { get; }
    /// <summary>The driver at the wheel, one piece per material (sharing the body's materials).</summary>
    public IReadOnlyList<Piece> driver { get; }
    /// <summary>Each detachable part's look in the part's own axes (in the order of the entry's parts) and whether it shows only when thrown off.</summary>
    public IReadOnlyList<(Piece piece, bool onlyLoose, bool turned)> parts { get; }
    public WheelLook wheels { get; }
    /// <summary>Every outside surface of the body and its fixed parts as one mesh, and the body's colour (the ghost).</summary>
    public Mesh ghost { get; }
    public Color paint { get; }
    /// <summary>The centre of the driver's helmet (null for a vehicle without a driver's place).</summary>
    public Vector3? driverHead { get; }

    private VehicleModel(VehicleData v)
    {
        var sculpt = new VehicleSculpt(v);
        var materials = new Dictionary<VehicleSculpt.Slot, Material>();
        Material MaterialOf(VehicleSculpt.Slot s) => materials.TryGetValue(s, out var m) ? m : materials[s] = Make(s);
        var list = new List<Piece>();
        var outside = new ShapeBuilder();
        foreach (var slot in sculpt.order)
        {
            var shape = new ShapeBuilder();
            bool seen = sculpt.slots.TryGetValue(slot, out var outer) && !outer.isEmpty;
            if (seen) { shape.Add(outer!); outside.Add(outer!); }
            if (sculpt.insideSlots.TryGetValue(slot, out var inner)) shape.Add(inner);
            if (shape.isEmpty) continue;
            // the inside shares its material's mesh (one draw), but casts no shadow of its own
            list.Add(new Piece($"@look:{slot.finish}", shape.ToMesh($"{v.name}:{slot.finish}"), MaterialOf(slot), castShadows: seen && slot.finish != Finish.Glass));
        }
        driverHead = sculpt.driverHead;
        driver = sculpt.driverSlots.Where(d => !d.Value.isEmpty)
            .Select(d => new Piece(PlayerScript.DriverLook, d.Value.ToMesh($"{v.name}:driver"), MaterialOf(d.Key), castShadows: false)).ToList();
        body = list;
        var partList = new List<(Piece, bool, bool)>();
        var up = new Vector3(0, v.wheelRadius, 0);
        var meshes = new Dictionary<ShapeBuilder, Mesh>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < sculpt.parts.Count; i++)
        {
            var (slot, shape, onlyLoose, turned) = sculpt.parts[i];
            if (!meshes.TryGetValue(shape, out var mesh)) meshes[shape] = mesh = shape.ToMesh($"{v.name}:{v.parts[i].name}");
            partList.Add((new Piece(onlyLoose ? PlayerScript.LooseLook : "@look", mesh, MaterialOf(slot), castShadows: true), onlyLoose, turned));
            var place = VehicleSculpt.Place(v.parts[i].offset + up, turnY: turned ? MathF.PI : 0f);
            if (!onlyLoose) outside.Add(shape, place);
        }
        parts = partList;
        wheels = new WheelLook(sculpt.tyre.ToMesh($"{v.name}:tyre", 50f), Make(new(Finish.Plastic, sculpt.tyreColour, default)),
            sculpt.rim.ToMesh($"{v.name}:rim", 35f), Make(new(Finish.Metal, sculpt.rimColour, default)));
        ghost = outside.ToMesh($"{v.name}:ghost");
        paint = ContentFormat.Colour(v.body.colour, Color.White);
    }

    private static Material Make(VehicleSculpt.Slot s)
    {
        var c = s.colour;
        return s.finish switch
        {
            // varnished paint mirrors the sky, dark paint too (it is what makes a black car look black and not matt)
            Finish.Paint => new Material(c, "paint") { smoothness = 0.6f, clearCoat = 1f },
            Finish.Plastic => new Material(c, "plastic") { smoothness = 0.2f },
            Finish.Metal => new Material(c, "metal") { smoothness = 0.85f, clearCoat = 0.5f },
            // glass mirrors less of the sky than paint, so the driver shows through it from the chase view's angle
            Finish.Glass => new Material(c, "glass") { smoothness = 0.95f, clearCoat = 0.6f },
            // the lamps' own material: they light themselves and glow
            Finish.Lamp => new Material(c, "lamp") { emission = c, unlit = true },
            Finish.Checker => new Material(c, "checks") { smoothness = 0.6f, clearCoat = 1f, pattern = SurfacePattern.Checker, patternColor = s.colour2, patternScale = MathF.Max(0.02f, s.size) },
            Finish.Shutter => new Material(c, "shutters") { smoothness = 0.7f, pattern = SurfacePattern.Stripes, patternDirection = Vector3.UnitY, patternScale = 0.07f, patternColor = c * 0.72f },
            _ => new Material(c),
        };
    }

    /// <summary>Puts the body's fixed shapes and the driver on a vehicle.</summary>
    public void DressBody(Transform root)
    {
        foreach (var p in body) Dress(new GameObject(p.name, root), p);
        foreach (var p in driver) Dress(new GameObject(p.name, root), p);
    }

    /// <summary>Puts part <paramref name="index"/>'s look on the part's object; one that shows only when thrown off starts hidden.</summary>
    public void DressPart(int index, Transform part)
    {
        var (p, onlyLoose, turned) = parts[index];
        var go = new GameObject(p.name, part);
        if (turned) go.transform.localRotation = VecMath.Euler(0, 180, 0);
        Dress(go, p).enabled = !onlyLoose;
    }

    /// <summary>The see-through copy's body: the outside in one mesh, painted in the body's colour.</summary>
    public MeshRenderer DressGhost(Transform root)
    {
        var r = new GameObject("@look:ghost", root).AddComponent<MeshRenderer>();
        r.mesh = ghost;
        r.material = new Material(paint, "ghost");
        r.castShadows = false;
        return r;
    }

    private static MeshRenderer Dress(GameObject go, Piece p)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = p.mesh;
        r.material = p.material;
        r.castShadows = p.castShadows;
        return r;
    }

}
