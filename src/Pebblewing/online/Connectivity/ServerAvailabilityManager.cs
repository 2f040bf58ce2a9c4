using Pebblewing.Engine.Net;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>Published when a probed server's reachability changes (and once after each start of probing).</summary>
public sealed class OnServerConnectionChangedEvent : BasicObservable<OnServerConnectionChangedEvent>
{
    public bool IsConnected;

    public string Url = string.Empty;
}

/// <summary>
/// Probes one URL with HEAD requests every interval while a screen needs it, and publishes its reachability: the first
/// state after each start, then every change. Probes overlap (the timeout may be longer than the interval); each one's
/// result is applied when it arrives, also after probing stopped.
/// </summary>
public sealed class ServerAvailabilityManager : Behaviour
{
    private readonly List<HttpOperation> _Probes = [];
    private WaitForSecondsRealtime? _Delay;
    private RoutineHandle? _Probing;
    private string _Url = string.Empty;
    private bool _IsConnected;
    private bool _HasNotified;
    private bool _IsDeadStart;

    /// <summary>Seconds between probes; from the configuration's ServerTestInterval when the component wakes.</summary>
    public float Interval = 2f;

    /// <summary>Milliseconds before a probe counts as failed; from the configuration's ServerTestTimeout.</summary>
    public int TimeoutMilliseconds = 5000;

    /// <summary>The first state published since the last start said the server was not reachable.</summary>
    public bool IsDeadStart => _IsDeadStart;

    public bool IsConnected => _IsConnected;

    public string Url => _Url;

    protected override void Awake()
    {
        var config = SharedAppConfig.LocalConfig?.GameConfig;
        if (config != null)
        {
            Interval = config.ServerTestInterval > 0f ? config.ServerTestInterval : Interval;
            TimeoutMilliseconds = config.ServerTestTimeout > 0 ? config.ServerTestTimeout : TimeoutMilliseconds;
        }
    }

    /// <summary>Starts (or restarts) probing <paramref name="url"/>.</summary>
    public void CheckServerAvailability(string url)
    {
        StopRoutine(_Probing);
        _Url = url ?? string.Empty;
        _Delay = new WaitForSecondsRealtime(Interval);
        _Probing = StartRoutine(Probe());
    }

    /// <summary>Stops probing and forgets what was published; the last state itself is kept.</summary>
    public void StopCheckingServerAvailability()
    {
        StopRoutine(_Probing);
        _Probing = null;
        _HasNotified = false;
        _IsDeadStart = false;
    }

    protected override void OnDisable() => StopCheckingServerAvailability();

    protected override void Update()
    {
        // Oldest first: when several probes end in one frame, the one sent last decides the state that stays.
        for (var i = 0; i < _Probes.Count;)
        {
            var probe = _Probes[i];
            if (!probe.IsDone)
            {
                i++;
                continue;
            }

            _Probes.RemoveAt(i);
            var result = probe.Result!;
            if (result.StatusCode is >= 200 and <= 299)
            {
                if (!_IsConnected || !_HasNotified)
                {
                    _IsConnected = true;
                    _HasNotified = true;
                    Publish(true);
                }
            }
            else
            {
                Apply(false);
            }
        }
    }

    private IEnumerator Probe()
    {
        yield return _Delay;
        while (true)
        {
            _Probes.Add(Http.Head(_Url, TimeSpan.FromMilliseconds(Math.Max(1, TimeoutMilliseconds))));
            yield return _Delay;
        }
    }

    private void Apply(bool state)
    {
        if (state == _IsConnected && _HasNotified)
        {
            return;
        }

        if (!_HasNotified && !state)
        {
            _IsDeadStart = true;
        }

        _HasNotified = true;
        _IsConnected = state;
        Publish(state);
    }

    private void Publish(bool state)
    {
        using var change = new OnServerConnectionChangedEvent { IsConnected = state, Url = _Url };
        GlobalObserver.NotifyObservers(change);
    }
}
