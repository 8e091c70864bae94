using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyRamp.Game.Content;

/// <summary>
/// How a vehicle is modelled (the "look" of its entry in content/vehicles.json): one of a few body styles shaped by
/// its numbers round the entry's body and cabin boxes, its colours, livery and extras. Only the model reads it; the
/// physics never does, so a changed look keeps the ghosts recorded with the vehicle. Lengths are metres, shapes
/// fractions of the boxes. A look that breaks a rule is reported and the vehicle is drawn in the default look.
/// </summary>
public sealed record LookData
{
    public static readonly IReadOnlySet<string> Styles = new HashSet<string> { "car", "pickup", "buggy" };
    public static readonly IReadOnlySet<string> HeadLamps = new HashSet<string> { "wide", "round", "slim" };
    public static readonly IReadOnlySet<string> TailLamps = new HashSet<string> { "wide", "round", "strip" };

    /// <summary>"car": a closed body with a glass house (hatchbacks, saloons, coupés, trucks by their numbers);
    /// "pickup": a cab with an open bed behind it; "buggy": an open tub inside a roll cage, its wheels outside it.</summary>
    [JsonInclude] public string style { get; internal set; } = "car";

    /// <summary>The bonnet's front edge and the boot's back edge, as heights in the body box (0 its bottom, 1 its top).</summary>
    [JsonInclude] public float noseHeight { get; internal set; } = 0.6f;
    [JsonInclude] public float tailHeight { get; internal set; } = 0.85f;
    /// <summary>How round the nose's and the tail's top edges are (0 sharp … 1 as round as the drop allows).</summary>
    [JsonInclude] public float noseRound { get; internal set; } = 0.6f;
    [JsonInclude] public float tailRound { get; internal set; } = 0.4f;
    /// <summary>Metres the bottom is cut back under the nose and the tail.</summary>
    [JsonInclude] public float chin { get; internal set; } = 0.12f;
    /// <summary>Metres of rounding on every edge of the body.</summary>
    [JsonInclude] public float bevel { get; internal set; } = 0.07f;
    /// <summary>Seen from above, the nose and the tail narrow by this fraction of the width.</summary>
    [JsonInclude] public float taper { get; internal set; } = 0.1f;
    /// <summary>The sides lean in by this fraction of the width towards the top.</summary>
    [JsonInclude] public float tumblehome { get; internal set; } = 0.05f;
    /// <summary>Metres the wheel arches swell out of the sides.</summary>
    [JsonInclude] public float flare { get; internal set; } = 0.03f;
    /// <summary>Metres between a tyre and its arch.</summary>
    [JsonInclude] public float archGap { get; internal set; } = 0.05f;

    /// <summary>How far the windscreen and the rear window lean, as fractions of the cabin's length.</summary>
    [JsonInclude] public float windscreen { get; internal set; } = 0.3f;
    [JsonInclude] public float rearWindow { get; internal set; } = 0.2f;
    /// <summary>The roof is narrower than the cabin's foot by this fraction.</summary>
    [JsonInclude] public float roofTaper { get; internal set; } = 0.12f;
    /// <summary>Metres: the frames round the windows.</summary>
    [JsonInclude] public float pillar { get; internal set; } = 0.07f;
    /// <summary>Pillars between the side windows (0, 1 or 2).</summary>
    [JsonInclude] public int sidePillars { get; internal set; } = 1;
    /// <summary>Metres the bed of a pickup or the seat well of a buggy lies below the body's top.</summary>
    [JsonInclude] public float well { get; internal set; } = 0.32f;

    [JsonInclude] public string headLamps { get; internal set; } = "wide";
    [JsonInclude] public string tailLamps { get; internal set; } = "wide";

    /// <summary>Stripes and bands (unless a livery says otherwise), the driver's suit.</summary>
    [JsonInclude] public string accent { get; internal set; } = "#FFFFFF";
    /// <summary>Grille, sills, wheel wells, mirrors' backs, the cage of a buggy.</summary>
    [JsonInclude] public string dark { get; internal set; } = "#1C1C20";
    /// <summary>Chrome: grille bars, exhausts, ladders.</summary>
    [JsonInclude] public string metal { get; internal set; } = "#C8CCD4";
    /// <summary>Seats and dashboard (the grille's dark unless given: one material fewer).</summary>
    [JsonInclude] public string interior { get; internal set; } = "#1C1C20";
    [JsonInclude] public string helmet { get; internal set; } = "#FFFFFF";

