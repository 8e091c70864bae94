using System.Text.Json;
using System.Text.Json.Serialization;
using SkyRamp.Game.Content;
using SkyRamp.Engine;

namespace SkyRamp.Game.Ads;

/// <summary>Whether a sandbox network has an ad when asked: at once, only after a load time, or never.</summary>
public enum SandboxAvailability { Ready, Slow, Fail }

/// <summary>How one sandbox network behaves.</summary>
public sealed class SandboxNetworkSettings
{
    public string interstitial { get; set; } = "ready";
    public string rewarded { get; set; } = "ready";
    /// <summary>Seconds (unscaled) a "slow" network needs to load an ad.</summary>
    public float loadSeconds { get; set; } = 3f;

    [JsonIgnore] public SandboxAvailability Interstitial => AdsSettings.ParseAvailability(interstitial, "interstitial");
    [JsonIgnore] public SandboxAvailability Rewarded => AdsSettings.ParseAvailability(rewarded, "rewarded");
}

/// <summary>The test native ad the sandbox hands to the billboard.</summary>
public sealed class SandboxNativeAdSettings
{
    public bool available { get; set; } = true;
    public string headline { get; set; } = "Sky Racer Deluxe";
    public string callToAction { get; set; } = "INSTALL";
    public string store { get; set; } = "Google Play";
    public double rating { get; set; } = 4.5;
}

/// <summary>
/// The "ads" section of the build settings (content/settings.json). A missing or broken file or section is
/// logged and the defaults below apply: sandbox on, every network ready.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>The desktop counts as a device and the four networks are sandbox adapters showing test ads.</summary>
    public bool sandbox { get; set; } = true;
    public bool debugPackage { get; set; }
    public bool sendNotifications { get; set; } = true;
    public string appDisplayName { get; set; } = "SkyRamp";
    public string[] notificationStrings { get; set; } = Enumerable.Repeat("", 7).ToArray();
    /// <summary>Where the remote settings are fetched from; empty reads "remote-settings.json" in the data folder.</summary>
    public string remoteSettingsUrl { get; set; } = "";
    public float remoteSettingsTimeoutSeconds { get; set; } = 5f;
    public long remoteSettingsMaxBytes { get; set; } = 64 * 1024;
    public Dictionary<string, string> ids { get; set; } = new(StringComparer.Ordinal);
    public string appLovinSdkKey { get; set; } = "";
    /// <summary>Per network name ("AdMob", "AppLovin", "Tessel Ads", "ironSource").</summary>
    public Dictionary<string, SandboxNetworkSettings> networks { get; set; } = new(StringComparer.Ordinal);
    public SandboxNativeAdSettings native { get; set; } = new();

    public SandboxNetworkSettings Network(string name) =>
        networks.TryGetValue(name, out var n) && n != null ? n : new SandboxNetworkSettings();

    private static AdsSettings? current;

    /// <summary>The settings in use; loaded from the build settings on first use. Tests set their own.</summary>
    public static AdsSettings Current
    {
        get => current ??= Load(DefaultPath);
        set => current = value;
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "settings.json");

    static AdsSettings() => Engine.Engine.OnReset(() => current = null);

    public static AdsSettings Load(string path)
    {
        try
        {
            if (!File.Exists(path)) { Log.Warning($"ads: no build settings at '{path}'; sandbox defaults apply"); return new AdsSettings(); }
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ads: build settings '{path}' could not be read ({e.Message}); sandbox defaults apply");
            return new AdsSettings();
        }
    }

    /// <summary>Reads the "ads" section of a build-settings document; faults are logged and give the defaults.</summary>
    public static AdsSettings Parse(string text, string source)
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
            s.ids ??= new(StringComparer.Ordinal);
            s.networks ??= new(StringComparer.Ordinal);
            s.native ??= new SandboxNativeAdSettings();
            s.appDisplayName ??= "SkyRamp";
            s.remoteSettingsUrl ??= "";
            s.appLovinSdkKey ??= "";
            foreach (var (name, n) in s.networks)
                if (n != null && !(float.IsFinite(n.loadSeconds) && n.loadSeconds >= 0f))
                {
                    Log.Warning($"ads: '{source}' network '{name}' loadSeconds {n.loadSeconds} is not a time; using 3");
                    n.loadSeconds = 3f;
                }
            if (!(s.remoteSettingsTimeoutSeconds is > 0f and <= 120f))
            {
                Log.Warning($"ads: '{source}' remoteSettingsTimeoutSeconds {s.remoteSettingsTimeoutSeconds} is outside (0, 120]; using 5");
                s.remoteSettingsTimeoutSeconds = 5f;
            }
            if (s.remoteSettingsMaxBytes is <= 0 or > 16 * 1024 * 1024)
            {
                Log.Warning($"ads: '{source}' remoteSettingsMaxBytes {s.remoteSettingsMaxBytes} is outside 1 … 16 MiB; using 64 KiB");
                s.remoteSettingsMaxBytes = 64 * 1024;
            }
            if (s.notificationStrings is not { Length: 7 })
            {
                Log.Warning($"ads: '{source}' notificationStrings must hold 7 texts; missing ones are empty");
                var fixedTexts = Enumerable.Repeat("", 7).ToArray();
                for (int i = 0; i < 7 && s.notificationStrings != null && i < s.notificationStrings.Length; i++) fixedTexts[i] = s.notificationStrings[i];
                s.notificationStrings = fixedTexts;
            }
            for (int i = 0; i < 7; i++) s.notificationStrings[i] ??= "";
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
