/*
 * Runs the timed-event feature against a clock held in `_Now` and art sources whose loads end only
 * when a test calls `Finish`. A test sets the clock, feeds rows through `UpdateLiveEventsConfig`,
 * ends the newest load in `_Sources` and then reads `State`, `CurrentEvent` and the event map.
 * Because the feature takes the time through a closure, moving `_Now` is enough to change what it
 * sees, though picking another current event still takes a `Refresh`, a config update or the
 * service's `HandleEventState`. xUnit builds a new instance for each case, so the clock, sources
 * and harness are not shared between cases.
 */
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Events;

/// <summary>
/// The timed-event framework on a clock the test sets and art sources the test answers: which event is current,
/// how loads end, how failures spend the one retry budget, and what a broken row does.
/// </summary>
public sealed class TimedEventFrameworkTests : IDisposable
{
    private const long Start = 1_900_000_000;
    /// <summary>
    /// In seconds, like the clock and the row dates: 604,800, the number that marks one week in the
    /// time-query cases.
    /// </summary>
    private const long Week = 7 * 86400;

    private readonly GameHarness _Harness = new();
    /// <summary>
    /// Sources in the order the feature asked for them, so `_Sources[^1]` is the latest load and
    /// the count shows how many loads were started.
    /// </summary>
    private readonly List<FakeAssets> _Sources = new();
    /// <summary>
    /// Null stands for a server time that is not known yet, which is how the first test begins.
    /// </summary>
    private long? _Now;

    public void Dispose() => _Harness.Dispose();

    /// <summary>An event that reads "bad" content as unreadable and validates whatever its source holds.</summary>
    private sealed class TestEvent : BaseLiveEvent
    {
        public override void ParseContent(string content)
        {
            if (content == "bad")
            {
                // Thrown out of the config update's parsing step, this is what makes a row broken.
                // Other content passes without being looked at.
                throw new FormatException("not an event");
            }
        }

        /// <summary>
        /// Since the event itself never objects, whether a load with a source succeeds depends on
        /// what that source answers.
        /// </summary>
        public override bool ValidateLoad() => true;
    }

    private sealed class TestGenerator : BaseLiveEventGenerator
    {
        public override BaseLiveEvent Generate() => new TestEvent();
    }

    /// <summary>An art source whose load ends when the test says, with the answer the test gives.</summary>
    private sealed class FakeAssets(string name) : IRuntimeAssets
    {
        /// <summary>
        /// Set from `Load` until `Finish`, so a non-null value is what pending means.
        /// </summary>
        private Action<AssetLoadingResponse>? _Completion;

        public string BundleName { get; set; } = name;

        public bool Holds { get; private set; }

        public bool IsPending => _Completion != null;

        /// <summary>
        /// Keeps the callback and answers nothing, which leaves the event in its loading state
        /// until the test acts.
        /// </summary>
        public void Load(Action<AssetLoadingResponse> completion) => _Completion = completion;

        /// <summary>
        /// Needs a load under way, as there is no callback to run otherwise. The field is cleared
        /// and `Holds` is set before the callback runs, because the callback may check
        /// `ValidateLoad` or start another load at once, and must then see the finished state.
        /// </summary>
        public void Finish(bool success)
        {
            var completion = _Completion!;
            _Completion = null;
            Holds = success;
            completion(success ? AssetLoadingResponse.Ok() : AssetLoadingResponse.Failed(LoadingErrorType.NetworkAvailabilityError, "down"));
        }

        public void Unload() => Holds = false;

        public bool ValidateLoad() => Holds;

        public ContentFile? GetAsset(string name) => null;

        public IReadOnlyList<ContentFile> GetAssetsOfType(string extension) => [];

        public IReadOnlyList<ContentFile> GetAssetsContainingName(string text) => [];
    }

    /// <summary>
    /// Builds the feature with the test's clock and source factory. A budget of 0 also turns the
    /// automatic refresh after a failure off.
    /// </summary>
    private LiveEventsFeature Feature(int retries = 2) => new(new TestGenerator(), new LiveEventsChannel(), () => _Now, (type, name) =>
    {
        // Content groups come from the test; every other kind has no source here.
        if (type != AssetBundleType.RemoteGroups)
        {
            // A null source makes the load fail without anything for the test to finish; the row
            // of type 9 relies on this.
            return null;
        }
        var source = new FakeAssets(name);
        _Sources.Add(source);
        return source;
    })
    {
        AutoRefreshOnLoadingFailed = retries > 0,
        MaxLoadingRetryAttempts = retries,
    };

