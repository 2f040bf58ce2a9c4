using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Events.Community;

/// <summary>
/// Two players of one community event against the real game server, its brackets one player each: each lays its
/// eggs, sends them, and its eggs tab shows its own bracket's rows (its own row and the simulated ones) with its row
/// pinned, never the other player's.
/// </summary>
public sealed class CommunityBracketTests
{
    private sealed record Shown(int PinnedScore, string PinnedRank, List<string> OwnBracketScores);

    /// <summary>
    /// A returning player in <paramref name="data"/> whose game, against <paramref name="server"/>, lays
    /// <paramref name="eggs"/> for the running community event and sends them as at the end of a run. The harness is
    /// left running for the caller, who disposes it.
    /// </summary>
    internal static GameHarness LayAndSend(LoopbackGameServer server, string data, int eggs)
    {
        EventScreensGame.PrepareReturningPlayer(data, level: 3);
        var harness = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true, Input = new ScreensInput(), DataPath = data, DebugBuild = false, AdFills = HarnessOptions.RewardedOnly });
        GameServices.Current!.Provide(new GameServerChoice("http", server.RootUrl));
        harness.Boot();
        void Until(Func<bool> condition, string what) =>
            Assert.True(OnlineHarness.StepUntil(harness, condition, EventScreensGame.HangGuard), what + " (" + CommunityServer.State() + "). Errors: " + string.Join(" | ", harness.Errors));
        Until(() => GameProbe.IsTitleReady() && CommunityEventManager.IsActive && CommunityEventMissionManager.RequiredProgressForLayEggMainMission() > 0, "the community event running");
        for (var i = 0; i < eggs; i++)
        {
            CommunityEventMissionManager.OnPlayerLayEggMainMission();
        }
        var key = CommunityEventServerConfig.EventId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Until(() => LocalUser.EventLeaderboardRegistrationKeys.Contains(key), "the player registered for the event");
        var brackets = server.Game.Store.BracketCount(key);
        var members = server.Game.Store.BracketMembers(key, Math.Max(1, brackets)).Count;
        // As at the end of a run.
        EventLeaderboardManager.Manager!.SubmitScore();
        Until(() => server.Game.Store.BracketCount(key) > brackets || server.Game.Store.BracketMembers(key, brackets).Count > members, "the eggs sent");
        return harness;
    }

    private static Shown PlayAndOpen(LoopbackGameServer server, int eggs)
    {
        var data = Path.Combine(Path.GetTempPath(), "pebblewing-community-bracket-" + Guid.NewGuid().ToString("N"));
        using var harness = LayAndSend(server, data, eggs);
        void Until(Func<bool> condition, string what) =>
            Assert.True(OnlineHarness.StepUntil(harness, condition, EventScreensGame.HangGuard), what + ". Errors: " + string.Join(" | ", harness.Errors));
        NameChangePopupManager.HasShownNameChangePopup = true;
        PebblewingGameManager.HandleCommunityEventButtonTapped();
        harness.Step(3);
        var screen = CommunityEventTitlePanel.CurrentScreen!;
        var list = screen.List!;
        screen.ShowEggsTabUI();
        // The reply to the eggs sent may land after the screen has shown the rows kept from the registration.
        var sent = eggs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Until(() => list.PlayerItem!.SceneObject.ActiveSelf && !screen.IsShowingScores && list.PlayerItem.Item?.PlayerScore == sent, "the eggs tab with the player's row and its eggs");
        var ghosts = LocalUser.CurrentGhostScoreObjects;
        var own = new List<string>();
        for (var i = 0; i < list.RowCount; i++)
        {
            if (list.Item(i)?.PlayerData is { } row && !ghosts.Contains(row))
            {
                own.Add(row.Score);
            }
        }
        var pinned = list.PlayerItem!.Item!;
        return new Shown(int.Parse(pinned.PlayerScore, System.Globalization.CultureInfo.InvariantCulture), pinned.PlayerRank, own);
    }

    [Fact]
    public void A_count_sent_before_the_login_came_back_reaches_the_bracket_once_it_does()
    {
        using var server = LoopbackGameServer.Start();
        CommunityEventServerConfig.Write(server.Game.Context.Config.GamePath, LoopbackGameServer.StartTime.ToUnixTimeSeconds(), bracketSize: 1);
        var data = Path.Combine(Path.GetTempPath(), "pebblewing-community-waiting-" + Guid.NewGuid().ToString("N"));
        EventScreensGame.PrepareReturningPlayer(data, level: 3);
        // The login's reply is held: the run ends before the event client has a login and its server events.
        server.Hold(LoopbackGameRoutes.LoginPath);
        server.Hold(LoopbackGameRoutes.CreatePath);
        using var harness = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true, Input = new ScreensInput(), DataPath = data, DebugBuild = false, AdFills = HarnessOptions.RewardedOnly });
        GameServices.Current!.Provide(new GameServerChoice("http", server.RootUrl));
        harness.Boot();
        void Until(Func<bool> condition, string what) =>
            Assert.True(OnlineHarness.StepUntil(harness, condition, EventScreensGame.HangGuard), what + " (" + CommunityServer.State() + "). Errors: " + string.Join(" | ", harness.Errors));
        Until(() => GameProbe.IsTitleReady() && CommunityEventManager.IsActive && CommunityEventMissionManager.RequiredProgressForLayEggMainMission() > 0, "the community event running");
        Assert.False(EventLeaderboardClient.Current!.EventsAndRewardsFetched);
        for (var i = 0; i < 12; i++)
        {
            CommunityEventMissionManager.OnPlayerLayEggMainMission();
        }
        // As at the end of a run: nothing can be sent yet, and nothing is taken for sent.
        EventLeaderboardManager.Manager!.SubmitScore();
        Assert.Equal(0, EventLeaderboardManager.Manager.LastSubmittedScore);

        server.Release(LoopbackGameRoutes.LoginPath);
        server.Release(LoopbackGameRoutes.CreatePath);
        // A loaded machine can take longer to bring the event up than the login request waits for its reply: that
        // login has then failed, and the game logs in again when the network comes back. Asking again stands for
        // that (it does nothing while the first login is still on its way).
        if (AccessToken.CurrentAccessToken == null)
        {
            TamarackAuthentication.Login();
        }
        var key = CommunityEventServerConfig.EventId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Until(() => server.Game.Store.BracketCount(key) > 0 && server.Game.Store.BracketMembers(key, 1).Count > 0
            && LocalUser.LastSubmittedScoreEventKey.Length > 0, "the eggs sent once the login came back");
        Assert.Equal(12, EventLeaderboardManager.Manager.LastSubmittedScore);
    }

    [Fact]
    public void Each_players_eggs_tab_shows_its_own_brackets_rows_with_its_row_pinned()
    {
        using var server = LoopbackGameServer.Start();
        CommunityEventServerConfig.Write(server.Game.Context.Config.GamePath, LoopbackGameServer.StartTime.ToUnixTimeSeconds(), bracketSize: 1);

        var first = PlayAndOpen(server, eggs: 40);
        var second = PlayAndOpen(server, eggs: 25);

        Assert.Equal(40, first.PinnedScore);
        Assert.Equal(["40"], first.OwnBracketScores);
        Assert.Equal(25, second.PinnedScore);
        Assert.Equal(["25"], second.OwnBracketScores);
        Assert.False(string.IsNullOrEmpty(first.PinnedRank));
    }
}
