using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Skins;

/// <summary>
/// Connects the rule catalogue to the save record (start-up order 59, right after the catalogue). At start-up it
/// restores every rule's progress from the record and listens to every rule's unlock; at run time it applies the
/// bulk progress updates the game's happenings send, records them in the save record, and when a rule unlocks it
/// records the rewarded skins as owned and queues the unlock popup and the new-skin badge.
/// </summary>
public sealed class SkinProgressionManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private readonly HashSet<SkinUnlockRuleType> _ExemptedTypes = new();
    private Action<SkinUnlockRule, bool, bool>? _OnRuleUnlocked;
    private bool _IsRestored;

    // Progress changed in memory since this component last asked for a write.
    private bool _HasUnsavedProgress;

    /// <summary>When false, progress updates are ignored (the mini-game switches it off); unlocks and grants still happen.</summary>
    public bool CanUpdateProgress = true;

    /// <summary>Rule types whose unlocks never queue the unlock popup.</summary>
    public List<SkinUnlockRuleType> ExemptedRuleTypes = new();

    /// <summary>The device clock in seconds since 1970 (local time read as UTC); trials are timed on it.</summary>
    public Func<long> DeviceClock = static () => ServerTimeHelper.DeviceTimeNowTicksInSecond;

    /// <summary>Set at start-up when the record predates the version stamp: event progress restarts from 0 once.</summary>
    public bool NeedsPatch { get; private set; }

    public int InitializationOrder => (int)InitializationOrderList.SkinProgressionManager;

    private Action<SkinUnlockRule, bool, bool> RuleUnlockedHandler => _OnRuleUnlocked ??= HandleRuleUnlocked;

    internal static SkinProgressionData? Record => PersistenceManager.GetCurrentSaveFile()?.SkinProgressionData;

    public IEnumerator InitialiseComponent()
    {
        SkinProgressionManager.SetManager(this);
        var record = Record;
        NeedsPatch = record != null && string.IsNullOrWhiteSpace(record.SaveDataVersionString);
        yield return null;

        var rules = SkinUnlockRuleDatabaseManager.Rules;
        if (rules != null)
        {
            foreach (var rule in rules)
            {
                rule.Unlocked -= RuleUnlockedHandler;
                rule.Unlocked += RuleUnlockedHandler;
                Restore(rule, NeedsPatch);
            }
        }
        _IsRestored = true;
        RecordCompletedRules();
        SkinUnlocking.SetUnlockPlayerSkin(record == null ? 0 : record.UnlockedPlayerSkins.Count);

        _ExemptedTypes.Clear();
        foreach (var type in ExemptedRuleTypes)
        {
            _ExemptedTypes.Add(type);
        }
        if (record != null)
        {
            record.SaveDataVersionString = Application.Version;
        }
    }

    protected override void OnEnable()
    {
        if (!_IsRestored)
        {
            return;
        }
        var rules = SkinUnlockRuleDatabaseManager.Rules;
        if (rules == null)
        {
            return;
        }
        foreach (var rule in rules)
        {
            rule.Unlocked -= RuleUnlockedHandler;
            rule.Unlocked += RuleUnlockedHandler;
        }
    }

    protected override void OnDisable()
    {
        var rules = SkinUnlockRuleDatabaseManager.Rules;
        if (rules == null)
        {
            return;
        }
        foreach (var rule in rules)
        {
            rule.Unlocked -= RuleUnlockedHandler;
        }
    }

    protected override void OnDestroy() => SkinProgressionManager.Unregister(this);

    // The progress of frequent happenings waits in memory for the record's next write; going to the background or
    // quitting may be the last chance, so it is written then rather than lost with the process.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            WriteUnsavedProgress();
        }
    }

    protected override void OnApplicationQuit() => WriteUnsavedProgress();

    private void WriteUnsavedProgress()
    {
        if (_HasUnsavedProgress && Record != null)
        {
            _HasUnsavedProgress = false;
            LocalUser.ApplyChanges();
        }
    }

    /// <summary>Subscribes to a rule added after start-up (a downloaded pack's) and restores its progress.</summary>
    public SkinUnlockRule? UpdateNewRuleProgress(SkinUnlockRule? rule, bool needsPatch)
    {
        if (rule == null)
        {
            return null;
        }
        rule.Unlocked -= RuleUnlockedHandler;
        rule.Unlocked += RuleUnlockedHandler;
        Restore(rule, needsPatch);
        if (RecordCompleted(rule))
        {
            LocalUser.ApplyChanges();
        }
        return rule;
    }

    /// <summary>
    /// Brings a rule's progress back from the record without announcing anything, capped at the requirement. An owned
    /// rule comes back complete; a rule with no progress record comes back at 0, even when it is listed as owned.
    /// </summary>
    private static void Restore(SkinUnlockRule rule, bool needsPatch)
    {
        var record = Record;
        var status = record?.FindStatus(rule.RuleID);
        var restored = 0;
        if (record != null && status != null)
        {
            if (record.UnlockedPlayerSkins.Contains(rule.RuleID))
            {
                restored = SkinProgressionRecord.UnlockedProgress;
            }
            else
            {
                if (rule.IsEvent && needsPatch)
                {
                    status.Progress = 0;
                }
                restored = status.Progress;
            }
        }
        rule.SetProgress(restored, true, false);
    }

    /// <summary>
    /// Every rule that counts as complete (restored at its requirement, or a requirement lowered by the configuration)
    /// becomes owned in the record, silently: no popup, no badge, no report. Written at once when anything changed.
    /// </summary>
    internal void RecordCompletedRules()
    {
        var rules = SkinUnlockRuleDatabaseManager.Rules;
        if (rules == null || Record == null)
        {
            return;
        }
        var changed = false;
        foreach (var rule in rules)
        {
            changed |= RecordCompleted(rule);
        }
        if (changed)
        {
            LocalUser.ApplyChanges();
        }
    }

    private static bool RecordCompleted(SkinUnlockRule rule)
    {
        var record = Record;
        if (record == null || !rule.IsUnlocked)
        {
            return false;
        }
        var changed = false;
        foreach (var reward in rule.Rewards)
        {
            if (reward.IsPlayerSkin && !record.UnlockedPlayerSkins.Contains(rule.RuleID))
            {
                record.UnlockPlayerSkin(rule.RuleID);
                changed = true;
            }
            else if (reward.IsHouseSkin && !record.UnlockedHouseSkins.Contains(rule.RuleID))
            {
                record.UnlockHouseSkin(rule.RuleID);
                changed = true;
            }
        }
        if (changed)
        {
            rule.PrintLog("Completed without an announcement; recorded as owned.");
            LocalUser.AddChangedPropertyName("SkinProgress");
        }
        return changed;
    }

    internal enum BulkChange
    {
        Add,
        Set,
        SetHigher,
    }

    /// <summary>One bulk update of every enabled, locked rule of a type; <paramref name="saved"/> writes the record at the end.</summary>
    internal void UpdateAll(SkinUnlockRuleType type, BulkChange change, int value, bool saved)
    {
        if (!CanUpdateProgress)
        {
            return;
        }
        var rules = SkinUnlockRuleDatabaseManager.RulesOfType(type);
        var record = Record;
        if (rules == null || record == null)
        {
            return;
        }
        // Indexed: this runs for every egg and block, and an interface enumerator would be garbage each time.
        for (var i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            if (!rule.IsEnabled || rule.IsUnlocked)
            {
                continue;
            }
            var open = !rule.IsEvent || rule.EventMissionActive;
            switch (change)
            {
                case BulkChange.Add:
                    rule.AddProgress(value);
                    break;
                case BulkChange.Set when open:
                    rule.SetProgress(value, false, true);
                    break;
                case BulkChange.SetHigher when open && value > rule.Progress:
                    rule.SetProgress(value, false, true);
                    break;
            }
            LocalUser.SetSkinProgress(rule.RuleID, rule.Progress, rule.IsUnlocked);
            _HasUnsavedProgress = true;
        }
        if (saved)
        {
            _HasUnsavedProgress = false;
            LocalUser.ApplyChanges();
        }
    }

    internal void AddProgress(string? ruleId, int amount, bool saved)
    {
        if (!CanUpdateProgress || Record == null)
        {
            return;
        }
        var rule = SkinUnlockRuleDatabaseManager.FindRuleWithID(ruleId);
        if (rule == null || rule.IsUnlocked)
        {
            return;
        }
        rule.AddProgress(amount);
        LocalUser.SetSkinProgress(rule.RuleID, rule.Progress, rule.IsUnlocked);
        _HasUnsavedProgress = true;
        if (saved)
        {
            _HasUnsavedProgress = false;
            LocalUser.ApplyChanges();
        }
    }

    /// <summary>Owns the rule as a bird skin and writes at once; false when it is unknown or already owned.</summary>
    internal bool AddUnlockedPlayerSkin(string? ruleId)
    {
        var rule = SkinUnlockRuleDatabaseManager.FindRuleWithID(ruleId);
        var record = Record;
        if (rule == null || record == null || record.UnlockedPlayerSkins.Contains(rule.RuleID))
        {
            return false;
        }
        // The announcement finds the rule already owned, so a direct grant brings no popup, badge or report.
        SavePlayerSkinOwned(rule, sendEvent: true);
        return true;
    }

    internal bool EnsureOwnedPlayerSkin(string? ruleId)
    {
        var rule = SkinUnlockRuleDatabaseManager.FindRuleWithID(ruleId);
        var record = Record;
        if (rule == null || record == null)
        {
            return false;
        }
        var listed = record.UnlockedPlayerSkins.Contains(rule.RuleID);
        var progressSaysOwned = record.IsPlayerSkinUnlock(rule.RuleID);
        if (!listed && !progressSaysOwned)
        {
            return false;
        }
        if (!listed || !progressSaysOwned || !rule.IsUnlocked)
        {
            rule.PrintLog("Owned by one list of the save only; both lists now say so.");
            SavePlayerSkinOwned(rule, sendEvent: false);
        }
        return true;
    }

    /// <summary>Saves the rule as an owned bird skin and unlocks the rule itself where it is not yet (not bought, no returning-player reward).</summary>
    private static void SavePlayerSkinOwned(SkinUnlockRule rule, bool sendEvent) =>
        PersistenceManager.SaveWithModifications(save =>
        {
            save.SkinProgressionData.UnlockPlayerSkin(rule.RuleID);
            if (!rule.IsUnlocked)
            {
                rule.Unlock(false, false, sendEvent);
            }
        });

    internal bool AddUnlockedHouseSkin(string? ruleId)
    {
        var record = Record;
        if (string.IsNullOrEmpty(ruleId) || record == null || record.UnlockedHouseSkins.Contains(ruleId))
        {
            return false;
        }
        PersistenceManager.SaveWithModifications(save => save.SkinProgressionData.UnlockHouseSkin(ruleId));
        return true;
    }

    private void HandleRuleUnlocked(SkinUnlockRule rule, bool isPurchased, bool returnUser)
    {
        foreach (var reward in rule.Rewards)
        {
            if (reward.IsPlayerSkin)
            {
                if (!AddUnlockedPlayerSkin(rule.RuleID))
                {
                    continue;
                }
                var key = rule.PlayerSkinStoreItemKey;
                if (ShouldQueuePopup(rule.RuleType, isPurchased, returnUser, key))
                {
                    CurrentUnlockedSkinsHandler.AddSkinToSkinIDsForPopupDisplay(key);
                }
                CurrentUnlockedSkinsHandler.AddSkinToCurrentUnlockedSkins(key);
                SkinUnlockingDisplayHandler.HandlePlayerSkinUnlocked(rule);
                SkinUnlocking.UnlockPlayerSkin();
                if (!returnUser)
                {
                    ReportUnlock(rule, isPurchased);
                }
            }
            else if (reward.IsHouseSkin && AddUnlockedHouseSkin(rule.RuleID))
            {
                SkinUnlockingDisplayHandler.HandleHouseSkinUnlocked(rule);
            }
        }
    }

    private bool ShouldQueuePopup(SkinUnlockRuleType type, bool isPurchased, bool returnUser, string key)
    {
        if (type == SkinUnlockRuleType.CommunityEventMainMissionLayTotalEggs || _ExemptedTypes.Contains(type))
        {
            return false;
        }
        if (isPurchased || returnUser)
        {
            return false;
        }
        return !string.Equals(key, SkinProgressionData.DEFAULT_PLAYER_SKIN_ID, StringComparison.Ordinal);
    }

    // Analytics has no skin report yet; the method is logged so the unlocks of a session can be followed.
    private static void ReportUnlock(SkinUnlockRule rule, bool isPurchased)
    {
        var key = rule.PlayerSkinStoreItemKey;
        if (string.Equals(key, SkinProgressionData.DEFAULT_PLAYER_SKIN_ID, StringComparison.Ordinal))
        {
            return;
        }
        var method = isPurchased ? "Purchase" : rule.RuleType.ToString();
        EngineLog.Info("Skin unlocked: " + key + " (" + method + ")");
        if (isPurchased)
        {
            Pebblewing.Analytics.LogManager.HandleSkinPurchase(key, rule.PurchaseCost);
        }
        Pebblewing.Analytics.LogManager.HandleSkinUnlock(key, method);
    }
}
