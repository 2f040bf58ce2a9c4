/*
 * Runs the game in a harness against a loopback server and checks when configuration is requested,
 * installed, cached or refused. Each test maps its routes before the harness is created, because
 * the game asks during start-up, then steps the game until a condition holds. Resume provokes a
 * further request by taking focus away and giving it back. Results are read from static state
 * (SharedAppConfig, Flights) and from the cache files, so checks are sound only once the awaited
 * reply has been handled.
 */
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.RemoteConfig;

public sealed class ConfigServerTests
{
    /// <summary>
    /// Counts ConfigUpdatedEvent only between construction and disposal. The observer list is
    /// global, so without the removal in Dispose a finished test's counter would stay registered.
    /// </summary>
    private sealed class Updates : IDisposable
    {
        public int Count;

        public Updates() => GlobalObserver.AddObserver<ConfigUpdatedEvent>(OnUpdate);

        private void OnUpdate(ConfigUpdatedEvent _) => Count++;

        public void Dispose() => GlobalObserver.RemoveObserver<ConfigUpdatedEvent>(OnUpdate);
    }

    /// <summary>
    /// The step between the two focus changes gives the game a frame in which it sees the loss of
    /// focus. Nothing is stepped after focus returns, so the caller must step before it can expect
    /// a request.
    /// </summary>
    private static void Resume(OnlineHarness online)
    {
        online.Game.Host.SetFocus(false);
        online.Game.Step();
        online.Game.Host.SetFocus(true);
    }

