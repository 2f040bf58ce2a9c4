/*
 * Ties the rule numbers held in the configuration to the text a player reads about a locked skin.
 * A configuration row's number is cast straight to the enumeration when it is laid over a rule,
 * with no check that a member has that number. The store later asks Term for the localisation key
 * and formats it with the required progress. Term is a hand-written switch, so a new member also
 * needs an arm there, or it gets null as an unknown number does.
 */
namespace Pebblewing.Skins;

/// <summary>Which happening feeds a skin unlock rule. The numbers are stored in the configuration; never renumber.</summary>
public enum SkinUnlockRuleType
{
    /// <summary>
    /// The zero value, so also what a field of this type holds until it is set. Term gives null for
    /// it, and the store then shows no progress bar and words the condition as bought with coins if
    /// the skin can be bought, else as locked.
    /// </summary>
    Unset = 0,
    UseRevive = 1,
    ChangePlayerSkin = 2,
    PlayMiniGame = 3,
    CheckLeaderboard = 4,
    PlayDailyChallenge = 5,
    EnterShootyMode = 6,
    /// <summary>
    /// No member has 7, so a row holding 7 casts without an error to a value that matches no arm of
    /// Term and gets null.
    /// </summary>
    PlayConsecutiveDays = 8,
    ReachTotalScore = 9,
    /// <summary>
    /// For example, a row with 10 becomes LayEggs and its term is "unlockrule.lay_eggs". With 20 of
    /// 50 required, the store's bar fills to 0.4 of its 700 width, which is 280.
    /// </summary>
    LayEggs = 10,
    GetPerfectLanding = 11,
    BeatDailyChallenge = 12,
    UseReviveInOneLevel = 13,
    /// <summary>
    /// The term is "unlockrule.change_name", so a key cannot be built from the member's name.
    /// </summary>
    ChangePlayerName = 14,
    UnlockSkins = 15,
    ReachPlaceInLeaderboard = 16,
    CollectCoinsInMiniGame = 17,
    PlayTotalDays = 18,
    ShareLeaderboardScore = 19,
    WatchRVOnSkinStore = 20,
    WatchLimitedRV = 21,
    SlotMachineReward = 22,
    DestroyBlocks = 23,

    /// <summary>+1 for every run started on a campaign level.</summary>
    PlayLevels = 24,

    /// <summary>Follows the number of campaign levels won.</summary>
    BeatLevels = 25,

    PreRegister = 1000,
    FollowUsOnTwitter = 1001,
    /// <summary>
    /// Being numbered here does not make a rule an event rule: IsEvent is copied from its own field
    /// of the row. The term also differs from that of LayEggs.
    /// </summary>
    EventLayEggs = 2001,
    EventGainScore = 2002,
    EventSingleRunScore = 2003,
    EventPerfectLanding = 2004,
    EventDestroyBlocks = 2005,
    EventPlayLiveEvent = 2006,
    EventCollectBuddyRescueKey = 2007,
    ShareOnSocialMedia = 3000,
    /// <summary>
    /// Code refers to the member by this spelling while its term is spelled differently; the
    /// configuration knows just the number 3001.
    /// </summary>
    ShareOnFabook = 3001,
    ShareOnTwitter = 3002,
    ShareOnInstagram = 3003,
    /// <summary>
    /// The highest number, so it comes last in All, which Enum.GetValues orders by value and not by
    /// place in the source.
    /// </summary>
    CommunityEventMainMissionLayTotalEggs = 5000,
}

/// <summary>The localisation terms that describe each rule type's requirement ({0} is a progress or a requirement).</summary>
public static class SkinUnlockRuleTypes
{
    /// <summary>Every type, in the enumeration's order.</summary>
    public static IReadOnlyList<SkinUnlockRuleType> All { get; } = Enum.GetValues<SkinUnlockRuleType>();

