using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The daily challenge's facade: its target skin, whether it can be played, its gate's day update and time left,
/// and the flag of its popup. The key ladder behind it is <see cref="DailyChallengeBuddyRescueManagerComponent"/>.
/// </summary>
public static class DailyChallengeManager
{
    public const string DID_DISPLAY_DAILY_CHALLENGE_POPUP_KEY = "DidDisplayDailyChallenge";

    private static DailyChallengeService Service => GameServices.Service<DailyChallengeService>();

    public static DailyChallengeManagerComponent? Manager => Service.Manager;

    public static void SetManager(DailyChallengeManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(DailyChallengeManagerComponent manager) => Service.Unregister(manager);

    private static DailyFeatureResetComponent? Gate => DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_CHALLENGE);

    /// <summary>The rule id of the ladder's current target skin.</summary>
    public static string? CurrentSkinRuleID => PersistenceManager.GetCurrentSaveFile()?.BuddyRescueProgressionData.CurrentDailyChallengeSkin;

    public static bool IsDailyChallengeSkinAvailable => !string.IsNullOrEmpty(CurrentSkinRuleID);

    /// <summary>A target is set and a rewarded video is ready: the challenge is always started through one.</summary>
    public static bool IsEnabled => IsDailyChallengeSkinAvailable && AdsManager.IsRVAvailable();

    public static SkinUnlockRule? GetCurrentRule() => Service.GetCurrentRule();

    public static SkinReward? GetCurrentSkin() => GetCurrentRule()?.PlayerSkinAsset;

    public static string? GetCurrentSkinKey() => GetCurrentSkin()?.SkinKey;

    /// <summary>A challenge run starts: every play-the-challenge rule counts one more.</summary>
    public static void StartDailyChallenge() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.PlayDailyChallenge, 1, true);

    /// <summary>True when no daily-challenge skin is left that is neither owned nor on trial; false without the component.</summary>
    public static bool IsUnlockedAllSecretSkins() => Service.IsUnlockedAllSecretSkins();

    public static bool DidDisplayDailyChallengePopup
    {
        get => Service.DidDisplayDailyChallengePopup;
        set => Service.DidDisplayDailyChallengePopup = value;
    }

    public static void HandleDailyChallengePopupDidDisplay(bool didDisplay) => DidDisplayDailyChallengePopup = didDisplay;

    /// <summary>The day update of the challenge's gate (every load of the next scene); nothing without the gate.</summary>
    public static void AttemptToResetDailyChallenge() => Gate?.UpdateDailyFeatureDataWithCurrentDate();

    public static TimeSpan TimeLeftBeforeReset() => Gate?.TimeLeftBeforeReset() ?? TimeSpan.Zero;

    public static string TimeLeftBeforeResetInString() => Gate?.TimeLeftBeforeResetInString() ?? TimerUtils.HoursMinutesSeconds(TimeSpan.Zero);

    /// <summary>The daily-challenge score added up over all challenge runs, and the requirement it counts towards.</summary>
    public static int CurrentProgress => ScoreManager.DailyChallengeScore?.CurrentScore ?? 0;

    public static int RequiredProgress => PersistenceManager.GetCurrentSaveFile()?.SkinProgressionData.CurrentDailyBonusScorRequirement ?? 0;

    /// <summary>The step the requirement last grew by: the span of the requirement now being worked towards.</summary>
    public static int RequiredProgressInThreshold => PersistenceManager.GetCurrentSaveFile()?.SkinProgressionData.CurrentDailyBonusScoreIncrement ?? 0;

    /// <summary>The expired-trial popup, once per ended trial.</summary>
    public static void ToggleSkinPreviewExpiryUI() => Service.ToggleSkinPreviewExpiryUI();
}

/// <summary>The host's daily challenge: its registered component, and what is asked of the challenge while it is there.</summary>
public sealed class DailyChallengeService
{
    private readonly ComponentSlot<DailyChallengeManagerComponent> _Manager = new();

    public DailyChallengeManagerComponent? Manager => _Manager.Get();

    public void SetManager(DailyChallengeManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(DailyChallengeManagerComponent manager) => _Manager.Release(manager);

    public SkinUnlockRule? GetCurrentRule() => Manager == null ? null : SkinUnlockRuleDatabaseManager.FindRuleWithID(DailyChallengeManager.CurrentSkinRuleID);

    public bool IsUnlockedAllSecretSkins()
    {
        if (Manager == null)
        {
            return false;
        }

        var rules = SkinUnlockRuleDatabaseManager.FindAll(SkinUnlockRuleType.BeatDailyChallenge);
        if (rules == null)
        {
            return true;
        }

        foreach (var rule in rules)
        {
            if (!rule.IsUnlocked && !SkinProgressionManager.IsRuleIDInPreview(rule.RuleID))
            {
                return false;
            }
        }

        return true;
    }

    public bool DidDisplayDailyChallengePopup
    {
        get => Manager?.DidDisplayDailyChallengePopup ?? false;
        set
        {
            if (Manager is { } manager)
            {
                manager.DidDisplayDailyChallengePopup = value;
                PrefsUtil.SetBool(DailyChallengeManager.DID_DISPLAY_DAILY_CHALLENGE_POPUP_KEY, value);
                PrefsUtil.SaveStore();
            }
        }
    }

    public void ToggleSkinPreviewExpiryUI()
    {
        if (Manager != null)
        {
            DailyChallengePopups.ShowExpiredTrials();
        }
    }
}

/// <summary>The daily challenge's start-up: registers the facade and reads its popup flag.</summary>
public sealed class DailyChallengeManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public int InitializationOrder => (int)InitializationOrderList.DailyChallengeManager;

    public bool DidDisplayDailyChallengePopup { get; set; }

    public IEnumerator InitialiseComponent()
    {
        DailyChallengeManager.SetManager(this);
        DidDisplayDailyChallengePopup = PrefsUtil.GetBool(DailyChallengeManager.DID_DISPLAY_DAILY_CHALLENGE_POPUP_KEY, false);
        DailyChallengePopups.Register();
        yield break;
    }

    protected override void OnDestroy() => DailyChallengeManager.Unregister(this);
}
