using System.Text.Json;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;

/// <summary>
/// The "promotion" section of the build settings (content/settings.json): the three descriptor addresses, the
/// handlers' log switch, the size caps of a download and the full-screen skip delay. An address without a scheme
/// is a file of the game's content folder ("promo/video-apps.json"); an empty one switches that handler's list off.
/// A missing or broken section is logged and the defaults apply; a member of the wrong kind is logged and keeps its
/// default; a number outside its range (see <see cref="Ranges"/>) is a fault the catalogue names, and keeps its
/// default too. Read once by the <see cref="Catalogue"/>.
/// </summary>
public sealed record PromotionSettings
{
    public string selfCrossPromoUrl { get; init; } = "promo/more-apps.json";
    public string fullscreenCrossPromoUrl { get; init; } = "promo/fullscreen-apps.json";
    public string videoCrossPromoUrl { get; init; } = "promo/video-apps.json";
    public bool logOn { get; init; }
    public long descriptorMaxBytes { get; init; } = 1 << 20;
    public long pictureMaxBytes { get; init; } = 8 << 20;
    public long videoMaxBytes { get; init; } = 64 << 20;
    public float timeToShowSkip { get; init; } = 5f;
    /// <summary>How long one download may take, body included, before it ends with an error.</summary>
    public float downloadTimeoutSeconds { get; init; } = 20f;
    /// <summary>The promotion cache in the data folder holds at most this many media files and bytes; the oldest go first.</summary>
    public int cacheMaxFiles { get; init; } = 200;
    public long cacheMaxBytes { get; init; } = 256L << 20;
    /// <summary>A descriptor lists at most this many apps; the ones after them are left out (each costs cached files).</summary>
    public int appsMax { get; init; } = 32;

    /// <summary>What each number of the section may be: below, a wait would never end or overflow; above, a cap would be none.</summary>
    public static readonly IReadOnlyDictionary<string, (double least, double most, string unit)> Ranges = new Dictionary<string, (double, double, string)>
    {
        [nameof(descriptorMaxBytes)] = (1, 16 << 20, " bytes"),
        [nameof(pictureMaxBytes)] = (1, Texture2D.MaxEncodedBytes, " bytes"),
        [nameof(videoMaxBytes)] = (1, 1L << 30, " bytes"),
        [nameof(timeToShowSkip)] = (0, 60, " s"),
        [nameof(downloadTimeoutSeconds)] = (0.001, 300, " s"),
        [nameof(cacheMaxFiles)] = (1, 1000, " files"),
        [nameof(cacheMaxBytes)] = (1 << 20, 4L << 30, " bytes"),
        [nameof(appsMax)] = (1, 100, " apps"),
    };

    private static PromotionSettings? current { get => S.current; set => S.current = value; }
    /// <summary>The catalogue's section; tests set their own (an engine reset goes back to the catalogue's).</summary>
    public static PromotionSettings Current { get => current ?? Catalogue.Current.Settings.promotion; set => current = value; }

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public PromotionSettings? current;
    }

    /// <summary>An address as the handlers fetch it: content-relative names become file addresses of the content folder.</summary>
    public static string Resolve(string address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        if (HasScheme(address)) return address;
        return new Uri(Path.GetFullPath(Path.Combine(Web.ContentRoot, address))).AbsoluteUri;
    }

    /// <summary>Whether the address names its scheme ("https:", "file:"); "/a.png" and "promo/a.png" do not.</summary>
    public static bool HasScheme(string address)
    {
        int colon = address.IndexOf(':');
        return colon > 1 && char.IsAsciiLetter(address[0]) && address[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
    }

    public static PromotionSettings Parse(string json, string source, List<string>? faults = null)
    {
        var s = new PromotionSettings();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("promotion", out var p) || p.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"promotion: '{source}' has no \"promotion\" section; the defaults apply");
                return s;
            }
            return new PromotionSettings
            {
                selfCrossPromoUrl = Text(p, "selfCrossPromoUrl", s.selfCrossPromoUrl),
                fullscreenCrossPromoUrl = Text(p, "fullscreenCrossPromoUrl", s.fullscreenCrossPromoUrl),
                videoCrossPromoUrl = Text(p, "videoCrossPromoUrl", s.videoCrossPromoUrl),
                logOn = p.TryGetProperty("logOn", out var l) && l.ValueKind == JsonValueKind.True,
                descriptorMaxBytes = (long)Number(p, nameof(descriptorMaxBytes), s.descriptorMaxBytes, source, faults),
                pictureMaxBytes = (long)Number(p, nameof(pictureMaxBytes), s.pictureMaxBytes, source, faults),
                videoMaxBytes = (long)Number(p, nameof(videoMaxBytes), s.videoMaxBytes, source, faults),
                timeToShowSkip = (float)Number(p, nameof(timeToShowSkip), s.timeToShowSkip, source, faults),
                downloadTimeoutSeconds = (float)Number(p, nameof(downloadTimeoutSeconds), s.downloadTimeoutSeconds, source, faults),
                cacheMaxFiles = (int)Number(p, nameof(cacheMaxFiles), s.cacheMaxFiles, source, faults),
                cacheMaxBytes = (long)Number(p, nameof(cacheMaxBytes), s.cacheMaxBytes, source, faults),
                appsMax = (int)Number(p, nameof(appsMax), s.appsMax, source, faults),
            };
        }
        catch (JsonException e)
        {
            Log.Warning($"promotion: '{source}' is not valid JSON ({e.Message}); the defaults apply");
            return s;
        }
    }

    /// <summary>A number member: its default when absent or not a number (a warning), or when outside its range (a fault).</summary>
    private static double Number(JsonElement p, string name, double fallback, string source, List<string>? faults)
    {
        if (!p.TryGetProperty(name, out var v)) return fallback;
        var (least, most, unit) = Ranges[name];
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d))
        {
            Log.Warning($"promotion: '{source}' promotion.{name} is not a number; using {fallback}");
            return fallback;
        }
        // counts of bytes and files are whole numbers
        if (unit != " s" && d != Math.Floor(d)) d = double.NaN;
        return ContentFormat.InRange(d, least, most, fallback, "promotion." + name, unit, source, faults);
    }

    private static string Text(JsonElement p, string name, string fallback) =>
        p.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : fallback;

}
