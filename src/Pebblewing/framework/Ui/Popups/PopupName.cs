/*
 * Fixes the strings by which popups are registered, shown, hidden and reported. The constants are
 * the keys callers pass to PopupManager, and All gathers them so that IsKnown can test a name at
 * run time. PopupRegistry asks IsKnown only after it has refused a name, to choose the wording of
 * its log line. Being listed here does not make a popup available: that takes a factory registered
 * under the same string, and registering does not consult this list.
 */
namespace Pebblewing.Framework;

/// <summary>The names of the game's popups, as the registry knows them.</summary>
public static class PopupName
{
    public const string NOT_ENOUGH_COINS = "NotEnoughCoins";
    public const string RATE_ME = "RateMe";
    public const string NAME_CHANGE = "NameChange";
    public const string ABOUT_US = "AboutUs";
    public const string DAILY_CHALLENGE = "DailyChallenge";
    public const string SKIN_UNLOCK = "SkinUnlock";
    public const string DAILY_LOGIN_BONUS = "DailyLoginBonus";
    public const string LIVE_EVENT = "LiveEvent";
    public const string PRE_REGISTRATION_REWARD = "PreRegistrationReward";
    public const string SETTINGS = "Settings";
    public const string VERSION_UPDATE = "VersionUpdate";
    public const string SECRET_SKIN = "SecretSkin";
    public const string LIMITED_RV_SKIN = "LimitedRVSkin";
    public const string SLOT_MACHINE = "SlotMachine";
    public const string LOAD_IN = "LoadIn";
    public const string LIVE_EVENT_REMINDER = "LiveEventReminder";
    public const string LIVE_EVENT_FREE_GAME = "LiveEventFreeGame";
    public const string LIVE_EVENT_COMPLETE = "LiveEventComplete";
    public const string DAILY_CHALLENGE_TIME_OUT = "DailyChallengeTimeOut";
    /// <summary>
    /// This value keeps the "Popup" ending, while COMMUNITY_PAGE_POPUP below is plain
    /// "CommunityPage", so a value cannot be derived from its constant's name.
    /// </summary>
    public const string RETURN_USER_REWARD_POPUP = "ReturnUserRewardPopup";
    public const string COMMUNITY_PAGE_POPUP = "CommunityPage";
    public const string LIVE_EVENT_BUDDY_RESCUE = "LiveEventBuddyRescue";
    public const string CHANGE_LANGUAGE_POPUP = "ChangeLanguage";
    public const string INTERIOR_ROOMS_TUTORIAL_POPUP = "InteriorRoomsTutorial";
    public const string INTERIOR_ROOMS_OPT_IN_POPUP = "InteriorRoomsOptIn";
    public const string ROOM_COMPLETE_POPUP = "RoomComplete";
    public const string COMMUNITY_EVENT_NAME_CHANGE_POPUP = "CommunityEventNamePopup";
    public const string COMMUNITY_EVENT_COMPLETED_POPUP = "CommunityEventCompleted";
    public const string REDEEM_CREDITS = "RedeemCredits";

    /// <summary>Every name, in the order above.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        NOT_ENOUGH_COINS, RATE_ME, NAME_CHANGE, ABOUT_US, DAILY_CHALLENGE, SKIN_UNLOCK, DAILY_LOGIN_BONUS, LIVE_EVENT,
        PRE_REGISTRATION_REWARD, SETTINGS, VERSION_UPDATE, SECRET_SKIN, LIMITED_RV_SKIN, SLOT_MACHINE, LOAD_IN,
        LIVE_EVENT_REMINDER, LIVE_EVENT_FREE_GAME, LIVE_EVENT_COMPLETE, DAILY_CHALLENGE_TIME_OUT, RETURN_USER_REWARD_POPUP,
        COMMUNITY_PAGE_POPUP, LIVE_EVENT_BUDDY_RESCUE, CHANGE_LANGUAGE_POPUP, INTERIOR_ROOMS_TUTORIAL_POPUP,
        INTERIOR_ROOMS_OPT_IN_POPUP, ROOM_COMPLETE_POPUP, COMMUNITY_EVENT_NAME_CHANGE_POPUP, COMMUNITY_EVENT_COMPLETED_POPUP,
        REDEEM_CREDITS,
    ];

    /// <summary>Whether <paramref name="name"/> is one of <see cref="All"/> (exact, case-sensitive).</summary>
    public static bool IsKnown(string? name)
    {
        // A null name reaches this point when RegisterPopup refuses one; false selects the "there
        // is no popup of that name" message.
        if (name == null)
        {
            return false;
        }
        foreach (var known in All)
        {
            // Ordinal, like the registry's dictionaries: "Settings" matches, "settings" does not.
            if (string.Equals(known, name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        // An unlisted name, the empty string included, ends here after the whole list was walked.
        return false;
    }
}
