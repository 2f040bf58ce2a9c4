using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>Which level to build and which level number to show, in the campaign and in the replays after it.</summary>
public static class CurrentLevelTracker
{
    private sealed class State
    {
        /// <summary>The drawn replay level; 0 until one is drawn.</summary>
        public int CurrentLevel;
        public int LastPlayedLevel;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The level number <see cref="CurrentLevel"/> gave when the current run started (set by the game hub).</summary>
    public static int LastPlayedLevel
    {
        get => S.LastPlayedLevel;
        set => S.LastPlayedLevel = value;
    }

    /// <summary>
    /// The level to build: the campaign level, or once every level is finished the drawn replay level, which stays
    /// until the player moves on and is never a multiple of 5 (the mini-game places). A replay level the catalogue
    /// no longer reaches (a new configuration has fewer levels) is drawn again.
    /// </summary>
    public static int CurrentLevel
    {
        get
        {
            if (!LevelProgressionManager.AllLevelsFinished)
            {
                return LevelProgressionManager.CurrentClassicLevel;
            }
            var state = S;
            if (state.CurrentLevel < 1 || state.CurrentLevel > LevelInfoDatabaseManager.TotalLevels())
            {
                state.CurrentLevel = GetRandomLevel();
            }
            if (state.CurrentLevel % 5 == 0)
            {
                state.CurrentLevel -= 1;
            }
            return state.CurrentLevel;
        }
    }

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
    public static void HandlePlayerWillMoveToNextLevel()
    {
        if (LevelProgressionManager.AllLevelsFinished)
        {
            S.CurrentLevel = GetRandomLevel();
        }
    }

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
