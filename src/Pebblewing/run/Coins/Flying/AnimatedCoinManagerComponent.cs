using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// Starts the coin flights and knows where they go: one coin for a coin taken in the run, a timed batch for a
/// reward of many. Positions are in flying-coin units on the canvas (<see cref="PixelsPerUnit"/> reference pixels
/// each); a world position is carried there through the main camera. The coins come from a pool filled at start,
/// and batches wait in a fixed list here, so nothing is made while coins fly.
/// </summary>
public sealed class AnimatedCoinManagerComponent : Behaviour
{
    /// <summary>Canvas reference pixels per flying-coin unit.</summary>
    public const float PixelsPerUnit = 10f;

    /// <summary>Coins in the pool (and so the most flying at once).</summary>
    public const int PoolSize = 40;

    /// <summary>Most batch coins waiting to start at once.</summary>
    public const int MaxWaiting = 256;

    private struct Waiting
    {
        public float StartAt;
        public bool FromBird;
        public Vector2 WorldPosition;
    }

    private readonly Waiting[] _Waiting = new Waiting[MaxWaiting];
    private int _WaitingCount;
    private AnimatedCoinHandler? _CoinHandler;
    private int _CacheCoinCount;
    private SceneObject? _Destination;
    private SceneObject? _Layer;

    /// <summary>Interval between the coins of a batch, seconds.</summary>
    public float BatchAnimationDelay = 0.1f;

    /// <summary>When false no coin is started.</summary>
    public bool IsEnabled = true;

    /// <summary>Whether flying coins draw their trail: the quality preset's switch, read as each coin starts (on on desktop).</summary>
    public static bool ShowAnimatedCoinTrail => QualityManager.ShowAnimatedCoinTrail;

    public AnimatedCoinHandler? CoinHandler => _CoinHandler;

    public int CacheCoinCount
    {
        get => _CacheCoinCount;
        set => _CacheCoinCount = value;
    }

    /// <summary>Batch coins still waiting to start.</summary>
    public int WaitingCount => _WaitingCount;

    /// <summary>Makes the manager with its pool and the coins' layer on <paramref name="canvasObject"/>, over what is there.</summary>
    public static AnimatedCoinManagerComponent Create(SceneObject canvasObject)
    {
        ArgumentNullException.ThrowIfNull(canvasObject);
        var layer = UiElement.AddLayer(canvasObject, "FlyingCoins").SceneObject;
        var manager = layer.AddComponent<AnimatedCoinManagerComponent>();
        return manager;
    }

    protected override void Awake()
    {
        _Layer = SceneObject;
        var poolObject = UiElement.AddLayer(SceneObject, "AnimatedCoinPool").SceneObject;
        var pool = poolObject.AddComponent<AnimatedCoinPoolManagerComponent>();
        pool.Pool = new PoolData
        {
            ObjectToPool = AnimatedCoin.Create,
            InitialAmount = PoolSize,
            MaxAmount = PoolSize,
            Expandable = false,
        };
        pool.InitializePool();
        _CoinHandler = SceneObject.AddComponent<AnimatedCoinHandler>();
        _CoinHandler.Pool = pool;
        AnimatedCoinManager.SetManager(this);
    }

    protected override void OnDestroy() => AnimatedCoinManager.Unregister(this);

    protected override void Update()
    {
        if (_WaitingCount == 0)
        {
            return;
        }
        var now = GameTime.Time;
        var kept = 0;
        for (var i = 0; i < _WaitingCount; i++)
        {
            var waiting = _Waiting[i];
            if (waiting.StartAt <= now)
            {
                AnimateCoin(waiting.FromBird ? PlayerPosition : waiting.WorldPosition);
            }
            else
            {
                _Waiting[kept++] = waiting;
            }
        }
        _WaitingCount = kept;
    }

    /// <summary>The counter the coins fly to: the cached one while it is shown, else the first shown one.</summary>
    public SceneObject? Destination
    {
        get
        {
            if (_Destination is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                return _Destination;
            }
            _Destination = SceneObject.FindWithTag(AnimatedCoinManager.DestinationTag);
            return _Destination;
        }
    }

