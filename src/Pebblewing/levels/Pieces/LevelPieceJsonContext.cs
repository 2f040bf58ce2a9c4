using System.Text.Json.Serialization;

namespace Pebblewing.Levels;

/// <summary>
/// The level pieces' JSON code, made when the game is built instead of by reflection in every process: metadata only,
/// so a piece is still read through the reader's own options and converters.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(LevelPieceData))]
internal sealed partial class LevelPieceJsonContext : JsonSerializerContext;