    /// <summary>Spokes of the rims, and the rims' size as a fraction of the tyres' radius.</summary>
    [JsonInclude] public int spokes { get; internal set; } = 5;
    [JsonInclude] public float rim { get; internal set; } = 0.6f;

    /// <summary>The race number a "number" livery shows (1–99).</summary>
    [JsonInclude] public int number { get; internal set; }
    [JsonInclude] public IReadOnlyList<LiveryData> livery { get; internal set; } = [];
    [JsonInclude] public IReadOnlyList<FittingData> extras { get; internal set; } = [];

    /// <summary>Set while reading: what made the look unreadable (then the rest is the default look).</summary>
    [JsonIgnore] public string? unreadable { get; internal set; }
}

/// <summary>Paint laid on the body (bands, checks, stripes, the roof, a number).</summary>
public sealed record LiveryData
{
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string> { "band", "checker", "stripes", "roof", "number" };
    public static readonly IReadOnlySet<string> Places = new HashSet<string> { "sides", "roof", "bonnet" };

    /// <summary>"band": round the body between two heights; "checker": such a band in squares; "stripes": along the top
    /// from nose to tail; "roof": the roof; "number": the look's number on a plate.</summary>
    [JsonInclude] public string kind { get; internal set; } = "band";
    [JsonInclude] public string colour { get; internal set; } = "#FFFFFF";
    /// <summary>The other colour: a number's digits.</summary>
    [JsonInclude] public string colour2 { get; internal set; } = "#111111";
    /// <summary>A band's heights in the body box (0 its bottom … 1 its top).</summary>
    [JsonInclude] public float from { get; internal set; } = 0.4f;
    [JsonInclude] public float to { get; internal set; } = 0.55f;
    /// <summary>Metres: a stripe's width, a check's side, a number plate's height.</summary>
    [JsonInclude] public float size { get; internal set; } = 0.2f;
    /// <summary>Metres between two stripes (0: one stripe down the middle).</summary>
    [JsonInclude] public float gap { get; internal set; }
    /// <summary>Where a number goes: "sides", "roof", "bonnet".</summary>
    [JsonInclude] public IReadOnlyList<string> at { get; internal set; } = ["sides"];
}

/// <summary>A fitting of the model (one of the look's "extras"): mirrors, a light bar, a ladder…</summary>
public sealed record FittingData
{
    /// <summary>Every kind, with how many colours it takes (the first ones given replace its own).</summary>
    public static readonly IReadOnlyDictionary<string, int> Kinds = new Dictionary<string, int>
    {
        ["mirrors"] = 0, ["lightBar"] = 2, ["taxiSign"] = 1, ["roofLamps"] = 1, ["ladder"] = 0, ["lockers"] = 0, ["scoop"] = 1,
        ["bullBar"] = 1, ["exhausts"] = 0, ["neon"] = 1, ["chassis"] = 0, ["spareWheel"] = 0, ["mudFlaps"] = 0, ["intakes"] = 0,
        ["grille"] = 0, ["roofRack"] = 0, ["antenna"] = 0, ["splitter"] = 1, ["engine"] = 0, ["nerfBars"] = 0,
    };

    [JsonInclude] public string kind { get; internal set; } = "";
    [JsonInclude] public IReadOnlyList<string> colours { get; internal set; } = [];
}

/// <summary>
/// Reads a vehicle's look on its own, so a look that cannot be read costs only the look: its fault is kept in
/// <see cref="LookData.unreadable"/> and the vehicle is drawn in the default look.
/// </summary>
internal sealed class LookReader : JsonConverter<LookData>
{
    public override bool HandleNull => true;

    public override LookData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        try
        {
            return doc.RootElement.Deserialize(ContentJson.Default.LookData) ?? new LookData { unreadable = "look is null" };
        }
        catch (JsonException e)
        {
            return new LookData { unreadable = "look " + ContentFormat.Describe(e) };
        }
    }

    public override void Write(Utf8JsonWriter writer, LookData value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, ContentJson.Default.LookData);
}
