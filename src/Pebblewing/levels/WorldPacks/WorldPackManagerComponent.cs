using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// Orders the configuration's world packs, gives them consecutive level ranges and links them, and keeps the current
/// pack: the one whose range holds the current campaign level. Level numbers past the packs' total fold back onto it.
/// With no pack configured there is simply no current pack, and the campaign plays on without one.
/// </summary>
public sealed class WorldPackManagerComponent : Behaviour
{
    private IWorldPack? _CurrentWorldPack;
    private List<WorldPackConfig> _Worlds = new();

    /// <summary>Sum of all packs' level counts (T).</summary>
    public int TotalWorldLevelCount;

    /// <summary>The packs, sorted by order.</summary>
    public IReadOnlyList<WorldPackConfig> Worlds => _Worlds;

    /// <summary>Orders and links the packs of the installed configuration.</summary>
    public IEnumerator InitialiseComponent()
    {
        _Worlds = SortWorlds(SharedAppConfig.LocalConfig?.WorldPacks);
        yield return null;
        LinkWorlds();
        yield return null;
    }

    /// <summary>Orders and links <paramref name="packs"/> at once (the list itself is sorted in place).</summary>
    public void Initialise(List<WorldPackConfig>? packs)
    {
        _Worlds = SortWorlds(packs);
        LinkWorlds();
    }

    public IWorldPack? GetCurrentWorldPack() => _CurrentWorldPack;

    /// <summary>Selects the current pack for <paramref name="currentLevel"/>.</summary>
    public void SetNextWorldPack(int currentLevel, bool resetCurrentWorldPack)
    {
        if (_CurrentWorldPack == null || resetCurrentWorldPack)
        {
            var v = GetCurrentLevelModulo(currentLevel);
            foreach (var world in _Worlds)
            {
                if (world.GetLevelRangeMin() <= v && v <= world.GetLevelRangeMax())
                {
                    _CurrentWorldPack = world;
                    return;
                }
            }
            if (_CurrentWorldPack == null && _Worlds.Count > 0)
            {
                _CurrentWorldPack = _Worlds[0];
            }
        }
        if (_CurrentWorldPack != null && _CurrentWorldPack.GetLevelRangeMax() < currentLevel)
        {
            var next = _CurrentWorldPack.GetNextWorld();
            if (next != null)
            {
                _CurrentWorldPack = next;
            }
            MiniGameManager.MarkMinigameNotFinishedForCurrentWorld();
        }
    }

    /// <summary>The level's 0-based place within <paramref name="worldPack"/>.</summary>
    public int GetNormalizedLevel(IWorldPack? worldPack, int levels) =>
        worldPack == null ? levels : GetCurrentLevelModulo(levels) - worldPack.GetLevelRangeMin();

    /// <summary>The first level number of <paramref name="worldPack"/> in the cycle of packs that holds <paramref name="levels"/>.</summary>
    public int GetStartingLevel(IWorldPack? worldPack, int levels)
    {
        if (worldPack == null)
        {
            return levels;
        }
        var total = TotalWorldLevelCount;
        if (total <= 0)
        {
            return worldPack.GetLevelRangeMin();
        }
        var cycles = levels / total;
        if (levels % total == 0)
        {
            cycles--;
        }
        return worldPack.GetLevelRangeMin() + total * cycles;
    }

    /// <summary>The level's place in the packs' cycle: n mod T, or T for a whole multiple; n itself when T is 0.</summary>
    public int GetCurrentLevelModulo(int currentLevel)
    {
        var total = TotalWorldLevelCount;
        if (total <= 0)
        {
            return currentLevel;
        }
        var rest = currentLevel % total;
        return rest == 0 ? total : rest;
    }

    private static List<WorldPackConfig> SortWorlds(List<WorldPackConfig>? packs)
    {
        packs ??= new List<WorldPackConfig>();
        packs.RemoveAll(static pack => pack == null);
        packs.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return packs;
    }

    private void LinkWorlds()
    {
        var sum = 0;
        WorldPackConfig? pooled = null;
        for (var i = 0; i < _Worlds.Count; i++)
        {
            var world = _Worlds[i];
            // A negative count in a damaged table would make ranges overlap backwards; it counts as empty.
            var count = Math.Max(0, world.LevelCount);
            world.SetLevelRange(sum + 1, sum + count);
            sum += count;
            if (pooled == null && world.IsPooled)
            {
                pooled = world;
            }
        }
        for (var i = 0; i < _Worlds.Count; i++)
        {
            var world = _Worlds[i];
            world.SetNextWorld(i + 1 < _Worlds.Count ? _Worlds[i + 1] : pooled);
            world.SetPreviousWorld(i > 0 ? _Worlds[i - 1] : _Worlds[_Worlds.Count - 1]);
        }
        TotalWorldLevelCount = sum;
    }
}
