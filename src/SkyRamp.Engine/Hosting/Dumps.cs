using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyRamp.Engine.Hosting;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;

/// <summary>The JSON dumps tools and tests read: preferences and the open scene.</summary>
public static class Dumps
{
    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true };

    /// <summary>{"KEY": {"type": "int"|"float"|"string", "value": …}, …}, keys sorted.</summary>
    public static JsonObject Prefs()
    {
        var o = new JsonObject();
        foreach (var (k, v) in SkyRamp.Engine.Services.Prefs.All().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            JsonNode? value = v.Type switch
            {
                PrefType.Int => JsonValue.Create(v.Int),
                // JSON has no Infinity or NaN: such a stored float is dumped as its text
                PrefType.Float => float.IsFinite(v.Float) ? JsonValue.Create(v.Float) : JsonValue.Create(v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                _ => JsonValue.Create(v.String ?? ""),
            };
            o[k] = new JsonObject { ["type"] = v.Type.ToString().ToLowerInvariant(), ["value"] = value };
        }
        return o;
    }

    /// <summary>
    /// {"scene": NAME, "objects": [{path, name, active, tag, position, and for UI elements text, visible, pressable,
    /// fill, value, colour}]}: every object in hierarchy order, survivors included.
    /// </summary>
    public static JsonObject Scene()
    {
        var arr = new JsonArray();
        foreach (var root in World.Roots()) Add(root, arr);
        return new JsonObject { ["scene"] = SceneManager.GetActiveScene().name, ["objects"] = arr };
    }

    private static void Add(GameObject go, JsonArray into)
    {
        var p = go.transform.position;
        var o = new JsonObject
        {
            ["path"] = go.transform.GetPath(),
            ["name"] = go.name,
            ["active"] = go.activeInHierarchy,
            ["tag"] = go.tag,
            ["position"] = new JsonArray(Round(p.X), Round(p.Y), Round(p.Z)),
        };
        if (go.transform is RectTransform)
        {
            var text = go.GetComponent<Text>() ?? (go.GetComponent<Selectable>() != null ? go.GetComponentInChildren<Text>(true) : null);
            if (text != null) o["text"] = text.text;
            var g = go.GetComponent<Graphic>();
            if (g != null)
            {
                o["visible"] = g.IsVisible();
                o["colour"] = new JsonArray(Round(g.color.r), Round(g.color.g), Round(g.color.b), Round(g.color.a));
            }
            var sel = go.GetComponent<Selectable>();
            if (sel != null) o["pressable"] = sel.isActiveAndEnabled && sel.IsInteractable();
            if (go.GetComponent<Image>() is { type: ImageType.Filled } img) o["fill"] = Round(img.fillAmount);
            if (go.GetComponent<Slider>() is { } sl) o["value"] = Round(sl.value);
            else if (go.GetComponent<Scrollbar>() is { } sb) o["value"] = Round(sb.value);
            else if (go.GetComponent<InputField>() is { } inf) o["text"] = inf.text;
        }
        into.Add((JsonNode)o);
        foreach (var c in go.transform.Children) Add(c.gameObject, into);
    }

    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>Writes a dump; a path that cannot be written is logged as an error and false comes back.</summary>
    public static bool TryWrite(JsonObject o, string path)
    {
        try { Write(o, path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not write the dump '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Writes a dump to a regular file (a FIFO or a device in its place is refused at once: the exit must not wait for a reader).</summary>
    public static void Write(JsonObject o, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var s = SafeFile.OpenWrite(path, followLinks: true);
        s.Write(System.Text.Encoding.UTF8.GetBytes(o.ToJsonString(Pretty)));
    }
}
