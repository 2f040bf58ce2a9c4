using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>The level catalogue's facade: none (or 0) for every question while no catalogue is registered.</summary>
public static class LevelInfoDatabaseManager
{
    private sealed class State
    {
        public LevelInfoDatabaseManagerComponent? Manager;
    }

    private static LevelInfoDatabaseManagerComponent? _Manager => GameServices.Of<State>().Manager;

    public static LevelInfoDatabaseManagerComponent? Manager => _Manager;

    /// <summary>A catalogue is registered and built.</summary>
    public static bool IsInitialized => _Manager is { IsInitialized: true };

    public static void SetManager(LevelInfoDatabaseManagerComponent? component) => GameServices.Of<State>().Manager = component;

    public static LevelInfo? GetLevelInfoWithID(int id) => _Manager?.GetLevelInfoWithID(id);

    public static LevelInfo? GetLevelInfoWithOrder(int order) => _Manager?.GetLevelInfoWithOrder(order);

    public static LevelInfo? GetFirstLevel() => _Manager?.GetFirstLevel();

    public static LevelInfo? GetLastLevel() => _Manager?.GetLastLevel();

    public static LevelInfo? GetNextLevelByOrder(int currentLevelOrder) => _Manager?.GetNextLevelByOrder(currentLevelOrder);

    public static LevelInfo? GetNextLevelByID(int currentLevelID) => _Manager?.GetNextLevelByID(currentLevelID);

    public static LevelInfo? GetPreviousLevel(int currentLevelOrder) => _Manager?.GetPreviousLevelByOrder(currentLevelOrder);

    /// <summary>
    /// The position of the first enabled row at position <paramref name="order"/> or after it, with that row; 0 and
    /// none when there is none (or no catalogue). The position is the row's place in the catalogue, whatever the
    /// row's own fields say.
    /// </summary>
    public static int GetEnabledPositionFrom(int order, out LevelInfo? row)
    {
        if (_Manager == null)
        {
            row = null;
            return 0;
        }
        return _Manager.GetEnabledPositionFrom(order, out row);
    }

    public static int TotalLevels() => _Manager?.TotalLevels() ?? 0;

    public static int TotalEnabledLevels() => _Manager?.TotalEnabledLevels() ?? 0;
}
