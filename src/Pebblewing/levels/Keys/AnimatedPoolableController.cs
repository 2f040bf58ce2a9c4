using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// One pooled flying key on the run's canvas (reference pixels from the canvas's top-left). It heads straight for
/// where its destination was when it started, and once close enough it says so and goes back to its pool; later
/// moves of the destination are not followed.
/// </summary>
public sealed class AnimatedPoolableController : Behaviour
{
    /// <summary>Side of a flying key, reference pixels.</summary>
    public const float KeyPixels = 70f;

    private PoolableObject? _Poolable;
    private UiImage? _Image;
    private Vector2 _DestinationPosition;
    private bool _ShouldAnimate;

    /// <summary>Reference pixels per second.</summary>
    public float Speed = 2600f;

    /// <summary>How near the destination counts as there, reference pixels.</summary>
    public float AcceptedDistance = 24f;

    /// <summary>Raised once as the flight ends, just before the key goes back to its pool.</summary>
    public event Action<AnimatedPoolableController>? HandleAnimationFinished;

    public PoolableObject? Poolable => _Poolable;

    public bool IsAnimating => _ShouldAnimate;

    public Vector2 Position => _Image?.AnchoredPosition ?? Vector2.Zero;

    public Vector2 DestinationPosition => _DestinationPosition;

    /// <summary>A pooled key under <paramref name="parent"/> (a layer stretched over the canvas).</summary>
    internal static PoolableObject Create(SceneObject parent)
    {
        var keyObject = new SceneObject("FlyingKey", parent);
        var image = keyObject.AddComponent<UiImage>();
        image.AnchorMin = Vector2.Zero;
        image.AnchorMax = Vector2.Zero;
        image.Pivot = new Vector2(0.5f, 0.5f);
        image.SizeDelta = new Vector2(KeyPixels, KeyPixels);
        image.Sprite = Graphics.Atlas?.Get(LevelParts.KeySprite);
        image.RaycastTarget = false;
        var key = keyObject.AddComponent<AnimatedPoolableController>();
        key._Image = image;
        var poolable = keyObject.AddComponent<PoolableObject>();
        poolable.ReferencedComponent = key;
        key._Poolable = poolable;
        return poolable;
    }

    /// <summary>Puts the key at <paramref name="canvasPosition"/> before it starts.</summary>
    public void PlaceAt(Vector2 canvasPosition)
    {
        if (_Image != null)
        {
            _Image.AnchoredPosition = canvasPosition;
        }
    }

    /// <summary>Starts the flight to where <paramref name="destination"/> stands now; without one, nothing.</summary>
    public void Animate(UiElement? destination)
    {
        if (destination == null)
        {
            return;
        }
        _DestinationPosition = destination.GetCanvasRect().Center;
        _ShouldAnimate = true;
    }

    protected override void Update()
    {
        if (!_ShouldAnimate || _Image == null)
        {
            return;
        }
        var position = _Image.AnchoredPosition;
        var toGo = _DestinationPosition - position;
        var distance = toGo.Length();
        if (distance >= AcceptedDistance)
        {
            var step = GameTime.DeltaTime * Speed;
            _Image.AnchoredPosition = step >= distance ? _DestinationPosition : position + (toGo * (step / distance));
            return;
        }
        AnimationEnds();
    }

    /// <summary>Ends the flight: the notice, then back to the pool.</summary>
    public void AnimationEnds()
    {
        _ShouldAnimate = false;
        HandleAnimationFinished?.Invoke(this);
        _Poolable?.ReturnToPool();
    }
}
