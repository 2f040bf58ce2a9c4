using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>Published when a server time has been fetched.</summary>
public sealed class OnServerTimeRequestCompleteEvent : BasicObservable<OnServerTimeRequestCompleteEvent>
{
}

/// <summary>Reads the server-time reply: a JSON object whose result holds "timestamp" in Unix seconds.</summary>
public sealed class ServerTimeServerResponseParser : JsonObjectServerResponseParser
{
    public ServerTimeServerResponseParser(byte[]? data)
        : base(data)
    {
    }
}

/// <summary>The server-time client.</summary>
public sealed class ServerTimeInternal : ServerLookupClient<long>
{
    /// <summary>The last second a date can hold (9999-12-31 23:59:59 UTC); a later "time" is no time.</summary>
    public const long LatestTime = 253402300799;

    public ServerTimeInternal(Service service)
        : base(service)
    {
    }

    public void RequestForServerTime()
    {
        Log.Verbose("ServerTime", "Renewing TamarackServerTime...");
        Send();
    }

    protected override void ReadResult(Dictionary<string, object?> result)
    {
        // A time is a JSON whole number of Unix seconds; anything else (text, a fraction, zero or less) is no time.
        if (result.TryGetValue("timestamp", out var value) && value is long seconds && seconds is > 0 and <= LatestTime)
        {
            Log.Verbose("ServerTime", "ServerTime: " + seconds);
            Complete(seconds);
            return;
        }

        Failed("No ServerTime Found");
    }
}

/// <summary>The host's server-time lookup: its client and the listeners it tells each time, or -1 after a failure.</summary>
internal sealed class ServerTimeLookup : ServerLookupState<ServerTimeInternal, long>
{
    public ServerTimeLookup()
        : base("ServerTime", "Server time failed: ")
    {
    }

    protected override long FallbackValue => -1;

    public void Init(Service service) => Attach(new ServerTimeInternal(service));

    public void RequestForServerTime() => Client?.RequestForServerTime();

    protected override void OnAnswered() => OnServerTimeRequestCompleteEvent.NotifyObservers();
}

/// <summary>The server-time facade: requests and tells the listeners the time, or -1 after a failure.</summary>
public static class ServerTime
{
    private static ServerTimeLookup Lookup => GameServices.Service<ServerTimeLookup>();

    public static List<Action<long>> OnServerTimeFetched => Lookup.Listeners;

    public static ServerTimeInternal? Client => Lookup.Client;

    public static void Init(Service service) => Lookup.Init(service);

    public static void RequestForServerTime() => Lookup.RequestForServerTime();
}

/// <summary>
/// The host's trusted time (see <see cref="ServerTimeFeature"/>): the fetched server time, the real time it came at
/// and the failures since start.
/// </summary>
public sealed class TrustedServerTime
{
    private double _RealTimeOnServerTimeFetch;

    /// <summary>The fetched Unix seconds; 0 before a fetch, -1 once more than 10 requests failed.</summary>
    public long FetchedTime { get; private set; }

    /// <summary>Failed requests since start.</summary>
    public int FailureCount { get; private set; }

    /// <summary>The fetched time plus the whole real seconds since the fetch.</summary>
    public long CurrentTime
    {
        get
        {
            var now = (long)Math.Truncate(GameTime.RealtimeSinceStartupAsDouble);
            var then = (long)Math.Truncate(_RealTimeOnServerTimeFetch);
            return FetchedTime + now - then;
        }
    }

    /// <summary>Starts over: nothing fetched, nothing failed.</summary>
    public void Restart()
    {
        FetchedTime = 0;
        FailureCount = 0;
    }

    /// <summary>Takes a fetched time, or counts a failure (a time below 0).</summary>
    public void OnServerTimeFetched(long time)
    {
        if (time < 0)
        {
            FailureCount++;
            if (FailureCount > ServerTimeFeature.FailuresBeforeUnknown)
            {
                FetchedTime = -1;
            }

            return;
        }

        FetchedTime = time;
        _RealTimeOnServerTimeFetch = GameTime.RealtimeSinceStartupAsDouble;
    }
}