    /// <summary>
    /// The defaults describe a row that loads through a `FakeAssets`: type 2 is the kind the
    /// factory above answers. Tests pass another type when no source should be made.
    /// </summary>
    private static LiveEventConfig Row(int id, long start, long end, string content = "{}", int type = 2, string bundle = "art", bool enabled = true) =>
        new() { ID = id, Enabled = enabled, StartDate = start, EndDate = end, Content = content, AssetBundleType = type, AssetBundle = bundle };

    [Fact]
    public void No_event_is_current_before_the_server_time_and_every_event_then_lies_ahead()
    {
        // `_Now` is still null here, so even a row that would be ongoing counts as upcoming and
        // none as old.
        var feature = Feature();
        feature.UpdateLiveEventsConfig<TestEvent>([Row(1, Start, Start + Week), Row(2, Start + Week, Start + (2 * Week))]);
        Assert.Equal(LiveEventState.Inactive, feature.State);
        Assert.Equal(1, feature.GetUpcomingLiveEvent()!.ID);
        Assert.Empty(feature.GetOldLiveEvents());

        // Ten seconds into row 1 the refresh makes it current and starts its load. Nobody finishes
        // that load, so the state stays at Loading, and row 2 becomes the next one ahead.
        _Now = Start + 10;
        feature.Refresh();
        Assert.Equal((1, LiveEventState.Loading), (feature.CurrentEvent!.ID, feature.State));
        Assert.Equal(2, feature.GetUpcomingLiveEvent()!.ID);
    }

    /// <summary>
    /// Days left are the seconds to the start divided by 86,400, cut toward zero, plus one: 90,000
    /// gives 1 + 1 = 2, and 604,799 past the start gives -6 + 1 = -5. The bucket is 4 up to a day
    /// before, still 2 at three days, 1 at seven days and 0 at 700,000 seconds.
    /// </summary>
    [Theory]
    // seconds from the start, days left before it, one week in, reminder bucket
    [InlineData(-10, 1, false, 4)]
    [InlineData(-86400, 2, false, 4)]
    [InlineData(-90000, 2, false, 3)]
    [InlineData(-259200, 4, false, 2)]
    [InlineData(-604800, 8, false, 1)]
    [InlineData(-700000, 9, false, 0)]
    [InlineData(10, 1, false, 4)]
    [InlineData(604799, -5, false, 4)]
    [InlineData(604800, -6, true, 4)]
    public void Time_queries_read_the_server_clock(long sinceStart, long daysLeft, bool weekIn, int bucket)
    {
        _Now = Start + sinceStart;
        var feature = new LiveEventsFeature(new PebblewingLiveEventGenerator(), new LiveEventsChannel(), () => _Now);
        feature.UpdateLiveEventsConfig<PebblewingLiveEvent>([Row(5, Start, Start + (3 * Week), "{\"Missions\":[]}", 0, "none", enabled: true)]);
        // Taken from the map rather than from `CurrentEvent`, because the negative cases put the
        // clock before the event has begun.
        var e = (PebblewingLiveEvent)feature.LiveEvents[5];
        Assert.Equal(daysLeft, e.DaysLeftBeforeEvent);
        Assert.Equal(weekIn, e.IsEventOneWeekIn);
        Assert.Equal(bucket, e.GetReminderPopupSupposedInstance());
    }

    [Fact]
    public void A_load_without_a_source_runs_its_finish_action_exactly_once_and_a_load_under_way_runs_every_one_given()
    {
        _Now = Start;
        var feature = Feature();
        // Both rows start a week ahead, so neither is loaded as the current event and the loads
        // below are the ones the test asks for.
        feature.UpdateLiveEventsConfig<TestEvent>([Row(1, Start + Week, Start + (2 * Week), type: 0, bundle: "none"), Row(2, Start + Week, Start + (2 * Week), type: 9)]);
        var ran = new int[3];

        feature.LiveEvents[1].LoadWithFinishAction(() => ran[0]++);
        // The count is read with no step in between: with nothing to fetch, the action has run by
        // the time the call returns.
        Assert.Equal(1, ran[0]);
        Assert.True(feature.LiveEvents[1].IsReady);

        // A kind with no source at all: the load fails, and its finish action still runs once.
        feature.LiveEvents[2].LoadWithFinishAction(() => ran[1]++);
        Assert.Equal(1, ran[1]);
        Assert.False(feature.LiveEvents[2].IsReady);

        // Two asks while one load is under way: both run when it ends, once each.
        _Now = Start + Week;
        feature.Refresh();
        var current = feature.CurrentEvent!;
        // The new config holds row 3 alone. The event that was current is no longer among the
        // rows, yet the last assertion requires the same object to stay current.
        feature.UpdateLiveEventsConfig<TestEvent>([Row(3, Start + (5 * Week), Start + (6 * Week))]);
        var upcoming = feature.LiveEvents[3];
        upcoming.LoadWithFinishAction(() => ran[2]++);
        upcoming.LoadWithFinishAction(() => ran[2]++);
        // One finish answers both asks, since the second joined the load already under way; the
        // count goes from 0 to 2.
        _Sources[^1].Finish(success: true);
        Assert.Equal(2, ran[2]);
        Assert.Same(current, feature.CurrentEvent);
    }

