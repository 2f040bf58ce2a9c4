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

    // The pop-up moves once a frame from the frame after it started, where a routine would have resumed; kept as
    // plain state because enemies pop up all run long and a routine per pop-up would allocate each time.
    private bool _IsPopUpMoving;

    private int _PopUpStartFrame;

    private float _PopUpX;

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
        if (SceneObject.IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            // Nothing moves an enemy that is not in play; its reset brings it back down.
            return;
        }
        _IsPopUpMoving = true;
        _PopUpStartFrame = GameTime.FrameCount;
        _PopUpX = Transform.LocalPosition.X;
        // The first step comes at once, the rest once a frame.
        StepPopUp();
    }

    public override void ResetEnemy()
    {
        base.ResetEnemy();
        _IsAnimating = false;
        _IsPopUpMoving = false;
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

    protected override void LateUpdate()
    {
        if (_IsPopUpMoving && GameTime.FrameCount != _PopUpStartFrame)
        {
            StepPopUp();
        }
    }

    // Taken out of play mid-way, the pop-up stops where it is (and stays counted as running until the reset).
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            _IsPopUpMoving = false;
        }
    }

    private void StepPopUp()
    {
        if (!_IsAnimating)
        {
            _IsPopUpMoving = false;
            return;
        }
        _ElapsedTime += GameTime.DeltaTime;
        var start = new Vector2(_PopUpX, _AnimationInitialPositionY);
        var end = new Vector2(_PopUpX, _OriginalPositionY);
        var t = StartAnimationDuration > 0f ? Math.Clamp(_ElapsedTime / StartAnimationDuration, 0f, 1f) : 1f;
        Transform.LocalPosition = Vector2.Lerp(start, end, t);
        if (_ElapsedTime >= StartAnimationDuration)
        {
            _IsAnimating = false;
            _IsPopUpMoving = false;
            Transform.LocalPosition = end;
        }
    }
}
