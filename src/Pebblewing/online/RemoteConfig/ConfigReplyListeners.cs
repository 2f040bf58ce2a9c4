using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// The listeners of a remote-configuration channel: those of a delivered map and those of a failure, each told in
/// the order they were added.
/// </summary>
public abstract class ConfigReplyListeners
{
    public event Action<Dictionary<string, object?>>? RequestComplete;

    public event Action<string>? RequestFailed;

    /// <summary>Tells the listeners of a delivered map.</summary>
    protected void Deliver(Dictionary<string, object?> map) => RequestComplete?.Invoke(map);

    /// <summary>Tells the listeners of a failure.</summary>
    protected void Fail(string error) => RequestFailed?.Invoke(error);
}

/// <summary>
/// The static face of one kind of configuration channel: its listeners are those of the host's channel of that kind.
/// </summary>
public abstract class ConfigChannelFacade<THost>
    where THost : ConfigReplyListeners
{
    private protected ConfigChannelFacade()
    {
    }

    /// <summary>Listeners of a delivered map, in the order they were added.</summary>
    public static event Action<Dictionary<string, object?>>? RequestComplete
    {
        add => Host.RequestComplete += value;
        remove => Host.RequestComplete -= value;
    }

    public static event Action<string>? RequestFailed
    {
        add => Host.RequestFailed += value;
        remove => Host.RequestFailed -= value;
    }

    private protected static THost Host => GameServices.Service<THost>();
}

/// <summary>
/// A feature that keeps one configuration channel asking: it starts the host's channel at start-up (on the
/// configured endpoint when none is given), asks at start-up and at every resume, and turns each outcome into its
/// event.
/// </summary>
public abstract class ConfigChannelFeature<THost> : Feature, IFeatureResume, IFeatureDestroy
    where THost : ConfigReplyListeners
{
    private readonly string _EndpointName;

    /// <param name="endpointName">The configured endpoint the channel asks when none is given.</param>
    private protected ConfigChannelFeature(string endpointName) => _EndpointName = endpointName;

    /// <summary>The channel's endpoint; the configured one when none is given.</summary>
    public IFormEndpoint? GetFlightData;

    public string OverridenAppName = string.Empty;
    public readonly GameEvent FlightsRequestCompleteEvent = new();
    public readonly GameEvent FlightsRequestFailedEvent = new();

    private static THost Host => GameServices.Service<THost>();

    public override IFeature Init(IContext context)
    {
        GetFlightData ??= ServiceEndpoint.Named(_EndpointName);
        StartChannel(GetFlightData);
        Host.RequestComplete += OnRequestComplete;
        Host.RequestFailed += OnRequestFailed;
        RequestServerData();
        return this;
    }

    /// <summary>Asks the channel for its data, when the feature is enabled.</summary>
    public abstract void RequestServerData();

    public virtual void OnResume() => RequestServerData();

    public void OnDestroy()
    {
        Host.RequestComplete -= OnRequestComplete;
        Host.RequestFailed -= OnRequestFailed;
    }

    /// <summary>Starts the host's channel on the endpoint, before anything listens to it.</summary>
    private protected abstract void StartChannel(IFormEndpoint endpoint);

    private void OnRequestComplete(Dictionary<string, object?> map) =>
        FlightsRequestCompleteEvent.Raise(new ObjectVariable { Value = map });

    private void OnRequestFailed(string error) =>
        FlightsRequestFailedEvent.Raise(new StringVariable { Value = error });
}
