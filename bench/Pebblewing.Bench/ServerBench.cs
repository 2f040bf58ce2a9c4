/*
 * Starts the game server in-process on a fresh store, next to a bare web route that shares that
 * store, and drives both over loopback HTTP with closed-loop clients. For each store, RunOn seeds
 * players, builds the request loads and passes them in groups to Measure, which alternates short
 * slices of Drive between a route and its floor. The figures at the highest client count decide
 * whether the target is met. The event bench then runs on the same server before the floor and the
 * server are taken down, in that order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pebblewing.Online;
using Pebblewing.Server;
using Pebblewing.Server.Storage;
using Pebblewing.Tests.Online.Storage;

namespace Pebblewing.Bench;

/// <summary>
/// The game server under concurrent signed clients, in-process on 127.0.0.1, on each store: the server time (a
/// read), an analytics upload (one insert) and a login, at 1, 16 and 64 clients, with requests per second, the median
/// and the 99th percentile and the errors. Beside each, in the same run, the floor: a bare ASP.NET Core route on the
/// same machine doing the same store work on the same store (one indexed read, one insert) for a form of the same
/// size. Target: at 64 clients, on each store, reads and writes each at least 0.8 of the floor's requests per second,
/// with 0 errors. Then the community event's brackets on the same server (<see cref="ServerEventBench"/>).
/// </summary>
public sealed class ServerBench : IBench
{
    /// <summary>
    /// Keep the largest count last: the target is judged on the last entry.
    /// </summary>
    private static readonly int[] _Clients = [1, 16, 64];
    private static readonly TimeSpan _Warm = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Total time per load and client count, split over the slices: 4 s in 8 slices gives 0.5 s
    /// each.
    /// </summary>
    private static readonly TimeSpan _Measured = TimeSpan.FromSeconds(4);
    private const int Slices = 8;

    public string Name => "server";

    /// <summary>
    /// The rate, median and 99th percentile cover successful requests only; failed ones appear just
    /// in Errors.
    /// </summary>
    private sealed record Cell(double PerSecond, double MedianMs, double P99Ms, int Errors);

    /// <summary>A request to send: its path and a form body (made again for each request where it must differ).</summary>
    private sealed record Load(string Name, string Path, Func<byte[]> Body);

    public void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-server-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunOn("sqlite", null, Path.Combine(folder, "sqlite"));
            // When no PostgreSQL can be had, Problem holds the reason and the bench prints it, so
            // the SQLite figures still stand.
            var postgres = new ThrowawayPostgres();
            if (postgres.Problem != null)
            {
                Console.WriteLine("server: postgres not measured: " + postgres.Problem);
            }
            else
            {
                RunOn("postgres", postgres.CreateDatabase(), Path.Combine(folder, "postgres"));
            }
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, which can block the delete
            // below, so they are closed first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                // A folder that can't be removed is left in the temp directory, since that says
                // nothing about the figures.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void RunOn(string storeName, string? database, string data)
    {
        var options = new ServerOptions { Port = 0, DataFolder = data, Host = IPAddress.Loopback, Database = database };
        // Only errors are logged, so that writing log lines doesn't weigh on the server's figures.
        var server = GameServer.StartAsync(options, logging: logging => logging.SetMinimumLevel(LogLevel.Error)).GetAwaiter().GetResult();
        try
        {
            var store = server.Store;
            // The names bench-0 to bench-999 match the "% 1000" in the login load and the floor's
            // read, so both ask for players that were seeded here.
            for (var i = 0; i < 1000; i++)
            {
                store.TryCreatePlayer("bench-" + i.ToString(CultureInfo.InvariantCulture), "com.pebblewing.game", "P", string.Empty, DateTimeOffset.UtcNow, out _);
            }
            var (floor, floorPort) = StartFloor(store);
            try
            {
                var root = "http://127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture) + "/";
                var floorRoot = "http://127.0.0.1:" + floorPort.ToString(CultureInfo.InvariantCulture) + "/";
                // The time and upload forms are built once and the same bytes are sent each time,
                // so making them costs the clients nothing during the run.
                var time = Form(Signed(OnlineSettings.ServerTimeEndpoint));
                var upload = Form(Signed(Pebblewing.Analytics.TamarackAnalyticsLogSender.EndpointName,
                    ("uid", "bench-1"), ("version", "1.0.0"), ("log", "event_category=bench;;;event_name=upload"), ("flight", "0")));
                var sequence = 0;
                // Order and names both matter. The slices [..2], [2..4] and [4..] below pair each
                // route with its floor by position, and the target looks cells up by name. The
                // login form is built anew for each request, with its own time and nonce, and the
                // client tasks share the sequence, hence the interlocked increment.
                Load[] loads =
                [
                    new("read: server time", root + PathOf(OnlineSettings.ServerTimeEndpoint), () => time),
                    new("read floor: one indexed read", floorRoot + "read", () => time),
                    new("write: upload", root + PathOf(Pebblewing.Analytics.TamarackAnalyticsLogSender.EndpointName), () => upload),
                    new("write floor: one insert", floorRoot + "write", () => upload),
                    new("login", root + PathOf(OnlineSettings.LoginEndpoint), () => Form(Signed(OnlineSettings.LoginEndpoint,
                        ("appName", "com.pebblewing.game"), ("udid", "bench-" + (Interlocked.Increment(ref sequence) % 1000).ToString(CultureInfo.InvariantCulture)),
                        ("password", "com.pebblewing.game"), (LoginWithUDIDInternal.TimeKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)),
                        (LoginWithUDIDInternal.NonceKey, Guid.NewGuid().ToString("N"))))),
                ];
                var at64 = new Dictionary<string, Cell>(StringComparer.Ordinal);
                foreach (var clients in _Clients)
                {
                    // A route and its floor take turns in short slices: the machine's other load falls on both alike.
                    foreach (var group in new[] { loads[..2], loads[2..4], loads[4..] })
                    {
                        var cells = Measure(group, clients);
                        for (var i = 0; i < group.Length; i++)
                        {
                            var cell = cells[i];
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"server {storeName,-8} {group[i].Name,-30} clients {clients,2}: {cell.PerSecond,8:F0} req/s  median {cell.MedianMs,6:F2} ms  p99 {cell.P99Ms,7:F2} ms  errors {cell.Errors}"));
                            // Only the largest client count is kept for the target; the smaller
                            // ones are just printed.
                            if (clients == _Clients[^1])
                            {
                                at64[group[i].Name] = cell;
                            }
                        }
                    }
                }
                // A ratio of rates from the same group: 4,000 requests per second against a floor
                // of 5,000 gives 0.80, which just meets the target.
                var reads = at64["read: server time"].PerSecond / at64["read floor: one indexed read"].PerSecond;
                var writes = at64["write: upload"].PerSecond / at64["write floor: one insert"].PerSecond;
                // Counts the errors of all five loads, so a failed login or floor request also
                // misses the target.
                var errors = at64.Values.Sum(c => c.Errors);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"server {storeName} at {_Clients[^1]} clients: reads {reads:F2} and writes {writes:F2} of the floor (target >= 0.80 each), {errors} errors (target 0): {(reads >= 0.8 && writes >= 0.8 && errors == 0 ? "met" : "NOT met")}"));
                ServerEventBench.Run(storeName, server, database);
            }
            finally
            {
                // The floor stops before the server is disposed, because its routes work on the
                // server's store.
                floor.StopAsync().GetAwaiter().GetResult();
                floor.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The bare route: the form read whole, then one indexed read or one insert on the server's own store.</summary>
    private static (WebApplication App, int Port) StartFloor(IGameStore store)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real one has to be read back once the
        // app has started.
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var next = 0;
        app.MapPost("/read", async (HttpContext http) =>
        {
            // The form is read and dropped, so the floor also pays for receiving a body of the
            // same size.
            await http.Request.Body.CopyToAsync(Stream.Null).ConfigureAwait(false);
            // Requests run concurrently, so the shared counter is raised atomically; its 1000th
            // value wraps round to bench-0.
            var player = store.FindPlayer("bench-" + (Interlocked.Increment(ref next) % 1000).ToString(CultureInfo.InvariantCulture));
            return Results.Text(player?.UserId ?? string.Empty);
        });
        app.MapPost("/write", async (HttpContext http) =>
        {
            using var body = new StreamReader(http.Request.Body);
            // The same row as the upload's: the body's text is about the size of the upload's fields.
            var text = await body.ReadToEndAsync().ConfigureAwait(false);
            store.AddLog("floor", "bench-1", "com.pebblewing.game", text, DateTimeOffset.UtcNow);
            return Results.Text("ok");
        });
        app.StartAsync().GetAwaiter().GetResult();
        // The address list holds the bound port only after StartAsync has finished, so this can't
        // move above it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address).Port);
    }

    /// <summary>
    /// Warms each load up once, then goes round all loads slice by slice and pools each load's
    /// latencies over its slices. Cells come back in the order of the loads, which the caller
    /// relies on to match them with their names.
    /// </summary>
    private static Cell[] Measure(Load[] loads, int clients)
    {
        // One connection per client means no client queues for another's, and the unlimited
        // lifetime avoids reconnects in the middle of a slice.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        // A request that runs past 30 s ends in a TaskCanceledException, which Drive counts as an
        // error.
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var latencies = loads.Select(_ => new List<double>()).ToArray();
        var errors = new int[loads.Length];
        foreach (var load in loads)
        {
            // The warm-up's latencies aren't recorded and its error count is dropped.
            Drive(http, load, clients, _Warm, null);
        }
        var slice = _Measured / Slices;
        for (var round = 0; round < Slices; round++)
        {
            for (var i = 0; i < loads.Length; i++)
            {
                var lists = new List<double>[clients];
                errors[i] += Drive(http, loads[i], clients, slice, lists);
                latencies[i].AddRange(lists.SelectMany(l => l));
            }
        }
        return [.. loads.Select((_, i) =>
        {
            var all = latencies[i].Order().ToArray();
            // With no successful request there is no element to index, so the cell is all zeros
            // plus the errors. Otherwise, 1,000 latencies give 250 requests per second over 4 s,
            // the median at index 500 and the 99th percentile at index 990.
            return all.Length == 0
                ? new Cell(0, 0, 0, errors[i])
                : new Cell(all.Length / _Measured.TotalSeconds, all[all.Length / 2], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], errors[i]);
        })];
    }

    /// <summary>Each client sends its next request when the last came back, for <paramref name="span"/>; the errors.</summary>
    private static int Drive(HttpClient http, Load load, int clients, TimeSpan span, List<double>[]? latencies)
    {
        var errors = 0;
        // The deadline is in Stopwatch ticks, to compare directly with GetTimestamp.
        var end = Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency);
        var tasks = new Task[clients];
        for (var c = 0; c < clients; c++)
        {
            // Each client adds to a list of its own, so no lock is needed, and the slot is filled
            // before the task starts.
            var mine = latencies == null ? null : latencies[c] = new List<double>(4096);
            tasks[c] = Task.Run(async () =>
            {
                // The deadline is checked only between requests: one already under way is finished
                // and still counted, so a slice can run slightly over.
                while (Stopwatch.GetTimestamp() < end)
                {
                    // The latency covers making the body, sending it and reading the whole reply.
                    // For the login that includes building its form.
                    var begin = Stopwatch.GetTimestamp();
                    try
                    {
                        using var content = new ByteArrayContent(load.Body());
                        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                        using var reply = await http.PostAsync(load.Path, content).ConfigureAwait(false);
                        var body = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
                        // A reply can carry a failure in its text under a success status, so the
                        // body is checked as well as the status code.
                        if (!reply.IsSuccessStatusCode || body.Contains("\"error\"", StringComparison.Ordinal) || body.StartsWith("Error::", StringComparison.Ordinal))
                        {
                            Interlocked.Increment(ref errors);
                            continue;
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // Only network failures and timeouts are counted here. Any other exception
                        // ends that client's task and comes out of Task.WaitAll.
                        Interlocked.Increment(ref errors);
                        continue;
                    }
                    mine?.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                }
            });
        }
        Task.WaitAll(tasks);
        return errors;
    }

    /// <summary>
    /// The roots already end in a slash, so the path's leading one is removed.
    /// </summary>
    private static string PathOf(string endpoint) => OnlineSettings.CreateService(endpoint).Config.ServicePath.TrimStart('/');

    /// <summary>
    /// The fields are set on the service before GetQuery is called, so the query it builds is made
    /// with them in place.
    /// </summary>
    private static List<QueryItem> Signed(string endpoint, params (string Name, string Value)[] fields)
    {
        var service = OnlineSettings.CreateService(endpoint);
        foreach (var (name, value) in fields)
        {
            service.SetQueryItem(name, value);
        }
        return service.GetQuery().QueryItems;
    }

    /// <summary>
    /// Names and values are escaped so that separators inside a value survive: "a=b;c" is sent as
    /// "a%3Db%3Bc". A null value is sent as an empty one.
    /// </summary>
    private static byte[] Form(List<QueryItem> items) =>
        System.Text.Encoding.UTF8.GetBytes(string.Join('&', items.Select(i => Uri.EscapeDataString(i.Name) + "=" + Uri.EscapeDataString(i.CurrentValue ?? string.Empty))));
}
