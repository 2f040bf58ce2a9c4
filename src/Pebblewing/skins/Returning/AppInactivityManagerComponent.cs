using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// Tracks the time the player spends away from the game, for the returning-player rewards. Whenever the game goes to
/// the background or quits, the rewards of the three absence bands are chosen afresh and the time of leaving is
/// kept in the preference store; when the game starts or comes back, the time of return is kept and the reward of
/// the absence's band is unlocked and kept for its popup.
/// </summary>
/// <remarks>
/// An absence is rewarded once: after a return has been measured the time of leaving is moved up to it, so a later
/// start that follows no recorded leaving (a crash, a killed process) measures nothing instead of the same absence
/// again. A reward still waiting for its popup stays pending until a new reward replaces it.
/// </remarks>
public sealed class AppInactivityManagerComponent : TamarackBehaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const string APP_INACTIVE_START_DATE_KEY = "app_inactive_start_date_key";
    public const string APP_ACTIVE_START_DATE_KEY = "app_active_start_date_key";

    private bool _IsSetupFinished;
    private string _CurrentReturnRewardSkinRule = string.Empty;

    /// <summary>The device clock (UTC); tests set their own.</summary>
    public Func<DateTime> UtcNow = static () => DeviceClock.UtcNow;

    public int InitializationOrder => (int)InitializationOrderList.AppInactivityTracker;

    /// <summary>Set while the reward popup is on screen.</summary>
    public bool ReturnUserPopupActive { get; set; }

    public bool IsSetupFinished => _IsSetupFinished;

    public DateTime InactiveStartDate => ReadDate(APP_INACTIVE_START_DATE_KEY);

    public DateTime ActiveStartDate => ReadDate(APP_ACTIVE_START_DATE_KEY);

    public string PendingReturnRewardRuleId => _CurrentReturnRewardSkinRule;

    public IEnumerator InitialiseComponent()
    {
        WriteDate(APP_ACTIVE_START_DATE_KEY, Now());
        AppInactivityManager.SetManager(this);
        _IsSetupFinished = true;
        // The time of leaving is the one kept at the last background or quit: a cold start after days away is
        // rewarded like a return.
        TryTriggerReturnUserReward();
        yield break;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(AppInactivityManager.Component, this))
        {
            AppInactivityManager.SetManager(null);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_IsSetupFinished)
        {
            return;
        }
        if (paused)
        {
            Leave();
            return;
        }
        WriteDate(APP_ACTIVE_START_DATE_KEY, Now());
        TryTriggerReturnUserReward();
    }

    protected override void OnApplicationQuit() => Leave();

    /// <summary>Zero while setup is not finished or either date is missing; else the return's date minus the leaving's.</summary>
    public TimeSpan InactivityTimeSpan()
    {
        if (!_IsSetupFinished || !Prefs.HasKey(APP_INACTIVE_START_DATE_KEY) || !Prefs.HasKey(APP_ACTIVE_START_DATE_KEY))
        {
            return TimeSpan.Zero;
        }
        var inactive = InactiveStartDate;
        var active = ActiveStartDate;
        if (inactive == default || active == default)
        {
            return TimeSpan.Zero;
        }
        return active - inactive;
    }

    /// <summary>Unlocks the reward of the last absence's band, if any, and keeps it for its popup.</summary>
    public void TryTriggerReturnUserReward()
    {
        var seconds = (long)InactivityTimeSpan().TotalSeconds;
        var ruleId = SkinUnlockingReturnPlayers.UnlockInactiveUserSkinGivenTime(seconds);
        if (seconds > 0)
        {
            // Measured once: the next measure starts from this return.
            WriteDate(APP_INACTIVE_START_DATE_KEY, ActiveStartDate);
        }
        if (string.IsNullOrWhiteSpace(ruleId))
        {
            return;
        }
        _CurrentReturnRewardSkinRule = ruleId;
        EngineLog.Info("Returning player: " + ruleId + " after " + seconds + " s away.");
    }

    /// <summary>Hands out the pending reward and forgets it.</summary>
    public string TakePendingReturnReward()
    {
        var ruleId = _CurrentReturnRewardSkinRule;
        _CurrentReturnRewardSkinRule = string.Empty;
        return ruleId;
    }

    private void Leave()
    {
        SkinUnlockingReturnPlayers.PredetermineInactiveRewards();
        WriteDate(APP_INACTIVE_START_DATE_KEY, Now());
    }

    private DateTime Now() => DateTime.SpecifyKind(UtcNow(), DateTimeKind.Utc);

    private static DateTime ReadDate(string key) => DateTime.SpecifyKind(PrefsUtil.GetDate(key, default), DateTimeKind.Utc);

    private static void WriteDate(string key, DateTime date) => PrefsUtil.SetDate(key, date);
}
