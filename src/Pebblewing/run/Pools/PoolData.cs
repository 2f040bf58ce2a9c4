namespace Pebblewing.Run;

/// <summary>Makes one pooled copy of a template under <paramref name="parent"/> (prefabs are factory methods).</summary>
public delegate PoolableObject PoolableFactory(SceneObject parent);

/// <summary>A pool's template and sizes.</summary>
public sealed class PoolData
{
    /// <summary>Makes every copy of the pool.</summary>
    public PoolableFactory? ObjectToPool;

    /// <summary>Copies made when the pool is filled.</summary>
    public int InitialAmount;

    /// <summary>Most idle copies a pool that may not grow keeps.</summary>
    public int MaxAmount;

    /// <summary>The pool may make a new copy when it is empty.</summary>
    public bool Expandable;
}
