/*
 * Boots a real game through SkinsGame, then checks the static SkinUnlockingReturnPlayers from two
 * sides: which reward id an absence yields, and how the ids are drawn beforehand. The first test
 * sets the three ids by hand, so no draw can sway the result. The second shrinks the set of locked
 * skins until a draw has one outcome, then none.
 */
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Returning;

/// <summary>The skin a player gets for coming back, by how long they were away.</summary>
public sealed class ReturningPlayerRewardGameTests
{
    /// <summary>
    /// A band includes its lower bound: 345,600 seconds is 4 × 86,400 and earns the four-day
    /// reward, while 345,599 earns null.
    /// </summary>
    [Theory]
    [InlineData(0L, null)]
    [InlineData(345_599L, null)]
    [InlineData(345_600L, "player.duck")]
    [InlineData(604_799L, "player.duck")]
    [InlineData(604_800L, "player.crow")]
    [InlineData(1_209_599L, "player.crow")]
    [InlineData(1_209_600L, "player.robot")]
    [InlineData(40_000_000L, "player.robot")]
    public void The_time_away_picks_its_band_and_the_reward_comes_with_a_badge_but_no_popup(long secondsAway, string? rewarded)
    {
        using var skins = new SkinsGame();
        SkinUnlockingReturnPlayers.FourDayInactiveUserRewardRuleId = "player.duck";
        SkinUnlockingReturnPlayers.OneWeekInactiveUserRewardRuleId = "player.crow";
        SkinUnlockingReturnPlayers.TwoWeekInactiveUserRewardId = "player.robot";

        var result = SkinUnlockingReturnPlayers.UnlockInactiveUserSkinGivenTime(secondsAway);

        Assert.Equal(rewarded, result);
        var owned = skins.OnDisk().UnlockedPlayerSkins;
        foreach (var id in new[] { "player.duck", "player.crow", "player.robot" })
        {
            Assert.Equal(id == rewarded, owned.Contains(id));
        }
        Assert.Equal(rewarded == null ? [] : [rewarded], SkinsGame.Badges);
        Assert.Empty(SkinsGame.PopupQueue);
    }

    [Fact]
    public void Picks_come_from_the_locked_rules_of_the_pool_and_a_pick_naming_no_rule_gives_nothing()
    {
        using var skins = new SkinsGame();
        var pool = SkinUnlockRuleDatabaseManager.GetReturnRewardSkinPool()!.Select(r => r.RuleID).ToList();
        Assert.Equal(["player.duck", "player.crow", "player.robot", "player.ninja"], pool);

        // With three of the four pool skins owned, a draw can land on ninja alone, and the three
        // slots may repeat it.
        SkinProgressionManager.AddUnlockedPlayerSkin("player.duck");
        SkinProgressionManager.AddUnlockedPlayerSkin("player.crow");
        SkinProgressionManager.AddUnlockedPlayerSkin("player.robot");
        SkinUnlockingReturnPlayers.PredetermineInactiveRewards();
        Assert.Equal(["player.ninja", "player.ninja", "player.ninja"], SkinUnlockingReturnPlayers.InactiveRewardList);

        SkinProgressionManager.AddUnlockedPlayerSkin("player.ninja");
        SkinUnlockingReturnPlayers.PredetermineInactiveRewards();
        Assert.Equal(["", "", ""], SkinUnlockingReturnPlayers.InactiveRewardList);

        // 400,000 seconds lies in the four-day band (345,600 to 604,799), so this unknown id is
        // the one looked up. The answer is an empty string, unlike the null for too short an
        // absence.
        SkinUnlockingReturnPlayers.FourDayInactiveUserRewardRuleId = "player.nobody";
        Assert.Equal(string.Empty, SkinUnlockingReturnPlayers.UnlockInactiveUserSkinGivenTime(400_000));
    }
}
