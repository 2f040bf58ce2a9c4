using System.Globalization;
using System.Text.Json;
using Pebblewing.Events;
using Pebblewing.Online;
using Pebblewing.Server.Routes;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Leaderboards;

/// <summary>The game server's leaderboards as the game speaks to them (the store's boards and ranks are in the store contract).</summary>
public sealed class LeaderboardServerTests
{
    private static readonly HttpClient _Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private static readonly DateTimeOffset _At = LoopbackGameServer.StartTime;

    private static string PathOf(string endpoint) => OnlineSettings.CreateService(endpoint).Config.ServicePath;

    /// <summary>A player of the server with a login token, as a login would leave it.</summary>
    private static string Player(LoopbackGameServer server, string udid)
    {
        Assert.True(server.Game.Store.TryCreatePlayer(udid, "com.pebblewing.game", "P", string.Empty, _At, out var player));
        var token = "token-" + udid;
        server.Game.Store.AddToken(player!.UserId, AccountRoutes.HashOfToken(token), _At, keep: 2);
        return token;
    }

    private static async Task<string> PostAsync(LoopbackGameServer server, string endpoint, params (string Name, string Value)[] fields)
    {
        var service = OnlineSettings.CreateService(endpoint);
        foreach (var (name, value) in fields)
        {
            service.SetQueryItem(name, value);
        }
        var form = service.GetQuery().QueryItems.Select(i => new KeyValuePair<string, string>(i.Name, i.CurrentValue));
        using var reply = await _Http.PostAsync("http://" + server.RootUrl + "/" + PathOf(endpoint), new FormUrlEncodedContent(form));
        return await reply.Content.ReadAsStringAsync();
    }

    private static Task<string> UploadAsync(LoopbackGameServer server, string udid, string token, string name, string score, string tag = "{\"skinKey\":\"player.chicken\",\"udid\":\"x\"}") =>
        PostAsync(server, LeaderboardFeature.AddScoreEndpoint, ("appName", "com.pebblewing.game"), ("uid", udid), ("name", name), ("score", score),
            ("isSandbox", "1"), ("stageNum", "1"), ("tag", tag), ("token", token));

    private static Task<string> ListAsync(LoopbackGameServer server, string endpoint, string udid, string token) =>
        PostAsync(server, endpoint, ("appName", "com.pebblewing.game"), ("isSandbox", "1"), ("uid", udid), ("token", token));

    private static List<LeaderboardRankData> Rows(string reply)
    {
        var map = LeaderboardServerResponseParser.Parse(reply) ?? throw new InvalidOperationException("unreadable: " + reply);
        var rows = (List<Dictionary<string, string>>)map[LeaderboardServerResponseParser.LEADERBOARD_DATA_KEY]!;
        return rows.Select((r, k) => LeaderboardRankData.FromRow(r, k + 1)).ToList();
    }

    [Fact]
    public async Task Uploads_reach_the_day_week_and_all_time_lists_as_rows_the_game_reads_and_the_days_roll_over_with_the_servers_clock()
    {
        using var server = LoopbackGameServer.Start();
        var ann = Player(server, "dev-ann");
        var bob = Player(server, "dev-bob");
        Assert.Equal(LeaderboardRoutes.Accepted, await UploadAsync(server, "dev-ann", ann, "Ann", "120"));
        // The tag names the login's own device, whatever the game wrote in it.
        Assert.Equal(LeaderboardRoutes.Accepted, await UploadAsync(server, "dev-bob", bob, "Bob", "300", "{\"skinKey\":\"player.owl\",\"udid\":\"dev-ann\"}"));

        foreach (var endpoint in new[] { LeaderboardFeature.DailyEndpoint, LeaderboardFeature.WeeklyEndpoint, LeaderboardFeature.AllTimeEndpoint })
        {
            var rows = Rows(await ListAsync(server, endpoint, "dev-ann", ann));
            Assert.Equal(["1 Bob 300 player.owl dev-bob", "2 Ann 120 player.chicken dev-ann"],
                rows.Select(r => string.Join(' ', r.PlayerRank, r.PlayerName, r.PlayerScore, r.PlayerSkinKey, r.PlayerUdid)));
        }

        // 1 January 2027 (the start) is a Friday: a day later the daily list is empty and the week goes on.
        Assert.True(server.Game.Clock.TrySet(server.Game.Clock.Now.AddDays(1), out _));
        Assert.Empty(Rows(await ListAsync(server, LeaderboardFeature.DailyEndpoint, "dev-ann", ann)));
        Assert.Equal(2, Rows(await ListAsync(server, LeaderboardFeature.WeeklyEndpoint, "dev-ann", ann)).Count);
        Assert.True(server.Game.Clock.TrySet(server.Game.Clock.Now.AddDays(7), out _));
        Assert.Empty(Rows(await ListAsync(server, LeaderboardFeature.WeeklyEndpoint, "dev-ann", ann)));
        Assert.Equal(2, Rows(await ListAsync(server, LeaderboardFeature.AllTimeEndpoint, "dev-ann", ann)).Count);
    }

