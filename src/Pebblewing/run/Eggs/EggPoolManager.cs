using System.Numerics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The three egg pools, one per egg kind: picks the pool by kind, counts each laid egg and re-skins the pooled eggs.
/// Each pool answers nothing until it has started.
/// </summary>
public static class EggPoolManager
{
    private sealed class State
    {
        public EggPoolManagerComponent? Manager;
        public OrderedEggPoolManagerComponent? OrderedEggPoolManager;
        public SpecialEggPoolManagerComponent? SpecialEggPoolManager;
    }

    private static State S => GameServices.Of<State>();

    public static EggPoolManagerComponent? Manager => S.Manager;

    public static OrderedEggPoolManagerComponent? OrderedManager => S.OrderedEggPoolManager;

    public static SpecialEggPoolManagerComponent? SpecialManager => S.SpecialEggPoolManager;

    internal static void SetManager(EggPoolManagerComponent? manager) => S.Manager = manager;

    internal static void SetOrderedManager(OrderedEggPoolManagerComponent? manager) => S.OrderedEggPoolManager = manager;

    internal static void SetSpecialManager(SpecialEggPoolManagerComponent? manager) => S.SpecialEggPoolManager = manager;

    /// <summary>An egg of <paramref name="kind"/> at <paramref name="position"/>; counted eggs go to the lay counter first.</summary>
    public static PoolableObject? GetPoolableObject(Vector2 position, EggType kind, bool counted)
    {
        if (counted)
        {
            EggSpawnTracker.Increment();
        }
        var s = S;
        PoolManagerComponent? pool = kind switch
        {
            EggType.SpecialEgg => s.SpecialEggPoolManager,
            EggType.OrderedEgg => s.OrderedEggPoolManager,
            _ => s.Manager,
        };
        return PoolManager.GetPoolableObject(pool, position);
    }

    /// <summary>Idle eggs of the normal pool.</summary>
    public static int GetCurrentPoolCount() => PoolManager.GetCurrentPoolCount(S.Manager);

    public static PoolData? GetPoolData() => PoolManager.GetPoolData(S.Manager);

    /// <summary>
    /// Gives the pooled eggs a skin's looks (normal, then special, then ordered), shown from their next spawn.
    /// A pool that has not started is skipped; a missing look leaves that pool as it is.
    /// </summary>
    public static void ChangeEggSkins(EggLook? eggLook, EggLook? specialLook, IReadOnlyList<EggLook>? orderedLooks)
    {
        var s = S;
        s.Manager?.ChangeEggSkins(eggLook);
        s.SpecialEggPoolManager?.ChangeEggSkins(specialLook);
        s.OrderedEggPoolManager?.ChangeEggSkins(orderedLooks);
    }
}
