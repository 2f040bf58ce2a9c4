using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Pebblewing.Server;

namespace Pebblewing.Tests.Online.Server;

/// <summary>One request the server got: method, path, the form fields in the order they came, and the raw body.</summary>
public sealed record LoopbackRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Form, byte[] Body, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>The first form field of that name, or null.</summary>
    public string? Field(string name)
    {
        foreach (var pair in Form)
        {
            if (pair.Key == name)
            {
                return pair.Value;
            }
        }
        return null;
    }

    public IReadOnlyList<string> FieldNames => Form.Select(p => p.Key).ToList();
}

/// <summary>What a route answers: a status, a body and its content type.</summary>
public sealed record LoopbackReply(int Status, byte[] Body, string ContentType = "application/json; charset=utf-8")
{
    public static LoopbackReply Json(string json) => new(200, Encoding.UTF8.GetBytes(json));

    public static LoopbackReply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");
}

/// <summary>The faults a route can be made to show instead of (or on top of) its normal reply.</summary>
public enum LoopbackFault
{
    /// <summary>HTTP 500 with an HTML error page.</summary>
    ServerErrorPage,

    /// <summary>The normal reply, sent after <see cref="LoopbackGameServer.SlowReplyDelay"/>.</summary>
    SlowReply,

    /// <summary>The connection is dropped without a reply.</summary>
    DropConnection,

    /// <summary>200 with random bytes.</summary>
    GarbageBytes,

    /// <summary>The normal reply's headers promise the whole body, half of it is sent, then the connection drops.</summary>
    TruncatedBody,
}

/// <summary>
/// The game server itself (the same program a person runs), started in-process on 127.0.0.1 on a free port with a
/// data folder of its own, its clock standing still at <see cref="StartTime"/> until a test moves it. In front of its
/// routes sits a test-only layer: every request is recorded; any path can be given a fault for its next requests,
/// be held until released, or be answered by a test's own reply (<see cref="Map"/>) instead of the server's.
/// Dispose it at the end of the test: the server stops and its folder is deleted.
/// </summary>
public sealed class LoopbackGameServer : IAsyncDisposable, IDisposable
{
    /// <summary>Where the server's clock stands at the start (Unix seconds 1,800,000,000: January 2027).</summary>
    public static readonly DateTimeOffset StartTime = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    private readonly ConcurrentDictionary<string, Func<LoopbackRequest, LoopbackReply>> _Routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, FaultPlan> _Faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _Holds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _InFlight = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _MostInFlight = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LoopbackRequest> _Requests = new();
    private readonly CancellationTokenSource _Stopping = new();
    private readonly ConcurrentQueue<string> _LogLines = new();
    private GameServer? _Game;
    private bool _Disposed;

    private sealed class FaultPlan
    {
        public required LoopbackFault Fault;
        public int Remaining;
    }

    /// <summary>A time source that does not move: the server's clock reads what it was set to.</summary>
    private sealed class StillTime : TimeProvider
    {
        // One instant for every server of the test process, so two instances on one database read one clock.
        private static readonly DateTimeOffset _At = DateTimeOffset.UtcNow;

        public override long GetTimestamp() => 0;

        public override DateTimeOffset GetUtcNow() => _At;
    }

