using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using SkyRamp.Game.Content;
using SkyRamp.Engine;
using SkyRamp.Game.State;

namespace SkyRamp.Game.Gameplay;

/// <summary>A content file that cannot be used: the message names the file, the piece and the fault.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// One level as stored in content/levels/levelNN.json. The file is plain data; <see cref="LevelFile.Load"/>
/// checks it and <see cref="LevelTemplates"/> turns it into the level template.
/// </summary>
public sealed class LevelData
{
    public string name { get; set; } = "";
    /// <summary>Clock start in seconds (the HUD's LevelTime entry).</summary>
    public float time { get; set; }
    public RewardData rewards { get; set; } = new();
    public ThemeData theme { get; set; } = new();
    public PoseData spawn { get; set; } = new();
    public PoseData finish { get; set; } = new();
    public List<PieceData> pieces { get; set; } = new();
    public ScriptData scripts { get; set; } = new();
    public List<WaypointData> route { get; set; } = new();

    /// <summary>Set by the loader: the file name the level came from.</summary>
    [JsonIgnore] public string file { get; set; } = "";
}

public sealed class RewardData
{
    public int three { get; set; }
    public int two { get; set; }
    public int one { get; set; }
}

/// <summary>Colours of a level: sky gradient, fog, the far ground, the track and its stripes and lights.</summary>
public sealed class ThemeData
{
    public string skyTop { get; set; } = "#3A7BD5";
    public string skyBottom { get; set; } = "#BFE3FF";
    public string fog { get; set; } = "#CFE8FF";
    public float fogDensity { get; set; } = 0.004f;
    public string ground { get; set; } = "#5DA34A";
    public string track { get; set; } = "#E8E8EE";
    public string stripeA { get; set; } = "#FF3B3B";
    public string stripeB { get; set; } = "#FFFFFF";
    public string accent { get; set; } = "#FFC400";
    public string neon { get; set; } = "#00F0FF";
    public string sun { get; set; } = "#FFF4D6";
}

public sealed class PoseData
{
    public float[] position { get; set; } = [0, 0, 0];
    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public float[] rotation { get; set; } = [0, 0, 0];
}

/// <summary>Scripted extras of a level.</summary>
public sealed class ScriptData
{
    /// <summary>Opening and station cut-scenes before driving (levelscript).</summary>
    public bool cutscenes { get; set; }
    /// <summary>The closing cut-scene, started when the vehicle reaches the parking pose.</summary>
    public bool finalCutscene { get; set; }
    /// <summary>A helicopter level: no vibration when the opening cut-scene ends.</summary>
    public bool carOrHeli { get; set; }
    /// <summary>Mission briefing text (cutscene); empty = no briefing.</summary>
    public string briefing { get; set; } = "";
    /// <summary>The first-play intro objects (gamestarter).</summary>
    public bool intro { get; set; }
    /// <summary>The level ends in the fire mission at the finish.</summary>
    public bool fireMission { get; set; }
}

/// <summary>A point of the autopilot's route.</summary>
public sealed class WaypointData
{
    public float[] position { get; set; } = [0, 0, 0];
    /// <summary>Target speed in km/h when passing this point.</summary>
    public float speed { get; set; } = 60;
    public bool nitro { get; set; }
    public bool brake { get; set; }
}

/// <summary>
/// A piece of the course. Which fields matter depends on <see cref="type"/>; the loader rejects what a type
/// cannot use only where a mistake would silently change the course.
/// </summary>
public sealed class PieceData
{
    public string type { get; set; } = "";
    public float[] position { get; set; } = [0, 0, 0];
    public float[] rotation { get; set; } = [0, 0, 0];
    public float[]? size { get; set; }
    public string? colour { get; set; }
    public string? tag { get; set; }
    /// <summary>Moving platform: offset of the far end of its travel from its position.</summary>
    public float[]? travel { get; set; }
    /// <summary>Moving platform: seconds for one full back-and-forth.</summary>
    public float period { get; set; }
    /// <summary>Rotating platform: degrees per second about its own up axis.</summary>
    public float spin { get; set; }
    /// <summary>Rock trigger: where rocks appear.</summary>
    public float[]? drop { get; set; }
    /// <summary>Rock trigger: number of rock shapes offered (the last one is never picked).</summary>
    public int rocks { get; set; }
    /// <summary>Prop sets: alternative groups of pieces, one shown per visit.</summary>
    public List<List<PieceData>>? sets { get; set; }
    /// <summary>Decor shape: "box", "cylinder", "sphere", "cone".</summary>
    public string? shape { get; set; }
}

