using System.Net;
using System.Net.Http.Headers;

namespace Pebblewing.Engine.Net;

/// <summary>What one HTTP exchange came to: the body whatever the status, and an error text when it was not a success.</summary>
public sealed class HttpResult
{
    public HttpResult(long statusCode, byte[] body, string text, string? error, bool isNetworkError)
    {
        StatusCode = statusCode;
        Body = body;
        Text = text;
        Error = error;
        IsNetworkError = isNetworkError;
    }

    /// <summary>The response's status code; 0 when no response arrived.</summary>
    public long StatusCode { get; }

    public byte[] Body { get; }

    /// <summary>The body decoded with the reply's character set (UTF-8 when it names none or an unknown one).</summary>
    public string Text { get; }

    /// <summary>None on a success status; otherwise the reason (status line, timeout, connection failure).</summary>
    public string? Error { get; }

    /// <summary>The exchange failed below HTTP: no connection, a dropped connection, a timeout.</summary>
    public bool IsNetworkError { get; }

    public bool IsSuccess => Error == null;
}

/// <summary>
/// One exchange in flight. The worker fills <see cref="Result"/> and then sets <see cref="IsDone"/>; the main thread
/// polls <see cref="IsDone"/> once a frame, which costs nothing, and reads the result in the frame it sees it.
/// </summary>
public sealed class HttpOperation
{
    private readonly CancellationTokenSource _Cancel = new();
    private HttpResult? _Result;
    private volatile bool _IsDone;

    internal CancellationToken Token => _Cancel.Token;

    public bool IsDone => _IsDone;

    /// <summary>The outcome; null until <see cref="IsDone"/>.</summary>
    public HttpResult? Result => _IsDone ? _Result : null;

