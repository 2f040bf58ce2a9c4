using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The ground enemy's trigger column: the bird entering it makes the enemy pop up.</summary>
public sealed class EnemyTriggerHandler : Behaviour
{
    /// <summary>The enemy that pops up.</summary>
    public GroundEnemyController? EnemyController;

    /// <summary>Where the column stands from the enemy along x (negative: before it).</summary>
    public float XOffSet;

    private bool _DidPlace;

    protected override void OnEnable()
    {
        if (_DidPlace)
        {
            return;
        }
        _DidPlace = true;
        var trigger = SceneObject.GetComponent<Collider>();
        if (trigger != null)
        {
            trigger.Offset = new Vector2(XOffSet, trigger.Offset.Y);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (EnemyController != null && ObjectTagHelper.IsPlayer(other.SceneObject.GetComponent<TaggedObject>()))
        {
            EnemyController.HandleAnimationInitialization();
        }
    }
}

/// <summary>The flying enemy's movement trigger: the bird entering it sends the enemy flying left.</summary>
public sealed class FlyingEnemyMovementTriggerController : Behaviour
{
    /// <summary>The flying enemy's mover.</summary>
    public PebblyPhysicsScript? Physics;

    /// <summary>Flying speed in units per second (negative: to the left).</summary>
    public float Speed = -8f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Physics != null && ObjectTagHelper.IsPlayer(other.SceneObject.GetComponent<TaggedObject>()))
        {
            Physics.TargetVelocity = new Vector2(Speed, 0f);
        }
    }
}

/// <summary>The flying enemy's warning trigger: the bird's head entering it shows the warning at the screen edge.</summary>
public sealed class FlyingEnemyWarningTriggerController : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<TaggedObject>()?.HasTag(ObjectTag.PlayerHead) != true)
        {
            return;
        }
        var enemy = SceneObject.GetComponentInParent<FlyingEnemyController>();
        if (enemy == null)
        {
            return;
        }
        // The warning it may still hold goes back first: the pool then has it to hand out again, and none is lost.
        enemy.HideFlyingEnemyIndicator();
        var indicator = GameplayUI.ShowWarningIndicator(Transform.Position);
        enemy.HoldIndicator(indicator?.GetComponent<PoolableObject>());
    }
}
