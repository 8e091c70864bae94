using System.Text.Json;
using SkyRamp.Engine;

namespace SkyRamp.Game.Frontend;

/// <summary>What the garage shows of a vehicle: its name, price, colour and the figures behind its bars.</summary>
public sealed record GarageVehicle(string name, int price, float mass, float torque, float topSpeed, float wheelRadius, float grip, Color colour)
{
    /// <summary>Launch acceleration in m/s²: drive force at the tyres over the mass.</summary>
    public float Acceleration => torque / Math.Max(0.05f, wheelRadius) / Math.Max(1f, mass);
}

/// <summary>The four bars of a details panel, each 0 … 1 against the best vehicle of the list.</summary>
public readonly record struct VehicleBars(float speed, float acceleration, float grip, float weight)
{
    /// <summary>
    /// Bars relative to the garage's own range: the strongest vehicle fills a bar, and every bar shows at
    /// least a sliver so no vehicle looks empty.
    /// </summary>
    public static VehicleBars[] For(IReadOnlyList<GarageVehicle> list)
    {
        if (list.Count == 0) return [];
        float maxSpeed = list.Max(v => v.topSpeed), maxAcc = list.Max(v => v.Acceleration);
        float maxGrip = list.Max(v => v.grip), maxMass = list.Max(v => v.mass);
        static float Part(float v, float max) => max > 0 ? Math.Clamp(v / max, 0.08f, 1f) : 0.08f;
        return list.Select(v => new VehicleBars(Part(v.topSpeed, maxSpeed), Part(v.Acceleration, maxAcc), Part(v.grip, maxGrip), Part(v.mass, maxMass))).ToArray();
    }
}

/// <summary>What the level selection shows of a level: its name and the reward for three stars.</summary>
public sealed record LevelEntry(int number, string name, int reward)
{
    /// <summary>The level's sky colour, when its file gives one (the level list paints its button with it).</summary>
    public Color? colour { get; init; }
}

/// <summary>Reads the vehicle list and the level files from the game's content folder.</summary>
public static class Catalogue
{
    public static string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
    public const int FallbackLevelCount = 18;

    /// <summary>The garage's vehicles in order. A missing or unreadable file is logged and gives an empty list.</summary>
    public static List<GarageVehicle> Vehicles()
    {
        var path = Path.Combine(ContentDir, "vehicles.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var list = new List<GarageVehicle>();
            foreach (var v in doc.RootElement.EnumerateArray())
            {
                var engine = v.GetProperty("engine");
                var colour = v.TryGetProperty("body", out var body) && body.TryGetProperty("colour", out var c) && Color.TryFromHex(c.GetString() ?? "", out var col) ? col : Color.White;
                list.Add(new GarageVehicle(v.GetProperty("name").GetString() ?? "", v.GetProperty("price").GetInt32(), v.GetProperty("mass").GetSingle(),
                    engine.GetProperty("torque").GetSingle(), engine.GetProperty("topSpeed").GetSingle(), v.GetProperty("wheelRadius").GetSingle(),
                    v.TryGetProperty("grip", out var g) ? g.GetSingle() : 1f, colour));
            }
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error($"garage: the vehicle list '{path}' cannot be read: {e.Message}");
            return new();
        }
    }

    /// <summary>The levels in order (level01.json, level02.json, …). A file that cannot be read keeps its place with its number as name.</summary>
    public static List<LevelEntry> Levels()
    {
        var dir = Path.Combine(ContentDir, "levels");
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "level*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];
        var list = new List<LevelEntry>();
        for (int i = 0; i < files.Length; i++)
        {
            string name = $"LEVEL {i + 1}";
            int reward = 0;
            Color? colour = null;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(files[i]));
                if (doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString() ?? name;
                if (doc.RootElement.TryGetProperty("rewards", out var r) && r.TryGetProperty("three", out var three) && three.TryGetInt32(out var t)) reward = t;
                if (doc.RootElement.TryGetProperty("theme", out var theme) && theme.TryGetProperty("skyTop", out var sky)
                    && sky.ValueKind == JsonValueKind.String && Color.TryFromHex(sky.GetString() ?? "", out var c)) colour = c;
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Log.Error($"level selection: '{Path.GetFileName(files[i])}' cannot be read: {e.Message}");
            }
            list.Add(new LevelEntry(i + 1, name, reward) { colour = colour });
        }
        if (list.Count == 0)
        {
            Log.Warning($"level selection: no level files in '{dir}'; showing {FallbackLevelCount} numbered levels");
            for (int i = 0; i < FallbackLevelCount; i++) list.Add(new LevelEntry(i + 1, $"LEVEL {i + 1}", 0));
        }
        return list;
    }
}
