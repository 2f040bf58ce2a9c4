using System.Text.Json;

namespace Pebblewing.Platform;

/// <summary>One push message as the client hands it over: its number on the server, its sender and its data map.</summary>
public sealed record PushMessage(long Id, string From, IReadOnlyDictionary<string, string> Data);

/// <summary>A request the push client sends: the address and the form fields, already signed by whoever made them.</summary>
public sealed record PushServerRequest(string Url, IReadOnlyList<KeyValuePair<string, string>> Fields, TimeSpan Timeout);

/// <summary>
/// Where the push client gets its token and its messages from. The online layer makes it; the client asks it from
/// its own worker, so an implementation reads only what is safe to read from there.
/// </summary>
public interface IPushServer
{
    /// <summary>The token request, or none while the game cannot ask yet (no server, not logged in).</summary>
    PushServerRequest? TokenRequest();

    /// <summary>
    /// The request that waits up to <paramref name="waitSeconds"/> for the messages after <paramref name="after"/>
    /// (saying that those up to it have arrived), or none while the game cannot ask.
    /// </summary>
    PushServerRequest? MessagesRequest(string pushToken, long after, int waitSeconds);
}

/// <summary>
/// The desktop's push-messaging client: the game server gives it a registration token, then it keeps one long
/// request open at a time that the server answers as soon as a message for this player is there (or empty after a
/// while), and asks again at once. A failed or refused request is tried again after a back-off that doubles up to
/// half a minute; a refused token is fetched again. Like a phone's push client it reports on its own thread:
/// <see cref="TokenReceived"/> and <see cref="MessageReceived"/> come from its worker, in the order they arrived.
/// </summary>
/// <remarks>
/// Its exchanges are not counted among the host's workers: one is nearly always open, by design, and a frame loop
/// that waits for the host's requests to finish must not wait for it.
/// </remarks>
public sealed class DesktopPushClient : IDisposable
{
    /// <summary>How long the server may hold one request open for messages.</summary>
    public const int DefaultWaitSeconds = 20;

    /// <summary>The largest reply read: a batch of small data maps.</summary>
    public const int MaxReplyBytes = 256 * 1024;

    /// <summary>The error code of the server's refusal of the login or the push token.</summary>
    public const string RefusedCode = "500030";

    private static readonly TimeSpan _NotReadyPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan _FirstBackOff = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan _LongestBackOff = TimeSpan.FromSeconds(30);

    private readonly IPushServer _Server;
    private readonly HttpClient _Http;
    private readonly CancellationTokenSource _Stop = new();
    private readonly EngineHost? _Host = EngineHost.Current;
    private Task? _Loop;
    private int _Failures;
    private volatile string? _Token;

