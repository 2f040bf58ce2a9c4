/*
 * Runs a LiveEventService on the save of a full HubGame, with event content built as JSON by M and
 * Content. Apply delivers that content as the row of event 9; the service then builds its missions
 * and a progress record, which Record reads back from the save. Progress, the end of a game and
 * the start of the next are separate calls, and their order decides when a mission pays and when
 * the following one takes over. A new Apply during a running event takes effect on the missions
 * through RefreshLiveEventMissions.
 */
using System.Text.Json;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Events;

/// <summary>
/// The mission chain of a live event in the real game's save: built from the content and the stored record, fed,
/// completed and paid, and rebuilt when a running event changes its missions. The event has no art ("none"), so it is
/// ready as soon as its row arrives on a clock the test sets.
/// </summary>
public sealed class LiveEventMissionTests : IDisposable
{
    /// <summary>
    /// Epoch seconds: the event's end is this plus 21 days of 86,400 seconds, and the clock starts
    /// 60 seconds in.
    /// </summary>
    private const long Start = 1_900_000_000;

    /// <summary>
    /// Field initialisers run before the constructor's body, so the game and its save are there
    /// when the service is built.
    /// </summary>
    private readonly HubGame _Game = new();
    private readonly LiveEventService _Events;
    private long? _Now = Start + 60;

    public LiveEventMissionTests()
    {
        // The clock is a lambda over the field, so it is read anew at each call. The empty
        // callback stands where a run would be started, since these tests only report progress.
        _Events = new LiveEventService(new LiveEventsFeature(new PebblewingLiveEventGenerator(), new LiveEventsChannel(), () => _Now), static () => { });
        _Events.StartMissions();
    }

    public void Dispose()
    {
        // The service stops first, while the game it works on still exists.
        _Events.Stop();
        _Game.Dispose();
    }

    /// <summary>
    /// A mission without a stated reward pays 100 coins.
    /// </summary>
    private static (string Id, LiveEventMissionType Type, int Required, LiveEventMissionRewardType Reward, string Value) M(
        string id, LiveEventMissionType type, int required, LiveEventMissionRewardType reward = LiveEventMissionRewardType.Coin, string value = "100") =>
        (id, type, required, reward, value);

    /// <summary>
    /// The anonymous property names become the JSON keys, so renaming one changes the content the
    /// event reads. Enums go in as numbers and the reward's value as text, whatever its type.
    /// </summary>
    private static string Content(params (string Id, LiveEventMissionType Type, int Required, LiveEventMissionRewardType Reward, string Value)[] missions) =>
        JsonSerializer.Serialize(new
        {
            Missions = missions.Select(m => new
            {
                MissionDetailConfig = new { Identifier = m.Id, MissionType = (int)m.Type, MissionRequirement = m.Required },
                RewardDetailConfig = new { RewardType = (int)m.Reward, RewardValue = m.Value },
            }),
            ThemeID = "meadow",
        });

    /// <summary>Event 9's row with this content, as a configuration update brings it.</summary>
    private void Apply(string content) => _Events.Feature.UpdateLiveEventsConfig<PebblewingLiveEvent>(
    [
        new LiveEventConfig { ID = 9, LoggingID = "Test", Enabled = true, StartDate = Start, EndDate = Start + (21 * 86400), Content = content, AssetBundle = "none" },
    ]);

    /// <summary>
    /// Looked up again at each use, so an assertion sees the save as it is now. Single throws if
    /// event 9 has no record or more than one.
    /// </summary>
    private LiveEventProgressData Record => PersistenceManager.GetCurrentSaveFile()!.LiveEventProgressData.Single(r => r.LiveEventIdentifier == "9");

    private LiveEventMissionService Missions => _Events.Missions;

    /// <summary>
    /// The mission being played according to the service. It can lag behind the record's current
    /// mission between the end of one game and the start of the next.
    /// </summary>
    private ILiveEventMission Current => Missions.CurrentActiveMission!;

    [Fact]
    public void A_first_build_makes_the_record_with_mission_1_current_and_progress_goes_only_to_the_current_kind()
    {
        Apply(Content(M("1", LiveEventMissionType.LayEggs, 10), M("2", LiveEventMissionType.DestroyBlocks, 5)));
        Assert.True(_Events.IsActive);
        Assert.Equal(("1", "1"), (Record.CurrentMissionIdentifier, Current.Identifier));
        Assert.Equal([10, 5], Record.MissionProgressData.Select(p => p.RequiredProgress));

        // Blocks belong to mission 2, which is not current, so this is dropped and not kept for
        // later. The eggs then go 0 to 8, 8 to 13 because 8 is short of 10, and the last 5 are
        // ignored.
        Missions.OnMissionProgressed(LiveEventMissionType.DestroyBlocks, 1, false);
        Missions.OnMissionProgressed(LiveEventMissionType.LayEggs, 8, false);
        Missions.OnMissionProgressed(LiveEventMissionType.LayEggs, 5, false);
        Missions.OnMissionProgressed(LiveEventMissionType.LayEggs, 5, false);
        // Added while short of the goal, so one step may pass it; nothing once it is reached.
        Assert.Equal([13, 0], Record.MissionProgressData.Select(p => p.CurrentProgress));
    }

