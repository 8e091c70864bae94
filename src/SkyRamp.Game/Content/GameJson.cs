using System.Text.Json;
using System.Text.Json.Serialization;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Gameplay;

namespace SkyRamp.Game.Content;

// The game is compiled ahead of time, so its JSON shapes are generated at build time: every typed read of a
// content file goes through one of these contexts, never through reflection.

/// <summary>Level and vehicle files: comments and trailing commas allowed, unknown fields refused (typos show).</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(List<VehicleData>))]
internal sealed partial class ContentJson : JsonSerializerContext;

/// <summary>The build settings' "ads" section: names match exactly.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdsSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
