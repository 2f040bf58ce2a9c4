using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Events;
using Pebblewing.Online;
using Pebblewing.Server.Routes;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Online.Leaderboards;

/// <summary>The leaderboard reply's reading and the upload rule's days.</summary>
public sealed class LeaderboardClientTests
{
    public static TheoryData<string, string?> Replies => new()
    {
        // reply -> the rows as name:score, highest first; null: the reply cannot be read
        { "name=A;;;score=5\nname=B;;;score=9\n", "B:9 A:5" },
        { "name=A;;;score=5\nname=B;;;score=5\nname=C;;;score=7", "C:7 A:5 B:5" },
        { "OK\n\n", "" },
        { "name=A;;;score=5;;;tag=\n", "A:5" },
        { "name=A;;;score=5;;;tag=;;;x\n", null },
        { "name=A;;;name=B;;;score=5\n", null },
        { "name=A\n", null },
        { "name=A;;;score=five\n", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_gives_its_rows_by_score_or_nothing_when_a_row_cannot_be_read(string reply, string? rows)
    {
        var map = LeaderboardServerResponseParser.Parse(reply);
        if (rows == null)
        {
            Assert.Null(map);
            return;
        }
        var read = (List<Dictionary<string, string>>)map![LeaderboardServerResponseParser.LEADERBOARD_DATA_KEY]!;
        Assert.Equal(rows, string.Join(' ', read.Select(r => r[LeaderboardDataKeys.PLAYER_NAME] + ":" + r[LeaderboardDataKeys.PLAYER_SCORE])));
        Assert.All(read, r => Assert.False(r.ContainsKey(LeaderboardDataKeys.PLAYER_TAGS) && r[LeaderboardDataKeys.PLAYER_TAGS].Length == 0));
    }

    [Fact]
    public void Only_a_score_above_the_days_best_on_the_devices_UTC_day_is_uploaded_and_a_new_day_or_year_starts_again()
    {
        using var online = OnlineHarness.ForGame();
        Assert.True(online.StepUntil(() => GameProbe.IsTitleReady() && AccessToken.CurrentAccessToken != null), "logged in");
        var now = new DateTime(2026, 12, 31, 23, 0, 0, DateTimeKind.Utc);
        var host = EngineHost.Current!;
        var manager = new LeaderboardManagerService(host.Find<LeaderboardClient>()!, host.Find<LeaderboardManagerService>()!.Player, () => now, _ => { });
        var upload = OnlineSettings.CreateService(LeaderboardFeature.AddScoreEndpoint).Config.ServicePath;

        (int Hours, int Score, bool Sent)[] steps =
        [
            (0, 0, false), // a score of 0 never goes
            (0, 100, true),
            (0, 90, false), // same day, lower
            (0, 120, true), // same day, higher
            (2, 90, true), // 1 January: the year changed
            (24, 90, false),
            (48, 10, true),
        ];
        var sent = 0;
        foreach (var (hours, score, expected) in steps)
        {
            now = new DateTime(2026, 12, 31, 23, 0, 0, DateTimeKind.Utc).AddHours(hours);
            manager.AddScoreToLeaderboard(score);
            sent += expected ? 1 : 0;
            Assert.True(online.StepUntil(() => online.Server.RequestsTo(upload).Count == sent && (!expected || manager.GetPlayerDailyHighScore() == score)), $"+{hours} h {score}");
            online.Game.Step(5);
            Assert.Equal(sent, online.Server.RequestsTo(upload).Count);
        }
        Assert.Equal(10, manager.GetPlayerDailyHighScore());
        Assert.Equal(120, online.Server.Game.Store.RankOf(LeaderboardRoutes.AllTimeBoard, UserIdentity.UniqueIdentifier)?.Score);
        Assert.Equal(now.Date.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(LeaderboardManagerService.LEADERBOARD_LATEST_UPLOAD_DATE_KEY));
    }
}
