using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Events;

/// <summary>
/// A shipped live event run against the game server as the README has an operator switch it on: its art comes from
/// the server's content folder, its window is read on the server's clock, its missions advance from event runs, its
/// rewards land in the save once and its steps in the analytics files once.
/// </summary>
public sealed class EventServerTests
{
    private static int CountInAnalyticsFiles(string dataPath, string text)
    {
        var most = 0;
        foreach (var file in Directory.EnumerateFiles(dataPath, "*.jsonl", SearchOption.AllDirectories))
        {
            var count = File.ReadLines(file).Count(line => line.Contains("\"" + text, StringComparison.Ordinal));
            most = Math.Max(most, count);
        }
        return most;
    }

    [Fact]
    public void An_event_run_advances_the_mission_pays_its_coins_once_and_reports_its_first_steps_once()
    {
        using var server = EventServer.Start(EventServer.SpringFairStart.AddDays(2), EventServer.SpringFair);
        using var game = new EventGame(server);
        var e = game.WaitForEvent(EventServer.SpringFair);
        Assert.Equal(["1", "2", "3"], LiveEventMissionManager.GetAllMissions().Select(m => m.Identifier));
        var first = LiveEventMissionManager.CurrentActiveMission()!;
        Assert.Equal((LiveEventMissionType.LayEggs, 30), (first.MissionType, first.ProgressObject.RequiredProgress));
        Assert.NotNull(e.EventLevelTheme);
        // The event's art joined the game's atlas: every renderer draws from that one.
        Assert.Contains(e.BannerBackgroundSprite!, Pebblewing.Engine.Rendering.Graphics.Atlas!.Sprites);
        Assert.Contains(e.EventLevelTheme!.GrassBlockSprite!, Pebblewing.Engine.Rendering.Graphics.Atlas!.Sprites);
        game.StartEventRun();
        game.HoldUntil(() => first.ProgressObject.CurrentProgress >= 30);
        Assert.True(first.ProgressObject.CurrentProgress >= 30, "the run laid " + first.ProgressObject.CurrentProgress + " eggs");
        // Reached in the run, paid when the run ends.
        Assert.DoesNotContain("1", game.Save.LiveEventProgressData.Single(r => r.LiveEventIdentifier == "101").FinishedMissionIdentifiers);
        // The coins the run picked up are in the wallet already; the reward comes on top.
        var coins = CoinManager.CurrentCoinCount;
        game.Die();

        Assert.Equal(coins + 100, game.Save.CoinCount);
        game.Relaunch();
        game.WaitForEvent(EventServer.SpringFair);
        var record = game.Save.LiveEventProgressData.Single(r => r.LiveEventIdentifier == "101");
        Assert.Equal(["1"], record.FinishedMissionIdentifiers);
        Assert.Equal(coins + 100, game.Save.CoinCount);
        Assert.Equal("2", record.CurrentMissionIdentifier);

        // A second event game: the next mission is current, and the first-game step is not reported again.
        game.StartEventRun();
        Assert.Equal("2", LiveEventMissionManager.CurrentActiveMission()!.Identifier);
        game.Die();
        Assert.Equal(coins + 100, game.Save.CoinCount);
        Assert.Equal(2, game.Save.LiveEventAnalyticsData.Single(a => a.Identifier == "101").GamesPlayed);
        game.Relaunch();
        Assert.Equal(1, CountInAnalyticsFiles(game.Harness.DataPath, "Event_Start"));
        Assert.Equal(1, CountInAnalyticsFiles(game.Harness.DataPath, "Step1_Complete"));
    }
}

