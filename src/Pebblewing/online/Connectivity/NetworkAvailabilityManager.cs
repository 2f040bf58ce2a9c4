using Pebblewing.Engine.Net;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>Published when the device's network reachability changes.</summary>
public sealed class OnNetworkConnectionChangedEvent : BasicObservable<OnNetworkConnectionChangedEvent>
{
    public bool IsConnected;
}

/// <summary>The host's network watcher: the last one woken, until it is destroyed.</summary>
public sealed class NetworkWatch
{
    public NetworkAvailabilityManager? Current { get; private set; }

    public void Woke(NetworkAvailabilityManager manager) => Current = manager;

    /// <summary>Forgets <paramref name="manager"/> if it is the current one; a later one stays.</summary>
    public void Gone(NetworkAvailabilityManager manager)
    {
        if (Current == manager)
        {
            Current = null;
        }
    }
}

/// <summary>
/// Polls the network reachability once a second while enabled and publishes a change. It starts as not connected,
/// so a connected device hears one event about a frame after the component is enabled.
/// </summary>
public sealed class NetworkAvailabilityManager : Behaviour
{
    private readonly WaitForSecondsRealtime _Delay = new(1f);
    private readonly OnNetworkConnectionChangedEvent _Change = new();
    private RoutineHandle? _Polling;
    private PlatformReachability? _Platform;
    private NetworkWatch? _Watch;

    /// <summary>Where reachability comes from; none uses the platform's. A test gives its own.</summary>
    public INetworkReachability? Reachability;

    public bool IsConnected { get; private set; }

    /// <summary>Seconds between checks.</summary>
    public int Interval => 1;

    /// <summary>The last woken instance.</summary>
    public static NetworkAvailabilityManager? Current => GameServices.Service<NetworkWatch>().Current;

    protected override void Awake()
    {
        IsConnected = false;
        (_Watch ??= GameServices.Service<NetworkWatch>()).Woke(this);
    }

    protected override void OnEnable()
    {
        if (Reachability == null)
        {
            _Platform = new PlatformReachability();
        }

        _Polling = StartRoutine(Poll());
    }

    protected override void OnDisable()
    {
        StopRoutine(_Polling);
        _Polling = null;
        _Platform?.Dispose();
        _Platform = null;
    }

    protected override void OnDestroy() => _Watch?.Gone(this);

    private IEnumerator Poll()
    {
        yield return null;
        while (true)
        {
            Check();
            yield return _Delay;
        }
    }

    private void Check()
    {
        var reachable = (Reachability ?? _Platform)?.IsReachable ?? false;
        if (reachable == IsConnected)
        {
            return;
        }

        IsConnected = reachable;
        // One reused event object: the check runs every second for the whole run.
        _Change.IsConnected = reachable;
        GlobalObserver.NotifyObservers(_Change);
    }
}
