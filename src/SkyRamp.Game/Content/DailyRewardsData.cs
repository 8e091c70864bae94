using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;

/// <summary>One day of the daily-reward calendar.</summary>
public sealed record DailyRewardDay
{
    /// <summary>Coins; 0 for a prize that is not coins, named by <see cref="unit"/>.</summary>
    [JsonInclude] public int reward { get; internal set; }
    [JsonInclude] public string unit { get; internal set; } = "";
    /// <summary>Name of the picture shape (Coin, Trophy, Bolt…); empty picks the coin, or the vehicle the day unlocks.</summary>
    [JsonInclude] public string sprite { get; internal set; } = "";
    /// <summary>Number (1-based) of the vehicle the day unlocks; 0 unlocks none.</summary>
    [JsonInclude] public int vehicle { get; internal set; }
}

/// <summary>
/// The calendar's build data (content/daily-rewards.json): the days, whether the panel opens even when nothing is
/// due, and the world-clock service. An empty service address means the device clock is used.
/// </summary>
public sealed record DailyRewardsData
{
    public const string DefaultFormat = "yyyy-MM-dd'T'HH:mmzzz";

    [JsonInclude] public string worldClockUrl { get; internal set; } = "";
    [JsonInclude] public string worldClockFMT { get; internal set; } = DefaultFormat;
    [JsonInclude] public float worldClockTimeoutSeconds { get; internal set; } = 5f;
    [JsonInclude] public long worldClockMaxBytes { get; internal set; } = 16 * 1024;
    [JsonInclude] public bool keepOpen { get; internal set; }
    [JsonInclude] public IReadOnlyList<DailyRewardDay> days { get; internal set; } = [];

    [JsonIgnore] public bool useWorldClockApi => worldClockUrl.Length > 0;
}

/// <summary>Reads and checks the calendar file for the catalogue.</summary>
public static class DailyRewardsFile
{
    public const string Name = "daily-rewards.json";

    /// <summary>The calendar, or null (its faults added and logged: the garage then has no calendar).</summary>
    internal static DailyRewardsData? Load(string path, int vehicleCount, List<string> faults)
    {
        if (SafeFile.Kind(path) == "missing")
        {
            // a build may leave the calendar out; a file that is there and broken is a fault
            Log.Warning($"{Name}: not in the content folder; the garage has no daily-reward calendar");
            return null;
        }
        var found = new List<string>();
        DailyRewardsData? data = null;
        var text = Catalogue.Read(path, out var unread);
        if (unread != null) found.Add(unread);
        else
        {
            try { data = JsonSerializer.Deserialize(text!, DailyRewardsJson.Default.DailyRewardsData); }
            catch (JsonException e) { found.Add(ContentFormat.Describe(e)); }
        }
        if (data == null && found.Count == 0) found.Add("holds no calendar (null)");
        if (data != null) found.AddRange(Faults(data, vehicleCount));
        if (found.Count == 0) return data;
        foreach (var f in found) faults.Add($"{Name}: {f}");
        Log.Error($"{Name}: {string.Join("; ", found)} — the garage has no daily-reward calendar");
        return null;
    }

    public static List<string> Faults(DailyRewardsData d, int vehicleCount)
    {
        var f = new List<string>();
        if (d.days == null || d.days.Count == 0) { f.Add("no days"); return f; }
        for (int i = 0; i < d.days.Count; i++)
        {
            var day = d.days[i];
            if (day == null) { f.Add($"day {i + 1} is empty"); continue; }
            if (day.reward < 0) f.Add($"day {i + 1}: reward {day.reward} is negative");
            if (day.reward == 0 && string.IsNullOrEmpty(day.unit)) f.Add($"day {i + 1}: a day without coins needs a unit naming its prize");
            if (day.vehicle < 0 || day.vehicle > vehicleCount) f.Add($"day {i + 1}: vehicle {day.vehicle} is not one of the garage's 1…{vehicleCount}");
            if (!string.IsNullOrEmpty(day.sprite) && !Enum.TryParse<SpriteShape>(day.sprite, out _)) f.Add($"day {i + 1}: no picture called '{day.sprite}'");
        }
        if (string.IsNullOrEmpty(d.worldClockFMT)) f.Add("worldClockFMT is empty");
        if (!(d.worldClockTimeoutSeconds > 0 && d.worldClockTimeoutSeconds <= 60)) f.Add($"worldClockTimeoutSeconds {d.worldClockTimeoutSeconds} must be in (0, 60]");
        if (d.worldClockMaxBytes is < 64 or > 1 << 20) f.Add($"worldClockMaxBytes {d.worldClockMaxBytes} must be in 64 … {1 << 20}");
        return f;
    }
}

/// <summary>The calendar file's JSON shape, generated at build time: comments and trailing commas allowed, unknown fields refused.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(DailyRewardsData))]
internal sealed partial class DailyRewardsJson : JsonSerializerContext;