    /// <summary>The bird's position in the world.</summary>
    public static Vector2 PlayerPosition => RunSession.Current.Player?.Transform.Position ?? Vector2.Zero;

    public void AnimateCoin() => AnimateCoin(PlayerPosition);

    public void AnimateCoin(Vector2 worldPosition)
    {
        if (!IsEnabled || !TryConvert(worldPosition, out var start) || !TryDestination(out var destination))
        {
            return;
        }
        var coin = _CoinHandler?.GetAnimatedCoin();
        if (coin == null)
        {
            return;
        }
        coin.PlaceAt(start);
        coin.ShowTrail = ShowAnimatedCoinTrail;
        coin.AnimateCoin(destination);
    }

    public void AnimateCoin(int count, float delay) => Queue(count, delay, BatchAnimationDelay, true, Vector2.Zero);

    public void AnimateMassCoin(int count, float delay, out float totalTime)
    {
        var interval = AnimatedCoinManager.BatchInterval(count, BatchAnimationDelay);
        Queue(count, delay, interval, true, Vector2.Zero);
        totalTime = TotalTime(count, delay, interval, PlayerPosition);
    }

    public float AnimateMassCoinWithPosition(int count, Vector2 worldPosition, float delay)
    {
        var interval = AnimatedCoinManager.BatchInterval(count, BatchAnimationDelay);
        Queue(count, delay, interval, false, worldPosition);
        return TotalTime(count, delay, interval, worldPosition);
    }

    /// <summary>The estimated flight time: the distance to the counter at <see cref="AnimatedCoinManager.ANIMATED_COIN_SPEED"/>.</summary>
    public float GetCoinAnimationTime(Vector2 worldPosition)
    {
        if (!TryConvert(worldPosition, out var start) || !TryDestination(out var destination))
        {
            return 0f;
        }
        return Vector2.Distance(start, destination) / AnimatedCoinManager.ANIMATED_COIN_SPEED;
    }

    public void AddCacheAnimation(int count) => _CacheCoinCount = count;

    public bool TryAnimatingCacheCoins(float delay)
    {
        if (_CacheCoinCount <= 0)
        {
            return false;
        }
        AnimateCoin(_CacheCoinCount, delay);
        _CacheCoinCount = 0;
        return true;
    }

    /// <summary>A world position in flying-coin units, through the main camera and the canvas; false without them.</summary>
    public bool TryConvert(Vector2 worldPosition, out Vector2 units)
    {
        units = default;
        var camera = RenderCameraComponent.MainCamera;
        var canvas = _Layer?.GetComponentInParent<Canvas>();
        if (camera == null || canvas == null)
        {
            return false;
        }
        units = canvas.ScreenToCanvas(camera.WorldToScreen(worldPosition)) / PixelsPerUnit;
        return true;
    }

    /// <summary>The counter's centre in flying-coin units; false when no counter is shown.</summary>
    public bool TryDestination(out Vector2 units)
    {
        units = default;
        var destination = Destination;
        var element = destination?.GetComponent<UiElement>();
        if (element == null)
        {
            return false;
        }
        units = element.GetCanvasRect().Center / PixelsPerUnit;
        return true;
    }

    private float TotalTime(int count, float delay, float interval, Vector2 from) =>
        (interval * (count - 1)) + delay + GetCoinAnimationTime(from);

    private void Queue(int count, float delay, float interval, bool fromBird, Vector2 worldPosition)
    {
        var now = GameTime.Time;
        for (var i = 0; i < count; i++)
        {
            if (_WaitingCount == _Waiting.Length)
            {
                // More than can wait: the rest are feedback only and are skipped; the coins are credited anyway.
                return;
            }
            _Waiting[_WaitingCount++] = new Waiting { StartAt = now + delay + (i * interval), FromBird = fromBird, WorldPosition = worldPosition };
        }
    }
}
