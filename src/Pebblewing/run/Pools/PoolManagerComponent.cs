using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// A pool of copies of one template: short-lived objects of a run are taken from it and given back instead of being
/// made and destroyed. The copies live under the pool's own object; idle ones wait in a first-in first-out queue, so
/// the copy handed out is the one returned longest ago.
/// </summary>
public class PoolManagerComponent : Behaviour
{
    /// <summary>Template and sizes.</summary>
    public PoolData Pool = new();

    /// <summary>Make copies in the background while the component is enabled.</summary>
    public bool AutoGenerateObjects;

    /// <summary>Copies made per background cycle.</summary>
    public int ObjectsToGeneratePerCycle;

    /// <summary>Background generation stops once this many copies are idle.</summary>
    public int TargetInactiveObjects;

    /// <summary>Seconds; kept with the settings, read by nothing.</summary>
    public float AutoGenerationInitialDelay;

    /// <summary>Seconds between background cycles.</summary>
    public float AutoGenerationInterval;

    private readonly Queue<PoolableObject> _ObjectPool = new();

    private readonly List<PoolableObject> _ObjectTotality = new();

    // Copies made (or given back) while a pool that may not grow already held its most idle copies. They are parked
    // switched off and kept here, so none is left running where it was made and none goes unaccounted; once the
    // queue runs dry they are handed out again, oldest first.
    private readonly Queue<PoolableObject> _Spares = new();

    private bool _IsAutoGeneratingObjects;

    private RoutineHandle? _AutoGenerationRoutine;

    private WaitForSeconds? _IntervalWait;

    /// <summary>Copies handed out and not yet returned.</summary>
    public int ActiveObjectCount { get; set; }

    /// <summary>Every copy the pool ever made, in order of making (walked to re-skin all copies).</summary>
    public IReadOnlyList<PoolableObject> ObjectTotality => _ObjectTotality;

    /// <summary>Copies parked outside the queue because the pool already held its most idle copies.</summary>
    public int SpareCount => _Spares.Count;

    /// <summary>True while the background routine has been started and not stopped.</summary>
    public bool IsAutoGeneratingObjects => _IsAutoGeneratingObjects;

