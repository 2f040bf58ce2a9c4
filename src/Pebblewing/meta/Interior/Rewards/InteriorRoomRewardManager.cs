using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The skin that the next completed room grants: a still-locked reward skin of a live event that has ended, picked
/// at random and kept in the preference store, granted when a room completes; and the completed rooms whose reward
/// the skin-unlock popup has still to name.
/// </summary>
public static class InteriorRoomRewardManager
{
    public const string INTERIOR_SKIN_REWARD_KEY = "InteriorSkinRewardKey";
    public const string ROOM_IDS_FOR_POPUP_DISPLAY_KEY = "RoomIDsForPopupDisplay";

    /// <summary>
    /// The rule id of the skin the next completed room grants, or "". A stored id that is empty, names no rule or
    /// names an unlocked one is replaced by a new pick first.
    /// </summary>
    public static string CurrentSkinReward
    {
        get
        {
            var stored = Prefs.GetString(INTERIOR_SKIN_REWARD_KEY, string.Empty);
            if (string.IsNullOrWhiteSpace(stored) || SkinUnlockRuleDatabaseManager.FindRuleWithID(stored) is not { IsUnlocked: false })
            {
                SetRewardSkinForRoomCompletion();
            }
            return Prefs.GetString(INTERIOR_SKIN_REWARD_KEY, string.Empty);
        }
        set
        {
            Prefs.SetString(INTERIOR_SKIN_REWARD_KEY, value ?? string.Empty);
            PrefsUtil.SaveStore();
        }
    }

    /// <summary>
    /// Picks the next reward among the locked reward rules of the ended live events (a rule named by several events
    /// is that many times as likely); "" when there is none.
    /// </summary>
    public static void SetRewardSkinForRoomCompletion()
    {
        var candidates = new List<SkinUnlockRule>();
        foreach (var rule in InteriorLinks.Current.EndedEventRewardRules())
        {
            if (rule is { IsUnlocked: false })
            {
                candidates.Add(rule);
            }
        }
        CurrentSkinReward = candidates.Count == 0 ? string.Empty : candidates[GameRandom.Range(0, candidates.Count)].RuleID;
    }

    /// <summary>Unlocks the pending reward (with its announcement) and queues the room for the reward popup.</summary>
    public static void RewardSkinForRoomComplete(int roomId)
    {
        var reward = CurrentSkinReward;
        if (string.IsNullOrEmpty(reward) || SkinUnlockRuleDatabaseManager.FindRuleWithID(reward) is not { } rule)
        {
            return;
        }
        rule.UnlockPlayerSkin(isPurchased: false, returnUser: false, sendEvent: true);
        AddRoomIdToDisplay(roomId);
    }

    /// <summary>What a completed room gives: the pending skin, then the pick of the next room's.</summary>
    public static void GrantRoomCompletionReward(int roomId)
    {
        RewardSkinForRoomComplete(roomId);
        SetRewardSkinForRoomCompletion();
    }

    /// <summary>The completed rooms whose reward popup is still to show, empty items left out.</summary>
    public static List<string> CurrentRoomIdsToDisplay => PrefsUtil.LoadListFromString(ROOM_IDS_FOR_POPUP_DISPLAY_KEY);

    public static void AddRoomIdToDisplay(int roomId)
    {
        var list = CurrentRoomIdsToDisplay;
        list.Add(roomId.ToString(CultureInfo.InvariantCulture));
        PrefsUtil.SaveStringList(list, ROOM_IDS_FOR_POPUP_DISPLAY_KEY);
    }

    public static void RemoveRoomIdToDisplay(int roomId)
    {
        var id = roomId.ToString(CultureInfo.InvariantCulture);
        var list = CurrentRoomIdsToDisplay;
        list.RemoveAll(item => item == id);
        PrefsUtil.SaveStringList(list, ROOM_IDS_FOR_POPUP_DISPLAY_KEY);
    }

    /// <summary>
    /// The skin-unlock popup tells a reward of a past event: when <paramref name="ruleId"/> is one, the name term of
    /// the first room waiting for its reward popup, and that room is told; none otherwise (or when that room is
    /// not in the house).
    /// </summary>
    public static string? TakeRoomForRewardPopup(string ruleId)
    {
        var fromEndedEvent = false;
        foreach (var rule in InteriorLinks.Current.EndedEventRewardRules())
        {
            fromEndedEvent |= rule != null && string.Equals(rule.RuleID, ruleId, StringComparison.Ordinal);
        }
        if (!fromEndedEvent || InteriorManager.GetRoomModelWithID(GetNextRoomIdToDisplay()) is not { } room)
        {
            return null;
        }
        RemoveRoomIdToDisplay(room.RoomID);
        return room.LocalizationKey;
    }

    /// <summary>The first room waiting for its reward popup; -1 when none waits or the stored item is not a number.</summary>
    public static int GetNextRoomIdToDisplay()
    {
        var list = CurrentRoomIdsToDisplay;
        if (list.Count == 0)
        {
            return -1;
        }
        return int.TryParse(list[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : -1;
    }
}
