using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Analytics;

/// <summary>The run's analytics counters, written by gameplay; cleared at each game start and kept across revives.</summary>
public sealed class AnalyticsGameData
{
    public bool DidClearLevel;

    /// <summary>Coins credited in the level, each counted once.</summary>
    public int CoinsEarnedInLevel;

    /// <summary>Points of every score step in the level.</summary>
    public int PointsEarnedInLevel;

    public int ReviveCountInLevel;

    /// <summary>1-based place in its level of the piece the bird entered last.</summary>
    public int CurrentPieceIndex;

    /// <summary>Name of the piece the bird entered last.</summary>
    public string CurrentPieceID = string.Empty;

    public int EggsLaid;

    public int PerfectLandings;

    public bool IsFreeLiveEventGame;

    public int MiniGameEnemiesDestroyed;

    public int MiniGameEnemiesSpawned;

    public int KeysCollected;

    /// <summary>Number of the checkpoint passed last in the level.</summary>
    public int Checkpoint;

    /// <summary>Clears the counters of a run; the piece, the checkpoint and the free-game flag keep theirs (their writers set them).</summary>
    public void Clear()
    {
        DidClearLevel = false;
        KeysCollected = 0;
        ReviveCountInLevel = 0;
        CurrentPieceIndex = 0;
        EggsLaid = 0;
        PerfectLandings = 0;
        MiniGameEnemiesDestroyed = 0;
        MiniGameEnemiesSpawned = 0;
        CoinsEarnedInLevel = 0;
        PointsEarnedInLevel = 0;
    }
}

/// <summary>The run facts analytics reads: the counters, the kind of play, the screen shown and the game's length.</summary>
public static class AnalyticsGame
{
    public const int GAME_COUNT_UNSET = -1;

    private sealed class State
    {
        public readonly AnalyticsGameData AnalyticsGameData = new();
        public readonly AnalyticsPersistenceManagerAdapter Persistence = new();
        public int GameCount = GAME_COUNT_UNSET;
        public GameType GameType = GameType.Unset;
        public GameUI ActiveUI = GameUI.Title;
        public bool HasStartedGame;
        public bool IsTiming;
        public double StartedAt;
        public double Elapsed;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The run's record, made on first use and kept for the app's lifetime.</summary>
    public static AnalyticsGameData AnalyticsGameData => S.AnalyticsGameData;

    /// <summary>The kind of the current game as analytics sees it; scene loads set it back to unset.</summary>
    public static GameType GameType
    {
        get => S.GameType;
        set => S.GameType = value;
    }

    /// <summary>The screen shown.</summary>
    public static GameUI ActiveUI
    {
        get => S.ActiveUI;
        set => S.ActiveUI = value;
    }

    /// <summary>Games started in total, kept in the analytics record.</summary>
    public static int GameCount
    {
        get
        {
            var s = S;
            if (s.GameCount == GAME_COUNT_UNSET)
            {
                s.GameCount = s.Persistence.GetAnalyticsPersistenceFile()?.GameCount ?? 0;
            }
            return s.GameCount;
        }
        set
        {
            S.GameCount = value;
            S.Persistence.SaveAnalyticsPersistenceFile(record => record.GameCount = value);
        }
    }

    /// <summary>Whole seconds of the running game (truncated); 0 before the first game.</summary>
    public static int CurrentGameDuration
    {
        get
        {
            var s = S;
            var elapsed = s.Elapsed + (s.IsTiming ? GameTime.RealtimeSinceStartupAsDouble - s.StartedAt : 0);
            return (int)elapsed;
        }
    }

    /// <summary>A new game starts (not after a revive): counts it, counts it for today and restarts the run's counters and clock.</summary>
    public static void GameDidStart()
    {
        GameCount += 1;
        AnalyticsGamePlayedToday.GamesPlayedToday += 1;
        ResetCurrentLevelData();
        var s = S;
        s.HasStartedGame = true;
        s.IsTiming = true;
        s.StartedAt = GameTime.RealtimeSinceStartupAsDouble;
    }

    /// <summary>The game that was started is closed; false when none was open (so each game is reported ended once).</summary>
    public static bool GameDidEnd()
    {
        var s = S;
        if (!s.HasStartedGame)
        {
            return false;
        }
        s.HasStartedGame = false;
        if (s.IsTiming)
        {
            s.Elapsed += GameTime.RealtimeSinceStartupAsDouble - s.StartedAt;
            s.IsTiming = false;
        }
        return true;
    }

    /// <summary>Stops and zeroes the game's clock and clears the run's counters.</summary>
    public static void ResetCurrentLevelData()
    {
        var s = S;
        s.IsTiming = false;
        s.Elapsed = 0;
        s.AnalyticsGameData.Clear();
    }
}

/// <summary>The analytics record: lifetime counters and the hub's lifecycle flags, in a file of its own.</summary>
public sealed class AnalyticsPersistenceFile
{
    public bool IsForceQuitFlagged;
    public bool IsFirstLaunchFlagged;
    public float ForceQuitSessionTime;
    public int GameCount;
    public int SessionCount;
}

/// <summary>Reads and changes the analytics record.</summary>
public interface IAnalyticsPersistenceManager
{
    AnalyticsPersistenceFile? GetAnalyticsPersistenceFile();

