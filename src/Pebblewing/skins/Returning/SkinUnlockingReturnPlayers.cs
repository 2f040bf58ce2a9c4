using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// Skins for players who come back after days away. One pick per absence band is chosen whenever the game goes to
/// the background or quits (so a reminder can name it) and kept in the preference store; when the player returns,
/// the pick of the band the absence falls in is given as a returning-player reward: a badge, no unlock popup.
/// </summary>
public static class SkinUnlockingReturnPlayers
{
    public const string FourDayKey = "four_day_inactive_reward_key";
    public const string OneWeekKey = "one_week_inactive_reward_key";
    public const string TwoWeekKey = "two_week_inactive_reward_key";

    /// <summary>The first second of each band: four days, one week, two weeks.</summary>
    public const long FourDaySeconds = 345_600;
    public const long OneWeekSeconds = 604_800;
    public const long TwoWeekSeconds = 1_209_600;

    public static string FourDayInactiveUserRewardRuleId
    {
        get => Prefs.GetString(FourDayKey, string.Empty);
        set => Store(FourDayKey, value);
    }

    public static string OneWeekInactiveUserRewardRuleId
    {
        get => Prefs.GetString(OneWeekKey, string.Empty);
        set => Store(OneWeekKey, value);
    }

    public static string TwoWeekInactiveUserRewardId
    {
        get => Prefs.GetString(TwoWeekKey, string.Empty);
        set => Store(TwoWeekKey, value);
    }

    /// <summary>A new list of the three stored picks in band order.</summary>
    public static List<string> InactiveRewardList =>
        new() { FourDayInactiveUserRewardRuleId, OneWeekInactiveUserRewardRuleId, TwoWeekInactiveUserRewardId };

    /// <summary>
    /// Chooses the three picks, each drawn on its own from the enabled, locked rules of the returning-player pool (so
    /// two bands may hold the same rule). An empty pool stores empty picks.
    /// </summary>
    public static void PredetermineInactiveRewards()
    {
        FourDayInactiveUserRewardRuleId = Pick();
        OneWeekInactiveUserRewardRuleId = Pick();
        TwoWeekInactiveUserRewardId = Pick();
    }

    /// <summary>The stored pick of the band the absence falls in; none below four days.</summary>
    public static string? PickForTimeAway(long secondsAway) => secondsAway switch
    {
        >= TwoWeekSeconds => TwoWeekInactiveUserRewardId,
        >= OneWeekSeconds => OneWeekInactiveUserRewardRuleId,
        >= FourDaySeconds => FourDayInactiveUserRewardRuleId,
        _ => null,
    };

    /// <summary>
    /// Gives the pick of the absence's band as a returning-player reward and answers its rule id: none or empty when
    /// there is no reward, empty text when the stored pick names no rule.
    /// </summary>
    public static string? UnlockInactiveUserSkinGivenTime(long secondsAway)
    {
        var ruleId = PickForTimeAway(secondsAway);
        if (string.IsNullOrWhiteSpace(ruleId))
        {
            return ruleId;
        }
        var rule = SkinUnlockRuleDatabaseManager.FindRuleWithID(ruleId);
        if (rule == null)
        {
            EngineLog.Warning("Returning-player reward: no rule \"" + ruleId + "\".");
            return string.Empty;
        }
        rule.Unlock(false, true, true);
        return ruleId;
    }

    private static string Pick()
    {
        var pool = SkinUnlockRuleDatabaseManager.GetReturnRewardSkinPool();
        if (pool == null || pool.Count == 0)
        {
            return string.Empty;
        }
        return pool[GameRandom.Range(0, pool.Count)].RuleID;
    }

    private static void Store(string key, string? value)
    {
        Prefs.SetString(key, value ?? string.Empty);
        PrefsUtil.SaveStore();
    }
}
