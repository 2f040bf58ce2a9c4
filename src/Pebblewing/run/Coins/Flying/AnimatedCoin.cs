using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// One flying coin on the canvas, in flying-coin units (<see cref="AnimatedCoinManagerComponent.PixelsPerUnit"/>
/// reference pixels each). It flies straight to where the counter was when it started, plays the coin sound when it
/// arrives and goes back to its pool. Its trail is a few fading copies over the places it passed in the last frames.
/// </summary>
public sealed class AnimatedCoin : Behaviour
{
    /// <summary>Sound played on arrival.</summary>
    public const string CoinSfx = "SFX_InGame_Coin";

    /// <summary>Trail copies drawn behind the coin.</summary>
    public const int TrailCopies = 3;

    /// <summary>Frames between two trail copies.</summary>
    public const int TrailSpacing = 2;

    private const int HistoryLength = TrailCopies * TrailSpacing + 1;

    /// <summary>Volume scale of the arrival sound.</summary>
    public float CoinSFXVolume = 0.75f;

    /// <summary>Flight speed, units per second.</summary>
    public float Speed = 200f;

    /// <summary>Arrival distance, units.</summary>
    public float MinDistance = 1f;

    private PoolableObject? _Poolable;
    private UiImage? _Image;
    private readonly UiImage?[] _Trail = new UiImage?[TrailCopies];
    private readonly Vector2[] _History = new Vector2[HistoryLength];
    private Vector2 _Position;
    private Vector2 _DestinationPosition;
    private bool _ShouldAnimate;
    private int _CoinTrailTime = -1;
    private int _TrailLength;
    private int _TrailRestoreIn;
    private bool _ShowTrail = true;
    private float _PopTime;

    /// <summary>How long the coin starts bigger and shrinks to its size: the burst of a coin being taken.</summary>
    public const float PopDuration = 0.18f;

    /// <summary>Size at the start of the pop, times the normal size.</summary>
    public const float PopScale = 1.8f;

    /// <summary>Side of the coin in reference pixels.</summary>
    public const float CoinPixels = 64f;

    public bool IsFlying => _ShouldAnimate;

    /// <summary>Where the coin is, in flying-coin units.</summary>
    public Vector2 Position => _Position;

    public Vector2 DestinationPosition => _DestinationPosition;

    public PoolableObject? Poolable => _Poolable;

    /// <summary>Trail copies drawn now (0 while the trail is cut or off).</summary>
    public int VisibleTrail => _ShowTrail ? Math.Min(_TrailLength, TrailCopies) : 0;

    public bool ShowTrail
    {
        get => _ShowTrail;
        set
        {
            _ShowTrail = value;
            ApplyTrail();
        }
    }

    /// <summary>A pooled coin under <paramref name="parent"/> (a full-canvas layer).</summary>
    internal static PoolableObject Create(SceneObject parent)
    {
        var coinObject = new SceneObject("FlyingCoin", parent);
        var coin = coinObject.AddComponent<AnimatedCoin>();
        var sprite = Graphics.Atlas?.Get("coin");
        for (var i = TrailCopies - 1; i >= 0; i--)
        {
            var ghost = Corner(new SceneObject("Trail" + i, coinObject).AddComponent<UiImage>());
            ghost.Sprite = sprite;
            var fade = 1f - ((i + 1f) / (TrailCopies + 1f));
            ghost.Color = Color32.White.WithAlpha((byte)(200 * fade));
            ghost.SizeDelta = new Vector2(CoinPixels, CoinPixels) * (0.55f + (0.35f * fade));
            coin._Trail[i] = ghost;
        }
        var image = Corner(new SceneObject("Coin", coinObject).AddComponent<UiImage>());
        image.Sprite = sprite;
        image.SizeDelta = new Vector2(CoinPixels, CoinPixels);
        coin._Image = image;
        var poolable = coinObject.AddComponent<PoolableObject>();
        poolable.ReferencedComponent = coin;
        coin._Poolable = poolable;
        return poolable;
    }

    private static UiImage Corner(UiImage image)
    {
        image.AnchorMin = Vector2.Zero;
        image.AnchorMax = Vector2.Zero;
        image.Pivot = new Vector2(0.5f, 0.5f);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Puts the coin at <paramref name="position"/> (flying-coin units) before it starts.</summary>
    public void PlaceAt(Vector2 position)
    {
        _Position = position;
        for (var i = 0; i < _History.Length; i++)
        {
            _History[i] = position;
        }
        Place();
    }

    /// <summary>Starts the flight to where <paramref name="destination"/> is now (units).</summary>
    public void AnimateCoin(Vector2 destination)
    {
        if (_CoinTrailTime < 0)
        {
            _CoinTrailTime = TrailCopies;
        }
        _DestinationPosition = destination;
        _ShouldAnimate = true;
        _PopTime = 0f;
        // The trail was cut at the last arrival; it grows back two frames on, so no streak runs from the old place.
        _TrailLength = 0;
        _TrailRestoreIn = 2;
        ApplyTrail();
        Place();
    }

    protected override void Update()
    {
        if (!_ShouldAnimate)
        {
            // Taken from the pool but never started: straight back.
            _Poolable?.ReturnToPool();
            return;
        }
        var dt = GameTime.DeltaTime;
        if (_TrailRestoreIn > 0 && --_TrailRestoreIn == 0)
        {
            _TrailLength = _CoinTrailTime;
            ApplyTrail();
        }
        var toGo = _DestinationPosition - _Position;
        var distance = toGo.Length();
        if (distance > MinDistance)
        {
            var step = Speed * dt;
            _Position = step >= distance ? _DestinationPosition : _Position + (toGo / distance * step);
            _PopTime += dt;
            Array.Copy(_History, 0, _History, 1, _History.Length - 1);
            _History[0] = _Position;
            Place();
            return;
        }
        Arrive();
    }

    private void Arrive()
    {
        _TrailLength = 0;
        ApplyTrail();
        _ShouldAnimate = false;
        SoundManager.PlaySFX(CoinSfx, CoinSFXVolume);
        _Poolable?.ReturnToPool();
    }

    private void Place()
    {
        if (_Image == null)
        {
            return;
        }
        var px = AnimatedCoinManagerComponent.PixelsPerUnit;
        _Image.AnchoredPosition = _Position * px;
        var t = Math.Clamp(_PopTime / PopDuration, 0f, 1f);
        var scale = PopScale + ((1f - PopScale) * t);
        _Image.SizeDelta = new Vector2(CoinPixels * scale, CoinPixels * scale);
        for (var i = 0; i < TrailCopies; i++)
        {
            var ghost = _Trail[i];
            if (ghost != null)
            {
                ghost.AnchoredPosition = _History[Math.Min((i + 1) * TrailSpacing, _History.Length - 1)] * px;
            }
        }
    }

    private void ApplyTrail()
    {
        var shown = VisibleTrail;
        for (var i = 0; i < TrailCopies; i++)
        {
            var ghost = _Trail[i];
            if (ghost != null && ghost.SceneObject.ActiveSelf != (i < shown))
            {
                ghost.SceneObject.SetActive(i < shown);
            }
        }
    }
}
