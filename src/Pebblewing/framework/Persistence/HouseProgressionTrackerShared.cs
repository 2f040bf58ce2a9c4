namespace Pebblewing.Framework;

public sealed partial class HouseProgressionTracker
{
    /// <summary>
    /// The house tier record every house operation reads and changes: the save record's own tracker. A record
    /// without one gets a new tracker at tier 1, saved into it. With no record loaded a tracker of its own is kept
    /// for the process, so callers always get one; a record loaded later brings its own.
    /// </summary>
    public static HouseProgressionTracker SharedInstance => GameServices.Service<SharedHouseTracker>().Current;

    /// <summary>
    /// The tier has no higher row to rise to: the table is absent or empty, or the tier is at or past its row count.
    /// A tier already past the table (rows removed by a later configuration) stays where it is.
    /// </summary>
    public bool IsTierMax()
    {
        var count = SharedAppConfig.LocalConfig?.HouseProgressionMaxTier() ?? -1;
        return count <= 0 || CurrentTier >= count;
    }
}

/// <summary>One host's shared house tier record (see <see cref="HouseProgressionTracker.SharedInstance"/>).</summary>
public sealed class SharedHouseTracker
{
    private readonly PersistenceService _Persistence;
    private HouseProgressionTracker? _Instance;

    public SharedHouseTracker(PersistenceService persistence)
    {
        ArgumentNullException.ThrowIfNull(persistence);
        _Persistence = persistence;
    }

    /// <summary>The save record's tracker, one made and saved into it when it has none, or the host's own while no record is loaded.</summary>
    public HouseProgressionTracker Current
    {
        get
        {
            var record = _Persistence.CurrentSaveFile;
            if (record == null)
            {
                return _Instance ??= new HouseProgressionTracker();
            }

            if (record.HouseProgressionTracker is { } saved)
            {
                _Instance = saved;
                return saved;
            }

            var made = new HouseProgressionTracker();
            _Instance = made;
            _Persistence.SaveWithModifications(save => save.HouseProgressionTracker = made);
            return made;
        }
    }
}