    [Fact]
    public void A_reached_coin_mission_pays_when_the_game_ends_once_and_the_next_mission_waits_for_the_next_game()
    {
        Apply(Content(M("1", LiveEventMissionType.LayEggs, 3, value: "40"), M("2", LiveEventMissionType.PlayEventGame, 1, value: "60")));
        var coins = CoinManager.CurrentCoinCount;
        Missions.OnMissionProgressed(LiveEventMissionType.LayEggs, 3, false);
        // Reaching the requirement pays nothing by itself; the coins come with
        // CheckForCompletedMissions.
        Assert.Equal(coins, CoinManager.CurrentCoinCount);

        Missions.CheckForCompletedMissions();
        // The second call must find nothing left to pay: the total rises by 40, not by 80.
        Missions.CheckForCompletedMissions();
        Assert.Equal(coins + 40, CoinManager.CurrentCoinCount);
        Assert.Equal(coins + 40, PersistenceManager.GetCurrentSaveFile()!.CoinCount);
        Assert.Equal(["1"], Record.FinishedMissionIdentifiers);
        // The record already points to mission 2 while the service still holds mission 1, so
        // progress made before the next game starts cannot count for mission 2.
        Assert.Equal("2", Record.CurrentMissionIdentifier);
        Assert.Equal("1", Current.Identifier);

        // Starting a game is what brings the service level with the record.
        _Events.OnLiveEventGameStarted();
        Assert.Equal("2", Current.Identifier);
        Missions.OnMissionProgressed(LiveEventMissionType.PlayEventGame, 1, false);
        Missions.CheckForCompletedMissions();
        // The last one: all steps are done and it stays the record's current mission.
        Assert.Equal((coins + 100, "2"), (CoinManager.CurrentCoinCount, Record.CurrentMissionIdentifier));
        Assert.Empty(Missions.UnfinishedMissions);
    }

    /// <summary>
    /// Each row gives the requirements before and after the change, then the identifier expected to
    /// be current and the progress expected per mission. All rows begin with mission 1 finished at
    /// 10 and mission 2 at 2.
    /// </summary>
    [Theory]
    // A fourth mission arrives while mission 2 of 3 runs: 2 keeps its progress, 3 and 4 start fresh.
    [InlineData("10,5,5", "10,5,5,5", "2", "10,2,0,0")]
    // The finished first mission's requirement rises above its progress: it is unfinished again, and current.
    [InlineData("10,5,5", "20,5,5", "1", "10,0,0")]
    // A mission is dropped from the end: its entry goes.
    [InlineData("10,5,5", "10,5", "2", "10,2")]
    public void A_running_event_that_changes_its_missions_keeps_the_players_place_by_position(string before, string after, string current, string progress)
    {
        // Identifiers are positions counted from 1, so "10,5" becomes mission 1 for 10 eggs and
        // mission 2 for 5. The same position therefore keeps its identifier when the chain
        // changes.
        static string Chain(string requirements) => Content(requirements.Split(',')
            .Select((r, i) => M((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), LiveEventMissionType.LayEggs, int.Parse(r, System.Globalization.CultureInfo.InvariantCulture))).ToArray());

        Apply(Chain(before));
        Missions.OnMissionProgressed(LiveEventMissionType.LayEggs, 10, false);
        Missions.CheckForCompletedMissions();
        // Without this start mission 1 would still be the current one, and the 2 eggs below would
        // not reach mission 2.
        _Events.OnLiveEventGameStarted();
        Missions.OnMissionProgressed(LiveEventMissionType.LayEggs, 2, false);

        Apply(Chain(after));
        // In the row where 10 becomes 20, mission 1 keeps its 10 but is short again and becomes
        // current, and mission 2 falls from 2 back to 0.
        Missions.RefreshLiveEventMissions();

        Assert.Equal(current, Record.CurrentMissionIdentifier);
        Assert.Equal(current, Missions.CurrentActiveMission!.Identifier);
        Assert.Equal(progress, string.Join(",", Record.MissionProgressData.Select(p => p.CurrentProgress)));
    }

    [Fact]
    public void A_record_from_before_versions_loses_its_unfinished_progress_once()
    {
        // Saved before the content arrives, so that the first build finds an existing record. It
        // has no version string, which marks it as an old one.
        PersistenceManager.SaveWithModifications(s => s.LiveEventProgressData.Add(new LiveEventProgressData
        {
            LiveEventIdentifier = "9",
            CurrentMissionIdentifier = "2",
            FinishedMissionIdentifiers = ["1"],
            MissionProgressData =
            [
                new() { Identifier = "1", CurrentProgress = 10, RequiredProgress = 10 },
                new() { Identifier = "2", CurrentProgress = 4, RequiredProgress = 99 },
            ],
        }));
        Apply(Content(M("1", LiveEventMissionType.LayEggs, 10), M("2", LiveEventMissionType.LayEggs, 6)));

        // The finished mission keeps its 10; the unfinished one loses its 4, and its requirement
        // of 99 is replaced by the content's 6.
        Assert.Equal([10, 0], Record.MissionProgressData.Select(p => p.CurrentProgress));
        Assert.Equal(6, Record.MissionProgressData[1].RequiredProgress);
        Assert.False(string.IsNullOrEmpty(Record.SaveDataVersionString));
        Missions.OnMissionProgressed(LiveEventMissionType.LayEggs, 3, false);
        // The record now has a version string, so this rebuild leaves the 3 new eggs alone; a
        // second reset would show 0.
        Missions.RefreshLiveEventMissions();
        Assert.Equal(3, Record.MissionProgressData[1].CurrentProgress);
    }

