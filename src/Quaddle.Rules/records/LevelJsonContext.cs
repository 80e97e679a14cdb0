using System.Text.Json.Serialization;

namespace Quaddle.Rules;

/// <summary>
/// The level records' JSON contract, generated at build time rather than by reflection on first use
/// (opening My levels or starting the first level), where building it stalled a frame.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, MaxDepth = LevelJson.MaxDepth, WriteIndented = false)]
[JsonSerializable(typeof(Map))]
[JsonSerializable(typeof(GameStruct))]
[JsonSerializable(typeof(LocalStruct))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
