using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The bullet pool's facade. Without a registered pool it hands out nothing (the bird's shot is skipped) and counts
/// 0; re-skinning does nothing.
/// </summary>
public static class BulletPoolManager
{
    private static BulletPoolService Service => GameServices.Service<BulletPoolService>();

    /// <summary>The registered pool, or none.</summary>
    public static BulletPoolManagerComponent? Pool => Service.Manager;

    /// <summary>Registers the pool; it does this during its start-up step, once it is filled.</summary>
    public static void SetManager(BulletPoolManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(BulletPoolManagerComponent manager) => Service.Unregister(manager);

    public static PoolableObject? GetPoolableObject() => PoolManager.GetPoolableObject(Service.Manager);

    public static PoolableObject? GetPoolableObject(Vector2 position) => PoolManager.GetPoolableObject(Service.Manager, position);

    public static PoolableObject? GetPoolableObject(Vector2 position, float rotation) =>
        PoolManager.GetPoolableObject(Service.Manager, position, rotation);

    /// <summary>Idle bullets in the pool.</summary>
    public static int GetCurrentPoolCount() => PoolManager.GetCurrentPoolCount(Service.Manager);

    public static PoolData? GetPoolData() => PoolManager.GetPoolData(Service.Manager);

    /// <summary>Gives every bullet the pool made the bullet look of the skin <paramref name="skinKey"/>, from its next spawn on.</summary>
    public static void ChangeBulletSkin(string? skinKey) => Service.Manager?.ChangeBulletSkin(skinKey);
}

/// <summary>The host's bullet pool, once it has registered.</summary>
public sealed class BulletPoolService : ComponentService<BulletPoolManagerComponent>;
