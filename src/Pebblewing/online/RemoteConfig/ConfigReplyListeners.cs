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
