/*
 * Reads the vehicle list from JSON and lets it through only when the whole list passes its checks.
 * Load reads the text and hands it to Parse, which deserialises it, stamps each entry with the
 * file name and calls Validate on it. The first broken rule ends the load with a ContentException,
 * so a caller gets a complete list or none. Fields the JSON omits keep the defaults of the data
 * classes, and those defaults go through the same checks.
 */
using System.Numerics;
using System.Text.Json;
using SkyRamp.Game.Content;
using SkyRamp.Engine;

namespace SkyRamp.Game.Gameplay;

/// <summary>One vehicle of content/vehicles.json, in the garage's order.</summary>
public sealed class VehicleData
{
    /// <summary>
    /// Stays empty when the JSON omits it, which Validate then rejects; an omitted price stays 0
    /// and passes.
    /// </summary>
    public string name { get; set; } = "";
    public int price { get; set; }
    /// <summary>Main box of the body: size and offset from the vehicle's origin (its centre at wheel-axle height).</summary>
    public BoxData body { get; set; } = new();
    /// <summary>The cabin on top of the body; its top carries the roof sensor.</summary>
    public BoxData cabin { get; set; } = new();
    /// <summary>Extra fixed boxes of the silhouette (fenders, light bars, ladders...).</summary>
    public List<BoxData> trim { get; set; } = new();
    /// <summary>Parts thrown off in a crash (bumpers, doors, spoiler, hood...).</summary>
    public List<BoxData> parts { get; set; } = new();
    public float mass { get; set; } = 1200;
    public EngineData engine { get; set; } = new();
    /// <summary>Front-left, front-right, rear-left, rear-right wheel centres in the vehicle's own axes.</summary>
    public List<float[]> wheels { get; set; } = new();
    public float wheelRadius { get; set; } = 0.4f;
    public float wheelWidth { get; set; } = 0.3f;
    public SuspensionData suspension { get; set; } = new();
    /// <summary>Sideways grip of the tyres (1 = normal).</summary>
    public float grip { get; set; } = 1f;
    public string wheelColour { get; set; } = "#1E1E22";
    public string rimColour { get; set; } = "#C8C8D0";

    /// <summary>
    /// Kept out of the JSON and set by Parse before validation, so that error messages can name
    /// their source. Entries made in code keep this default.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore] public string file { get; set; } = "vehicles.json";
}

public sealed class BoxData
{
    public string name { get; set; } = "";
    /// <summary>
    /// An omitted size leaves a unit cube, which passes validation, so a forgotten size shows up as
    /// a wrong shape and not as an error.
    /// </summary>
    public float[] size { get; set; } = [1, 1, 1];
    public float[] offset { get; set; } = [0, 0, 0];
    public string colour { get; set; } = "#FFFFFF";
    /// <summary>Glowing parts (lights) use the colour as emission.</summary>
    public bool glow { get; set; }
}

public sealed class EngineData
{
    /// <summary>Drive torque in newton-metres at the driven wheels.</summary>
    public float torque { get; set; } = 3000;
    /// <summary>Top speed in km/h.</summary>
    public float topSpeed { get; set; } = 140;
    /// <summary>Brake torque in newton-metres.</summary>
    public float brake { get; set; } = 4000;
    /// <summary>Largest steering angle of the front wheels, degrees.</summary>
    public float steer { get; set; } = 32;
    /// <summary>"rear", "front" or "all".</summary>
    public string drive { get; set; } = "rear";
}

public sealed class SuspensionData
{
    /// <summary>Rest length of the spring, metres.</summary>
    public float travel { get; set; } = 0.35f;
    /// <summary>Spring stiffness, newtons per metre.</summary>
    public float spring { get; set; } = 35000;
    /// <summary>Damping, newton-seconds per metre.</summary>
    public float damper { get; set; } = 4000;
}

