namespace Pebblewing.Run;

/// <summary>Calls on a pool that may be missing: a missing pool hands out nothing and counts 0.</summary>
public static class PoolManager
{
    public static PoolableObject? GetPoolableObject(PoolManagerComponent? pool) => pool?.GetPoolableObject();

    public static PoolableObject? GetPoolableObject(PoolManagerComponent? pool, Vector2 position) =>
        pool?.GetPoolableObject(position);

    public static PoolableObject? GetPoolableObject(PoolManagerComponent? pool, Vector2 position, float rotation) =>
        pool?.GetPoolableObject(position, rotation);

    public static int GetCurrentPoolCount(PoolManagerComponent? pool) => pool?.GetCurrentPoolCount() ?? 0;

    public static PoolData? GetPoolData(PoolManagerComponent? pool) => pool?.GetPoolData();
}
