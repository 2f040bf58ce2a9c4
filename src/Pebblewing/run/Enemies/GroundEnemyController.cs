using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// An enemy that waits below the ground and pops up when the bird comes near (its trigger column ahead of it).
/// Once it has fallen off, it stops falling when it is below the view.
/// </summary>
public sealed class GroundEnemyController : BaseEnemyController
{
    /// <summary>Seconds the pop-up takes.</summary>
    public float StartAnimationDuration = 0.25f;

    /// <summary>How far below its standing place the enemy waits (world units).</summary>
    public float EnemyHeight;

    /// <summary>False: the enemy stands where it was placed and never pops up.</summary>
    public bool ShouldAnimateSpawn = true;

    private bool _IsAnimating;

    private float _OriginalPositionY;

    private float _AnimationInitialPositionY;

    private float _ElapsedTime;

    /// <summary>True while the pop-up runs.</summary>
    public bool IsAnimating => _IsAnimating;

    /// <summary>The local height it stands at once it is up.</summary>
    public float OriginalPositionY => _OriginalPositionY;

    /// <summary>The local height it waits at below the ground.</summary>
    public float AnimationInitialPositionY => _AnimationInitialPositionY;

    protected override void SetUpEnemy()
    {
        base.SetUpEnemy();
        if (!ShouldAnimateSpawn)
        {
            return;
        }
        var local = Transform.LocalPosition;
        _OriginalPositionY = local.Y;
        _AnimationInitialPositionY = local.Y - EnemyHeight;
        Transform.LocalPosition = new Vector2(local.X, _AnimationInitialPositionY);
    }

    /// <summary>Starts the pop-up, unless one is running.</summary>
    public void HandleAnimationInitialization()
    {
        if (!ShouldAnimateSpawn || _IsAnimating)
        {
            return;
        }
        _IsAnimating = true;
        StartRoutine(AnimateSpawn());
    }

    public override void ResetEnemy()
    {
        base.ResetEnemy();
        _IsAnimating = false;
        _ElapsedTime = 0f;
        if (ShouldAnimateSpawn)
        {
            Transform.LocalPosition = new Vector2(Transform.LocalPosition.X, _AnimationInitialPositionY);
        }
    }

    // Once fallen it would drop for ever: below the view its gravity goes off.
    protected override void Update()
    {
        var physics = Physics;
        if (physics == null || !physics.GravityEnabled)
        {
            return;
        }
        if (Transform.Position.Y <= CameraHelper.CameraLowerBound(RenderCameraComponent.MainCamera).Y)
        {
            physics.GravityEnabled = false;
        }
    }

    private IEnumerator AnimateSpawn()
    {
        var x = Transform.LocalPosition.X;
        var start = new Vector2(x, _AnimationInitialPositionY);
        var end = new Vector2(x, _OriginalPositionY);
        while (_IsAnimating)
        {
            _ElapsedTime += GameTime.DeltaTime;
            var t = StartAnimationDuration > 0f ? Math.Clamp(_ElapsedTime / StartAnimationDuration, 0f, 1f) : 1f;
            Transform.LocalPosition = Vector2.Lerp(start, end, t);
            if (_ElapsedTime >= StartAnimationDuration)
            {
                _IsAnimating = false;
                Transform.LocalPosition = end;
            }
            yield return null;
        }
    }
}
