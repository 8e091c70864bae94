using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

/// <summary>
/// The game's one catalogue of content: the levels, the vehicles, the worlds around the courses (kits.json) and
/// the build settings, read once from a content folder and never changed afterwards. Every screen (level list,
/// level scene, garage, menus, ads) reads this, so they cannot disagree about what a level is called or how many
/// there are.
/// <para>
/// Levels are the files levels/level01.json, level02.json, … numbered by their names. A file that is missing
/// from the run of numbers, cannot be read, or breaks a rule keeps its number and is replaced by a plain
/// practice strip ("Practice Strip 5"), listed and played under that name, so the numbers of the other levels
/// and the progress stored against them stay put. Every fault of every file is collected in
/// <see cref="Faults"/> and each replaced file costs one log line naming all its faults.
/// </para>
/// <para>
/// A vehicle entry that is broken is replaced by a spare car at its place (keeping the entry's price when it
/// can be read); a vehicle list that cannot be read at all gives one spare car.
/// </para>
/// </summary>
public sealed partial class Catalogue
{
    public const string LevelFolder = "levels", VehicleFile = "vehicles.json", SettingsFile = "settings.json";
    /// <summary>The garage is built for at least this many vehicles; fewer is reported, not refused.</summary>
    public const int MinimumVehicles = 10;
    /// <summary>Level files are named with two digits.</summary>
    public const int MaxLevels = 99;

    /// <summary>The folder the catalogue was read from.</summary>
    public string Root { get; }
    /// <summary>The levels in order: entry i is level i + 1. Never empty.</summary>
    public IReadOnlyList<LevelData> Levels { get; }
    /// <summary>The garage's vehicles in order: entry i is vehicle i + 1. Never empty.</summary>
    public IReadOnlyList<VehicleData> Vehicles { get; }
    /// <summary>The build settings (ads, menu addresses).</summary>
    public BuildSettings Settings { get; }
    /// <summary>The worlds around the courses (content/kits.json).</summary>
    public KitCatalogue Kits { get; private init; } = KitCatalogue.None;
    /// <summary>The daily-reward calendar; null when its file is missing or broken (the garage then has none).</summary>
    public DailyRewardsData? DailyRewards { get; private init; }
    /// <summary>Every fault found while reading levels, vehicles and the calendar, each "file: where: what".</summary>
    public IReadOnlyList<string> Faults { get; }

    public int LevelCount => Levels.Count;
    public int VehicleCount => Vehicles.Count;

    private Catalogue(string root, List<LevelData> levels, List<VehicleData> vehicles, BuildSettings settings, List<string> faults)
    {
        Root = root;
        Settings = settings;
        Levels = levels.AsReadOnly();
        Vehicles = vehicles.AsReadOnly();
        Faults = faults.AsReadOnly();
    }

    // ---------------------------------------------------------------- the catalogue of this run

    private static Catalogue? current;

    /// <summary>The content folder next to the game's binaries.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The catalogue of this run. Start-up loads it from the content folder it is given; code that runs without
    /// a start-up (tests, tools) gets the default folder's on first use. Content does not change with an engine
    /// reset, so a reset keeps it.
    /// </summary>
    public static Catalogue Current
    {
        get => current ??= Load(DefaultRoot);
        set => current = value;
    }

    // ---------------------------------------------------------------- numbers

    /// <summary>The level with a 1-based number, clamped into the list.</summary>
    public LevelData Level(int number) => Levels[ClampLevel(number) - 1];

    /// <summary>The vehicle with a 1-based number, clamped into the list.</summary>
    public VehicleData Vehicle(int number) => Vehicles[ClampVehicle(number) - 1];

    public int ClampLevel(int number, string what = "level") => Clamp(number, LevelCount, what);
    public int ClampVehicle(int number, string what = "vehicle") => Clamp(number, VehicleCount, what);

    /// <summary>
    /// A 1-based number clamped into 1 … count, with a warning when it was outside (a hand-edited store, an old
    /// save with more levels, a command line). Works on the number itself, so no extreme value wraps around.
    /// </summary>
    public static int Clamp(int number, int count, string what)
    {
        if (count < 1) return 1;
        int n = Math.Clamp(number, 1, count);
        if (n != number) Log.Warning($"{what} {number} is outside 1…{count}; using {n}");
        return n;
    }

