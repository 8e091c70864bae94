using System.Text.Json;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

/// <summary>
/// The "promotion" section of the build settings (content/settings.json): the three descriptor addresses, the
/// handlers' log switch, the size caps of a download and the full-screen skip delay. An address without a scheme
/// is a file of the game's content folder ("promo/video-apps.json"); an empty one switches that handler's list off.
/// A missing or broken section is logged and the defaults apply. Read once by the <see cref="Catalogue"/>.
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

    private static PromotionSettings? current;
    /// <summary>The catalogue's section; tests set their own (an engine reset goes back to the catalogue's).</summary>
    public static PromotionSettings Current { get => current ?? Catalogue.Current.Settings.promotion; set => current = value; }

    static PromotionSettings() => Engine.OnReset(() => current = null);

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

    public static PromotionSettings Parse(string json, string source)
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
                descriptorMaxBytes = Bytes(p, "descriptorMaxBytes", s.descriptorMaxBytes, source),
                pictureMaxBytes = Bytes(p, "pictureMaxBytes", s.pictureMaxBytes, source),
                videoMaxBytes = Bytes(p, "videoMaxBytes", s.videoMaxBytes, source),
                timeToShowSkip = Seconds(p, "timeToShowSkip", s.timeToShowSkip, 0f, source),
                downloadTimeoutSeconds = Seconds(p, "downloadTimeoutSeconds", s.downloadTimeoutSeconds, 0.001f, source),
            };
        }
        catch (JsonException e)
        {
            Log.Warning($"promotion: '{source}' is not valid JSON ({e.Message}); the defaults apply");
            return s;
        }
    }

    private static float Seconds(JsonElement p, string name, float fallback, float least, string source)
    {
        if (!p.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && f >= least) return f;
        Log.Warning($"promotion: '{source}' promotion.{name} is not a usable number of seconds; using {fallback}");
        return fallback;
    }

    private static string Text(JsonElement p, string name, string fallback) =>
        p.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : fallback;

    private static long Bytes(JsonElement p, string name, long fallback, string source)
    {
        if (!p.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n > 0) return n;
        Log.Warning($"promotion: '{source}' promotion.{name} is not a positive byte count; using {fallback}");
        return fallback;
    }
}
