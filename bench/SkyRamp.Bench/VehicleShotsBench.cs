/*
 * Saves one PNG per chosen vehicle, drawn by the game's own world pass in a real window. Run
 * builds the stage and one camera once, then for each vehicle makes a stripped copy, places the
 * camera by the vehicle's size, draws a few frames and destroys the copy. Stage changes the global
 * RenderSettings, and the caller of Parked must destroy what it returns.
 */
using System.Globalization;
using System.Numerics;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;

/// <summary>
/// One picture of each vehicle as the game draws it, parked on a plain deck under the garage's sky, framed to its
/// size: <c>vehicle-shots DIR [--vehicles 1,2,…] [--angle front|side|rear|chase|top|low] [--quality Q]</c> writes
/// DIR/vehicleNN.png (tools/vehicle-sheet.sh tiles them). Each vehicle is the level's own template with its
/// behaviours, bodies and colliders taken off, as the garage shows it.
/// </summary>
public static class VehicleShotsBench
{
    public static int Run(string[] args)
    {
        // The first argument is the folder only if it is not an option, so "--angle side" alone
        // still writes to the default folder.
        string dir = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "out/vehicles";
        string angle = Opt(args, "--angle") ?? "front";
        int quality = Opt(args, "--quality") is { } q ? int.Parse(q, CultureInfo.InvariantCulture) : 2;
        Directory.CreateDirectory(dir);
        return GameWindow.Run("vehicle-shots", host =>
        {
            QualitySettings.SetQualityLevel(quality);
            var all = Catalogue.Current.Vehicles;
            var pick = Opt(args, "--vehicles") is { } s ? s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToList() : Enumerable.Range(1, all.Count).ToList();
            Stage();
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.fieldOfView = 30f;
            foreach (int n in pick)
            {
                // Vehicle numbers are 1-based and clamped: 0 gives the first vehicle, and a number
                // past the end gives the last.
                var v = all[Math.Clamp(n, 1, all.Count) - 1];
                var car = Parked(v);
                // Height adds half the cabin, its offset and the wheel radius: offset 0.6, cabin
                // 0.5 and radius 0.35 give 1.2.
                float len = v.body.size.Z, height = v.cabin.offset.Y + v.cabin.size.Y / 2 + v.wheelRadius;
                var look = new Vector3(0, height * 0.45f, 0);
                // The larger of length and 2.6 heights sets the distance, so tall, short vehicles
                // fit too: length 4 and height 1.2 give 7.2, while height 2 gives 9.36.
                float d = 1.8f * MathF.Max(len, 2.6f * height);
                // The front views sit at negative Z and the rear ones at positive Z. An unknown
                // angle name falls through to the front view. The top view is slightly off the
                // vertical, so the camera never looks straight along the up axis.
                var from = angle switch
                {
                    "side" => new Vector3(d, height * 0.5f + 0.4f, 0),
                    "rear" => new Vector3(-0.55f * d, 0.45f * d, 0.8f * d),
                    "chase" => new Vector3(0, 0.3f * d, 0.95f * d),
                    "top" => new Vector3(0.15f * d, 1.1f * d, 0.2f * d),
                    "low" => new Vector3(0.6f * d, 0.1f * d, -0.75f * d),
                    _ => new Vector3(0.62f * d, 0.36f * d, -0.72f * d),
                };
                cam.transform.position = from;
                cam.transform.LookAt(look);
                var path = Path.Combine(dir, $"vehicle{n:00}.png");
                // Seven frames run first, and the picture is requested just before the eighth,
                // which is the one saved.
                for (int i = 0; i < 8; i++)
                {
                    if (i == 7) host.RequestScreenshot(path);
                    host.RunFrame(1f / 60f);
                }
                var st = RenderWorldPass.Instance.lastFrame;
                Console.WriteLine($"{path}: {v.name}, {st.drawCalls} draws");
                // The copy must be gone at once, or it would stand in the next vehicle's picture.
                World.DestroyImmediate(car);
            }
            return 0;
        });
    }

    /// <summary>A deck under the garage's sky and sun.</summary>
    private static void Stage()
    {
        RenderSettings.skyTopColor = Color.FromHex("#1E6FD9");
        RenderSettings.skyHorizonColor = Color.FromHex("#BFE6FF");
        RenderSettings.skyBottomColor = Color.FromHex("#E8F6FF");
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 300f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = VecMath.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.85f, -0.45f)));
        sun.intensity = 0.9f;
        RenderSettings.sun = sun;
        var deck = Shapes.Create(PrimitiveType.Cylinder, "deck", new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30), Color.FromHex("#3D4F70"));
        var m = deck.GetComponent<MeshRenderer>()!.material;
        m.pattern = SurfacePattern.Checker;
        m.patternColor = Color.FromHex("#34445F");
        m.patternScale = 1f;
    }

    /// <summary>
    /// Strips an instantiated copy, so the template itself keeps its parts. Inactive children are
    /// included, and removal is immediate, so by the first drawn frame no behaviour or physics body
    /// is left to move the vehicle.
    /// </summary>
    private static GameObject Parked(VehicleData v)
    {
        var car = World.Instantiate(VehicleTemplates.Template(v));
        foreach (var b in car.GetComponentsInChildren<Behaviour>(true)) World.DestroyImmediate(b);
        foreach (var c in car.GetComponentsInChildren<Collider>(true)) World.DestroyImmediate(c);
        foreach (var rb in car.GetComponentsInChildren<Rigidbody>(true)) World.DestroyImmediate(rb);
        return car;
    }
}