/// <summary>
/// Fetches the server time at start and every 10 seconds until it has one (and at each pause while it has none); from
/// then on the trusted time is the fetched one plus the real time since. After more than 10 failures the time reads
/// -1 (unknown) while the retries go on. With no game server configured only the start-up request is made.
/// </summary>
public sealed class ServerTimeFeature : Feature, IFeatureUpdate, IFeaturePause
{
    public const float RetryIntervalSeconds = 10f;
    public const int FailuresBeforeUnknown = 10;

    private float _CurrentRequestInterval;

    // Read every frame until a time is fetched: taken once.
    private TrustedServerTime? _Trusted;

    /// <summary>The server-time endpoint; the configuration's when none is set.</summary>
    public Service? ServerTimeService;

    private static TrustedServerTime Trusted => GameServices.Service<TrustedServerTime>();

    /// <summary>The fetched Unix seconds; 0 before a fetch, -1 once more than 10 requests failed.</summary>
    public static long FetchedTime => Trusted.FetchedTime;

    public static bool HasFetchedTimestamp => Trusted.FetchedTime > 0;

    /// <summary>Failed requests since start.</summary>
    public static int FailureCount => Trusted.FailureCount;

    /// <summary>The fetched time plus the whole real seconds since the fetch.</summary>
    public static long CurrentTime => Trusted.CurrentTime;

    public override IFeature Init(IContext context)
    {
        var trusted = _Trusted = Trusted;
        trusted.Restart();
        ServerTime.Init(ServerTimeService ??= OnlineSettings.CreateService(OnlineSettings.ServerTimeEndpoint));
        ServerTime.OnServerTimeFetched.Add(trusted.OnServerTimeFetched);
        ServerTime.RequestForServerTime();
        return this;
    }

    public void OnUpdate(float deltaTime)
    {
        if ((_Trusted ??= Trusted).FetchedTime > 0 || !OnlineSettings.HasServer)
        {
            return;
        }

        _CurrentRequestInterval += deltaTime;
        if (_CurrentRequestInterval >= RetryIntervalSeconds)
        {
            _CurrentRequestInterval = 0f;
            ServerTime.RequestForServerTime();
        }
    }

    public void OnPause()
    {
        if ((_Trusted ??= Trusted).FetchedTime <= 0 && OnlineSettings.HasServer)
        {
            ServerTime.RequestForServerTime();
        }
    }
}

/// <summary>The clocks the rest of the game reads: server time when available, conversions to and from epoch seconds.</summary>
public static class ServerTimeHelper
{
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    private static readonly long _EpochStartTicks = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>The device clock's local date and time read as if it were UTC, in ticks since 1970.</summary>
    public static long EpochTicks => DeviceClock.Now.Ticks - _EpochStartTicks;

    public static long EpochTicksInSeconds => EpochTicks / TicksPerSecond;

    public static long DeviceTimeNowTicksInSecond => ConvertToEpochSeconds(ConvertEpochSecondsToSystemDateTime(EpochTicksInSeconds));

    /// <summary>Ticks since 1970 of the date-time's clock value; its kind is ignored.</summary>
    public static long ConvertToEpochTicks(DateTime date) => date.Ticks - _EpochStartTicks;

    public static long ConvertToEpochSeconds(DateTime date) => ConvertToEpochTicks(date) / TicksPerSecond;

    public static DateTime ConvertEpochSecondsToSystemDateTime(long seconds) =>
        DateTime.SpecifyKind(new DateTime(_EpochStartTicks, DateTimeKind.Utc).AddSeconds(seconds), DateTimeKind.Utc);

    public static bool IsServerTimeAvailable => ServerTimeFeature.HasFetchedTimestamp;

    /// <summary>The trusted now (UTC): the server's in release builds, the device wall clock in debug builds.</summary>
    public static DateTime ServerTimeNow => BuildInfo.IsDebugBuild
        ? ConvertEpochSecondsToSystemDateTime(EpochTicksInSeconds)
        : ConvertEpochSecondsToSystemDateTime(ServerTimeFeature.CurrentTime);

    public static long ServerTimeNowTicksInSecond => ConvertToEpochSeconds(ServerTimeNow);

    public static long ServerTimeTodayMidnightTicksInSecond => MidnightOf(ServerTimeNow);

    /// <summary>The epoch seconds of 00:00:00 of the date of <paramref name="date"/>.</summary>
    public static long MidnightOf(DateTime date) => ConvertToEpochSeconds(new DateTime(date.Year, date.Month, date.Day, 0, 0, 0, DateTimeKind.Utc));
}
