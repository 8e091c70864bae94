using System.Numerics;
using System.Text.Json.Serialization;

namespace SkyRamp.Game.Content;

using SkyRamp.Game.State;

/// <summary>
/// One level as stored in content/levels/levelNN.json. Read once by <see cref="Catalogue"/>, checked, and never
/// changed afterwards: every screen that shows or plays the level sees the same values.
/// <para>
/// Only the reader fills the records (internal setters; the generated JSON reader would reset init-only
/// members that a file leaves out to zero instead of keeping the defaults below).
/// </para>
/// </summary>
public sealed record LevelData
{
    [JsonInclude] public string name { get; internal set; } = "";
    /// <summary>Clock start in seconds (the HUD's LevelTime entry).</summary>
    [JsonInclude] public float time { get; internal set; }
    [JsonInclude] public RewardData rewards { get; internal set; } = new();
    [JsonInclude] public ThemeData theme { get; internal set; } = new();
    [JsonInclude] public PoseData spawn { get; internal set; } = new();
    [JsonInclude] public PoseData finish { get; internal set; } = new();
    [JsonInclude] public IReadOnlyList<PieceData> pieces { get; internal set; } = [];
    [JsonInclude] public ScriptData scripts { get; internal set; } = new();
    [JsonInclude] public IReadOnlyList<WaypointData> route { get; internal set; } = [];
    /// <summary>A course made in the game's editor: the grid it was laid out on (null in the game's own levels).</summary>
    [JsonInclude] public CourseLayoutData? editor { get; internal set; }

    /// <summary>Set by the catalogue: the file name the level came from.</summary>
    [JsonIgnore] public string file { get; internal set; } = "";
    /// <summary>Set by the catalogue: the level's number (1 = level01.json).</summary>
    [JsonIgnore] public int number { get; internal set; }
    /// <summary>Set by the catalogue: true when the file was broken and this is the plain practice strip in its place.</summary>
    [JsonIgnore] public bool isFallback { get; internal set; }
    /// <summary>Set by the catalogue: a hash of the file's bytes, so a recording made on another version of it is known.</summary>
    [JsonIgnore] public ulong contentHash { get; internal set; }
}

public sealed record RewardData
{
    [JsonInclude] public int three { get; internal set; }
    [JsonInclude] public int two { get; internal set; }
    [JsonInclude] public int one { get; internal set; }
}

/// <summary>Colours of a level: sky gradient, fog, the far ground, the track and its stripes and lights.</summary>
public sealed record ThemeData
{
    [JsonInclude] public string skyTop { get; internal set; } = "#3A7BD5";
    [JsonInclude] public string skyBottom { get; internal set; } = "#BFE3FF";
    [JsonInclude] public string fog { get; internal set; } = "#CFE8FF";
    [JsonInclude] public float fogDensity { get; internal set; } = 0.004f;
    [JsonInclude] public string ground { get; internal set; } = "#5DA34A";
    [JsonInclude] public string track { get; internal set; } = "#E8E8EE";
    [JsonInclude] public string stripeA { get; internal set; } = "#FF3B3B";
    [JsonInclude] public string stripeB { get; internal set; } = "#FFFFFF";
    [JsonInclude] public string accent { get; internal set; } = "#FFC400";
    [JsonInclude] public string neon { get; internal set; } = "#00F0FF";
    [JsonInclude] public string sun { get; internal set; } = "#FFF4D6";
    /// <summary>The world around the course: backdrop, set pieces, ground and light (a kit of content/kits.json, or "plain").</summary>
    [JsonInclude] public string kit { get; internal set; } = KitCatalogue.Plain;
}

public sealed record PoseData
{
    [JsonInclude] public Vector3 position { get; internal set; }
    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    [JsonInclude] public Vector3 rotation { get; internal set; }
}

/// <summary>Scripted extras of a level.</summary>
public sealed record ScriptData
{
    /// <summary>Opening and station cut-scenes before driving (levelscript).</summary>
    [JsonInclude] public bool cutscenes { get; internal set; }
    /// <summary>How the opening cut-scenes film the course: one of <see cref="OpeningShots"/> ("sweep": from the finish back over the course).</summary>
    [JsonInclude] public string opening { get; internal set; } = "sweep";
    /// <summary>The opening shots the cut-scene rig knows: a sweep from the finish, a rise from the water line, an
    /// orbit down from high over the start, a fly-over along the course that ends facing the car.</summary>
    public static readonly IReadOnlyList<string> OpeningShots = ["sweep", "waterline", "orbit", "flyover"];
    /// <summary>The closing cut-scene, started when the vehicle reaches the parking pose.</summary>
    [JsonInclude] public bool finalCutscene { get; internal set; }
    /// <summary>A helicopter level: no vibration when the opening cut-scene ends.</summary>
    [JsonInclude] public bool carOrHeli { get; internal set; }
    /// <summary>Mission briefing text (cutscene); empty = no briefing.</summary>
    [JsonInclude] public string briefing { get; internal set; } = "";
    /// <summary>The first-play intro objects (gamestarter).</summary>
    [JsonInclude] public bool intro { get; internal set; }
    /// <summary>The level ends in the fire mission at the finish.</summary>
    [JsonInclude] public bool fireMission { get; internal set; }
}

