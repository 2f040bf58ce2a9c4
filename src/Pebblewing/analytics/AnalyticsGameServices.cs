using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Analytics;

/// <summary>
/// The host's analytics record: the registered record component (once it has loaded the file) and the changes
/// saved to it. Every analytics class reads and writes the record here; nothing without the component.
/// </summary>
public sealed class AnalyticsRecord : IAnalyticsPersistenceManager
{
    private AnalyticsPersistenceManagerAdapterComponent? _Manager;

    /// <summary>The record, or none before its component registered.</summary>
    public AnalyticsPersistenceFile? PersistenceFile => _Manager?.PersistenceFile;

    public void SetManager(AnalyticsPersistenceManagerAdapterComponent? manager) => _Manager = manager;

    public AnalyticsPersistenceFile? GetAnalyticsPersistenceFile() => PersistenceFile;

    /// <summary>Applies the change and saves the record; nothing without the record's component.</summary>
    public void SaveAnalyticsPersistenceFile(Action<AnalyticsPersistenceFile> change)
    {
        var manager = _Manager;
        if (manager == null)
        {
            return;
        }
        change(manager.PersistenceFile);
        PersistenceManager.Save(manager.PersistenceFileKey, manager.PersistenceFile);
    }
}

/// <summary>Games started today: the count the day's component restored, each change kept in the preferences.</summary>
public sealed class GamesPlayedTodayService
{
    private int _GamesPlayedToday;

    public int GamesPlayedToday
    {
        get => _GamesPlayedToday;
        set
        {
            _GamesPlayedToday = value;
            Prefs.SetInt(AnalyticsGamePlayedToday.GAMES_PLAYED_TODAY_KEY, value);
        }
    }

    /// <summary>Takes the stored count of today back without writing it again.</summary>
    public void Restore(int gamesPlayedToday) => _GamesPlayedToday = gamesPlayedToday;
}

/// <summary>The run facts analytics reads, for one host: the counters, the kind of play, the screen and the game's clock.</summary>
public sealed class AnalyticsGameService
{
    private readonly IAnalyticsPersistenceManager _Record;
    private readonly GamesPlayedTodayService _Today;
    private int _GameCount = AnalyticsGame.GAME_COUNT_UNSET;
    private bool _HasStartedGame;
    private bool _IsTiming;
    private double _StartedAt;
    private double _Elapsed;

    public AnalyticsGameService(IAnalyticsPersistenceManager record, GamesPlayedTodayService today)
    {
        _Record = record ?? throw new ArgumentNullException(nameof(record));
        _Today = today ?? throw new ArgumentNullException(nameof(today));
    }

    public AnalyticsGameData AnalyticsGameData { get; } = new();

    public GameType GameType { get; set; } = GameType.Unset;

    public GameUI ActiveUI { get; set; } = GameUI.Title;

    public int GameCount
    {
        get
        {
            if (_GameCount == AnalyticsGame.GAME_COUNT_UNSET)
            {
                _GameCount = _Record.GetAnalyticsPersistenceFile()?.GameCount ?? 0;
            }
            return _GameCount;
        }
        set
        {
            _GameCount = value;
            _Record.SaveAnalyticsPersistenceFile(record => record.GameCount = value);
        }
    }

    public int CurrentGameDuration => (int)(_Elapsed + (_IsTiming ? GameTime.RealtimeSinceStartupAsDouble - _StartedAt : 0));

    public void GameDidStart()
    {
        GameCount += 1;
        _Today.GamesPlayedToday += 1;
        ResetCurrentLevelData();
        _HasStartedGame = true;
        _IsTiming = true;
        _StartedAt = GameTime.RealtimeSinceStartupAsDouble;
    }

    public bool GameDidEnd()
    {
        if (!_HasStartedGame)
        {
            return false;
        }
        _HasStartedGame = false;
        if (_IsTiming)
        {
            _Elapsed += GameTime.RealtimeSinceStartupAsDouble - _StartedAt;
            _IsTiming = false;
        }
        return true;
    }

    public void ResetCurrentLevelData()
    {
        _IsTiming = false;
        _Elapsed = 0;
        AnalyticsGameData.Clear();
    }
}

/// <summary>The session facts of one host: the count of sessions, this session's clock and the login days.</summary>
public sealed class AnalyticsSessionService
{
    private readonly IAnalyticsPersistenceManager _Record;
    private readonly Session _Session = new();
    private DailyLoginTracker? _Tracker;

    public AnalyticsSessionService(IAnalyticsPersistenceManager record) =>
        _Record = record ?? throw new ArgumentNullException(nameof(record));

    public int SessionCount
    {
        get => _Record.GetAnalyticsPersistenceFile()?.SessionCount ?? 0;
        set => _Record.SaveAnalyticsPersistenceFile(record => record.SessionCount = value);
    }

    public void Start()
    {
        var midnight = ServerTimeHelper.ServerTimeTodayMidnightTicksInSecond;
        var tracker = PersistenceManager.GetCurrentSaveFile()?.LoginTracker;
        if (tracker == null)
        {
            tracker = new DailyLoginTracker();
            tracker.Reset(midnight);
        }
        else if (tracker.LastLoginTimestamp != midnight)
        {
            tracker.Update(midnight);
        }
        _Tracker = tracker;
        _Session.Start();
        SessionCount += 1;
    }

    public void Stop() => _Session.Stop();

    public float SessionDurationInMinutes => _Session.DurationInMinutes;

    public int SessionDuration => (int)_Session.DurationInSeconds;

    public int SessionNumberOfDays => _Tracker?.LoginCount ?? 1;
}

/// <summary>The completed-levels milestones of one host, as the registered milestone component parsed them.</summary>
public sealed class MilestoneLoggingService
{
    private GamesCompletedMilestoneLoggingManagerComponent? _Manager;

    public void SetManager(GamesCompletedMilestoneLoggingManagerComponent? manager) => _Manager = manager;

    public void LogMilestoneIfNeeded(int levelsCompleted)
    {
        var milestones = _Manager?.Milestones;
        if (milestones == null || !milestones.Contains(levelsCompleted))
        {
            return;
        }
        var count = levelsCompleted.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LogManager.LogPlain(GamesCompletedMilestoneLoggingManager.MILESTONE_EVENT_STRING + ", " + count, AnalyticsHelper.GAMEPLAY_CATEGORY, TamarackAnalyticsNetworkType.Tenjin);
        LogManager.LogPlain(GamesCompletedMilestoneLoggingManager.MILESTONE_EVENT_STRING_CAPITALIZED + "_" + count, AnalyticsHelper.GAMEPLAY_CATEGORY, TamarackAnalyticsNetworkType.Firebase | TamarackAnalyticsNetworkType.Facebook);
    }
}

/// <summary>The analytics hub of one host (the live <see cref="LogManager"/>) and the push tap the launch report reads.</summary>
public sealed class LogManagerService
{
    public LogManager? Instance { get; private set; }

    public bool DidTapPushNotification { get; set; }

    public void Register(LogManager hub) => Instance = hub;

    /// <summary>Forgets <paramref name="hub"/> when it is the live one; a newer hub stays.</summary>
    public void Release(LogManager hub)
    {
        if (Instance == hub)
        {
            Instance = null;
        }
    }
}
