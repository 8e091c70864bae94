using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyRamp.Game.Content;

// The game is compiled ahead of time, so its JSON shapes are generated at build time: every typed read of a
// content file goes through one of these contexts, never through reflection.

/// <summary>
/// Level, vehicle and kit files: comments and trailing commas allowed; strict otherwise, on purpose: an unknown member
/// is a typo that would silently change a course, and a null where the records hold no null (pieces, route,
/// spawn, theme, rewards, a name) is a fault of the file, not a crash later. Vectors are [x, y, z].
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, RespectNullableAnnotations = true,
    Converters = [typeof(ContentFormat.Vector3Converter), typeof(ContentFormat.Vector2Converter)])]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(VehicleData))]
[JsonSerializable(typeof(KitsFile))]
[JsonSerializable(typeof(LookData))]
internal sealed partial class ContentJson : JsonSerializerContext;

/// <summary>The build settings' "ads" section: names match exactly.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdsSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;

/// <summary>A level file as the game's editor writes it: the same shape the catalogue reads, indented, members without a value left out.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    Converters = [typeof(ContentFormat.Vector3Converter), typeof(ContentFormat.Vector2Converter)])]
[JsonSerializable(typeof(LevelData))]
internal sealed partial class ContentWriteJson : JsonSerializerContext;
