/*
 * Checks that state written through one server instance is visible through another when both use
 * the same PostgreSQL database: logins, credits, the clock and push messages. Each test gets a
 * Pair from Start, acts mainly through First and looks through Second over their separate root
 * URLs. Start gives null when no database is to be had, and the test then returns early and
 * passes. Players are created straight in the store, since a login needs one to exist.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Pebblewing.Online;
using Pebblewing.Server.Routes;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Online.Storage;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Online.ServerRoutes;

/// <summary>
/// Two server instances on one PostgreSQL database, as behind a load balancer: whatever a request did through one,
/// the next request sees through the other.
/// </summary>
public sealed class TwoInstanceTests(ITestOutputHelper output)
{
    private sealed class Pair : IDisposable
    {
        /// <summary>
        /// First has to start before Second, so that the shared clock is already in the database
        /// when Second looks for it.
        /// </summary>
        public Pair(string database)
        {
            First = LoopbackGameServer.Start(database);
            // The second joins as a later instance does: it leaves the shared clock as it finds it.
            Second = LoopbackGameServer.Start(database, setClock: false);
        }

        public LoopbackGameServer First { get; }

        public LoopbackGameServer Second { get; }

        public void Dispose()
        {
            // Disposed in the reverse order of starting.
            Second.Dispose();
            First.Dispose();
        }
    }

    /// <summary>
    /// Callers must check for null before using the pair; the output helper is handed on to the
    /// cluster.
    /// </summary>
    private Pair? Start() => PostgresCluster.Shared.NewDatabase(output) is { } database ? new Pair(database) : null;

    /// <summary>
    /// Whether the player was newly made is ignored, so a udid that already has one can log in too.
    /// The returned token is the one later requests present, to either instance.
    /// </summary>
    private static async Task<(string UserId, string Token)> LoginAsync(LoopbackGameServer server, string udid)
    {
        server.Game.Store.TryCreatePlayer(udid, GameForms.AppName, "P", string.Empty, server.Game.Clock.Now, out _);
        var (_, body) = await GameForms.PostAsync(server.RootUrl, LoopbackGameRoutes.LoginPath, GameForms.Login(udid));
        return (JsonDocument.Parse(body).RootElement.GetProperty("result").GetProperty("tamarackUserId").GetString()!, GameForms.TokenOf(body)!);
    }

    [Fact]
    public async Task A_login_on_one_instance_claims_and_confirms_a_credit_on_the_other()
    {
        using var pair = Start();
        if (pair == null)
        {
            return;
        }
        var (_, token) = await LoginAsync(pair.First, "dev");
        var (status, _) = await GameForms.PostAsync(pair.First.RootUrl, AdminRoutes.CreditsPath, [new("udid", "dev"), new("type", "coin"), new("amount", "75")]);
        Assert.Equal(HttpStatusCode.OK, status);

        // The token was issued by First, so Second can accept it only by reading the shared store.
        var (_, listed) = await GameForms.PostAsync(pair.Second.RootUrl, RoutesCredits.Path, GameForms.Credits("dev", token));
        var credit = Assert.Single(JsonDocument.Parse(listed).RootElement.GetProperty("result").EnumerateArray());
        Assert.Equal(75, credit.GetProperty("amount").GetInt32());
        // The hash that Second handed out is confirmed at First, so each instance must recognise
        // what the other made.
        await GameForms.PostAsync(pair.First.RootUrl, RoutesCredits.Path, GameForms.Credits("dev", token, credit.GetProperty("verifyRedeemHash").GetString()!));

        Assert.NotNull(Assert.Single(pair.Second.Game.Store.CreditsOf("dev")).HandedOutAt);
        // A replay of a login through the other instance is refused just the same.
        var recorded = GameForms.Login("dev");
        // The same form goes out twice unchanged. First takes its one-time value, and Second must
        // find it already used.
        await GameForms.PostAsync(pair.First.RootUrl, LoopbackGameRoutes.LoginPath, recorded);
        var (_, replay) = await GameForms.PostAsync(pair.Second.RootUrl, LoopbackGameRoutes.LoginPath, recorded);
        Assert.Equal(AccountRoutes.ReplayedLoginCode, GameForms.ErrorCode(replay));
    }

    [Fact]
    public async Task A_clock_move_on_one_instance_is_the_time_on_the_other()
    {
        using var pair = Start();
        if (pair == null)
        {
            return;
        }
        var (status, _) = await GameForms.PostAsync(pair.First.RootUrl, AdminRoutes.TimePath, [new("time", "2031-02-03T04:05:06Z")]);
        Assert.Equal(HttpStatusCode.OK, status);
        var expected = new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.Zero).ToUnixTimeSeconds();

        // Starting from 0, which is not the expected time, makes the loop send at least one
        // request. It polls for up to 30 seconds because Second need not see the move at once.
        long read = 0;
        var watch = Stopwatch.StartNew();
        while (read != expected && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            var (_, time) = await GameForms.PostAsync(pair.Second.RootUrl, LoopbackGameRoutes.TimePath, GameForms.Signed(OnlineSettings.ServerTimeEndpoint));
            read = JsonDocument.Parse(time).RootElement.GetProperty("result").GetProperty("timestamp").GetInt64();
            await Task.Delay(50);
        }

        Assert.Equal(expected, read);
    }

    [Fact]
    public async Task A_push_sent_through_one_instance_reaches_a_game_long_polling_the_other()
    {
        using var pair = Start();
        if (pair == null)
        {
            return;
        }
        var (userId, token) = await LoginAsync(pair.First, "dev");
        var (_, issued) = await GameForms.PostAsync(pair.Second.RootUrl, RoutesPush.TokenPath, GameForms.Signed(GameServerPushLink.TokenEndpoint, ("uid", userId), ("token", token)));
        var pushToken = JsonDocument.Parse(issued).RootElement.GetProperty("result").GetProperty("pushToken").GetString()!;
        // The longest wait leaves the widest gap between an answer caused by the push and one
        // caused by the wait running out.
        const int wait = PushMessageRoutes.LongestWait;

        // Started before the request is sent, so the time measured covers the whole wait.
        var watch = Stopwatch.StartNew();
        // Not awaited here: the request has to stay open while the push is sent through First.
        var poll = GameForms.PostAsync(pair.Second.RootUrl, RoutesPush.MessagesPath, GameForms.Signed(GameServerPushLink.MessagesEndpoint,
            ("uid", userId), ("token", token), ("pushToken", pushToken), ("after", "0"), ("wait", wait.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Sending waits until Second has received the poll. A message stored earlier could be
        // answered at once and would say nothing about waking a waiting request.
        Assert.True(SpinWait.SpinUntil(() => pair.Second.RequestsTo(RoutesPush.MessagesPath).Count == 1, TimeSpan.FromSeconds(30)), "the game is waiting");
        var (sent, _) = await RoutesPush.SendAsync(pair.First.RootUrl, "dev", ("OpenDestination", "DailyChallenge"));
        var (_, body) = await poll;

        Assert.Equal(HttpStatusCode.OK, sent);
        // The poll asked for messages after 0, so it takes in the player's messages from the
        // beginning, and exactly one is expected.
        var message = Assert.Single(JsonDocument.Parse(body).RootElement.GetProperty("result").GetProperty("messages").EnumerateArray());
        Assert.Equal("DailyChallenge", message.GetProperty("data").GetProperty("OpenDestination").GetString());
        // It came while the request waited, not with the read at the end of the wait.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(wait - 5), "answered after " + watch.Elapsed);
    }
}
