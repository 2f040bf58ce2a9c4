/*
 * Gives configuration rows the world-pack and theme interfaces: a null text column reads as an
 * empty string, and the numbers pass through as stored. Neighbour links and the level range are
 * not worked out here but handed in through the setters. Until those have run, both neighbours are
 * null and the range is 0 to 0, so link the packs before reading them.
 */
namespace Pebblewing.Framework;

// The play side of the configuration's world-pack and theme rows.

public sealed partial class WorldPackConfig : IWorldPack
{
    private IWorldPack? _NextWorld;
    private IWorldPack? _PreviousWorld;
    private int _LevelRangeMin;
    private int _LevelRangeMax;

    public string GetID() => WorldID ?? string.Empty;

    public string GetThemeID() => ThemeID ?? string.Empty;

    public int GetLevelCount() => LevelCount;

    public IWorldPack? GetNextWorld() => _NextWorld;

    public IWorldPack? GetPreviousWorld() => _PreviousWorld;

    public string GetMiniGameID() => MiniGameID ?? string.Empty;

    /// <summary>The pack has a mini-game level at a place inside it (or just after its last level).</summary>
    public bool HasMiniGame() => MiniGamePosition > 0 && LevelCount + 1 >= MiniGamePosition;

    /// <summary>
    /// Returned as configured, so ask HasMiniGame first: with LevelCount 10 it accepts positions 1
    /// to 11 and refuses 0 or 12.
    /// </summary>
    public int GetMiniGamePosition() => MiniGamePosition;

    public int GetLevelRangeMin() => _LevelRangeMin;

    public int GetLevelRangeMax() => _LevelRangeMax;

    public int GetOrder() => Order;

    public void SetNextWorld(IWorldPack? pack) => _NextWorld = pack;

    public void SetPreviousWorld(IWorldPack? pack) => _PreviousWorld = pack;

    public void SetLevelRange(int min, int max)
    {
        _LevelRangeMin = min;
        _LevelRangeMax = max;
    }
}

public sealed partial class WorldThemeConfig : IWorldTheme
{
    public string GetID() => ThemeID ?? string.Empty;

    public string GetName() => ThemeName ?? string.Empty;

    public string GetPreview() => ThemePreview ?? string.Empty;
}
