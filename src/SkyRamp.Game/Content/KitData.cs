using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;

/// <summary>
/// content/kits.json: the worlds around the courses. Each kit names its set pieces (a shape, a material, how many,
/// how big, where), the pieces paired with them, its light and air, and its extras (landmarks, weather, effects);
/// the shapes are a library of lathe profiles, primitives and compositions the kits share. A level's theme names
/// its kit. Read once by <see cref="Catalogue"/> and checked by <see cref="KitChecks"/>.
/// </summary>
public sealed record KitsFile
{
    [JsonInclude] public IReadOnlyDictionary<string, ShapeData> shapes { get; internal set; } = new Dictionary<string, ShapeData>();
    [JsonInclude] public IReadOnlyDictionary<string, KitData> kits { get; internal set; } = new Dictionary<string, KitData>();
}

/// <summary>
/// A shape of the library: one of a lathe (rings of [radius, height] turned about the vertical, with a seeded
/// wobble), an engine primitive ("Cube", "Cylinder", "Wedge", …) or parts (other shapes placed and merged).
/// </summary>
public sealed record ShapeData
{
    [JsonInclude] public IReadOnlyList<Vector2>? lathe { get; internal set; }
    [JsonInclude] public int segments { get; internal set; }
    [JsonInclude] public float wobble { get; internal set; }
    [JsonInclude] public int seed { get; internal set; }
    [JsonInclude] public string? primitive { get; internal set; }
    [JsonInclude] public IReadOnlyList<ShapePartData>? parts { get; internal set; }
}

/// <summary>One part of a composed shape: another shape, scaled, turned (degrees) and moved.</summary>
public sealed record ShapePartData
{
    [JsonInclude] public string shape { get; internal set; } = "";
    [JsonInclude] public Vector3 scale { get; internal set; } = Vector3.One;
    [JsonInclude] public Vector3 at { get; internal set; }
    [JsonInclude] public float pitch { get; internal set; }
    [JsonInclude] public float yaw { get; internal set; }
    [JsonInclude] public float roll { get; internal set; }
}

public sealed record KitData
{
    [JsonInclude] public KitLookData look { get; internal set; } = new();
    /// <summary>Placed in this order with the level's seeded generator (the order is part of the layout).</summary>
    [JsonInclude] public IReadOnlyList<PropData> props { get; internal set; } = [];
    [JsonInclude] public IReadOnlyList<PairData> pairs { get; internal set; } = [];
    /// <summary>Built after the set pieces, in this order.</summary>
    [JsonInclude] public IReadOnlyList<ExtraData> extras { get; internal set; } = [];
    /// <summary>The land out to the horizon round the course (none: the far ground alone).</summary>
    [JsonInclude] public FarLandData? farLand { get; internal set; }
}

/// <summary>
/// The land out to the horizon: one ring of far geometry round the whole course, beyond every point of the route,
/// shaped by its <see cref="form"/> (one of <see cref="KitVocabulary.FarForms"/>) and coloured by vertex from its foot
/// to its crest; a "cavern" closes over the course with a rock ceiling. A few hundred triangles in one draw, fogged
/// like the rest, so LOW can afford it.
/// </summary>
public sealed record FarLandData
{
    [JsonInclude] public string form { get; internal set; } = "";
    /// <summary>Metres from the route to the ring's inner edge (along every bearing from the route's middle).</summary>
    [JsonInclude] public float distance { get; internal set; } = 150f;
    /// <summary>Metres from the ring's inner edge to its crest.</summary>
    [JsonInclude] public float depth { get; internal set; } = 200f;
    /// <summary>[least, most] metres the crest rises over the course's highest road (below it when negative).</summary>
    [JsonInclude] public Vector2 height { get; internal set; } = new(20f, 80f);
    /// <summary>Pieces round the ring (each a few triangles).</summary>
    [JsonInclude] public int segments { get; internal set; } = 64;
    [JsonInclude] public ColourSpec foot { get; internal set; } = ColourSpec.White;
    [JsonInclude] public ColourSpec crest { get; internal set; } = ColourSpec.White;
    /// <summary>The colour of what rises above <see cref="capFrom"/> of the ring's height range (snow, lit roofs); none: the crest's.</summary>
    [JsonInclude] public ColourSpec? cap { get; internal set; }
    [JsonInclude] public float capFrom { get; internal set; } = 0.7f;
    /// <summary>A cavern's ceiling: metres over the course's highest road (its rocks hang at most half of it down).</summary>
    [JsonInclude] public float ceiling { get; internal set; } = 60f;
    [JsonInclude] public bool unlit { get; internal set; }
}