    public static TheoryData<string, string, string, string, string> RefusedUploads => new()
    {
        // what, token, name, score, tag -> the code
        { "another player's token", "token-dev-bob", "Ann", "10", LeaderboardRoutes.RefusedLoginCode },
        { "no token", "", "Ann", "10", LeaderboardRoutes.RefusedLoginCode },
        { "a name of 16 characters", "token-dev-ann", new string('a', 16), "10", LeaderboardRoutes.RefusedNameCode },
        { "a control character", "token-dev-ann", "An\nn", "10", LeaderboardRoutes.RefusedNameCode },
        { "the line text's '='", "token-dev-ann", "a=b", "10", LeaderboardRoutes.RefusedNameCode },
        { "the line text's ';'", "token-dev-ann", "a;;;b", "10", LeaderboardRoutes.RefusedNameCode },
        { "a blank name", "token-dev-ann", "  ", "10", LeaderboardRoutes.RefusedNameCode },
        { "a score of 0", "token-dev-ann", "Ann", "0", LeaderboardRoutes.RefusedScoreCode },
        { "a negative score", "token-dev-ann", "Ann", "-5", LeaderboardRoutes.RefusedScoreCode },
        { "a score that is no number", "token-dev-ann", "Ann", "12x", LeaderboardRoutes.RefusedScoreCode },
        { "a score beyond the game's", "token-dev-ann", "Ann", "99999999999", LeaderboardRoutes.RefusedScoreCode },
    };

    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public async Task An_upload_that_is_not_the_players_or_carries_a_bad_name_or_score_is_refused_with_a_text_error_and_keeps_nothing(
        string what, string token, string name, string score, string code)
    {
        using var server = LoopbackGameServer.Start();
        Player(server, "dev-ann");
        Player(server, "dev-bob");

        var reply = await UploadAsync(server, "dev-ann", token, name, score);

        Assert.True(ServerError.Create(reply) is { } error && error.Code.ToString(CultureInfo.InvariantCulture) == code, what + ": " + reply);
        Assert.Empty(server.Game.Store.TopScores(LeaderboardRoutes.AllTimeBoard, 10));
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("not json")]
    [InlineData("{\"skinKey\": 5}")]
    [InlineData("{\"skinKey\": \"a;;;name=b\"}")]
    public async Task A_tag_that_would_not_read_back_as_a_row_is_refused(string tag)
    {
        using var server = LoopbackGameServer.Start();
        var ann = Player(server, "dev-ann");

        var reply = await UploadAsync(server, "dev-ann", ann, "Ann", "10", tag);

        Assert.Equal(LeaderboardRoutes.RefusedTagCode, ServerError.Create(reply)?.Code.ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_list_is_given_only_to_a_players_current_login()
    {
        using var server = LoopbackGameServer.Start();
        var ann = Player(server, "dev-ann");
        Assert.Equal(LeaderboardRoutes.Accepted, await UploadAsync(server, "dev-ann", ann, "Ann", "10"));

        var refused = await ListAsync(server, LeaderboardFeature.AllTimeEndpoint, "dev-ann", "stale");

        Assert.Equal(LeaderboardRoutes.RefusedLoginCode, ServerError.Create(refused)?.Code.ToString(CultureInfo.InvariantCulture));
        Assert.Single(Rows(await ListAsync(server, LeaderboardFeature.AllTimeEndpoint, "dev-ann", ann)));
    }
}
