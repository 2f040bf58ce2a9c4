/*
 * Launches the release game ten times without a server and once with a loopback server, all over
 * one data folder, to check that queued error reports and analytics records survive and are
 * delivered. The folder is what carries the queues from one harness to the next, so each harness
 * is disposed before the next one starts. Delivery is judged twice: the queue folders must empty,
 * and the server's request list must hold the right records.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Analytics;
using Pebblewing.Online;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Online.Offline;

public sealed class OfflineLaunchTests : IDisposable
{
    private const int OfflineLaunches = 10;

    /// <summary>
    /// The random part keeps runs from sharing a folder. The constructor creates it and Dispose
    /// deletes it, after the test's own harness has gone.
    /// </summary>
    private readonly string _Folder = Path.Combine(Path.GetTempPath(), "pebblewing-offline-" + Guid.NewGuid().ToString("N"));

    public OfflineLaunchTests() => Directory.CreateDirectory(_Folder);

    public void Dispose() => Directory.Delete(_Folder, recursive: true);

    private static HarnessOptions Release(HubInput input) =>
        HarnessOptions.ForGame() with { InstallGame = true, DebugBuild = false, Input = input };

    /// <summary>
    /// A folder that doesn't exist counts as empty, so a queue that was never written looks like a
    /// drained one. That is why the test first asserts that the queues are filled.
    /// </summary>
    private int FilesIn(string folder) =>
        Directory.Exists(Path.Combine(_Folder, folder)) ? Directory.GetFiles(Path.Combine(_Folder, folder)).Length : 0;

    /// <summary>Starts, reports one error, plays the current level's recorded run to its end, and quits.</summary>
    private void OfflineLaunch(int launch)
    {
        var input = new HubInput();
        using var harness = new GameHarness(Release(input) with { DataPath = _Folder });
        // With a server configured the records could be sent instead of queued, and the launch
        // would prove nothing.
        Assert.False(OnlineSettings.HasServer);
        harness.Boot();
        Assert.True(harness.RunUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "launch " + launch + " reaches its title");

        GameProbe.CloseTitlePopups(harness);
        ErrorLog.LogError("offline report " + launch);
        var level = CurrentLevelTracker.CurrentLevel;
        // The script is chosen by the level the game reports, not by the launch number, so it fits
        // whatever progress the folder holds.
        var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(level)));
        input.Arm(script);
        var won = false;
        // Runs through the script's last frame inclusive, so a LastFrame of 600 allows 601 steps,
        // and stops early on the win.
        for (var frame = 0; frame <= script.LastFrame && !won; frame++)
        {
            harness.Step();
            won = GameStateManager.CurrentGameState == GameState.Win;
        }
        Assert.True(won, "launch " + launch + " wins level " + level);
        harness.Step(30);
    }

    [Fact]
    public void Ten_offline_launches_keep_every_report_and_event_on_disk_and_the_next_online_launch_sends_them_all_once_in_order()
    {
        for (var launch = 0; launch < OfflineLaunches; launch++)
        {
            OfflineLaunch(launch);
        }
        var errorsQueued = FilesIn(Paths.ErrorDirectoryCacheName);
        var eventsQueued = FilesIn(TamarackAnalyticsLogSender.LogsName);
        // At least one for each launch; the game may queue reports of its own besides.
        Assert.True(errorsQueued >= OfflineLaunches, errorsQueued + " error reports queued");
        Assert.True(eventsQueued >= OfflineLaunches, eventsQueued + " analytics records queued");

        using var server = LoopbackGameServer.Start();
        using var harness = new GameHarness(Release(new HubInput()) with { DataPath = _Folder });
        // The server has to be provided between building the harness and booting it, so that the
        // game starts up online.
        GameServices.Current!.Provide(new GameServerChoice("http", server.RootUrl));
        harness.Boot();
        var drained = OnlineHarness.StepUntil(harness, () =>
            FilesIn(Paths.ErrorDirectoryCacheName) == 0 && FilesIn(TamarackAnalyticsLogSender.LogsName) == 0, OnlineHarness.HangGuard);
        Assert.True(drained, "the queues drain");
        // An empty folder doesn't rule out a second sending, so a late duplicate gets 60 frames to
        // arrive.
        harness.Step(60);

        var reports = server.RequestsTo(RoutesLogs.ErrorPath).Select(r => r.Field("errorDescription")!).ToList();
        var mine = reports.Where(d => d.StartsWith("offline report ", StringComparison.Ordinal)).ToList();
        // Comparing whole sequences checks loss, duplicates and order at once.
        Assert.Equal(Enumerable.Range(0, OfflineLaunches).Select(i => "offline report " + i), mine);

        var launches = server.RequestsTo(RoutesLogs.AnalyticsPath).Select(r => r.Field("log")!)
            .Where(log => log.Contains("event_name=App_Launch", StringComparison.Ordinal)).ToList();
        // Ten queued launches and this one's own, each once: a record sent twice would make more.
        Assert.Equal(OfflineLaunches + 1, launches.Count);
    }
}
