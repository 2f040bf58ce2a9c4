using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// Asks the game channel again when a level is won, at most once per configured interval. The first win of a
/// launch always asks; later wins ask only when strictly more than the interval has passed since the last ask.
/// </summary>
public static class FlightsManager
{
    private static FlightsRequests Requests => GameServices.Service<FlightsRequests>();

    public static void SetManager(FlightsManagerComponent? manager) => Requests.SetManager(manager);

    internal static void Unregister(FlightsManagerComponent manager) => Requests.Unregister(manager);

    public static void RequestFlightsData(bool forceRequest) => Requests.RequestFlightsData(forceRequest);

    public static void RequestFlightsData(int flightNumber, bool forceRequest) => Requests.RequestFlightsData(flightNumber, forceRequest);
}

/// <summary>The host's asks of the game channel after a win, made by its component while one is registered.</summary>
public sealed class FlightsRequests
{
    private readonly ComponentSlot<FlightsManagerComponent> _Manager = new();

    public void SetManager(FlightsManagerComponent? manager) => _Manager.Set(manager);

    public void Unregister(FlightsManagerComponent manager) => _Manager.Release(manager);

    public void RequestFlightsData(bool forceRequest) => _Manager.Get()?.RequestFlightData(forceRequest);

    public void RequestFlightsData(int flightNumber, bool forceRequest) => _Manager.Get()?.RequestFlightData(flightNumber, forceRequest);
}

/// <summary>The start-up component behind <see cref="FlightsManager"/>.</summary>
public sealed class FlightsManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const int DEFAULT_FLIGHTS_REQUEST_INTERVAL_SECONDS = 1800;

    /// <summary>The clock the interval is measured on (UTC).</summary>
    public Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    private DateTime? _FlightsRequestDate;

    public IEnumerator InitialiseComponent()
    {
        FlightsManager.SetManager(this);
        yield break;
    }

    protected override void OnDestroy() => FlightsManager.Unregister(this);

    private static int FlightsRequestInterval => SharedAppConfig.LocalConfig?.GameConfig.FlightsRequestInterval ?? DEFAULT_FLIGHTS_REQUEST_INTERVAL_SECONDS;

    public bool ShouldRequestFlightData() =>
        _FlightsRequestDate == null || FlightsRequestInterval < (long)(UtcNow() - _FlightsRequestDate.Value).TotalSeconds;

    public void RequestFlightData(bool forceRequest)
    {
        if (forceRequest || ShouldRequestFlightData())
        {
            _FlightsRequestDate = UtcNow();
            Flights.Feature?.RequestServerData();
        }
    }

    public void RequestFlightData(int flightNumber, bool forceRequest)
    {
        if (forceRequest || ShouldRequestFlightData())
        {
            _FlightsRequestDate = UtcNow();
            Flights.Feature?.RequestServerDataOverride(flightNumber);
        }
    }
}
