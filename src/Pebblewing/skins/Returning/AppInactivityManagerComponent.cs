using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Platform;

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
public sealed class AppInactivityManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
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
        CancelScheduledLaspedUserNotifications();
        // The time of leaving is the one kept at the last background or quit: a cold start after days away is
        // rewarded like a return.
        TryTriggerReturnUserReward();
        yield break;
    }

    protected override void OnDestroy() => AppInactivityManager.Unregister(this);

    protected override void OnApplicationPause(bool paused)
    {
        // Leaving for an ad, and coming back from one, is no absence: nothing is scheduled, cancelled or measured.
        if (!_IsSetupFinished || Pebblewing.Ads.AdsManager.IsShowingAd)
        {
            return;
        }
        if (paused)
        {
            Leave();
            return;
        }
        CancelScheduledLaspedUserNotifications();
        WriteDate(APP_ACTIVE_START_DATE_KEY, Now());
        TryTriggerReturnUserReward();
    }

    protected override void OnApplicationQuit() => Leave();

    /// <summary>
    /// Schedules the configured invitations back, row by row with the returning rewards of the absence bands in
    /// order. A band whose reward is not chosen is passed over without holding up the bands after it, and a row past
    /// the last band promises the mystery skin rather than a reward another row already named.
    /// </summary>
    public void ScheduleLaspedUserNotifications()
    {
        var rows = SharedAppConfig.LocalConfig?.LapsedUserNotifications;
        if (rows == null)
        {
            return;
        }
        var rewards = SkinUnlockingReturnPlayers.InactiveRewardList;
        var position = 0;
        foreach (var row in rows)
        {
            if (row == null)
            {
                continue;
            }
            if (!row.Enabled)
            {
                LocalNotificationManager.CancelNotification(row.Id);
                continue;
            }
            var reward = position < rewards.Count ? rewards[position] : null;
            position++;
            if (reward != null && string.IsNullOrWhiteSpace(reward))
            {
                // This band has no reward to promise; the next band still has its own.
                continue;
            }
            LocalNotificationManager.SetNotification(LocalNotificationFromConfig(row, reward));
        }
    }

    /// <summary>Cancels every configured notification, enabled or not.</summary>
    public static void CancelScheduledLaspedUserNotifications()
    {
        foreach (var row in SharedAppConfig.LocalConfig?.LapsedUserNotifications ?? [])
        {
            if (row != null)
            {
                LocalNotificationManager.CancelNotification(row.Id);
            }
        }
    }

    /// <summary>The request of one row: fired <c>Hours</c> from now, its message naming the reward (or the mystery skin).</summary>
    public LocalNotificationAction LocalNotificationFromConfig(LapsedUserNotificationConfig row, string? rewardRuleId)
    {
        // Only a skin of the previous live event is named; live events are not part of the game yet, so the
        // invitation names the mystery skin.
        var skinName = LocalisationManager.Localise(LocalNotificationManager.MYSTERY_SKIN);
        return new LocalNotificationAction(
            LocalisationManager.Localise(row.Title),
            LocalisationManager.Localise(row.Message, skinName),
            row.Id,
            Now().AddHours(row.Hours),
            row.IsRepeating,
            row.Intent);
    }

    /// <summary>
    /// Reports the returning reward with the band of the absence: the intent of the longest row not above the time
    /// away (without "_Notification" when no notification opened the game); nothing when no row fits.
    /// </summary>
    public static void LogReturnUserSkinUnlock(string ruleId, long secondsInactive)
    {
        LapsedUserNotificationConfig? band = null;
        foreach (var row in SharedAppConfig.LocalConfig?.LapsedUserNotifications ?? [])
        {
            if (row != null && (long)row.Hours * 3600 <= secondsInactive && (band == null || row.Hours > band.Hours))
            {
                band = row;
            }
        }
        if (band == null)
        {
            return;
        }
        var condition = band.Intent;
        if (LocalNotificationManager.GetLastLocalNotificationIntent() == LocalNotificationManager.NoIntent)
        {
            condition = condition.Replace(LocalNotificationManager.NOTIFICATION_SUBSTRING, string.Empty, StringComparison.Ordinal);
        }
        Pebblewing.Analytics.LogManager.HandleSkinUnlock(ruleId, condition);
    }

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
        LogReturnUserSkinUnlock(ruleId, seconds);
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
        ScheduleLaspedUserNotifications();
        WriteDate(APP_INACTIVE_START_DATE_KEY, Now());
    }

    private DateTime Now() => DateTime.SpecifyKind(UtcNow(), DateTimeKind.Utc);

    private static DateTime ReadDate(string key) => DateTime.SpecifyKind(PrefsUtil.GetDate(key, default), DateTimeKind.Utc);

    private static void WriteDate(string key, DateTime date) => PrefsUtil.SetDate(key, date);
}
