/*
 * Exercises the desktop push client and the server's push routes over real loopback requests, with
 * no game to step. The Fixture sets up a player whose login the server knows and a client that may
 * speak with the same or another login token. Once started, the client fetches its push token and
 * then keeps a messages request open, confirming what it received with the next one. Client events
 * land in queues, and tests poll those queues and the server's store through WaitFor. Some tests
 * bypass the client and post requests by hand, and the last two check its pure functions for
 * back-off and reply reading.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Server.Routes;
using Pebblewing.Server.Storage;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Push;

/// <summary>The desktop push client, its link and the game server's push routes, spoken to without the game around them.</summary>
public sealed class PushMessageServerTests
{
    private const string Udid = "device-push-1";
    private const string LoginToken = "login-token-1";

    /// <summary>A bare host on a loopback server, one player with a login, and a push client speaking for that login.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The client raises its events while the test thread sleeps or asserts, so they are
        /// collected in queues that can be used from several threads.
        /// </summary>
        public readonly ConcurrentQueue<string> Tokens = new();
        public readonly ConcurrentQueue<PushMessage> Messages = new();

        /// <summary>
        /// The argument changes only what the client presents. The server always gets the constant
        /// login, so any other value makes a client with a wrong login.
        /// </summary>
        public Fixture(string loginToken = LoginToken, int waitSeconds = 5)
        {
            Online = OnlineHarness.ForRequests();
            Store.TryCreatePlayer(Udid, "com.pebblewing.game", "P", string.Empty, Online.Server.Game.Clock.Now, out var player);
            UserId = player!.UserId;
            // The server keeps a hash of the login token, so the fixture has to store it the same
            // way for the client's plain token to match.
            Store.AddToken(UserId, AccountRoutes.HashOfToken(LoginToken), Online.Server.Game.Clock.Now, AccountRoutes.TokensKept);
            Client = new DesktopPushClient(new GameServerPushLink(() => new AccessToken(UserId, loginToken))) { WaitSeconds = waitSeconds };
            // Both handlers are attached before a test calls Start, so the first token can't be
            // missed.
            Client.TokenReceived += Tokens.Enqueue;
            Client.MessageReceived += Messages.Enqueue;
        }

        public OnlineHarness Online { get; }

        public LoopbackGameServer Server => Online.Server;

        public IGameStore Store => Online.Server.Game.Store;

        public string UserId { get; }

        public DesktopPushClient Client { get; }

        public void Dispose()
        {
            // The client goes first, so that it isn't left asking a server that has already shut
            // down.
            Client.Dispose();
            Online.Dispose();
        }
    }

    /// <summary>
    /// Polls by wall clock every 5 ms, because the client runs without being stepped. The condition
    /// is tested before the first sleep, and after the hang guard the method returns false, so the
    /// caller must assert the result.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > OnlineHarness.HangGuard)
            {
                return false;
            }
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public async Task The_client_takes_its_token_from_the_server_and_a_message_sent_while_it_waits_arrives_at_once_and_is_taken_in()
    {
        // The server may hold the request for 20 seconds, longer than the 15 allowed below, so an
        // answer at the end of the wait can't pass for a woken one.
        using var fixture = new Fixture(waitSeconds: 20);
        fixture.Client.Start();
        // The messages request must already be open when the push is sent, or the test would cover
        // a stored message instead of a waiting one.
        Assert.True(WaitFor(() => fixture.Tokens.Count == 1 && fixture.Server.RequestsTo(RoutesPush.MessagesPath).Count == 1), "token, then a waiting request");
        var token = fixture.Tokens.Single();
        Assert.Equal(token, fixture.Store.FindPushToken(fixture.UserId));

        var watch = Stopwatch.StartNew();
        var (status, body) = await RoutesPush.SendAsync(fixture.Server.RootUrl, Udid, ("OpenDestination", "DailyChallenge"), ("CoinReward", "500"), ("from", "tester"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(JsonDocument.Parse(body).RootElement.GetProperty("hasPushToken").GetBoolean());

        Assert.True(WaitFor(() => fixture.Messages.Count == 1));
        // The waiting request was woken, not answered at the end of its 20 seconds (a hang guard, not a measure).
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "woken by the message");
        var message = fixture.Messages.Single();
        Assert.Equal("tester", message.From);
        // The from field has become the sender and is not passed on with the data.
        Assert.Equal(new Dictionary<string, string> { ["OpenDestination"] = "DailyChallenge", ["CoinReward"] = "500" }, message.Data);

        // The next request says the message arrived, and the server marks it so; nothing comes twice.
        Assert.True(WaitFor(() => fixture.Store.PushMessagesOf(fixture.UserId).Single().DeliveredAt != null));
        // The last request is the right one to look at, because the store marks delivery only once
        // a later request has named this id.
        Assert.Equal(message.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), fixture.Server.RequestsTo(RoutesPush.MessagesPath)[^1].Field("after"));
        Assert.Single(fixture.Messages);
        // Asking for the token again gives the same one.
        var again = new GameServerPushLink(() => new AccessToken(fixture.UserId, LoginToken)).TokenRequest()!;
        using var http = new HttpClient();
        using var reply = await http.PostAsync(again.Url, new FormUrlEncodedContent(again.Fields));
        Assert.Equal(token, DesktopPushClient.ReadToken(await reply.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task Messages_sent_before_the_game_asks_wait_on_the_server_and_come_in_order()
    {
        using var fixture = new Fixture();
        for (var i = 1; i <= 3; i++)
        {
            // The client hasn't been started yet, so these three messages can only be kept by the
            // server.
            var (status, _) = await RoutesPush.SendAsync(fixture.Server.RootUrl, Udid, ("CoinReward", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(HttpStatusCode.OK, status);
        }
        fixture.Client.Start();
        Assert.True(WaitFor(() => fixture.Messages.Count == 3));
        Assert.Equal(["1", "2", "3"], fixture.Messages.Select(m => m.Data["CoinReward"]));
        // No from field was sent, so the server fills in its own name.
        Assert.Equal("Pebblewing.Server", fixture.Messages.First().From);
    }

    [Theory]
    [InlineData(LoopbackFault.DropConnection)]
    [InlineData(LoopbackFault.ServerErrorPage)]
    [InlineData(LoopbackFault.GarbageBytes)]
    [InlineData(LoopbackFault.TruncatedBody)]
    public async Task After_failed_requests_the_client_backs_off_reconnects_and_still_gets_the_message(LoopbackFault fault)
    {
        using var fixture = new Fixture();
        fixture.Server.Fault(RoutesPush.MessagesPath, fault, times: 2);
        fixture.Client.Start();
        // Two requests are broken and the third is answered. By the back-off table below the
        // client pauses 500 ms and then 1000 ms, so this takes about a second and a half.
        Assert.True(WaitFor(() => fixture.Server.RequestsTo(RoutesPush.MessagesPath).Count >= 3), "asked again after each failure");
        await RoutesPush.SendAsync(fixture.Server.RootUrl, Udid, ("OpenDestination", "DailyChallenge"));
        Assert.True(WaitFor(() => fixture.Messages.Count == 1));
        // A good reply sets the count back to zero, so a later failure starts again with the
        // shortest pause.
        Assert.Equal(0, fixture.Client.Failures);
        // Failed message requests don't make the client fetch or announce its token anew.
        Assert.Single(fixture.Tokens);
    }

    /// <summary>
    /// The server knows only the last row's login. The first row is refused by the server, and the
    /// empty one is checked just for getting nothing.
    /// </summary>
    [Theory]
    [InlineData("another login token", false)]
    [InlineData("", false)]
    [InlineData(LoginToken, true)]
    public void Only_the_players_current_login_gets_a_push_token_and_messages(string loginToken, bool taken)
    {
        using var fixture = new Fixture(loginToken);
        fixture.Client.Start();
        if (taken)
        {
            Assert.True(WaitFor(() => fixture.Tokens.Count == 1));
            return;
        }
        // With an empty login token there is no failure to wait for, so this ends at once and the
        // pause that follows gives the client its time to act.
        Assert.True(WaitFor(() => loginToken.Length == 0 || fixture.Client.Failures >= 1));
        Thread.Sleep(300);
        Assert.Empty(fixture.Tokens);
        Assert.Null(fixture.Store.FindPushToken(fixture.UserId));
        if (loginToken.Length > 0)
        {
            Assert.Contains(fixture.Server.LogLines, l => l.Contains("Refused push token", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("someone else's push token")]
    [InlineData("wrong login token")]
    [InlineData("unsigned")]
    public async Task A_message_request_for_another_players_token_or_unsigned_is_refused_and_gets_nothing(string how)
    {
        using var fixture = new Fixture();
        // The client is never started here. The tokens are put into the store directly, with known
        // texts, and the requests are built by hand.
        var token = fixture.Store.PushTokenOf(fixture.UserId, static () => "pwpush-mine", fixture.Server.Game.Clock.Now);
        fixture.Store.TryCreatePlayer("other-device", "com.pebblewing.game", "Q", string.Empty, fixture.Server.Game.Clock.Now, out var other);
        fixture.Store.PushTokenOf(other!.UserId, static () => "pwpush-other", fixture.Server.Game.Clock.Now);
        // A message is waiting for the player, so a request that wrongly got through would have
        // something to reveal.
        await RoutesPush.SendAsync(fixture.Server.RootUrl, Udid, ("OpenDestination", "DailyChallenge"));

        // Each case spoils one part and leaves the rest valid, so the refusal can be traced to
        // that part.
        var link = new GameServerPushLink(() => new AccessToken(fixture.UserId, how == "wrong login token" ? "guess" : LoginToken));
        var request = link.MessagesRequest(how == "someone else's push token" ? "pwpush-other" : token, 0, 0)!;
        var fields = request.Fields.ToList();
        if (how == "unsigned")
        {
            // The hash is the last field, so replacing it leaves the login and the push token as
            // they were.
            fields[^1] = new("hash", new string('0', 32));
        }
        using var http = new HttpClient();
        using var reply = await http.PostAsync(request.Url, new FormUrlEncodedContent(fields));
        var text = await reply.Content.ReadAsStringAsync();

        Assert.False(DesktopPushClient.TryReadMessages(text, out _, out var refused));
        // A wrong login or token is reported as a refusal. The unsigned request also fails, but
        // with a reply that the client doesn't read as one.
        Assert.Equal(how != "unsigned", refused);
        Assert.DoesNotContain("DailyChallenge", text, StringComparison.Ordinal);
        // A refused request must not mark the message delivered, or its real owner would never get
        // it.
        Assert.Null(fixture.Store.PushMessagesOf(fixture.UserId).Single().DeliveredAt);
    }

    /// <summary>
    /// A sender alone doesn't count as data, so the row with just a from field is a bad request
    /// like the empty one. An unknown device is told apart from these by NotFound.
    /// </summary>
    [Theory]
    [InlineData(null, "x=1", HttpStatusCode.BadRequest)]
    [InlineData(Udid, "", HttpStatusCode.BadRequest)]
    [InlineData(Udid, "from=tester", HttpStatusCode.BadRequest)]
    [InlineData("unknown-device", "OpenDestination=DailyChallenge", HttpStatusCode.NotFound)]
    [InlineData(Udid, "OpenDestination=DailyChallenge", HttpStatusCode.OK)]
    public async Task The_admin_push_needs_a_known_device_and_some_data(string? udid, string form, HttpStatusCode expected)
    {
        using var fixture = new Fixture();
        // Dropping empty entries turns an empty form into no fields at all; an empty piece would
        // otherwise have no second half to index.
        var fields = form.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => (p.Split('=')[0], p.Split('=')[1])).ToArray();
        var (status, _) = udid == null
            ? await PostWithoutDevice(fixture.Server.RootUrl, fields)
            : await RoutesPush.SendAsync(fixture.Server.RootUrl, udid, fields);
        Assert.Equal(expected, status);
        // A rejected push leaves nothing in the store that could be delivered later.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, fixture.Store.PushMessagesOf(fixture.UserId).Count);
    }

    [Fact]
    public async Task The_admin_push_takes_no_more_than_its_field_limit()
    {
        using var fixture = new Fixture();
        // Starts one field above the limit, then sends the same fields less the last one, so both
        // sides of the boundary are covered. The names differ, so none can be merged.
        var fields = Enumerable.Range(0, AdminRoutes.MostPushFields + 1).Select(i => ("k" + i, "v")).ToArray();
        var (status, _) = await RoutesPush.SendAsync(fixture.Server.RootUrl, Udid, fields);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        (status, _) = await RoutesPush.SendAsync(fixture.Server.RootUrl, Udid, fields[..AdminRoutes.MostPushFields]);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// Posts to the admin route directly, because SendAsync takes a device id and this case needs a
    /// request that has none.
    /// </summary>
    private static async Task<(HttpStatusCode, string)> PostWithoutDevice(string root, (string, string)[] fields)
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsync("http://" + root + "/" + AdminRoutes.PushPath,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// No failure means no pause. After that it is 500 ms doubled for each further failure, so 4
    /// gives 500 times 8, or 4000. The seventh would be 32000 and is cut to 30000, and a count of
    /// 1000 must reach the same cap without overflowing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 500)]
    [InlineData(2, 1000)]
    [InlineData(4, 4000)]
    [InlineData(7, 30000)]
    [InlineData(1000, 30000)]
    public void The_back_off_doubles_from_half_a_second_up_to_half_a_minute(int failures, int milliseconds) =>
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), DesktopPushClient.BackOffAfter(failures));

    /// <summary>
    /// A reply with a messages list counts as read even if every entry is dropped: id 0, an id
    /// given as text and an entry without data are skipped. A reply without the list, an error,
    /// broken text and an empty reply are not read.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ok\",\"result\":{\"messages\":[{\"id\":3,\"from\":\"a\",\"data\":{\"CoinReward\":\"5\",\"n\":7}}]}}", true, 1)]
    [InlineData("{\"status\":\"ok\",\"result\":{\"messages\":[{\"id\":0,\"data\":{}},{\"id\":\"x\",\"data\":{}},{\"id\":4}]}}", true, 0)]
    [InlineData("{\"status\":\"ok\",\"result\":{}}", false, 0)]
    [InlineData("{\"error\":{\"code\":\"500030\",\"message\":\"no\"}}", false, 0)]
    [InlineData("not json", false, 0)]
    [InlineData("", false, 0)]
    public void A_reply_is_read_for_its_good_messages_only(string reply, bool read, int count)
    {
        Assert.Equal(read, DesktopPushClient.TryReadMessages(reply, out var messages, out _));
        // The list is usable even when reading failed; it is then empty, not null.
        Assert.Equal(count, messages.Count);
        if (count == 1)
        {
            // The value was sent as the JSON number 7 and is handed on as text.
            Assert.Equal("7", messages[0].Data["n"]);
        }
    }
}
