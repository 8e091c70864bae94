using System.Text.Json;
using SkyRamp.Engine;

namespace SkyRamp.Game.Promotion;

/// <summary>
/// The "promotion" section of the build settings (content/settings.json): the three descriptor addresses, the
/// handlers' log switch, the size caps of a download and the full-screen skip delay. An address without a scheme
/// is a file of the game's content folder ("promo/video-apps.json"); an empty one switches that handler's list off.
/// A missing or broken section is logged and the defaults apply.
/// </summary>
public sealed class PromotionSettings
{
    public string selfCrossPromoUrl = "promo/more-apps.json";
    public string fullscreenCrossPromoUrl = "promo/fullscreen-apps.json";
    public string videoCrossPromoUrl = "promo/video-apps.json";
    public bool logOn;
    public long descriptorMaxBytes = 1 << 20;
    public long pictureMaxBytes = 8 << 20;
    public long videoMaxBytes = 64 << 20;
    public float timeToShowSkip = 5f;
    /// <summary>How long one download may take, body included, before it ends with an error.</summary>
    public float downloadTimeoutSeconds = 20f;

    private static PromotionSettings? current;
    /// <summary>Read once from the build settings; tests set their own.</summary>
    public static PromotionSettings Current { get => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "settings.json")); set => current = value; }

    static PromotionSettings() => Engine.Engine.OnReset(() => current = null);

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

    public static PromotionSettings Load(string path)
    {
        try { return Parse(File.ReadAllText(path), Path.GetFileName(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"promotion: build settings '{path}' cannot be read ({e.Message}); the defaults apply");
            return new PromotionSettings();
        }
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
            s.selfCrossPromoUrl = Text(p, "selfCrossPromoUrl", s.selfCrossPromoUrl);
            s.fullscreenCrossPromoUrl = Text(p, "fullscreenCrossPromoUrl", s.fullscreenCrossPromoUrl);
            s.videoCrossPromoUrl = Text(p, "videoCrossPromoUrl", s.videoCrossPromoUrl);
            if (p.TryGetProperty("logOn", out var l) && l.ValueKind is JsonValueKind.True or JsonValueKind.False) s.logOn = l.GetBoolean();
            s.descriptorMaxBytes = Bytes(p, "descriptorMaxBytes", s.descriptorMaxBytes, source);
            s.pictureMaxBytes = Bytes(p, "pictureMaxBytes", s.pictureMaxBytes, source);
            s.videoMaxBytes = Bytes(p, "videoMaxBytes", s.videoMaxBytes, source);
            if (p.TryGetProperty("timeToShowSkip", out var t) && t.ValueKind == JsonValueKind.Number && t.GetSingle() >= 0) s.timeToShowSkip = t.GetSingle();
            if (p.TryGetProperty("downloadTimeoutSeconds", out var d) && d.ValueKind == JsonValueKind.Number && d.GetSingle() > 0) s.downloadTimeoutSeconds = d.GetSingle();
        }
        catch (JsonException e)
        {
            Log.Warning($"promotion: '{source}' is not valid JSON ({e.Message}); the defaults apply");
        }
        return s;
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