    void SaveAnalyticsPersistenceFile(Action<AnalyticsPersistenceFile> change);
}

/// <summary>Every analytics class reaches the record through one of these; they all share the registered component.</summary>
public sealed class AnalyticsPersistenceManagerAdapter : IAnalyticsPersistenceManager
{
    private sealed class State
    {
        public AnalyticsPersistenceManagerAdapterComponent? Manager;
    }

    public static AnalyticsPersistenceFile? PersistenceFile => GameServices.Of<State>().Manager?.PersistenceFile;

    public static void SetManager(AnalyticsPersistenceManagerAdapterComponent? manager) => GameServices.Of<State>().Manager = manager;

    public AnalyticsPersistenceFile? GetAnalyticsPersistenceFile() => PersistenceFile;

    /// <summary>Applies the change and saves the record; nothing without the record's component.</summary>
    public void SaveAnalyticsPersistenceFile(Action<AnalyticsPersistenceFile> change)
    {
        var manager = GameServices.Of<State>().Manager;
        if (manager == null)
        {
            return;
        }
        change(manager.PersistenceFile);
        PersistenceManager.Save(manager.PersistenceFileKey, manager.PersistenceFile);
    }
}

/// <summary>
/// Loads the analytics record at start-up (a new one is saved at once) and brings the counters of old builds
/// into it on a version change.
/// </summary>
public sealed class AnalyticsPersistenceManagerAdapterComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const string FileKey = "ANALYTICS_PERSISTENCE_FILE";

    public string PersistenceFileKey { get; } = FileKey;

    public AnalyticsPersistenceFile PersistenceFile { get; private set; } = new();

    public int InitializationOrder => (int)InitializationOrderList.Persistence;

    public IEnumerator InitialiseComponent()
    {
        AnalyticsPersistenceManagerAdapter.SetManager(this);
        var loaded = PersistenceManager.Load<AnalyticsPersistenceFile>(PersistenceFileKey);
        if (loaded == null)
        {
            PersistenceFile = new AnalyticsPersistenceFile();
            PersistenceManager.Save(PersistenceFileKey, PersistenceFile);
        }
        else
        {
            PersistenceFile = loaded;
        }
        yield break;
    }

    protected override void OnEnable() => OnApplicationVersionChanged.AddObserver(HandleVersionChanged);

    protected override void OnDisable() => OnApplicationVersionChanged.RemoveObserver(HandleVersionChanged);

    private void HandleVersionChanged(OnApplicationVersionChanged change) => Migrate(change.OldVersionString);

    /// <summary>A player updating from an old build is no first launch; the oldest builds kept their counters as preferences.</summary>
    public void Migrate(string? oldVersion)
    {
        oldVersion ??= string.Empty;
        if (ApplicationVersion.CompareVersions(oldVersion, "1.0.0.10") >= 0)
        {
            return;
        }
        PersistenceFile.IsFirstLaunchFlagged = oldVersion.Length > 0;
        if (oldVersion.Length == 0 || ApplicationVersion.CompareVersions(oldVersion, "1.0.0.4") >= 0)
        {
            return;
        }
        PersistenceFile.GameCount = Prefs.GetInt("GameCount", 0);
        PersistenceFile.SessionCount = Prefs.GetInt("sessionCount", 0);
        PersistenceFile.IsForceQuitFlagged = PrefsUtil.GetBool("logAppQuit", false);
        PersistenceFile.ForceQuitSessionTime = Prefs.GetFloat("logAppQuitSessionTime", 0f);
        PersistenceManager.Save(PersistenceFileKey, PersistenceFile);
        foreach (var key in new[] { "LastKnownApplicationVersionNumber", "GameCount", "sessionCount", "is_first_launch", "logAppQuit", "logAppQuitSessionTime" })
        {
            Prefs.DeleteKey(key);
        }
        PrefsUtil.SaveStore();
    }
}

/// <summary>The session facts: the count of sessions, this session's length and the days the player logged in.</summary>
public static class AnalyticsSession
{
    private sealed class State
    {
        public readonly AnalyticsPersistenceManagerAdapter Persistence = new();
        public readonly Session Session = new();
        public DailyLoginTracker? Tracker;
    }

    private static State S => GameServices.Of<State>();

    public static int SessionCount
    {
        get => S.Persistence.GetAnalyticsPersistenceFile()?.SessionCount ?? 0;
        set => S.Persistence.SaveAnalyticsPersistenceFile(record => record.SessionCount = value);
    }

