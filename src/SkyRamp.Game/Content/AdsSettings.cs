using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;

/// <summary>Whether a sandbox network has an ad when asked: at once, only after a load time, or never.</summary>
public enum SandboxAvailability { Ready, Slow, Fail }

/// <summary>How one sandbox network behaves.</summary>
public sealed class SandboxNetworkSettings
{
    [JsonInclude] public string interstitial { get; internal set; } = "ready";
    [JsonInclude] public string rewarded { get; internal set; } = "ready";
    /// <summary>Seconds (unscaled) a "slow" network needs to load an ad.</summary>
    [JsonInclude] public float loadSeconds { get; internal set; } = 3f;

    [JsonIgnore] public SandboxAvailability Interstitial => AdsSettings.ParseAvailability(interstitial, "interstitial");
    [JsonIgnore] public SandboxAvailability Rewarded => AdsSettings.ParseAvailability(rewarded, "rewarded");
}

/// <summary>The test native ad the sandbox hands to the billboard.</summary>
public sealed class SandboxNativeAdSettings
{
    [JsonInclude] public bool available { get; internal set; } = true;
    [JsonInclude] public string headline { get; internal set; } = "Sky Racer Deluxe";
    [JsonInclude] public string callToAction { get; internal set; } = "INSTALL";
    [JsonInclude] public string store { get; internal set; } = "Google Play";
    [JsonInclude] public double rating { get; internal set; } = 4.5;
}

/// <summary>
/// The "ads" section of the build settings (content/settings.json), read once by the <see cref="Catalogue"/>.
/// A missing or broken file or section (a wrong type anywhere in it) is logged and the defaults below apply:
/// sandbox on, every network ready; a null member reads as not given.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>The desktop counts as a device and the four networks are sandbox adapters showing test ads.</summary>
    [JsonInclude] public bool sandbox { get; internal set; } = true;
    [JsonInclude] public bool debugPackage { get; internal set; }
    [JsonInclude] public bool sendNotifications { get; internal set; } = true;
    [JsonInclude] public string appDisplayName { get; internal set; } = "SkyRamp";
    [JsonInclude] public IReadOnlyList<string> notificationStrings { get; internal set; } = Enumerable.Repeat("", 7).ToArray();
    /// <summary>Where the remote settings are fetched from; empty reads "remote-settings.json" in the data folder.</summary>
    [JsonInclude] public string remoteSettingsUrl { get; internal set; } = "";
    [JsonInclude] public float remoteSettingsTimeoutSeconds { get; internal set; } = 5f;
    [JsonInclude] public long remoteSettingsMaxBytes { get; internal set; } = 64 * 1024;
    [JsonInclude] public IReadOnlyDictionary<string, string> ids { get; internal set; } = new Dictionary<string, string>(StringComparer.Ordinal);
    [JsonInclude] public string appLovinSdkKey { get; internal set; } = "";
    /// <summary>Per network name ("AdMob", "AppLovin", "Tessel Ads", "ironSource").</summary>
    [JsonInclude] public IReadOnlyDictionary<string, SandboxNetworkSettings> networks { get; internal set; } = new Dictionary<string, SandboxNetworkSettings>(StringComparer.Ordinal);
    [JsonInclude] public SandboxNativeAdSettings native { get; internal set; } = new();

    public SandboxNetworkSettings Network(string name) =>
        networks.TryGetValue(name, out var n) && n != null ? n : new SandboxNetworkSettings();

    private static AdsSettings? current { get => S.current; set => S.current = value; }

    /// <summary>The settings in use: the catalogue's build settings unless a test sets its own.</summary>
    public static AdsSettings Current
    {
        get => current ?? Catalogue.Current.Settings.ads;
        set => current = value;
    }

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public AdsSettings? current;
    }

    /// <summary>Reads the "ads" section of a build-settings document; faults are logged and give the defaults.</summary>
    public static AdsSettings Parse(string text, string source, List<string>? faults = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("ads", out var section))
            {
                Log.Warning($"ads: '{source}' has no \"ads\" section; sandbox defaults apply");
                return new AdsSettings();
            }
            var s = section.Deserialize(SettingsJson.Default.AdsSettings) ?? new AdsSettings();
            // a null anywhere reads as "not given": the default takes its place
            s.ids = (s.ids ?? new Dictionary<string, string>()).Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
            s.networks ??= new Dictionary<string, SandboxNetworkSettings>(StringComparer.Ordinal);
            s.native ??= new SandboxNativeAdSettings();
            s.appDisplayName ??= "SkyRamp";
            s.remoteSettingsUrl ??= "";
            s.appLovinSdkKey ??= "";
            // numbers out of range are faults the catalogue names; each keeps its default
            foreach (var (name, n) in s.networks)
                if (n != null) n.loadSeconds = (float)ContentFormat.InRange(n.loadSeconds, 0, 60, 3, $"ads.networks.{name}.loadSeconds", " s", source, faults);
            s.remoteSettingsTimeoutSeconds = (float)ContentFormat.InRange(s.remoteSettingsTimeoutSeconds, 0.001, 120, 5, "ads.remoteSettingsTimeoutSeconds", " s", source, faults);
            s.remoteSettingsMaxBytes = (long)ContentFormat.InRange(s.remoteSettingsMaxBytes, 1, 16 << 20, 64 * 1024, "ads.remoteSettingsMaxBytes", " bytes", source, faults);
            s.native.rating = ContentFormat.InRange(s.native.rating, 0, 5, 4.5, "ads.native.rating", " stars", source, faults);
            if (s.notificationStrings is not { Count: 7 })
                Log.Warning($"ads: '{source}' notificationStrings must hold 7 texts; missing ones are empty");
            var texts = Enumerable.Repeat("", 7).ToArray();
            for (int i = 0; i < 7 && s.notificationStrings != null && i < s.notificationStrings.Count; i++) texts[i] = s.notificationStrings[i] ?? "";
            s.notificationStrings = texts;
            return s;
        }
        catch (JsonException e)
        {
            Log.Error($"ads: build settings '{source}' are not valid ({e.Message}); sandbox defaults apply");
            return new AdsSettings();
        }
    }

    internal static SandboxAvailability ParseAvailability(string? text, string what) => text switch
    {
        "ready" => SandboxAvailability.Ready,
        "slow" => SandboxAvailability.Slow,
        "fail" => SandboxAvailability.Fail,
        _ => Unknown(text, what),
    };

    private static SandboxAvailability Unknown(string? text, string what)
    {
        Log.WarningOnce("ads-availability:" + text, $"ads: sandbox {what} availability '{text}' is not ready, slow or fail; using ready");
        return SandboxAvailability.Ready;
    }
}
