/*
 * Assembles figures out of primitive shapes placed in the local space of a parent the caller
 * supplies, so moving or turning that parent carries the whole figure. Driver, FireEngine and Hut
 * each make their materials first, then send their shapes through Part, which creates one visual
 * and turns it if asked. They return nothing and keep no state. LevelScriptRig calls Hut and
 * FireEngine for the fire mission and adds the collider, flames and water jet itself, with sizes
 * and offsets that must follow any change of dimensions here.
 */
using System.Numerics;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Gameplay;

/// <summary>
/// The little models of the levels, built from primitives: the driver who climbs out at the finish, the fire
/// engine and the burning hut of the rescue. Looks only: whatever collides keeps its own collider.
/// </summary>
internal static class Figures
{
    private static GameObject Part(PrimitiveType t, string name, Transform parent, Vector3 at, Vector3 size, Material m, Vector3? euler = null)
    {
        var go = Primitives.Visual(t, name, parent, at, size, m);
        // Without angles the part keeps the rotation Visual gave it; angles are in degrees and
        // relative to the parent.
        if (euler is { } e) go.transform.localRotation = VecMath.Euler(e.X, e.Y, e.Z);
        return go;
    }

    /// <summary>A racing driver in overalls and helmet, one arm up waving, feet at the origin, facing −Z.</summary>
    public static void Driver(Transform parent, Color suit)
    {
        // One material serves legs, torso, arms and helmet stripe, so the suit argument recolours
        // them together.
        var cloth = new Material(suit, "suit") { smoothness = 0.3f };
        var dark = new Material(new Color(0.12f, 0.12f, 0.14f), "boots");
        var skin = new Material(new Color(0.93f, 0.75f, 0.6f), "skin");
        var helmet = new Material(Color.White, "helmet") { smoothness = 0.9f };
        var visor = new Material(new Color(0.1f, 0.15f, 0.25f), "visor") { smoothness = 0.95f };
        foreach (var x in new[] { -0.13f, 0.13f })
        {
            // The leg spans y 0.05 to 0.85, ending inside the boot (top 0.12) and the torso
            // (bottom 0.81), so no gap shows at either joint.
            Part(PrimitiveType.Cube, "leg", parent, new Vector3(x, 0.45f, 0), new Vector3(0.2f, 0.8f, 0.24f), cloth);
            // Set 0.04 forward and deeper than the leg, the boot reaches z = -0.2 against the
            // leg's -0.12, which makes the toe point to the front.
            Part(PrimitiveType.Cube, "boot", parent, new Vector3(x, 0.06f, -0.04f), new Vector3(0.22f, 0.12f, 0.32f), dark);
        }
        Part(PrimitiveType.Cube, "torso", parent, new Vector3(0, 1.12f, 0), new Vector3(0.52f, 0.62f, 0.3f), cloth);
        // The belt is 0.02 wider and deeper than the torso, so its faces lie 0.01 outside; equal
        // sizes would put both surfaces in one plane and make them flicker.
        Part(PrimitiveType.Cube, "belt", parent, new Vector3(0, 0.86f, 0), new Vector3(0.54f, 0.08f, 0.32f), dark);
        Part(PrimitiveType.Cube, "armDown", parent, new Vector3(-0.34f, 1.08f, 0), new Vector3(0.15f, 0.6f, 0.18f), cloth, new Vector3(0, 0, -6));
        // The tilt of -24 degrees leans the top outwards: half the length, 0.31, puts it near x
        // 0.53, y 1.86, where the hand is placed. Change the angle or length and the hand must
        // move too.
        Part(PrimitiveType.Cube, "armUp", parent, new Vector3(0.4f, 1.58f, 0), new Vector3(0.15f, 0.62f, 0.18f), cloth, new Vector3(0, 0, -24));
        Part(PrimitiveType.Sphere, "hand", parent, new Vector3(0.52f, 1.9f, 0), new Vector3(0.14f, 0.14f, 0.14f), skin);
        Part(PrimitiveType.Cylinder, "neck", parent, new Vector3(0, 1.47f, 0), new Vector3(0.14f, 0.1f, 0.14f), skin);
        Part(PrimitiveType.Sphere, "helmet", parent, new Vector3(0, 1.68f, 0), new Vector3(0.36f, 0.38f, 0.38f), helmet);
        Part(PrimitiveType.Cube, "visor", parent, new Vector3(0, 1.69f, -0.17f), new Vector3(0.26f, 0.11f, 0.06f), visor);
        Part(PrimitiveType.Cube, "stripe", parent, new Vector3(0, 1.83f, 0), new Vector3(0.07f, 0.06f, 0.36f), cloth);
    }

