/*
 * Turns the JSON of the build settings into the three web addresses that Platform hands on to the
 * menus. Load reads the file and passes its text to Parse, which starts from an object holding the
 * defaults and overwrites each address with what Take returns.
 */
using System.Text.Json;
using SkyRamp.Engine;

namespace SkyRamp.Game.Services;

/// <summary>
/// The addresses the menus open, from the "links" section of the build settings (content/settings.json).
/// A missing section, or an entry that is not an http or https address, is logged and keeps its default.
/// </summary>
public sealed class MenuLinks
{
    public string privacyPolicy = "https://skyramp.example/privacy";
    public string developerPage = "https://store.example/developer/skyramp-games";
    /// <summary>
    /// Platform appends the app identifier directly to this text, so a configured value must also
    /// end where the identifier belongs, as in "id=".
    /// </summary>
    public string storeDetails = "https://store.example/apps/details?id=";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "settings.json");

    public static MenuLinks Load(string path)
    {
        // Only read and access failures fall back to the defaults; an invalid path argument still
        // throws to the caller.
        try { return Parse(File.ReadAllText(path), Path.GetFileName(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"menus: build settings '{path}' cannot be read ({e.Message}); the default addresses apply");
            return new MenuLinks();
        }
    }

    public static MenuLinks Parse(string json, string source)
    {
        var links = new MenuLinks();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The kind is tested before each lookup because TryGetProperty throws
            // InvalidOperationException on a non-object, which the JsonException handler below
            // would not catch.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("links", out var section) || section.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"menus: '{source}' has no \"links\" section; the default addresses apply");
                return links;
            }
            links.privacyPolicy = Take(section, "privacyPolicy", links.privacyPolicy, source);
            links.developerPage = Take(section, "developerPage", links.developerPage, source);
            links.storeDetails = Take(section, "storeDetails", links.storeDetails, source);
        }
        catch (JsonException e)
        {
            Log.Warning($"menus: '{source}' is not valid JSON ({e.Message}); the default addresses apply");
        }
        return links;
    }

    private static string Take(JsonElement section, string name, string fallback, string source)
    {
        // An absent entry keeps the fallback without a warning, so settings may list only the
        // addresses they change.
        if (!section.TryGetProperty(name, out var v)) return fallback;
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        // An ftp address parses as absolute but fails the scheme test. Control characters are
        // sought in the raw text because that is what is returned: Uri parsing trims a trailing
        // newline, yet the text would keep it.
        if (Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !text.Any(char.IsControl))
            return text;
        Log.Warning($"menus: '{source}' links.{name} '{text}' is not an http or https address; using {fallback}");
        return fallback;
    }
}
