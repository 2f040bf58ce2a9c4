using System.Text.Json.Nodes;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Events.Community;

/// <summary>
/// The community event's start and missions in the booted game, on a community instance of the framework the test
/// owns: a clock inside the shipped event's window, art that needs nothing, and a skin pack whose readiness the test says.
/// </summary>
public sealed class CommunityEventMissionTests : IDisposable
{
    private const long Inside = 1_807_488_000 + 2 * 86400;

    private readonly HubGame _Game = new();
    private bool _PackReady;
    private int _Announced;

    public CommunityEventMissionTests() => CommunityEventManager.CommunityEventActiveEvent.AddObserver(OnActive);

    public void Dispose()
    {
        CommunityEventManager.CommunityEventActiveEvent.RemoveObserver(OnActive);
        _Game.Dispose();
    }

    private void OnActive(CommunityEventManager.CommunityEventActiveEvent _) => _Announced++;

    /// <summary>The shipped row, switched on, art-free, with its content changed by <paramref name="missions"/>.</summary>
    private static LiveEventConfig Row(Action<JsonArray>? missions = null)
    {
        var shipped = SharedAppConfig.LocalConfig!.CommunityEvents.Single(r => r.ID == CommunityServer.EggDrive);
        var content = JsonNode.Parse(shipped.Content)!.AsObject();
        missions?.Invoke(content["Missions"]!.AsArray());
        return new LiveEventConfig
        {
            ID = shipped.ID, Name = shipped.Name, Enabled = true, StartDate = shipped.StartDate, EndDate = shipped.EndDate,
            Content = content.ToJsonString(), AssetBundleType = 0, AssetBundle = "none",
        };
    }

    private CommunityEventService Service(LiveEventConfig row)
    {
        var service = new CommunityEventService(new LiveEventsFeature(new PebblewingCommunityEventGenerator(), new LiveEventsChannel(), static () => Inside), _ => _PackReady);
        service.StartMissions();
        service.StartManager();
        service.Feature.UpdateLiveEventsConfig<PebblewingCommunityEvent>([row]);
        return service;
    }

    private static JsonObject Mission(string id, CommunityEventMissionType type, int requirement, int rewardType, string value) => new()
    {
        ["MissionDetailConfig"] = new JsonObject { ["Identifier"] = id, ["MissionType"] = (int)type, ["MissionRequirement"] = requirement },
        ["RewardDetailConfig"] = new JsonObject { ["RewardType"] = rewardType, ["RewardValue"] = value },
    };

