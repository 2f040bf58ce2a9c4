using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// The level catalogue: the configuration's level rows in campaign order, answering lookups by 1-based position
/// (disabled rows are skipped) and by identifier. Built at start-up and again one frame after each configuration update.
/// </summary>
public sealed class LevelInfoDatabaseManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    private List<LevelInfo> _LevelInfoDatabase = new();
    private int _TotalEnabledLevels;
    private Action<ConfigUpdatedEvent>? _OnConfigUpdated;

    /// <summary>The catalogue has been built.</summary>
    public bool IsInitialized;

    /// <summary>The rows, sorted by <see cref="LevelInfo.LevelOrder"/>.</summary>
    public IReadOnlyList<LevelInfo> LevelInfoDatabase => _LevelInfoDatabase;

    public IEnumerator InitialiseComponent()
    {
        Initialize(SharedAppConfig.LocalConfig?.LevelConfig);
        // From now on the configuration's piece names are checked against the pieces that exist.
        ConfigValidation.RegisterCatalogue(ConfigResourceKind.LevelPiece, LevelPieceCatalogue.Contains);
        yield break;
    }

    /// <summary>
    /// Takes the given list as the catalogue (the very list, sorted in place by order). Missing rows of a damaged
    /// table are dropped rather than failing every lookup.
    /// </summary>
    public void Initialize(List<LevelInfo>? levels)
    {
        levels ??= new List<LevelInfo>();
        levels.RemoveAll(static row => row == null);
        _LevelInfoDatabase = levels;
        var enabled = 0;
        foreach (var row in levels)
        {
            if (row.IsEnabled)
            {
                enabled++;
            }
        }
        _TotalEnabledLevels = enabled;
        levels.Sort(static (a, b) => a.LevelOrder.CompareTo(b.LevelOrder));
        LevelInfoDatabaseManager.SetManager(this);
        IsInitialized = true;
    }

    protected override void OnEnable()
    {
        _OnConfigUpdated ??= OnConfigUpdated;
        GlobalObserver.AddObserver(_OnConfigUpdated);
    }

    protected override void OnDisable()
    {
        GlobalObserver.RemoveObserver(_OnConfigUpdated);
    }

    private void OnConfigUpdated(ConfigUpdatedEvent e)
    {
        var levels = SharedAppConfig.LocalConfig?.LevelConfig;
        StartRoutine(RebuildNextFrame(levels));
    }

    private IEnumerator RebuildNextFrame(List<LevelInfo>? levels)
    {
        yield return null;
        Initialize(levels);
        // The campaign's place is a position in this catalogue: it is checked against the new one at once.
        LevelProgressionManager.HandleLevelCatalogueRebuilt();
    }

    public int TotalLevels() => _LevelInfoDatabase.Count;

    public int TotalEnabledLevels() => _TotalEnabledLevels;

    /// <summary>The first row with that identifier, enabled or not.</summary>
    public LevelInfo? GetLevelInfoWithID(int id)
    {
        foreach (var row in _LevelInfoDatabase)
        {
            if (row.LevelID == id)
            {
                return row;
            }
        }
        return null;
    }

    /// <summary>The first enabled row at position <paramref name="order"/> or after it.</summary>
    public LevelInfo? GetLevelInfoWithOrder(int order) => GetEnabledPositionFrom(order, out var row) > 0 ? row : null;

    /// <summary>
    /// The position of the first enabled row at position <paramref name="order"/> or after it (0 when there is none),
    /// with the row. Positions are places in the sorted list; a row's own <see cref="LevelInfo.LevelOrder"/> is never
    /// taken for one.
    /// </summary>
    public int GetEnabledPositionFrom(int order, out LevelInfo? row)
    {
        row = null;
        var total = TotalLevels();
        if (order < 1 || order > total)
        {
            return 0;
        }
        for (var position = order; position <= total; position++)
        {
            var candidate = _LevelInfoDatabase[position - 1];
            if (candidate.IsEnabled)
            {
                row = candidate;
                return position;
            }
        }
        return 0;
    }

    public LevelInfo? GetFirstLevel() => GetLevelInfoWithOrder(1);

    public LevelInfo? GetLastLevel() => GetLevelInfoWithOrder(TotalLevels());

    /// <summary>The first enabled row after position <paramref name="currentLevelOrder"/>.</summary>
    public LevelInfo? GetNextLevelByOrder(int currentLevelOrder)
    {
        if (currentLevelOrder < 0 || currentLevelOrder >= TotalLevels())
        {
            return null;
        }
        for (var position = currentLevelOrder + 1; position <= TotalLevels(); position++)
        {
            var row = _LevelInfoDatabase[position - 1];
            if (row.IsEnabled)
            {
                return row;
            }
        }
        return null;
    }

    /// <summary>The row after the one with that identifier, sought from that row's fail-safe position.</summary>
    public LevelInfo? GetNextLevelByID(int currentLevelID)
    {
        var row = GetLevelInfoWithID(currentLevelID);
        return row == null ? null : GetLevelInfoWithOrder(row.NextLevelFailSafe);
    }

    /// <summary>The first enabled row before position <paramref name="currentLevelOrder"/>, searching backwards.</summary>
    public LevelInfo? GetPreviousLevelByOrder(int currentLevelOrder)
    {
        if (currentLevelOrder < 0 || currentLevelOrder > TotalLevels())
        {
            return null;
        }
        for (var position = currentLevelOrder - 1; position >= 1; position--)
        {
            var row = _LevelInfoDatabase[position - 1];
            if (row.IsEnabled)
            {
                return row;
            }
        }
        return null;
    }
}
