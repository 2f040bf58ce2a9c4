/*
 * Measures how the cost of registering in a community event and of reading a bracket changes as
 * the event grows. Run puts the event in the game config, has AddPlayers write the players and
 * logins straight to the database, and then, for each size in ascending order, sends registrations
 * and bracket reads over HTTP. Drive shares a range of indexes among concurrent clients and times
 * them, while Submit and Scores turn an index into a request body through Form. UserId and Token
 * derive a player from the index alone, so the stored rows and the requests agree without a shared
 * list.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Pebblewing.Online;
using Pebblewing.Server;
using Pebblewing.Server.Routes;
using Pebblewing.Server.Signing;

namespace Pebblewing.Bench;

/// <summary>
/// Part of the server bench: one community event with brackets of 50, into which 100,000 players register (each
/// with its first signed score), and a bracket's rows served to a member. The cost of a request (wall time over
/// requests, with <see cref="Clients"/> clients) is measured over the 1,000 registrations up to 1,000 players and
/// up to 100,000, and over 2,000 bracket reads at each size. Target: the cost at 100,000 at most 1.5 times the cost at 1,000.
/// </summary>
internal static class ServerEventBench
{
    private const int Clients = 16;
    private const int MaxMembers = 50;
    private const int Window = 1000;
    /// <summary>
    /// Run picks the reader as i * 7919 % size, always an index that has been registered. 7919
    /// shares no factor with either size, so at 1,000 players each one reads twice, and at 100,000
    /// the 2,000 readers are all different and spread out.
    /// </summary>
    private const int Reads = 2000;
    /// <summary>
    /// Must ascend, with each step at least Window: registrations accumulate from one size to the
    /// next. The last entry also sets how many players are made, and the first is the base of the
    /// ratios.
    /// </summary>
    private static readonly int[] _Sizes = [1000, 100_000];
    private const string EventKey = "1";

    public static void Run(string storeName, GameServer server, string? database)
    {
        var now = server.Clock.UnixSeconds;
        var path = server.Context.Config.GamePath;
        var config = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Replaces the whole ServerEvent entry. The event began an hour before the server's
        // current time and lasts 30 days (2,592,000 s), so it is open for the whole run.
        config["ServerEvent"] = new JsonArray(new JsonObject
        {
            ["eventKey"] = EventKey, ["enable"] = true, ["startTimeUnix"] = now - 3600, ["durationSeconds"] = 30 * 86400, ["maxMembers"] = MaxMembers,
            ["bracketRewardTiers"] = """[{"percentile":10,"reward":"gold","showBottom":0}]""",
        });
        File.WriteAllText(path, config.ToJsonString());
        var setup = Stopwatch.StartNew();
        // All the players exist before the first measurement, so the player and token tables have
        // the same size at both points and only the event grows.
        AddPlayers(server, database, _Sizes[^1]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server {storeName,-8} event: {_Sizes[^1]} players with logins made in {setup.Elapsed.TotalSeconds:F1} s"));

        var root = "http://127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture) + "/";
        var submitUrl = root + EndpointSpec.Of(CommunityEventEndpoints.SubmitScore).Path;
        var scoresUrl = root + EndpointSpec.Of(CommunityEventEndpoints.Scores).Path;
        // One connection per client and no expiry, so requests do not queue for a connection and
        // none is replaced for its age during a timed window.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        var registered = 0;
        var costs = new List<(double Register, double Read)>();
        foreach (var size in _Sizes)
        {
            // Up to the window unmeasured, then the window's registrations timed.
            Drive(http, submitUrl, registered, size - Window, i => Submit(i, now));
            // At size 1,000 the unmeasured range is 0 to 0 and players 0 to 999 are timed; at
            // 100,000, players 1,000 to 98,999 go in untimed and 99,000 to 99,999 are timed.
            var register = Drive(http, submitUrl, size - Window, size, i => Submit(i, now));
            // The next size continues from here; starting again at 0 would send second scores for
            // registered players instead of new registrations.
            registered = size;
            // Members of brackets all through the event read their rows.
            var read = Drive(http, scoresUrl, 0, Reads, i => Scores((int)((long)i * 7919 % size)));
            costs.Add((register.PerRequestMs, read.PerRequestMs));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server {storeName,-8} event at {size,7} players ({server.Store.BracketCount(EventKey),4} brackets): register {register.PerRequestMs,6:F3} ms/request (median {register.MedianMs:F2} ms, {register.Errors} errors), bracket rows {read.PerRequestMs,6:F3} ms/request (median {read.MedianMs:F2} ms, {read.Errors} errors)"));
        }
        // Largest size over smallest: 0.50 ms against 0.40 ms gives 1.25, within the target. Both
        // ratios must be at most 1.5 for "met".
        var registerRatio = costs[^1].Register / costs[0].Register;
        var readRatio = costs[^1].Read / costs[0].Read;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server {storeName} event: at {_Sizes[^1]} players the cost is {registerRatio:F2} (register) and {readRatio:F2} (bracket rows) of the cost at {_Sizes[0]} (target <= 1.50 each): {(registerRatio <= 1.5 && readRatio <= 1.5 ? "met" : "NOT met")}"));
    }

    private static string UserId(int i) => "bench-ev-" + i.ToString(CultureInfo.InvariantCulture);

    private static string Token(int i) => "bench-token-" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Scores run from 0 to 996 and repeat, so players 5 and 1002 both send 5. The uid in the
    /// metadata is the same "dev-" value that AddPlayers stores as the player's udid.
    /// </summary>
    private static byte[] Submit(int i, long now) => Form(CommunityEventEndpoints.SubmitScore, ("appName", "com.pebblewing.game"), ("tamarackUserId", UserId(i)),
        ("authToken", Token(i)), ("flight", "0"), ("version", "1.0.0"), ("region", "global"), ("eventKey", EventKey), ("score", (i % 997).ToString(CultureInfo.InvariantCulture)),
        ("metaData", "{\"skinID\":\"player.chicken\",\"playerName\":\"Player\",\"uid\":\"dev-" + i.ToString(CultureInfo.InvariantCulture) + "\"}"),
        ("timestamp", now.ToString(CultureInfo.InvariantCulture)));

    private static byte[] Scores(int i) => Form(CommunityEventEndpoints.Scores, ("appName", "com.pebblewing.game"), ("tamarackUserId", UserId(i)),
        ("authToken", Token(i)), ("flight", "0"), ("version", "1.0.0"), ("region", "global"), ("eventKey", EventKey), ("isTeam", "0"));

    /// <summary>The players and their logins straight into the store's tables, in one transaction: making them is not what is measured.</summary>
    private static void AddPlayers(GameServer server, string? database, int count)
    {
        using DbConnection connection = database == null ? new SqliteConnection("Data Source=" + server.DatabasePath) : new Npgsql.NpgsqlConnection(database);
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var player = Prepared(connection, transaction,
            "INSERT INTO players (user_id, udid, app_name, name, global_data, created_at) VALUES (@id, @udid, 'com.pebblewing.game', 'P', '', 0)", "@id", "@udid");
        using var token = Prepared(connection, transaction, "INSERT INTO tokens (token_hash, user_id, issued_at) VALUES (@hash, @id, 0)", "@hash", "@id");
        for (var i = 0; i < count; i++)
        {
            player.Parameters[0].Value = UserId(i);
            player.Parameters[1].Value = "dev-" + i.ToString(CultureInfo.InvariantCulture);
            player.ExecuteNonQuery();
            // The table holds the token's hash, while the requests carry the token itself.
            token.Parameters[0].Value = AccountRoutes.HashOfToken(Token(i));
            token.Parameters[1].Value = UserId(i);
            token.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// The caller fills the parameters by position, so the order of the names matters, and it
    /// disposes the command. The empty strings give each parameter a text value before Prepare is
    /// called.
    /// </summary>
    private static DbCommand Prepared(DbConnection connection, DbTransaction transaction, string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var name in names)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = string.Empty;
            command.Parameters.Add(parameter);
        }
        command.Prepare();
        return command;
    }

    private sealed record Cost(double PerRequestMs, double MedianMs, int Errors);

    /// <summary>Requests <paramref name="from"/> to <paramref name="to"/> (exclusive), taken in turn by the clients, each sending its next when the last came back.</summary>
    private static Cost Drive(HttpClient http, string url, int from, int to, Func<int, byte[]> body)
    {
        // An empty range would otherwise divide by zero and index an empty array; the first size's
        // unmeasured step relies on this.
        if (to <= from)
        {
            return new Cost(0, 0, 0);
        }
        // One below the first index, because Interlocked.Increment returns the value after adding.
        var next = from - 1;
        var errors = 0;
        var latencies = new double[to - from];
        var begin = Stopwatch.GetTimestamp();
        var tasks = new Task[Clients];
        for (var c = 0; c < Clients; c++)
        {
            tasks[c] = Task.Run(async () =>
            {
                int i;
                // Each index goes to exactly one client. A client stops when its increment reaches
                // the end, so the counter finishes past it.
                while ((i = Interlocked.Increment(ref next)) < to)
                {
                    var start = Stopwatch.GetTimestamp();
                    try
                    {
                        // The body is built after the clock starts, so making it counts in both
                        // the latency and the total.
                        using var content = new ByteArrayContent(body(i));
                        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                        using var reply = await http.PostAsync(url, content).ConfigureAwait(false);
                        var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
                        // A success status is not enough: a body holding an error marker counts as
                        // a failure too.
                        if (!reply.IsSuccessStatusCode || text.Contains("\"error\"", StringComparison.Ordinal) || text.StartsWith("Error::", StringComparison.Ordinal))
                        {
                            Interlocked.Increment(ref errors);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        Interlocked.Increment(ref errors);
                    }
                    // Failed requests are timed as well. Each index has its own slot, so the
                    // clients write without a lock.
                    latencies[i - from] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            });
        }
        Task.WaitAll(tasks);
        var elapsed = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        Array.Sort(latencies);
        // The first figure is wall time shared over concurrent requests, so it can be far below
        // the median latency: 1,000 requests in 500 ms cost 0.5 ms each, though with 16 clients
        // one may take about 8 ms.
        return new Cost(elapsed / (to - from), latencies[latencies.Length / 2], errors);
    }

    private static byte[] Form(string endpoint, params (string Name, string Value)[] fields)
    {
        var service = OnlineSettings.CreateService(endpoint);
        foreach (var (name, value) in fields)
        {
            service.SetQueryItem(name, value);
        }
        // Built from the service's query rather than from the fields, so whatever the service adds
        // is sent too. Escaping keeps an & or = inside a value, or the metadata's JSON, from
        // splitting the form.
        return System.Text.Encoding.UTF8.GetBytes(string.Join('&', service.GetQuery().QueryItems.Select(i => Uri.EscapeDataString(i.Name) + "=" + Uri.EscapeDataString(i.CurrentValue ?? string.Empty))));
    }
}
