/*
 * Exercises a single SkinUnlockRule without a bucket or a booted game. Make builds a rule with its
 * starting progress and a list that records each Unlocked event, and the tests then change
 * progress and compare the state with that list. Progress stays between 0 and the requirement, and
 * reaching the requirement unlocks the rule. AddProgress announces that unlock, while a restoring
 * SetProgress does not. The last two tests cover what the store may show of a rule.
 */
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Rules;

/// <summary>How one rule takes progress and when it announces its unlock.</summary>
public sealed class SkinUnlockRuleTests
{
    private static (SkinUnlockRule Rule, List<(bool Purchased, bool ReturnUser)> Announced) Make(int required, int progress = 0, bool isEvent = false)
    {
        var rule = new SkinUnlockRule { RuleID = "test.rule", RequiredProgress = required, IsEvent = isEvent };
        rule.Rewards.Add(SkinReward.Player("player.duck"));
        // The mission is switched on just while the starting progress is set, so an event rule
        // cannot refuse it, and it is off again before the test begins.
        rule.EventMissionActive = true;
        rule.SetProgress(progress, true, false);
        rule.EventMissionActive = false;
        var announced = new List<(bool, bool)>();
        // Subscribed after the starting progress is in place, so the list holds what the test
        // itself causes.
        rule.Unlocked += (_, purchased, returnUser) => announced.Add((purchased, returnUser));
        return (rule, announced);
    }

    /// <summary>
    /// Examples: 3 + 100 against a requirement of 10 stops at 10 and unlocks; 3 - 5 would be -2 and
    /// becomes 0.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Additions() => new()
    {
        // required, start, added, progress after, unlocked
        { 1, 0, 1, 1, true },
        { 10, 3, 4, 7, false },
        { 10, 3, 100, 10, true },
        { 10, 3, -5, 0, false },
        // A sum past the 32-bit range must saturate, not wrap round to a negative progress that resets to 0.
        { int.MaxValue, int.MaxValue - 1, int.MaxValue, int.MaxValue, true },
        { int.MaxValue, 2_000_000_000, 2_000_000_000, int.MaxValue, true },
        { 10, 3, int.MinValue, 0, false },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Added_progress_is_capped_at_the_requirement_and_never_wraps(int required, int start, int added, int expected, bool unlocked)
    {
        var (rule, announced) = Make(required, start);

        rule.AddProgress(added);

        Assert.Equal(expected, rule.Progress);
        Assert.Equal(unlocked, rule.IsUnlocked);
        // An unlock is announced once; progress that falls short announces nothing.
        Assert.Equal(unlocked ? 1 : 0, announced.Count);
    }

    [Fact]
    public void An_event_rule_outside_its_mission_ignores_progress_unless_a_restore_bypasses_it()
    {
        var (rule, announced) = Make(3, isEvent: true);

        // Both ordinary routes are refused while the mission is inactive: adding 5, and setting 2
        // with the bypass argument false.
        rule.AddProgress(5);
        rule.SetProgress(2, false, true);
        Assert.Equal(0, rule.Progress);

        // The second argument is the bypass: with true, the value is stored although the mission
        // is still inactive.
        rule.SetProgress(2, true, false);
        Assert.Equal(2, rule.Progress);

        rule.EventMissionActive = true;
        // The restored 2 plus 1 meets the requirement of 3, so the restored progress counts
        // towards the unlock.
        rule.AddProgress(1);
        Assert.True(rule.IsUnlocked);
        Assert.Single(announced);
    }

    [Fact]
    public void A_negative_set_leaves_0_and_a_restore_that_completes_the_rule_announces_nothing()
    {
        var (rule, announced) = Make(5);

        rule.SetProgress(-4, false, true);
        Assert.Equal(0, rule.Progress);
        Assert.False(rule.IsUnlocked);

        // The restore is capped like an addition: int.MaxValue is stored as 5.
        rule.SetProgress(int.MaxValue, true, false);
        Assert.True(rule.IsUnlocked);
        Assert.Equal(5, rule.Progress);
        Assert.Empty(announced);
    }

    [Fact]
    public void The_store_shows_the_secret_placeholder_only_while_the_rule_is_locked()
    {
        var (rule, _) = Make(2);
        rule.IsSecret = true;

        Assert.Equal(SkinUnlockRule.DefaultSecretSkinKey, rule.PlayerSkinStoreItemKey);
        rule.AddProgress(2);
        Assert.Equal("player.duck", rule.PlayerSkinStoreItemKey);

        // A rule without rewards has no skin to show: its asset is null, but its store key is an
        // empty string.
        var empty = new SkinUnlockRule { RuleID = "empty" };
        Assert.Null(empty.PlayerSkinAsset);
        Assert.Equal(string.Empty, empty.PlayerSkinStoreItemKey);
    }

    /// <summary>
    /// The SlotMachineReward rows have isEvent false, so the type alone keeps a locked prize out of
    /// the store. A disabled rule stays out even when unlocked.
    /// </summary>
    [Theory]
    [InlineData(SkinUnlockRuleType.LayEggs, true, false, false, true)]
    [InlineData(SkinUnlockRuleType.LayEggs, false, false, true, false)]
    [InlineData(SkinUnlockRuleType.EventLayEggs, true, true, false, false)]
    [InlineData(SkinUnlockRuleType.EventLayEggs, true, true, true, true)]
    [InlineData(SkinUnlockRuleType.SlotMachineReward, true, false, false, false)]
    [InlineData(SkinUnlockRuleType.SlotMachineReward, true, false, true, true)]
    [InlineData(SkinUnlockRuleType.WatchLimitedRV, true, false, false, false)]
    public void Only_enabled_rules_reach_the_store_and_event_and_prize_rules_only_once_won(
        SkinUnlockRuleType type, bool enabled, bool isEvent, bool unlocked, bool listed)
    {
        var rule = new SkinUnlockRule { RuleID = "r", RuleType = type, IsEnabled = enabled, IsEvent = isEvent };
        if (unlocked)
        {
            // Unlocks the rule directly, so the case does not depend on progress or on an active
            // mission.
            rule.Unlock(false, false, false);
        }

        Assert.Equal(listed, rule.IsEnabledForStore);
    }
}
