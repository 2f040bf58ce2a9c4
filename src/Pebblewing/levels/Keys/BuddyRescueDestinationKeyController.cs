using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// The key icon of the run's screen that flying keys head for: it is the destination while it is shown, and it
/// bounces (grows, holds, shrinks back) as each key lands.
/// </summary>
public sealed class BuddyRescueDestinationKeyController : Behaviour
{
    public const float ANIMATION_DURATION = 0.25f;
    public const float INCREASED_SCALE = 1.25f;

    // Game seconds since the bounce began, or below zero when none runs. Counted here rather than in a routine, so
    // a bounce per landed key makes nothing.
    private float _BounceTime = -1f;

    /// <summary>Keys that landed on the icon since it was made.</summary>
    public int KeysLanded { get; private set; }

    public bool IsBouncing => _BounceTime >= 0f;

    protected override void OnEnable() => AnimatedBuddyRescueKeyManagerComponent.DestinationKeyController = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(AnimatedBuddyRescueKeyManagerComponent.DestinationKeyController, this))
        {
            AnimatedBuddyRescueKeyManagerComponent.DestinationKeyController = null;
        }
        EndBounce();
    }

    /// <summary>A key landed: one more, and the bounce starts again from the icon's size now.</summary>
    public void AnimateKeyBounce()
    {
        KeysLanded++;
        Tween.StopAnimate(SceneObject);
        Tween.AnimateScaleBounce(SceneObject, INCREASED_SCALE, ANIMATION_DURATION);
        _BounceTime = 0f;
    }

    protected override void Update()
    {
        if (_BounceTime < 0f)
        {
            return;
        }
        var before = _BounceTime;
        _BounceTime += GameTime.DeltaTime;
        // Grown for one duration and held for another, it shrinks back over a third.
        if (before < 2f * ANIMATION_DURATION && _BounceTime >= 2f * ANIMATION_DURATION)
        {
            Tween.AnimateScaleBounce(SceneObject, 1f, ANIMATION_DURATION);
        }
        if (_BounceTime >= 3f * ANIMATION_DURATION)
        {
            _BounceTime = -1f;
        }
    }

    private void EndBounce()
    {
        if (_BounceTime >= 0f)
        {
            Tween.StopAnimate(SceneObject);
            Transform.LocalScale = System.Numerics.Vector2.One;
            _BounceTime = -1f;
        }
    }
}