    [Fact]
    public void Failed_loads_spend_one_retry_budget_then_the_event_is_dropped_and_the_next_ongoing_one_loads()
    {
        _Now = Start + 10;
        var feature = Feature(retries: 2);
        feature.Init(null!);
        // Both rows are ongoing at once. The first is taken, which leaves the second ready to
        // replace it.
        feature.UpdateLiveEventsConfig<TestEvent>([Row(1, Start, Start + Week), Row(2, Start, Start + Week)]);
        Assert.Equal(1, feature.CurrentEvent!.ID);

        // Three failures use up the first load and its two retries. Each retry asks for a new
        // source, so the newest entry is the one to finish each time.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            _Sources[^1].Finish(success: false);
        }
        // One first load, two retries and the load of event 2 make 1 + 2 + 1 = 4. The retry
        // counter is back at 0, so event 2 does not inherit what event 1 spent.
        Assert.Equal(4, _Sources.Count);
        Assert.False(feature.LiveEvents.ContainsKey(1));
        Assert.Equal((2, LiveEventState.Loading, 0), (feature.CurrentEvent!.ID, feature.State, feature.LoadingFailedRetries));
        Assert.Single(_Harness.LogLines, l => l.Message.Contains("Live event 1 is left out", StringComparison.Ordinal));

        _Sources[^1].Finish(success: true);
        Assert.Equal(LiveEventState.Ready, feature.State);
    }

    [Fact]
    public void A_row_whose_content_cannot_be_read_is_left_out_with_one_log_line_and_the_others_stay()
    {
        _Now = Start + 10;
        var feature = Feature();
        LiveEventConfig[] rows = [Row(1, Start, Start + Week, "bad"), Row(2, Start, Start + Week)];
        feature.UpdateLiveEventsConfig<TestEvent>(rows);
        // The same rows come in again, and the bad one must not be logged a second time.
        feature.UpdateLiveEventsConfig<TestEvent>(rows);

        Assert.Equal([2], feature.LiveEvents.Keys);
        Assert.Equal(2, feature.CurrentEvent!.ID);
        Assert.Single(_Harness.LogLines, l => l.Message.Contains("Live event 1 is left out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_row_leaves_the_map_but_a_current_event_stays_current_and_runs()
    {
        _Now = Start + 10;
        var feature = Feature();
        feature.UpdateLiveEventsConfig<TestEvent>([Row(1, Start, Start + Week)]);
        _Sources[^1].Finish(success: true);
        // The state comes from the current event and not from the map, so emptying the map leaves
        // it Ready and still able to start.
        feature.UpdateLiveEventsConfig<TestEvent>([Row(1, Start, Start + Week, enabled: false)]);

        Assert.Empty(feature.LiveEvents);
        Assert.Equal(LiveEventState.Ready, feature.State);
        feature.StartEvent();
        Assert.Equal(LiveEventState.Active, feature.State);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Past_its_end_an_event_is_let_go_and_the_next_rows_event_becomes_current_whether_or_not_it_was_started(bool started)
    {
        _Now = Start + 10;
        var feature = Feature();
        // The action given to the service does nothing, as only the feature's state is checked
        // here.
        var service = new LiveEventService(feature, static () => { });
        service.StartMissions();
        // Row 2 starts in the very second row 1 ends, so one is ongoing as soon as the other is
        // over.
        feature.UpdateLiveEventsConfig<TestEvent>([Row(1, Start, Start + Week), Row(2, Start + Week, Start + (2 * Week))]);
        _Sources[^1].Finish(success: true);
        if (started)
        {
            service.HandleEventState();
            Assert.Equal(LiveEventState.Active, feature.State);
        }

        _Now = Start + Week + 5;
        // Only the clock has moved since the last call, so `State` works out the end when it is
        // read, for a Ready event as well as an Active one.
        Assert.Equal(LiveEventState.ShouldEnd, feature.State);
        // A single call both lets event 1 go and makes event 2 current with its load begun. Event
        // 1 stays in the map, inactive and counted as old.
        service.HandleEventState();

        Assert.Equal((2, LiveEventState.Loading), (feature.CurrentEvent!.ID, feature.State));
        Assert.False(feature.LiveEvents[1].IsActive);
        Assert.Equal([1], feature.GetOldLiveEvents().Select(e => e.ID));
    }
}
