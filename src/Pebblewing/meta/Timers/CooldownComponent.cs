using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Meta;

/// <summary>A cooldown's record, kept as a file of its own named by the cooldown's key.</summary>
public sealed class CooldownData
{
    /// <summary>Seconds since 1970 (of the cooldown's clock) of the last tick.</summary>
    public long LastUpdateInEpochSeconds;

    /// <summary>The cooldown's full length.</summary>
    public long CooldownAmountInSeconds;

    /// <summary>Seconds left at the last tick.</summary>
    public long TimeInSecondsRemaining;
}

/// <summary>The cooldown has finished its start-up.</summary>
public delegate void OnCooldownComponentInitialized();

/// <summary>
/// A persistent countdown in whole seconds, kept under <see cref="Key"/> so that it survives restarts and, in
/// effect, runs on while the game is in the background: each tick stores the seconds left and the tick's time,
/// and a catch-up (at start-up, when the server time arrives, at resume) subtracts the time that passed since.
/// Its length is the configuration's cooldown row for the key.
/// </summary>
/// <remarks>Set <see cref="Key"/> and the clock before the object goes live: the record is read when it wakes.</remarks>
public sealed class CooldownComponent : TimeFeatureResetComponent
{
    public const string NO_INTERNET_TIMER_STRING = "No Internet";

    /// <summary>File name of the record and key of the configuration row.</summary>
    public string Key = string.Empty;

    private readonly Action<OnServerTimeRequestCompleteEvent> _OnServerTime;
    private long _LastUpdateInSeconds;
    private long _TimeInSecondsRemaining;
    private RoutineHandle? _CooldownRoutine;
    private CooldownData _CooldownData = new();
    private WaitForSeconds? _OneSecond;
    private bool _IsInitialized;

    public CooldownComponent()
    {
        _OnServerTime = OnServerTimeRequestComplete;
    }

    public event OnCooldownComponentInitialized? CooldownComponentInitializedEvent;

    /// <summary>A configuration row for the key was applied.</summary>
    public bool IsInitialized => _IsInitialized;

    public long TimeInSecondsRemaining => _TimeInSecondsRemaining;

    public CooldownData Data => _CooldownData;

    /// <summary>The tick routine is held.</summary>
    public bool IsTicking => _CooldownRoutine is { IsRunning: true };

    /// <summary>The last tick's seconds; read while none is stored, it becomes now.</summary>
    public long LastUpdateInSeconds
    {
        get
        {
            if (_LastUpdateInSeconds <= 0)
            {
                _LastUpdateInSeconds = NowSeconds;
            }

            return _LastUpdateInSeconds;
        }
        set
        {
            if (value > 0)
            {
                _LastUpdateInSeconds = value;
            }
        }
    }

    /// <summary>A cooldown on a new child of <paramref name="parent"/>, set up before it wakes.</summary>
    public static CooldownComponent Place(SceneObject parent, string key, bool useLocalTime)
    {
        var holder = new SceneObject(key, parent);
        holder.SetActive(false);
        var cooldown = holder.AddComponent<CooldownComponent>();
        cooldown.Key = key;
        cooldown.UseLocalTime = useLocalTime;
        holder.SetActive(true);
        return cooldown;
    }

    private long NowSeconds => ServerTimeHelper.ConvertToEpochSeconds(DateNow);

    protected override void Awake()
    {
        _CooldownData = (string.IsNullOrEmpty(Key) ? null : PersistenceManager.Load(Key, new CooldownData())) ?? new CooldownData();
        _OneSecond = new WaitForSeconds(1f);
        InitializeCooldownComponent(_CooldownData);
    }

    protected override void OnEnable() => OnServerTimeRequestCompleteEvent.AddObserver(_OnServerTime);

