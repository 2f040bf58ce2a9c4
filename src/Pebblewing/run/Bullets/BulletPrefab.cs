using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>Makes the bullet copies of the bullet pool.</summary>
public static class BulletPrefab
{
    /// <summary>Size of a bullet's trigger box, world units.</summary>
    public static readonly Vector2 ColliderSize = new(0.4f, 0.25f);

    /// <summary>Sorting order of a bullet's look (above the bird).</summary>
    public const int SortingOrder = 25;

    /// <summary>Drawn size of a bullet, world units: a little larger than its trigger box, so the streak shows.</summary>
    public static readonly Vector2 LookSize = new(BulletArt.Width / GameArt.WorldPixelsPerUnit, BulletArt.Height / GameArt.WorldPixelsPerUnit);

    /// <summary>One bullet under <paramref name="parent"/>, parked and switched off by its pool.</summary>
    public static PoolableObject Create(SceneObject parent)
    {
        var bullet = new SceneObject("Bullet", parent);
        bullet.Transform.Position = new Vector2(BulletController.HidePosition.X, BulletController.HidePosition.Y);
        var poolable = bullet.AddComponent<PoolableObject>();
        var collider = KinematicBox.Add(bullet, ColliderSize, ObjectTag.FeverBullet, out var body);
        collider.IsTrigger = true;

        var look = bullet.AddComponent<SpriteRenderer>();
        // The default bird's shot from the start: a skin without a shot of its own keeps it.
        look.Sprite = Graphics.Atlas?.Get(BulletArt.ChickenBulletSprite);
        look.Size = LookSize;
        look.OrderInLayer = SortingOrder;

        var controller = bullet.AddComponent<BulletController>();
        controller.Poolable = poolable;
        controller.Body = body;
        controller.TriggerBody = collider;
        controller.Look = look;
        controller.SetSkin(SkinProgressionData.DEFAULT_PLAYER_SKIN_ID);
        poolable.ReferencedComponent = controller;
        bullet.AddComponent<BulletCollisionHandler>().BulletController = controller;
        return poolable;
    }
}
