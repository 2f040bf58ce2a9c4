using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Framework;

namespace Pebblewing.Bench;

/// <summary>
/// The community event's screen of the real game (headless) on its eggs tab holding 100 rows, delivered as the event
/// leaderboard delivers them: after every row has been in view once, 600 frames while a finger drags and the wheel
/// turns the list down and up its whole length are timed and their allocations counted (target 0 bytes).
/// </summary>
public sealed class CommunityScreenBench : IBench
{
    public string Name => "community-screen";

    public int WarmRuns => Program.FrameBenchWarmRuns;

    public void Run()
    {
        var finger = new LeaderboardScreenBench.DraggingFinger { Still = true };
        using var bench = new BenchHost(input: finger);
        var host = bench.Host;
        PebblewingGame.Install();
        host.Boot(PebblewingGame.FirstScene);
        if (!host.RunUntil(() => Scenes.ActiveScene?.Name == DesktopRunner.GameScene && CommunityEventTitlePanel.CurrentScreen != null, 5000))
        {
            Console.WriteLine("community-screen: the game scene did not become active within 5000 frames");
            return;
        }
        host.RunFrames(120);
        PopupManager.CloseAllShownPopups();
        NameChangePopupManager.HasShownNameChangePopup = true;
        Pebblewing.Flow.PebblewingGameManager.HandleCommunityEventButtonTapped();
        host.RunFrames(10);
        var screen = CommunityEventTitlePanel.CurrentScreen!;
        screen.ShowEggsTabUI();
        var rows = new List<GlobalLeaderboardObject>(100);
        for (var k = 0; k < 100; k++)
        {
            rows.Add(new GlobalLeaderboardObject
            {
                Rank = (k + 1).ToString(CultureInfo.InvariantCulture),
                Name = "Player " + k.ToString(CultureInfo.InvariantCulture),
                Score = (100_000 - (k * 37)).ToString(CultureInfo.InvariantCulture),
                Skin = k % 3 == 0 ? "player.owl" : "player.chicken",
                IsPlayer = k == 40,
            });
        }
        GlobalObserver.NotifyObservers(new OnEventLeaderboardScoresFetched(rows));
        host.RunFrames(300);
        var list = screen.List!;
        LeaderboardScreenBench.MeasureScrolling(host, finger, Name, list.RowCount, () => list.ScrollOffset, list.MaxScrollOffset, list.ScrollTo);
    }
}