/// <summary>The piece kinds a level file may hold, with the tag each carries.</summary>
public static class PieceTypes
{
    public const string Platform = "platform", Ramp = "ramp", Wedge = "wedge", Moving = "moving", Rotating = "rotating",
        Hurdle = "hurdle", Glass = "glass", Coin = "coin", SavePoint = "savepoint", CheckPoint = "checkpoint",
        FallZone = "fallzone", Props = "props", Rocks = "rocks", Decor = "decor", Cargo = "cargo";

    public static readonly IReadOnlyDictionary<string, string> DefaultTag = new Dictionary<string, string>
    {
        [Platform] = Tags.Ground, [Ramp] = Tags.Ground, [Wedge] = Tags.Ground, [Moving] = Tags.Ground, [Rotating] = Tags.Ground,
        [Hurdle] = Tags.HurdleCrash, [Glass] = Tags.Glass, [Coin] = Tags.Coin, [SavePoint] = Tags.SavePoint,
        [CheckPoint] = Tags.CheckPoint, [FallZone] = Tags.GameOver, [Props] = "Untagged", [Rocks] = "Untagged",
        [Decor] = "Untagged", [Cargo] = "Untagged",
    };

    /// <summary>Types whose size is required (three positive numbers).</summary>
    public static readonly HashSet<string> Sized = [Platform, Ramp, Wedge, Moving, Rotating, Hurdle, Glass, SavePoint, CheckPoint, FallZone, Rocks, Decor, Cargo];

    public static readonly HashSet<string> DecorShapes = ["box", "cylinder", "sphere", "cone"];
}

/// <summary>Reads and checks level files.</summary>
public static class LevelFile
{
    public const int LevelCount = 18;

    /// <summary>The folder of the level files next to the game's binaries.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string FileName(int levelNumber) => "level" + levelNumber.ToString("00", CultureInfo.InvariantCulture) + ".json";

    /// <summary>Loads levels 1 … <see cref="LevelCount"/> in order; any bad file stops the load with its error.</summary>
    public static List<LevelData> LoadAll(string? folder = null)
    {
        folder ??= Folder;
        var list = new List<LevelData>(LevelCount);
        for (int n = 1; n <= LevelCount; n++) list.Add(Load(Path.Combine(folder, FileName(n))));
        return list;
    }

