using System.Numerics;
using System.Text.Json;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>
/// The kits of content/kits.json as the catalogue keeps them: the shapes and the kits that passed their checks.
/// A kit with a fault is named in the faults and shows the plain world (no set pieces, the neutral light) in its
/// levels; a level naming a kit the file does not have is a fault of that level.
/// </summary>
public sealed class KitCatalogue
{
    public const string File = "kits.json";
    /// <summary>A level's theme that wants no kit: the bare sky course.</summary>
    public const string Plain = "plain";

    /// <summary>No kits: every world is plain (a kit file that cannot be read).</summary>
    public static readonly KitCatalogue None = new(new Dictionary<string, ShapeData>(), new Dictionary<string, KitData>(), null);

    public IReadOnlyDictionary<string, ShapeData> Shapes { get; }
    /// <summary>The kits that passed their checks, by name.</summary>
    public IReadOnlyDictionary<string, KitData> Kits { get; }
    /// <summary>Every kit name a level may use ("plain" and the file's kits, good or not); null when the file could not be read.</summary>
    public IReadOnlySet<string>? Names { get; }
    private IReadOnlyDictionary<string, ulong> hashes = new Dictionary<string, ulong>();

    /// <summary>A hash of a kit's text in the file, with the shapes' (0 for the plain world or a kit the file lacks):
    /// a picture of a level is remade when its world changes, and only then.</summary>
    public ulong HashOf(string? kit) => kit != null && hashes.TryGetValue(kit, out var h) ? h : 0UL;

    internal KitCatalogue(IReadOnlyDictionary<string, ShapeData> shapes, IReadOnlyDictionary<string, KitData> kits, IReadOnlySet<string>? names)
    {
        Shapes = shapes;
        Kits = kits;
        Names = names;
    }

    /// <summary>The kit of a level's theme; null for the plain world (or a kit that failed its checks).</summary>
    public KitData? Kit(string? name) => name != null && Kits.TryGetValue(name, out var k) ? k : null;

    /// <summary>Reads and checks a kit file's text; faults go to <paramref name="faults"/> as "kits.json: …" and to the log.</summary>
    internal static KitCatalogue Parse(string json, List<string> faults)
    {
        KitsFile? file;
        try { file = JsonSerializer.Deserialize(json, ContentJson.Default.KitsFile); }
        catch (JsonException e)
        {
            Report(faults, ContentFormat.Describe(e), "every world is plain");
            return None;
        }
        if (file == null) { Report(faults, "holds no kits (null)", "every world is plain"); return None; }

        var shapes = new Dictionary<string, ShapeData>(StringComparer.Ordinal);
        var shapeFaults = KitChecks.ShapeFaults(file.shapes);
        foreach (var (name, shape) in file.shapes)
        {
            if (shapeFaults.TryGetValue(name, out var bad)) Report(faults, $"shape '{name}': {string.Join("; ", bad)}", "kits using it are plain");
            else shapes[name] = shape;
        }
        var kits = new Dictionary<string, KitData>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal) { Plain };
        foreach (var (name, kit) in file.kits)
        {
            names.Add(name);
            var found = name == Plain ? ["'plain' is the bare world and cannot be a kit"] : KitChecks.Faults(kit, shapes, file.shapes);
            if (found.Count == 0) kits[name] = kit;
            else Report(faults, $"kit '{name}': {string.Join("; ", found)}", "its levels show the plain world");
        }
        return new KitCatalogue(shapes, kits, names) { hashes = Hashes(json) };
    }

    private static Dictionary<string, ulong> Hashes(string json)
    {
        var all = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json, ContentFormat.DocumentOptions);
        ulong shapes = doc.RootElement.TryGetProperty("shapes", out var s) ? Catalogue.ContentHash(s.GetRawText()) : 0UL;
        if (doc.RootElement.TryGetProperty("kits", out var k) && k.ValueKind == JsonValueKind.Object)
            foreach (var kit in k.EnumerateObject()) all[kit.Name] = Catalogue.ContentHash(kit.Value.GetRawText()) * 31UL ^ shapes;
        return all;
    }

    private static void Report(List<string> faults, string fault, string outcome)
    {
        faults.Add($"{File}: {fault}");
        Log.Error($"content: {File}: {fault} — {outcome}");
    }
}

