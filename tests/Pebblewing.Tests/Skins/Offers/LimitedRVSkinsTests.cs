/*
 * Checks the schedule of the limited video offer and the rotation of the skins it offers. The
 * schedule is a pure calculation in IsOfferLevel, tested with numbers alone. The rotation needs a
 * SkinsGame, because it depends on the rule catalogue, on which skins are owned and on a saved
 * position. MakeOfferRules sets up the catalogue, and each GetCurrentLimitedRVSkiUnlockRule call
 * then returns a rule and moves the position on.
 */
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Offers;

/// <summary>The limited video offer: when it is due, and which skin it offers next.</summary>
public sealed class LimitedRVSkinsTests
{
    /// <summary>
    /// A level is due when its distance from the initial level is a multiple of the interval: 25 -
    /// 5 = 20 fits an interval of 10, while 14 - 5 = 9 does not. An interval of 0 turns the offer
    /// off, even at the initial level itself.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, 10, true)]
    [InlineData(6, 15, 5, 10, true)]
    [InlineData(6, 25, 5, 10, true)]
    [InlineData(6, 14, 5, 10, false)]
    // Below the initial level nothing qualifies, even at a multiple of the interval below it.
    [InlineData(1, 2, 5, 3, false)]
    [InlineData(1, -5, 5, 10, false)]
    [InlineData(8, 8, 5, 3, true)]
    [InlineData(5, 5, 5, 0, false)]
    [InlineData(0, 0, 0, 10, false)]
    public void The_offer_is_due_at_the_initial_level_and_every_interval_after_it(int finished, int level, int initial, int interval, bool due) =>
        Assert.Equal(due, LimitedRVSkinsManager.IsOfferLevel(finished, level, initial, interval));

    private static void MakeOfferRules(params (string Rule, int Order)[] rules)
    {
        // Only the case's own rules are on offer: the shipped ones step aside.
        foreach (var shipped in SkinUnlockRuleDatabaseManager.FindAll(SkinUnlockRuleType.WatchLimitedRV) ?? [])
        {
            // A shipped rule that the case also names is left alone here, since the loop below
            // configures it.
            if (!rules.Any(r => r.Rule == shipped.RuleID))
            {
                SkinsGame.ConfigureRule(shipped.RuleID, row => row.RuleType = (int)SkinUnlockRuleType.Unset);
            }
        }
        foreach (var (rule, order) in rules)
        {
            SkinsGame.ConfigureRule(rule, row =>
            {
                row.RuleType = (int)SkinUnlockRuleType.WatchLimitedRV;
                row.Order = order;
            });
        }
        // The manager is initialised last so that it picks up the rule types and orders just set.
        LimitedRVSkinsManager.InitLimitedRVSkins();
    }

    [Fact]
    public void The_shipped_rules_put_a_skin_on_limited_offer()
    {
        using var skins = new SkinsGame();
        Assert.Equal("player.secret", LimitedRVSkinsManager.GetCurrentLimitedRVSkiUnlockRule()?.RuleID);
        Assert.False(SkinsGame.Rule("player.secret").IsUnlocked);
    }

    [Fact]
    public void Offers_come_in_their_order_then_wrap_skipping_owned_skins_and_the_catalogue_keeps_its_order()
    {
        using var skins = new SkinsGame();
        MakeOfferRules(("player.owl", 3), ("player.crow", 1), ("player.ninja", 2));
        // Taken before the first offer, to show later that sorting by Order does not rearrange the
        // catalogue's own list.
        var catalogueBefore = SkinUnlockRuleDatabaseManager.FindAll(SkinUnlockRuleType.WatchLimitedRV)!.Select(r => r.RuleID).ToList();

        // Asking is not a plain read: each call advances the rotation, so the number of calls
        // matters to the expectations.
        string Next() => LimitedRVSkinsManager.GetCurrentLimitedRVSkiUnlockRule()?.RuleID ?? "none";

        Assert.Equal(["player.crow", "player.ninja", "player.owl", "player.crow"], new[] { Next(), Next(), Next(), Next() });
        SkinsGame.Rule("player.owl").UnlockPlayerSkin(false, false, false);
        // The fourth call above returned crow, so the rotation resumes at ninja, passes over the
        // owned owl and wraps to crow.
        Assert.Equal(["player.ninja", "player.crow", "player.ninja"], new[] { Next(), Next(), Next() });
        Assert.Equal(catalogueBefore, SkinUnlockRuleDatabaseManager.FindAll(SkinUnlockRuleType.WatchLimitedRV)!.Select(r => r.RuleID));

        SkinsGame.Rule("player.crow").UnlockPlayerSkin(false, false, false);
        SkinsGame.Rule("player.ninja").UnlockPlayerSkin(false, false, false);
        Assert.Equal("none", Next());
        Assert.False(LimitedRVSkinsManager.CanDisplayLimitedRVSkinsPopup);
        // The default of -1 tells a stored 0 from a missing entry: with nothing left to offer, the
        // position is saved as 0.
        Assert.Equal(0, Pebblewing.Framework.PrefsUtil.GetInt(LimitedRVSkinsManagerComponent.CURRENT_LIMITED_SKIN_INDEX, -1));
    }

    [Fact]
    public void The_offer_position_survives_a_relaunch()
    {
        using var skins = new SkinsGame();
        MakeOfferRules(("player.owl", 3), ("player.crow", 1), ("player.ninja", 2));
        Assert.Equal("player.crow", LimitedRVSkinsManager.GetCurrentLimitedRVSkiUnlockRule()?.RuleID);

        skins.Relaunch();
        // Sets up the same rules again, which also initialises the manager again. That must not
        // reset the position, or crow would be offered a second time.
        MakeOfferRules(("player.owl", 3), ("player.crow", 1), ("player.ninja", 2));

        Assert.Equal("player.ninja", LimitedRVSkinsManager.GetCurrentLimitedRVSkiUnlockRule()?.RuleID);
    }
}
