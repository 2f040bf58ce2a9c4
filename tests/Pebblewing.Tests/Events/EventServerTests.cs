using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Skins;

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
