/*
 * Turns the build settings' JSON text into the web addresses the menus use. Parse starts from an
 * object holding the defaults and passes each one through Take, which hands back either the file's
 * text or that default, so one bad entry leaves the others alone. Faults in the JSON go to the
 * log, and the caller still gets an object with every address filled in.
 */
using System.Text.Json;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;

/// <summary>
/// The addresses the menus open, from the "links" section of the build settings (content/settings.json), read
/// once by the <see cref="Catalogue"/>.
/// A missing section, or an entry that is not an http or https address, is logged and keeps its default.
/// </summary>
public sealed class MenuLinks
{
    public string privacyPolicy { get; private set; } = "https://skyramp.example/privacy";
    public string developerPage { get; private set; } = "https://store.example/developer/skyramp-games";
    public string storeDetails { get; private set; } = "https://store.example/apps/details?id=";

    public static MenuLinks Parse(string json, string source)
    {
        var links = new MenuLinks();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The kinds are tested before any lookup because TryGetProperty throws
            // InvalidOperationException on a non-object, which the catch below does not handle.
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
            // Parsing fails before the first Take, so every default is still in place here.
            Log.Warning($"menus: '{source}' is not valid JSON ({e.Message}); the default addresses apply");
        }
        return links;
    }

    private static string Take(JsonElement section, string name, string fallback, string source)
    {
        // An absent entry keeps its default without a warning.
        if (!section.TryGetProperty(name, out var v)) return fallback;
        // GetString throws on a number or object, so those become empty text and fail the address
        // test.
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        // The text is returned as written, not in its parsed form, so control characters are
        // looked for in the text itself.
        if (Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !text.Any(char.IsControl))
            return text;
        Log.Warning($"menus: '{source}' links.{name} '{text}' is not an http or https address; using {fallback}");
        return fallback;
    }
}
