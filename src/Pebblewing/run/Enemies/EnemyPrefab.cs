using Pebblewing.Engine.Physics;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// Builds the two kinds of enemy (prefabs are factory methods). Each is a kinematic body moved by the stacking
/// mover with a solid body tagged <see cref="ObjectTag.Enemy"/>, a hit area a little larger than the body, its look
/// and its triggers. Positions are local to <c>parent</c>; the enemy stands on its position (feet at its y).
/// </summary>
public static class EnemyPrefab
{
    public const string GroundEnemySprite = "enemy-ground";
    public const string FlyingEnemySprite = "enemy-flying";

    public static readonly Vector2 GroundEnemySize = new(1f, 0.9f);
    public static readonly Vector2 FlyingEnemySize = new(1f, 0.8f);

    /// <summary>How far the hit area reaches past the body on every side: more than the bird and a flying enemy close in one step.</summary>
    public const float HitMargin = 0.3f;

    /// <summary>Height of the trigger columns (centred on the enemy's height).</summary>
    public const float TriggerColumnHeight = 60f;

    public const float TriggerColumnWidth = 0.5f;

    /// <summary>Sorting order of the enemies: above the terrain, below the eggs and the bird.</summary>
    public const int SortingOrder = 5;

    /// <summary>
    /// Default distance of a ground enemy's pop-up trigger before it: past the run view's right edge (the bird runs
    /// at 0.275 of a view 21 units high and 9:16 wide, so the edge is about 8.6 units ahead of it, and an enemy's
    /// near side shows from about 9.1) plus what a fast bird covers while the pop-up lasts. Set off any later, the
    /// enemy comes into view still inside the ground (it is drawn over the terrain) and is never a threat.
    /// </summary>
    public const float DefaultSpawnTriggerDistance = 12f;

    /// <summary>Default distance of a flying enemy's warning trigger before it: well before it can be seen.</summary>
    public const float DefaultWarningDistance = 20f;

    /// <summary>Default distance of a flying enemy's movement trigger before it.</summary>
    public const float DefaultMoveDistance = 14f;

    /// <summary>A ground enemy waiting below the ground at <paramref name="position"/> for the bird to come within <paramref name="triggerDistance"/>.</summary>
    public static GroundEnemyController CreateGround(SceneObject parent, Vector2 position, bool rewarded,
        float triggerDistance = DefaultSpawnTriggerDistance)
    {
        var parts = Begin(parent, "GroundEnemy", position, GroundEnemySize, GroundEnemySprite, rewarded);
        var spawn = AddColumn(parts.Root, "SpawnTrigger", 0f).AddComponent<EnemyTriggerHandler>();
        spawn.XOffSet = -MathF.Abs(triggerDistance);

        var enemy = Finish<GroundEnemyController>(parts, rewarded, EnemyArt.GroundBodyColor);
        // Deep enough that its hit area stays under the surface too.
        enemy.EnemyHeight = GroundEnemySize.Y + HitMargin + 0.05f;
        spawn.EnemyController = enemy;
        parts.Root.SetActive(true);
        return enemy;
    }

    /// <summary>
    /// A flying enemy hovering at <paramref name="position"/>: warned when the head is <paramref name="warningDistance"/>
    /// before it, flying left at <paramref name="speed"/> once the bird is <paramref name="moveDistance"/> before it.
    /// </summary>
    public static FlyingEnemyController CreateFlying(SceneObject parent, Vector2 position, bool rewarded,
        float warningDistance = DefaultWarningDistance, float moveDistance = DefaultMoveDistance, float speed = -8f)
    {
        var parts = Begin(parent, "FlyingEnemy", position, FlyingEnemySize, FlyingEnemySprite, rewarded);
        var root = parts.Root;
        var warning = AddColumn(root, "WarningTrigger", -MathF.Abs(warningDistance));
        warning.AddComponent<FlyingEnemyWarningTriggerController>();
        var move = AddColumn(root, "MovementTrigger", -MathF.Abs(moveDistance));
        var mover = move.AddComponent<FlyingEnemyMovementTriggerController>();
        mover.Physics = parts.Physics;
        mover.Speed = -MathF.Abs(speed);

        var enemy = Finish<FlyingEnemyController>(parts, rewarded, EnemyArt.FlyingBodyColor);
        root.SetActive(true);
        return enemy;
    }

