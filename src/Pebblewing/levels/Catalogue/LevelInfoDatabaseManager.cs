using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>The level catalogue's facade: none (or 0) for every question while no catalogue is registered.</summary>
public static class LevelInfoDatabaseManager
{
    private static LevelCatalogueService Service => GameServices.Service<LevelCatalogueService>();

    public static LevelInfoDatabaseManagerComponent? Manager => Service.Manager;

    /// <summary>A catalogue is registered and built.</summary>
    public static bool IsInitialized => Service.IsInitialized;

    public static void SetManager(LevelInfoDatabaseManagerComponent? component) => Service.SetManager(component);

    public static LevelInfo? GetLevelInfoWithID(int id) => Service.GetLevelInfoWithID(id);

    public static LevelInfo? GetLevelInfoWithOrder(int order) => Service.GetLevelInfoWithOrder(order);

    public static LevelInfo? GetFirstLevel() => Service.GetFirstLevel();

    public static LevelInfo? GetLastLevel() => Service.GetLastLevel();

    public static LevelInfo? GetNextLevelByOrder(int currentLevelOrder) => Service.GetNextLevelByOrder(currentLevelOrder);

    public static LevelInfo? GetNextLevelByID(int currentLevelID) => Service.GetNextLevelByID(currentLevelID);

    public static LevelInfo? GetPreviousLevel(int currentLevelOrder) => Service.GetPreviousLevel(currentLevelOrder);

    /// <summary>
    /// The position of the first enabled row at position <paramref name="order"/> or after it, with that row; 0 and
    /// none when there is none (or no catalogue). The position is the row's place in the catalogue, whatever the
    /// row's own fields say.
    /// </summary>
    public static int GetEnabledPositionFrom(int order, out LevelInfo? row) => Service.GetEnabledPositionFrom(order, out row);

    public static int TotalLevels() => Service.TotalLevels();

    public static int TotalEnabledLevels() => Service.TotalEnabledLevels();
}

/// <summary>The host's level catalogue: the registered catalogue component, none (or 0) for every question without one.</summary>
public sealed class LevelCatalogueService
{
    private LevelInfoDatabaseManagerComponent? _Manager;

    public LevelInfoDatabaseManagerComponent? Manager => _Manager;

    /// <summary>A catalogue is registered and built.</summary>
    public bool IsInitialized => _Manager is { IsInitialized: true };

    public void SetManager(LevelInfoDatabaseManagerComponent? component) => _Manager = component;

    public LevelInfo? GetLevelInfoWithID(int id) => _Manager?.GetLevelInfoWithID(id);

    public LevelInfo? GetLevelInfoWithOrder(int order) => _Manager?.GetLevelInfoWithOrder(order);

    public LevelInfo? GetFirstLevel() => _Manager?.GetFirstLevel();

    public LevelInfo? GetLastLevel() => _Manager?.GetLastLevel();

    public LevelInfo? GetNextLevelByOrder(int currentLevelOrder) => _Manager?.GetNextLevelByOrder(currentLevelOrder);

    public LevelInfo? GetNextLevelByID(int currentLevelID) => _Manager?.GetNextLevelByID(currentLevelID);

    public LevelInfo? GetPreviousLevel(int currentLevelOrder) => _Manager?.GetPreviousLevelByOrder(currentLevelOrder);

    /// <summary>The position of the first enabled row at <paramref name="order"/> or after it, with that row; 0 and none without.</summary>
    public int GetEnabledPositionFrom(int order, out LevelInfo? row)
    {
        if (_Manager == null)
        {
            row = null;
            return 0;
        }
        return _Manager.GetEnabledPositionFrom(order, out row);
    }

    public int TotalLevels() => _Manager?.TotalLevels() ?? 0;

    public int TotalEnabledLevels() => _Manager?.TotalEnabledLevels() ?? 0;
}
