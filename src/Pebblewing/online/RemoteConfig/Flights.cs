using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// The game-configuration channel. A delivered map is handed to the listeners and, on a pool worker, typed and checked
/// (the form the start-up read takes whole) and written to the configuration cache.
/// </summary>
public sealed class Flights : ConfigChannelFacade<FlightsChannel>
{
    public const string LastUpdateHashKey = "flight_lastupdatehash";

    private Flights()
    {
    }

    private static FlightsChannel Channels => Host;

    /// <summary>The channel, or none before <see cref="Init"/>.</summary>
    public static FlightsInternal? Channel => Channels.Channel;

    /// <summary>The game channel's feature, once it has started.</summary>
    public static FlightsFeature? Feature
    {
        get => Channels.Feature;
        internal set => Channels.Feature = value;
    }

    /// <summary>The last cache write started, for tools and tests that wait for it.</summary>
    public static IFuture<bool>? LastCacheWrite => Channels.LastCacheWrite;

    /// <summary>-1 in debug builds; otherwise the flight of the last delivered reply.</summary>
    public static int FlightVersion => Channels.FlightVersion;

    public static void Init(IFormEndpoint service, RemoteConfigReader? reader = null) => Channels.Init(service, reader);

    public static void RequestServerData(string appName, string version, string udid, string flight) =>
        Channels.RequestServerData(appName, version, udid, flight);
}

/// <summary>
/// The host's game-configuration channel (see <see cref="Flights"/>): its client, its listeners, the reader a reply
/// is typed with and the last cache write.
/// </summary>
public sealed class FlightsChannel : ConfigReplyListeners
{
    private FlightsInternal? _Flights;
    private RemoteConfigReader _Reader = new();

    /// <summary>The channel, or none before <see cref="Init"/>.</summary>
    public FlightsInternal? Channel => _Flights;

    /// <summary>The game channel's feature, once it has started.</summary>
    public FlightsFeature? Feature { get; set; }

    /// <summary>The last cache write started, for tools and tests that wait for it.</summary>
    public IFuture<bool>? LastCacheWrite { get; private set; }

    /// <summary>-1 in debug builds; otherwise the flight of the last delivered reply.</summary>
    public int FlightVersion => BuildInfo.IsDebugBuild ? -1 : _Flights?.FlightVersion ?? -1;

    public void Init(IFormEndpoint service, RemoteConfigReader? reader = null)
    {
        _Reader = reader ?? _Reader;
        _Flights = new FlightsInternal(service, Flights.LastUpdateHashKey, Paths.ConfigCachePath);
        _Flights.Complete += OnRequestComplete;
        _Flights.Failed += Fail;
    }

    public void RequestServerData(string appName, string version, string udid, string flight) =>
        _Flights?.RequestForData(appName, version, udid, flight);

    private void OnRequestComplete(Dictionary<string, object?> map)
    {
        // Typing a large reply takes longer than a frame, so it runs with the write on a worker. The map is not
        // changed after delivery by anyone, so the worker may read it. A reply whose cache text would be larger
        // than the loader reads back is refused whole: applied now, it would be set aside as damaged at every next
        // launch, so neither the cache nor the configuration takes it and the last good cache stays.
        var reader = _Reader;
        var path = Paths.ConfigCachePath;
        var write = new Future<bool>().Process(() =>
        {
            var json = reader.ToJson(map, new List<string>());
            if (System.Text.Encoding.UTF8.GetByteCount(json) > LocalConfigFeature.MaxCacheBytes)
            {
                return false;
            }
            // A failed write is logged by the writer; the reply itself is still good for this run.
            ObjectSerializer.WriteText(path, json, atomic: true);
            return true;
        });
        LastCacheWrite = write;
        write.OnSuccess(done =>
        {
            if (!done.Value)
            {
                RuntimeLog.Error("The configuration reply is refused: its cache would be larger than {0} bytes; the last good cache is kept.",
                    LocalConfigFeature.MaxCacheBytes);
                return;
            }
            Deliver(map);
        });
        write.OnError(_ => Deliver(map));
    }
}

/// <summary>
/// The game-configuration feature: asks at start-up and at every resume, and turns each outcome into its event.
/// The developer flight override is read only in debug builds; a release build always asks for the live flight.
/// </summary>
public sealed class FlightsFeature : ConfigChannelFeature<FlightsChannel>
{
    public const string DefaultOverrideFlightsBoolKey = "OverrideFutureFlightsBool";
    public const string DefaultOverrideFlightsNumberKey = "OverrideFutureFlightsKey";

    public string OverrideFlightsBoolKey = DefaultOverrideFlightsBoolKey;
    public string OverrideFlightsNumberKey = DefaultOverrideFlightsNumberKey;

    public FlightsFeature()
        : base(EndpointName)
    {
    }

    /// <summary>The game's feature: its outcomes go to the live configuration manager.</summary>
    public static FlightsFeature CreateForGame(IFormEndpoint? endpoint)
    {
        var feature = new FlightsFeature { GetFlightData = endpoint };
        feature.FlightsRequestCompleteEvent.Register(new ConfigReplyListener(isFailure: false));
        feature.FlightsRequestFailedEvent.Register(new ConfigReplyListener(isFailure: true));
        return feature;
    }

    public const string EndpointName = "Flights";

    private protected override void StartChannel(IFormEndpoint endpoint)
    {
        Flights.Init(endpoint);
        Flights.Feature = this;
    }

    public override void RequestServerData()
    {
        if (!IsEnabled)
        {
            return;
        }
        Flights.RequestServerData(AppName, ApplicationInfo.Version, ApplicationInfo.Udid, GetFlightParamString());
    }

    /// <summary>A chosen flight, for the developer panel; nothing in release builds.</summary>
    public void RequestServerDataOverride(int flightNumber)
    {
        if (!BuildInfo.IsDebugBuild)
        {
            return;
        }
        Flights.RequestServerData(ApplicationInfo.AppName, ApplicationInfo.Version, ApplicationInfo.Udid, flightNumber.ToString(CultureInfo.InvariantCulture));
    }

    public string GetFlightParamString()
    {
        if (!BuildInfo.IsDebugBuild)
        {
            return "live";
        }
        var number = Prefs.GetInt(OverrideFlightsNumberKey, -1);
        return PrefsUtil.GetBool(OverrideFlightsBoolKey, false) && number != -1 ? number.ToString(CultureInfo.InvariantCulture) : "test";
    }

    public override void OnResume()
    {
        Log.Verbose(nameof(FlightsFeature), "Requesting server data.");
        RequestServerData();
    }

    private string AppName => string.IsNullOrEmpty(OverridenAppName) ? ApplicationInfo.AppName : OverridenAppName;
}

/// <summary>Hands the game channel's outcomes to the live configuration manager.</summary>
public sealed class ConfigReplyListener : IGameEventListener
{
    private readonly bool _IsFailure;

    public ConfigReplyListener(bool isFailure) => _IsFailure = isFailure;

    public void OnEventRaised(object? data)
    {
        var manager = Engine.SceneObject.Find(nameof(ConfigManagerComponent))?.GetComponent<ConfigManagerComponent>();
        if (manager == null)
        {
            return;
        }
        if (_IsFailure)
        {
            manager.OnFlightsFail(data);
        }
        else
        {
            manager.OnFlightsSuccess(data);
        }
    }
}
