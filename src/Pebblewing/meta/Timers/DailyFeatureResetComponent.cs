using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Meta;

/// <summary>A once-a-day gate's own record, kept as a file of its own (not in the save record).</summary>
public sealed class DailyFeatureData
{
    /// <summary>Seconds since 1970 (of the gate's clock) of the reset instant ending the day of the last collection; 0 = never.</summary>
    public long LastLoginDateEpochSeconds;

    /// <summary>The current day's reward is collected.</summary>
    public bool DidCollectReward;

    /// <summary>Consecutive collected days.</summary>
    public int RewardCollectionDayStreak;
}

/// <summary>
/// A once-a-day gate: opens once per reset day of its clock, remembers whether the day's reward was collected and
/// counts a streak of consecutive collected days. Its record is a file of its own named by
/// <see cref="DailyFeatureDataKey"/>; the save record keeps a count of its collections beside it, so a gate file
/// that was deleted or replaced does not open the gate again on the same day.
/// </summary>
/// <remarks>Set the fields before the object goes live: the record is read when the component wakes.</remarks>
public sealed class DailyFeatureResetComponent : TimeFeatureResetComponent
{
    public const string MissingKeyMessage = "The key for saving the user's daily feature data is not set!";

    /// <summary>The gate's name, its key in <see cref="DailyFeatureResetMap"/>.</summary>
    public string GateName = string.Empty;

    /// <summary>The hour (0..23, of the gate's own clock) at which a new day begins.</summary>
    public int ResetHourUTC;

    /// <summary>The gate's file name and the id of its count in the save record.</summary>
    public string DailyFeatureDataKey = string.Empty;

    public bool ShouldResetStreakOnMissedDay = true;

    /// <summary>A day update that finds a new day collects at once.</summary>
    public bool AutoCollectReward;

    private readonly Action<OnServerTimeRequestCompleteEvent> _OnServerTime;
    private DailyFeatureData? _DailyFeatureData;
    private DateTime _LastLoginDate = DateTime.MinValue;
    private bool _IsInitialized;

    public DailyFeatureResetComponent()
    {
        _OnServerTime = OnServerTimeRequestComplete;
    }

    /// <summary>The gate's record (none when its key is missing).</summary>
    public DailyFeatureData? Data => _DailyFeatureData;

    /// <summary>The reset instant stored at the last collection; the minimum date while none is stored.</summary>
    public DateTime LastLoginDate => _LastLoginDate;

    public bool IsInitialized => _IsInitialized;

    public int CurrentRewardCollectionStreak() => _DailyFeatureData?.RewardCollectionDayStreak ?? 0;

