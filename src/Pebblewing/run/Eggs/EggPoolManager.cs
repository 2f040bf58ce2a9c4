using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The three egg pools, one per egg kind: picks the pool by kind, counts each laid egg and re-skins the pooled eggs.
/// Each pool answers nothing until it has started.
/// </summary>
public static class EggPoolManager
{
    private static EggPoolService Service => GameServices.Service<EggPoolService>();

    public static EggPoolManagerComponent? Manager => Service.Manager;

    public static OrderedEggPoolManagerComponent? OrderedManager => Service.OrderedManager;

    public static SpecialEggPoolManagerComponent? SpecialManager => Service.SpecialManager;

    internal static void SetManager(EggPoolManagerComponent? manager) => Service.Manager = manager;

    internal static void SetOrderedManager(OrderedEggPoolManagerComponent? manager) => Service.OrderedManager = manager;

    internal static void SetSpecialManager(SpecialEggPoolManagerComponent? manager) => Service.SpecialManager = manager;

    /// <summary>An egg of <paramref name="kind"/> at <paramref name="position"/>; counted eggs go to the lay counter first.</summary>
    public static PoolableObject? GetPoolableObject(Vector2 position, EggType kind, bool counted) => Service.GetPoolableObject(position, kind, counted);

    /// <summary>Idle eggs of the normal pool.</summary>
    public static int GetCurrentPoolCount() => PoolManager.GetCurrentPoolCount(Service.Manager);

    public static PoolData? GetPoolData() => PoolManager.GetPoolData(Service.Manager);

    /// <summary>
    /// Gives the pooled eggs a skin's looks (normal, then special, then ordered), shown from their next spawn.
    /// A pool that has not started is skipped; a missing look leaves that pool as it is.
    /// </summary>
    public static void ChangeEggSkins(EggLook? eggLook, EggLook? specialLook, IReadOnlyList<EggLook>? orderedLooks) =>
        Service.ChangeEggSkins(eggLook, specialLook, orderedLooks);
}

/// <summary>The egg pools of one host, one per egg kind, each kept from its start-up step until it is destroyed.</summary>
public sealed class EggPoolService
{
    public EggPoolManagerComponent? Manager { get; internal set; }

    public OrderedEggPoolManagerComponent? OrderedManager { get; internal set; }

    public SpecialEggPoolManagerComponent? SpecialManager { get; internal set; }

    /// <inheritdoc cref="EggPoolManager.GetPoolableObject"/>
    public PoolableObject? GetPoolableObject(Vector2 position, EggType kind, bool counted)
    {
        if (counted)
        {
            EggSpawnTracker.Increment();
        }
        PoolManagerComponent? pool = kind switch
        {
            EggType.SpecialEgg => SpecialManager,
            EggType.OrderedEgg => OrderedManager,
            _ => Manager,
        };
        return PoolManager.GetPoolableObject(pool, position);
    }

    /// <inheritdoc cref="EggPoolManager.ChangeEggSkins"/>
    public void ChangeEggSkins(EggLook? eggLook, EggLook? specialLook, IReadOnlyList<EggLook>? orderedLooks)
    {
        Manager?.ChangeEggSkins(eggLook);
        SpecialManager?.ChangeEggSkins(specialLook);
        OrderedManager?.ChangeEggSkins(orderedLooks);
    }
}