    public DesktopPushClient(IPushServer server)
    {
        _Server = server ?? throw new ArgumentNullException(nameof(server));
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        };
        _Http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        // Stopped with its host, so no request of a game that has ended stays open.
        EngineHost.CurrentService<HostPushClients>()?.Add(this);
    }

    /// <summary>A new registration token (the first, or one fetched again after a refusal).</summary>
    public event Action<string>? TokenReceived;

    /// <summary>A message for this player.</summary>
    public event Action<PushMessage>? MessageReceived;

    /// <summary>How long the server may hold a message request open.</summary>
    public int WaitSeconds { get; set; } = DefaultWaitSeconds;

    public bool IsStarted => _Loop != null;

    /// <summary>The token the client holds, or none before the server gave one.</summary>
    public string? Token => _Token;

    /// <summary>Requests in a row that failed; 0 once one went through.</summary>
    public int Failures => Volatile.Read(ref _Failures);

    /// <summary>The pause after <paramref name="failures"/> failures in a row: half a second, doubled each time, at most 30 s.</summary>
    public static TimeSpan BackOffAfter(int failures)
    {
        if (failures <= 0)
        {
            return TimeSpan.Zero;
        }
        var pause = _FirstBackOff * Math.Pow(2, Math.Min(failures - 1, 16));
        return pause < _LongestBackOff ? pause : _LongestBackOff;
    }

    /// <summary>Starts the client's worker; later calls do nothing.</summary>
    public void Start()
    {
        if (_Loop != null || _Stop.IsCancellationRequested)
        {
            return;
        }
        _Loop = Task.Run(() => RunAsync(_Stop.Token));
    }

    public void Dispose()
    {
        if (_Stop.IsCancellationRequested)
        {
            return;
        }
        _Stop.Cancel();
        try
        {
            _Loop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends by its cancellation; nothing of it is needed any more.
        }
        _Http.Dispose();
    }

    private bool HostIsGone => _Host != null && EngineHost.Current == null;

    private async Task RunAsync(CancellationToken stop)
    {
        long after = 0;
        while (!stop.IsCancellationRequested && !HostIsGone)
        {
            try
            {
                if (_Token == null)
                {
                    await FetchTokenAsync(stop).ConfigureAwait(false);
                    continue;
                }
                var request = _Server.MessagesRequest(_Token, after, WaitSeconds);
                if (request == null)
                {
                    await Task.Delay(_NotReadyPause, stop).ConfigureAwait(false);
                    continue;
                }
                var reply = await PostAsync(request, stop).ConfigureAwait(false);
                if (!TryReadMessages(reply, out var messages, out var refused))
                {
                    if (refused)
                    {
                        // The login changed or the token is not this player's any more: ask for one again.
                        _Token = null;
                        after = 0;
                    }
                    await FailedAsync("messages", reply, stop).ConfigureAwait(false);
                    continue;
                }
                Volatile.Write(ref _Failures, 0);
                foreach (var message in messages)
                {
                    after = Math.Max(after, message.Id);
                    MessageReceived?.Invoke(message);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
        }
    }

    private async Task FetchTokenAsync(CancellationToken stop)
    {
        var request = _Server.TokenRequest();
        if (request == null)
        {
            await Task.Delay(_NotReadyPause, stop).ConfigureAwait(false);
            return;
        }
        var reply = await PostAsync(request, stop).ConfigureAwait(false);
        var token = ReadToken(reply);
        if (token == null)
        {
            await FailedAsync("token", reply, stop).ConfigureAwait(false);
            return;
        }
        Volatile.Write(ref _Failures, 0);
        _Token = token;
        TokenReceived?.Invoke(token);
    }

    private async Task FailedAsync(string what, string? reply, CancellationToken stop)
    {
        var failures = Interlocked.Increment(ref _Failures);
        var pause = BackOffAfter(failures);
        EngineLog.Warning("DesktopPushClient: the " + what + " request failed (" + Shorten(reply) + "); trying again in "
            + pause.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s.");
        await Task.Delay(pause, stop).ConfigureAwait(false);
    }

    /// <summary>The reply's text, or none when the exchange failed below HTTP, timed out, or was not a 200.</summary>
    private async Task<string?> PostAsync(PushServerRequest request, CancellationToken stop)
    {
        using var within = CancellationTokenSource.CreateLinkedTokenSource(stop);
        within.CancelAfter(request.Timeout);
        try
        {
            using var content = new FormUrlEncodedContent(request.Fields);
            using var reply = await _Http.PostAsync(request.Url, content, within.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                return null;
            }
            await using var body = await reply.Content.ReadAsStreamAsync(within.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, within.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxReplyBytes)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The "pushToken" of an ok reply, or none.</summary>
    public static string? ReadToken(string? reply)
    {
        if (!TryResult(reply, out var result, out _, out var document))
        {
            return null;
        }
        using (document)
        {
            return result.TryGetProperty("pushToken", out var token) && token.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(token.GetString())
                ? token.GetString()
                : null;
        }
    }

    /// <summary>
    /// The messages of an ok reply. A message without a positive id or a data map is left out; a data value that is
    /// not text is taken as its JSON text. <paramref name="refused"/> tells a refusal of the login or token apart.
    /// </summary>
    public static bool TryReadMessages(string? reply, out List<PushMessage> messages, out bool refused)
    {
        messages = [];
        if (!TryResult(reply, out var result, out refused, out var document))
        {
            return false;
        }
        using (document)
        {
            if (!result.TryGetProperty("messages", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return false;
            }
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out var number) || number <= 0
                    || !item.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var member in data.EnumerateObject())
                {
                    map[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() ?? string.Empty : member.Value.GetRawText();
                }
                var from = item.TryGetProperty("from", out var sender) && sender.ValueKind == JsonValueKind.String ? sender.GetString() ?? string.Empty : string.Empty;
                messages.Add(new PushMessage(number, from, map));
            }
            return true;
        }
    }

    private static bool TryResult(string? reply, out JsonElement result, out bool refused, out JsonDocument? document)
    {
        result = default;
        refused = false;
        document = null;
        if (string.IsNullOrEmpty(reply))
        {
            return false;
        }
        try
        {
            document = JsonDocument.Parse(reply);
        }
        catch (JsonException)
        {
            return false;
        }
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("result", out result) && result.ValueKind == JsonValueKind.Object)
        {
            return true;
        }
        refused = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object
            && error.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String && code.GetString() == RefusedCode;
        document.Dispose();
        document = null;
        return false;
    }

    private static string Shorten(string? reply) => reply == null ? "no reply" : reply.Length <= 120 ? reply : reply[..120] + "...";
}

/// <summary>The push clients of one host, stopped when the host ends.</summary>
public sealed class HostPushClients : IDisposable
{
    private readonly List<DesktopPushClient> _Clients = [];

    public void Add(DesktopPushClient client)
    {
        lock (_Clients)
        {
            _Clients.Add(client);
        }
    }

    public void Dispose()
    {
        DesktopPushClient[] clients;
        lock (_Clients)
        {
            clients = [.. _Clients];
            _Clients.Clear();
        }
        foreach (var client in clients)
        {
            client.Dispose();
        }
    }
}
