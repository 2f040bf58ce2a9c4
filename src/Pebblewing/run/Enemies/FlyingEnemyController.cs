using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// An enemy hovering ahead: a warning at the screen edge announces it, it flies left at the bird once the bird
/// passes its movement trigger, and it gives its warning back as soon as it comes into view. Once it has fallen off
/// it keeps falling until its reset.
/// </summary>
public sealed class FlyingEnemyController : BaseEnemyController
{
    private bool _DidAppear;

    private Vector2 _OriginalPosition;

    /// <summary>The warning indicator this enemy holds, or none.</summary>
    public PoolableObject? Indicator;

    /// <summary>True once the enemy has come into view since its last reset.</summary>
    public bool DidAppear => _DidAppear;

    protected override void SetUpEnemy()
    {
        base.SetUpEnemy();
        _OriginalPosition = Transform.LocalPosition;
    }

    /// <summary>
    /// Holds a newly shown warning. A warning still held is given back first, so a second warning never leaves the
    /// first one on screen and lost to its pool.
    /// </summary>
    public void HoldIndicator(PoolableObject? indicator)
    {
        HideFlyingEnemyIndicator();
        Indicator = indicator;
    }

    /// <summary>Gives the warning indicator back to its pool.</summary>
    public void HideFlyingEnemyIndicator()
    {
        var indicator = Indicator;
        if (indicator == null)
        {
            return;
        }
        Indicator = null;
        if (indicator.IsDestroyed)
        {
            return;
        }
        indicator.SceneObject.SetActive(false);
        indicator.ReturnToPool();
    }

    /// <summary>True when the enemy's body meets the main camera's view.</summary>
    public bool ShouldHideFlyingEnemyWarning()
    {
        var body = Body;
        if (body == null)
        {
            return false;
        }
        var bounds = body.Bounds;
        return CameraHelper.IsObjectVisibleInCamera(RenderCameraComponent.MainCamera, bounds.Min, bounds.Max);
    }

    public override void HandleEnemyDeath()
    {
        if (IsMarkedAsDead)
        {
            return;
        }
        HideFlyingEnemyIndicator();
        base.HandleEnemyDeath();
    }

    public override void ResetEnemy()
    {
        base.ResetEnemy();
        // A warning still held when the piece is reused would stay on screen and never go back to its pool.
        HideFlyingEnemyIndicator();
        if (Physics != null)
        {
            Physics.GravityEnabled = false;
            Physics.TargetVelocity = Vector2.Zero;
            Physics.Velocity = Vector2.Zero;
        }
        _DidAppear = false;
        Transform.LocalPosition = _OriginalPosition;
    }

    protected override void Update()
    {
        if (_DidAppear || !GameStateManager.IsGameRunning)
        {
            return;
        }
        if (ShouldHideFlyingEnemyWarning())
        {
            HideFlyingEnemyIndicator();
            _DidAppear = true;
        }
    }
}
