using System.Text.Json.Serialization;

namespace Pebblewing.Framework;

/// <summary>
/// The save record's JSON code, made when the game is built instead of by reflection in every process (see
/// <see cref="ConfigJsonContext"/>): metadata only, so the stored text stays what the options write.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(SaveFile))]
internal sealed partial class SaveJsonContext : JsonSerializerContext;
