using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The pool of fever bullets: filled at start-up (with <see cref="BulletPrefab"/> unless a template was given),
/// then registered with <see cref="BulletPoolManager"/>. It lives under the game manager, so its bullets outlive
/// scene loads; a reload or a revive calls every bullet in flight back.
/// </summary>
public sealed class BulletPoolManagerComponent : PoolManagerComponent, IGameManagerInitialisationComponent, IGameManagerInitializationOrder,
    IResetManagerResetBeforeSceneReloadComponent, IResetManagerResetAfterReviveCompleted
{
    /// <summary>Bullets made at start-up: a top-tier volley every interval for longer than one crosses the view.</summary>
    public const int DefaultInitialAmount = 30;

    /// <summary>Most idle bullets kept.</summary>
    public const int DefaultMaxAmount = 60;

    public int InitializationOrder => (int)InitializationOrderList.BulletPoolManager;

    protected override void Awake()
    {
        if (Pool.ObjectToPool == null)
        {
            Pool.ObjectToPool = BulletPrefab.Create;
            Pool.InitialAmount = DefaultInitialAmount;
            Pool.MaxAmount = DefaultMaxAmount;
            Pool.Expandable = true;
        }
    }

    public IEnumerator InitialiseComponent()
    {
        InitializePool();
        ResetManager.AddComponentToReset(SceneObject);
        BulletPoolManager.SetManager(this);
        yield break;
    }

    /// <summary>Bullets handed out and not yet back.</summary>
    public int BulletsInFlight => ActiveObjectCount;

    /// <summary>Every bullet still flying goes back to the pool.</summary>
    public void RecallAll()
    {
        var copies = ObjectTotality;
        for (var i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            if (!copy.IsInPool)
            {
                BulletOf(copy)?.RemoveBullet();
            }
        }
    }

    /// <summary>Sets the bullet look of every copy the pool made; copies without a bullet are skipped.</summary>
    public void ChangeBulletSkin(string? skinKey)
    {
        // Until the skin catalogue lands every skin is the default bird, whose bullet look carries its key.
        if (string.IsNullOrEmpty(skinKey))
        {
            return;
        }
        var copies = ObjectTotality;
        for (var i = 0; i < copies.Count; i++)
        {
            BulletOf(copies[i])?.SetSkin(skinKey);
        }
    }

    public void ResetBeforeSceneReload() => RecallAll();

    public void ResetAfterReviveCompleted() => RecallAll();

    protected override void OnDestroy() => BulletPoolManager.Unregister(this);

    private static BulletController? BulletOf(PoolableObject copy) =>
        copy.ReferencedComponent as BulletController ?? copy.SceneObject.GetComponent<BulletController>();
}
