using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// One endpoint of the game server: its address, the form fields it sends (kept between requests), its timeout,
/// whether requests may overlap, and how it is signed. A client sets its own fields and calls <see cref="Execute"/>.
/// </summary>
public sealed class Service
{
    public const string LogTag = "Service";

    public delegate void RequestCompleteHandler(ServiceRequestInfo info);

    public ServiceConfig Config = new();

    public List<QueryItem> QueryItems = new();

    /// <summary>Seconds before an outstanding request is given up as a timeout.</summary>
    public int Timeout = 3;

    /// <summary>When false, at most one request of this endpoint is outstanding.</summary>
    public bool MultipleExecution = true;

    public HashCalculator AndroidHashCalculator = new();

    public HashCalculator IOSHashCalculator = new();

    /// <summary>Signing is on when this is not empty; it names the field the salt scheme salts with.</summary>
    public string HashKey = string.Empty;

    private bool _HasExecuted;

    public HashCalculator HashCalculator => AndroidHashCalculator;

    /// <summary>A request of this non-overlapping endpoint is outstanding.</summary>
    public bool IsRunning => _HasExecuted;

    /// <summary>Sets the first field of that exact name in place, or appends a new field at the end.</summary>
    public void SetQueryItem(string name, string? value)
    {
        foreach (var item in QueryItems)
        {
            if (string.Equals(item.Name, name, StringComparison.Ordinal))
            {
                item.SetValue(value);
                return;
            }
        }
        QueryItems.Add(new QueryItem(name, value));
    }

    /// <summary>The query to send: the fields themselves, or a signed copy when <see cref="HashKey"/> is set.</summary>
    public Query GetQuery() =>
        string.IsNullOrEmpty(HashKey)
            ? new Query(QueryItems)
            : new Query(HashCalculator.GetHashedQueryItems(HashKey, QueryItems));

    /// <summary>
    /// Sends one request; returns its id, or -1 when this endpoint does not overlap requests and one is outstanding
    /// (then nothing is sent and <paramref name="onComplete"/> is never called). The completion comes on the main thread.
    /// </summary>
    public int Execute(RequestCompleteHandler? onComplete, object? userInfo = null)
    {
        if (!MultipleExecution)
        {
            if (_HasExecuted)
            {
                return -1;
            }

            _HasExecuted = true;
        }

        var id = OnlineSettings.NextRequestId();
        bool started;
        try
        {
            var components = new UrlComponents(Config.ToString(), GetQuery());
            var request = HttpRequest.Create(Timeout);
            started = request.Post(components, (_, response, error) => Complete(id, response, error, onComplete, userInfo));
        }
        catch
        {
            ClearBusy();
            throw;
        }

        if (!started)
        {
            // Nothing was sent and nothing will be reported; the endpoint must not stay busy for the rest of the run.
            ClearBusy();
        }

        return id;
    }

    private void Complete(int id, HttpResponse response, HttpError? error, RequestCompleteHandler? onComplete, object? userInfo)
    {
        if (error != null)
        {
            Log.Verbose(LogTag, "Request complete with error: " + error.Message);
        }
        else
        {
            Log.Verbose(LogTag, "Request complete: " + LogRedaction.Redact(response.Text));
        }

        ClearBusy();
        onComplete?.Invoke(new ServiceRequestInfo(this, id, response.Data, response.Text, error, userInfo));
    }

    private void ClearBusy()
    {
        if (!MultipleExecution)
        {
            _HasExecuted = false;
        }
    }
}
