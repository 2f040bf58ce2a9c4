using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// Renumbers a campaign level of the older numbering: mini-game places (multiples of 5) and levels 1 to 4 keep
/// their number, and from level 6 on runs of old regular levels fold into one new level each.
/// </summary>
public static class LevelProgressionMapping
{
    private static LevelMappingService Service => GameServices.Service<LevelMappingService>();

    /// <summary>The catalogue's size when the mapping was first used in this run; a renumbered level never passes it.</summary>
    public static int LastLevel
    {
        get => Service.LastLevel;
        set => Service.LastLevel = value;
    }

    public static int NewLevelMappingFromOldLevel(int oldLevel) => Service.NewLevelMappingFromOldLevel(oldLevel);
}

/// <summary>The host's renumbering of older campaign levels, bounded by the catalogue's size when it was first used.</summary>
public sealed class LevelMappingService
{
    /// <summary>Old levels 6 to 14 (10 is a mini-game place and keeps its number), indexed by old level - 6.</summary>
    private static ReadOnlySpan<int> MappingForLevel14AndBelow => [6, 6, 7, 7, 10, 8, 8, 9, 9];

    private int? _LastLevel;

    /// <summary>The catalogue's size when the mapping was first used in this run; a renumbered level never passes it.</summary>
    public int LastLevel
    {
        get => _LastLevel ??= LevelInfoDatabaseManager.TotalLevels();
        set => _LastLevel = value;
    }

    public int NewLevelMappingFromOldLevel(int oldLevel)
    {
        if (oldLevel < 1 || oldLevel % 5 == 0 || oldLevel <= 4)
        {
            return oldLevel;
        }
        if (oldLevel < 15)
        {
            return MappingForLevel14AndBelow[oldLevel - 6];
        }
        var lastLevel = LastLevel;
        var r = 11;
        var g = 0;
        for (var j = 16; j <= oldLevel; j++)
        {
            if (j % 5 == 0)
            {
                continue;
            }
            if (g == 3)
            {
                r += (r + 1) % 5 == 0 ? 2 : 1;
                g = 0;
                if (r >= lastLevel)
                {
                    return lastLevel % 5 == 0 ? lastLevel - 1 : lastLevel;
                }
            }
            g++;
        }
        return r;
    }
}
