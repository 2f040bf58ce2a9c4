using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Screens;

/// <summary>
/// Where the live event's prompts stand in the title's chain: the free-game offer or the once-a-day display each run
/// alone (their popup's close runs the eight steps), otherwise the eight steps run with the load-in at step 3, the
/// reminder at step 4 and, after an event run, the event again at step 7.
/// </summary>
public sealed class EventTitleChainTests
{
    private sealed class RecordingPrompts : ITitleEventPrompts
    {
        public bool FreeGame;
        public bool Daily;
        public readonly List<string> Calls = [];

        public bool ShouldPromptFreeGame => FreeGame;

        public bool CanDisplayLiveEventForToday => Daily;

        public void CheckPromptForFreeGameOffer() => Calls.Add("free game");

        public void DisplayDailyLiveEventPopup() => Calls.Add("daily display");

        public void DisplayLoadInPopupIfNeeded() => Calls.Add("load-in");

        public void CheckPromptForReminder() => Calls.Add("reminder");

        public void ShowUnfinishedEventChallenge(bool didCloseLiveEventPopup) => Calls.Add("event again " + didCloseLiveEventPopup);
    }

    [Theory]
    [InlineData(true, true, new[] { "LiveEventFreeGameHandler" }, new[] { "free game" })]
    [InlineData(true, false, new[] { "LiveEventFreeGameHandler" }, new[] { "free game" })]
    [InlineData(false, true, new[] { "LiveEventDailyDisplayUtilityHandler" }, new[] { "daily display" })]
    [InlineData(false, false, new[] { "ReturningUserPopupHandler", "CurrentUnlockedSkinsPopupHandler", "LoadInPopupHandler", "LiveEventReminderHandler" }, new[] { "load-in", "reminder" })]
    public void The_title_runs_the_free_game_or_the_daily_display_alone_and_otherwise_the_eight_steps(bool freeGame, bool daily, string[] firstSteps, string[] calls)
    {
        using var game = new HubGame(level: 2);
        game.Until(() => !PopupChainRunner.IsRunning, 120, "the load's chain to end");
        var prompts = new RecordingPrompts { FreeGame = freeGame, Daily = daily };
        UsePrompts(prompts);

        PebblewingGameManager.ShowPopupsOnTitleScreenShow();
        game.Until(() => !PopupChainRunner.IsRunning, 120, "the chain to end");

        Assert.Equal(firstSteps, PopupChainRunner.StepsRun.Take(firstSteps.Length));
        Assert.Equal(freeGame || daily ? 1 : 8, PopupChainRunner.StepsRun.Count);
        Assert.Equal(calls, prompts.Calls);
    }

    [Theory]
    [InlineData(GameType.LiveEventChallenge, false, false, new[] { "load-in", "reminder", "event again False" })]
    [InlineData(GameType.LiveEventChallenge, true, false, new[] { "load-in", "reminder", "event again True" })]
    [InlineData(GameType.LiveEventChallenge, false, true, new[] { "load-in", "reminder" })]
    [InlineData(GameType.Normal, false, false, new[] { "load-in", "reminder" })]
    public void After_an_event_run_step_7_offers_the_event_again_unless_coins_are_counting_up(GameType previous, bool didClose, bool coins, string[] calls)
    {
        using var game = new HubGame(level: 2);
        game.Until(() => !PopupChainRunner.IsRunning, 120, "the load's chain to end");
        var prompts = new RecordingPrompts();
        UsePrompts(prompts);
        RunSession.Current.PreviousGameType = previous;
        RunSession.Current.HasCachedCoinsForAnimation = coins;

        PebblewingGameManager.PromptTitleScreenPopups(didClose);
        game.Until(() => !PopupChainRunner.IsRunning, 120, "the chain to end");

        Assert.Equal(calls, prompts.Calls);
    }

    // The root's steps with the event's prompts recorded instead.
    private static void UsePrompts(ITitleEventPrompts prompts)
    {
        var steps = TitleChainSteps.Current;
        GameServices.Current!.Provide(new TitleChainSteps(steps.ShowDailyLoginBonus, steps.ShowExpiredDailySkins, steps.ShowUnfinishedDailyChallenge, prompts, steps.RewardEndedCommunityEvents));
    }
}
