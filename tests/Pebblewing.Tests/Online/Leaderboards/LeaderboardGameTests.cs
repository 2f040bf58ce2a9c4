using Pebblewing.Engine.Storage;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Run;
using Pebblewing.Server.Routes;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Online.Leaderboards;

/// <summary>
/// The leaderboards of the real game against its game server: players of their own data folders upload the scores
/// of their classic runs and see each other on every board, with their own rows pinned; the server's clock rolls the
/// day and the week; a failed fetch shows the error box and a failed upload is made again by the next better score.
/// </summary>
public sealed class LeaderboardGameTests : IDisposable
{
    /// <summary>Several exchanges in a row (login, upload, list): a hang guard for a loaded machine, never a measure.</summary>
    private static readonly TimeSpan _Guard = TimeSpan.FromSeconds(90);

    private readonly List<string> _Folders = [];

    public void Dispose()
    {
        foreach (var folder in _Folders)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private string Folder()
    {
        var folder = TestFolders.ForInProcessGame("pw-leaderboard-");
        _Folders.Add(folder);
        return folder;
    }

    private static string PathOf(string endpoint) => OnlineSettings.CreateService(endpoint).Config.ServicePath;

    /// <summary>A launch on <paramref name="folder"/> up to its title, logged in, under the name <paramref name="name"/>.</summary>
    private static OnlineHarness Launch(LoopbackGameServer server, string folder, string name)
    {
        var online = OnlineHarness.ForGame(server, dataPath: folder);
        Assert.True(online.StepUntil(() => GameProbe.IsTitleReady() && AccessToken.CurrentAccessToken != null, _Guard), "the title, logged in");
        NameChangePopupManager.HasShownNameChangePopup = true;
        if (LocalUser.PlayerName != name)
        {
            LocalUser.PlayerName = name;
            LocalUser.ApplyChanges();
        }
        return online;
    }

    /// <summary>A classic run ends with <paramref name="score"/>, as the hub ends it.</summary>
    private static void FinishRun(int score)
    {
        PebblewingGameManager.GameType = GameType.Normal;
        PebblewingGameManager.UpdateScoreData(score);
    }

    private static long? AllTimeScore(LoopbackGameServer server) =>
        server.Game.Store.RankOf(LeaderboardRoutes.AllTimeBoard, UserIdentity.UniqueIdentifier)?.Score;

    /// <summary>Opens the leaderboard from the title on <paramref name="type"/> and waits for its rows (or its error box).</summary>
    private static LeaderboardUIController Open(OnlineHarness online, Leaderboard.LeaderboardType type = Leaderboard.LeaderboardType.Daily)
    {
        var screen = LeaderboardTitleEntry.Current!;
        if (!screen.SceneObject.ActiveSelf)
        {
            PebblewingGameManager.HandleLeaderboardButtonTapped();
        }
        screen.UpdateLeaderboardState(type);
        Assert.True(online.StepUntil(() => !screen.IsSpinnerShown, _Guard), "the list came");
        online.Game.Step(10);
        return screen;
    }

    private static List<string> Shown(LeaderboardUIController screen)
    {
        var list = screen.RankList!;
        return Enumerable.Range(0, list.RowCount).Select(k => list.Item(k)!.PlayerName + " " + list.Item(k)!.PlayerScore).ToList();
    }

    private static string Pinned(LeaderboardUIController screen) =>
        screen.PlayerItem!.PlayerRank + " " + screen.PlayerItem.PlayerName + " " + screen.PlayerItem.PlayerScore;

    [Fact]
    public void Two_players_see_both_rows_in_score_order_with_their_own_pinned_and_the_servers_clock_rolls_the_day_and_the_week()
    {
        using var server = LoopbackGameServer.Start();
        var ann = Folder();
        var bob = Folder();
        foreach (var (folder, name, score) in new[] { (ann, "Ann", 300), (bob, "Bob", 500) })
        {
            var online = Launch(server, folder, name);
            FinishRun(score);
            Assert.True(online.StepUntil(() => AllTimeScore(server) == score, _Guard), name + "'s score is on the server");
            online.Game.Dispose();
        }

        foreach (var (folder, name, pinned) in new[] { (bob, "Bob", "1 Bob 500"), (ann, "Ann", "2 Ann 300") })
        {
            var online = Launch(server, folder, name);
            foreach (var type in new[] { Leaderboard.LeaderboardType.Daily, Leaderboard.LeaderboardType.Weekly, Leaderboard.LeaderboardType.All })
            {
                var screen = Open(online, type);
                Assert.False(screen.IsErrorShown, type + " fetched");
                Assert.Equal(["Bob 500", "Ann 300"], Shown(screen));
                Assert.Equal(pinned, Pinned(screen));
            }
            online.Game.Dispose();
        }

        // 1 January 2027, the server's first day, is a Friday: a day on, a new day's board and the same week.
        Assert.True(server.Game.Clock.TrySet(server.Game.Clock.Now.AddDays(1), out _));
        var later = Launch(server, ann, "Ann");
        var daily = Open(later, Leaderboard.LeaderboardType.Daily);
        Assert.Empty(Shown(daily));
        Assert.False(daily.IsErrorShown);
        Assert.Equal("500+ Ann 0", Pinned(daily));
        Assert.Equal(["Bob 500", "Ann 300"], Shown(Open(later, Leaderboard.LeaderboardType.Weekly)));
        Assert.True(server.Game.Clock.TrySet(server.Game.Clock.Now.AddDays(7), out _));
        Assert.Empty(Shown(Open(later, Leaderboard.LeaderboardType.Daily)));
        Assert.Empty(Shown(Open(later, Leaderboard.LeaderboardType.Weekly)));
        Assert.Equal("- Ann -", Pinned(LeaderboardTitleEntry.Current!));
        Assert.Equal(["Bob 500", "Ann 300"], Shown(Open(later, Leaderboard.LeaderboardType.All)));
        later.Game.Dispose();
    }

    [Fact]
    public void A_fetch_that_fails_shows_the_error_box_and_retry_fills_the_list_once_the_server_answers_again()
    {
        using var server = LoopbackGameServer.Start();
        var online = Launch(server, Folder(), "Ann");
        FinishRun(120);
        Assert.True(online.StepUntil(() => AllTimeScore(server) == 120, _Guard));

        var daily = PathOf(LeaderboardFeature.DailyEndpoint);
        server.Fault(daily, LoopbackFault.DropConnection);
        var screen = Open(online);
        Assert.True(screen.IsErrorShown, "the error box");
        Assert.False(screen.RankList!.IsShown);

        server.ClearFault(daily);
        screen.OnRetryFetchButtonTap();
        Assert.True(screen.IsSpinnerShown);
        Assert.True(online.StepUntil(() => screen.RankList.IsShown, _Guard), "retry fills the list");
        Assert.False(screen.IsErrorShown);
        Assert.Equal(["Ann 120"], Shown(screen));

        // A reply the game cannot read is a failure too, not the rows it had before.
        server.Map(daily, _ => LoopbackReply.Text("name=A;;;score=1\nname=B;;;score=oops\n"));
        screen.OnRetryFetchButtonTap();
        Assert.True(online.StepUntil(() => screen.IsErrorShown, _Guard), "an unreadable list is a failed fetch");
        online.Game.Dispose();
    }

    [Fact]
    public void An_upload_whose_reply_fails_leaves_the_days_best_as_it_was_and_the_next_better_score_uploads_again()
    {
        using var server = LoopbackGameServer.Start();
        var online = Launch(server, Folder(), "Ann");
        var upload = PathOf(LeaderboardFeature.AddScoreEndpoint);

        server.Fault(upload, LoopbackFault.ServerErrorPage, times: 1);
        FinishRun(50);
        Assert.True(online.StepUntil(() => server.RequestsTo(upload).Count == 1, _Guard), "the upload went out");
        Assert.True(online.StepUntil(() => online.Game.LogLines.Any(l => l.Message.Contains("was not uploaded", StringComparison.Ordinal)), _Guard));
        Assert.Equal(0, Prefs.GetInt(LeaderboardManagerService.LEADERBOARD_DAILY_HIGHSCORE_KEY, 0));
        Assert.Null(AllTimeScore(server));

        FinishRun(60);
        Assert.True(online.StepUntil(() => AllTimeScore(server) == 60, _Guard), "the next better score is on the server");
        Assert.True(online.StepUntil(() => Prefs.GetInt(LeaderboardManagerService.LEADERBOARD_DAILY_HIGHSCORE_KEY, 0) == 60, _Guard));

        // Not above the day's best: nothing goes out.
        FinishRun(55);
        online.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(2, server.RequestsTo(upload).Count);
        Assert.Equal(60, AllTimeScore(server));
        online.Game.Dispose();
    }
}
