/*
 * Checks the event leaderboard at two levels: its reply parser on literal JSON, and its client
 * against a loopback server whose answers the tests map per endpoint. Parser cases go through one
 * text summary, so rows, a not-joined reply and a failure compare as strings. Client cases log in
 * first, build a client over one hand-made event, load the event list and step the harness until a
 * callback has filled a local variable. Caching is driven by a device clock the test sets by hand,
 * so no real time has to pass. Login token redaction is checked both on plain lines and on the
 * logs of a real exchange.
 */
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Events.Community;

/// <summary>The event leaderboard's replies as read, and its client against a loopback server that answers as told.</summary>
public sealed class EventLeaderboardClientTests
{
    /// <summary>
    /// The metadata is a JSON string inside the JSON row, hence the double escaping. Its uid equals
    /// the "u1" that Summary passes as the current player, which is what makes that row read
    /// IsPlayer True.
    /// </summary>
    private const string Meta = "\"metaData\":\"{\\\"skinID\\\":\\\"player.robin\\\",\\\"playerName\\\":\\\"Ann\\\",\\\"uid\\\":\\\"u1\\\"}\"";

    /// <summary>
    /// A not-joined reply can carry an error too, so the failure branch excludes it first. An empty
    /// row list gives an empty string, which keeps "no rows" distinct from "fail: ...".
    /// </summary>
    private static string Summary(EventLeaderboardReply reply) =>
        reply.Error != null && !reply.NotJoined ? "fail: " + reply.Error
        : reply.NotJoined ? "not joined"
        : string.Join(" ", reply.Rows.Select(r => EventLeaderboardRows.FromScoreObject(r, "u1")).Select(r => $"{r.Score}:{r.Name}:{r.Skin}:{r.Rank}:{r.IsPlayer}"));

    /// <summary>
    /// Missing metadata and metadata that is not an object leave name, skin and rank blank, while
    /// an empty object gets skin 4 and rank -1. A field of the wrong type inside the object fails
    /// the reply.
    /// </summary>
    public static TheoryData<string, string> ScoresReplies => new()
    {
        // reply -> rows as score:name:skin:rank:isPlayer, or how it fails
        { "{\"result\":[{\"score\":\"5\"," + Meta + ",\"tamarackUserId\":\"7\"}]}", "5:Ann:player.robin:-1:True" },
        { "{\"result\":[{\"score\":\"5\"}]}", "5::::False" },
        { "{\"result\":[{\"score\":\"5\",\"metaData\":\"[1]\"}]}", "5::::False" },
        { "{\"result\":[{\"score\":\"5\",\"metaData\":\"{}\"}]}", "5::4:-1:False" },
        { "{\"result\":[]}", "" },
        { "{\"error\":{\"code\":1000012,\"message\":\"not joined\"}}", "not joined" },
        { "{\"error\":{\"code\":500009,\"message\":\"expired\"}}", "fail: expired" },
        { "{}", "fail: " + EventLeaderboardReplyParser.NoResultMessage },
        // Unreadable replies and rows are failures, never success with the rows read so far.
        { "[]", "fail: " + EventLeaderboardReplyParser.UnreadableMessage },
        { "not json", "fail: " + EventLeaderboardReplyParser.UnreadableMessage },
        { "{\"result\":[{\"score\":5}]}", "fail: " + EventLeaderboardReplyParser.UnreadableMessage },
        { "{\"result\":[{\"score\":\"5\"},{\"score\":\"five\"}]}", "fail: " + EventLeaderboardReplyParser.UnreadableMessage },
        { "{\"result\":[{\"score\":\"5\",\"metaData\":\"{\\\"playerName\\\":3}\"}]}", "fail: " + EventLeaderboardReplyParser.UnreadableMessage },
        { "{\"result\":[1]}", "fail: " + EventLeaderboardReplyParser.UnreadableMessage },
    };

    [Theory]
    [MemberData(nameof(ScoresReplies))]
    public void A_scores_reply_gives_its_rows_or_fails_whole(string reply, string expected) =>
        Assert.Equal(expected, Summary(EventLeaderboardReplyParser.ParseScores(reply)));

