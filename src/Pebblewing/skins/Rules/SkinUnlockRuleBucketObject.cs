namespace Pebblewing.Skins;

/// <summary>The rules of one type, in the order the rule list had when the groups were built.</summary>
public sealed class SkinUnlockRuleSubBucket
{
    public SkinUnlockRuleSubBucket(SkinUnlockRuleType ruleType)
    {
        RuleType = ruleType;
        BucketName = ruleType.ToString();
    }

    public string BucketName { get; }

    public SkinUnlockRuleType RuleType { get; }

    public List<SkinUnlockRule> Rules { get; } = new();
}

/// <summary>Every skin unlock rule, in collection order, with the rules grouped by type.</summary>
public sealed class SkinUnlockRuleBucketObject : IEnumerable<SkinUnlockRule>
{
    public List<SkinUnlockRule> Rules = new();
    public List<SkinUnlockRuleSubBucket> SubBuckets = new();

    public int Count => Rules.Count;

    public SkinUnlockRule? FindRuleWithID(string? ruleID)
    {
        foreach (var rule in Rules)
        {
            if (string.Equals(rule.RuleID, ruleID, StringComparison.Ordinal))
            {
                return rule;
            }
        }
        return null;
    }

    public SkinUnlockRule? FindRuleWithReward(string? skinKey)
    {
        foreach (var rule in Rules)
        {
            if (rule.HasSkinIDAsReward(skinKey))
            {
                return rule;
            }
        }
        return null;
    }

    /// <summary>
    /// A new list of the rules of <paramref name="ruleType"/> in their group's order, or none when the type has no
    /// rule. A copy, so a caller that sorts it (the limited offer does) never reorders the group itself.
    /// </summary>
    public List<SkinUnlockRule>? FindAll(SkinUnlockRuleType ruleType)
    {
        var group = FindSubBucket(ruleType);
        return group == null ? null : new List<SkinUnlockRule>(group.Rules);
    }

    /// <summary>The group's own list, read only; for the progression's frequent updates, which must not allocate.</summary>
    internal IReadOnlyList<SkinUnlockRule>? RulesOfType(SkinUnlockRuleType ruleType) => FindSubBucket(ruleType)?.Rules;

    /// <summary>A new list, in rule order, of the enabled, locked rules a returning player may be given.</summary>
    public List<SkinUnlockRule> GetReturnRewardSkinPool()
    {
        var pool = new List<SkinUnlockRule>();
        foreach (var rule in Rules)
        {
            if (rule.InInactiveRewardPool && !rule.IsUnlocked && rule.IsEnabled)
            {
                pool.Add(rule);
            }
        }
        return pool;
    }

    /// <summary>Orders the rule list by <see cref="SkinUnlockRule.Order"/>; equal orders keep their places. Groups are left alone.</summary>
    public void Sort()
    {
        var sorted = new List<SkinUnlockRule>(Rules.Count);
        foreach (var rule in Rules)
        {
            // Insertion after every rule of an equal or lower order keeps the sort stable.
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].Order > rule.Order)
            {
                at--;
            }
            sorted.Insert(at, rule);
        }
        Rules = sorted;
    }

    /// <summary>Rebuilds the groups from the rule list: one per type, in the order of each type's first rule.</summary>
    public void GenerateSubBuckets()
    {
        SubBuckets.Clear();
        foreach (var rule in Rules)
        {
            var group = FindSubBucket(rule.RuleType);
            if (group == null)
            {
                group = new SkinUnlockRuleSubBucket(rule.RuleType);
                SubBuckets.Add(group);
            }
            group.Rules.Add(rule);
        }
    }

    public void RemoveUnlockRuleWithID(string? ruleID)
    {
        var rule = FindRuleWithID(ruleID);
        if (rule == null)
        {
            return;
        }
        Rules.Remove(rule);
        var group = FindSubBucket(rule.RuleType);
        if (group != null && group.Rules.Remove(rule) && group.Rules.Count == 0)
        {
            SubBuckets.Remove(group);
        }
    }

    public void RemoveRuleSubBucketWithRuleType(SkinUnlockRuleType ruleType)
    {
        var group = FindSubBucket(ruleType);
        if (group == null)
        {
            return;
        }
        SubBuckets.Remove(group);
        foreach (var rule in group.Rules)
        {
            Rules.Remove(rule);
        }
    }

    /// <summary>A new bucket with new lists holding the same rule and group objects.</summary>
    public SkinUnlockRuleBucketObject DeepCopy() => new()
    {
        Rules = new List<SkinUnlockRule>(Rules),
        SubBuckets = new List<SkinUnlockRuleSubBucket>(SubBuckets),
    };

    public IEnumerator<SkinUnlockRule> GetEnumerator() => Rules.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private SkinUnlockRuleSubBucket? FindSubBucket(SkinUnlockRuleType ruleType)
    {
        foreach (var group in SubBuckets)
        {
            if (group.RuleType == ruleType)
            {
                return group;
            }
        }
        return null;
    }
}
