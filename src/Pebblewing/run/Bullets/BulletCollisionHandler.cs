using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// A bullet's side of what it meets: terrain or an enemy stops it (the block or enemy answers the same contact in
/// its own handler), a dropped coin is collected on the fly, anything else is flown through.
/// </summary>
public sealed class BulletCollisionHandler : Behaviour
{
    private BulletController? _BulletController;

    /// <summary>The bullet this handler belongs to.</summary>
    public BulletController? BulletController
    {
        get => _BulletController;
        set => _BulletController = value;
    }

    // The wallet the coins the bullet takes go to, reached once when it wakes.
    private CoinWallet? _Wallet;

    protected override void Awake()
    {
        _BulletController ??= SceneObject.GetComponent<BulletController>();
        _Wallet = GameServices.Service<CoinWallet>();
    }

    /// <summary>What a bullet does on meeting an object tagged <paramref name="tagged"/> (null: no tags).</summary>
    public static CollisionResult ResultOfCollision(ITagged? tagged)
    {
        if (tagged == null)
        {
            return CollisionResult.None;
        }
        if (ObjectTagHelper.IsTerrain(tagged) || tagged.HasTag(ObjectTag.Enemy))
        {
            return CollisionResult.BulletHit;
        }
        return tagged.HasTag(ObjectTag.DroppedCoin) ? CollisionResult.CoinPick : CollisionResult.None;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!GameStateManager.IsGameRunning)
        {
            return;
        }
        var bullet = _BulletController;
        if (bullet == null || bullet.IsRemoved)
        {
            return;
        }
        switch (ResultOfCollision(other.SceneObject.GetComponent<TaggedObject>()))
        {
            case CollisionResult.CoinPick:
                PlayerCollisionHandler.TryPickCoin(other, _Wallet);
                break;
            case CollisionResult.BulletHit:
                bullet.RemoveBullet();
                break;
        }
    }
}