    /// <summary>What every enemy is made of before its own triggers: its root (switched off), body, mover, look and hit area.</summary>
    private readonly record struct EnemyParts(SceneObject Root, BoxCollider Body, PebblyPhysicsScript Physics, SpriteRenderer Look,
        EnemyCollisionHandler HitArea);

    private static EnemyParts Begin(SceneObject parent, string name, Vector2 position, Vector2 size, string spriteName, bool rewarded)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new SceneObject(name, parent);
        // Composed switched off: the enemy's set-up on its first enabling sees every part in place.
        root.SetActive(false);
        root.Transform.LocalPosition = position;
        var (body, physics, look) = AddBody(root, size, spriteName, rewarded);
        return new EnemyParts(root, body, physics, look, AddHitArea(root, size));
    }

    /// <summary>The enemy's controller on its parts, its hit area reporting to it; the caller switches the root on.</summary>
    private static T Finish<T>(in EnemyParts parts, bool rewarded, uint bodyColor) where T : BaseEnemyController, new()
    {
        var enemy = parts.Root.AddComponent<T>();
        enemy.Look = parts.Look;
        enemy.Body = parts.Body;
        enemy.Physics = parts.Physics;
        enemy.IsRewardedEnemy = rewarded;
        enemy.DeathAnimationColor = Color32.FromHex(bodyColor);
        parts.HitArea.EnemyController = enemy;
        return enemy;
    }

    private static (BoxCollider Body, PebblyPhysicsScript Physics, SpriteRenderer Look) AddBody(SceneObject root, Vector2 size,
        string spriteName, bool rewarded)
    {
        var tag = rewarded ? ObjectTag.Enemy | ObjectTag.RewardedEnemy : ObjectTag.Enemy;
        var physics = KinematicBox.AddWithMover(root, size, tag, out _, out var body, new Vector2(0f, size.Y * 0.5f));
        physics.GravityEnabled = false;

        var drawing = new SceneObject("Look", root);
        var look = drawing.AddComponent<SpriteRenderer>();
        var atlas = Graphics.Atlas;
        // The rewarded ones wear a gold crest, so the player can tell which to hunt.
        look.Sprite = atlas?.Get(rewarded ? spriteName + EnemyArt.RewardedSuffix : spriteName) ?? atlas?.Get(spriteName);
        look.Size = new Vector2(size.X, size.X);
        look.OrderInLayer = SortingOrder;
        // The sprites stand on their bottom edge; the body box is a little lower than the picture is tall.
        drawing.Transform.LocalPosition = new Vector2(0f, 0f);
        return (body, physics, look);
    }

    private static EnemyCollisionHandler AddHitArea(SceneObject root, Vector2 size)
    {
        var hit = new SceneObject("HitArea", root);
        var area = hit.AddComponent<BoxCollider>();
        area.Size = size + new Vector2(HitMargin * 2f, HitMargin * 2f);
        area.Offset = new Vector2(0f, size.Y * 0.5f);
        area.IsTrigger = true;
        return hit.AddComponent<EnemyCollisionHandler>();
    }

    private static SceneObject AddColumn(SceneObject root, string name, float x)
    {
        var column = new SceneObject(name, root);
        column.Transform.LocalPosition = new Vector2(x, 0f);
        var box = column.AddComponent<BoxCollider>();
        box.Size = new Vector2(TriggerColumnWidth, TriggerColumnHeight);
        box.IsTrigger = true;
        column.AddComponent<TaggedObject>().Tag = ObjectTag.Trigger;
        return column;
    }
}
