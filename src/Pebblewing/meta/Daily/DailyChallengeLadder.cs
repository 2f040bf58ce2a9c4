using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The daily challenge's key ladder: keys collected in challenge runs add up, and each time the total reaches the
/// requirement the target skin is lent for a day, the next skin not yet owned becomes the target and the
/// requirement grows by a step that grows with every grant. Every key is written to the save file when it is
/// collected, so a run cut short loses none.
/// </summary>
public sealed class DailyChallengeBuddyRescueManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder, IChallengeSource
{
    /// <summary>Seconds a granted skin is lent (device clock).</summary>
    public const long TrialSeconds = 86400;

    private readonly Action<BuddyRescueKeyCollectedEvent> _OnKeyCollected;
    private readonly List<SkinUnlockRule> _DailyChallengeSkins = new();
    private bool _IsSubscribed;

    public DailyChallengeBuddyRescueManagerComponent()
    {
        _OnKeyCollected = OnKeyCollected;
    }

    public int InitializationOrder => (int)InitializationOrderList.DailyChallengeBuddyRescueManager;

    public IReadOnlyList<SkinUnlockRule> DailyChallengeSkins => _DailyChallengeSkins;

    public static int KeyRequirementIncrementPerUnlock => SharedAppConfig.LocalConfig?.GameConfig.DailyChallengeKeyRequirementIncreasePerUnlock ?? 10;

    private static BuddyRescueDailyChallengeProgressionData? Record => PersistenceManager.GetCurrentSaveFile()?.BuddyRescueProgressionData;

    public IEnumerator InitialiseComponent()
    {
        _DailyChallengeSkins.Clear();
        if (SkinUnlockRuleDatabaseManager.FindAll(SkinUnlockRuleType.BeatDailyChallenge) is { } rules)
        {
            _DailyChallengeSkins.AddRange(rules);
        }

        var record = Record;
        if (record != null && string.IsNullOrWhiteSpace(record.SaveFileVersionString))
        {
            var initial = SharedAppConfig.LocalConfig?.GameConfig.DailyChallengeInitialKeyRequirement ?? BuddyRescueDailyChallengeProgressionData.DEFAULT_KEY_REQUIREMENT;
            var target = ApplicationVersionManager.IsFirstLaunch
                ? (_DailyChallengeSkins.Count > 0 ? _DailyChallengeSkins[0].RuleID : null)
                : null;
            PersistenceManager.SaveWithModifications(save =>
            {
                save.BuddyRescueProgressionData.CurrentKeyRequirement = initial;
                save.BuddyRescueProgressionData.CurrentKeyIncrement = initial;
                save.BuddyRescueProgressionData.CurrentDailyChallengeSkin = target;
            });
            if (!ApplicationVersionManager.IsFirstLaunch)
            {
                var caughtUp = PatchForBuddyRescue();
                PersistenceManager.SaveWithModifications(save => save.BuddyRescueProgressionData.CurrentDailyChallengeSkin = caughtUp);
            }
        }

        if (record != null)
        {
            var version = ApplicationInfo.Version;
            PersistenceManager.SaveWithModifications(save => save.BuddyRescueProgressionData.SaveFileVersionString = version);
        }

        ChallengeSources.Use(this);
        Subscribe();
        Scenes.SceneLoaded += OnSceneLoaded;
        yield break;
    }

