using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>The app-update channel: the same exchange as the game configuration, cached in its own file.</summary>
public static class TamarackAppUpdateFlights
{
    public const string LastUpdateHashKey = "tamarackAppUpdateflight_lastupdatehash";

    private sealed class State
    {
        public FlightsInternal? Flights;
        public Action<Dictionary<string, object?>>? RequestComplete;
        public Action<string>? RequestFailed;
    }

    private static State S => GameServices.Of<State>();

    public static event Action<Dictionary<string, object?>>? RequestComplete
    {
        add => S.RequestComplete += value;
        remove => S.RequestComplete -= value;
    }

    public static event Action<string>? RequestFailed
    {
        add => S.RequestFailed += value;
        remove => S.RequestFailed -= value;
    }

    public static FlightsInternal? Channel => S.Flights;

    public static int FlightVersion => BuildInfo.IsDebugBuild ? -1 : S.Flights?.FlightVersion ?? -1;

    public static void Init(IFormEndpoint service)
    {
        var state = S;
        state.Flights = new FlightsInternal(service, LastUpdateHashKey, Paths.AppUpdateConfigCachePath);
        state.Flights.Complete += OnRequestComplete;
        state.Flights.Failed += error => S.RequestFailed?.Invoke(error);
    }

    public static void RequestServerData(string appName, string version, string udid, string flight) =>
        S.Flights?.RequestForData(appName, version, udid, flight);

    private static void OnRequestComplete(Dictionary<string, object?> map)
    {
        // The settings are kept as the server sent them: nothing reads them back into a typed object.
        ObjectSerializer.WriteTextAsync(Paths.AppUpdateConfigCachePath, System.Text.Json.JsonSerializer.Serialize(map), atomic: true);
        S.RequestComplete?.Invoke(map);
    }
}

/// <summary>Asks for the app-update settings at start-up and at every resume.</summary>
public sealed class TamarackAppUpdateFlightsFeature : Feature, IFeatureResume, IFeatureDestroy
{
    public const string EndpointName = "AppUpdateFlights";
    public const string DefaultAppName = "platform.tamarackAppUpdates";

    public IFormEndpoint? GetFlightData;
    public string OverridenAppName = string.Empty;
    public readonly GameEvent FlightsRequestCompleteEvent = new();
    public readonly GameEvent FlightsRequestFailedEvent = new();

    public override IFeature Init(IContext context)
    {
        GetFlightData ??= ServiceEndpoint.Named(EndpointName);
        TamarackAppUpdateFlights.Init(GetFlightData);
        TamarackAppUpdateFlights.RequestComplete += OnComplete;
        TamarackAppUpdateFlights.RequestFailed += OnFailed;
        RequestServerData();
        return this;
    }

    public void RequestServerData()
    {
        if (IsEnabled)
        {
            RequestLiveFlight(BuildInfo.IsDebugBuild ? "test" : "live");
        }
    }

    public void RequestLiveFlight(string flight = "live") =>
        TamarackAppUpdateFlights.RequestServerData(string.IsNullOrEmpty(OverridenAppName) ? DefaultAppName : OverridenAppName, "1.0", ApplicationInfo.Udid, flight);

    public void OnResume() => RequestServerData();

    public void OnDestroy()
    {
        TamarackAppUpdateFlights.RequestComplete -= OnComplete;
        TamarackAppUpdateFlights.RequestFailed -= OnFailed;
    }

    private void OnComplete(Dictionary<string, object?> map) => FlightsRequestCompleteEvent.Raise(new ObjectVariable { Value = map });

    private void OnFailed(string error) => FlightsRequestFailedEvent.Raise(new StringVariable { Value = error });
}
