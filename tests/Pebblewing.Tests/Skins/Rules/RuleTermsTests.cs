/*
 * Checks the shipped rule data against the code that reads it. One test runs once per shipped
 * language and looks up the text term of each rule type in that language's table; the other loads
 * the default bucket and checks its mix of rules. The harness field is created before the
 * constructor body loads the language tables, and Dispose tears it down after each case.
 */
using Pebblewing.Framework;
using Pebblewing.Skins;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Skins.Rules;

/// <summary>Every requirement a rule can show has its text, with the count's place, in every table the game ships.</summary>
public sealed class RuleTermsTests : IDisposable
{
    private readonly GameHarness _Harness = new();

    public RuleTermsTests() => LocalisationManager.Init(LocalisationContent.English, LocalisationContent.Languages());

    public void Dispose() => _Harness.Dispose();

    public static TheoryData<string> Codes() => new(LocalisationContent.Languages().Select(e => e.Language));

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_rule_type_term_is_in_the_table_with_its_count(string code)
    {
        var table = LocalisationManager.Store.TableOf(code)!;
        var missing = new List<string>();
        foreach (var type in SkinUnlockRuleTypes.All)
        {
            var term = SkinUnlockRuleTypes.Term(type);
            // Unset has no requirement to describe, so it must have no term, and it skips the
            // table lookup.
            if (type == SkinUnlockRuleType.Unset)
            {
                Assert.Null(term);
                continue;
            }
            // The checks run left to right, so the lookup gets a non-null term. The text must use
            // placeholder 0 and no other: one without {0}, or with {0} and {1}, is reported.
            if (term == null || !table.TryGet(term, out var text) || !TextFormat.PlaceholderIndexes(text).SetEquals([0]))
            {
                // Failures are gathered so that one run names all the missing terms of the
                // language.
                missing.Add(type + " (" + term + ")");
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_shipped_rules_cover_the_kinds_of_unlock_a_player_meets()
    {
        var bucket = SkinUnlockRuleBucketContent.LoadDefault();
        var types = bucket.Rules.Select(r => r.RuleType).ToHashSet();

        // The first set must be contained in the second, so further rule types in the bucket do
        // not fail this.
        Assert.Superset(new HashSet<SkinUnlockRuleType>
        {
            SkinUnlockRuleType.Unset, SkinUnlockRuleType.PlayLevels, SkinUnlockRuleType.LayEggs, SkinUnlockRuleType.ReachTotalScore,
            SkinUnlockRuleType.BeatLevels, SkinUnlockRuleType.PlayTotalDays, SkinUnlockRuleType.WatchRVOnSkinStore,
            SkinUnlockRuleType.EventLayEggs, SkinUnlockRuleType.BeatDailyChallenge,
        }, types);
        Assert.Contains(bucket.Rules, r => r.IsSecret);
        Assert.Contains(bucket.Rules, r => r.IsEvent);
        Assert.Contains(bucket.Rules, r => r.IsPurchaseable && r.PurchaseCost > 0);
        // The default skins are owned from the first launch: their rules need no progress.
        Assert.True(bucket.FindRuleWithID(SkinProgressionData.DEFAULT_PLAYER_SKIN_ID)!.IsUnlocked);
        Assert.True(bucket.FindRuleWithID(SkinProgressionData.PROGRESSING_HOUSE_SKIN_ID)!.IsUnlocked);
        Assert.All(bucket.Rules, rule => Assert.True(rule.HasSkinIDAsReward(rule.RuleID), rule.RuleID + " rewards its own key"));
    }
}