/// <summary>A point of the autopilot's route.</summary>
public sealed record WaypointData
{
    [JsonInclude] public Vector3 position { get; internal set; }
    /// <summary>Target speed in km/h when passing this point.</summary>
    [JsonInclude] public float speed { get; internal set; } = 60;
    [JsonInclude] public bool nitro { get; internal set; }
    [JsonInclude] public bool brake { get; internal set; }
}

/// <summary>
/// A piece of the course. Which fields matter depends on <see cref="type"/>; the checks reject what a type
/// cannot use only where a mistake would silently change the course.
/// </summary>
public sealed record PieceData
{
    [JsonInclude] public string type { get; internal set; } = "";
    [JsonInclude] public Vector3 position { get; internal set; }
    [JsonInclude] public Vector3 rotation { get; internal set; }
    [JsonInclude] public Vector3? size { get; internal set; }
    [JsonInclude] public string? colour { get; internal set; }
    [JsonInclude] public string? tag { get; internal set; }
    /// <summary>Moving platform: offset of the far end of its travel from its position.</summary>
    [JsonInclude] public Vector3? travel { get; internal set; }
    /// <summary>Moving platform: seconds for one full back-and-forth.</summary>
    [JsonInclude] public float period { get; internal set; }
    /// <summary>Rotating platform: degrees per second about its own up axis.</summary>
    [JsonInclude] public float spin { get; internal set; }
    /// <summary>Rock trigger: where rocks appear.</summary>
    [JsonInclude] public Vector3? drop { get; internal set; }
    /// <summary>Rock trigger: number of rock shapes offered (the last one is never picked).</summary>
    [JsonInclude] public int rocks { get; internal set; }
    /// <summary>Prop sets: alternative groups of pieces, one shown per visit.</summary>
    [JsonInclude] public IReadOnlyList<IReadOnlyList<PieceData>>? sets { get; internal set; }
    /// <summary>Decor shape: "box", "cylinder", "sphere", "cone".</summary>
    [JsonInclude] public string? shape { get; internal set; }
}

/// <summary>The piece kinds a level file may hold, with the tag each carries.</summary>
public static class PieceTypes
{
    public const string Platform = "platform", Ramp = "ramp", Wedge = "wedge", Moving = "moving", Rotating = "rotating",
        Hurdle = "hurdle", Glass = "glass", Coin = "coin", SavePoint = "savepoint", CheckPoint = "checkpoint",
        FallZone = "fallzone", Props = "props", Rocks = "rocks", Decor = "decor", Cargo = "cargo",
        /// <summary>A low solid wall along the outside of a bend: it catches a car taken in too fast, and it is not ground
        /// (a car rolled against it is not wrecked by it).</summary>
        Barrier = "barrier";

    public static readonly IReadOnlyDictionary<string, string> DefaultTag = new Dictionary<string, string>
    {
        [Platform] = Tags.Ground, [Ramp] = Tags.Ground, [Wedge] = Tags.Ground, [Moving] = Tags.Ground, [Rotating] = Tags.Ground,
        [Hurdle] = Tags.HurdleCrash, [Glass] = Tags.Glass, [Coin] = Tags.Coin, [SavePoint] = Tags.SavePoint,
        [CheckPoint] = Tags.CheckPoint, [FallZone] = Tags.GameOver, [Props] = "Untagged", [Rocks] = "Untagged",
        [Decor] = "Untagged", [Cargo] = "Untagged", [Barrier] = "Untagged",
    };

    /// <summary>Types whose size is required (three positive numbers).</summary>
    public static readonly IReadOnlySet<string> Sized = new HashSet<string> { Platform, Ramp, Wedge, Moving, Rotating, Hurdle, Glass, SavePoint, CheckPoint, FallZone, Rocks, Decor, Cargo, Barrier };

    public static readonly IReadOnlySet<string> DecorShapes = new HashSet<string> { "box", "cylinder", "sphere", "cone" };
}
