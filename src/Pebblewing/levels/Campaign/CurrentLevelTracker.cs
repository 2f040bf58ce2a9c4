using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>Which level to build and which level number to show, in the campaign and in the replays after it.</summary>
public static class CurrentLevelTracker
{
    private static CurrentLevelService Service => GameServices.Service<CurrentLevelService>();

    /// <summary>The level number <see cref="CurrentLevel"/> gave when the current run started (set by the game hub).</summary>
    public static int LastPlayedLevel
    {
        get => Service.LastPlayedLevel;
        set => Service.LastPlayedLevel = value;
    }

    /// <summary>
    /// The level to build: the campaign level, or once every level is finished the drawn replay level, which stays
    /// until the player moves on and is never a multiple of 5 (the mini-game places). A replay level the catalogue
    /// no longer reaches (a new configuration has fewer levels) is drawn again.
    /// </summary>
    public static int CurrentLevel => Service.CurrentLevel;

    /// <summary>The level number shown to the player; it keeps counting through the replays.</summary>
    public static int CurrentLevelForUI => LevelProgressionManager.TotalLevelsFinished + 1;

    /// <summary>
    /// A replay level drawn uniformly above the configured blacklist and below the last level. When the blacklist
    /// leaves nothing to draw, the draw takes every level but the last instead (the only level, with one).
    /// </summary>
    public static int GetRandomLevel()
    {
        var total = LevelInfoDatabaseManager.TotalLevels();
        var blacklisted = SharedAppConfig.LocalConfig?.GameConfig?.EndGameBlackListedLevels ?? 0;
        var min = Math.Max(1, blacklisted + 1);
        var maxExclusive = total;
        if (min >= maxExclusive)
        {
            min = 1;
            if (maxExclusive <= min)
            {
                return 1;
            }
        }
        return GameRandom.Range(min, maxExclusive);
    }

    /// <summary>Once every level is finished, draws the next replay level; otherwise nothing.</summary>
    public static void HandlePlayerWillMoveToNextLevel() => Service.HandlePlayerWillMoveToNextLevel();

    /// <summary>Jumps the campaign to <paramref name="level"/>; false (and nothing changed) outside 1 to the last level.</summary>
    public static bool TryToSetCurrentLevel(int level)
    {
        if (level < 1 || level > LevelInfoDatabaseManager.TotalLevels())
        {
            return false;
        }
        MiniGameManager.HandleWillSkipLevel(level);
        CheckpointTrigger.CurrentCheckpointIndex = 0;
        var manager = LevelProgressionManager.Manager;
        if (manager != null)
        {
            manager.CurrentLevelCheckpointIndex = 0;
        }
        else if (PersistenceManager.GetCurrentSaveFile() != null)
        {
            LocalUser.CurrentLevelCheckpointIndex = 0;
        }
        LevelProgressionManager.CurrentClassicLevel = level;
        LevelProgressionManager.TotalLevelsFinished = level - 1;
        LevelProgressionManager.SetNextWorld(true);
        if (MiniGameManager.IsNextLevelMinigame)
        {
            MiniGameManager.IsMinigameInitialSceneOnNextLaunch = true;
        }
        return true;
    }
}

/// <summary>The host's level numbers: the replay level drawn once the campaign is over, and the level the run started on.</summary>
public sealed class CurrentLevelService
{
    // The drawn replay level; 0 until one is drawn.
    private int _ReplayLevel;

    /// <summary>The level number <see cref="CurrentLevel"/> gave when the current run started (set by the game hub).</summary>
    public int LastPlayedLevel { get; set; }

    /// <summary>The campaign level, or once every level is finished the drawn replay level (never a mini-game place).</summary>
    public int CurrentLevel
    {
        get
        {
            if (!LevelProgressionManager.AllLevelsFinished)
            {
                return LevelProgressionManager.CurrentClassicLevel;
            }
            if (_ReplayLevel < 1 || _ReplayLevel > LevelInfoDatabaseManager.TotalLevels())
            {
                _ReplayLevel = CurrentLevelTracker.GetRandomLevel();
            }
            if (_ReplayLevel % 5 == 0)
            {
                _ReplayLevel -= 1;
            }
            return _ReplayLevel;
        }
    }

    /// <summary>Once every level is finished, draws the next replay level; otherwise nothing.</summary>
    public void HandlePlayerWillMoveToNextLevel()
    {
        if (LevelProgressionManager.AllLevelsFinished)
        {
            _ReplayLevel = CurrentLevelTracker.GetRandomLevel();
        }
    }
}