    protected override void OnDisable() => OnServerTimeRequestCompleteEvent.RemoveObserver(_OnServerTime);

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(Key) && FindRow(Key) is { } row)
        {
            SetCooldownTimerSeconds(row.CooldownAmountInSeconds);
        }

        if (IsCooldownOngoing())
        {
            UpdateCooldownTimer();
        }

        CooldownComponentInitializedEvent?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && _IsInitialized && IsDateNowAvailable)
        {
            UpdateCooldownTimer();
        }
    }

    private void OnServerTimeRequestComplete(OnServerTimeRequestCompleteEvent e)
    {
        if (!UseLocalTime && IsDateNowAvailable)
        {
            TryToUpdateCooldownTimer();
        }
    }

    /// <summary>The first configuration row of <paramref name="key"/>; none without one.</summary>
    public static CooldownConfig? FindRow(string key)
    {
        var rows = SharedAppConfig.LocalConfig?.CooldownConfig;
        if (rows == null)
        {
            return null;
        }

        foreach (var row in rows)
        {
            if (row != null && string.Equals(row.CooldownDataKey, key, StringComparison.Ordinal))
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>Takes the seconds left and, when above 0, the last tick's time from <paramref name="data"/>.</summary>
    public void InitializeCooldownComponent(CooldownData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _TimeInSecondsRemaining = data.TimeInSecondsRemaining;
        if (data.LastUpdateInEpochSeconds > 0)
        {
            _LastUpdateInSeconds = data.LastUpdateInEpochSeconds;
        }
    }

    /// <summary>The full length (from the configuration row); the routine handle is forgotten.</summary>
    public void SetCooldownTimerSeconds(long seconds)
    {
        _CooldownData.CooldownAmountInSeconds = seconds;
        _CooldownRoutine = null;
        _IsInitialized = true;
        SaveData();
    }

    public bool IsCooldownOngoing() => _TimeInSecondsRemaining > 0;

    /// <summary>
    /// Starts the countdown (ignored while one ticks): a fresh one from the full length, or the seconds still left.
    /// A fresh countdown starts its last-tick time at now, so a catch-up never subtracts the idle time since an
    /// earlier countdown's last tick.
    /// </summary>
    public void StartCooldown()
    {
        if (IsTicking)
        {
            return;
        }

        if (_TimeInSecondsRemaining <= 0)
        {
            _TimeInSecondsRemaining = _CooldownData.CooldownAmountInSeconds;
            _LastUpdateInSeconds = NowSeconds;
            UpdateCooldownData();
        }

        OnTimerStarted();
    }

    /// <summary>Ends a running countdown at once: nothing left, stored, and the finished notice.</summary>
    public void StopCooldown()
    {
        if (!IsTicking)
        {
            return;
        }

        _TimeInSecondsRemaining = 0;
        _CooldownData.TimeInSecondsRemaining = 0;
        SaveData();
        StopRoutine(_CooldownRoutine);
        OnTimerFinished();
    }

    /// <summary>"No Internet" without a clock, else the seconds left as hours:minutes:seconds.</summary>
    public string GetCooldownTimerSeconds() =>
        IsDateNowAvailable ? TimerUtils.HoursMinutesSeconds(TimeSpan.FromSeconds(Math.Max(0, _TimeInSecondsRemaining))) : NO_INTERNET_TIMER_STRING;

    public void TryToUpdateCooldownTimer()
    {
        if (IsCooldownOngoing())
        {
            UpdateCooldownTimer();
        }
    }

    /// <summary>
    /// The catch-up: subtracts the whole seconds since the last tick (a clock set back subtracts nothing and moves
    /// the last tick to now), stores, and runs the tick routine again, which finishes at once when nothing is left.
    /// </summary>
    public void UpdateCooldownTimer()
    {
        if (!IsDateNowAvailable || !IsCooldownOngoing())
        {
            return;
        }

        var now = NowSeconds;
        var passed = now - LastUpdateInSeconds;
        if (passed >= 1)
        {
            // Time past the end is no debt: the countdown is simply over.
            _TimeInSecondsRemaining = Math.Max(0, _TimeInSecondsRemaining - passed);
        }

        if (now > 0)
        {
            _LastUpdateInSeconds = now;
        }

        UpdateCooldownData();
        OnTimerStarted();
    }

    /// <summary>Copies the seconds left and the last tick into the record and stores it.</summary>
    public void UpdateCooldownData()
    {
        _CooldownData.TimeInSecondsRemaining = _TimeInSecondsRemaining;
        _CooldownData.LastUpdateInEpochSeconds = _LastUpdateInSeconds;
        SaveData();
    }

    protected override void OnTimerStarted()
    {
        base.OnTimerStarted();
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            return;
        }

        if (_CooldownRoutine != null)
        {
            StopRoutine(_CooldownRoutine);
        }

        _CooldownRoutine = StartRoutine(Tick());
    }

    protected override void OnTimerFinished()
    {
        base.OnTimerFinished();
        _CooldownRoutine = null;
    }

    private IEnumerator Tick()
    {
        while (_TimeInSecondsRemaining > 0)
        {
            _TimeInSecondsRemaining--;
            LastUpdateInSeconds = LastUpdateInSeconds + 1;
            UpdateCooldownData();
            yield return _OneSecond;
        }

        yield return null;
        OnTimerFinished();
    }

    private void SaveData()
    {
        if (!string.IsNullOrEmpty(Key))
        {
            PersistenceManager.Save(Key, _CooldownData);
        }
    }
}
