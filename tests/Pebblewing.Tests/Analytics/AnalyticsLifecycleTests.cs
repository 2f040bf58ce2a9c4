/*
 * Runs the whole game in a harness and checks the analytics calls that the networks wrote to their
 * files. Launch boots the game to its title in the test's own folder; the test then drives focus,
 * input or a restart, and reads the files back through FirebaseEvents and MarketingEvents. Saves
 * and network files stay in that folder between launches, so a second Launch is the same install
 * started again, and the event lists hold the calls of all launches so far. Events must be flushed
 * before a file is read.
 */
using System.Text.Json;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Analytics;

/// <summary>The real game's launches, returns, exits and games as each network's file records them.</summary>
public sealed class AnalyticsLifecycleTests : IDisposable
{
    /// <summary>
    /// The test class is constructed anew for each test, so each one starts with an empty folder,
    /// which the game takes for a fresh install.
    /// </summary>
    private readonly string _Folder = Directory.CreateTempSubdirectory("pebblewing-analytics-").FullName;

    /// <summary>
    /// Runs after the test method has ended, when its harnesses are already disposed and no longer
    /// use the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_Folder, recursive: true);

    private GameHarness Launch(HubInput? input = null, string? referrer = null)
    {
        var harness = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true, DataPath = _Folder, Input = input ?? new HubInput() });
        // The referrer answer is provided before the boot, so it is in place when the game first
        // asks for it.
        GameServices.Current!.Provide(new InstallReferrerAnswer(referrer));
        // The library's check answers before the hub's first report, so every report reaches the file as it is made.
        harness.BootAndAwaitFirstWorkers();
        Assert.True(harness.RunUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "the title comes up");
        // A few more frames after the title is ready let the launch events be logged before the
        // flush writes them out.
        harness.Step(5);
        Pebblewing.Analytics.Analytics.Flush();
        return harness;
    }

    /// <summary>The names the mobile analytics library logged, in order, with their parameters.</summary>
    private List<(string Name, JsonElement Parameters)> FirebaseEvents()
    {
        // Flushes first, so callers see events logged up to this moment. MarketingEvents does not
        // do this and relies on a flush made before it.
        Pebblewing.Analytics.Analytics.Flush();
        return NetworkFiles.Calls(_Folder, MobileAnalyticsLibrary.FileName, "logEvent")
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("parameters"))).ToList();
    }

    /// <summary>The events in order, each with its "type" when it has one: what a failure shows of what happened.</summary>
    private static string Describe(List<(string Name, JsonElement Parameters)> events) =>
        string.Join(", ", events.Select(e => e.Parameters.TryGetProperty("type", out var type) ? e.Name + "(" + type.GetString() + ")" : e.Name));

    /// <summary>
    /// The plugin receives each event as JSON text inside a JSON line, so the inner text is parsed
    /// a second time to reach its Name.
    /// </summary>
    private List<string> MarketingEvents() =>
        NetworkFiles.Calls(_Folder, MarketingAnalyticsPlugin.FileName, "tagEvent")
            .Select(e => JsonDocument.Parse(e.GetProperty("event").GetString()!).RootElement.GetProperty("Name").GetString()!).ToList();

    [Fact]
    public void A_fresh_install_reports_its_first_launch_once_then_a_launch_at_every_start()
    {
        using (var first = Launch())
        {
            var events = FirebaseEvents();
            Assert.True(events.Select(e => e.Name).SequenceEqual(["First_Launch", "App_Launch"]), "a fresh install's first start: " + Describe(events));
            // Compares the parameter names in order as well as in number, so adding, dropping or
            // moving one in First_Launch fails here.
            Assert.Equal(
                ["flight", "game_count", "session_count", "user_level", "coin_bal", "day_of_playing", "time_sec", "is_legacy", "is_t1_graphics", "is_64bit", "device_model", "device_brand", "is_tablet", "gpu_vendor", "os_version", "pixel_density", "total_ram"],
                events[0].Parameters.EnumerateObject().Select(p => p.Name));
            Assert.Equal("direct", events[1].Parameters.GetProperty("type").GetString());
            Assert.Equal("1", events[1].Parameters.GetProperty("session_count").GetString());
            // The marketing network logs only the launch until the player's country switches its logging on.
            Assert.Equal(["App_Launch"], MarketingEvents());
            Assert.Empty(NetworkFiles.Calls(_Folder, SocialAppEventsLibrary.FileName, "logAppEvent"));
        }

        using (var second = Launch())
        {
            var events = FirebaseEvents();
            // The file still holds the first run's events. One First_Launch in total means the
            // second start added none, and the last App_Launch is the one from the second start.
            Assert.Equal(1, events.Count(e => e.Name == "First_Launch"));
            var launch = events.Last(e => e.Name == "App_Launch");
            Assert.Equal("2", launch.Parameters.GetProperty("session_count").GetString());
        }
    }

    /// <summary>
    /// Both absences end in a return to the game, and only their length differs. The marketing
    /// count stays at one after the short absence and rises to two after the long one.
    /// </summary>
    [Fact]
    public void Leaving_reports_an_exit_a_short_return_goes_to_firebase_only_and_a_long_one_to_the_others_too()
    {
        using var harness = Launch();
        harness.Host.SetFocus(false);
        harness.Step();
        harness.Host.SetFocus(true);
        harness.Step(2);

        var events = FirebaseEvents();
        var exit = events.Single(e => e.Name == "App_Exit");
        Assert.Equal("multitask", exit.Parameters.GetProperty("type").GetString());
        Assert.Equal("multitask", events.Last().Parameters.GetProperty("type").GetString());
        Assert.Equal(1, MarketingEvents().Count(n => n == "App_Launch"));

        harness.Host.SetFocus(false);
        // 3660 frames are 61 seconds at 60 frames a second, against a single frame for the short
        // absence above.
        harness.Step(61 * 60);
        harness.Host.SetFocus(true);
        harness.Step(2);
        // MarketingEvents reads the file as it is, so the return's launch must be flushed here
        // first.
        Pebblewing.Analytics.Analytics.Flush();
        Assert.Equal(2, MarketingEvents().Count(n => n == "App_Launch"));
    }

    /// <summary>
    /// The harness is disposed while the game is out of focus, so no return is ever reported. The
    /// next launch in the same folder then has to report the forced quit from what was saved.
    /// </summary>
    [Fact]
    public void A_game_killed_in_the_background_reports_a_forced_quit_at_the_next_launch()
    {
        string exitSeconds;
        using (var first = Launch())
        {
            first.Step(120);
            first.Host.SetFocus(false);
            first.Step();
            // Single also proves that leaving logged one exit and no more; its time is kept to
            // compare with the forced quit.
            exitSeconds = FirebaseEvents().Single(e => e.Name == "App_Exit").Parameters.GetProperty("time_sec").GetString()!;
        }

        using var second = Launch();
        var events = FirebaseEvents();
        var forced = events.Where(e => e.Name == "App_Exit").Select(e => e.Parameters).Last();
        Assert.True(forced.GetProperty("type").GetString() == "force_quit", "the last exit the library heard is no forced quit: " + Describe(events));
        // The forced quit carries the play time at the moment the player left, not a time counted
        // by the new launch.
        Assert.Equal(exitSeconds, forced.GetProperty("time_sec").GetString());
    }

    [Fact]
    public void A_won_level_completes_its_game_with_the_runs_counters_and_the_counts_survive_a_restart()
    {
        var input = new HubInput();
        using (var harness = Launch(input))
        {
            GameProbe.CloseTitlePopups(harness);
            // The script is chosen by the current level, and its last frame plus 60 more is the
            // longest wait for the win.
            var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(CurrentLevelTracker.CurrentLevel)));
            input.Arm(script);
            Assert.True(harness.RunUntil(() => GameStateManager.CurrentGameState == GameState.Win, script.LastFrame + 60), "level 1 is won");
            // Takes the script away so that it gives no more input once the level is won.
            input.Arm(null);
            harness.Step(30);
            Flow.PebblewingGameManager.LoadNextScene();
            Assert.True(harness.RunUntil(GameProbe.IsTitleReady, HubGame.BootFrames));

            var events = FirebaseEvents();
            var start = events.Single(e => e.Name == "Game_Start").Parameters;
            Assert.Equal("normal", start.GetProperty("game_mode").GetString());
            Assert.Equal("1", start.GetProperty("game_count").GetString());
            var complete = events.Single(e => e.Name == "Game_Complete").Parameters;
            Assert.Equal("True", complete.GetProperty("victory").GetString());
            Assert.True(int.Parse(complete.GetProperty("eggs_laid").GetString()!) > 0);
            Assert.True(int.Parse(complete.GetProperty("point_count").GetString()!) > 0);
            // Parameters arrive as text and are parsed. The trackers give -1 and 0.00 when nothing
            // was sampled, so a positive rate and a memory figure other than 0.00 show that both
            // samplers ran.
            Assert.True(long.Parse(complete.GetProperty("fps").GetString()!) > 0, "the run's frame rate was sampled");
            Assert.NotEqual("0.00", complete.GetProperty("average_ram").GetString());
            Assert.True(complete.TryGetProperty("checkpoint", out _));
            Assert.False(complete.TryGetProperty("level_piece_id", out _));
            Assert.Contains(events, e => e.Name == "Tutorial_Complete");
        }

        using var relaunched = Launch();
        var record = AnalyticsPersistenceManagerAdapter.PersistenceFile!;
        // The game count is read back from the save: the relaunch adds a session but no game.
        Assert.Equal(1, record.GameCount);
        Assert.True(record.SessionCount >= 2);
    }

    [Fact]
    public void The_install_referrer_is_asked_once_per_install_and_a_cross_promotion_source_becomes_a_user_property()
    {
        using (var first = Launch(referrer: "utm_source=partner&utm_medium=cross_promo"))
        {
            // The answer comes some frames after the boot, so the test waits up to 60 frames for
            // it.
            Assert.True(first.RunUntil(() => InstallReferrerTracker.InstallReferrerSource == "partner", 60));
            Assert.Equal("cross_promo", InstallReferrerTracker.InstallReferrerMedium);
            first.Step(2);
            Pebblewing.Analytics.Analytics.Flush();
            var property = NetworkFiles.Calls(_Folder, MobileAnalyticsLibrary.FileName, "setUserProperty")
                .Last(p => p.GetProperty("name").GetString() == nameof(CustomDimensionType.CrossPromoInstall));
            Assert.Equal("partner", property.GetProperty("value").GetString());
        }

        // A second launch never asks again, whatever the store would answer now.
        using var second = Launch(referrer: "utm_source=other&utm_medium=cross_promo");
        // Gives the second launch time to take the new answer, if it asked. The source must still
        // be partner, as saved by the first launch.
        second.Step(30);
        Assert.Equal("partner", InstallReferrerTracker.InstallReferrerSource);
    }
}
