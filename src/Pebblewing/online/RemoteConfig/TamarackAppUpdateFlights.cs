using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// A remote-configuration channel whose delivered map is kept as the server sent it: the channel's request, its
/// handlers, and the reply cached as JSON in the channel's own file (written on a worker) before the handlers hear it.
/// </summary>
public sealed class CachedConfigChannel : ConfigReplyListeners
{
    private readonly string _CachePath;

    public CachedConfigChannel(IFormEndpoint service, string lastUpdateHashKey, string cachePath)
    {
        _CachePath = cachePath;
        Flights = new FlightsInternal(service, lastUpdateHashKey, cachePath);
        Flights.Complete += OnRequestComplete;
        Flights.Failed += Fail;
    }

    public FlightsInternal Flights { get; }

    private void OnRequestComplete(Dictionary<string, object?> map)
    {
        ObjectSerializer.WriteTextAsync(_CachePath, System.Text.Json.JsonSerializer.Serialize(map), atomic: true);
        Deliver(map);
    }
}

/// <summary>The app-update channel: the same exchange as the game configuration, cached in its own file.</summary>
public sealed class TamarackAppUpdateFlights : ConfigChannelFacade<AppUpdateChannel>
{
    public const string LastUpdateHashKey = "tamarackAppUpdateflight_lastupdatehash";

    private TamarackAppUpdateFlights()
    {
    }

    private static AppUpdateChannel Channels => Host;

    public static FlightsInternal? Channel => Channels.Channel?.Flights;

    public static int FlightVersion => Channels.FlightVersion;

    public static void Init(IFormEndpoint service) => Channels.Init(service);

    public static void RequestServerData(string appName, string version, string udid, string flight) =>
        Channels.RequestServerData(appName, version, udid, flight);
}

/// <summary>The host's app-update channel (see <see cref="TamarackAppUpdateFlights"/>) and its listeners.</summary>
public sealed class AppUpdateChannel : ConfigReplyListeners
{
    public CachedConfigChannel? Channel { get; private set; }

    public int FlightVersion => BuildInfo.IsDebugBuild ? -1 : Channel?.Flights.FlightVersion ?? -1;

    public void Init(IFormEndpoint service)
    {
        // The settings are kept as the server sent them: nothing reads them back into a typed object.
        var channel = new CachedConfigChannel(service, TamarackAppUpdateFlights.LastUpdateHashKey, Paths.AppUpdateConfigCachePath);
        channel.RequestComplete += Deliver;
        channel.RequestFailed += Fail;
        Channel = channel;
    }

    public void RequestServerData(string appName, string version, string udid, string flight) =>
        Channel?.Flights.RequestForData(appName, version, udid, flight);
}

/// <summary>Asks for the app-update settings at start-up and at every resume.</summary>
public sealed class TamarackAppUpdateFlightsFeature : ConfigChannelFeature<AppUpdateChannel>
{
    public const string EndpointName = "AppUpdateFlights";
    public const string DefaultAppName = "platform.tamarackAppUpdates";

    public TamarackAppUpdateFlightsFeature()
        : base(EndpointName)
    {
    }

    public override void RequestServerData()
    {
        if (IsEnabled)
        {
            RequestLiveFlight(BuildInfo.IsDebugBuild ? "test" : "live");
        }
    }

    public void RequestLiveFlight(string flight = "live") =>
        TamarackAppUpdateFlights.RequestServerData(string.IsNullOrEmpty(OverridenAppName) ? DefaultAppName : OverridenAppName, "1.0", ApplicationInfo.Udid, flight);

    private protected override void StartChannel(IFormEndpoint endpoint) => TamarackAppUpdateFlights.Init(endpoint);
}
