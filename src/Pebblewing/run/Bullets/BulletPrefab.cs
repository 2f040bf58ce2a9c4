using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Makes the bullet copies of the bullet pool.</summary>
public static class BulletPrefab
{
    /// <summary>Size of a bullet's trigger box, world units.</summary>
    public static readonly Vector2 ColliderSize = new(0.4f, 0.25f);

    /// <summary>Sorting order of a bullet's look (above the bird).</summary>
    public const int SortingOrder = 25;

    /// <summary>The bullet's colour in the flat style: a hot yellow.</summary>
    public static readonly Color32 BulletColor = Color32.FromHex(0xFFD23F);

    /// <summary>One bullet under <paramref name="parent"/>, parked and switched off by its pool.</summary>
    public static PoolableObject Create(SceneObject parent)
    {
        var bullet = new SceneObject("Bullet", parent);
        bullet.Transform.Position = new Vector2(BulletController.HidePosition.X, BulletController.HidePosition.Y);
        var poolable = bullet.AddComponent<PoolableObject>();
        var body = bullet.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Kinematic;
        var collider = bullet.AddComponent<BoxCollider>();
        collider.Size = ColliderSize;
        collider.IsTrigger = true;
        bullet.AddComponent<TaggedObject>().Tag = ObjectTag.FeverBullet;

        var look = bullet.AddComponent<ShapeRenderer>();
        look.Shape = ShapeKind.Rect;
        look.Size = ColliderSize;
        look.Color = BulletColor;
        look.OrderInLayer = SortingOrder;

        var controller = bullet.AddComponent<BulletController>();
        controller.Poolable = poolable;
        controller.Body = body;
        controller.TriggerBody = collider;
        controller.SetSkin(SkinProgressionData.DEFAULT_PLAYER_SKIN_ID);
        poolable.ReferencedComponent = controller;
        bullet.AddComponent<BulletCollisionHandler>().BulletController = controller;
        return poolable;
    }
}
