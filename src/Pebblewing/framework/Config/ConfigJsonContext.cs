using System.Text.Json.Serialization;

namespace Pebblewing.Framework;

/// <summary>
/// The configuration's JSON code, made when the game is built instead of by reflection in every process: start-up
/// reads every table of the configuration, and the reflection path compiled hundreds of accessors for them first.
/// Only the metadata is generated, so the reads and writes still run through the options' own converters and
/// settings and the text is the same either way.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(SharedAppConfig))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext;
