using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// The skin progression's facade: bulk progress updates by rule type, direct grants, the equipped skins and the
/// trial queries. Does nothing, or answers none, 0 or false, while no progression component is registered.
/// </summary>
public static class SkinProgressionManager
{
    private sealed class State
    {
        public readonly ComponentSlot<SkinProgressionManagerComponent> Manager = new();
    }

    // No host has no component: the facade answers as without one.
    private static SkinProgressionManagerComponent? Manager => GameServices.OrNull<State>()?.Manager.Get();

    private static SkinProgressionData? Record => Manager == null ? null : SkinProgressionManagerComponent.Record;

    public static bool IsRegistered => Manager != null;

    /// <summary>The registered component, or none.</summary>
    public static SkinProgressionManagerComponent? Component => Manager;

    public static void SetManager(SkinProgressionManagerComponent? manager) => GameServices.Of<State>().Manager.Set(manager);

    internal static void Unregister(SkinProgressionManagerComponent manager) => GameServices.Of<State>().Manager.Release(manager);

    public static void AddProgressAll(SkinUnlockRuleType ruleType, int amount, bool saved) =>
        Manager?.UpdateAll(ruleType, SkinProgressionManagerComponent.BulkChange.Add, amount, saved);

    public static void SetProgressAll(SkinUnlockRuleType ruleType, int value, bool saved) =>
        Manager?.UpdateAll(ruleType, SkinProgressionManagerComponent.BulkChange.Set, value, saved);

    /// <summary>Raises every rule of the type to <paramref name="value"/>; a rule already higher keeps its progress.</summary>
    public static void SetHigherProgressAll(SkinUnlockRuleType ruleType, int value, bool saved) =>
        Manager?.UpdateAll(ruleType, SkinProgressionManagerComponent.BulkChange.SetHigher, value, saved);

    public static void AddProgress(string? ruleId, int amount, bool saved) => Manager?.AddProgress(ruleId, amount, saved);

    /// <summary>Grants the rule as a bird skin and writes at once; false when unknown or already owned.</summary>
    public static bool AddUnlockedPlayerSkin(string? ruleId) => Manager?.AddUnlockedPlayerSkin(ruleId) ?? false;

    public static bool AddUnlockedHouseSkin(string? ruleId) => Manager?.AddUnlockedHouseSkin(ruleId) ?? false;

    /// <summary>
    /// Whether the save owns the rule's bird skin by either of its two lists (the unlocked list or the rule's
    /// progress record). When it does, both lists and the rule are made to agree (saved, no announcement) and
    /// the answer is true; a skin owned by one list is never to be sold again.
    /// </summary>
    public static bool EnsureOwnedPlayerSkin(string? ruleId) => Manager?.EnsureOwnedPlayerSkin(ruleId) ?? false;

    public static void EnableProgression(bool enabled)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.CanUpdateProgress = enabled;
        }
    }

    public static int UnlockedSkinsCount => Record?.UnlockedPlayerSkins.Count ?? 0;

    public static List<string>? GetUnlockedPlayerSkins() => Record == null ? null : new List<string>(Record.UnlockedPlayerSkins);

    public static List<string>? GetUnlockedHouseSkins() => Record == null ? null : new List<string>(Record.UnlockedHouseSkins);

    /// <summary>The equipped bird skin key; setting it (none is ignored) writes the record at once.</summary>
    public static string? CurrentPlayerSkin
    {
        get => Record?.CurrentPlayerSkin;
        set
        {
            if (value != null && Record != null)
            {
                PersistenceManager.SaveWithModifications(save => save.SkinProgressionData.CurrentPlayerSkin = value);
            }
        }
    }

    public static string? CurrentHouseSkin
    {
        get => Record?.CurrentHouseSkin;
        set
        {
            if (value != null && Record != null)
            {
                PersistenceManager.SaveWithModifications(save => save.SkinProgressionData.CurrentHouseSkin = value);
            }
        }
    }

    /// <summary>True when every daily-challenge rule is unlocked (also when there is none); false without the component.</summary>
    public static bool AreAllDailyChallengeSkinsUnlocked
    {
        get
        {
            if (Manager == null)
            {
                return false;
            }
            var rules = SkinUnlockRuleDatabaseManager.RulesOfType(SkinUnlockRuleType.BeatDailyChallenge);
            if (rules == null)
            {
                return true;
            }
            for (var i = 0; i < rules.Count; i++)
            {
                if (!rules[i].IsUnlocked)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public static SkinUnlockRule? UpdateNewRuleProgress(SkinUnlockRule? rule, bool needsPatch) => Manager?.UpdateNewRuleProgress(rule, needsPatch);

    /// <summary>Records as owned every rule that counts as complete but is not listed yet (a lowered requirement), silently.</summary>
    public static void RecordCompletedRules() => Manager?.RecordCompletedRules();

    // Trials: a rule is on trial while a trial record exists for it, expired or not; it ends only when the rule is owned.

    public static bool IsRuleIDInPreview(string? ruleId) => Record?.IsSkinRuleIDInPreview(ruleId) ?? false;

    public static bool IsSkinIDInPreview(string? skinKey)
    {
        var rule = Manager == null ? null : SkinUnlockRuleDatabaseManager.FindRuleWithReward(skinKey);
        return rule != null && IsRuleIDInPreview(rule.RuleID);
    }

    /// <summary>Seconds left of the rule's trial on the device clock; negative once expired, 0 without a trial.</summary>
    public static long GetSkinPreviewTimeLeftForRuleID(string? ruleId)
    {
        var manager = Manager;
        var trial = Record?.FindDailyPreview(ruleId);
        return manager == null || trial == null ? 0 : trial.ExpireDate - manager.DeviceClock();
    }

    public static long GetSkinPreviewTimeLeftForSkinID(string? skinKey)
    {
        var rule = Manager == null ? null : SkinUnlockRuleDatabaseManager.FindRuleWithReward(skinKey);
        return rule == null ? 0 : GetSkinPreviewTimeLeftForRuleID(rule.RuleID);
    }

    /// <summary>A new list of the ids whose trial has run out, in record order; optionally only those not yet shown.</summary>
    public static List<string>? GetListOfExpiredSkinKeys(bool newlyExpiredOnly)
    {
        var manager = Manager;
        var record = Record;
        if (manager == null || record == null)
        {
            return null;
        }
        var now = manager.DeviceClock();
        var expired = new List<string>();
        foreach (var trial in record.UnlockableDailySkinPreviews)
        {
            if (trial != null && trial.ExpireDate - now <= 0 && (!newlyExpiredOnly || !trial.IsShownToggled))
            {
                expired.Add(trial.Identifier);
            }
        }
        return expired;
    }

    public static void ToggleShownForExpiredSkins()
    {
        var manager = Manager;
        var record = Record;
        if (manager == null || record == null)
        {
            return;
        }
        var now = manager.DeviceClock();
        foreach (var trial in record.UnlockableDailySkinPreviews)
        {
            if (trial != null && trial.ExpireDate - now <= 0)
            {
                trial.IsShownToggled = true;
            }
        }
        LocalUser.ApplyChanges();
    }

    /// <summary>An equipped trial skin whose time has run out is taken off: the last fully owned skin is equipped again.</summary>
    public static void CheckEquippedSkinExpiration()
    {
        var record = Record;
        if (record == null)
        {
            return;
        }
        var key = record.CurrentPlayerSkin;
        if (IsSkinIDInPreview(key) && GetSkinPreviewTimeLeftForSkinID(key) <= 0)
        {
            SkinEquip.ChangePlayerSkinWithSkinId(record.RecentEquippedFullUnlockSkin);
        }
    }
}
