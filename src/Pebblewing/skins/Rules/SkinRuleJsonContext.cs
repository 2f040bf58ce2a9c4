using System.Text.Json.Serialization;

namespace Pebblewing.Skins;

/// <summary>
/// The authored skin rules' JSON code, made when the game is built instead of by reflection in every process:
/// metadata only, so a rule is still read through the bucket's own options and converters.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(SkinUnlockRuleBucketContent.RuleDefinition))]
internal sealed partial class SkinRuleJsonContext : JsonSerializerContext;