    [Fact]
    public void A_skin_mission_completes_when_its_rule_unlocks_and_also_when_the_rule_was_unlocked_before_the_mission_was_saved()
    {
        // The mission takes its requirement from the rule itself, so both ask for the same amount.
        var rule = SkinUnlockRuleDatabaseManager.FindRuleWithID("player.rainbow")!;
        Apply(Content(M("1", LiveEventMissionType.LayEggs, rule.RequiredProgress, LiveEventMissionRewardType.Skin, rule.RuleID), M("2", LiveEventMissionType.LayEggs, 5)));
        Assert.True(rule.EventMissionActive);
        var completed = 0;
        // Kept in a variable because the same delegate is needed to remove the observer at the
        // end.
        Action<LiveEventMissionCompletedEvent> onCompleted = _ => completed++;
        LiveEventMissionCompletedEvent.AddObserver(onCompleted);
        ((PebblewingLiveEvent)_Events.Feature.CurrentEvent!).CurrentLivesForEvent = 2;

        // The progress goes to the skin rule and not to the mission, so completion can come only
        // from the unlock.
        rule.AddProgress(rule.RequiredProgress);

        Assert.True(rule.IsUnlocked);
        // One completion was announced, and the two lives set above are gone.
        Assert.Equal((1, 0), (completed, _Events.LiveEventLives));
        Assert.Equal(["1"], Record.FinishedMissionIdentifiers);

        // The same state as a game stopped between the skin's save and the mission's: the rebuild completes it.
        PersistenceManager.SaveWithModifications(s => s.LiveEventProgressData.Single(r => r.LiveEventIdentifier == "9").FinishedMissionIdentifiers.Clear());
        Record.CurrentMissionIdentifier = "1";
        // The record is put back to mission 1 with no progress while the rule stays unlocked, so
        // the rebuild has only the rule to go by.
        Record.MissionProgressData[0].CurrentProgress = 0;
        Missions.RefreshLiveEventMissions();
        Assert.Equal(["1"], Record.FinishedMissionIdentifiers);
        Assert.Equal("2", Record.CurrentMissionIdentifier);
        LiveEventMissionCompletedEvent.RemoveObserver(onCompleted);
    }

    [Fact]
    public void An_event_that_became_ready_before_the_skin_rules_were_catalogued_gets_its_skins_and_missions_once_start_up_is_over()
    {
        // Start-up with the event's row and the server's time already in: the events' manager (order 54) makes the
        // event ready before the skin rules' catalogue (order 58) is there, and before the missions are listening.
        var catalogue = new SkinUnlockRuleDatabaseManagerComponent();
        // With the catalogue taken away, the event's skin reward has no rule to be matched with
        // until it is put back below.
        SkinUnlockRuleDatabaseManager.SetManager(null);
        // A second service beside the class's own, so that StartMissions can be held back until
        // the catalogue is there.
        var early = new LiveEventService(new LiveEventsFeature(new PebblewingLiveEventGenerator(), new LiveEventsChannel(), () => _Now), static () => { });
        try
        {
            early.Feature.UpdateLiveEventsConfig<PebblewingLiveEvent>(
            [
                new LiveEventConfig { ID = 9, LoggingID = "Test", Enabled = true, StartDate = Start, EndDate = Start + (21 * 86400), AssetBundle = "none",
                    Content = Content(M("1", LiveEventMissionType.LayEggs, 5, LiveEventMissionRewardType.Skin, "player.rainbow"), M("2", LiveEventMissionType.LayEggs, 5)) },
            ]);
            early.HandleEventState();
            // Being active depends on the row and the clock, so it comes first; the assets stay
            // unready while the skin rule is missing.
            Assert.True(early.IsActive);
            Assert.False(early.LiveEvent!.AssetsReady);

            SkinUnlockRuleDatabaseManager.SetManager(catalogue);
            // The late start has to pick up an event that is already active: it gets its one skin
            // rule and both missions without a new configuration update.
            early.StartMissions();

            Assert.True(early.LiveEvent.AssetsReady);
            Assert.Equal(["player.rainbow"], early.LiveEvent.SkinUnlockRules.Select(r => r.RuleID));
            Assert.Equal(2, early.Missions.AllMissions.Count);
        }
        finally
        {
            // Dispose stops only the service in the field, so this one is stopped here, also when
            // an assertion fails.
            early.Stop();
        }
    }
}