/// <summary>
/// The light and air of a kit: a grade of the lit surfaces (exposure, tint, saturation, contrast), the sun's strength,
/// the clouds' tint, how the far ground is drawn (its picture, tile size, whether lit, how far below the course) and
/// where the fog begins (metres from the view; it is thickest at the distance the level's fog density gives).
/// </summary>
public sealed record KitLookData
{
    [JsonInclude] public float exposure { get; internal set; } = 1f;
    [JsonInclude] public ColourSpec tint { get; internal set; } = ColourSpec.White;
    [JsonInclude] public float saturation { get; internal set; } = 1f;
    [JsonInclude] public float contrast { get; internal set; } = 1f;
    [JsonInclude] public float sunIntensity { get; internal set; } = 1f;
    [JsonInclude] public ColourSpec cloudTint { get; internal set; } = ColourSpec.White;
    /// <summary>One of <see cref="KitVocabulary.Grounds"/>.</summary>
    [JsonInclude] public string ground { get; internal set; } = "Grass";
    [JsonInclude] public float groundTileMetres { get; internal set; } = 24f;
    [JsonInclude] public bool groundUnlit { get; internal set; }
    [JsonInclude] public float sunDisc { get; internal set; } = 1f;
    [JsonInclude] public float groundDrop { get; internal set; } = 70f;
    [JsonInclude] public float roadShade { get; internal set; } = 0.62f;
    [JsonInclude] public float fogStart { get; internal set; } = 70f;
    /// <summary>Whether the sky's traffic (the hot-air balloons) drifts over the course: none under a cavern's ceiling.</summary>
    [JsonInclude] public bool skyTraffic { get; internal set; } = true;
}

/// <summary>One kind of set piece: copies of one shape and material, how many, their size range and distance from the route, where they stand.</summary>
public sealed record PropData
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public string shape { get; internal set; } = "";
    [JsonInclude] public MaterialData material { get; internal set; } = new();
    [JsonInclude] public int count { get; internal set; }
    /// <summary>[least, most] of the random size.</summary>
    [JsonInclude] public Vector2 scale { get; internal set; } = Vector2.One;
    /// <summary>[least, most] metres from a point of the route.</summary>
    [JsonInclude] public Vector2 distance { get; internal set; }
    /// <summary>One of <see cref="KitVocabulary.Zones"/>.</summary>
    [JsonInclude] public string zone { get; internal set; } = "Ground";
    /// <summary>The size by axis, times the random size (none: the same on every axis).</summary>
    [JsonInclude] public Vector3? axes { get; internal set; }
    /// <summary>How far (metres) copies wander up and down from their zone's height.</summary>
    [JsonInclude] public float yJitter { get; internal set; }
}

/// <summary>
/// A piece beside every copy of a set piece (a crown on each trunk, a light on each roof): placed as its copy, its
/// size the copy's times <see cref="scaleBy"/> plus <see cref="scaleAdd"/>, <see cref="lift"/> copy-heights above it.
/// </summary>
public sealed record PairData
{
    /// <summary>The set piece it goes with.</summary>
    [JsonInclude] public string on { get; internal set; } = "";
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public string shape { get; internal set; } = "";
    [JsonInclude] public MaterialData material { get; internal set; } = new();
    [JsonInclude] public Vector3? scaleBy { get; internal set; }
    [JsonInclude] public Vector3? scaleAdd { get; internal set; }
    [JsonInclude] public float? lift { get; internal set; }
    /// <summary>Beside every n-th copy only.</summary>
    [JsonInclude] public int every { get; internal set; } = 1;
}