    /// <summary>Abandons the exchange; it then finishes as a network error.</summary>
    public void Cancel()
    {
        try
        {
            _Cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal void Finish(HttpResult result)
    {
        _Result = result;
        _IsDone = true;
        _Cancel.Dispose();
    }

    internal static HttpOperation Failed(string error)
    {
        var op = new HttpOperation();
        op.Finish(new HttpResult(0, [], string.Empty, error, true));
        return op;
    }
}

/// <summary>
/// The host's HTTP client: form posts and HEAD probes with a per-request timeout, run on the thread pool. It sends no
/// cookies, follows no redirects and never retries. A reply body larger than <see cref="MaxBodyBytes"/> is cut off and
/// reported as an error, so a broken or hostile server cannot fill the memory.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    /// <summary>The largest reply body read; the game's replies are a few tens of kilobytes.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    public const string TimeoutMessage = "Request timeout";

    private readonly HttpClient _Client;

    // The host whose requests these are (the transport is one of its services): a request counts as one of its busy
    // workers from its start until its outcome is there for the main thread.
    private readonly EngineHost? _Host = EngineHost.Current;

    public HttpTransport()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // The per-request timeout below decides; the client's own would only get in its way.
        _Client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Starts a URL-encoded form POST of <paramref name="fields"/> in their order.</summary>
    public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (!TryMakeUri(url, out var uri, out var problem))
        {
            return HttpOperation.Failed(problem);
        }

        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) };
        return Start(request, timeout);
    }

    /// <summary>Starts a GET; the body is read up to <see cref="MaxBodyBytes"/> like every reply.</summary>
    public HttpOperation Get(string url, TimeSpan timeout)
    {
        if (!TryMakeUri(url, out var uri, out var problem))
        {
            return HttpOperation.Failed(problem);
        }

        return Start(new HttpRequestMessage(HttpMethod.Get, uri), timeout);
    }

    /// <summary>Starts a HEAD request; the result's body is empty.</summary>
    public HttpOperation Head(string url, TimeSpan timeout)
    {
        if (!TryMakeUri(url, out var uri, out var problem))
        {
            return HttpOperation.Failed(problem);
        }

        return Start(new HttpRequestMessage(HttpMethod.Head, uri), timeout);
    }

    /// <summary>Starts a raw POST of <paramref name="body"/> with the given content type and extra headers.</summary>
    public HttpOperation PostRaw(string url, byte[] body, string contentType, IReadOnlyList<KeyValuePair<string, string>>? headers, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!TryMakeUri(url, out var uri, out var problem))
        {
            return HttpOperation.Failed(problem);
        }

        var content = new ByteArrayContent(body);
        if (MediaTypeHeaderValue.TryParse(contentType, out var type))
        {
            content.Headers.ContentType = type;
        }

        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        if (headers != null)
        {
            foreach (var header in headers)
            {
                request.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }
        return Start(request, timeout);
    }

    public void Dispose() => _Client.Dispose();

    /// <summary>
    /// Loads and sets up what a first request needs (the HTTP stack with this transport's settings, address parsing,
    /// the form encoder) without sending anything, so a worker can do it while the game starts and the main thread's
    /// first request finds it ready. It lasts the process.
    /// </summary>
    public static void WarmUp()
    {
        using var transport = new HttpTransport();
        if (TryMakeUri("http://127.0.0.1/warm-up?first=1", out var uri, out _))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri)
            {
                Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("first", "a request")]),
            };
        }
    }

    private static bool TryMakeUri(string url, out Uri uri, out string problem)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            problem = string.Empty;
            return true;
        }

        problem = "Cannot resolve destination host";
        return false;
    }

    private HttpOperation Start(HttpRequestMessage request, TimeSpan timeout)
    {
        var op = new HttpOperation();
        var token = op.Token;
        _Host?.WorkerStarted();
        _ = Task.Run(() => RunAsync(op, request, timeout, token), CancellationToken.None);
        return op;
    }

    private async Task RunAsync(HttpOperation op, HttpRequestMessage request, TimeSpan timeout, CancellationToken cancel)
    {
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, cancel);
        HttpResult result;
        try
        {
            using (request)
            using (var response = await _Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false))
            {
                var (body, tooLarge) = await ReadBodyAsync(response, linked.Token).ConfigureAwait(false);
                var text = Decode(body, response.Content.Headers.ContentType?.CharSet);
                var status = (long)response.StatusCode;
                string? error = null;
                if (tooLarge)
                {
                    error = "Reply larger than " + MaxBodyBytes + " bytes";
                }
                else if (!response.IsSuccessStatusCode)
                {
                    error = "HTTP/" + response.Version.ToString(2) + " " + status + " " + (response.ReasonPhrase ?? string.Empty);
                }
                result = new HttpResult(status, body, text, error, false);
            }
        }
        catch (OperationCanceledException)
        {
            result = new HttpResult(0, [], string.Empty, timer.IsCancellationRequested ? TimeoutMessage : "Request aborted", true);
        }
        catch (HttpRequestException e)
        {
            result = new HttpResult((long?)e.StatusCode ?? 0, [], string.Empty, e.Message, true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or WebException)
        {
            result = new HttpResult(0, [], string.Empty, e.Message, true);
        }
        op.Finish(result);
        _Host?.WorkerEnded();
    }

    private static async Task<(byte[] Body, bool TooLarge)> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return (buffer.ToArray(), false);
            }

            if (buffer.Length + read > MaxBodyBytes)
            {
                return (buffer.ToArray(), true);
            }

            buffer.Write(chunk, 0, read);
        }
    }

    private static string Decode(byte[] body, string? charset)
    {
        var encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = System.Text.Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }
        return encoding.GetString(body);
    }
}

/// <summary>The live host's HTTP client; with no live host every exchange fails at once as a network error.</summary>
public static class Http
{
    private static HttpTransport? Transport => EngineHost.CurrentService<HttpTransport>();

    public static HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout) =>
        Transport?.PostForm(url, fields, timeout) ?? HttpOperation.Failed("No engine host");

    public static HttpOperation Get(string url, TimeSpan timeout) =>
        Transport?.Get(url, timeout) ?? HttpOperation.Failed("No engine host");

    public static HttpOperation Head(string url, TimeSpan timeout) =>
        Transport?.Head(url, timeout) ?? HttpOperation.Failed("No engine host");

    public static HttpOperation PostRaw(string url, byte[] body, string contentType, IReadOnlyList<KeyValuePair<string, string>>? headers, TimeSpan timeout) =>
        Transport?.PostRaw(url, body, contentType, headers, timeout) ?? HttpOperation.Failed("No engine host");
}