/// <summary>The shipped events as the server's clock moves before, into and past them.</summary>
public sealed class EventServerClockTests
{
    [Fact]
    public void Before_the_start_no_event_runs_and_its_reminder_is_due_once_for_its_bucket()
    {
        // Four and a half days ahead: the event screens count it as five days to go.
        using var server = EventServer.Start(EventServer.SpringFairStart.AddHours(-108), EventServer.SpringFair, EventServer.BuddyRescue);
        using var game = new EventGame(server);
        game.Until(() => LiveEventManager.UpcomingLiveEvent is { HasTime: true }, EventGame.BootFrames, "the server time");

        Assert.False(LiveEventManager.IsActive);
        var upcoming = LiveEventManager.UpcomingLiveEvent!;
        Assert.Equal((EventServer.SpringFair, 5L), (upcoming.ID, upcoming.DaysLeftBeforeEvent));
        Assert.Null(LiveEventPrompts.ReminderDue(totalLevelsFinished: 0));
        Assert.Same(upcoming, LiveEventPrompts.ReminderDue(totalLevelsFinished: 1));

        // Its art loads for the reminder without making it current; the reminder is recorded for its bucket.
        var shown = 0;
        LiveEventPrompts.LoadForReminder(upcoming, e => shown++);
        game.Until(() => !upcoming.IsLoading, EventGame.BootFrames, "the reminder's art");
        Assert.Equal((1, LiveEventState.Inactive), (shown, LiveEventManager.Feature!.State));
        LiveEventPrompts.MarkReminderShown(upcoming);
        LocalUser.ApplyChanges();
        game.Relaunch();
        game.Until(() => LiveEventManager.UpcomingLiveEvent is { HasTime: true }, EventGame.BootFrames, "the server time");
        Assert.Null(LiveEventPrompts.ReminderDue(totalLevelsFinished: 1));

        // A later bucket brings it again, unless the player asked to be reminded.
        server.Game.Clock.Set(EventServer.SpringFairStart.AddDays(-2).AddHours(-1));
        game.Relaunch();
        game.Until(() => LiveEventManager.UpcomingLiveEvent is { HasTime: true }, EventGame.BootFrames, "the server time");
        Assert.NotNull(LiveEventPrompts.ReminderDue(totalLevelsFinished: 1));
        LiveEventPrompts.SetOptedInReminderForLiveEventID(EventServer.SpringFair);
        Assert.Null(LiveEventPrompts.ReminderDue(totalLevelsFinished: 1));
    }

    [Fact]
    public void In_week_one_the_launch_announcement_is_due_once_and_eight_days_in_a_player_who_never_played_gets_the_free_game()
    {
        using var server = EventServer.Start(EventServer.SpringFairStart.AddDays(1), EventServer.SpringFair);
        using var game = new EventGame(server);
        game.WaitForEvent(EventServer.SpringFair);
        Assert.True(LiveEventPrompts.ShouldShowLoadInPopup(totalLevelsFinished: 1));
        Assert.False(LiveEventPrompts.ShouldPromptFreeGame(totalLevelsFinished: 1));
        Assert.True(LiveEventManager.NeedsAdsForChallenge);
        LiveEventPrompts.MarkLoadInPopupShown();
        game.Relaunch();
        game.WaitForEvent(EventServer.SpringFair);
        Assert.False(LiveEventPrompts.ShouldShowLoadInPopup(totalLevelsFinished: 1));

        server.Game.Clock.Set(EventServer.SpringFairStart.AddDays(8));
        game.Relaunch();
        game.WaitForEvent(EventServer.SpringFair);
        Assert.True(LiveEventManager.GetsFreeLiveEventGame);
        Assert.False(LiveEventManager.NeedsAdsForChallenge);
        Assert.True(LiveEventPrompts.ShouldPromptFreeGame(totalLevelsFinished: 1));
        LiveEventPrompts.MarkFreeGamePrompted();
        Assert.False(LiveEventPrompts.ShouldPromptFreeGame(totalLevelsFinished: 1));

        // Playing the free game ends the offer: the next one needs a video again.
        game.StartEventRun();
        game.Die();
        Assert.False(LiveEventManager.GetsFreeLiveEventGame);
        Assert.True(LiveEventManager.NeedsAdsForChallenge);
    }

