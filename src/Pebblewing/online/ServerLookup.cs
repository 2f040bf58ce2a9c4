using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// A client that asks one endpoint for one value: it sends the request, reads the reply on the main thread and
/// reports the value through <see cref="Complete"/> or the reason through <see cref="Failed"/>. A reply that cannot
/// be read at all reports nothing; the owner's retry asks again.
/// </summary>
public abstract class ServerLookupClient<T>
{
    protected ServerLookupClient(Service service)
    {
        Service = service;
    }

    public Service Service { get; }

    public bool IsRequesting { get; private set; }

    public Action<T> Complete = static _ => { };

    public Action<string> Failed = static _ => { };

    /// <summary>Sends the request; its reply comes back to <see cref="HandleReply"/>.</summary>
    protected void Send()
    {
        IsRequesting = true;
        Service.Execute(HandleReply);
    }

    /// <summary>Reads a reply of this endpoint (main thread); any body at all is safe to hand in.</summary>
    public void HandleReply(ServiceRequestInfo info)
    {
        IsRequesting = false;
        switch (ServerReply.Read(info, out var result, out var failure))
        {
            case ReplyOutcome.Failed:
                Failed(failure);
                return;
            case ReplyOutcome.Unreadable:
                return;
        }
        ReadResult(result);
    }

    /// <summary>Takes the value out of a readable reply's result and reports it, or reports why there is none.</summary>
    protected abstract void ReadResult(Dictionary<string, object?> result);
}

/// <summary>
/// What a lookup's facade keeps for the host: its client and the listeners it tells each answer. A listener may add
/// or remove listeners while it runs; the change counts from the next answer.
/// </summary>
internal abstract class ServerLookupState<TClient, T>
    where TClient : ServerLookupClient<T>
{
    private readonly string _LogTag;
    private readonly string _FailureText;

    /// <param name="logTag">The log's name for the lookup.</param>
    /// <param name="failureText">What the log says before the reason of a failed lookup.</param>
    protected ServerLookupState(string logTag, string failureText)
    {
        _LogTag = logTag;
        _FailureText = failureText;
    }

    public TClient? Client;

    public readonly List<Action<T>> Listeners = [static _ => { }];

    /// <summary>The value the listeners are told when a lookup fails.</summary>
    protected abstract T FallbackValue { get; }

    /// <summary>Makes the client, its answers and failures coming back here.</summary>
    protected void Attach(TClient client)
    {
        client.Complete = OnRequestComplete;
        client.Failed = OnRequestFailed;
        Client = client;
    }

    /// <summary>After the listeners heard a server's (or a kept) answer.</summary>
    protected abstract void OnAnswered();

    private void OnRequestComplete(T value)
    {
        Notify(value);
        OnAnswered();
    }

    private void OnRequestFailed(string error)
    {
        Log.Verbose(_LogTag, _FailureText + error);
        Notify(FallbackValue);
    }

    public void Notify(T value)
    {
        foreach (var callback in Listeners.ToArray())
        {
            callback(value);
        }
    }
}
