/*
 * Answers skin progression queries and forwards changes through whichever component is currently
 * registered. Nothing is cached here: each call asks the slot for the component again, and the
 * record is reached only while one is registered. Without a component, calls change nothing and
 * return a neutral answer such as false, zero or null. Trial queries that take a skin key first
 * find the rule rewarding that skin, because trial records are stored by rule id.
 */
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// The host's skin progression: the registered progression component, and the bulk updates, grants, equipped skins
/// and trial queries made through it and its save record.
/// </summary>
public sealed class SkinProgressionService
{
    private readonly ComponentSlot<SkinProgressionManagerComponent> _Manager = new();

    private SkinProgressionManagerComponent? Manager => _Manager.Get();

    /// <summary>
    /// Record is static on the component type, so this check is what ties access to it to a
    /// registered component.
    /// </summary>
    private SkinProgressionData? Record => Manager == null ? null : SkinProgressionManagerComponent.Record;

    public bool IsRegistered => Manager != null;

    public SkinProgressionManagerComponent? Component => Manager;

    public void SetManager(SkinProgressionManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(SkinProgressionManagerComponent manager) => _Manager.Release(manager);

    public void AddProgressAll(SkinUnlockRuleType ruleType, int amount, bool saved) =>
        Manager?.UpdateAll(ruleType, SkinProgressionManagerComponent.BulkChange.Add, amount, saved);

    public void SetProgressAll(SkinUnlockRuleType ruleType, int value, bool saved) =>
        Manager?.UpdateAll(ruleType, SkinProgressionManagerComponent.BulkChange.Set, value, saved);

    public void SetHigherProgressAll(SkinUnlockRuleType ruleType, int value, bool saved) =>
        Manager?.UpdateAll(ruleType, SkinProgressionManagerComponent.BulkChange.SetHigher, value, saved);

    public void AddProgress(string? ruleId, int amount, bool saved) => Manager?.AddProgress(ruleId, amount, saved);

    /// <summary>
    /// False is also the answer when no component is registered.
    /// </summary>
    public bool AddUnlockedPlayerSkin(string? ruleId) => Manager?.AddUnlockedPlayerSkin(ruleId) ?? false;

    public bool AddUnlockedHouseSkin(string? ruleId) => Manager?.AddUnlockedHouseSkin(ruleId) ?? false;

    public bool EnsureOwnedPlayerSkin(string? ruleId) => Manager?.EnsureOwnedPlayerSkin(ruleId) ?? false;

    /// <summary>
    /// The flag lives on the component, so a call made while none is registered is not remembered
    /// for a later one.
    /// </summary>
    public void EnableProgression(bool enabled)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.CanUpdateProgress = enabled;
        }
    }

    /// <summary>
    /// Counts bird skins only; house skins are kept in a separate list.
    /// </summary>
    public int UnlockedSkinsCount => Record?.UnlockedPlayerSkins.Count ?? 0;

    /// <summary>
    /// Returns a copy, so callers can change the list without altering the save record. Null means
    /// no component is registered, while an empty list means nothing is unlocked.
    /// </summary>
    public List<string>? GetUnlockedPlayerSkins() => Record == null ? null : new List<string>(Record.UnlockedPlayerSkins);

    public List<string>? GetUnlockedHouseSkins() => Record == null ? null : new List<string>(Record.UnlockedHouseSkins);

    public string? CurrentPlayerSkin
    {
        get => Record?.CurrentPlayerSkin;
        set
        {
            // A null value is ignored rather than clearing the equipped skin.
            if (value != null && Record != null)
            {
                PersistenceManager.SaveWithModifications(save => save.SkinProgressionData.CurrentPlayerSkin = value);
            }
        }
    }

    public string? CurrentHouseSkin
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

    public bool AreAllDailyChallengeSkinsUnlocked
    {
        get
        {
            if (Manager == null)
            {
                return false;
            }
            var rules = SkinUnlockRuleDatabaseManager.RulesOfType(SkinUnlockRuleType.BeatDailyChallenge);
            // A null rule list counts as complete, as an empty one does through the loop below;
            // only a missing component answers false.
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

    public SkinUnlockRule? UpdateNewRuleProgress(SkinUnlockRule? rule, bool needsPatch) => Manager?.UpdateNewRuleProgress(rule, needsPatch);

    public void RecordCompletedRules() => Manager?.RecordCompletedRules();

    // Trials: a rule is on trial while a trial record exists for it, expired or not; it ends only when the rule is owned.

    public bool IsRuleIDInPreview(string? ruleId) => Record?.IsSkinRuleIDInPreview(ruleId) ?? false;

    public bool IsSkinIDInPreview(string? skinKey)
    {
        var rule = Manager == null ? null : SkinUnlockRuleDatabaseManager.FindRuleWithReward(skinKey);
        return rule != null && IsRuleIDInPreview(rule.RuleID);
    }

    /// <summary>
    /// Seconds until the trial expires, negative once it is past: an ExpireDate of 1000 gives 100
    /// at clock 900 and -50 at 1050. Zero is ambiguous, since it also means that no trial or
    /// component exists, so check IsRuleIDInPreview first.
    /// </summary>
    public long GetSkinPreviewTimeLeftForRuleID(string? ruleId)
    {
        var manager = Manager;
        var trial = Record?.FindDailyPreview(ruleId);
        return manager == null || trial == null ? 0 : trial.ExpireDate - manager.DeviceClock();
    }

    public long GetSkinPreviewTimeLeftForSkinID(string? skinKey)
    {
        var rule = Manager == null ? null : SkinUnlockRuleDatabaseManager.FindRuleWithReward(skinKey);
        return rule == null ? 0 : GetSkinPreviewTimeLeftForRuleID(rule.RuleID);
    }

    /// <summary>
    /// The returned strings are the trials' rule ids, not skin keys. Null means no component is
    /// registered.
    /// </summary>
    public List<string>? GetListOfExpiredSkinKeys(bool newlyExpiredOnly)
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
            // A trial counts as expired from the exact second of its ExpireDate. With
            // newlyExpiredOnly, trials already marked as shown are left out.
            if (trial != null && trial.ExpireDate - now <= 0 && (!newlyExpiredOnly || !trial.IsShownToggled))
            {
                expired.Add(trial.Identifier);
            }
        }
        return expired;
    }

    /// <summary>
    /// Marks expired trials so that GetListOfExpiredSkinKeys(true) no longer returns them; running
    /// trials keep their flag. Read that list before calling this.
    /// </summary>
    public void ToggleShownForExpiredSkins()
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
        // Runs once after the loop, even when no trial was marked.
        LocalUser.ApplyChanges();
    }

    public void CheckEquippedSkinExpiration()
    {
        var record = Record;
        if (record == null)
        {
            return;
        }
        var key = record.CurrentPlayerSkin;
        // The preview check must accompany the time check: an owned skin has no trial, so its time
        // left is 0 and it would otherwise be taken off as expired.
        if (IsSkinIDInPreview(key) && GetSkinPreviewTimeLeftForSkinID(key) <= 0)
        {
            // Falls back to the skin the record keeps in RecentEquippedFullUnlockSkin. The expired
            // trial itself stays in the record.
            SkinEquip.ChangePlayerSkinWithSkinId(record.RecentEquippedFullUnlockSkin);
        }
    }
}