/// <summary>
/// One extra of a kit, by <see cref="kind"/>: a "landmark" (pieces out beyond the course along a bearing from its
/// heading), "weather" (particles riding with the view) or a built effect ("lightning", "sandstorm", "aurora", "sun").
/// </summary>
public sealed record ExtraData
{
    [JsonInclude] public string kind { get; internal set; } = "";
    // a landmark: radians off the course's heading, metres beyond its extent, and the footprint kept clear
    [JsonInclude] public float bearing { get; internal set; }
    [JsonInclude] public float distance { get; internal set; }
    [JsonInclude] public float radius { get; internal set; }
    [JsonInclude] public IReadOnlyList<LandmarkPieceData> pieces { get; internal set; } = [];
    // weather
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public ColourSpec start { get; internal set; } = ColourSpec.White;
    [JsonInclude] public ColourSpec end { get; internal set; } = ColourSpec.White;
    [JsonInclude] public bool additive { get; internal set; }
    /// <summary>Rising from below (embers) instead of falling from above.</summary>
    [JsonInclude] public bool up { get; internal set; }
    [JsonInclude] public float speed { get; internal set; }
    [JsonInclude] public float size { get; internal set; }
    /// <summary>Particles a second at HIGH (the quality's particle share of it below).</summary>
    [JsonInclude] public float rate { get; internal set; }
    [JsonInclude] public float stretch { get; internal set; }
    /// <summary>The lowest quality level that has it (weather is drawn particle by particle over much of the view).</summary>
    [JsonInclude] public int minQuality { get; internal set; } = 2;
}

/// <summary>One piece of a landmark: a shape and a material, moved from the landmark's foot and sized.</summary>
public sealed record LandmarkPieceData
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public string shape { get; internal set; } = "";
    [JsonInclude] public MaterialData material { get; internal set; } = new();
    [JsonInclude] public Vector3? offset { get; internal set; }
    [JsonInclude] public Vector3 scale { get; internal set; } = Vector3.One;
}

/// <summary>A material of the scenery: a colour (from the level's theme or fixed) and how it is lit and patterned.</summary>
public sealed record MaterialData
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public ColourSpec colour { get; internal set; } = ColourSpec.White;
    [JsonInclude] public float smoothness { get; internal set; }
    [JsonInclude] public bool unlit { get; internal set; }
    [JsonInclude] public bool ignoreFog { get; internal set; }
    [JsonInclude] public ColourSpec? emission { get; internal set; }
    /// <summary>"Stripes" or "Checker" (none: plain).</summary>
    [JsonInclude] public string? pattern { get; internal set; }
    [JsonInclude] public ColourSpec? patternColour { get; internal set; }
    [JsonInclude] public float patternScale { get; internal set; } = 1f;
    [JsonInclude] public Vector3 patternDirection { get; internal set; } = new(1, 0, 0);
    /// <summary>One of <see cref="KitVocabulary.Textures"/>, laid on by the object's axes every <see cref="textureMetres"/>.</summary>
    [JsonInclude] public string? texture { get; internal set; }
    [JsonInclude] public float textureMetres { get; internal set; }
}

/// <summary>
/// A colour of the scenery, worked out against the level's theme: a theme colour by name ("ground", "accent", …),
/// fixed numbers [r, g, b] or [r, g, b, a], a mix ["mix", a, b, k] (a towards b by k), or a scaled one ["times", a, k].
/// </summary>
[JsonConverter(typeof(ColourSpecConverter))]
public sealed class ColourSpec
{
    public static readonly ColourSpec White = new(null, new Color(1, 1, 1, 1), null, null, 0f, Op.Fixed);

    private enum Op { Fixed, Theme, Mix, Times }
    private readonly string? theme;
    private readonly Color fixedColour;
    private readonly ColourSpec? a, b;
    private readonly float k;
    private readonly Op op;