    [Fact]
    public void The_start_up_reply_reaches_the_configuration_and_the_same_reply_at_a_resume_changes_nothing()
    {
        var server = LoopbackGameServer.Start();
        var routes = RoutesConfig.MapOn(server);
        routes.Body = RoutesConfig.Reply(5, "first", "GameConfig", ("FlightsRequestInterval", "1200"), ("StartFlipAnimationEnabled", "true"), ("CoinShakeDuration", "1.5"));
        using var online = OnlineHarness.ForGame(server);
        // LocalConfig can be null in the first frames; the comparison is then false and stepping
        // goes on.
        Assert.True(online.StepUntil(() => SharedAppConfig.LocalConfig?.GameConfig.FlightsRequestInterval == 1200), "the reply is installed");
        var game = SharedAppConfig.LocalConfig!.GameConfig;
        Assert.True(game.StartFlipAnimationEnabled);
        Assert.Equal(1.5f, game.CoinShakeDuration);
        // Waited for separately, since an installed value does not show that the file exists, and
        // the relaunch at the end depends on that file.
        Assert.True(online.StepUntil(() => File.Exists(Paths.ConfigCachePath)), "the reply is cached");
        var request = server.RequestsTo(RoutesConfig.Path)[0];
        // Nothing has been received yet, so the hash is empty; the request at the resume must
        // carry "first", taken from this reply.
        Assert.Equal(string.Empty, request.Field("lastUpdateHash"));
        Assert.Equal("test", request.Field("flight"));

        // Subscribed only now, so the installation at start-up is not counted.
        using var updates = new Updates();
        Resume(online);
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesConfig.Path).Count >= 2));
        // The second request having reached the server does not mean its reply has been handled.
        // Without this extra time a count of zero would prove nothing.
        online.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal("first", server.RequestsTo(RoutesConfig.Path)[1].Field("lastUpdateHash"));
        Assert.Equal(0, updates.Count);

        // The next launch of the same version reads the cache whole, typed values included.
        online.Relaunch();
        Assert.True(online.StepUntil(() => SharedAppConfig.LocalConfig != null), "the next launch installs its configuration");
        Assert.Equal(1200, SharedAppConfig.LocalConfig!.GameConfig.FlightsRequestInterval);
        Assert.True(SharedAppConfig.LocalConfig!.GameConfig.StartFlipAnimationEnabled);
    }

    [Theory]
    [InlineData(LoopbackFault.ServerErrorPage)]
    [InlineData(LoopbackFault.GarbageBytes)]
    [InlineData(LoopbackFault.TruncatedBody)]
    [InlineData(LoopbackFault.DropConnection)]
    public void A_faulty_reply_leaves_the_configuration_and_the_hash_as_they_were(LoopbackFault fault)
    {
        var server = LoopbackGameServer.Start();
        var routes = RoutesConfig.MapOn(server);
        routes.Body = RoutesConfig.Reply(5, "h", "GameConfig", ("FlightsRequestInterval", "1200"));
        // One fault only: the first request fails and the second gets the good body, which the
        // resume below relies on.
        server.Fault(RoutesConfig.Path, fault, times: 1);
        using var online = OnlineHarness.ForGame(server);
        using var updates = new Updates();
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesConfig.Path).Count >= 1));
        online.StepFor(TimeSpan.FromMilliseconds(500));
        var before = ConfigJson.Serialize(SharedAppConfig.LocalConfig!);
        // The body behind the fault carries 1200, so this value would appear if a damaged reply
        // were installed even in part.
        Assert.NotEqual(1200, SharedAppConfig.LocalConfig!.GameConfig.FlightsRequestInterval);
        // The stored hash goes out with the next request, so it must stay empty while no reply has
        // been accepted.
        Assert.Equal(string.Empty, Flights.Channel!.LastUpdateHash);
        Assert.False(Flights.Channel.IsRequesting);
        Assert.Equal(before, ConfigJson.Serialize(SharedAppConfig.LocalConfig!));

        // The channel is free again: the next resume takes the good reply.
        Resume(online);
        Assert.True(online.StepUntil(() => SharedAppConfig.LocalConfig?.GameConfig.FlightsRequestInterval == 1200));
    }

    [Fact]
    public void The_app_update_channel_always_sends_version_one_and_caches_its_reply_once()
    {
        var server = LoopbackGameServer.Start().MapAppUpdate(RoutesConfig.Reply(1, "u1", "AppUpdate", ("LatestVersion", "2.0")));
        // The same start-up also asks for the configuration, so that route is mapped too.
        RoutesConfig.MapOn(server);
        using var online = OnlineHarness.ForGame(server);
        Assert.True(online.StepUntil(() => File.Exists(Paths.AppUpdateConfigCachePath)), "the settings are cached");
        var request = server.RequestsTo(RoutesAppUpdate.Path).Single();
        Assert.Equal("1.0", request.Field("version"));
        Assert.Equal(TamarackAppUpdateFlightsFeature.DefaultAppName, request.Field("appName"));
        Assert.Contains("\"LatestVersion\":\"2.0\"", File.ReadAllText(Paths.AppUpdateConfigCachePath), StringComparison.Ordinal);

        // Attached after the first reply was cached, so it counts only what the resume delivers.
        // That reply has the same body and the same hash "u1", and RequestComplete is expected to
        // stay silent for it.
        var delivered = 0;
        TamarackAppUpdateFlights.RequestComplete += _ => delivered++;
        Resume(online);
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesAppUpdate.Path).Count >= 2));
        online.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(0, delivered);
    }

    [Fact]
    public void Won_levels_ask_again_the_first_time_in_a_launch_and_then_only_after_more_than_the_interval()
    {
        var server = LoopbackGameServer.Start();
        RoutesConfig.MapOn(server).Body = RoutesConfig.Reply(1, "w", "GameConfig", ("LiveOpsLevel", "2"));
        using var online = OnlineHarness.ForGame(server);
        // The channel is read only once the game scene is active, because the && stops before it
        // otherwise. The pause and second wait let a request begun on entering the scene finish,
        // so the count taken below is a stable baseline.
        Assert.True(online.StepUntil(() => Pebblewing.Engine.Scenes.ActiveScene?.Name == PebblewingGame.GameScene && !Flights.Channel!.IsRequesting));
        online.StepFor(TimeSpan.FromMilliseconds(500));
        Assert.True(online.StepUntil(() => !Flights.Channel!.IsRequesting));
        var manager = Pebblewing.Engine.SceneObject.Find(nameof(FlightsManagerComponent))!.GetComponent<FlightsManagerComponent>()!;
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The manager reads a clock the test moves by hand, so whole intervals pass without
        // waiting.
        manager.UtcNow = () => now;
        var interval = SharedAppConfig.LocalConfig!.GameConfig.FlightsRequestInterval;
        int Asked() => server.RequestsTo(RoutesConfig.Path).Count;
        var start = Asked();

        // Seconds since the previous win: the third lands exactly one interval after the asking win, the fourth one second later.
        (int Seconds, bool Asks)[] wins = [(0, true), (10, false), (interval - 10, false), (1, true), (5, false)];
        // Traced by time since the first win: 0 asks, 10 does not, exactly the interval does not,
        // interval + 1 asks, and 5 seconds later does not, as the measure restarts at the win that
        // asked. The count therefore ends at start + 2.
        var expected = start;
        foreach (var (seconds, asks) in wins)
        {
            now = now.AddSeconds(seconds);
            FlightsManager.RequestFlightsData(false);
            expected += asks ? 1 : 0;
            Assert.True(online.StepUntil(() => !Flights.Channel!.IsRequesting));
            // A win that should not ask leaves the channel idle at once, so this time lets an
            // unwanted request reach the server and be counted.
            online.StepFor(TimeSpan.FromMilliseconds(100));
            Assert.Equal(expected, Asked());
        }
    }

    [Fact]
    public void A_reply_too_large_for_the_cache_to_read_back_is_refused_whole_and_the_last_good_cache_is_kept()
    {
        var server = LoopbackGameServer.Start();
        var routes = RoutesConfig.MapOn(server);
        routes.Body = RoutesConfig.Reply(5, "small", "GameConfig", ("FlightsRequestInterval", "1200"));
        using var online = OnlineHarness.ForGame(server);
        Assert.True(online.StepUntil(() => SharedAppConfig.LocalConfig?.GameConfig.FlightsRequestInterval == 1200), "the small reply is installed");
        // The file can exist before its write is finished; waiting for the write's success makes
        // the text read next a complete baseline.
        Assert.True(online.StepUntil(() => File.Exists(Paths.ConfigCachePath) && Flights.LastCacheWrite?.State == FutureState.Success), "the small reply is cached");
        var cached = File.ReadAllText(Paths.ConfigCachePath);

        // One table of long words: its cache text is past what the loader reads back.
        var word = new string('x', 1000);
        // The 2200 rows with a 1000-letter word each come to over 2.2 million characters. The
        // reply also carries the interval 1300, so a partial installation would show as a change
        // from 1200.
        routes.Body = RoutesConfig.Reply(6, "large", "GameConfig", ("FlightsRequestInterval", "1300"))
            + string.Concat(Enumerable.Range(0, 2200).Select(i => "dataType=ForbiddenWords;;;dataValue=id=" + i + ";word=" + word + ";isEntireWord=1;;;m\n"));
        // This only caps the size of the body; that its cache text is over the limit shows in the
        // refusal awaited below.
        Assert.True(routes.Body.Length < LocalConfigFeature.MaxCacheBytes * 2);
        Resume(online);
        // The refusal is awaited through the error log because the old values would look unchanged
        // before the reply arrived as well. The message argument is evaluated after the stepping,
        // so it describes the final state.
        Assert.True(online.StepUntil(() => online.Game.Errors.Any(e => e.Contains("configuration reply is refused", StringComparison.Ordinal))),
            $"the refusal is logged; requests {server.RequestsTo(RoutesConfig.Path).Count}, interval {SharedAppConfig.LocalConfig!.GameConfig.FlightsRequestInterval}, errors: {string.Join(" | ", online.Game.Errors)}");

        Assert.Equal(1200, SharedAppConfig.LocalConfig!.GameConfig.FlightsRequestInterval);
        Assert.Equal(cached, File.ReadAllText(Paths.ConfigCachePath));
    }
}