    public static string LevelFileName(int number) => "level" + number.ToString("00", CultureInfo.InvariantCulture) + ".json";

    // ---------------------------------------------------------------- loading

    /// <summary>Reads every content file under <paramref name="root"/>. Never throws: faults are collected and logged.</summary>
    public static Catalogue Load(string root)
    {
        var faults = new List<string>();
        var kits = LoadKits(Path.Combine(root, KitCatalogue.File), faults);
        var levels = LoadLevels(Path.Combine(root, LevelFolder), kits.Names, faults);
        var vehicles = LoadVehicles(Path.Combine(root, VehicleFile), faults);
        var daily = DailyRewardsFile.Load(Path.Combine(root, DailyRewardsFile.Name), vehicles.Count, faults);
        return new Catalogue(root, levels, vehicles, LoadSettings(Path.Combine(root, SettingsFile), faults), faults) { DailyRewards = daily, Kits = kits };
    }

    /// <summary>
    /// The kit file: a file that cannot be read leaves every world plain (a warning; the levels' kit names then go
    /// unchecked); a kit with faults is left out with an error naming them, its levels showing the plain world.
    /// </summary>
    private static KitCatalogue LoadKits(string path, List<string> faults)
    {
        var text = Read(path, out var fault);
        if (text != null) return KitCatalogue.Parse(text, faults);
        Report(faults, $"{KitCatalogue.File}: {fault}; every world is plain", warning: true);
        return KitCatalogue.None;
    }

    private static BuildSettings LoadSettings(string path, List<string> faults)
    {
        var text = Read(path, out var fault);
        if (text != null) return BuildSettings.Parse(text, SettingsFile, faults);
        Log.Warning($"content: {SettingsFile}: {fault}; the default build settings apply (sandbox ads, default addresses)");
        return BuildSettings.Defaults();
    }

