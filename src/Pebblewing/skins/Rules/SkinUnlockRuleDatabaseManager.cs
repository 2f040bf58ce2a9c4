using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>The rule catalogue's facade. Answers none and does nothing while no catalogue is registered.</summary>
public static class SkinUnlockRuleDatabaseManager
{
    private sealed class State
    {
        public readonly ComponentSlot<SkinUnlockRuleDatabaseManagerComponent> Manager = new();
    }

    private static SkinUnlockRuleDatabaseManagerComponent? Manager => GameServices.Of<State>().Manager.Get();

    private static SkinUnlockRuleBucketObject? Bucket => Manager?.SkinUnlockRuleBucket;

    public static bool IsRegistered => Manager != null;

    public static void SetManager(SkinUnlockRuleDatabaseManagerComponent? manager) => GameServices.Of<State>().Manager.Set(manager);

    internal static void Unregister(SkinUnlockRuleDatabaseManagerComponent manager) => GameServices.Of<State>().Manager.Release(manager);

    /// <summary>The catalogue's ordered rule list itself.</summary>
    public static List<SkinUnlockRule>? Rules => Bucket?.Rules;

    public static SkinUnlockRule? FindRuleWithID(string? ruleID) => Bucket?.FindRuleWithID(ruleID);

    public static SkinUnlockRule? FindRuleWithReward(string? skinKey) => Bucket?.FindRuleWithReward(skinKey);

    /// <summary>A new list of the rules of a type (a caller may sort it), or none.</summary>
    public static List<SkinUnlockRule>? FindAll(SkinUnlockRuleType ruleType) => Bucket?.FindAll(ruleType);

    internal static IReadOnlyList<SkinUnlockRule>? RulesOfType(SkinUnlockRuleType ruleType) => Bucket?.RulesOfType(ruleType);

    public static List<SkinUnlockRule>? GetReturnRewardSkinPool() => Bucket?.GetReturnRewardSkinPool();

    /// <summary>Adds a rule unless that very rule is already in the catalogue.</summary>
    public static void AddRule(SkinUnlockRule? rule)
    {
        var bucket = Bucket;
        if (bucket == null || rule == null)
        {
            return;
        }
        var added = !bucket.Rules.Contains(rule);
        if (added)
        {
            bucket.Rules.Add(rule);
        }
        if (BuildInfo.IsDebugBuild)
        {
            EngineLog.Info("-=-=-=-=-=->>> DID ADD " + rule.RuleID + " : " + (added ? "True" : "False"));
        }
    }

    /// <summary>Lays the current configuration's row for the rule over it; none while no catalogue is registered.</summary>
    public static SkinUnlockRule? UpdateNewRuleWithConfig(SkinUnlockRule? rule)
    {
        if (Manager == null || rule == null)
        {
            return null;
        }
        SkinUnlockRuleDatabaseManagerComponent.ApplyRow(rule, SharedAppConfig.LocalConfig);
        return rule;
    }

    public static void GenerateSubBuckets() => Bucket?.GenerateSubBuckets();

    public static void Sort() => Bucket?.Sort();
}
