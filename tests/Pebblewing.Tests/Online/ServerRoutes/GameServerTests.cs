/*
 * Exercises a game server in process from two sides: signed, spoiled or plain forms posted by hand
 * over HTTP, and a real game that OnlineHarness steps against it. Signed and FieldsOf build a good
 * request, and Tampered spoils it in one of the ways named by BadSignatures. Tests with a game
 * wait for a state with StepUntil, then use StepFor to give something unwanted time to show before
 * they assert. Configuration tests mostly skip HTTP: they write the file, call ConfigFiles.Reply
 * and read the text back with the game's own FlightsServerResponseParser. What the server did is
 * read from its store, its log lines or the database file, not from its replies alone.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Pebblewing.Analytics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Run;
using Pebblewing.Server;
using Pebblewing.Server.Config;
using Pebblewing.Server.Routes;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.ServerRoutes;

/// <summary>The game server's own routes, spoken to as the game speaks (its own signer) and by the real game.</summary>
public sealed class GameServerTests
{
    /// <summary>
    /// Shared by the tests of this class, since HttpClient is made for reuse. A server that never
    /// answers ends a test with a timeout after 30 seconds instead of hanging the run.
    /// </summary>
    private static readonly HttpClient _Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// RootUrl carries no scheme, so it is added here. Trimming the leading slash lets route
    /// constants be passed with or without one and still gives a single slash after the host.
    /// </summary>
    private static string Url(LoopbackGameServer server, string path) => "http://" + server.RootUrl + "/" + path.TrimStart('/');

    /// <summary>
    /// Hands back the status with the body and does not throw on a 4xx, because refusals are what
    /// many callers want to look at.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> PostAsync(LoopbackGameServer server, string path, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var reply = await _Http.PostAsync(Url(server, path), new FormUrlEncodedContent(fields));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The fields of a request to <paramref name="endpoint"/>, signed by the game's own signer.</summary>
    private static List<KeyValuePair<string, string>> Signed(string endpoint, params (string Name, string Value)[] fields)
    {
        var service = OnlineSettings.CreateService(endpoint);
        foreach (var (name, value) in fields)
        {
            service.SetQueryItem(name, value);
        }
        // GetQuery is what adds "hash" and "publicKey": FieldsOf names neither, yet Tampered looks
        // both up in this list. The order of the items is kept through to the posted form, and it
        // matters, as the "hash not last" case shows.
        return service.GetQuery().QueryItems.Select(i => new KeyValuePair<string, string>(i.Name, i.CurrentValue)).ToList();
    }

    /// <summary>
    /// Returns a spoiled copy and leaves the caller's list as it was. A text in how that matches no
    /// case gives back an unchanged, still well signed copy, so the calling test would then fail
    /// because nothing was refused.
    /// </summary>
    private static List<KeyValuePair<string, string>> Tampered(List<KeyValuePair<string, string>> fields, string how, string endpoint)
    {
        var copy = new List<KeyValuePair<string, string>>(fields);
        // Both positions are found before anything is edited. One case runs per call, so removing
        // one field cannot make the other index wrong.
        var hash = copy.FindIndex(f => f.Key == "hash");
        var key = copy.FindIndex(f => f.Key == "publicKey");
        switch (how)
        {
            case "wrong hash":
                copy[hash] = new("hash", new string('0', 32));
                break;
            case "no hash":
                copy.RemoveAt(hash);
                break;
            case "hash not last":
                // The hash keeps its correct value and just changes place: a, b, hash becomes
                // hash, a, b. A server that looked the field up by name without minding its
                // position would let this one through.
                var moved = copy[hash];
                copy.RemoveAt(hash);
                copy.Insert(0, moved);
                break;
            case "other public key":
                copy[key] = new("publicKey", "someone-else");
                break;
            case "no public key":
                copy.RemoveAt(key);
                break;
            case "value changed after signing":
                // The hash was worked out over the old value, so one added letter is enough to
                // make the two disagree.
                copy[0] = new(copy[0].Key, copy[0].Value + "x");
                break;
            case "signed with the salt only":
                // Anyone can make this one: the salt is the MD5 of a field that travels in clear.
                var service = new Service { HashKey = OnlineSettings.CreateService(endpoint).HashKey };
                // The two fields that signing added are dropped, so that the new Service signs the
                // plain fields again. HashKey is the one setting it is given; whatever else
                // CreateService sets up is absent from this signature.
                foreach (var field in fields.Where(f => f.Key is not ("hash" or "publicKey")))
                {
                    service.SetQueryItem(field.Key, field.Value);
                }
                return service.GetQuery().QueryItems.Select(i => new KeyValuePair<string, string>(i.Name, i.CurrentValue)).ToList();
        }
        return copy;
    }

    /// <summary>
    /// Crosses ten endpoints with seven ways to spoil a request, which gives 70 cases. A new signed
    /// endpoint needs one row here and, if the default fields do not suit it, an arm in FieldsOf.
    /// </summary>
    public static TheoryData<string, string, string> BadSignatures()
    {
        var data = new TheoryData<string, string, string>();
        // These texts are the case labels of the switch in Tampered, so the two must be changed
        // together.
        string[] hows = ["wrong hash", "no hash", "hash not last", "other public key", "no public key", "value changed after signing", "signed with the salt only"];
        // Each signed endpoint with the error shape its client reads first.
        (string Endpoint, string Shape)[] endpoints =
        [
            (OnlineSettings.LoginEndpoint, "json"),
            (OnlineSettings.CreateUserEndpoint, "json"),
            (RedeemCreditsManager.EndpointName, "json"),
            (GameServerPushLink.TokenEndpoint, "json"),
            (GameServerPushLink.MessagesEndpoint, "json"),
            (FlightsFeature.EndpointName, "text"),
            (TamarackAppUpdateFlightsFeature.EndpointName, "text"),
            (TamarackAnalyticsLogSender.EndpointName, "text"),
            (Pebblewing.Events.LeaderboardFeature.DailyEndpoint, "text"),
            (Pebblewing.Events.LeaderboardFeature.AddScoreEndpoint, "text"),
        ];
        foreach (var (endpoint, shape) in endpoints)
        {
            foreach (var how in hows)
            {
                data.Add(endpoint, how, shape);
            }
        }
        return data;
    }

    /// <summary>
    /// The fields need only carry a request past the signature check, not make it succeed. The
    /// login here has no time and no one-time value, for instance, so it is still refused as stale.
    /// The last arm serves the two flights endpoints.
    /// </summary>
    private static (string Name, string Value)[] FieldsOf(string endpoint) => endpoint switch
    {
        OnlineSettings.LoginEndpoint => [("appName", "com.pebblewing.game"), ("udid", "dev-1"), ("password", "com.pebblewing.game")],
        OnlineSettings.CreateUserEndpoint => [("appName", "com.pebblewing.game"), ("udid", "dev-1"), ("password", "com.pebblewing.game"), ("name", "P"), ("userGlobalData", "")],
        RedeemCreditsManager.EndpointName => [("appName", "com.pebblewing.game"), ("uid", "dev-1")],
        GameServerPushLink.TokenEndpoint or GameServerPushLink.MessagesEndpoint => [("uid", "dev-1"), ("token", "t"), ("pushToken", "p"), ("after", "0"), ("wait", "0")],
        Pebblewing.Events.LeaderboardFeature.DailyEndpoint or Pebblewing.Events.LeaderboardFeature.AddScoreEndpoint =>
            [("appName", "com.pebblewing.game"), ("uid", "dev-1"), ("name", "P"), ("score", "5"), ("isSandbox", "0"), ("token", "t")],
        TamarackAnalyticsLogSender.EndpointName => [("uid", "dev-1"), ("version", "1.0.0"), ("log", "event_category=c;;;event_name=n"), ("flight", "0")],
        _ => [("appName", "com.pebblewing.game"), ("version", "1.0.0"), ("udid", "dev-1"), ("flight", "live"), ("lastUpdateHash", "")],
    };

    /// <summary>
    /// Sends the good request first and its spoiled twin second, so that a refusal can be put down
    /// to the one change between them. The body then has to be readable in the shape the endpoint's
    /// client expects, JSON or text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSignatures))]
    public async Task A_request_the_game_did_not_sign_is_refused_with_its_clients_error_shape_and_logged(string endpoint, string how, string shape)
    {
        using var server = LoopbackGameServer.Start();
        // The path comes from the same service settings the game uses, so the test posts where the
        // game would.
        var path = OnlineSettings.CreateService(endpoint).Config.ServicePath;
        var good = Signed(endpoint, FieldsOf(endpoint));

        var (_, accepted) = await PostAsync(server, path, good);
        var (status, refused) = await PostAsync(server, path, Tampered(good, how, endpoint));

        // This looks for the absence of one code, not for success: the good request may still be
        // turned down for another reason, such as a missing token.
        Assert.DoesNotContain(ServerReplies.BadSignatureCode, accepted, StringComparison.Ordinal);
        // A bad signature is answered with status 200, and the refusal is told by the code in the
        // body.
        Assert.Equal(HttpStatusCode.OK, status);
        if (shape == "json")
        {
            Assert.Equal(ServerReplies.BadSignatureCode, JsonDocument.Parse(refused).RootElement.GetProperty("error").GetProperty("code").GetString());
        }
        else
        {
            // Read with the game's own ServerError parser. Its Code is turned into text to compare
            // with the constant, and a body it cannot read gives null, which fails the comparison
            // instead of throwing.
            Assert.Equal(ServerReplies.BadSignatureCode, ServerError.Create(refused)?.Code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Exactly one line may match, so this also proves that the good request was not logged as
        // refused.
        Assert.Single(server.LogLines, line => line.Contains("Refused " + endpoint, StringComparison.Ordinal) && line.Contains("bad signature", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_game_logs_in_takes_its_configuration_and_time_from_the_server_and_the_database_file_holds_the_player()
    {
        using var server = LoopbackGameServer.Start();
        // A feature switch and a tuning value turned on by editing the server's file.
        var file = server.Game.Context.Config.GamePath;
        // The file is edited and the clock set before the harness starts the game, so that the
        // first answers the game gets already hold the new values.
        var config = JsonNode.Parse(File.ReadAllText(file))!;
        config["EnableFeatures"]!["SlotMachine"] = true;
        config["GameConfig"]!["FlightsRequestInterval"] = 1234;
        File.WriteAllText(file, config.ToJsonString());
        server.Game.Clock.Set(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));

        using var online = OnlineHarness.ForGame(server);
        // Login, time and configuration are three separate results, so the wait covers all three.
        // The interval 1234 was written above and shows that the configuration in use came from
        // the server; LocalConfig may still be null at first, hence the null check.
        Assert.True(online.StepUntil(() => AccessToken.CurrentAccessToken != null && ServerTimeFeature.HasFetchedTimestamp
            && SharedAppConfig.LocalConfig?.GameConfig.FlightsRequestInterval == 1234), "logged in, timed and configured");

        Assert.True(SharedAppConfig.LocalConfig!.EnableFeatures.SlotMachine);
        Assert.Equal(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero).ToUnixTimeSeconds(), ServerTimeFeature.FetchedTime);
        var udid = UserIdentity.UniqueIdentifier;
        var player = server.Game.Store.FindPlayer(udid);
        Assert.NotNull(player);
        // The game and the store must agree on the user id, which the server gave out for this
        // device id.
        Assert.Equal(player.UserId, AccessToken.CurrentAccessToken!.UserId);

        // Read the file itself, as a person with the sqlite tool would.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.Game.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // Asks with the game's own device id, so the row found is the one this login made. The two
        // columns are read by position below: 0 is user_id and 1 is name.
        command.CommandText = "SELECT user_id, name FROM players WHERE udid = $udid";
        command.Parameters.AddWithValue("$udid", udid);
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(player.UserId, reader.GetString(0));
        Assert.Equal(CreateWithUDIDInternal.DefaultPlayerName, reader.GetString(1));
        using var token = connection.CreateCommand();
        token.CommandText = "SELECT token_hash FROM tokens";
        // The column must not hold the token in the form the game received it.
        Assert.NotEqual(AccessToken.CurrentAccessToken.TokenString, token.ExecuteScalar() as string);
    }

    [Fact]
    public async Task A_credit_added_through_the_admin_request_is_handed_out_once_and_granted_once()
    {
        using var server = LoopbackGameServer.Start();
        using var online = OnlineHarness.ForGame(server);
        // Waits for the game's own first credits request, so that the one caused by hand further
        // down is not mixed up with it.
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesCredits.Path).Count >= 1 && Pebblewing.Engine.SceneObject.Find(nameof(RedeemCreditsManager)) != null));
        var manager = Pebblewing.Engine.SceneObject.Find(nameof(RedeemCreditsManager))!.GetComponent<RedeemCreditsManager>()!;
        // The request has been counted, but its reply may still be on the way. These 300 ms let it
        // be handled before the coin count is taken as the baseline.
        online.StepFor(TimeSpan.FromMilliseconds(300));
        var coins = CoinManager.CurrentCoinCount;
        var udid = UserIdentity.UniqueIdentifier;

        // Posted as a plain form, without going through Signed: the admin route takes it from this
        // machine with no signature.
        var (status, body) = await PostAsync(server, AdminRoutes.CreditsPath, [new("udid", udid), new("type", "coin"), new("amount", "150")]);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"id\"", body, StringComparison.Ordinal);

        manager.CheckForClaimableCredits();
        Assert.True(online.StepUntil(() => CoinManager.CurrentCoinCount == coins + 150), "the credit is granted");
        // The count is taken before the second check, so the wait below can end only on a new
        // request and not on one already made.
        var asked = server.RequestsTo(RoutesCredits.Path).Count;
        manager.CheckForClaimableCredits();
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesCredits.Path).Count > asked), "asked again");
        // Leaves time for a second payment to arrive if there were one. The total must then be the
        // baseline plus 150, not plus 300.
        online.StepFor(TimeSpan.FromMilliseconds(500));

        Assert.Equal(coins + 150, CoinManager.CurrentCoinCount);
        // One credit exists and it carries a handed-out time, so the server has learned that the
        // game applied it.
        Assert.NotNull(Assert.Single(server.Game.Store.CreditsOf(udid)).HandedOutAt);
    }

    [Fact]
    public async Task A_credit_whose_confirmation_never_reached_the_server_comes_again_at_the_next_launch_and_is_confirmed_without_paying_twice()
    {
        using var server = LoopbackGameServer.Start();
        using var online = OnlineHarness.ForGame(server);
        // Looked up anew on each call, because after Relaunch the manager of the running game has
        // to be found again and a reference kept from before would not do.
        RedeemCreditsManager Manager() => Pebblewing.Engine.SceneObject.Find(nameof(RedeemCreditsManager))!.GetComponent<RedeemCreditsManager>()!;
        // Besides the login and the first credits request, the game must be initialised, so that
        // the coin count read below is one that can be relied on as the baseline.
        Assert.True(online.StepUntil(() => AccessToken.CurrentAccessToken != null && Pebblewing.Engine.SceneObject.Find(nameof(RedeemCreditsManager)) != null
            && server.RequestsTo(RoutesCredits.Path).Count >= 1 && GameManager.IsInitialized));
        online.StepFor(TimeSpan.FromMilliseconds(300));
        var coins = CoinManager.CurrentCoinCount;
        var udid = UserIdentity.UniqueIdentifier;
        await PostAsync(server, AdminRoutes.CreditsPath, [new("udid", udid), new("type", "coin"), new("amount", "150")]);

        Manager().CheckForClaimableCredits();
        Assert.True(online.StepUntil(() => CoinManager.CurrentCoinCount == coins + 150), "the credit is granted");
        // The game has paid this credit but the server does not know it yet. The id kept here is
        // the hash by which the credit is recognised through the rest of the test.
        var id = Assert.Single(Manager().Unconfirmed);
        // The request that would confirm it is lost, and the game closes before another.
        server.Fault(RoutesCredits.Path, LoopbackFault.DropConnection, times: 1);
        // The dropped request still has to be counted by the server, since the wait below ends
        // when this number goes up.
        var asked = server.RequestsTo(RoutesCredits.Path).Count;
        Manager().CheckForClaimableCredits();
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesCredits.Path).Count > asked));
        online.StepFor(TimeSpan.FromMilliseconds(300));
        // The confirmation was lost, so the store must still show the credit as open although the
        // player already has the coins.
        Assert.Null(Assert.Single(server.Game.Store.CreditsOf(udid)).HandedOutAt);

        online.Relaunch();
        // The list of unconfirmed ids has to outlive the relaunch. Without it the new game would
        // take the listed credit for a new one and pay it again.
        Assert.True(online.StepUntil(() => AccessToken.CurrentAccessToken != null && Pebblewing.Engine.SceneObject.Find(nameof(RedeemCreditsManager)) != null
            && Manager().Unconfirmed.Contains(id)), "listed again and recognised as applied");
        Manager().CheckForClaimableCredits();
        // This time the request gets through and carries the id, which is what makes the store set
        // the time.
        Assert.True(online.StepUntil(() => server.Game.Store.CreditsOf(udid).Single().HandedOutAt != null), "confirmed");
        online.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(coins + 150, CoinManager.CurrentCoinCount);
        // Once the server has confirmed, the game must forget the id, or the list would grow with
        // each credit.
        Assert.Empty(Manager().Unconfirmed);
        Assert.Equal(id, CreditRoutes.HashOf(server.Game.Store.CreditsOf(udid).Single()));
    }

    /// <summary>
    /// The numbers count from a start time of 1,800,000,000 seconds: one day more gives
    /// 1,800,086,400 and one hour less gives 1,799,996,400. Moving by 1.5 shows as 1 because the
    /// reply holds whole seconds. Two o'clock at +02:00 is midnight UTC, so both "time" rows expect
    /// the same number. A null marks a move that must be refused.
    /// </summary>
    public static TheoryData<string, string, long?> ClockMoves => new()
    {
        { "advance", "86400", 1_800_086_400 },
        { "advance", "-3600", 1_799_996_400 },
        { "advance", "1.5", 1_800_000_001 },
        { "time", "2030-01-01T00:00:00Z", 1_893_456_000 },
        { "time", "2030-01-01T02:00:00+02:00", 1_893_456_000 },
        { "advance", "soon", null },
        { "advance", "1e300", null },
        { "time", "01/01/2030", null },
        { "nothing", "x", null },
    };

    /// <summary>
    /// The time is asked for in refused cases too, where it must still be the start time: a bad
    /// request may not move the clock part of the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClockMoves))]
    public async Task The_admin_request_moves_the_servers_clock_and_the_time_reply_follows(string field, string value, long? expected)
    {
        using var server = LoopbackGameServer.Start();
        var (status, _) = await PostAsync(server, AdminRoutes.TimePath, [new(field, value)]);
        var (_, time) = await PostAsync(server, LoopbackGameRoutes.TimePath, []);

        Assert.Equal(expected == null ? HttpStatusCode.BadRequest : HttpStatusCode.OK, status);
        var timestamp = JsonDocument.Parse(time).RootElement.GetProperty("result").GetProperty("timestamp").GetInt64();
        Assert.Equal(expected ?? LoopbackGameServer.StartTime.ToUnixTimeSeconds(), timestamp);
    }

    /// <summary>
    /// The whole IPv4 loopback range counts, not just its usual address. An IPv4 address written in
    /// IPv6 form is judged by the address inside it, so one such row is taken and the other is not.
    /// An unknown peer is refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.9.8.7", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData(null, false)]
    public void Admin_requests_are_taken_only_from_this_machine(string? peer, bool taken) =>
        Assert.Equal(taken, AdminRoutes.IsFromThisMachine(peer == null ? null : IPAddress.Parse(peer)));

    /// <summary>
    /// The first row is the one file that exists, and the others change one or more parts of it.
    /// They cover climbing in each of the four places, a separator hidden in a file name, a plain
    /// name with no file behind it and a platform folder that is not there.
    /// </summary>
    [Theory]
    [InlineData("dlc", RoutesContent.Platform, "wren", "manifest.json", true)]
    [InlineData("..", RoutesContent.Platform, "config", "game.json", false)]
    [InlineData("dlc", "..", "wren", "manifest.json", false)]
    [InlineData("dlc", RoutesContent.Platform, "..", "game.json", false)]
    [InlineData("dlc", RoutesContent.Platform, "wren", "..", false)]
    [InlineData("dlc", RoutesContent.Platform, "wren", "../../config/game.json", false)]
    [InlineData("dlc", RoutesContent.Platform, "wren", "a\\b", false)]
    [InlineData("dlc", RoutesContent.Platform, "wren", "missing.json", false)]
    [InlineData("dlc", "Android", "wren", "manifest.json", false)]
    public void Content_is_served_only_from_plain_names_inside_the_content_folder(string folder, string platform, string group, string file, bool served)
    {
        using var server = LoopbackGameServer.Start();
        server.MapContentGroup("wren", new Dictionary<string, byte[]> { ["manifest.json"] = [1, 2, 3] });

        // Resolve is called directly, because a client tidies ".." out of an address before
        // sending it and most of these rows would never reach the route. A null means not served.
        var path = ContentRoutes.Resolve(server.Game.Context.ContentFolder, folder, platform, group, file);

        Assert.Equal(served, path != null);
    }

    [Fact]
    public async Task An_address_that_climbs_out_of_the_content_folder_is_not_found()
    {
        using var server = LoopbackGameServer.Start();
        // The slashes are written as %2F so that the client does not fold the dot segments away
        // and the climbing name really arrives at the server.
        using var reply = await _Http.GetAsync(Url(server, "dlc/" + RoutesContent.Platform + "/wren/..%2F..%2Fconfig%2Fgame.json"));
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public void The_seeded_configuration_reads_back_in_the_game_as_it_stands_in_the_file_and_a_known_hash_gets_nothing_new()
    {
        using var server = LoopbackGameServer.Start();
        var files = server.Game.Context.Config;
        var shipped = JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!.AsObject();

        // An empty hash says that the game knows no configuration yet, which asks for the full
        // reply.
        var reply = files.Reply(files.GamePath, string.Empty)!;
        var map = new FlightsServerResponseParser(System.Text.Encoding.UTF8.GetBytes(reply)).GetResponse();

        var game = Assert.IsAssignableFrom<IDictionary<string, object?>>(map["GameConfig"]);
        foreach (var (key, value) in shipped["GameConfig"]!.AsObject())
        {
            // The reply carries bare text, so a string is compared without its JSON quotes, while
            // numbers and booleans are compared by their JSON text: 1234 as "1234", true as
            // "true".
            var text = value!.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
            // An empty text cannot travel as key=value; the game keeps its own (empty) one.
            Assert.Equal(text.Length == 0 ? null : text, game.TryGetValue(key, out var sent) ? sent : null);
        }
        Assert.Equal(shipped["LevelConfig"]!.AsArray().Count, Assert.IsAssignableFrom<System.Collections.IList>(map["LevelConfig"]).Count);
        // A table with nested values cannot travel whole, so it is not sent at all (the game keeps its own).
        Assert.False(map.ContainsKey("SkinUnlockRuleBucket"));
        Assert.False(map.ContainsKey("Online"));
        // It is kept back as the game ships it, so the game loses nothing and the server has nothing to warn about.
        Assert.DoesNotContain(server.LogLines, line => line.Contains("SkinUnlockRuleBucket", StringComparison.Ordinal));

        // The game takes the whole reply as it stands: nothing of the shipped file is refused on its way back.
        var problems = new List<string>();
        Assert.NotNull(new RemoteConfigReader().ToJson(map, problems));
        Assert.Empty(problems);

        // The hash is taken from the reply itself and sent back, as a game that has stored that
        // configuration would do.
        var known = (string)map[FlightsServerResponseParser.LastUpdateHashKey]!;
        var again = new FlightsServerResponseParser(System.Text.Encoding.UTF8.GetBytes(files.Reply(files.GamePath, known)!)).GetResponse();
        // Only the version and the hash come back when nothing has changed. Order sorts the keys,
        // so the expected pair has to stand in sorted order as well.
        Assert.Equal([FlightsServerResponseParser.FlightVersionKey, FlightsServerResponseParser.LastUpdateHashKey], again.Keys.Order());
    }

    /// <summary>
    /// In the first two rows one value of a record cannot travel, so that value alone is dropped
    /// and its neighbour stays. In the last two the value sits in a row of a table, and the whole
    /// table is left out; a null record marks these.
    /// </summary>
    [Theory]
    [InlineData("{\"GameConfig\":{\"LatestVersionString\":\"a;b\",\"ShootyModeDuration\":7}}", "GameConfig", "ShootyModeDuration")]
    [InlineData("{\"GameConfig\":{\"LatestVersionString\":\"-\",\"ShootyModeDuration\":7}}", "GameConfig", "ShootyModeDuration")]
    [InlineData("{\"WorldThemes\":[{\"ThemeID\":1,\"ThemeName\":\"x=y\"}]}", null, null)]
    [InlineData("{\"WorldThemes\":[{\"ThemeID\":1,\"ThemeName\":\"monkey value\"}]}", null, null)]
    public void A_value_the_line_reply_cannot_carry_is_left_out_and_a_table_holding_one_is_kept_back(string json, string? record, string? kept)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-config-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = new ConfigFiles(folder, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            // Nothing has seeded this folder, so it must be made before the file can be written.
            Directory.CreateDirectory(files.Folder);
            File.WriteAllText(files.GamePath, json);

            var map = new FlightsServerResponseParser(System.Text.Encoding.UTF8.GetBytes(files.Reply(files.GamePath, string.Empty)!)).GetResponse();

            if (record == null)
            {
                Assert.False(map.ContainsKey("WorldThemes"));
            }
            else
            {
                // Compares the full set of keys, so it proves both that the good value stayed and
                // that the bad one went.
                Assert.Equal([kept!], ((IDictionary<string, object?>)map[record]!).Keys);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// An empty text is treated more mildly than a value the reply cannot carry: just that field is
    /// missing, while its row and the table are still sent.
    /// </summary>
    [Fact]
    public void A_table_row_with_an_empty_text_is_sent_with_its_other_values()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-config-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = new ConfigFiles(folder, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            Directory.CreateDirectory(files.Folder);
            File.WriteAllText(files.GamePath, "{\"ServerEvent\":[{\"eventKey\":\"201\",\"recurrence\":\"\",\"maxMembers\":2},{\"eventKey\":\"202\",\"recurrence\":\"weekly\"}]}");

            var map = new FlightsServerResponseParser(System.Text.Encoding.UTF8.GetBytes(files.Reply(files.GamePath, string.Empty)!)).GetResponse();

            var rows = Assert.IsAssignableFrom<System.Collections.IList>(map["ServerEvent"]).Cast<IDictionary<string, object?>>().ToList();
            Assert.Equal(2, rows.Count);
            // The number 2 comes back as the text "2", because values travel as text. The empty
            // recurrence is absent from the row, not present as an empty string.
            Assert.Equal(("201", "2", false), ((string)rows[0]["eventKey"]!, (string)rows[0]["maxMembers"]!, rows[0].ContainsKey("recurrence")));
            Assert.Equal("weekly", rows[1]["recurrence"]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Keeps the warnings a server writes.</summary>
    private sealed class WarningLog : Microsoft.Extensions.Logging.ILogger
    {
        public readonly List<string> Warnings = [];

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Says yes at each level, so that a caller that asks before it writes is not held back;
        /// Log does the sorting.
        /// </summary>
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning)
            {
                // Formatted at once, so the tests can compare the final text and print it when
                // they fail.
                Warnings.Add(formatter(state, exception));
            }
        }
    }

    // A clean start seeds the game's own configuration: serving it must not warn about it.
    [Fact]
    public void The_seeded_shipped_configuration_is_served_without_a_warning()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-config-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new WarningLog();
            var files = new ConfigFiles(folder, log);
            files.Seed();

            Assert.NotNull(files.Reply(files.GamePath, string.Empty));

            // Written this way so that a failure prints the warnings themselves.
            Assert.True(log.Warnings.Count == 0, string.Join("\n", log.Warnings));

            // A value an operator changes into one the reply cannot carry is still named, and only it.
            var changed = JsonNode.Parse(File.ReadAllText(files.GamePath))!.AsObject();
            // A semicolon is one of the characters the line reply cannot carry, as the theory on
            // such values shows.
            changed["GameConfig"]!["LatestVersionString"] = "2;0";
            File.WriteAllText(files.GamePath, changed.ToJsonString());
            Assert.NotNull(files.Reply(files.GamePath, string.Empty));
            // The list was empty until now, so this one warning must come from the second reply
            // and its changed value.
            var warning = Assert.Single(log.Warnings);
            Assert.EndsWith("GameConfig.LatestVersionString", warning, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_configuration_file_that_is_not_json_gets_an_error_reply_and_the_game_keeps_its_configuration()
    {
        using var server = LoopbackGameServer.Start();
        File.WriteAllText(server.Game.Context.Config.GamePath, "{ \"GameConfig\": { broken");
        using var online = OnlineHarness.ForGame(server);
        // Waits until the request has been made and the channel has finished with its answer;
        // otherwise the empty hash below could just mean that no reply had come yet.
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesConfig.Path).Count >= 1 && Flights.Channel is { IsRequesting: false }));
        online.StepFor(TimeSpan.FromMilliseconds(300));

        // An empty hash means that the game took nothing from the reply, so its next request again
        // asks for the full configuration.
        Assert.Equal(string.Empty, Flights.Channel!.LastUpdateHash);
        Assert.NotNull(SharedAppConfig.LocalConfig);
        Assert.Contains(server.LogLines, line => line.StartsWith("Error", StringComparison.Ordinal) && line.Contains("not a JSON object", StringComparison.Ordinal));
        // The game does not show the code it was given, so the same request is posted by hand to
        // read it.
        var (_, body) = await PostAsync(server, RoutesConfig.Path, Signed(FlightsFeature.EndpointName, FieldsOf(FlightsFeature.EndpointName)));
        Assert.Equal(ConfigRoutes.UnreadableCode, ServerError.Create(body)?.Code.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_device_id_made_of_sql_is_kept_as_text()
    {
        using var server = LoopbackGameServer.Start();
        var store = server.Game.Store;
        // Were this joined into a statement, the quote would end the text and the rest would run
        // as SQL.
        const string udid = "x'); DROP TABLE players; --";

        Assert.True(store.TryCreatePlayer(udid, "a", "n", "", DateTimeOffset.UtcNow, out var made));
        // The same id a second time must be recognised as the same device, which needs it to be
        // stored exactly as given.
        Assert.False(store.TryCreatePlayer(udid, "a", "n", "", DateTimeOffset.UtcNow, out _));
        store.AddLog(LogRoutes.ErrorKind, udid, "a';--", "{}", DateTimeOffset.UtcNow);

        Assert.Equal(made, store.FindPlayer(udid));
        // A count of 1 shows that the table is still there and that the refused second attempt
        // added no row.
        Assert.Equal(1, store.PlayerCount());
        Assert.Equal("a';--", Assert.Single(store.Logs(LogRoutes.ErrorKind)).AppName);
    }
}