    /// <summary>
    /// Submitted rows sit one level deeper, under result.listBracketScores. A missing list means no
    /// rows, but one of the wrong type is a failure.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ok\",\"result\":{\"listBracketScores\":[{\"score\":\"3\"}]}}", "3::::False")]
    [InlineData("{\"status\":\"ok\",\"result\":{}}", "")]
    [InlineData("{\"status\":\"ok\",\"result\":{\"listBracketScores\":{}}}", "fail: " + EventLeaderboardReplyParser.UnreadableMessage)]
    [InlineData("\"ok\"", "fail: " + EventLeaderboardReplyParser.UnreadableMessage)]
    public void A_submission_reply_gives_the_brackets_rows_none_or_fails(string reply, string expected) =>
        Assert.Equal(expected, Summary(EventLeaderboardReplyParser.ParseSubmit(reply)));

    /// <summary>
    /// Code 1000006 (already claimed) counts as success. Codes 1000011 and 1000012 fail with a
    /// popup, and 1000010 fails without one.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ok\",\"result\":{}}", true, false)]
    [InlineData("{\"error\":{\"code\":1000006,\"message\":\"claimed\"}}", true, false)]
    [InlineData("{\"error\":{\"code\":1000011,\"message\":\"invalid\"}}", false, true)]
    [InlineData("{\"error\":{\"code\":1000012,\"message\":\"not joined\"}}", false, true)]
    [InlineData("{\"error\":{\"code\":1000010,\"message\":\"ongoing\"}}", false, false)]
    public void A_claim_reply_succeeds_or_says_whether_to_tell_the_player(string reply, bool success, bool showPopup)
    {
        using var online = OnlineHarness.ForGame();
        Assert.True(online.StepUntil(() => GameProbe.IsTitleReady() && AccessToken.CurrentAccessToken != null), "logged in");
        var client = NewClient(() => 0);
        // The answer is mapped before the claim goes out, and both callbacks write the same
        // variable, so the wait below ends on success and failure alike.
        Answer(online, EventLeaderboardServices.ClaimBracketRewardEndpoint, reply);
        var outcome = (string?)null;
        client.OnClaimRewardFetched += key => outcome = "ok " + key;
        client.OnClaimRewardFetchFailed += (key, show) => outcome = "failed " + key + " " + show;
        client.GetEventBracketsAndRewards();
        client.ClaimBracketReward("201", "success");
        Assert.True(online.StepUntil(() => outcome != null), "the claim's reply");
        Assert.Equal(success ? "ok 201" : "failed 201 " + showPopup, outcome);
    }

    /// <summary>
    /// Names are matched whole: token and authToken are masked, notoken and tokens are not. Masking
    /// stops at the next &amp; or closing quote, so the fields after it stay readable.
    /// </summary>
    [Theory]
    [InlineData("http://h/p?appName=a&authToken=abc&eventKey=1", "http://h/p?appName=a&authToken=***&eventKey=1")]
    [InlineData("http://h/p?token=abc", "http://h/p?token=***")]
    [InlineData("{\"tamarackUserId\":\"u\",\"token\":\"abc\"}", "{\"tamarackUserId\":\"u\",\"token\":\"***\"}")]
    [InlineData("http://h/p?notoken=1&tokens=2", "http://h/p?notoken=1&tokens=2")]
    public void A_request_log_line_hides_the_login_token(string line, string shown) => Assert.Equal(shown, LogRedaction.Redact(line));

    private static EventLeaderboardClient NewClient(Func<long> deviceSeconds)
    {
        // The registry's 1,900,000,000 lies inside the event below, which runs from 1,800,000,000
        // to 2,000,000,000, so event 201 counts as ongoing.
        var registry = new ServerEventRegistry(static () => 1_900_000_000, static _ => 2);
        var client = new EventLeaderboardClient(registry, EventLeaderboardRequester.ForGame(), deviceSeconds, static () => ApplicationInfo.Udid,
            static () => [new ServerEventConfig { EventKey = "201", Enable = true, StartTimeUnix = 1_800_000_000, DurationSeconds = 200_000_000, MaxMembers = 50 }]);
        client.Init(EventLeaderboardServices.FromSettings());
        return client;
    }

    /// <summary>
    /// Taken from the same settings the client is initialised from, so a mapped route matches the
    /// path it requests.
    /// </summary>
    private static string PathOf(string endpoint) => OnlineSettings.CreateService(endpoint).Config.ServicePath;

    private static void Answer(OnlineHarness online, string endpoint, string json) =>
        online.Server.Map(PathOf(endpoint), _ => LoopbackReply.Json(json));