    // A daily-challenge run's scene gets its key counter.
    private static void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == EndlessSceneManager.SCENE_NAME)
        {
            DailyRunKeys.AttachTo(scene);
        }
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (_IsSubscribed)
        {
            BuddyRescueKeyCollectedEvent.RemoveObserver(_OnKeyCollected);
            _IsSubscribed = false;
        }
    }

    protected override void OnDestroy()
    {
        Scenes.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(ChallengeSources.Source, this))
        {
            ChallengeSources.Use(null);
        }
    }

    private void Subscribe()
    {
        if (!_IsSubscribed && PersistenceManager.GetCurrentSaveFile() != null)
        {
            BuddyRescueKeyCollectedEvent.AddObserver(_OnKeyCollected);
            _IsSubscribed = true;
        }
    }

    /// <summary>
    /// The ladder a player from a version without it has earned: every owned (or lent) daily-challenge skin moves it
    /// one grant on; the first one not owned is the target ("" when none is left).
    /// </summary>
    public string PatchForBuddyRescue()
    {
        var record = Record;
        if (record == null)
        {
            return string.Empty;
        }

        var (total, requirement, step) = (record.TotalKeysCollected, record.CurrentKeyRequirement, record.CurrentKeyIncrement);
        string? result = null;
        foreach (var rule in _DailyChallengeSkins)
        {
            if (rule.IsUnlocked || SkinProgressionManager.IsRuleIDInPreview(rule.RuleID))
            {
                step += KeyRequirementIncrementPerUnlock;
                total = requirement;
                requirement += step;
            }
            else
            {
                result ??= rule.RuleID;
            }
        }

        PersistenceManager.SaveWithModifications(save =>
        {
            save.BuddyRescueProgressionData.TotalKeysCollected = total;
            save.BuddyRescueProgressionData.CurrentKeyRequirement = requirement;
            save.BuddyRescueProgressionData.CurrentKeyIncrement = step;
        });
        return result ?? string.Empty;
    }

    /// <summary>A key of a daily-challenge run: counted and written at once; at the requirement, the grant.</summary>
    private void OnKeyCollected(BuddyRescueKeyCollectedEvent e)
    {
        if (DailyFeatureLinks.Current.GameType() != GameType.DailyChallenge || Record is not { } record)
        {
            return;
        }

        record.TotalKeysCollected++;
        if (record.TotalKeysCollected >= record.CurrentKeyRequirement)
        {
            OnKeyRequirementMet();
        }

        // Written with every key, not only at the grant: a run cut short must not lose the keys it collected.
        PersistenceManager.SaveWithModifications(null);
    }

    /// <summary>The target is lent for a day and queued for the new-skin popup; the next target and a bigger step follow.</summary>
    public void OnKeyRequirementMet()
    {
        var record = Record;
        var save = PersistenceManager.GetCurrentSaveFile();
        if (record == null || save == null)
        {
            return;
        }

        var target = SkinUnlockRuleDatabaseManager.FindRuleWithID(record.CurrentDailyChallengeSkin);
        if (target != null)
        {
            var expiry = (SkinProgressionManager.Component?.DeviceClock() ?? ServerTimeHelper.DeviceTimeNowTicksInSecond) + TrialSeconds;
            save.SkinProgressionData.SetDailySkinPreview(target.RuleID, expiry);
            CurrentUnlockedSkinsHandler.AddSkinToSkinIDsForPopupDisplay(target.PlayerSkinStoreItemKey);
        }

        foreach (var rule in _DailyChallengeSkins)
        {
            if (!rule.IsUnlocked && !SkinProgressionManager.IsRuleIDInPreview(rule.RuleID))
            {
                record.CurrentDailyChallengeSkin = rule.RuleID;
                break;
            }
        }

        record.CurrentKeyIncrement += KeyRequirementIncrementPerUnlock;
        record.CurrentKeyRequirement += record.CurrentKeyIncrement;
        PersistenceManager.SaveWithModifications(null);
        BuddyRescueKeyRequirementMetEvent.NotifyObservers();
    }

    // What the challenge run's scene asks of the daily challenge: the caged skin. Live-event questions stay empty.
    string? IChallengeSource.CurrentMissionId => null;

    int IChallengeSource.CurrentAttempt => 0;

    string? IChallengeSource.EventLevelThemeId => null;

    string? IChallengeSource.DailyChallengeSkinKey => DailyChallengeManager.GetCurrentSkinKey();

    string? IChallengeSource.LockedEventSkinKey => null;

    int IChallengeSource.MissionProgress => 0;

    int IChallengeSource.MissionRequiredProgress => 0;

    bool IChallengeSource.IsKeyMission => false;

    void IChallengeSource.OnLiveEventGameStarted()
    {
    }
}