    /// <summary>Counts a login day when the server's day changed, starts the session and counts it.</summary>
    public static void Start()
    {
        var s = S;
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
        s.Tracker = tracker;
        s.Session.Start();
        SessionCount += 1;
    }

    public static void Stop() => S.Session.Stop();

    public static float SessionDurationInMinutes => S.Session.DurationInMinutes;

    /// <summary>Right after a start this is minus the time spent away (the end is the last stop).</summary>
    public static int SessionDuration => (int)S.Session.DurationInSeconds;

    public static int SessionNumberOfDays => S.Tracker?.LoginCount ?? 1;
}

/// <summary>Games started today, reset once a day at start-up.</summary>
public sealed class AnalyticsGamePlayedToday : Behaviour, IGameManagerInitialisationComponent
{
    public const string GAMES_PLAYED_TODAY_KEY = "Pebblewing.GamesPlayedToday";

    /// <summary>The device day the counter last started from 0 (its own once-a-day gate).</summary>
    public const string DAY_KEY = "Pebblewing.GamesPlayedToday.Day";

    private sealed class State
    {
        public int GamesPlayedToday;
    }

    public static int GamesPlayedToday
    {
        get => GameServices.Of<State>().GamesPlayedToday;
        set
        {
            GameServices.Of<State>().GamesPlayedToday = value;
            Prefs.SetInt(GAMES_PLAYED_TODAY_KEY, value);
        }
    }

    public IEnumerator InitialiseComponent()
    {
        var today = DeviceClock.Now.Date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        if (Prefs.GetString(DAY_KEY, string.Empty) != today)
        {
            GamesPlayedToday = 0;
            Prefs.SetString(DAY_KEY, today);
        }
        else
        {
            GameServices.Of<State>().GamesPlayedToday = Prefs.GetInt(GAMES_PLAYED_TODAY_KEY, 0);
        }
        yield break;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PrefsUtil.SaveStore();
        }
    }
}

/// <summary>Reports the configured completed-levels milestones and the end of the first level.</summary>
public sealed class GamesCompletedMilestoneLoggingManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const char SEPARATOR_CHAR = ',';

    public List<int>? Milestones { get; private set; }

    public IEnumerator InitialiseComponent()
    {
        GamesCompletedMilestoneLoggingManager.SetManager(this);
        Milestones = ParseMilestones(SharedAppConfig.LocalConfig?.GameConfig.GamesCompletedMilestones);
        yield break;
    }

    /// <summary>The whole numbers of the text, in order; pieces that are not whole numbers are skipped.</summary>
    public static List<int> ParseMilestones(string? text)
    {
        var milestones = new List<int>();
        if (text == null)
        {
            return milestones;
        }
        foreach (var piece in text.Split(SEPARATOR_CHAR))
        {
            if (int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
            {
                milestones.Add(value);
            }
        }
        return milestones;
    }
}

/// <summary>The milestone reports, called by the game's flow after each won level with the levels finished.</summary>
public static class GamesCompletedMilestoneLoggingManager
{
    public const string MILESTONE_EVENT_STRING = "games_completed_count";
    public const string MILESTONE_EVENT_STRING_CAPITALIZED = "Games_Completed_Count";
    public const string TUTORIAL_COMPLETE_EVENT_NAME = "Tutorial Complete";

    private sealed class State
    {
        public GamesCompletedMilestoneLoggingManagerComponent? Manager;
    }

    public static void SetManager(GamesCompletedMilestoneLoggingManagerComponent? manager) => GameServices.Of<State>().Manager = manager;

    public static void LogMilestoneIfNeeded(int levelsCompleted)
    {
        var milestones = GameServices.Of<State>().Manager?.Milestones;
        if (milestones == null || !milestones.Contains(levelsCompleted))
        {
            return;
        }
        var count = levelsCompleted.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LogManager.LogPlain(MILESTONE_EVENT_STRING + ", " + count, AnalyticsHelper.GAMEPLAY_CATEGORY, TamarackAnalyticsNetworkType.Tenjin);
        LogManager.LogPlain(MILESTONE_EVENT_STRING_CAPITALIZED + "_" + count, AnalyticsHelper.GAMEPLAY_CATEGORY, TamarackAnalyticsNetworkType.Firebase | TamarackAnalyticsNetworkType.Facebook);
    }

    public static void LogTutorialCompleteIfNeeded(int levelsCompleted)
    {
        if (levelsCompleted != 1)
        {
            return;
        }
        LogManager.LogPlain(TUTORIAL_COMPLETE_EVENT_NAME, AnalyticsHelper.TUTORIAL_CATEGORY, TamarackAnalyticsNetworkType.Tenjin | TamarackAnalyticsNetworkType.Facebook);
        LogManager.LogPlain(TUTORIAL_COMPLETE_EVENT_NAME.Replace(' ', '_'), AnalyticsHelper.TUTORIAL_CATEGORY, TamarackAnalyticsNetworkType.Firebase);
    }
}