    [Theory]
    [InlineData(9, 10, 5, 14)]
    [InlineData(10, 10, 1, 10)]
    [InlineData(0, 10, 3, 3)]
    public void Progress_adds_only_while_short_of_the_requirement_and_may_pass_it(int current, int required, int added, int after)
    {
        var progress = new CommunityEventMissionProgress(new CommunityEventMissionProgressData { CurrentProgress = current, RequiredProgress = required });
        progress.AddProgress(added);
        Assert.Equal(after, progress.CurrentProgress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_event_starts_once_its_art_and_its_skin_pack_are_ready_whichever_comes_first(bool packFirst)
    {
        Assert.NotNull(SkinUnlockRuleDatabaseManager.FindRuleWithID(CommunityServer.GooseRule));
        _PackReady = packFirst;
        var service = Service(Row());
        _Game.Step(2);
        Assert.Equal(4, service.Missions.AllMissions.Count);
        // Started (and announced) only with its pack.
        Assert.Equal(packFirst, service.CommunityEvent!.IsActive);
        Assert.Equal(packFirst ? 1 : 0, _Announced);
        if (!packFirst)
        {
            var pack = new RemoteSkinPack { LiveEventIDs = "102, 201" };
            GlobalObserver.NotifyObservers(new OnSkinPackReadyEvent(pack));
            Assert.True(service.CommunityEvent.IsActive);
            Assert.Equal(1, _Announced);
            // A second pack of the event later in the same run changes nothing.
            GlobalObserver.NotifyObservers(new OnSkinPackReadyEvent(pack));
        }
        Assert.Equal(1, _Announced);
        Assert.Equal([CommunityServer.GooseRule], service.CommunityEvent!.SkinUnlockRules.Select(r => r.RuleID));
        service.Stop();
    }

    [Fact]
    public void The_shared_goal_is_the_rows_sum_capped_a_claim_pays_once_and_a_new_mission_gets_a_fresh_record()
    {
        _PackReady = true;
        var service = Service(Row());
        _Game.Step(2);
        var missions = service.Missions;
        Assert.Equal("1", missions.GetMainMission()!.Identifier);
        Assert.Equal(["2", "3", "4"], missions.GetIndividualMissions()!.Select(m => m.Identifier));
        Assert.Equal(5000, missions.RequiredProgressForLayEggMainMission);
        Assert.Equal(0, missions.TotalProgressForLayEggsMainMission);

        // The rows handed over, and rows appended to that same list later, make the total, capped at the goal.
        var rows = new List<GlobalLeaderboardObject> { new() { Score = "3000" }, new() { Score = "x" } };
        missions.SetLeaderboardObjects(rows);
        Assert.Equal(3000, missions.TotalProgressForLayEggsMainMission);
        rows.Add(new GlobalLeaderboardObject { Score = "2500" });
        Assert.Equal(5000, missions.TotalProgressForLayEggsMainMission);
        Assert.True(missions.HasReachedLayEggsMainMissionRequiredProgress);

        // Every run's egg counts for the egg missions and the player's share of the goal.
        var eggs = missions.GetIndividualMissions()!.Single(m => m.Identifier == "2");
        for (var i = 0; i < 100; i++)
        {
            missions.OnMissionProgressed(CommunityEventMissionType.LayEggs, 1, false);
            missions.OnMissionProgressed(CommunityEventMissionType.MainMissionTotalLayEggs, 1, false);
        }
        Assert.True(eggs.HasReachedRequiredProgress);
        Assert.Equal(100, missions.PlayerProgressForLayEggMainMission);

        var coins = CoinManager.CurrentCoinCount;
        Assert.True(missions.CompleteMission(eggs));
        Assert.False(missions.CompleteMission(eggs));
        Assert.Equal(coins + 150, CoinManager.CurrentCoinCount);
        Assert.True(eggs.IsCompleted);
        Assert.DoesNotContain(eggs, missions.ActiveMissions);
        Assert.Contains(eggs, missions.UnlockedMissions);

        // A new configuration adds an egg mission and raises the old one's requirement: the old keeps its record,
        // the new one starts fresh, and both egg missions that still run advance on one egg.
        service.Feature.UpdateLiveEventsConfig<PebblewingCommunityEvent>([Row(list =>
        {
            list[2]!["MissionDetailConfig"]!["MissionRequirement"] = 99;
            list.Add(Mission("5", CommunityEventMissionType.LayEggs, 10, 1, "20"));
            list.Add(Mission("6", CommunityEventMissionType.LayEggs, 10, 0, ""));
        })]);
        missions.RefreshCommunityEventMissions();
        var entry = missions.ProgressData!;
        Assert.Equal(["1", "2", "3", "4", "5", "6"], entry.MissionProgressData.Select(r => r.Identifier));
        Assert.Equal(3, entry.MissionProgressData.Single(r => r.Identifier == "3").RequiredProgress);
        Assert.Equal(100, entry.MissionProgressData.Single(r => r.Identifier == "2").CurrentProgress);
        missions.OnMissionProgressed(CommunityEventMissionType.LayEggs, 1, false);
        Assert.Equal([1, 1], entry.MissionProgressData.Where(r => r.Identifier is "5" or "6").Select(r => r.CurrentProgress));
        Assert.False(missions.CompleteMission(missions.UnlockedMissions.Single(m => m.Identifier == "2")));
        Assert.Equal(coins + 150, CoinManager.CurrentCoinCount);
        Assert.Equal(["2"], entry.FinishedMissionIdentifiers);
        service.Stop();
    }
}
