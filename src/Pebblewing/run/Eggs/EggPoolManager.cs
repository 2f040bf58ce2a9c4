using System.Numerics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The three egg pools, one per egg kind: picks the pool by kind, counts each laid egg and re-skins the pooled eggs.
/// Each pool answers nothing until it has started.
/// </summary>
public static class EggPoolManager
{
    private static EggPoolManagerComponent? _Manager;

    private static OrderedEggPoolManagerComponent? _OrderedEggPoolManager;

    private static SpecialEggPoolManagerComponent? _SpecialEggPoolManager;

    static EggPoolManager() => StaticState.RegisterReset(Clear);

    public static EggPoolManagerComponent? Manager => _Manager;

    public static OrderedEggPoolManagerComponent? OrderedManager => _OrderedEggPoolManager;

    public static SpecialEggPoolManagerComponent? SpecialManager => _SpecialEggPoolManager;

    internal static void SetManager(EggPoolManagerComponent? manager) => _Manager = manager;

    internal static void SetOrderedManager(OrderedEggPoolManagerComponent? manager) => _OrderedEggPoolManager = manager;

    internal static void SetSpecialManager(SpecialEggPoolManagerComponent? manager) => _SpecialEggPoolManager = manager;

    /// <summary>An egg of <paramref name="kind"/> at <paramref name="position"/>; counted eggs go to the lay counter first.</summary>
    public static PoolableObject? GetPoolableObject(Vector2 position, EggType kind, bool counted)
    {
        if (counted)
        {
            EggSpawnTracker.Increment();
        }
        PoolManagerComponent? pool = kind switch
        {
            EggType.SpecialEgg => _SpecialEggPoolManager,
            EggType.OrderedEgg => _OrderedEggPoolManager,
            _ => _Manager,
        };
        return PoolManager.GetPoolableObject(pool, position);
    }

    /// <summary>Idle eggs of the normal pool.</summary>
    public static int GetCurrentPoolCount() => PoolManager.GetCurrentPoolCount(_Manager);

    public static PoolData? GetPoolData() => PoolManager.GetPoolData(_Manager);

    /// <summary>
    /// Gives the pooled eggs a skin's looks (normal, then special, then ordered), shown from their next spawn.
    /// A pool that has not started is skipped; a missing look leaves that pool as it is.
    /// </summary>
    public static void ChangeEggSkins(EggLook? eggLook, EggLook? specialLook, IReadOnlyList<EggLook>? orderedLooks)
    {
        _Manager?.ChangeEggSkins(eggLook);
        _SpecialEggPoolManager?.ChangeEggSkins(specialLook);
        _OrderedEggPoolManager?.ChangeEggSkins(orderedLooks);
    }

    /// <summary>Forgets the pools (their scene has gone).</summary>
    internal static void Clear()
    {
        _Manager = null;
        _OrderedEggPoolManager = null;
        _SpecialEggPoolManager = null;
    }
}