    [Fact]
    public void Rows_are_cached_for_the_interval_on_the_device_clock_as_a_copy_and_the_default_row_is_the_players_own()
    {
        using var online = OnlineHarness.ForGame();
        Assert.True(online.StepUntil(() => GameProbe.IsTitleReady() && AccessToken.CurrentAccessToken != null), "logged in");
        long now = 5_000;
        var client = NewClient(() => now);
        var path = PathOf(EventLeaderboardServices.ScoresByUserIdEndpoint);
        var reply = "{\"error\":{\"code\":1000012,\"message\":\"not joined\"}}";
        // The lambda reads the reply variable at request time, so assigning it later changes the
        // server's answer without mapping again.
        online.Server.Map(path, _ => LoopbackReply.Json(reply));
        List<GlobalLeaderboardObject>? rows = null;
        string? failure = null;
        client.OnLeaderboardFetched += r => rows = r;
        client.OnLeaderboardFetchFailed += f => failure = f;

        // Before the server events are known nothing is sent.
        client.GetScoresByUserId();
        Assert.Equal(EventLeaderboardClient.NoActiveEventMessage, failure);
        client.GetEventBracketsAndRewards();
        client.SetActiveEvent("201");

        // The player has not joined: one row, the player's own from the save, unranked.
        LocalUser.PlayerName = "Ann";
        client.GetScoresByUserId();
        // The second ask comes before the first is answered and must not send a second request.
        client.GetScoresByUserId();
        Assert.True(online.StepUntil(() => rows != null), "the first rows");
        Assert.Single(online.Server.RequestsTo(path));
        var own = Assert.Single(rows!);
        Assert.Equal(("0", "100+", true, "Ann", LocalUser.CurrentPlayerSkinKey), (own.Score, own.Rank, own.IsPlayer, own.Name, own.Skin));
        var sent = online.Server.RequestsTo(path)[0];
        // The first set is the required minimum; further fields in the request are allowed.
        Assert.Superset(new HashSet<string>(["appName", "tamarackUserId", "authToken", "flight", "version"]), new HashSet<string>(sent.FieldNames));
        Assert.Equal(("201", "global", "0"), (sent.Field("eventKey"), sent.Field("region"), sent.Field("isTeam")));

        // A reader changing what it was handed changes nothing kept.
        rows!.Clear();
        reply = "{\"result\":[{\"score\":\"9\"}]}";
        (long At, int Requests)[] steps = [(5_000 + 1800, 1), (5_000 + 1801, 2)];
        // Rows were fetched at 5,000. At 6,800, exactly 1800 seconds on, they still come from the
        // cache and the count stays 1; at 6,801 a second request brings the score 9.
        foreach (var (at, requests) in steps)
        {
            now = at;
            // Cleared so that the wait sees this round's callback and not the previous rows.
            rows = null;
            client.GetScoresByUserId();
            Assert.True(online.StepUntil(() => rows != null), "rows at " + at.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(requests, online.Server.RequestsTo(path).Count);
            // Within the interval the kept rows come back whole, though the first reader emptied its list.
            Assert.Equal(requests == 1 ? "0" : "9", Assert.Single(rows!).Score);
        }
        Assert.Equal("9", Assert.Single(rows!).Score);

        // An unreadable reply is a failure: the cache keeps the last good rows, and the next ask sends again.
        reply = "{\"result\":[{\"score\":\"9\"},{\"score\":7}]}";
        // 5,000 seconds past the last fetch is beyond the interval, so this ask reaches the
        // server.
        now += 5_000;
        // Still holds the no-active-event message from the start, which would end the wait at
        // once.
        failure = null;
        client.GetScoresByUserId();
        Assert.True(online.StepUntil(() => failure != null), "the failure");
        Assert.Equal(EventLeaderboardReplyParser.UnreadableMessage, failure);
        Assert.Equal("9", Assert.Single(client.CachedScores).Score);

        // The login token travels in the requests and never into a log line.
        var token = AccessToken.CurrentAccessToken!.TokenString;
        // Shows the token really was sent, without which its absence from the logs would prove
        // nothing.
        Assert.Equal(token, online.Server.RequestsTo(path)[0].Field("authToken"));
        Assert.True(!online.Game.LogLines.Any(line => line.Message.Contains(token, StringComparison.Ordinal)), string.Join("\n", online.Game.LogLines.Where(line => line.Message.Contains(token, StringComparison.Ordinal)).Select(l => l.Message[..Math.Min(300, l.Message.Length)])));
        Assert.DoesNotContain(online.Server.LogLines, line => line.Contains(token, StringComparison.Ordinal));
    }
}