/// <summary>The rules of a kit file. Every fault is collected, each naming the shape, kit, piece and field.</summary>
public static class KitChecks
{
    private static readonly string[] Primitives = Enum.GetNames<PrimitiveType>();

    /// <summary>The faults of each shape that has any (a part naming a missing shape, or shapes made of each other, included).</summary>
    public static Dictionary<string, List<string>> ShapeFaults(IReadOnlyDictionary<string, ShapeData> shapes)
    {
        var all = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (name, s) in shapes)
        {
            var f = new List<string>();
            int forms = (s.lathe != null ? 1 : 0) + (s.primitive != null ? 1 : 0) + (s.parts != null ? 1 : 0);
            if (forms != 1) f.Add("must be one of a lathe, a primitive or parts");
            if (s.lathe != null)
            {
                if (s.lathe.Count < 2) f.Add("a lathe needs at least two rings");
                if (s.lathe.Any(r => !(r.X >= 0))) f.Add("a lathe's radii must not be negative");
                if (s.segments is < 3 or > 64) f.Add($"segments must be 3 … 64 (got {s.segments})");
                if (!(s.wobble >= 0 && s.wobble <= 1)) f.Add($"wobble must be 0 … 1 (got {s.wobble})");
            }
            if (s.primitive != null && !Primitives.Contains(s.primitive))
                f.Add($"primitive '{s.primitive}' is not one of {string.Join(", ", Primitives)}");
            if (s.parts != null)
            {
                if (s.parts.Count == 0) f.Add("has no parts");
                for (int i = 0; i < s.parts.Count; i++)
                {
                    var p = s.parts[i];
                    if (p == null) { f.Add($"part {i} is null"); continue; }
                    if (!shapes.ContainsKey(p.shape)) f.Add($"part {i}: shape '{p.shape}' is not in the file");
                    if (!Positive(p.scale)) f.Add($"part {i}: scale must be positive on every axis");
                    if (!float.IsFinite(p.pitch + p.yaw + p.roll)) f.Add($"part {i}: angles must be finite");
                }
                if (MadeOfItself(name, shapes)) f.Add("is made of itself (its parts lead back to it)");
            }
            if (f.Count > 0) all[name] = f;
        }
        // a shape made of a broken one cannot be made either
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var (name, s) in shapes)
                if (!all.ContainsKey(name) && s.parts?.FirstOrDefault(p => p != null && all.ContainsKey(p.shape)) is { } bad)
                {
                    all[name] = [$"part shape '{bad.shape}' is broken"];
                    changed = true;
                }
        }
        return all;
    }

    private static bool MadeOfItself(string start, IReadOnlyDictionary<string, ShapeData> shapes)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var open = new Stack<string>();
        foreach (var p in shapes[start].parts ?? []) if (p != null) open.Push(p.shape);
        while (open.Count > 0)
        {
            var n = open.Pop();
            if (n == start) return true;
            if (!seen.Add(n) || !shapes.TryGetValue(n, out var s)) continue;
            foreach (var p in s.parts ?? []) if (p != null) open.Push(p.shape);
        }
        return false;
    }

    /// <summary>The faults of one kit against the good shapes (and the file's, to tell a broken shape from a missing one).</summary>
    public static List<string> Faults(KitData kit, IReadOnlyDictionary<string, ShapeData> good, IReadOnlyDictionary<string, ShapeData> declared)
    {
        var faults = new List<string>();
        void Fail(string what) => faults.Add(what);
        void Shape(string where, string name)
        {
            if (good.ContainsKey(name)) return;
            Fail(declared.ContainsKey(name) ? $"{where}: shape '{name}' is broken" : $"{where}: shape '{name}' is not in the file");
        }
        if (kit == null) { Fail("is null"); return faults; }

        var l = kit.look;
        if (l == null) Fail("has no look");
        else
        {
            if (!(l.exposure > 0) || !(l.contrast > 0) || !(l.saturation >= 0) || !float.IsFinite(l.exposure + l.contrast + l.saturation))
                Fail("look: exposure and contrast must be positive, saturation not negative");
            if (!(l.sunIntensity >= 0) || !float.IsFinite(l.sunIntensity)) Fail($"look: sunIntensity must not be negative (got {l.sunIntensity})");
            if (!KitVocabulary.Grounds.Contains(l.ground)) Fail($"look: ground '{l.ground}' is not one of {string.Join(", ", KitVocabulary.Grounds)}");
            if (!(l.groundTileMetres > 0) || !float.IsFinite(l.groundTileMetres)) Fail($"look: groundTileMetres must be positive (got {l.groundTileMetres})");
            if (!(l.sunDisc >= 0) || !(l.groundDrop >= 0) || !(l.fogStart >= 0) || !float.IsFinite(l.sunDisc + l.groundDrop + l.fogStart))
                Fail("look: sunDisc, groundDrop and fogStart must not be negative");
            if (!(l.roadShade >= 0 && l.roadShade <= 1)) Fail($"look: roadShade must be 0 … 1 (got {l.roadShade})");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < kit.props.Count; i++)
        {
            var p = kit.props[i];
            if (p == null) { Fail($"prop {i} is null"); continue; }
            string where = $"prop '{(p.name.Length > 0 ? p.name : i.ToString(System.Globalization.CultureInfo.InvariantCulture))}'";
            if (p.name.Length == 0) Fail($"prop {i} has no name");
            else if (!names.Add(p.name)) Fail($"{where} is named twice");
            Shape(where, p.shape);
            CheckMaterial(p.material, where, Fail);
            if (p.count is < 0 or > 500) Fail($"{where}: count must be 0 … 500 (got {p.count})");
            if (!(p.scale.X > 0 && p.scale.X <= p.scale.Y) || !float.IsFinite(p.scale.Y)) Fail($"{where}: scale must be [least, most] with 0 < least ≤ most");
            if (!(p.distance.X >= 0 && p.distance.X <= p.distance.Y) || !float.IsFinite(p.distance.Y)) Fail($"{where}: distance must be [least, most] with 0 ≤ least ≤ most");
            if (!KitVocabulary.Zones.Contains(p.zone)) Fail($"{where}: zone '{p.zone}' is not one of {string.Join(", ", KitVocabulary.Zones)}");
            if (p.axes is { } a && !Positive(a)) Fail($"{where}: axes must be positive on every axis");
            if (!(p.yJitter >= 0) || !float.IsFinite(p.yJitter)) Fail($"{where}: yJitter must not be negative");
        }
        for (int i = 0; i < kit.pairs.Count; i++)
        {
            var p = kit.pairs[i];
            if (p == null) { Fail($"pair {i} is null"); continue; }
            string where = $"pair '{p.name}'";
            if (p.name.Length == 0) Fail($"pair {i} has no name");
            if (!names.Contains(p.on)) Fail($"{where}: goes on '{p.on}', which is not a prop of the kit");
            Shape(where, p.shape);
            CheckMaterial(p.material, where, Fail);
            if (p.every < 1) Fail($"{where}: every must be 1 or more (got {p.every})");
            if (p.lift is { } lift && !float.IsFinite(lift)) Fail($"{where}: lift must be finite");
        }
        for (int i = 0; i < kit.extras.Count; i++)
        {
            var e = kit.extras[i];
            if (e == null) { Fail($"extra {i} is null"); continue; }
            string where = $"extra {i} ({e.kind})";
            if (!KitVocabulary.Extras.Contains(e.kind)) { Fail($"extra {i}: kind '{e.kind}' is not one of {string.Join(", ", KitVocabulary.Extras)}"); continue; }
            if (e.kind == "landmark")
            {
                if (e.pieces.Count == 0) Fail($"{where}: has no pieces");
                if (!(e.distance >= 0) || !(e.radius >= 0) || !float.IsFinite(e.bearing + e.distance + e.radius)) Fail($"{where}: distance and radius must not be negative, the bearing finite");
                for (int j = 0; j < e.pieces.Count; j++)
                {
                    var piece = e.pieces[j];
                    if (piece == null) { Fail($"{where}: piece {j} is null"); continue; }
                    string pw = $"{where}: piece '{piece.name}'";
                    if (piece.name.Length == 0) Fail($"{where}: piece {j} has no name");
                    Shape(pw, piece.shape);
                    CheckMaterial(piece.material, pw, Fail);
                    if (!Positive(piece.scale)) Fail($"{pw}: scale must be positive on every axis");
                }
            }
            else if (e.kind == "weather")
            {
                if (e.name.Length == 0) Fail($"{where}: has no name");
                if (!(e.speed >= 0) || !(e.size > 0) || !(e.rate > 0) || !(e.stretch >= 0) || !float.IsFinite(e.speed + e.size + e.rate + e.stretch))
                    Fail($"{where}: speed and stretch must not be negative, size and rate positive");
                if (e.minQuality is < 0 or > 2) Fail($"{where}: minQuality must be 0 … 2 (got {e.minQuality})");
            }
        }
        if (kit.farLand is { } land)
        {
            if (!KitVocabulary.FarForms.Contains(land.form)) Fail($"farLand: form '{land.form}' is not one of {string.Join(", ", KitVocabulary.FarForms)}");
            if (land.segments is < 8 or > 128) Fail($"farLand: segments must be 8 … 128 (got {land.segments})");
            if (!(land.distance >= SceneryClearance) || !(land.depth > 0) || !float.IsFinite(land.distance + land.depth))
                Fail($"farLand: distance must be {SceneryClearance} or more and depth positive (got {land.distance}, {land.depth})");
            if (!(land.height.X <= land.height.Y) || !float.IsFinite(land.height.X + land.height.Y)) Fail("farLand: height must be [least, most] with least ≤ most");
            if (!(land.capFrom >= 0 && land.capFrom <= 1)) Fail($"farLand: capFrom must be 0 … 1 (got {land.capFrom})");
            if (!(land.ceiling >= MinCeiling) || !float.IsFinite(land.ceiling)) Fail($"farLand: ceiling must be {MinCeiling} or more metres over the road (got {land.ceiling})");
        }
        return faults;
    }

    /// <summary>Metres the far land keeps from the route at the least (the set pieces' own clearance).</summary>
    internal const float SceneryClearance = 10f;
    /// <summary>A cavern's ceiling over the road at the least: its rocks hang down half of it, and a jump must clear them.</summary>
    internal const float MinCeiling = 40f;

    private static void CheckMaterial(MaterialData? m, string where, Action<string> Fail)
    {
        if (m == null) { Fail($"{where}: has no material"); return; }
        if (m.name.Length == 0) Fail($"{where}: its material has no name");
        if (!(m.smoothness >= 0 && m.smoothness <= 1)) Fail($"{where}: smoothness must be 0 … 1 (got {m.smoothness})");
        if (m.pattern != null && !KitVocabulary.Patterns.Contains(m.pattern)) Fail($"{where}: pattern '{m.pattern}' is not one of {string.Join(", ", KitVocabulary.Patterns)}");
        if (!(m.patternScale > 0) || !float.IsFinite(m.patternScale)) Fail($"{where}: patternScale must be positive");
        if (m.texture != null && !KitVocabulary.Textures.Contains(m.texture)) Fail($"{where}: texture '{m.texture}' is not one of {string.Join(", ", KitVocabulary.Textures)}");
        if (!(m.textureMetres >= 0) || !float.IsFinite(m.textureMetres)) Fail($"{where}: textureMetres must not be negative");
    }

    private static bool Positive(Vector3 v) => v.X > 0 && v.Y > 0 && v.Z > 0 && float.IsFinite(v.X + v.Y + v.Z);
}