    /// <summary>A fire engine with cab, locker body, ladder, light bar and six wheels; its front is −Z, wheels on y = 0.</summary>
    public static void FireEngine(Transform parent)
    {
        var red = new Material(new Color(0.78f, 0.1f, 0.1f), "fireRed") { smoothness = 0.6f };
        var chrome = new Material(new Color(0.78f, 0.8f, 0.84f), "chrome") { smoothness = 0.85f };
        var glass = new Material(new Color(0.15f, 0.22f, 0.32f), "glass") { smoothness = 0.95f };
        var tyre = new Material(new Color(0.08f, 0.08f, 0.09f), "tyre");
        var white = new Material(new Color(0.95f, 0.95f, 0.92f), "band");
        // cab at the front, the locker body behind it
        Part(PrimitiveType.Cube, "cab", parent, new Vector3(0, 1.45f, -2.3f), new Vector3(2.3f, 1.7f, 1.6f), red);
        // The cab's front face is at z = -2.3 - 0.8 = -3.1, so this thin pane straddles it and
        // shows 0.03 in front.
        Part(PrimitiveType.Cube, "windscreen", parent, new Vector3(0, 1.85f, -3.11f), new Vector3(2.0f, 0.7f, 0.04f), glass);
        foreach (var x in new[] { -1.16f, 1.16f })
            Part(PrimitiveType.Cube, "sideWindow", parent, new Vector3(x, 1.85f, -2.35f), new Vector3(0.04f, 0.6f, 1.0f), glass);
        Part(PrimitiveType.Cube, "grille", parent, new Vector3(0, 0.95f, -3.11f), new Vector3(1.6f, 0.45f, 0.04f), chrome);
        Part(PrimitiveType.Cube, "bumper", parent, new Vector3(0, 0.6f, -3.15f), new Vector3(2.3f, 0.22f, 0.12f), chrome);
        // The body runs from z = -1.5, where the cab ends, to 3.0, and both roofs are at y = 2.3;
        // the ladder and light bar heights depend on that.
        Part(PrimitiveType.Cube, "body", parent, new Vector3(0, 1.35f, 0.75f), new Vector3(2.3f, 1.9f, 4.5f), red);
        Part(PrimitiveType.Cube, "band", parent, new Vector3(0, 1.05f, 0.75f), new Vector3(2.32f, 0.14f, 4.52f), white);
        // Doors 1.1 long at a spacing of 1.35 leave 0.25 between neighbours.
        foreach (var z in new[] { -0.6f, 0.75f, 2.1f })
            foreach (var x in new[] { -1.155f, 1.155f })
                Part(PrimitiveType.Cube, "locker", parent, new Vector3(x, 1.65f, z), new Vector3(0.02f, 0.9f, 1.1f), chrome);
        // the ladder: two rails and rungs along the roof
        foreach (var x in new[] { -0.32f, 0.32f })
            Part(PrimitiveType.Cube, "rail", parent, new Vector3(x, 2.45f, 0.6f), new Vector3(0.07f, 0.1f, 4.6f), chrome);
        // Rungs run from z = -1.5 to -1.5 + 0.52 * 8 = 2.66, inside the rails' -1.7 to 2.9, and
        // their 0.64 width joins the rail centres at x = ±0.32.
        for (int k = 0; k < 9; k++)
            Part(PrimitiveType.Cube, "rung", parent, new Vector3(0, 2.45f, -1.5f + 0.52f * k), new Vector3(0.64f, 0.05f, 0.05f), chrome);
        var blue = new Color(0.2f, 0.45f, 1f);
        // Unlit with emission, the lamps keep their full colour whatever the scene's lighting.
        Part(PrimitiveType.Cube, "lightRed", parent, new Vector3(-0.45f, 2.42f, -2.4f), new Vector3(0.7f, 0.22f, 0.35f), new Material(Color.Red, "siren") { emission = Color.Red, unlit = true });
        Part(PrimitiveType.Cube, "lightBlue", parent, new Vector3(0.45f, 2.42f, -2.4f), new Vector3(0.7f, 0.22f, 0.35f), new Material(blue, "siren") { emission = blue, unlit = true });
        foreach (var z in new[] { -2.2f, 1.0f, 2.3f })
            foreach (var x in new[] { -1.05f, 1.05f })
            {
                // A cylinder stands upright by default, so 90 degrees about Z lays its axle along
                // x; diameter 1.0 with the centre at 0.5 rests the tyre on y = 0.
                Part(PrimitiveType.Cylinder, "wheel", parent, new Vector3(x, 0.5f, z), new Vector3(1.0f, 0.36f, 1.0f), tyre, new Vector3(0, 0, 90));
                Part(PrimitiveType.Cylinder, "hub", parent, new Vector3(x * 1.08f, 0.5f, z), new Vector3(0.45f, 0.06f, 0.45f), chrome, new Vector3(0, 0, 90));
            }
    }

    /// <summary>A timber hut: walls, a pitched roof, a door and two windows; footprint 5 × 4 around the origin.</summary>
    public static void Hut(Transform parent, Material walls, Material roof)
    {
        var trim = new Material(new Color(0.25f, 0.16f, 0.1f), "hutTrim");
        var window = new Material(new Color(1f, 0.6f, 0.2f), "hutWindow") { emission = new Color(1f, 0.45f, 0.1f), unlit = true };
        Part(PrimitiveType.Cube, "hut", parent, new Vector3(0, 1.5f, 0), new Vector3(5, 3, 4), walls);
        // two wedges back to back make the ridge (a wedge rises towards −Z)
        Part(PrimitiveType.Wedge, "roofFront", parent, new Vector3(0, 3.7f, -1.1f), new Vector3(5.6f, 1.4f, 2.3f), roof, new Vector3(0, 180, 0));
        // Each wedge is 2.3 deep and centred 1.1 from the middle, so the two overlap by 0.1 at the
        // ridge and overhang the 4-deep walls by 0.25.
        Part(PrimitiveType.Wedge, "roofBack", parent, new Vector3(0, 3.7f, 1.1f), new Vector3(5.6f, 1.4f, 2.3f), roof);
        // The front wall is at z = -2; the door, like the windows, straddles it and stands 0.05
        // proud.
        Part(PrimitiveType.Cube, "door", parent, new Vector3(0, 1.0f, -2.02f), new Vector3(1.0f, 2.0f, 0.06f), trim);
        foreach (var x in new[] { -1.6f, 1.6f })
            Part(PrimitiveType.Cube, "window", parent, new Vector3(x, 1.8f, -2.02f), new Vector3(0.8f, 0.7f, 0.06f), window);
        foreach (var x in new[] { -2.45f, 2.45f })
            Part(PrimitiveType.Cube, "corner", parent, new Vector3(x, 1.5f, -1.95f), new Vector3(0.14f, 3f, 0.14f), trim);
    }
}