    [Fact]
    public void Past_its_end_the_event_is_gone_and_the_next_rows_event_becomes_current_though_the_first_was_never_played()
    {
        // A minute of the event left, its art and missions waited for with a rest every frame: on a loaded machine
        // the replies could otherwise take the whole minute in game time, and the event end before it ever ran.
        using var server = EventServer.Start(EventServer.SpringFairEnd.AddSeconds(-60), EventServer.SpringFair, EventServer.BuddyRescue);
        using var game = new EventGame(server);
        game.WaitForEvent(EventServer.SpringFair, framesPerRest: 1);

        // The end passes while the game runs; the next level load ends the event and the next one comes in.
        game.Until(() => LiveEventManager.Feature!.State == LiveEventState.ShouldEnd, 60 * 90, "the end of the first event");
        Assert.False(LiveEventManager.IsActive);
        Pebblewing.Flow.PebblewingGameManager.LoadNextScene();
        var next = game.WaitForEvent(EventServer.BuddyRescue);
        Assert.Equal(LiveEventMissionType.CollectBuddyRescueKey, LiveEventMissionManager.CurrentActiveMission()!.MissionType);
        Assert.Same(next, LiveEventManager.LiveEvent);
        // An event counts as ended from the second after its end.
        game.Step(120);
        Assert.Contains(LiveEventManager.OldLiveEvents!, e => e.ID == EventServer.SpringFair);

        // A later launch finds the same: the ended event's rewards belong to the ended events.
        server.Game.Clock.Set(EventServer.SpringFairEnd.AddHours(1));
        game.Relaunch();
        game.WaitForEvent(EventServer.BuddyRescue);
        Assert.True(LiveEventManager.IsSkinRuleIdFromOldEvent("player.lamb"));
        Assert.False(LiveEventManager.IsSkinRuleIdFromOldEvent("player.fox"));
    }
}

/// <summary>
/// What the game does with a broken event: a row it cannot read, an art group the server does not have, a server
/// that stops answering half way through the art. Each time the event is left out with one line in the log, and the
/// game plays on.
/// </summary>
public sealed class EventServerFaultTests
{
    private const string ArtFile = "dlc/Editor/event-springfair/event.json";

    private static void AssertPlaysOnWithOneLine(EventGame game, string line)
    {
        Assert.False(LiveEventManager.IsActive);
        Assert.Single(game.Harness.LogLines, l => l.Message.Contains(line, StringComparison.Ordinal));
        Assert.Empty(game.Harness.Errors);
        // The campaign still starts.
        Pebblewing.Tests.Run.Hub.GameProbe.CloseTitlePopups(game.Harness);
        Pebblewing.Flow.PebblewingGameManager.HandleStartButtonPressed(false);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
    }

    [Fact]
    public void A_row_whose_content_is_broken_leaves_its_event_out()
    {
        using var server = EventServer.Start(EventServer.SpringFairStart.AddDays(2), EventServer.SpringFair);
        EventServer.EditEventRow(server, EventServer.SpringFair, row => row["Content"] = "{\"Missions\":[{\"MissionDetailConfig\":");
        using var game = new EventGame(server);
        game.Until(() => game.Harness.LogLines.Any(l => l.Message.Contains("Live event 101 is left out", StringComparison.Ordinal)), EventGame.BootFrames, "the event left out");
        game.Step(300);
        AssertPlaysOnWithOneLine(game, "Live event 101 is left out: its content cannot be read");
    }

    [Fact]
    public void An_art_group_the_server_does_not_have_leaves_its_event_out()
    {
        using var server = EventServer.Start(EventServer.SpringFairStart.AddDays(2), EventServer.SpringFair);
        Directory.Delete(Path.Combine(server.Game.Context.ContentFolder, "dlc", "Editor", "event-springfair"), recursive: true);
        using var game = new EventGame(server);
        game.Until(() => game.Harness.LogLines.Any(l => l.Message.Contains("Live event 101 is left out", StringComparison.Ordinal)), EventGame.BootFrames, "the event left out");
        game.Step(300);
        AssertPlaysOnWithOneLine(game, "Live event 101 is left out until the next configuration: its art did not load");
    }

    [Fact]
    public void A_server_that_stops_answering_half_way_through_the_art_leaves_the_event_out()
    {
        using var server = EventServer.Start(EventServer.SpringFairStart.AddDays(2), EventServer.SpringFair);
        // The group's list of files comes; its art file never does: the connection drops each time it is asked for.
        server.Fault(ArtFile, LoopbackFault.DropConnection);
        using var game = new EventGame(server);
        game.Until(() => game.Harness.LogLines.Any(l => l.Message.Contains("Live event 101 is left out", StringComparison.Ordinal)), EventGame.BootFrames, "the event left out");
        game.Step(300);
        Assert.NotEmpty(server.RequestsTo("dlc/Editor/event-springfair/manifest.json"));
        AssertPlaysOnWithOneLine(game, "Live event 101 is left out until the next configuration: its art did not load");
    }
}
