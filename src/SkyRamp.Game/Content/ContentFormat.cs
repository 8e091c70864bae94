using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;

/// <summary>How faults of content files read, and the small conversions every builder of content needs.</summary>
public static class ContentFormat
{
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A parse fault as one readable sentence: where in the file (JSON path, line) and what.</summary>
    public static string Describe(JsonException e)
    {
        var where = e.Path is { Length: > 0 } p && p != "$" ? $" at {p}" : "";
        var line = e.LineNumber is { } l ? $" (line {l + 1})" : "";
        // the serializer's own message repeats path and line after a full stop; keep its first sentence
        var what = e.Message;
        int cut = what.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0) what = what[..cut];
        // the rest is advice for programmers; the type names are enough without their namespaces
        cut = what.IndexOf(" Consider ", StringComparison.Ordinal);
        if (cut > 0) what = what[..cut];
        what = what.Replace(typeof(ContentFormat).Namespace + ".", "", StringComparison.Ordinal).Replace("System.", "", StringComparison.Ordinal);
        return $"not valid{where}{line}: {what}";
    }

    /// <summary>
    /// A value of the build settings that is not what its member takes: logged as an error and named among the
    /// catalogue's faults ("settings.json: promotion.x …"), like a fault of any other content file. The section's
    /// documented fallback for the member applies.
    /// </summary>
    public static void SettingFault(List<string>? faults, string source, string fault)
    {
        Log.Error($"content: {source}: {fault}");
        faults?.Add($"{source}: {fault}");
    }

    /// <summary>A number of the build settings within [<paramref name="least"/>, <paramref name="most"/>], or the fallback with a fault.</summary>
    public static double InRange(double value, double least, double most, double fallback, string member, string unit, string source, List<string>? faults)
    {
        if (value >= least && value <= most) return value;
        SettingFault(faults, source, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0} {1} is outside {2} … {3}{4}; using {5}", member, value, least, most, unit, fallback));
        return fallback;
    }

    public static Quaternion Rotation(Vector3 euler) => VecMath.Euler(euler.X, euler.Y, euler.Z);

    public static Color Colour(string? hex, Color fallback) => hex != null && Color.TryFromHex(hex, out var c) ? c : fallback;

    /// <summary>Reads exactly <paramref name="into"/>'s length of finite numbers ("three numbers [x, y, z]"); anything else is a fault of the file.</summary>
    private static void ReadNumbers(ref Utf8JsonReader reader, scoped Span<float> into, string shape)
    {
        string count = into.Length == 2 ? "two" : "three";
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"must be {count} numbers {shape}");
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n >= into.Length || !reader.TryGetSingle(out into[n]) || !float.IsFinite(into[n]))
                throw new JsonException($"must be {count} finite numbers {shape}");
            n++;
        }
        if (n != into.Length) throw new JsonException($"must be {count} numbers {shape}");
    }

    /// <summary>Pairs (a lathe's ring [radius, height], a range [least, most]) are stored as two numbers.</summary>
    internal sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[2];
            ReadNumbers(ref reader, v, "[a, b]");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    /// <summary>Vectors are stored as three numbers, [x, y, z]; anything else is a fault of the file.</summary>
    internal sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[3];
            ReadNumbers(ref reader, v, "[x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }
}
