/*
 * Posts signed forms to the community event routes of a loopback server and checks both the
 * replies and the rows left in its store. A test calls Start for a server with a fixed event table
 * and Join for players with accounts and tokens, then submits, reads or claims through the Async
 * helpers. Result and Rows unpack accepted replies, while TextCode and GameForms.ErrorCode read
 * the two shapes of refusal. Tests move the server's clock by hand, so stamps and event ends are
 * worked out from _Now. A player has to submit a score before reading scores or claiming, because
 * the first accepted submit is what gives them a bracket.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pebblewing.Server;
using Pebblewing.Server.Routes;
using Pebblewing.Server.Signing;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Online.Storage;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Online.ServerRoutes;

/// <summary>The community events' brackets as the game's event leaderboard client speaks to them (the store's side is in the store contract).</summary>
public sealed class EventServerTests(ITestOutputHelper output)
{
    /// <summary>
    /// Must stay above _Events: static fields are initialised in textual order, so the table's
    /// start times would otherwise be computed from a _Now of 0.
    /// </summary>
    private static readonly long _Now = LoopbackGameServer.StartTime.ToUnixTimeSeconds();

    /// <summary>Event "7" runs for a week from an hour ago in brackets of 3; "8" has ended; "9" has not begun; "10" is switched off.</summary>
    private static readonly JsonArray _Events =
    [
        Row("7", true, _Now - 3600, 7 * 86400, 3, """[{"percentile":34,"reward":"gold","showBottom":0},{"percentile":67,"reward":"silver","showBottom":0}]"""),
        Row("8", true, _Now - 10 * 86400, 86400, 3, ""),
        Row("9", true, _Now + 86400, 86400, 3, ""),
        Row("10", false, _Now - 3600, 86400, 3, ""),
    ];

    /// <summary>
    /// Builds one table row with the fields these tests vary; the rest are fixed. The tiers go in
    /// as JSON text inside a string, not as a nested array, and an empty string means the row has
    /// no tiers.
    /// </summary>
    private static JsonObject Row(string key, bool enable, long start, long duration, int maxMembers, string tiers) => new()
    {
        ["eventKey"] = key, ["enable"] = enable, ["region"] = "global", ["recurrence"] = "", ["rewardTiers"] = "", ["startTimeUnix"] = start,
        ["durationSeconds"] = duration, ["scoreRateSeconds"] = 0, ["scoreMinMax"] = "", ["registrationSeconds"] = 0, ["bracketRewardTiers"] = tiers,
        ["maxMembers"] = maxMembers, ["scoringMethod"] = "sum",
    };

    /// <summary>
    /// Holds the plain token the forms send; the store is given only its hash.
    /// </summary>
    private sealed record Player(string Udid, string UserId, string Token);

    /// <summary>
    /// Starts a server and writes the event table into its game configuration file. Passing the
    /// same database to two calls gives two instances that share players and brackets.
    /// </summary>
    private static LoopbackGameServer Start(string? database = null, bool setClock = true)
    {
        var server = LoopbackGameServer.Start(database, setClock);
        var path = server.Game.Context.Config.GamePath;
        // The file is edited after the server has started, which works because the routes pick up
        // a changed file without a restart; the unreadable-table test relies on the same thing.
        var config = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // A JsonNode can have only one parent, so attaching the shared static array itself would
        // throw on the second server started. The clone also keeps _Events unchanged for the tests
        // that compare against it.
        config["ServerEvent"] = _Events.DeepClone();
        File.WriteAllText(path, config.ToJsonString());
        return server;
    }

    /// <summary>
    /// Gives the device an account and a login token, but no place in an event; that comes only
    /// with an accepted submit.
    /// </summary>
    private static Player Join(LoopbackGameServer server, string udid)
    {
        if (!server.Game.Store.TryCreatePlayer(udid, GameForms.AppName, "P", string.Empty, server.Game.Clock.Now, out var player))
        {
            // The device already has an account, so that one is used and gets the token.
            player = server.Game.Store.FindPlayer(udid);
        }
        // Derived from the device id, so each device has a predictable and distinct token that the
        // log check can search for.
        var token = "token-" + udid;
        server.Game.Store.AddToken(player!.UserId, AccountRoutes.HashOfToken(token), server.Game.Clock.Now, keep: 4);
        return new Player(udid, player.UserId, token);
    }

    private static string PathOf(string endpoint) => EndpointSpec.Of(endpoint).Path;

    /// <summary>A signed submit as the game sends it; without <paramref name="stamp"/> it has no time stamp.</summary>
    private static List<KeyValuePair<string, string>> SubmitForm(Player player, string eventKey, string score, long? stamp, string? metaData = null, string? userId = null, string? token = null)
    {
        (string Name, string Value)[] fields =
        [
            ("appName", GameForms.AppName), ("tamarackUserId", userId ?? player.UserId), ("authToken", token ?? player.Token),
            ("flight", "0"), ("version", "1.0.0"), ("region", "global"), ("eventKey", eventKey), ("score", score),
            ("metaData", metaData ?? "{\"skinID\":\"player.owl\",\"playerName\":\"" + player.Udid + "\",\"uid\":\"" + player.Udid + "\"}"),
            ("timestamp", stamp?.ToString(CultureInfo.InvariantCulture) ?? string.Empty),
        ];
        // The time stamp is the last field, so the range drops just that one. Signing comes after
        // the drop, so a form without a stamp still has a matching signature and is refused for
        // the missing stamp instead. For the same reason the stamp must stay last in the array.
        return GameForms.Signed(CommunityEventEndpoints.SubmitScore, stamp == null ? fields[..^1] : fields);
    }

    /// <summary>
    /// Returns only the body, since refusals are told apart by the error code inside it and not by
    /// the HTTP status.
    /// </summary>
    private static async Task<string> SubmitAsync(LoopbackGameServer server, List<KeyValuePair<string, string>> form) =>
        (await GameForms.PostAsync(server.RootUrl, PathOf(CommunityEventEndpoints.SubmitScore), form)).Body;

    /// <summary>
    /// Asks for the rows of the player's own bracket; the form names no bracket, so the server
    /// finds it from the user and the event. Passing a token stands in for a stale login.
    /// </summary>
    private static async Task<string> ScoresAsync(LoopbackGameServer server, Player player, string eventKey = "7", string? token = null) =>
        (await GameForms.PostAsync(server.RootUrl, PathOf(CommunityEventEndpoints.Scores), GameForms.Signed(CommunityEventEndpoints.Scores,
            ("appName", GameForms.AppName), ("tamarackUserId", player.UserId), ("authToken", token ?? player.Token), ("flight", "0"), ("version", "1.0.0"),
            ("region", "global"), ("eventKey", eventKey), ("isTeam", "0")))).Body;

    /// <summary>
    /// The stamp stays at _Now even after a test has moved the clock, so two claims by one player
    /// carry identical fields. The second is still expected to be refused as already claimed, not
    /// as a replay.
    /// </summary>
    private static async Task<string> ClaimAsync(LoopbackGameServer server, Player player, string eventKey = "7") =>
        (await GameForms.PostAsync(server.RootUrl, PathOf(CommunityEventEndpoints.ClaimReward), GameForms.Signed(CommunityEventEndpoints.ClaimReward,
            ("appName", GameForms.AppName), ("tamarackUserId", player.UserId), ("authToken", player.Token), ("flight", "0"), ("version", "1.0.0"),
            ("region", "global"), ("eventKey", eventKey), ("reward", "success"), ("timestamp", _Now.ToString(CultureInfo.InvariantCulture))))).Body;

    /// <summary>
    /// Asks for the whole event table together with this player's own scores and earned tiers, so
    /// no event key is sent.
    /// </summary>
    private static async Task<string> EventsAsync(LoopbackGameServer server, Player player) =>
        (await GameForms.PostAsync(server.RootUrl, PathOf(CommunityEventEndpoints.EventsAndRewards), GameForms.Signed(CommunityEventEndpoints.EventsAndRewards,
            ("appName", GameForms.AppName), ("tamarackUserId", player.UserId), ("authToken", player.Token), ("timestamp", _Now.ToString(CultureInfo.InvariantCulture)),
            ("flight", "0"), ("version", "1.0.0"), ("region", "global")))).Body;

    /// <summary>The rows of a reply as the game reads them: "name score skin uid", the row's data taken from its "metaData" text.</summary>
    private static List<string> Rows(JsonElement list) =>
        list.EnumerateArray().Select(row =>
        {
            // The metaData value is JSON text inside a JSON string, so it needs a second parse.
            var data = JsonDocument.Parse(row.GetProperty("metaData").GetString()!).RootElement;
            // Scores are read with GetString, which throws on a JSON number, so this also holds
            // the server to sending scores as text.
            return string.Join(' ', data.GetProperty("playerName").GetString(), row.GetProperty("score").GetString(), data.GetProperty("skinID").GetString(),
                data.GetProperty("uid").GetString());
        }).ToList();

    /// <summary>
    /// Throws when the reply has no "result", so a refusal met where success was expected fails the
    /// test here.
    /// </summary>
    private static JsonElement Result(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("result");

    /// <summary>
    /// Reads the code with the game's own error parser, which shows that the game would recognise
    /// the refusal; null when the parser finds no error.
    /// </summary>
    private static string? TextCode(string reply) => Pebblewing.Online.ServerError.Create(reply)?.Code.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every bracket of the event as the store has it, for a before-and-after comparison.</summary>
    private static string Brackets(LoopbackGameServer server, string eventKey = "7") =>
        string.Join(" | ", Enumerable.Range(1, (int)server.Game.Store.BracketCount(eventKey))
            .Select(b => string.Join(' ', server.Game.Store.BracketMembers(eventKey, b).Select(m => m.UserId + ":" + m.Score + ":" + m.MetaData))));

    /// <summary>
    /// With brackets of 3, five joins fill bracket 1 with dev-1 to dev-3 and leave dev-4 and dev-5
    /// in bracket 2. Scores run from 10 to 50, so the order of joining is the reverse of the
    /// expected ranking.
    /// </summary>
    [Fact]
    public async Task Players_join_brackets_of_the_events_size_with_their_first_score_and_each_reads_only_its_own_brackets_rows()
    {
        using var server = Start();
        var players = Enumerable.Range(1, 5).Select(i => Join(server, "dev-" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        var replies = new List<string>();
        for (var i = 0; i < players.Count; i++)
        {
            // All five use the same stamp, which is accepted because a stamp is compared only with
            // the same player's earlier ones.
            replies.Add(await SubmitAsync(server, SubmitForm(players[i], "7", (10 * (i + 1)).ToString(CultureInfo.InvariantCulture), _Now)));
        }
        // The row's device is the login's, whatever the game wrote; a later lower score keeps the best and takes the new name.
        var later = await SubmitAsync(server, SubmitForm(players[0], "7", "5", _Now + 1, "{\"skinID\":\"player.chicken\",\"playerName\":\"Ann\"}"));

        // The third reply is the first to show a full bracket, sorted by score from high to low.
        Assert.Equal(["dev-3 30 player.owl dev-3", "dev-2 20 player.owl dev-2", "dev-1 10 player.owl dev-1"],
            Rows(Result(replies[2]).GetProperty("listBracketScores")));
        Assert.Equal(["dev-5 50 player.owl dev-5", "dev-4 40 player.owl dev-4"], Rows(Result(replies[4]).GetProperty("listBracketScores")));
        // Score 5 leaves the best of 10 in place, while the name and skin change. The new data had
        // no uid, yet the row still shows dev-1.
        Assert.Equal(["dev-3 30 player.owl dev-3", "dev-2 20 player.owl dev-2", "Ann 10 player.chicken dev-1"], Rows(Result(later).GetProperty("listBracketScores")));
        var second = Result(await ScoresAsync(server, players[3]));
        Assert.Equal(["dev-5 50 player.owl dev-5", "dev-4 40 player.owl dev-4"], Rows(second));
        // The user id stands beside metaData in the row, so Rows does not cover it and it is
        // checked separately.
        Assert.Equal([players[4].UserId, players[3].UserId], second.EnumerateArray().Select(r => r.GetProperty("tamarackUserId").GetString()));
        Assert.Equal(2, server.Game.Store.BracketCount("7"));
    }

    /// <summary>
    /// Each description is also the key of the switch in the theory below, so the two texts must
    /// match exactly; an unmatched one throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> RefusedSubmits => new()
    {
        // what -> the code of the text error
        { "forged: the score changed after signing", ServerReplies.BadSignatureCode },
        { "replayed: the accepted submit sent again", EventRoutes.ReplayedCode },
        { "replayed: a submit stamped before the last", EventRoutes.ReplayedCode },
        { "an event that has ended", EventRoutes.EventNotOngoingCode },
        { "an event that has not begun", EventRoutes.EventNotOngoingCode },
        { "the running event once its end has come", EventRoutes.EventNotOngoingCode },
        { "an event switched off", EventRoutes.ServerEventTableMissingCode },
        { "an event the server does not run", EventRoutes.ServerEventTableMissingCode },
        { "another player's bracket: Bob's user id with Ann's token", EventRoutes.NonExistingAuthTokenCode },
        { "another player's bracket: a row naming Bob's device", EventRoutes.BadScoreCode },
        { "no login token", EventRoutes.NonExistingAuthTokenCode },
        { "a negative score", EventRoutes.BadScoreCode },
        { "a score that is no number", EventRoutes.BadScoreCode },
        { "a name the lists cannot show", EventRoutes.BadScoreCode },
        { "no time stamp", EventRoutes.BadScoreCode },
    };

    /// <summary>
    /// Each case breaks one thing in an otherwise good submit. Ann and Bob both have rows first, so
    /// a wrongly accepted form would show up as a changed bracket.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedSubmits))]
    public async Task A_forged_replayed_ended_or_other_players_submit_is_refused_with_a_text_error_and_the_brackets_rows_stay_as_they_were(string what, string code)
    {
        using var server = Start();
        var ann = Join(server, "dev-ann");
        var bob = Join(server, "dev-bob");
        // Stamped _Now + 10 to leave room on both sides: _Now + 5 is older than the last accepted
        // stamp and counts as a replay, while _Now + 20 passes that check and leaves only the
        // case's own fault.
        var accepted = SubmitForm(ann, "7", "40", _Now + 10);
        Assert.Contains("listBracketScores", await SubmitAsync(server, accepted));
        Assert.Contains("listBracketScores", await SubmitAsync(server, SubmitForm(bob, "7", "70", _Now + 10)));
        var before = Brackets(server);

        // The forged case replaces the score after signing, so the signature still belongs to 90.
        // The others are signed with their faulty values and so get past the signature check.
        var form = what switch
        {
            "forged: the score changed after signing" => SubmitForm(ann, "7", "90", _Now + 20).Select(f => f.Key == "score" ? new KeyValuePair<string, string>("score", "9000") : f).ToList(),
            "replayed: the accepted submit sent again" => accepted,
            "replayed: a submit stamped before the last" => SubmitForm(ann, "7", "90", _Now + 5),
            "an event that has ended" => SubmitForm(ann, "8", "90", _Now + 20),
            "an event that has not begun" => SubmitForm(ann, "9", "90", _Now + 20),
            "the running event once its end has come" => SubmitForm(ann, "7", "90", _Now + 20),
            "an event switched off" => SubmitForm(ann, "10", "90", _Now + 20),
            "an event the server does not run" => SubmitForm(ann, "99", "90", _Now + 20),
            "another player's bracket: Bob's user id with Ann's token" => SubmitForm(ann, "7", "1", _Now + 20, userId: bob.UserId),
            "another player's bracket: a row naming Bob's device" => SubmitForm(ann, "7", "90", _Now + 20, "{\"skinID\":\"player.owl\",\"playerName\":\"Bob\",\"uid\":\"dev-bob\"}"),
            "no login token" => SubmitForm(ann, "7", "90", _Now + 20, token: ""),
            "a negative score" => SubmitForm(ann, "7", "-90", _Now + 20),
            "a score that is no number" => SubmitForm(ann, "7", "9e3", _Now + 20),
            "a name the lists cannot show" => SubmitForm(ann, "7", "90", _Now + 20, "{\"skinID\":\"player.owl\",\"playerName\":\"a;;;score=1\"}"),
            "no time stamp" => SubmitForm(ann, "7", "90", null),
            _ => throw new ArgumentException(what),
        };
        // The clock moves only now because the two accepted submits needed a running event. It is
        // set to the exact end, start plus seven days, which shows that the end itself no longer
        // counts as running.
        if (what == "the running event once its end has come")
        {
            server.Game.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(_Now - 3600 + 7 * 86400));
        }
        var reply = await SubmitAsync(server, form);

        // The message carries the case and the whole reply, which a plain comparison of codes
        // would not show on failure.
        Assert.True(TextCode(reply) == code, what + ": " + reply);
        Assert.Equal(before, Brackets(server));
        // Brackets covers event 7 only, so this checks separately that the submit to the ended
        // event left no member behind.
        Assert.Null(server.Game.Store.FindEventMember("8", ann.UserId));
        // Even a refused submit must not leave a login token in the server's log.
        Assert.DoesNotContain(server.LogLines, line => line.Contains(ann.Token, StringComparison.Ordinal) || line.Contains(bob.Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_scores_are_refused_in_the_json_shape_to_a_player_who_has_not_joined_a_stale_login_an_unknown_event_and_an_unreadable_table()
    {
        using var server = Start();
        var ann = Join(server, "dev-ann");
        var carol = Join(server, "dev-carol");
        await SubmitAsync(server, SubmitForm(ann, "7", "40", _Now));

        // Carol has a valid login but never submitted, so she has no bracket to read.
        Assert.Equal(EventRoutes.PlayerDidNotJoinCode, GameForms.ErrorCode(await ScoresAsync(server, carol)));
        Assert.Equal(EventRoutes.NonExistingAuthTokenCode, GameForms.ErrorCode(await ScoresAsync(server, ann, token: "stale")));
        Assert.Equal(EventRoutes.ServerEventTableMissingCode, GameForms.ErrorCode(await ScoresAsync(server, ann, "99")));
        // An ended event's rows are still there to read.
        Assert.Single(Rows(Result(await ScoresAsync(server, ann))));
        // Event 7 ends a little under seven days after _Now, so 30 days is well past it.
        server.Game.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(_Now + 30 * 86400));
        Assert.Single(Rows(Result(await ScoresAsync(server, ann))));

        File.WriteAllText(server.Game.Context.Config.GamePath, "{ not json");
        // The same broken table gives the same code from both calls, but the scores call answers
        // in the JSON shape and the events call in the text shape.
        Assert.Equal(EventRoutes.FlightDataEmptyCode, GameForms.ErrorCode(await ScoresAsync(server, ann)));
        Assert.Equal(EventRoutes.FlightDataEmptyCode, TextCode(await EventsAsync(server, ann)));
    }

    /// <summary>
    /// In a full bracket of 3, the cut-offs of 34 and 67 percent come to 1.02 and 2.01 places, so
    /// rank 1 earns gold, rank 2 silver and rank 3 nothing.
    /// </summary>
    [Fact]
    public async Task A_reward_is_claimed_once_after_the_event_by_a_rank_its_tiers_reward()
    {
        using var server = Start();
        var first = Join(server, "dev-1");
        var second = Join(server, "dev-2");
        var third = Join(server, "dev-3");
        var outsider = Join(server, "dev-4");
        await SubmitAsync(server, SubmitForm(first, "7", "90", _Now));
        await SubmitAsync(server, SubmitForm(second, "7", "50", _Now));
        await SubmitAsync(server, SubmitForm(third, "7", "10", _Now));

        // The claim is refused until the event has ended, even for the player in first place.
        Assert.Equal(EventRoutes.EventOngoingCode, GameForms.ErrorCode(await ClaimAsync(server, first)));
        server.Game.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(_Now - 3600 + 7 * 86400));

        Assert.Equal(EventRoutes.PlayerDidNotJoinCode, GameForms.ErrorCode(await ClaimAsync(server, outsider)));
        // Third place did join but falls outside both tiers, hence a different code from the
        // outsider's.
        Assert.Equal(EventRoutes.InvalidRewardCode, GameForms.ErrorCode(await ClaimAsync(server, third)));
        var claimed = Result(await ClaimAsync(server, first));
        Assert.Equal(("gold", "1", "7"), (claimed.GetProperty("reward").GetString(), claimed.GetProperty("rank").GetString(), claimed.GetProperty("eventKey").GetString()));
        Assert.Equal(EventRoutes.RewardClaimedCode, GameForms.ErrorCode(await ClaimAsync(server, first)));
        Assert.Equal("silver", Result(await ClaimAsync(server, second)).GetProperty("reward").GetString());
        // A row that is switched off is answered as if it were missing from the table, as it is
        // for submits.
        Assert.Equal(EventRoutes.ServerEventTableMissingCode, GameForms.ErrorCode(await ClaimAsync(server, first, "10")));
    }

    [Fact]
    public async Task The_events_and_rewards_list_every_row_of_the_table_with_the_players_score_and_after_the_end_the_tier_it_earned()
    {
        using var server = Start();
        var ann = Join(server, "dev-ann");
        await SubmitAsync(server, SubmitForm(ann, "7", "40", _Now));

        var running = Result(await EventsAsync(server, ann));
        // The list keeps the table's order and includes ended, future and switched-off events.
        Assert.Equal(["7", "8", "9", "10"], running.EnumerateObject().Select(e => e.Name));
        var seven = running.GetProperty("7");
        // Numbers and switches come back as text: true as "1", 3 as "3". The tiers must match the
        // table's string exactly.
        Assert.Equal(("1", "3", _Events[0]!["bracketRewardTiers"]!.GetValue<string>()),
            (seven.GetProperty("flightsData").GetProperty("enable").GetString(), seven.GetProperty("flightsData").GetProperty("maxMembers").GetString(),
                seven.GetProperty("flightsData").GetProperty("bracketRewardTiers").GetString()));
        Assert.Equal(("7", (_Now - 3600).ToString(CultureInfo.InvariantCulture)),
            (seven.GetProperty("metaData").GetProperty("eventId").GetString(), seven.GetProperty("metaData").GetProperty("eventStart").GetString()));
        Assert.Equal(("40", ann.UserId, "7"), (seven.GetProperty("playerScore").GetProperty("score").GetString(),
            seven.GetProperty("playerScore").GetProperty("tamarackUserId").GetString(), seven.GetProperty("playerScore").GetProperty("eventId").GetString()));
        // While the event runs the key is absent altogether, not present and empty.
        Assert.False(seven.TryGetProperty("listRewardTiers", out _));
        Assert.Equal("0", running.GetProperty("10").GetProperty("flightsData").GetProperty("enable").GetString());
        Assert.False(running.GetProperty("8").TryGetProperty("playerScore", out _));

        server.Game.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(_Now + 30 * 86400));
        // Ann is alone in her bracket and still earns gold at rank 1. Plain rank over members, 1
        // of 1 or 100 percent, would fit neither tier.
        var tier = Assert.Single(Result(await EventsAsync(server, ann)).GetProperty("7").GetProperty("listRewardTiers").EnumerateArray());
        Assert.Equal(("gold", "34", "1", ann.UserId), (tier.GetProperty("reward").GetString(), tier.GetProperty("percentile").GetString(),
            tier.GetProperty("initialRank").GetString(), tier.GetProperty("tamarackUserId").GetString()));
    }

    [Fact]
    public async Task Two_instances_on_one_database_fill_the_same_brackets_and_refuse_each_others_replays()
    {
        // Without a database to share there is nothing to compare, so the test returns early and
        // passes.
        if (PostgresCluster.Shared.NewDatabase(output) is not { } database)
        {
            return;
        }
        using var first = Start(database);
        using var second = Start(database, setClock: false);
        var players = Enumerable.Range(1, 4).Select(i => Join(first, "dev-" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        var forms = players.Select(p => SubmitForm(p, "7", "10", _Now)).ToList();

        for (var i = 0; i < players.Count; i++)
        {
            // Players 1 and 3 go through the first instance and 2 and 4 through the second, so
            // bracket 1 can fill correctly only if both count the same members.
            Assert.Contains("listBracketScores", await SubmitAsync(i % 2 == 0 ? first : second, forms[i]));
        }

        // The first instance accepted this form, so the second can refuse it only by knowing the
        // player's last stamp from the shared database.
        Assert.Equal(EventRoutes.ReplayedCode, TextCode(await SubmitAsync(second, forms[0])));
        Assert.Equal(3, Rows(Result(await ScoresAsync(second, players[0]))).Count);
        // Three members fill bracket 1 and the fourth opens bracket 2, as on a single server.
        Assert.Equal([1L, 1, 1, 2], players.Select(p => first.Game.Store.FindEventMember("7", p.UserId)!.Bracket));
    }
}
