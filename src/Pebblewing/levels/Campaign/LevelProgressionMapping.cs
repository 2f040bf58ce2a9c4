using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// Renumbers a campaign level of the older numbering: mini-game places (multiples of 5) and levels 1 to 4 keep
/// their number, and from level 6 on runs of old regular levels fold into one new level each.
/// </summary>
public static class LevelProgressionMapping
{
    private static Dictionary<int, int>? _MappingForLevel14AndBelow;
    private static int? _LastLevel;

    static LevelProgressionMapping() => StaticState.RegisterReset(static () => _LastLevel = null);

    /// <summary>The catalogue's size when the mapping was first used; a renumbered level never passes it.</summary>
    public static int LastLevel
    {
        get => _LastLevel ??= LevelInfoDatabaseManager.TotalLevels();
        set => _LastLevel = value;
    }

    public static int NewLevelMappingFromOldLevel(int oldLevel)
    {
        if (oldLevel < 1 || oldLevel % 5 == 0 || oldLevel <= 4)
        {
            return oldLevel;
        }
        if (oldLevel < 15)
        {
            _MappingForLevel14AndBelow ??= new Dictionary<int, int>
            {
                [6] = 6, [7] = 6, [8] = 7, [9] = 7, [11] = 8, [12] = 8, [13] = 9, [14] = 9,
            };
            return _MappingForLevel14AndBelow[oldLevel];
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
