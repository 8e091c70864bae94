using System.Collections.Immutable;
using System.Text.Json;

namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>Settings the maker can change without a new build: an int or a string by key, with a default.</summary>
public interface IRemoteSettings
{
    int GetInt(string key, int defaultValue);
    string GetString(string key, string defaultValue);
    bool HasKey(string key);
}

/// <summary>
/// The remote-settings facility the game reads. Values come from a JSON object of keys to numbers or strings:
/// the file "remote-settings.json" in the data folder, or a document fetched from an address. Whatever goes
/// wrong (missing file, broken JSON, a server that fails, is slow or answers too much) is logged and the
/// readers get their defaults; nothing is thrown to the game.
/// </summary>
public static class RemoteSettings
{
    public const string FileName = "remote-settings.json";

    public static IRemoteSettings Current { get => EngineServices.Current.remoteSettings; set => EngineServices.Current.remoteSettings = value; }

    public static int GetInt(string key, int defaultValue) => Current.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue) => Current.GetString(key, defaultValue);
}

/// <summary>
/// Remote values held in memory as an immutable map, so a fetch finishing on another thread swaps them in whole.
/// An int read of a key holding a string (or a fraction), or a string read of a key holding a number, gives the
/// default with a warning once per key.
/// </summary>
public sealed class RemoteSettingsStore : IRemoteSettings
{
    private volatile ImmutableDictionary<string, JsonElement> values = ImmutableDictionary<string, JsonElement>.Empty.WithComparers(StringComparer.Ordinal);

    /// <summary>Where the current values came from (a path, an address, or "none").</summary>
    public string Source { get; private set; } = "none";

    /// <summary>Set when a fetched document could not be kept for the next start.</summary>
    public string? CacheError { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        Log.WarningOnce("remote-int:" + key, $"remote setting '{key}' is not an int ({v.ValueKind}); using {defaultValue}");
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? defaultValue;
        Log.WarningOnce("remote-string:" + key, $"remote setting '{key}' is not a string ({v.ValueKind}); using the default");
        return defaultValue;
    }

    /// <summary>Replaces the values with a JSON object's. Returns null when taken, else the reason it was refused (values unchanged).</summary>
    public string? LoadJson(string json, string source)
    {
        ImmutableDictionary<string, JsonElement> parsed;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"{source}: the document is not a JSON object";
            var b = ImmutableDictionary.CreateBuilder<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.String) b[p.Name] = p.Value.Clone();
            parsed = b.ToImmutable();
        }
        catch (JsonException e) { return $"{source}: malformed JSON ({e.Message})"; }
        values = parsed;
        Source = source;
        return null;
    }

    /// <summary>
    /// Reads a settings file. A missing file is no error (nothing is set remotely); a broken one is logged and
    /// the values stay as they were. Returns whether the file's values were taken.
    /// </summary>
    public bool LoadFile(string path, long maxBytes = Web.DefaultMaxBytes)
    {
        try
        {
            var text = SafeFile.ReadText(path, maxBytes, out var fault);
            if (fault != null) { Log.Error($"remote settings: {fault}; defaults apply"); return false; }
            if (text == null) { Log.Info($"remote settings: no file '{path}'; defaults apply"); return false; }
            var error = LoadJson(text, path);
            if (error != null) { Log.Error($"remote settings: {error}; defaults apply"); return false; }
            Log.Info($"remote settings: {values.Count} values from '{path}'");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"remote settings: '{path}' could not be read ({e.Message}); defaults apply");
            return false;
        }
    }

    /// <summary>
    /// Fetches the settings document from an address (time-out and size cap of <see cref="Web"/>). On success the
    /// values are swapped in and, when <paramref name="cachePath"/> is given, the document is kept there for the
    /// next start. Returns null on success, else the error text; the values stay as they were. It logs nothing
    /// itself (it may finish on another thread): the caller logs the outcome on the main thread.
    /// </summary>
    public async Task<string?> FetchAsync(string url, TimeSpan timeout, long maxBytes = Web.DefaultMaxBytes, string? cachePath = null)
    {
        var r = await Web.GetTextAsync(url, timeout, maxBytes).ConfigureAwait(false);
        string? error = r.Error;
        if (error == null)
        {
            error = LoadJson(r.Text!, url);
            if (error == null && cachePath != null)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(cachePath)!);
                    SafeFile.WriteAtomic(cachePath, System.Text.Encoding.UTF8.GetBytes(r.Text!));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    CacheError = $"could not keep a copy in '{cachePath}' ({e.Message})";
                }
            }
        }
        return error;
    }
}
