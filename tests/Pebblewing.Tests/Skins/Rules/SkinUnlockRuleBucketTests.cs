/*
 * Builds small buckets in memory, without booting the game, and checks the rule list, the groups
 * by type derived from it, and the changes made by a configuration row or a damaged file. The list
 * and the groups are separate views: GenerateSubBuckets fills the groups from the list, and
 * sorting the list afterwards leaves them alone. FindAll reads the groups, so the Bucket helper
 * generates them before a test asks.
 */
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Rules;

/// <summary>The rule bucket's groups, lookups and order, and the configuration rows laid over it.</summary>
public sealed class SkinUnlockRuleBucketTests
{
    /// <summary>
    /// The reward key is the id with "player." in front, so rule "b" is found by the reward
    /// "player.b".
    /// </summary>
    private static SkinUnlockRule Rule(string id, SkinUnlockRuleType type, int order) =>
        new() { RuleID = id, RuleType = type, Order = order, Rewards = { SkinReward.Player("player." + id) } };

    private static SkinUnlockRuleBucketObject Bucket(params SkinUnlockRule[] rules)
    {
        var bucket = new SkinUnlockRuleBucketObject { Rules = rules.ToList() };
        bucket.GenerateSubBuckets();
        return bucket;
    }

    [Fact]
    public void FindAll_hands_out_a_copy_so_sorting_it_leaves_the_group_as_it_was()
    {
        var bucket = Bucket(Rule("a", SkinUnlockRuleType.WatchLimitedRV, 3), Rule("b", SkinUnlockRuleType.WatchLimitedRV, 1), Rule("c", SkinUnlockRuleType.WatchLimitedRV, 2));

        var offered = bucket.FindAll(SkinUnlockRuleType.WatchLimitedRV)!;
        // Both the sort and the removal act on the returned list. If it were the group itself, the
        // second FindAll would give c and a instead of a, b, c.
        offered.Sort((x, y) => x.Order.CompareTo(y.Order));
        offered.RemoveAt(0);

        Assert.Equal(["a", "b", "c"], bucket.FindAll(SkinUnlockRuleType.WatchLimitedRV)!.Select(r => r.RuleID));
        // A type without rules gives null, not an empty list, so callers must check before they
        // iterate.
        Assert.Null(bucket.FindAll(SkinUnlockRuleType.LayEggs));
    }

    [Fact]
    public void Sort_orders_by_order_and_keeps_equal_orders_in_place_while_the_groups_keep_the_earlier_order()
    {
        var bucket = Bucket(
            Rule("a", SkinUnlockRuleType.LayEggs, 5),
            Rule("b", SkinUnlockRuleType.PlayLevels, 1),
            Rule("c", SkinUnlockRuleType.LayEggs, 1),
            Rule("d", SkinUnlockRuleType.LayEggs, 5),
            Rule("e", SkinUnlockRuleType.PlayLevels, 0));

        // Orders 0 and 1 bring e and b forward; b and c share order 1, a and d share 5, and each
        // pair keeps its earlier sequence, which needs a stable sort.
        bucket.Sort();

        Assert.Equal(["e", "b", "c", "a", "d"], bucket.Rules.Select(r => r.RuleID));
        // The LayEggs group still has a (order 5) before c (order 1), since Sort did not rebuild
        // it.
        Assert.Equal(["a", "c", "d"], bucket.FindAll(SkinUnlockRuleType.LayEggs)!.Select(r => r.RuleID));
        Assert.Equal(["LayEggs", "PlayLevels"], bucket.SubBuckets.Select(g => g.BucketName));
    }

    [Fact]
    public void Lookups_compare_exactly_and_removal_drops_an_emptied_group()
    {
        var bucket = Bucket(Rule("a", SkinUnlockRuleType.LayEggs, 0), Rule("b", SkinUnlockRuleType.PlayLevels, 1));

        Assert.Same(bucket.Rules[1], bucket.FindRuleWithReward("player.b"));
        Assert.Null(bucket.FindRuleWithReward("PLAYER.B"));
        Assert.Null(bucket.FindRuleWithID("A"));

        // b was the one PlayLevels rule, so its group must go too, and FindAll returns to null.
        bucket.RemoveUnlockRuleWithID("b");
        Assert.Null(bucket.FindAll(SkinUnlockRuleType.PlayLevels));
        Assert.Single(bucket.SubBuckets);
    }

    [Fact]
    public void A_configuration_row_replaces_the_rules_fields_and_moves_it_to_its_new_type()
    {
        var component = new SkinUnlockRuleDatabaseManagerComponent
        {
            Bucket = Bucket(Rule("a", SkinUnlockRuleType.LayEggs, 0), Rule("b", SkinUnlockRuleType.LayEggs, 1)),
        };
        var config = new SharedAppConfig();
        // The row is matched to its rule by RuleID. Each field here differs from what Rule("b")
        // set or left at its default, so a field that is not copied shows up below.
        config.PlayerSkinUnlockRules.Add(new PlayerSkinUnlockRuleConfig
        {
            RuleID = "b", IsEnabled = false, RuleType = (int)SkinUnlockRuleType.PlayLevels, IsPurchaseable = true,
            PurchaseCost = 77, RequiredProgress = 4, IsSecret = true, Order = -1, IsEvent = true, InInactiveRewardPool = true,
        });

        component.UpdateWithConfig(config);

        var b = component.SkinUnlockRuleBucket.FindRuleWithID("b")!;
        // The row's order of -1 puts b ahead of a, which has 0, so applying a configuration also
        // re-sorts the list.
        Assert.Equal(["b", "a"], component.SkinUnlockRuleBucket.Rules.Select(r => r.RuleID));
        Assert.Equal(["a"], component.SkinUnlockRuleBucket.FindAll(SkinUnlockRuleType.LayEggs)!.Select(r => r.RuleID));
        Assert.Equal(["b"], component.SkinUnlockRuleBucket.FindAll(SkinUnlockRuleType.PlayLevels)!.Select(r => r.RuleID));
        Assert.Equal((false, 77, 4, true, true, true), (b.IsEnabled, b.PurchaseCost, b.RequiredProgress, b.IsSecret, b.IsEvent, b.InInactiveRewardPool));
        Assert.Equal(0, component.SkinUnlockRuleBucket.FindRuleWithID("a")!.Order);
    }

    /// <summary>
    /// The first text does not parse, the second has a number where the list belongs, and the third
    /// mixes one good row with an empty id, an unknown type and a repeated id.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"SkinUnlockRuleBucket\": 5}")]
    [InlineData("{\"SkinUnlockRuleBucket\": [{\"RuleID\": \"\"}, {\"RuleID\": \"x\", \"RuleType\": \"NoSuchType\"}, {\"RuleID\": \"ok\", \"Rewards\": [\"player.duck\", \"house.simple\"]}, {\"RuleID\": \"ok\"}]}")]
    public void A_damaged_rule_list_keeps_what_reads_and_drops_the_rest(string text)
    {
        var bucket = SkinUnlockRuleBucketContent.Load(text);

        if (text.Contains("\"ok\"", StringComparison.Ordinal))
        {
            // Of the four rows one is left. Its two rewards are told apart by key: "player.duck"
            // is a player skin and "house.simple" a house skin.
            var ok = Assert.Single(bucket.Rules);
            Assert.Equal([true, false], ok.Rewards.Select(r => r.IsPlayerSkin));
            Assert.True(ok.Rewards[1].IsHouseSkin);
        }
        else
        {
            Assert.Empty(bucket.Rules);
        }
    }
}