    /// <summary>Keeps the server's own log lines of its warnings and errors (what a person running it would read).</summary>
    private sealed class LineLog(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                lines.Enqueue(logLevel + ": " + formatter(state, exception));
            }
        }

        public void Dispose()
        {
        }
    }

    private LoopbackGameServer(string dataFolder)
    {
        DataFolder = dataFolder;
    }

    /// <summary>How long a <see cref="LoopbackFault.SlowReply"/> waits: longer than the game's 3 s request timeout.</summary>
    public TimeSpan SlowReplyDelay { get; set; } = TimeSpan.FromSeconds(4.5);

    /// <summary>The host and port to use as the game's server root (scheme "http").</summary>
    public string RootUrl { get; private set; } = string.Empty;

    public int Port { get; private set; }

    /// <summary>The server's data folder: its database, configuration files and content.</summary>
    public string DataFolder { get; }

    /// <summary>The running game server: its clock, its store, its configuration files.</summary>
    public GameServer Game => _Game ?? throw new ObjectDisposedException(nameof(LoopbackGameServer));

    /// <summary>The server's warnings and errors so far, as "Warning: text".</summary>
    public IReadOnlyList<string> LogLines => _LogLines.ToArray();

    /// <summary>Every request so far, in the order they arrived.</summary>
    public IReadOnlyList<LoopbackRequest> Requests => _Requests.ToArray();

    /// <summary>
    /// Starts one. With <paramref name="database"/> (a PostgreSQL connection string) it keeps its store there, and
    /// the clock is left as the database has it unless <paramref name="setClock"/>: a second instance on one database.
    /// </summary>
    public static LoopbackGameServer Start(string? database = null, bool setClock = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-server-" + Guid.NewGuid().ToString("N"));
        var server = new LoopbackGameServer(folder);
        var options = new ServerOptions
        {
            Port = 0, DataFolder = folder, Host = IPAddress.Loopback, StartTime = setClock ? StartTime : null, TimeSource = new StillTime(), Database = database,
        };
        server._Game = GameServer.StartAsync(options, app => app.Use(server.FrontAsync), logging => logging.AddProvider(new LineLog(server._LogLines))).GetAwaiter().GetResult();
        server.Port = server._Game.Port;
        server.RootUrl = "127.0.0.1:" + server.Port;
        return server;
    }

    /// <summary>Answers <paramref name="path"/> (without the leading "/") with <paramref name="handler"/> instead of the server; replaces an earlier one.</summary>
    public LoopbackGameServer Map(string path, Func<LoopbackRequest, LoopbackReply> handler)
    {
        _Routes[Normalise(path)] = handler;
        return this;
    }

    /// <summary>Gives <paramref name="path"/> back to the server's own route.</summary>
    public LoopbackGameServer Unmap(string path)
    {
        _Routes.TryRemove(Normalise(path), out _);
        return this;
    }

    /// <summary>Makes the next <paramref name="times"/> requests of <paramref name="path"/> show <paramref name="fault"/>.</summary>
    public void Fault(string path, LoopbackFault fault, int times = int.MaxValue) =>
        _Faults[Normalise(path)] = new FaultPlan { Fault = fault, Remaining = times };

    /// <summary>Ends every fault of <paramref name="path"/>.</summary>
    public void ClearFault(string path) => _Faults.TryRemove(Normalise(path), out _);

    /// <summary>Holds every reply of <paramref name="path"/> until <see cref="Release"/> (the requests are recorded at once).</summary>
    public void Hold(string path) => _Holds[Normalise(path)] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        if (_Holds.TryRemove(Normalise(path), out var gate))
        {
            gate.TrySetResult();
        }
    }

    /// <summary>The requests of <paramref name="path"/> so far.</summary>
    public IReadOnlyList<LoopbackRequest> RequestsTo(string path)
    {
        var key = Normalise(path);
        return _Requests.Where(r => r.Path == key).ToList();
    }

    /// <summary>The most requests of <paramref name="path"/> that were being answered at the same time.</summary>
    public int MostOverlapping(string path) => _MostInFlight.GetValueOrDefault(Normalise(path));

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (_Disposed)
        {
            return;
        }

        _Disposed = true;
        _Stopping.Cancel();
        foreach (var gate in _Holds.Values)
        {
            gate.TrySetResult();
        }
        if (_Game != null)
        {
            await _Game.DisposeAsync().ConfigureAwait(false);
        }
        _Stopping.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder is in the temp directory; a file still held for a moment is left there.
        }
    }

    private static string Normalise(string path) => path.TrimStart('/');

    /// <summary>The test-only layer: record, hold, fault, answer from a test's route, or pass on to the server.</summary>
    private async Task FrontAsync(HttpContext context, RequestDelegate next)
    {
        var path = Normalise(context.Request.Path.Value ?? string.Empty);
        context.Request.EnableBuffering();
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer).ConfigureAwait(false);
        context.Request.Body.Position = 0;
        var body = buffer.ToArray();
        var form = ParseForm(context.Request.ContentType, body);
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var request = new LoopbackRequest(context.Request.Method, path, form, body, headers);
        _Requests.Enqueue(request);

        var now = _InFlight.AddOrUpdate(path, 1, (_, n) => n + 1);
        _MostInFlight.AddOrUpdate(path, now, (_, most) => Math.Max(most, now));
        try
        {
            if (_Holds.TryGetValue(path, out var gate))
            {
                await gate.Task.WaitAsync(_Stopping.Token).ConfigureAwait(false);
            }

            await AnswerAsync(context, path, request, next).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
        finally
        {
            _InFlight.AddOrUpdate(path, 0, (_, n) => n - 1);
        }
    }

    private async Task AnswerAsync(HttpContext context, string path, LoopbackRequest request, RequestDelegate next)
    {
        var fault = TakeFault(path);
        switch (fault)
        {
            case LoopbackFault.ServerErrorPage:
                await WriteAsync(context, new LoopbackReply(500, Encoding.UTF8.GetBytes(ErrorPage), "text/html; charset=utf-8")).ConfigureAwait(false);
                return;
            case LoopbackFault.DropConnection:
                context.Abort();
                return;
            case LoopbackFault.GarbageBytes:
                var garbage = new byte[256];
                new Random(path.Length).NextBytes(garbage);
                await WriteAsync(context, new LoopbackReply(200, garbage, "application/octet-stream")).ConfigureAwait(false);
                return;
            case LoopbackFault.SlowReply:
                await Task.Delay(SlowReplyDelay, _Stopping.Token).ConfigureAwait(false);
                break;
        }

        var reply = _Routes.TryGetValue(path, out var handler) ? handler(request) : await ServerReplyAsync(context, next).ConfigureAwait(false);

        if (fault == LoopbackFault.TruncatedBody)
        {
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.ContentType;
            context.Response.ContentLength = reply.Body.Length + 64;
            await context.Response.Body.WriteAsync(reply.Body.AsMemory(0, reply.Body.Length / 2)).ConfigureAwait(false);
            await context.Response.Body.FlushAsync().ConfigureAwait(false);
            context.Abort();
            return;
        }

        await WriteAsync(context, reply).ConfigureAwait(false);
    }

    /// <summary>What the game server's own route answers, caught so the layer can still cut it short.</summary>
    private static async Task<LoopbackReply> ServerReplyAsync(HttpContext context, RequestDelegate next)
    {
        var original = context.Response.Body;
        using var captured = new MemoryStream();
        context.Response.Body = captured;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            context.Response.Body = original;
        }
        return new LoopbackReply(context.Response.StatusCode, captured.ToArray(), context.Response.ContentType ?? "application/octet-stream");
    }

    private LoopbackFault? TakeFault(string path)
    {
        if (!_Faults.TryGetValue(path, out var plan))
        {
            return null;
        }

        lock (plan)
        {
            if (plan.Remaining <= 0)
            {
                return null;
            }

            if (plan.Remaining != int.MaxValue)
            {
                plan.Remaining--;
            }

            return plan.Fault;
        }
    }

    private static async Task WriteAsync(HttpContext context, LoopbackReply reply)
    {
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = reply.ContentType;
        context.Response.ContentLength = reply.Body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(reply.Body).ConfigureAwait(false);
        }
    }

    private static List<KeyValuePair<string, string>> ParseForm(string? contentType, byte[] body) =>
        contentType != null && contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            ? GameRequest.ParseForm(body)
            : [];

    private const string ErrorPage = "<!DOCTYPE html><html><head><title>500 Internal Server Error</title></head><body><h1>Internal Server Error</h1></body></html>";
}