    /// <summary>The type's term; none for <see cref="SkinUnlockRuleType.Unset"/> and for numbers the game does not know.</summary>
    public static string? Term(SkinUnlockRuleType type) => type switch
    {
        SkinUnlockRuleType.UseRevive => "unlockrule.use_revive",
        SkinUnlockRuleType.ChangePlayerSkin => "unlockrule.change_player_skin",
        SkinUnlockRuleType.PlayMiniGame => "unlockrule.play_mini_game",
        SkinUnlockRuleType.CheckLeaderboard => "unlockrule.check_leaderboard",
        SkinUnlockRuleType.PlayDailyChallenge => "unlockrule.play_daily_challenge",
        SkinUnlockRuleType.EnterShootyMode => "unlockrule.enter_shooty_mode",
        SkinUnlockRuleType.PlayConsecutiveDays => "unlockrule.play_consecutive_days",
        SkinUnlockRuleType.ReachTotalScore => "unlockrule.reach_total_score",
        SkinUnlockRuleType.LayEggs => "unlockrule.lay_eggs",
        SkinUnlockRuleType.GetPerfectLanding => "unlockrule.get_perfect_landing",
        SkinUnlockRuleType.BeatDailyChallenge => "unlockrule.beat_daily_challenge",
        SkinUnlockRuleType.UseReviveInOneLevel => "unlockrule.use_revive_in_one_level",
        SkinUnlockRuleType.ChangePlayerName => "unlockrule.change_name",
        SkinUnlockRuleType.UnlockSkins => "unlockrule.unlock_skins",
        SkinUnlockRuleType.ReachPlaceInLeaderboard => "unlockrule.reach_place_in_leaderboard",
        SkinUnlockRuleType.CollectCoinsInMiniGame => "unlockrule.collect_coins_in_minigame",
        SkinUnlockRuleType.PlayTotalDays => "unlockrule.play_total_days",
        SkinUnlockRuleType.ShareLeaderboardScore => "unlockrule.share_leaderboard_score",
        SkinUnlockRuleType.WatchRVOnSkinStore => "unlockrule.watch_rv_on_skin_store",
        SkinUnlockRuleType.WatchLimitedRV => "unlockrule.watch_limited_rv",
        SkinUnlockRuleType.SlotMachineReward => "unlockrule.slot_machine_reward",
        SkinUnlockRuleType.DestroyBlocks => "unlockrule.destroy_blocks",
        SkinUnlockRuleType.PlayLevels => "unlockrule.play_levels",
        SkinUnlockRuleType.BeatLevels => "unlockrule.beat_levels",
        SkinUnlockRuleType.PreRegister => "unlockrule.preregister",
        SkinUnlockRuleType.FollowUsOnTwitter => "unlockrule.follow_us_on_twitter",
        SkinUnlockRuleType.EventLayEggs => "unlockrule.event_lay_eggs",
        SkinUnlockRuleType.EventGainScore => "unlockrule.event_get_score",
        SkinUnlockRuleType.EventSingleRunScore => "unlockrule.event_single_run_score",
        SkinUnlockRuleType.EventPerfectLanding => "unlockrule.event_get_perfect_landing",
        SkinUnlockRuleType.EventDestroyBlocks => "unlockrule.event_destroy_blocks",
        SkinUnlockRuleType.EventPlayLiveEvent => "unlockrule.event_play_live_event",
        SkinUnlockRuleType.EventCollectBuddyRescueKey => "unlockrule.event_collect_buddy_rescue_key",
        SkinUnlockRuleType.ShareOnSocialMedia => "unlockrule.share_on_social_media",
        SkinUnlockRuleType.ShareOnFabook => "unlockrule.share_on_facebook",
        SkinUnlockRuleType.ShareOnTwitter => "unlockrule.share_on_twitter",
        SkinUnlockRuleType.ShareOnInstagram => "unlockrule.share_on_instagram",
        SkinUnlockRuleType.CommunityEventMainMissionLayTotalEggs => "unlockrule.main_mission_lay_total_eggs",
        _ => null,
    };
}
