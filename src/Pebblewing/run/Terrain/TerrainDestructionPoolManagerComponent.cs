using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The pool of the bursts broken blocks leave. It starts up with the game manager (after the numbered early
/// components), so it outlives scene loads; an empty pool shows no burst, the block still breaks.
/// </summary>
public sealed class TerrainDestructionPoolManagerComponent : PoolManagerComponent, IGameManagerInitialisationComponent
{
    /// <summary>Bursts at once: a fever volley breaking a wall of blocks within one burst's life.</summary>
    public const int BurstPoolAmount = 16;

    public TerrainDestructionPoolManagerComponent()
    {
        Pool.ObjectToPool = TerrainDestructionController.CreateCopy;
        Pool.InitialAmount = BurstPoolAmount;
        Pool.MaxAmount = BurstPoolAmount;
        Pool.Expandable = false;
    }

    // Registers and fills in one pass: a frame's wait here would move every later start-up step by a frame, and the
    // recorded plays count their frames from start-up.
    public IEnumerator InitialiseComponent()
    {
        TerrainDescriptionPoolManager.Init(this);
        InitializePool();
        yield break;
    }

    protected override void OnDestroy()
    {
        if (TerrainDescriptionPoolManager.Manager == this)
        {
            TerrainDescriptionPoolManager.Init(null);
        }
    }
}

/// <summary>The registered burst pool; hands out nothing while there is none.</summary>
public static class TerrainDescriptionPoolManager
{
    private static TerrainBurstPoolService Service => GameServices.Service<TerrainBurstPoolService>();

    /// <summary>The registered burst pool, if any.</summary>
    public static TerrainDestructionPoolManagerComponent? Manager => Service.Manager;

    /// <summary>Registers the burst pool.</summary>
    public static void Init(TerrainDestructionPoolManagerComponent? manager) => Service.SetManager(manager);

    /// <summary>A burst at <paramref name="position"/> turned by <paramref name="rotation"/>, as its component of type T; none without a pool or a free copy.</summary>
    public static T? GetPoolableObject<T>(Vector2 position, float rotation)
        where T : class => Service.GetPoolableObject<T>(position, rotation);
}

/// <summary>The host's burst pool, once it has registered; no burst without one.</summary>
public sealed class TerrainBurstPoolService : ComponentService<TerrainDestructionPoolManagerComponent>
{
    /// <inheritdoc cref="TerrainDescriptionPoolManager.GetPoolableObject"/>
    public T? GetPoolableObject<T>(Vector2 position, float rotation)
        where T : class
    {
        var copy = Manager?.GetPoolableObject(position, rotation);
        if (copy == null)
        {
            return null;
        }
        return copy.ReferencedComponent as T ?? copy.SceneObject.GetComponent<T>();
    }
}