public static class VehicleFile
{
    public const int MinimumCount = 10;
    /// <summary>
    /// The lookup is case-sensitive, so "Rear" is rejected. VehicleTemplates tests only for "front"
    /// and "all" by name, so a new value here needs a branch there too.
    /// </summary>
    public static readonly HashSet<string> Drives = ["rear", "front", "all"];

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the calls here spell out
    /// the full name.
    /// </summary>
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "content", "vehicles.json");

    public static List<VehicleData> Load(string? path = null)
    {
        path ??= Path;
        string file = System.IO.Path.GetFileName(path);
        string text;
        // Read failures become a ContentException with the cause kept inside; other exceptions,
        // such as one for an empty path, pass through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read: {e.Message}", e);
        }
        return Parse(text, file);
    }

    public static List<VehicleData> Parse(string json, string file)
    {
        List<VehicleData>? list;
        try { list = JsonSerializer.Deserialize(json, ContentJson.Default.ListVehicleData); }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } l ? $" (line {l + 1})" : "";
            throw new ContentException($"{file}: not a valid vehicle list{where}: {e.Message}", e);
        }
        // The JSON literal null deserialises to a null list, which is reported here as 0 vehicles.
        if (list == null || list.Count < MinimumCount) throw new ContentException($"{file}: needs at least {MinimumCount} vehicles (got {list?.Count ?? 0})");
        // The file name goes in first because Validate builds its error label from it.
        for (int i = 0; i < list.Count; i++) { list[i].file = file; Validate(list[i], i); }
        return list;
    }

    public static void Validate(VehicleData v, int index)
    {
        string label = $"{v.file}: vehicle {index + 1}" + (v.name.Length > 0 ? $" ({v.name})" : "");
        // Fail throws, so a check may rely on those above it: the loop over wheels 0 to 3 is
        // reached only with a count of four. Collecting messages instead of throwing would break
        // that.
        void Fail(string what) => throw new ContentException($"{label}: {what}");

        if (string.IsNullOrWhiteSpace(v.name)) Fail("has no name");
        if (v.price < 0) Fail($"price cannot be negative (got {v.price})");
        CheckBox(v.body, "body", Fail);
        CheckBox(v.cabin, "cabin", Fail);
        for (int i = 0; i < v.trim.Count; i++) CheckBox(v.trim[i], $"trim {i}", Fail);
        if (v.parts.Count == 0) Fail("needs at least one detachable body part");
        for (int i = 0; i < v.parts.Count; i++) CheckBox(v.parts[i], $"part {i}", Fail);
        // The range is tested as a negated condition because comparisons with NaN are false: "mass
        // < 100" would let NaN through, this form does not. Both limits are allowed here, while
        // the steering and wheel radius limits are themselves rejected.
        if (!(v.mass >= 100 && v.mass <= 50000)) Fail($"mass must be between 100 and 50000 kg (got {v.mass})");
        var e = v.engine;
        if (!(e.torque > 0)) Fail($"engine torque must be positive (got {e.torque})");
        if (!(e.topSpeed >= 20 && e.topSpeed <= 400)) Fail($"top speed must be between 20 and 400 km/h (got {e.topSpeed})");
        if (!(e.brake > 0)) Fail($"brake torque must be positive (got {e.brake})");
        if (!(e.steer > 0 && e.steer < 60)) Fail($"steering angle must be between 0 and 60 degrees (got {e.steer})");
        if (!Drives.Contains(e.drive)) Fail($"drive '{e.drive}' is not rear, front or all");
        if (v.wheels.Count != 4) Fail($"needs exactly four wheels (got {v.wheels.Count})");
        // The pattern turns down a null entry as well as a wrong length before any coordinate is
        // read.
        for (int i = 0; i < 4; i++)
            if (v.wheels[i] is not { Length: 3 } w || w.Any(x => !float.IsFinite(x))) Fail($"wheel {i} position must be three numbers");
        if (!(v.wheelRadius > 0.1f && v.wheelRadius < 2f)) Fail($"wheel radius must be between 0.1 and 2 m (got {v.wheelRadius})");
        if (!(v.wheelWidth > 0)) Fail($"wheel width must be positive (got {v.wheelWidth})");
        var s = v.suspension;
        if (!(s.travel > 0 && s.travel < 2)) Fail($"suspension travel must be between 0 and 2 m (got {s.travel})");
        if (!(s.spring > 0) || !(s.damper >= 0)) Fail("suspension spring must be positive and damper not negative");
        if (!(v.grip > 0 && v.grip <= 5)) Fail($"grip must be between 0 and 5 (got {v.grip})");
        if (!Color.TryFromHex(v.wheelColour, out _)) Fail($"wheel colour '{v.wheelColour}' is not #RRGGBB");
        if (!Color.TryFromHex(v.rimColour, out _)) Fail($"rim colour '{v.rimColour}' is not #RRGGBB");
    }

    /// <summary>
    /// Takes the caller's Fail so that the message keeps the vehicle's label. The length test
    /// stands first in each condition, so a null array is never enumerated.
    /// </summary>
    private static void CheckBox(BoxData b, string what, Action<string> Fail)
    {
        if (b.size is not { Length: 3 } || b.size.Any(x => !(x > 0) || !float.IsFinite(x))) Fail($"{what} size must be three positive numbers");
        if (b.offset is not { Length: 3 } || b.offset.Any(x => !float.IsFinite(x))) Fail($"{what} offset must be three numbers");
        if (!Color.TryFromHex(b.colour, out _)) Fail($"{what} colour '{b.colour}' is not #RRGGBB or #RRGGBBAA");
    }

    /// <summary>
    /// Needs at least three elements and ignores any beyond them; Validate enforces exactly three
    /// for boxes and wheels.
    /// </summary>
    public static Vector3 V(float[] a) => new(a[0], a[1], a[2]);
}