    public static LevelData Load(string path)
    {
        string file = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read: {e.Message}", e);
        }
        return Parse(text, file);
    }

    public static LevelData Parse(string json, string file)
    {
        LevelData? level;
        try { level = JsonSerializer.Deserialize(json, ContentJson.Default.LevelData); }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } l ? $" (line {l + 1})" : "";
            throw new ContentException($"{file}: not a valid level file{where}: {e.Message}", e);
        }
        if (level == null) throw new ContentException($"{file}: empty level file");
        level.file = file;
        Validate(level);
        return level;
    }

    /// <summary>Checks a level; throws <see cref="ContentException"/> naming the file, the piece and the fault.</summary>
    public static void Validate(LevelData level)
    {
        string f = level.file.Length > 0 ? level.file : "level";
        void Fail(string what) => throw new ContentException($"{f}: {what}");

        if (string.IsNullOrWhiteSpace(level.name)) Fail("has no name");
        if (!(level.time > 0) || !float.IsFinite(level.time)) Fail($"time must be a positive number of seconds (got {level.time})");
        var r = level.rewards;
        if (r.one < 0 || r.two < r.one || r.three < r.two) Fail($"rewards must rise from one to three stars (got {r.one}, {r.two}, {r.three})");
        CheckTheme(level.theme, Fail);
        CheckVector(level.spawn.position, "spawn position", Fail);
        CheckVector(level.spawn.rotation, "spawn rotation", Fail);
        CheckVector(level.finish.position, "finish position", Fail);
        CheckVector(level.finish.rotation, "finish rotation", Fail);

        if (level.pieces.Count == 0) Fail("has no pieces");
        for (int i = 0; i < level.pieces.Count; i++) CheckPiece(level.pieces[i], $"piece {i}", Fail, nested: false);
        if (!level.pieces.Any(p => p.type == PieceTypes.FallZone)) Fail("has no fall zone");
        if (!level.pieces.Any(p => p.type is PieceTypes.Platform or PieceTypes.Ramp or PieceTypes.Wedge)) Fail("has no track to drive on");

        if (level.route.Count < 2) Fail("route needs at least two waypoints");
        for (int i = 0; i < level.route.Count; i++)
        {
            var w = level.route[i];
            CheckVector(w.position, $"route point {i} position", Fail);
            if (!(w.speed > 0) || w.speed > 400) Fail($"route point {i}: speed must be between 0 and 400 km/h (got {w.speed})");
            if (w.nitro && w.brake) Fail($"route point {i}: nitro and brake cannot both be marked");
        }
        var last = ToVector(level.route[^1].position);
        var fin = ToVector(level.finish.position);
        if (Vector3.Distance(last, fin) > 12f)
            Fail($"route ends {Vector3.Distance(last, fin):0.0} m from the finish; it must reach it (within 12 m)");
        var first = ToVector(level.route[0].position);
        if (Vector3.Distance(first, ToVector(level.spawn.position)) > 25f)
            Fail("route must start near the spawn point (within 25 m)");
    }

    private static void CheckPiece(PieceData p, string label, Action<string> Fail, bool nested)
    {
        if (!PieceTypes.DefaultTag.ContainsKey(p.type ?? ""))
            Fail($"{label}: unknown type '{p.type}' (known: {string.Join(", ", PieceTypes.DefaultTag.Keys)})");
        label = $"{label} ({p.type})";
        CheckVector(p.position, $"{label} position", Fail);
        CheckVector(p.rotation, $"{label} rotation", Fail);
        if (PieceTypes.Sized.Contains(p.type!))
        {
            if (p.size == null) Fail($"{label}: size is missing");
            CheckVector(p.size!, $"{label} size", Fail);
            if (p.size!.Any(v => !(v > 0))) Fail($"{label}: size must have three positive numbers (got [{string.Join(", ", p.size!)}])");
        }
        if (p.colour != null && !Color.TryFromHex(p.colour, out _)) Fail($"{label}: colour '{p.colour}' is not #RRGGBB or #RRGGBBAA");
        if (p.tag != null && p.tag != PieceTypes.DefaultTag[p.type!] && p.tag != "Untagged")
            Fail($"{label}: tag '{p.tag}' does not fit a {p.type} (expected '{PieceTypes.DefaultTag[p.type!]}')");
        switch (p.type)
        {
            case PieceTypes.Moving:
                if (p.travel == null) Fail($"{label}: travel is missing");
                CheckVector(p.travel!, $"{label} travel", Fail);
                if (!(p.period > 0)) Fail($"{label}: period must be a positive number of seconds (got {p.period})");
                break;
            case PieceTypes.Rotating:
                if (!float.IsFinite(p.spin) || p.spin == 0) Fail($"{label}: spin must be a non-zero number of degrees a second");
                break;
            case PieceTypes.Rocks:
                if (p.drop == null) Fail($"{label}: drop point is missing");
                CheckVector(p.drop!, $"{label} drop", Fail);
                if (p.rocks < 1) Fail($"{label}: needs at least one rock shape");
                break;
            case PieceTypes.Props:
                if (nested) Fail($"{label}: prop sets cannot hold prop sets");
                if (p.sets == null || p.sets.Count == 0) Fail($"{label}: needs at least one prop set");
                for (int s = 0; s < p.sets!.Count; s++)
                {
                    if (p.sets[s].Count == 0) Fail($"{label}: prop set {s} is empty");
                    for (int k = 0; k < p.sets[s].Count; k++) CheckPiece(p.sets[s][k], $"{label} set {s} piece {k}", Fail, nested: true);
                }
                break;
            case PieceTypes.Decor:
                if (p.shape != null && !PieceTypes.DecorShapes.Contains(p.shape))
                    Fail($"{label}: shape '{p.shape}' is not one of {string.Join(", ", PieceTypes.DecorShapes)}");
                break;
        }
    }

    private static void CheckTheme(ThemeData t, Action<string> Fail)
    {
        foreach (var (name, value) in new[] { ("skyTop", t.skyTop), ("skyBottom", t.skyBottom), ("fog", t.fog), ("ground", t.ground),
                     ("track", t.track), ("stripeA", t.stripeA), ("stripeB", t.stripeB), ("accent", t.accent), ("neon", t.neon), ("sun", t.sun) })
            if (value == null || !Color.TryFromHex(value, out _)) Fail($"theme {name}: colour '{value}' is not #RRGGBB or #RRGGBBAA");
        if (!(t.fogDensity >= 0) || t.fogDensity > 1) Fail($"theme fogDensity must be between 0 and 1 (got {t.fogDensity})");
    }

    private static void CheckVector(float[]? v, string what, Action<string> Fail)
    {
        if (v == null || v.Length != 3) { Fail($"{what} must be three numbers"); return; }
        foreach (var x in v) if (!float.IsFinite(x)) Fail($"{what} must be finite numbers");
    }

    public static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
    public static Quaternion ToRotation(float[] euler) => VecMath.Euler(euler[0], euler[1], euler[2]);
    public static Color ToColour(string? hex, Color fallback) => hex != null && Color.TryFromHex(hex, out var c) ? c : fallback;
}
