using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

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

    private static AnalyticsGameService Service => GameServices.Service<AnalyticsGameService>();

    /// <summary>The run's record, made on first use and kept for the app's lifetime.</summary>
    public static AnalyticsGameData AnalyticsGameData => Service.AnalyticsGameData;

    /// <summary>The kind of the current game as analytics sees it; scene loads set it back to unset.</summary>
    public static GameType GameType
    {
        get => Service.GameType;
        set => Service.GameType = value;
    }

    /// <summary>The screen shown.</summary>
    public static GameUI ActiveUI
    {
        get => Service.ActiveUI;
        set => Service.ActiveUI = value;
    }

    /// <summary>Games started in total, kept in the analytics record.</summary>
    public static int GameCount
    {
        get => Service.GameCount;
        set => Service.GameCount = value;
    }

    /// <summary>Whole seconds of the running game (truncated); 0 before the first game.</summary>
    public static int CurrentGameDuration => Service.CurrentGameDuration;

    /// <summary>A new game starts (not after a revive): counts it, counts it for today and restarts the run's counters and clock.</summary>
    public static void GameDidStart() => Service.GameDidStart();

    /// <summary>The game that was started is closed; false when none was open (so each game is reported ended once).</summary>
    public static bool GameDidEnd() => Service.GameDidEnd();

    /// <summary>Stops and zeroes the game's clock and clears the run's counters.</summary>
    public static void ResetCurrentLevelData() => Service.ResetCurrentLevelData();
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

/// <summary>Every analytics class reaches the record through one of these; they all share the host's <see cref="AnalyticsRecord"/>.</summary>
public sealed class AnalyticsPersistenceManagerAdapter : IAnalyticsPersistenceManager
{
    private static AnalyticsRecord Record => GameServices.Service<AnalyticsRecord>();

    public static AnalyticsPersistenceFile? PersistenceFile => Record.PersistenceFile;

    public static void SetManager(AnalyticsPersistenceManagerAdapterComponent? manager) => Record.SetManager(manager);

    public AnalyticsPersistenceFile? GetAnalyticsPersistenceFile() => Record.GetAnalyticsPersistenceFile();

    /// <summary>Applies the change and saves the record; nothing without the record's component.</summary>
    public void SaveAnalyticsPersistenceFile(Action<AnalyticsPersistenceFile> change) => Record.SaveAnalyticsPersistenceFile(change);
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
    private static AnalyticsSessionService Service => GameServices.Service<AnalyticsSessionService>();

    public static int SessionCount
    {
        get => Service.SessionCount;
        set => Service.SessionCount = value;
    }

    /// <summary>Counts a login day when the server's day changed, starts the session and counts it.</summary>
    public static void Start() => Service.Start();

    public static void Stop() => Service.Stop();

    public static float SessionDurationInMinutes => Service.SessionDurationInMinutes;

    /// <summary>Right after a start this is minus the time spent away (the end is the last stop).</summary>
    public static int SessionDuration => Service.SessionDuration;

    public static int SessionNumberOfDays => Service.SessionNumberOfDays;
}

/// <summary>Games started today, reset once a day at start-up.</summary>
public sealed class AnalyticsGamePlayedToday : Behaviour, IGameManagerInitialisationComponent
{
    public const string GAMES_PLAYED_TODAY_KEY = "Pebblewing.GamesPlayedToday";

    /// <summary>The device day the counter last started from 0 (its own once-a-day gate).</summary>
    public const string DAY_KEY = "Pebblewing.GamesPlayedToday.Day";

    private GamesPlayedTodayService? _Today;

    private static GamesPlayedTodayService Service => GameServices.Service<GamesPlayedTodayService>();

    public static int GamesPlayedToday
    {
        get => Service.GamesPlayedToday;
        set => Service.GamesPlayedToday = value;
    }

    private GamesPlayedTodayService Today => _Today ??= Service;

    protected override void Awake() => _ = Today;

    public IEnumerator InitialiseComponent()
    {
        var today = DeviceClock.Now.Date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        if (Prefs.GetString(DAY_KEY, string.Empty) != today)
        {
            Today.GamesPlayedToday = 0;
            Prefs.SetString(DAY_KEY, today);
        }
        else
        {
            Today.Restore(Prefs.GetInt(GAMES_PLAYED_TODAY_KEY, 0));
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

    private static MilestoneLoggingService Service => GameServices.Service<MilestoneLoggingService>();

    public static void SetManager(GamesCompletedMilestoneLoggingManagerComponent? manager) => Service.SetManager(manager);

    public static void LogMilestoneIfNeeded(int levelsCompleted) => Service.LogMilestoneIfNeeded(levelsCompleted);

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