    /// <summary>Collections counted in the save record for this gate's key.</summary>
    public int RewardCollectCount => FindTracker()?.RewardingCount ?? 0;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(DailyFeatureDataKey))
        {
            RuntimeLog.Error(MissingKeyMessage);
            return;
        }

        // A file that cannot be read counts as none: the save record's count then keeps the day closed.
        _DailyFeatureData = PersistenceManager.Load(DailyFeatureDataKey, new DailyFeatureData()) ?? new DailyFeatureData();
        if (_DailyFeatureData.LastLoginDateEpochSeconds != 0)
        {
            _LastLoginDate = ServerTimeHelper.ConvertEpochSecondsToSystemDateTime(_DailyFeatureData.LastLoginDateEpochSeconds);
        }

        // A server-clock gate made after the server's time arrived would otherwise wait for the next reply: its
        // clock is known now, so it takes its day update now, as a device-clock gate always does.
        if (UseLocalTime || (IsDateNowAvailable && _DailyFeatureData.LastLoginDateEpochSeconds != 0))
        {
            UpdateDailyFeatureDataWithCurrentDate();
        }
    }

    protected override void OnEnable() => OnServerTimeRequestCompleteEvent.AddObserver(_OnServerTime);

    protected override void OnDisable() => OnServerTimeRequestCompleteEvent.RemoveObserver(_OnServerTime);

    protected override void Start() => _IsInitialized = true;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && _IsInitialized && IsDateNowAvailable)
        {
            UpdateDailyFeatureDataWithCurrentDate();
        }
    }

    private void OnServerTimeRequestComplete(OnServerTimeRequestCompleteEvent e)
    {
        if (!UseLocalTime && IsDateNowAvailable && _DailyFeatureData is { LastLoginDateEpochSeconds: not 0 })
        {
            UpdateDailyFeatureDataWithCurrentDate();
        }
    }

    private DateTime ResetInstantOfNow => TimerUtils.DailyResetEndDate(DateNow, ResetHourUTC);

    /// <summary>
    /// The day update: a reset instant one or more days after the stored one opens the day again, and two or more
    /// (a whole day without a collection) end the streak. A clock set back gives no whole day, so a collected day
    /// stays collected until the clock passes the stored reset instant again.
    /// </summary>
    public void UpdateDailyFeatureDataWithCurrentDate()
    {
        var data = _DailyFeatureData;
        if (data == null)
        {
            return;
        }

        var days = (long)Math.Truncate(TimerUtils.DifferenceBetweenDates(_LastLoginDate, ResetInstantOfNow).TotalDays);
        if (days >= 1)
        {
            data.DidCollectReward = false;
            if (days >= 2 && ShouldResetStreakOnMissedDay)
            {
                data.RewardCollectionDayStreak = 0;
            }

            if (AutoCollectReward)
            {
                OnDailyFeatureRewardCollected();
            }
        }

        SaveData();
    }

    /// <summary>Whether the caller may grant the day's reward now.</summary>
    public bool IsDailyFeatureAvailable()
    {
        var data = _DailyFeatureData;
        if (!IsDateNowAvailable || data == null || data.DidCollectReward)
        {
            return false;
        }

        if (data.LastLoginDateEpochSeconds == 0 && GetRewardTrackerData() is { RewardingCount: >= 1 })
        {
            DailyFeatureFileAntiExploit();
            return false;
        }

        return TimerUtils.DifferenceBetweenDates(_LastLoginDate, ResetInstantOfNow).TotalDays >= 1.0;
    }

    /// <summary>The caller granted the day's reward: collected, one more day in the streak, and counted in the save record.</summary>
    public void OnDailyFeatureRewardCollected()
    {
        var data = _DailyFeatureData;
        if (!IsDateNowAvailable || data == null)
        {
            return;
        }

        data.DidCollectReward = true;
        data.RewardCollectionDayStreak++;
        UpdateLastLoginDate();
        // The count in the save record is what tells a deleted gate file from a gate never collected.
        IncreaseRewardCollectCount();
    }

    /// <summary>Stores the reset instant of now as the end of the collected day.</summary>
    public void UpdateLastLoginDate()
    {
        if (_DailyFeatureData == null)
        {
            return;
        }

        _LastLoginDate = ResetInstantOfNow;
        _DailyFeatureData.LastLoginDateEpochSeconds = ServerTimeHelper.ConvertToEpochSeconds(_LastLoginDate);
        SaveData();
    }

    /// <summary>The gate file shows no collection while the save record counted some: closed until the next day.</summary>
    public void DailyFeatureFileAntiExploit()
    {
        if (!IsDateNowAvailable || _DailyFeatureData == null)
        {
            return;
        }

        _DailyFeatureData.DidCollectReward = true;
        UpdateLastLoginDate();
    }

    /// <summary>This gate's count in the save record, added with 0 when it is not there yet; none without a save record.</summary>
    public DailyRewardTrackerData? GetRewardTrackerData()
    {
        var tracker = FindTracker();
        if (tracker != null || PersistenceManager.GetCurrentSaveFile() == null || string.IsNullOrEmpty(DailyFeatureDataKey))
        {
            return tracker;
        }

        var key = DailyFeatureDataKey;
        PersistenceManager.SaveWithModifications(save => save.DailyRewardTrackerData.Add(new DailyRewardTrackerData(key)));
        return FindTracker();
    }

    public void IncreaseRewardCollectCount()
    {
        if (GetRewardTrackerData() == null)
        {
            return;
        }

        var key = DailyFeatureDataKey;
        PersistenceManager.SaveWithModifications(save =>
        {
            foreach (var entry in save.DailyRewardTrackerData)
            {
                if (string.Equals(entry.DailyFeaturePersistenceID, key, StringComparison.Ordinal))
                {
                    entry.AddRewardCount();
                    return;
                }
            }
        });
    }

    /// <summary>From now to the reset instant of now, in whole seconds.</summary>
    public TimeSpan TimeLeftBeforeReset()
    {
        var left = TimerUtils.DifferenceBetweenDates(DateNow, ResetInstantOfNow);
        return new TimeSpan(left.Hours, left.Minutes, left.Seconds);
    }

    public string TimeLeftBeforeResetInString() => TimerUtils.HoursMinutesSeconds(TimeLeftBeforeReset());

    private DailyRewardTrackerData? FindTracker()
    {
        var save = PersistenceManager.GetCurrentSaveFile();
        if (save == null)
        {
            return null;
        }

        foreach (var entry in save.DailyRewardTrackerData)
        {
            if (string.Equals(entry.DailyFeaturePersistenceID, DailyFeatureDataKey, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    private void SaveData()
    {
        if (_DailyFeatureData != null)
        {
            PersistenceManager.Save(DailyFeatureDataKey, _DailyFeatureData);
        }
    }
}

/// <summary>
/// The gates by name. A name is registered once: a second gate under a taken name is refused with an error and
/// the first stays; a gate going away removes only its own entry, so a replaced gate's late removal cannot take a
/// new one's place.
/// </summary>
public static class DailyFeatureResetMap
{
    private static DailyFeatureResetService Service => GameServices.Service<DailyFeatureResetService>();

    public static IReadOnlyDictionary<string, DailyFeatureResetComponent> Items => Service.Items;

    /// <summary>Registers the gate under its name; false (with an error) when the name is taken by another gate.</summary>
    public static bool Add(DailyFeatureResetComponent? gate) => Service.Add(gate);

    public static void Remove(DailyFeatureResetComponent? gate) => Service.Remove(gate);

    public static DailyFeatureResetComponent? Find(string? name) => Service.Find(name);
}

/// <summary>The host's daily gates by name.</summary>
public sealed class DailyFeatureResetService
{
    private readonly Dictionary<string, DailyFeatureResetComponent> _Items = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, DailyFeatureResetComponent> Items => _Items;

    public bool Add(DailyFeatureResetComponent? gate)
    {
        if (gate == null)
        {
            return false;
        }

        var items = _Items;
        if (items.TryGetValue(gate.GateName, out var registered))
        {
            if (ReferenceEquals(registered, gate))
            {
                return true;
            }

            RuntimeLog.Error("DailyFeatureResetMap: a gate named \"{0}\" is registered already; the second one is not", gate.GateName);
            return false;
        }

        items.Add(gate.GateName, gate);
        return true;
    }

    public void Remove(DailyFeatureResetComponent? gate)
    {
        if (gate == null)
        {
            return;
        }

        var items = _Items;
        if (items.TryGetValue(gate.GateName, out var registered) && ReferenceEquals(registered, gate))
        {
            items.Remove(gate.GateName);
        }
    }

    public DailyFeatureResetComponent? Find(string? name) =>
        name != null && _Items.TryGetValue(name, out var gate) ? gate : null;
}

/// <summary>Registers its gate while it lives: added when it wakes, removed when it is destroyed.</summary>
public sealed class DailyFeatureResetIdentityCompnent : Behaviour
{
    public DailyFeatureResetComponent? Component;

    protected override void Awake() => DailyFeatureResetMap.Add(Component);

    protected override void OnDestroy() => DailyFeatureResetMap.Remove(Component);
}
