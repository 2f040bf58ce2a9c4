using System.Numerics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The bullet pool's facade. Without a registered pool it hands out nothing (the bird's shot is skipped) and counts
/// 0; re-skinning does nothing.
/// </summary>
public static class BulletPoolManager
{
    private sealed class State
    {
        public readonly ComponentSlot<BulletPoolManagerComponent> Manager = new();
    }

    private static State S => GameServices.Of<State>();

    private static BulletPoolManagerComponent? Manager => S.Manager.Get();

    /// <summary>The registered pool, or none.</summary>
    public static BulletPoolManagerComponent? Pool => Manager;

    /// <summary>Registers the pool; it does this during its start-up step, once it is filled.</summary>
    public static void SetManager(BulletPoolManagerComponent? manager) => S.Manager.Set(manager);

    internal static void Unregister(BulletPoolManagerComponent manager) => S.Manager.Release(manager);

    public static PoolableObject? GetPoolableObject() => PoolManager.GetPoolableObject(Manager);

    public static PoolableObject? GetPoolableObject(Vector2 position) => PoolManager.GetPoolableObject(Manager, position);

    public static PoolableObject? GetPoolableObject(Vector2 position, float rotation) =>
        PoolManager.GetPoolableObject(Manager, position, rotation);

    /// <summary>Idle bullets in the pool.</summary>
    public static int GetCurrentPoolCount() => PoolManager.GetCurrentPoolCount(Manager);

    public static PoolData? GetPoolData() => PoolManager.GetPoolData(Manager);

    /// <summary>Gives every bullet the pool made the bullet look of the skin <paramref name="skinKey"/>, from its next spawn on.</summary>
    public static void ChangeBulletSkin(string? skinKey) => Manager?.ChangeBulletSkin(skinKey);
}
