using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Makes egg copies for the egg pools and the pools themselves.</summary>
public static class EggPrefab
{
    /// <summary>Size of an egg's collider: no taller than the bird, so a lay never puts an egg into the one below.</summary>
    public static readonly Vector2 ColliderSize = new(0.85f, 0.9f);

    /// <summary>Sorting order of the eggs' looks.</summary>
    public const int SortingOrder = 10;

    private const int ShardCount = 4;

    /// <summary>
    /// One pooled egg under <paramref name="parent"/>, parked and switched off, sharing the bird's speed and gravity
    /// assets when they are given.
    /// </summary>
    public static PoolableObject Create(SceneObject parent, FloatVariable? speed = null, FloatVariable? gravity = null)
    {
        var egg = new SceneObject("Egg", parent);
        egg.Transform.Position = EggController.HidePosition;
        var poolable = egg.AddComponent<PoolableObject>();
        poolable.CustomActivation = true;
        var mover = KinematicBox.AddWithMover(egg, ColliderSize, ObjectTag.PlayerBody, out _, out var collider);

        var display = new SceneObject("EggDisplay", egg);
        var shell = new SceneObject("EggShell", display);
        shell.Transform.LocalPosition = new Vector2(0f, -ColliderSize.Y / 2f); // the sprite's pivot is its bottom
        var look = shell.AddComponent<SpriteRenderer>();
        look.Size = new Vector2(0.76f, 0.95f);
        look.OrderInLayer = SortingOrder;
        var shards = new SpriteRenderer[ShardCount];
        for (var i = 0; i < ShardCount; i++)
        {
            var shard = new SceneObject("EggShard", display).AddComponent<SpriteRenderer>();
            shard.Sprite = Graphics.Atlas?.Get("egg");
            shard.Size = new Vector2(0.3f, 0.3f);
            shard.OrderInLayer = SortingOrder + 1;
            shard.Enabled = false;
            shards[i] = shard;
        }
        var breakEffect = display.AddComponent<EggDisplayController>();
        breakEffect.MainDisplay = look;
        breakEffect.Shards = shards;

        var controller = egg.AddComponent<EggController>();
        controller.Poolable = poolable;
        controller.Physics = mover;
        controller.EggCollider = collider;
        controller.DisplayController = breakEffect;
        if (speed != null)
        {
            controller.HorizontalSpeed = speed;
        }
        if (gravity != null)
        {
            controller.GravityModifier = gravity;
        }
        controller.Bind();
        egg.AddComponent<EggCollisionHandler>().EggController = controller;
        EggSmokeTrail.Attach(controller);
        return poolable;
    }

    /// <summary>
    /// An egg pool of <paramref name="kind"/> under <paramref name="parent"/> (the game manager's object or below it,
    /// so it fills and registers during start-up).
    /// </summary>
    public static EggPoolManagerComponent CreatePool(SceneObject parent, EggType kind, int initialAmount, int maxAmount,
        bool expandable, FloatVariable? speed = null, FloatVariable? gravity = null)
    {
        var holder = new SceneObject(kind + "EggPool", parent);
        var pool = kind switch
        {
            EggType.SpecialEgg => holder.AddComponent<SpecialEggPoolManagerComponent>(),
            EggType.OrderedEgg => holder.AddComponent<OrderedEggPoolManagerComponent>(),
            _ => holder.AddComponent<EggPoolManagerComponent>(),
        };
        pool.Pool = new PoolData
        {
            ObjectToPool = poolParent => Create(poolParent, speed, gravity),
            InitialAmount = initialAmount,
            MaxAmount = maxAmount,
            Expandable = expandable,
        };
        return pool;
    }
}