    /// <summary>
    /// A pool of <paramref name="template"/>'s copies on <paramref name="holder"/>, filled at once with
    /// <paramref name="initialAmount"/> of them, so nothing is made while it is used.
    /// </summary>
    public static PoolManagerComponent AddFilled(SceneObject holder, PoolableFactory template, int initialAmount, int maxAmount,
        bool expandable)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var pool = holder.AddComponent<PoolManagerComponent>();
        pool.Pool = new PoolData
        {
            ObjectToPool = template,
            InitialAmount = initialAmount,
            MaxAmount = maxAmount,
            Expandable = expandable,
        };
        pool.InitializePool();
        return pool;
    }

    /// <summary>Fills the pool with <see cref="PoolData.InitialAmount"/> copies.</summary>
    public void InitializePool()
    {
        if (Pool.ObjectToPool == null)
        {
            if (Application.IsDebugBuild)
            {
                EngineLog.Info("PoolManager " + SceneObject.Name + ": the pool's template is not set");
            }
            return;
        }
        for (var i = 0; i < Pool.InitialAmount; i++)
        {
            CreatePoolableObject();
        }
    }

    public PoolableObject? GetPoolableObject() => Get(Vector2.Zero, 0f);

    public PoolableObject? GetPoolableObject(Vector2 position) => Get(position, 0f);

    public PoolableObject? GetPoolableObject(Vector2 position, float rotation) => Get(position, rotation);

    /// <summary>Hands out the idle copy returned longest ago at <paramref name="position"/>, or null when none is left.</summary>
    public PoolableObject? Get(Vector2 position, float rotation)
    {
        PoolableObject? copy = null;
        while (copy == null)
        {
            if (_ObjectPool.Count == 0 && _Spares.Count > 0)
            {
                copy = _Spares.Dequeue();
            }
            else if (_ObjectPool.Count == 0)
            {
                if (!Pool.Expandable || Pool.ObjectToPool == null)
                {
                    return null;
                }
                CreatePoolableObject();
                if (_ObjectPool.Count == 0)
                {
                    return null;
                }
                copy = _ObjectPool.Dequeue();
            }
            else
            {
                copy = _ObjectPool.Dequeue();
            }
            if (copy.IsDestroyed)
            {
                // Destroyed behind the pool's back: it can never be handed out again.
                _ObjectTotality.Remove(copy);
                EngineLog.Error("PoolManager " + SceneObject.Name + ": a pooled copy was destroyed while idle");
                copy = null;
            }
        }
        copy.IsInPool = false;
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActive(true);
        copy.PooledObject?.OnObjectSpawn();
        ActiveObjectCount++;
        return copy;
    }

    /// <summary>Number of idle copies in the queue.</summary>
    public int GetCurrentPoolCount() => _ObjectPool.Count;

    public PoolData GetPoolData() => Pool;

    /// <summary>Starts the background generation once, when it is switched on.</summary>
    public void TryToAutoGenerateObjects()
    {
        if (!AutoGenerateObjects || _IsAutoGeneratingObjects)
        {
            return;
        }
        _IsAutoGeneratingObjects = true;
        _AutoGenerationRoutine = StartRoutine(AutoGenerateRoutine());
    }

    public void StartAutoGeneratingObjects()
    {
        _IsAutoGeneratingObjects = true;
        _AutoGenerationRoutine = StartRoutine(AutoGenerateRoutine());
    }

    public void StopAutoGeneratingObjects()
    {
        _IsAutoGeneratingObjects = false;
        if (_AutoGenerationRoutine != null)
        {
            StopRoutine(_AutoGenerationRoutine);
            _AutoGenerationRoutine = null;
        }
    }

    protected override void OnEnable() => TryToAutoGenerateObjects();

    protected override void OnDisable() => StopAutoGeneratingObjects();

    private IEnumerator AutoGenerateRoutine()
    {
        while (_ObjectPool.Count < TargetInactiveObjects)
        {
            for (var i = 0; i < ObjectsToGeneratePerCycle; i++)
            {
                CreatePoolableObject();
            }
            _IntervalWait ??= new WaitForSeconds(AutoGenerationInterval);
            yield return _IntervalWait;
        }
    }

    private void CreatePoolableObject()
    {
        var factory = Pool.ObjectToPool;
        if (factory == null)
        {
            return;
        }
        var copy = factory(SceneObject);
        if (copy == null)
        {
            return;
        }
        copy.PooledObject ??= copy.SceneObject.GetComponent<IPooledObject>();
        if (copy.SceneObject.Parent != SceneObject)
        {
            copy.SceneObject.SetParent(SceneObject, false);
        }
        copy.OwnerPool = this;
        copy.PooledObjectRemove += () => PoolObject(copy, false);
        PoolObject(copy, true);
    }

    private void PoolObject(PoolableObject? copy, bool isNew)
    {
        if (copy == null)
        {
            return;
        }
        if (!isNew && copy.IsInPool)
        {
            // A second return of the same hand-out would queue the copy twice and hand it to two owners.
            EngineLog.Error("PoolManager " + SceneObject.Name + ": " + copy.SceneObject.Name + " was returned while already idle");
            return;
        }
        var full = !Pool.Expandable && _ObjectPool.Count >= Pool.MaxAmount;
        if (isNew)
        {
            _ObjectTotality.Add(copy);
        }
        else
        {
            ActiveObjectCount--;
        }
        copy.IsInPool = true;
        copy.SetActive(false);
        if (full)
        {
            _Spares.Enqueue(copy);
            return;
        }
        _ObjectPool.Enqueue(copy);
    }
}
