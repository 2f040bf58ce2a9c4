using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Events;

/// <summary>
/// The live event's answers to the screens, on a clock the test sets: the time left, the once-a-day popup check
/// against the server's midnight, and whether a play starts a game (a play shown disabled never does).
/// </summary>
public sealed class LiveEventRuleTests : IDisposable
{
    private const long Start = 1_900_000_000;
    private const long End = Start + (21 * 86400);

    private readonly HubGame _Game = new();
    private readonly LiveEventService _Events;
    private long? _Now = Start + 60;
    private int _RunsStarted;

    public LiveEventRuleTests()
    {
        _Events = new LiveEventService(new LiveEventsFeature(new PebblewingLiveEventGenerator(), new LiveEventsChannel(), () => _Now), () => _RunsStarted++);
        _Events.StartMissions();
    }

    public void Dispose()
    {
        _Events.Stop();
        _Game.Dispose();
    }

    /// <summary>An event whose one mission rewards a skin rule of the game's table, so it has its rewards and its art ("none").</summary>
    private void StartEvent(string rule = "player.rainbow")
    {
        _Events.Feature.UpdateLiveEventsConfig<PebblewingLiveEvent>(
        [
            new LiveEventConfig
            {
                ID = 9, LoggingID = "Test", Enabled = true, StartDate = Start, EndDate = End, AssetBundle = "none",
                Content = "{\"Missions\":[{\"MissionDetailConfig\":{\"Identifier\":\"1\",\"MissionType\":1,\"MissionRequirement\":150},\"RewardDetailConfig\":{\"RewardType\":2,\"RewardValue\":\"" + rule + "\"}}]}",
            },
        ]);
        Assert.True(_Events.IsActive);
    }

    [Theory]
    [InlineData(25 * 3600, null)]
    [InlineData(86400, null)]
    [InlineData(86399, "23:59:59")]
    [InlineData(65, "00:01:05")]
    [InlineData(-5, "-00:00:05")]
    public void The_time_left_is_written_only_under_a_day(long left, string? text)
    {
        StartEvent();
        _Now = End - left;
        Assert.Equal(text, _Events.TimeLeftBeforeEventEndInString());
        Assert.Equal(text == null, _Events.IsTimeLeftGreaterThanOrEqualToOneDay);
    }

    [Fact]
    public void The_event_popup_is_offered_once_per_server_day_and_not_before_the_server_time()
    {
        StartEvent();
        var today = BaseLiveEvent.GetEpochOfTimeTick(_Now!.Value).Date;
        Assert.True(_Events.CanDisplayEventChallengePopup());
        LiveEventManager.LastEventChallengePopupShown = today.AddHours(1);
        Assert.False(_Events.CanDisplayEventChallengePopup());
        LiveEventManager.LastEventChallengePopupShown = today.AddSeconds(-1);
        Assert.True(_Events.CanDisplayEventChallengePopup());

        // The stored showing is a date's ticks; a day later on the server clock it is yesterday's.
        LiveEventManager.LastEventChallengePopupShown = today.AddHours(1);
        _Now += 86400;
        Assert.True(_Events.CanDisplayEventChallengePopup());
        _Now = null;
        Assert.False(_Events.CanDisplayEventChallengePopup());
    }

    [Fact]
    public void A_play_that_cannot_start_an_event_game_does_nothing_and_a_forced_one_starts_it_without_a_video()
    {
        // No event: nothing to play.
        Assert.False(_Events.PlayEventGame(forcePlay: true));
        StartEvent();
        Pebblewing.Ads.AdsManager.SetProvider(null);
        Assert.True(_Events.NeedsAdsForChallenge);
        Assert.False(_Events.IsAccessible);
        Assert.False(_Events.CanPlayEventGame(forcePlay: false));
        Assert.False(_Events.PlayEventGame(forcePlay: false));
        Assert.Equal(0, _RunsStarted);

        Assert.True(_Events.PlayEventGame(forcePlay: true));
        Assert.Equal(1, _RunsStarted);

        // The force-play push's stored flag opens the event without a video too.
        LiveEventPopupNewController.ForcePlayEvent = true;
        Assert.False(_Events.NeedsAdsForChallenge);
        Assert.True(_Events.IsAccessible);
        Assert.True(_Events.PlayEventGame(forcePlay: false));
        Assert.Equal(2, _RunsStarted);
    }

    [Fact]
    public void An_event_whose_rewards_are_all_won_stays_active_but_offers_no_game()
    {
        StartEvent();
        var rule = Pebblewing.Skins.SkinUnlockRuleDatabaseManager.FindRuleWithID("player.rainbow")!;
        rule.AddProgress(rule.RequiredProgress);
        Assert.True(_Events.IsActive);
        Assert.True(_Events.UnlockedAllRewards);
        Assert.False(_Events.PlayEventGame(forcePlay: true));
        Assert.Null(_Events.GetCurrentLockedEventSkin());
    }
}
