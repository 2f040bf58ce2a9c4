using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>The rule catalogue's facade. Answers none and does nothing while no catalogue is registered.</summary>
public static class SkinUnlockRuleDatabaseManager
{
    private static SkinUnlockRuleDatabaseService Service => GameServices.Service<SkinUnlockRuleDatabaseService>();

    public static bool IsRegistered => Service.IsRegistered;

    public static void SetManager(SkinUnlockRuleDatabaseManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(SkinUnlockRuleDatabaseManagerComponent manager) => Service.Unregister(manager);

    /// <summary>The catalogue's ordered rule list itself.</summary>
    public static List<SkinUnlockRule>? Rules => Service.Rules;

    public static SkinUnlockRule? FindRuleWithID(string? ruleID) => Service.FindRuleWithID(ruleID);

    public static SkinUnlockRule? FindRuleWithReward(string? skinKey) => Service.FindRuleWithReward(skinKey);

    /// <summary>A new list of the rules of a type (a caller may sort it), or none.</summary>
    public static List<SkinUnlockRule>? FindAll(SkinUnlockRuleType ruleType) => Service.FindAll(ruleType);

    internal static IReadOnlyList<SkinUnlockRule>? RulesOfType(SkinUnlockRuleType ruleType) => Service.RulesOfType(ruleType);

    public static List<SkinUnlockRule>? GetReturnRewardSkinPool() => Service.GetReturnRewardSkinPool();

    /// <summary>Adds a rule unless that very rule is already in the catalogue.</summary>
    public static void AddRule(SkinUnlockRule? rule) => Service.AddRule(rule);

    /// <summary>Lays the current configuration's row for the rule over it; none while no catalogue is registered.</summary>
    public static SkinUnlockRule? UpdateNewRuleWithConfig(SkinUnlockRule? rule) => Service.UpdateNewRuleWithConfig(rule);

    public static void GenerateSubBuckets() => Service.GenerateSubBuckets();

    public static void Sort() => Service.Sort();
}

/// <summary>The host's rule catalogue: the registered catalogue component and the rule bucket it holds.</summary>
public sealed class SkinUnlockRuleDatabaseService
{
    private readonly ComponentSlot<SkinUnlockRuleDatabaseManagerComponent> _Manager = new();

    private SkinUnlockRuleDatabaseManagerComponent? Manager => _Manager.Get();

    private SkinUnlockRuleBucketObject? Bucket => Manager?.SkinUnlockRuleBucket;

    public bool IsRegistered => Manager != null;

    public void SetManager(SkinUnlockRuleDatabaseManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(SkinUnlockRuleDatabaseManagerComponent manager) => _Manager.Release(manager);

    public List<SkinUnlockRule>? Rules => Bucket?.Rules;

    public SkinUnlockRule? FindRuleWithID(string? ruleID) => Bucket?.FindRuleWithID(ruleID);

    public SkinUnlockRule? FindRuleWithReward(string? skinKey) => Bucket?.FindRuleWithReward(skinKey);

    public List<SkinUnlockRule>? FindAll(SkinUnlockRuleType ruleType) => Bucket?.FindAll(ruleType);

    internal IReadOnlyList<SkinUnlockRule>? RulesOfType(SkinUnlockRuleType ruleType) => Bucket?.RulesOfType(ruleType);

    public List<SkinUnlockRule>? GetReturnRewardSkinPool() => Bucket?.GetReturnRewardSkinPool();

    public void AddRule(SkinUnlockRule? rule)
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

    public SkinUnlockRule? UpdateNewRuleWithConfig(SkinUnlockRule? rule)
    {
        if (Manager == null || rule == null)
        {
            return null;
        }
        SkinUnlockRuleDatabaseManagerComponent.ApplyRow(rule, SharedAppConfig.LocalConfig);
        return rule;
    }

    public void GenerateSubBuckets() => Bucket?.GenerateSubBuckets();

    public void Sort() => Bucket?.Sort();
}
