using Pebblewing.Engine.Storage;

namespace Pebblewing.Online;

/// <summary>
/// One remote-configuration channel: sends the channel's request, reads the line-text reply, and delivers the map
/// only when its content hash differs from the one kept in the preferences, so an unchanged configuration is
/// delivered once. The hash belongs to the channel's cache file: when the cache is missing (a first launch, or an
/// app update that deleted it) the kept hash is cleared, so the server's configuration is delivered again instead
/// of being skipped as already known.
/// </summary>
public sealed class FlightsInternal
{
    private readonly IFormEndpoint _Service;
    private readonly string _LastUpdateHashKey;
    private readonly string? _CachePath;
    private bool _IsRequesting;
    private string? _LastUpdateHash;

    /// <param name="cachePath">The file the channel's delivered map is cached in; none when the channel keeps no cache.</param>
    public FlightsInternal(IFormEndpoint service, string lastUpdateHashKey, string? cachePath = null)
    {
        _Service = service ?? throw new ArgumentNullException(nameof(service));
        _LastUpdateHashKey = lastUpdateHashKey;
        _CachePath = cachePath;
    }

    /// <summary>The flight number of the last delivered reply; -1 until one carried a flight line.</summary>
    public int FlightVersion { get; private set; } = -1;

    public bool IsRequesting => _IsRequesting;

    /// <summary>Handlers of a delivered map, in the order they were added.</summary>
    public event Action<Dictionary<string, object?>>? Complete;

    /// <summary>Handlers of a failed request, with the error text.</summary>
    public event Action<string>? Failed;

    /// <summary>The hash of the last delivered reply; empty when none is kept or the channel's cache is gone.</summary>
    public string LastUpdateHash
    {
        get
        {
            if (_LastUpdateHash == null)
            {
                _LastUpdateHash = Prefs.GetString(_LastUpdateHashKey, string.Empty);
                if (_LastUpdateHash.Length > 0 && _CachePath != null && !File.Exists(_CachePath))
                {
                    LastUpdateHash = string.Empty;
                }
            }
            return _LastUpdateHash;
        }
        set
        {
            _LastUpdateHash = string.IsNullOrEmpty(value) ? string.Empty : value;
            Prefs.SetString(_LastUpdateHashKey, _LastUpdateHash);
        }
    }

    /// <summary>The game and app-update request.</summary>
    public void RequestForData(string appName, string version, string udid, string flight) =>
        Request(appName, version, udid, flight, full: true);

    /// <summary>The cross-promotion request.</summary>
    public void RequestForData(string udid) => Request(null, null, udid, null, full: false);

    private void Request(string? appName, string? version, string udid, string? flight, bool full)
    {
        if (_IsRequesting)
        {
            return;
        }
        _IsRequesting = true;
        if (full)
        {
            _Service.SetQueryItem("appName", appName);
            _Service.SetQueryItem("version", version);
        }
        _Service.SetQueryItem("udid", udid);
        if (full)
        {
            _Service.SetQueryItem("flight", flight);
        }
        _Service.SetQueryItem("lastUpdateHash", LastUpdateHash);
        if (_Service.Execute(OnRequestComplete, null) == -1)
        {
            // Refused by a busy endpoint: no completion will come, so the channel must not stay marked.
            _IsRequesting = false;
        }
    }

    /// <summary>Handles one reply (also for tests and tools that replay one).</summary>
    public void OnRequestComplete(FormReply reply)
    {
        _IsRequesting = false;
        if (!reply.ReachedServer)
        {
            Failed?.Invoke(reply.TransportError!);
            return;
        }
        var serverError = ServerErrorText.MessageOf(reply.Text ?? DecodeText(reply.Data));
        if (serverError != null)
        {
            Failed?.Invoke(serverError);
            return;
        }
        var map = new FlightsServerResponseParser(reply.Data ?? System.Text.Encoding.UTF8.GetBytes(reply.Text ?? string.Empty)).GetResponse();
        Deliver(map);
    }

    /// <summary>Delivers a parsed map unless it is empty or carries the hash already delivered.</summary>
    public bool Deliver(Dictionary<string, object?> map)
    {
        if (map.Count == 0)
        {
            return false;
        }
        if (map.TryGetValue(FlightsServerResponseParser.LastUpdateHashKey, out var hash) && hash is string newHash)
        {
            if (string.Equals(newHash, LastUpdateHash, StringComparison.Ordinal))
            {
                return false;
            }
            LastUpdateHash = newHash;
        }
        if (map.TryGetValue(FlightsServerResponseParser.FlightVersionKey, out var flight) && flight is string flightText)
        {
            FlightVersion = int.TryParse(flightText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) ? number : 0;
        }
        Complete?.Invoke(map);
        return true;
    }

    private static string DecodeText(byte[]? data) => data == null ? string.Empty : System.Text.Encoding.UTF8.GetString(data);
}