    [GeneratedRegex(@"^level(\d{2})\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelName();

    private static List<LevelData> LoadLevels(string folder, IReadOnlySet<string>? kits, List<string> faults)
    {
        var numbered = new SortedDictionary<int, string>();
        string[] files = [];
        try { if (Directory.Exists(folder)) files = Directory.GetFiles(folder, "level*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Report(faults, $"{LevelFolder}: cannot be listed: {e.Message}"); }
        foreach (var path in files)
        {
            var name = Path.GetFileName(path);
            var m = LevelName().Match(name);
            if (m.Success && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) is >= 1 and var n) numbered[n] = path;
            else Report(faults, $"{name}: is not named level01.json … level{MaxLevels}.json; it is left out");
        }

        var list = new List<LevelData>();
        int last = numbered.Count > 0 ? numbered.Keys.Max() : 0;
        // every file is read, checked and hashed on its own, so they are on worker threads at once (a tenth of a
        // fresh process's start went here); what they found is taken in number order, as one reader would
        var read = new (LevelData? level, List<string> faults)[last + 1];
        Parallel.For(1, last + 1, n =>
        {
            var fileFaults = new List<string>();
            LevelData? level = null;
            string? text = null;
            if (!numbered.TryGetValue(n, out var path)) fileFaults.Add("is missing (the levels are numbered without gaps)");
            else if ((text = Read(path, fileFaults)) != null) level = ParseLevel(text, LevelFileName(n), fileFaults, kits);
            read[n] = (level == null ? null : level with { number = n, contentHash = ContentHash(text!) }, fileFaults);
        });
        for (int n = 1; n <= last; n++)
        {
            string file = LevelFileName(n);
            var (level, fileFaults) = read[n];
            if (level != null) { list.Add(level); continue; }
            foreach (var f in fileFaults) faults.Add($"{file}: {f}");
            Log.Error($"{file}: {string.Join("; ", fileFaults)} — level {n} is replaced by a plain practice strip");
            list.Add(Fallback(n));
        }
        if (list.Count == 0)
        {
            Report(faults, $"{LevelFolder}: no level files in '{folder}'; the game offers one practice strip");
            list.Add(Fallback(1));
        }
        return list;
    }

    /// <summary>One level from its text; null (with the faults added) when it cannot be played.</summary>
    internal static LevelData? ParseLevel(string json, string file, List<string> faults, IReadOnlySet<string>? kits = null)
    {
        LevelData? level;
        try { level = JsonSerializer.Deserialize(json, ContentJson.Default.LevelData); }
        catch (JsonException e) { faults.Add(ContentFormat.Describe(e)); return null; }
        if (level == null) { faults.Add("holds no level (null)"); return null; }
        level = level with { file = file };
        var found = LevelChecks.Faults(level, kits);
        if (found.Count == 0) return level;
        faults.AddRange(found);
        return null;
    }

    /// <summary>
    /// A course of the player's (made in the editor, or imported) from its text, checked as every level is, with
    /// the same messages: null with the faults when it cannot be played. It plays as the level after the last.
    /// </summary>
    public LevelData? ReadCourse(string json, string file, List<string> faults)
    {
        var level = ParseLevel(json, file, faults, Kits.Names);
        return level == null ? null : level with { number = LevelCount + 1, contentHash = ContentHash(json) };
    }

    /// <summary>A level as a file's text, in the shape <see cref="ReadCourse"/> reads back.</summary>
    public static string Write(LevelData level) => JsonSerializer.Serialize(level, ContentWriteJson.Default.LevelData);

    private static List<VehicleData> LoadVehicles(string path, List<string> faults)
    {
        var fileFaults = new List<string>();
        var list = Read(path, fileFaults) is { } text ? ParseVehicles(text, VehicleFile, fileFaults) : [];
        foreach (var f in fileFaults) faults.Add($"{VehicleFile}: {f}");
        if (list.Count == 0)
        {
            if (fileFaults.Count == 0) Report(faults, $"{VehicleFile}: holds no vehicles");
            Log.Error($"{VehicleFile}: the vehicle list cannot be used: {string.Join("; ", fileFaults.DefaultIfEmpty("holds no vehicles"))} — the garage falls back to one spare car");
            return [FallbackVehicle(1)];
        }
        if (list.Count < MinimumVehicles)
            Report(faults, $"{VehicleFile}: holds {list.Count} vehicles; the garage is built for at least {MinimumVehicles}", warning: true);
        return list;
    }

    /// <summary>
    /// The vehicles of a list in order: a good entry as its record, a broken one as a spare car in its place
    /// (with the entry's price when that can be read) and one log line naming all its faults. A list that cannot
    /// be read gives no vehicles (and its fault).
    /// </summary>
    internal static List<VehicleData> ParseVehicles(string json, string file, List<string> faults)
    {
        var list = new List<VehicleData>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ContentFormat.DocumentOptions); }
        catch (JsonException e) { faults.Add(ContentFormat.Describe(e)); return list; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) { faults.Add($"must be a list of vehicles (got {Kind(doc.RootElement)})"); return list; }
            int i = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                i++;
                bool isObject = element.ValueKind == JsonValueKind.Object;
                string name = isObject && element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
                string label = $"vehicle {i}" + (name.Length > 0 ? $" ({name})" : "");
                var entryFaults = new List<string>();
                VehicleData? v = null;
                if (!isObject) entryFaults.Add($"must be an object (got {Kind(element)})");
                else
                {
                    try { v = element.Deserialize(ContentJson.Default.VehicleData); }
                    catch (JsonException e) { entryFaults.Add(ContentFormat.Describe(e)); }
                    if (v != null) entryFaults.AddRange(VehicleChecks.Faults(v));
                }
                if (entryFaults.Count == 0)
                {
                    var lookFaults = VehicleChecks.LookFaults(v!.look);
                    if (lookFaults.Count > 0)
                    {
                        foreach (var f in lookFaults) faults.Add($"{label}: {f}");
                        Log.Error($"{file}: {label}: {string.Join("; ", lookFaults)} — it is drawn in the default look");
                        v = v with { look = new LookData() };
                    }
                    list.Add(v with { file = file, number = i, contentHash = ContentHash(DrivenText(element)) });
                    continue;
                }
                foreach (var f in entryFaults) faults.Add($"{label}: {f}");
                Log.Error($"{file}: {label}: {string.Join("; ", entryFaults)} — vehicle {i} is replaced by a spare car");
                int price = isObject && element.TryGetProperty("price", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var readable) && readable >= 0 ? readable : 0;
                list.Add(FallbackVehicle(i, price));
            }
        }
        return list;
    }

    /// <summary>
    /// What of a vehicle's entry the drive depends on: every member but the look and the extra boxes, which only the
    /// model reads, so restyling a vehicle keeps the ghosts recorded with it.
    /// </summary>
    internal static string DrivenText(JsonElement entry)
    {
        var text = new System.Text.StringBuilder();
        foreach (var member in entry.EnumerateObject())
        {
            if (member.NameEquals("look") || member.NameEquals("trim")) continue;
            text.Append(member.Name).Append(':').Append(member.Value.GetRawText()).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>FNV-1a over the UTF-8 bytes of a content text: which version of a file a recording was made on.</summary>
    public static ulong ContentHash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(text)) { h ^= b; h *= 1099511628211UL; }
        return h;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null", JsonValueKind.Array => "a list", JsonValueKind.Object => "an object",
        JsonValueKind.String => "a text", JsonValueKind.Number => "a number", _ => "true or false",
    };

    private static string? Read(string path, List<string> faults)
    {
        var text = Read(path, out var fault);
        if (fault != null) faults.Add(fault);
        return text;
    }

    /// <summary>The largest content file read: the biggest course is a few hundred kilobytes.</summary>
    public const long MaxFileBytes = 8 << 20;

    /// <summary>
    /// The text of a content file: a regular file (or a link to one) of at most <see cref="MaxFileBytes"/>; null with
    /// the fault otherwise.
    /// </summary>
    internal static string? Read(string path, out string? fault)
    {
        var text = SafeFile.ReadText(path, MaxFileBytes, out var why, followLinks: true);
        fault = text != null ? null : $"cannot be read: {why ?? $"'{path}' does not exist"}";
        return text;
    }

    private static void Report(List<string> faults, string fault, bool warning = false)
    {
        faults.Add(fault);
        if (warning) Log.Warning("content: " + fault);
        else Log.Error("content: " + fault);
    }

    // ---------------------------------------------------------------- stand-ins

    /// <summary>A straight strip with a fall zone and a finish: drivable, and honest about what it is.</summary>
    public static LevelData Fallback(int number) => new()
    {
        name = "Practice Strip " + number,
        time = 90,
        rewards = new RewardData { three = 300, two = 200, one = 100 },
        spawn = new PoseData { position = new Vector3(0, 30.4f, -6) },
        finish = new PoseData { position = new Vector3(0, 30, -120) },
        pieces =
        [
            new PieceData { type = PieceTypes.Platform, position = new Vector3(0, 29.5f, -80), size = new Vector3(12, 1, 170) },
            new PieceData { type = PieceTypes.FallZone, position = new Vector3(0, 14, -80), size = new Vector3(200, 6, 300) },
        ],
        route =
        [
            new WaypointData { position = new Vector3(0, 30.6f, -12), speed = 50 },
            new WaypointData { position = new Vector3(0, 30.6f, -120), speed = 60 },
        ],
        file = LevelFileName(number),
        number = number,
        isFallback = true,
    };

    /// <summary>A plain grey car that drives like the default vehicle.</summary>
    public static VehicleData FallbackVehicle(int number, int price = 0) => new()
    {
        name = "Spare Car",
        price = price,
        body = new BoxData { name = "body", size = new Vector3(1.8f, 0.6f, 4f), offset = new Vector3(0, 0.35f, 0), colour = "#9E9E9E" },
        cabin = new BoxData { name = "cabin", size = new Vector3(1.5f, 0.5f, 2f), offset = new Vector3(0, 0.9f, 0.2f), colour = "#424242" },
        parts = [new BoxData { name = "frontBumper", size = new Vector3(1.8f, 0.25f, 0.2f), offset = new Vector3(0, 0.15f, -2.1f), colour = "#212121" }],
        wheels = [new Vector3(-0.82f, 0, -1.3f), new Vector3(0.82f, 0, -1.3f), new Vector3(-0.82f, 0, 1.25f), new Vector3(0.82f, 0, 1.25f)],
        number = number,
        isFallback = true,
    };
}
