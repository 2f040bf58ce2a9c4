using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The one catalogue of skin unlock rules at run time (start-up order 58, after the player skins, before the skin
/// progression). It lays the configuration's per-rule rows over the authored bucket, keeps the rules grouped by type
/// and sorted, and lays the rows over again at every configuration update.
/// </summary>
public sealed class SkinUnlockRuleDatabaseManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private Action<ConfigUpdatedEvent>? _OnConfigUpdated;

    /// <summary>The rule bucket; the one authored in the embedded configuration unless one is set before start-up.</summary>
    public SkinUnlockRuleBucketObject? Bucket;

    public int InitializationOrder => (int)InitializationOrderList.SkinUnlockRuleDatabaseManager;

    public SkinUnlockRuleBucketObject SkinUnlockRuleBucket => Bucket ??= SkinUnlockRuleBucketContent.LoadDefault();

    public IEnumerator InitialiseComponent()
    {
        UpdateWithConfig(SharedAppConfig.LocalConfig);
        SkinUnlockRuleDatabaseManager.SetManager(this);
        yield break;
    }

    /// <summary>
    /// Lays each rule's configuration row over it (all nine fields at once), then rebuilds the groups and sorts the
    /// list, in that order: a type's group keeps the order the list had before this sort. Progress is not touched.
    /// </summary>
    public void UpdateWithConfig(SharedAppConfig? config)
    {
        var bucket = SkinUnlockRuleBucket;
        foreach (var rule in bucket.Rules)
        {
            ApplyRow(rule, config);
        }
        bucket.GenerateSubBuckets();
        bucket.Sort();
    }

    internal static void ApplyRow(SkinUnlockRule rule, SharedAppConfig? config)
    {
        var row = config?.PlayerSkinUnlockRules == null ? null : config.FindPlayerSkinUnlockRuleConfigWithName(rule.RuleID);
        if (row == null)
        {
            return;
        }
        rule.IsEnabled = row.IsEnabled;
        rule.RuleType = (SkinUnlockRuleType)row.RuleType;
        rule.IsPurchaseable = row.IsPurchaseable;
        rule.PurchaseCost = row.PurchaseCost;
        rule.RequiredProgress = row.RequiredProgress;
        rule.IsSecret = row.IsSecret;
        rule.Order = row.Order;
        rule.IsEvent = row.IsEvent;
        rule.InInactiveRewardPool = row.InInactiveRewardPool;
    }

    protected override void OnEnable()
    {
        _OnConfigUpdated ??= OnConfigUpdated;
        GlobalObserver.AddObserver(_OnConfigUpdated);
    }

    protected override void OnDisable() => GlobalObserver.RemoveObserver(_OnConfigUpdated);

    protected override void OnDestroy() => SkinUnlockRuleDatabaseManager.Unregister(this);

    private void OnConfigUpdated(ConfigUpdatedEvent e)
    {
        if (e.Config is not SharedAppConfig config)
        {
            return;
        }
        UpdateWithConfig(config);
        // A lowered requirement can complete a rule without any progress: the player owns it now.
        SkinProgressionManager.RecordCompletedRules();
    }
}