    private ColourSpec(string? theme, Color fixedColour, ColourSpec? a, ColourSpec? b, float k, Op op)
    {
        this.theme = theme; this.fixedColour = fixedColour; this.a = a; this.b = b; this.k = k; this.op = op;
    }

    /// <summary>The colour against a level's theme.</summary>
    public Color Of(ThemeData t) => op switch
    {
        Op.Fixed => fixedColour,
        Op.Theme => ContentFormat.Colour(KitVocabulary.ThemeColour(t, theme!), Color.White),
        Op.Mix => Color.Lerp(a!.Of(t), b!.Of(t), k),
        _ => a!.Of(t) * k,
    };

    internal static ColourSpec Read(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                var name = e.GetString()!;
                if (!KitVocabulary.ThemeColours.Contains(name))
                    throw new JsonException($"colour '{name}' is not a theme colour ({string.Join(", ", KitVocabulary.ThemeColours)}) nor [r, g, b]");
                return new ColourSpec(name, default, null, null, 0f, Op.Theme);
            case JsonValueKind.Array when e.GetArrayLength() > 0 && e[0].ValueKind == JsonValueKind.String:
                var how = e[0].GetString();
                if (how == "mix" && e.GetArrayLength() == 4) return new ColourSpec(null, default, Read(e[1]), Read(e[2]), Number(e[3]), Op.Mix);
                if (how == "times" && e.GetArrayLength() == 3) return new ColourSpec(null, default, Read(e[1]), null, Number(e[2]), Op.Times);
                throw new JsonException($"colour {e.GetRawText()} must be [\"mix\", a, b, k] or [\"times\", a, k]");
            case JsonValueKind.Array when e.GetArrayLength() is 3 or 4:
                float r = Number(e[0]), g = Number(e[1]), bl = Number(e[2]), al = e.GetArrayLength() == 4 ? Number(e[3]) : 1f;
                return new ColourSpec(null, new Color(r, g, bl, al), null, null, 0f, Op.Fixed);
            default:
                throw new JsonException($"colour {e.GetRawText()} must be a theme colour's name, [r, g, b], [r, g, b, a], [\"mix\", a, b, k] or [\"times\", a, k]");
        }

        static float Number(JsonElement n) =>
            n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out var v) && float.IsFinite(v) ? v : throw new JsonException($"{n.GetRawText()} is not a finite number");
    }
}

internal sealed class ColourSpecConverter : JsonConverter<ColourSpec>
{
    public override ColourSpec Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        return ColourSpec.Read(doc.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, ColourSpec value, JsonSerializerOptions options) =>
        throw new NotSupportedException("scenery colours are only read");
}

/// <summary>The words a kit file may use: the theme's colours, the grounds, zones, textures, extras and effects the scenery knows.</summary>
public static class KitVocabulary
{
    public static readonly IReadOnlyList<string> ThemeColours = ["skyTop", "skyBottom", "fog", "ground", "track", "stripeA", "stripeB", "accent", "neon", "sun"];
    public static readonly IReadOnlyList<string> Grounds = ["Dirt", "Sand", "Snow", "Grass", "Metal", "Rock", "Water", "Ice", "Lava", "Candy"];
    public static readonly IReadOnlyList<string> Zones = ["Ground", "Backdrop", "Course", "Islet", "Sky"];
    public static readonly IReadOnlyList<string> Textures = ["windows", "curtain"];
    public static readonly IReadOnlyList<string> Patterns = ["Stripes", "Checker"];
    public static readonly IReadOnlyList<string> Extras = ["landmark", "weather", "lightning", "sandstorm", "aurora", "sun"];
    public static readonly IReadOnlyList<string> FarForms = ["mountains", "hills", "dunes", "city", "shelves", "cavern"];

    internal static string ThemeColour(ThemeData t, string name) => name switch
    {
        "skyTop" => t.skyTop, "skyBottom" => t.skyBottom, "fog" => t.fog, "ground" => t.ground, "track" => t.track,
        "stripeA" => t.stripeA, "stripeB" => t.stripeB, "accent" => t.accent, "neon" => t.neon, _ => t.sun,
    };
}
