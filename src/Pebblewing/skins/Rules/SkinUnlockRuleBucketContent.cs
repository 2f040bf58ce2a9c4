using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The authored rule bucket: the member "SkinUnlockRuleBucket" of the embedded configuration, a list of rules in
/// authored order. A reward is a skin key; "house." keys dress the house, every other key the bird.
/// </summary>
public static class SkinUnlockRuleBucketContent
{
    public const string BucketMemberName = "SkinUnlockRuleBucket";

    private static readonly JsonSerializerOptions _Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter<SkinUnlockRuleType>() },
        TypeInfoResolver = JsonTypeInfoResolver.Combine(SkinRuleJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>Makes the serialiser's knowledge of an authored rule ahead of the first read (a worker may call it).</summary>
    public static void WarmUp()
    {
        // What the serialiser's first use does too: take the standard resolver and freeze the options.
        _Options.MakeReadOnly(populateMissingResolver: true);
        _Options.GetTypeInfo(typeof(RuleDefinition));
    }

    /// <summary>One authored rule as it stands in the configuration text.</summary>
    public sealed class RuleDefinition
    {
        public string RuleName = string.Empty;
        public string RuleID = string.Empty;
        public SkinUnlockRuleType RuleType;
        public int RequiredProgress = 1;
        public bool IsPurchaseable = true;
        public int PurchaseCost;
        public int Order;
        public bool IsSecret;
        public bool IsEvent;
        public bool IsEnabled = true;
        public bool InInactiveRewardPool;
        public bool UnlockedThroughRV;
        public string SecretSkinKey = SkinUnlockRule.DefaultSecretSkinKey;
        public List<string> Rewards = new();
    }

    /// <summary>The bucket authored in the embedded configuration.</summary>
    public static SkinUnlockRuleBucketObject LoadDefault() => Load(LocalConfigFeature.DefaultConfigData);

    /// <summary>
    /// The bucket read from a configuration text. Text that is not JSON, a member of the wrong shape or a rule
    /// without an id is left out and logged: the rest of the collection still loads. A repeated id keeps the first.
    /// </summary>
    public static SkinUnlockRuleBucketObject Load(string? configText)
    {
        var bucket = new SkinUnlockRuleBucketObject();
        foreach (var definition in ReadDefinitions(configText))
        {
            if (definition == null || string.IsNullOrWhiteSpace(definition.RuleID))
            {
                EngineLog.Warning("Skin rules: a rule without an id was left out.");
                continue;
            }
            if (bucket.FindRuleWithID(definition.RuleID) != null)
            {
                EngineLog.Warning("Skin rules: the id \"" + definition.RuleID + "\" is used twice; the first rule is kept.");
                continue;
            }
            bucket.Rules.Add(Create(definition));
        }
        bucket.GenerateSubBuckets();
        return bucket;
    }

    public static SkinUnlockRule Create(RuleDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var rule = new SkinUnlockRule
        {
            RuleName = definition.RuleName ?? string.Empty,
            RuleID = definition.RuleID,
            RuleType = definition.RuleType,
            RequiredProgress = definition.RequiredProgress,
            IsPurchaseable = definition.IsPurchaseable,
            PurchaseCost = definition.PurchaseCost,
            Order = definition.Order,
            IsSecret = definition.IsSecret,
            IsEvent = definition.IsEvent,
            IsEnabled = definition.IsEnabled,
            InInactiveRewardPool = definition.InInactiveRewardPool,
            UnlockedThroughRV = definition.UnlockedThroughRV,
            SecretSkinKey = string.IsNullOrEmpty(definition.SecretSkinKey) ? SkinUnlockRule.DefaultSecretSkinKey : definition.SecretSkinKey,
        };
        foreach (var key in definition.Rewards ?? new List<string>())
        {
            if (!string.IsNullOrWhiteSpace(key))
            {
                rule.Rewards.Add(key.StartsWith("house.", StringComparison.Ordinal) ? SkinReward.House(key) : SkinReward.Player(key));
            }
        }
        return rule;
    }

    private static List<RuleDefinition?> ReadDefinitions(string? configText)
    {
        if (string.IsNullOrWhiteSpace(configText))
        {
            return new List<RuleDefinition?>();
        }
        try
        {
            using var document = JsonDocument.Parse(configText, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(BucketMemberName, out var member)
                || member.ValueKind != JsonValueKind.Array)
            {
                EngineLog.Warning("Skin rules: the configuration has no rule list \"" + BucketMemberName + "\".");
                return new List<RuleDefinition?>();
            }
            var definitions = new List<RuleDefinition?>();
            foreach (var item in member.EnumerateArray())
            {
                try
                {
                    definitions.Add(item.Deserialize<RuleDefinition>(_Options));
                }
                catch (JsonException e)
                {
                    EngineLog.Warning("Skin rules: a rule could not be read and was left out: " + e.Message);
                }
            }
            return definitions;
        }
        catch (JsonException e)
        {
            EngineLog.Warning("Skin rules: the configuration text is not JSON: " + e.Message);
            return new List<RuleDefinition?>();
        }
    }
}
