using System.Text.Json.Nodes;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Events.Community;

/// <summary>
/// The game server as the README has an operator run the shipped community event: the shipped content copied into
/// its data folder, the event's row switched on in "config/game.json", and its clock set inside (or past) the window.
/// </summary>
internal static class CommunityServer
{
    public const int EggDrive = 201;
    public const string EggDriveKey = "201";
    public const string GooseRule = "player.goose";

    public static readonly DateTimeOffset EggDriveStart = new(2027, 4, 12, 0, 0, 0, TimeSpan.Zero);
    public static readonly DateTimeOffset EggDriveEnd = new(2027, 5, 3, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A server with the community event on, its brackets of <paramref name="maxMembers"/> and its clock at <paramref name="now"/>.</summary>
    public static LoopbackGameServer Start(DateTimeOffset now, int? maxMembers = null, Action<JsonObject>? editRow = null)
    {
        var server = EventServer.Start(now);
        try
        {
            EventServer.EditConfig(server, root =>
            {
                foreach (var row in root["CommunityEvents"]!.AsArray())
                {
                    row!["Enabled"] = row["ID"]!.GetValue<int>() == EggDrive;
                    if (row["ID"]!.GetValue<int>() == EggDrive)
                    {
                        editRow?.Invoke(row.AsObject());
                    }
                }
                if (maxMembers is { } members)
                {
                    foreach (var row in root["ServerEvent"]!.AsArray())
                    {
                        row!["maxMembers"] = members;
                    }
                }
            });
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Changes the requirement of mission <paramref name="identifier"/> in the row's content.</summary>
    public static Action<JsonObject> Requirement(string identifier, int requirement) => row =>
    {
        var content = JsonNode.Parse(row["Content"]!.GetValue<string>())!.AsObject();
        foreach (var mission in content["Missions"]!.AsArray())
        {
            if (mission!["MissionDetailConfig"]!["Identifier"]!.GetValue<string>() == identifier)
            {
                mission["MissionDetailConfig"]!["MissionRequirement"] = requirement;
            }
        }
        row["Content"] = content.ToJsonString();
    };

    /// <summary>Waits until the community event runs with its missions built and its leaderboard registered.</summary>
    public static PebblewingCommunityEvent WaitForCommunityEvent(this EventGame game)
    {
        try
        {
            WaitForCommunityEventCore(game);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + " / " + State());
        }
        return CommunityEventManager.CommunityEvent!;
    }

    /// <summary>Where the community event stands, for a failure's message.</summary>
    public static string State()
    {
        var service = CommunityEventService.Current;
        var e = service?.CommunityEvent;
        return $"registered {service?.IsRegistered}, feature {service?.Feature.State}, events {service?.Feature.LiveEvents.Count}, current {e?.ID}, "
            + $"ready {e?.IsReady}, rules {e?.SkinUnlockRules.Count}, pack {service?.IsRemoteSkinPackReady}, missions {service?.Missions.AllMissions.Count}, "
            + $"manager {EventLeaderboardManager.Manager != null}, client {EventLeaderboardManager.Manager?.EventLeaderboard != null}, "
            + $"server events {ServerEventManager.ServerEvents?.Count}, ongoing {ServerEventManager.OngoingServerEvent()?.EventKey}, key '{LocalUser.LastRegisteredEventKey}'";
    }

    private static void WaitForCommunityEventCore(EventGame game)
    {
        game.Until(() => CommunityEventManager.IsActive && CommunityEventMissionManager.GetMainMission() != null
            && EventLeaderboardManager.Manager?.EventLeaderboard != null && LocalUser.LastRegisteredEventKey == EggDriveKey,
            EventGame.BootFrames, "the community event running");
    }

    /// <summary>A campaign run from the title: the start tap, eggs laid until <paramref name="eggs"/> more count for the shared goal, then a death.</summary>
    public static void PlayRunLaying(this EventGame game, int eggs)
    {
        GameProbe.CloseTitlePopups(game.Harness);
        var title = (TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;
        var before = CommunityEventMissionManager.PlayerProgressForLayEggMainMission();
        game.Tap(title.StartButton!);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        game.HoldUntil(() => CommunityEventMissionManager.PlayerProgressForLayEggMainMission() >= before + eggs);
        Assert.True(CommunityEventMissionManager.PlayerProgressForLayEggMainMission() >= before + eggs,
            "the run laid " + (CommunityEventMissionManager.PlayerProgressForLayEggMainMission() - before) + " eggs");
        game.Die();
    }

    /// <summary>Waits until the server has kept the player's count (the submission's reply came back).</summary>
    public static void WaitForSubmission(this EventGame game)
    {
        var mine = CommunityEventMissionManager.PlayerProgressForLayEggMainMission().ToString(System.Globalization.CultureInfo.InvariantCulture);
        game.Until(() => LocalUser.LastSubmittedScoreEventKey == EggDriveKey
            && CommunityEventMissionManager.Manager!.CurrentLeaderboardObjects.Any(r => r.IsPlayer && r.Score == mine), EventGame.BootFrames, "the score submitted");
    }

    /// <summary>The rows the manager last published (server rows and simulated ones).</summary>
    public static List<GlobalLeaderboardObject> FetchRows(this EventGame game)
    {
        List<GlobalLeaderboardObject>? rows = null;
        void OnRows(OnEventLeaderboardScoresFetched e) => rows = e.Scores;
        GlobalObserver.AddObserver<OnEventLeaderboardScoresFetched>(OnRows);
        try
        {
            EventLeaderboardManager.Manager!.GetScoresForEvent();
            game.Until(() => rows != null, EventGame.BootFrames, "the bracket's rows");
        }
        finally
        {
            GlobalObserver.RemoveObserver<OnEventLeaderboardScoresFetched>(OnRows);
        }
        return rows!;
    }
}
