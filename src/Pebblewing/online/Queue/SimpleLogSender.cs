namespace Pebblewing.Online;

/// <summary>
/// Sends records one form request each, and keeps the ones that fail in a folder queue until a later send works.
/// The queue drains one record at a time: when the sender is made, and after every successful send, the head goes
/// out; the first failure stops the drain until the next success or the next launch. A reply that is the server's
/// error text is a failure like a transport failure, so a record the server refused is never thrown away.
/// </summary>
public abstract class SimpleLogSender<T> where T : class, ICachedLogEntry<long>
{
    /// <summary>What one outstanding request carried.</summary>
    private sealed record Sent(T Record, bool IsLive, string? QueuedPath);

    private readonly CachedLogs<long, T> _Logs;
    private readonly bool _SendReports;
    private readonly HashSet<T> _OutstandingLive = new(ReferenceEqualityComparer.Instance);
    private string? _HeadInFlight;

    /// <param name="rootDirectory">The folder the queue's folder lives in; the persistent data folder by default.</param>
    protected SimpleLogSender(IFormEndpoint service, bool sendReports, string name, string directoryName, string? rootDirectory = null)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
        _SendReports = sendReports;
        _Logs = new CachedLogs<long, T>(name, directoryName, rootDirectory);
    }

    public IFormEndpoint Service { get; }

    /// <summary>The records waiting on disk.</summary>
    public CachedLogs<long, T> Logs => _Logs;

    /// <summary>Live records handed in whose send has not come back yet.</summary>
    public int OutstandingLiveCount => _OutstandingLive.Count;

    /// <summary>Sets the endpoint's fields from one record just before it is sent.</summary>
    protected abstract void UpdateServiceQuery(T record);

    /// <summary>Starts draining the queue: sends its head. Subclasses call it once their fixed fields are set.</summary>
    public void SubmitAllLogs() => SubmitNextLog();

    /// <summary>Sends the queue's head, unless it is already on its way.</summary>
    public void SubmitNextLog()
    {
        if (!_SendReports)
        {
            return;
        }
        var record = _Logs.Peek();
        var path = _Logs.HeadPath;
        if (record == null || path == null || string.Equals(path, _HeadInFlight, StringComparison.Ordinal))
        {
            return;
        }
        if (Send(new Sent(record, IsLive: false, path)))
        {
            _HeadInFlight = path;
        }
    }

    /// <summary>Sends a record made now; when it cannot be sent it is queued.</summary>
    public void LogObject(T? record)
    {
        if (record == null || !_SendReports)
        {
            return;
        }
        _OutstandingLive.Add(record);
        if (!Send(new Sent(record, IsLive: true, null)))
        {
            // The endpoint refused it (a request is outstanding): keep it for later rather than lose it.
            _OutstandingLive.Remove(record);
            _Logs.Enqueue(record);
        }
    }

    private bool Send(Sent sent)
    {
        UpdateServiceQuery(sent.Record);
        return Service.Execute(HandleRequestCompleteHandler, sent) != -1;
    }

    private void HandleRequestCompleteHandler(FormReply reply)
    {
        if (reply.UserInfo is not Sent sent)
        {
            return;
        }
        var succeeded = reply.ReachedServer && ServerErrorText.MessageOf(reply.Text) == null;
        if (sent.IsLive)
        {
            _OutstandingLive.Remove(sent.Record);
            if (succeeded)
            {
                SubmitNextLog();
            }
            else
            {
                _Logs.Enqueue(sent.Record);
            }
            return;
        }

        if (string.Equals(_HeadInFlight, sent.QueuedPath, StringComparison.Ordinal))
        {
            _HeadInFlight = null;
        }
        if (succeeded)
        {
            _Logs.Remove(sent.QueuedPath!);
            SubmitNextLog();
        }
    }
}
