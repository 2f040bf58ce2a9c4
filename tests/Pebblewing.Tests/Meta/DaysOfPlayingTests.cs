/*
 * Runs the game against a game server to check that days of playing follow the server's date and
 * not the device's. A day is counted when a scene is loaded while the server's time is known, so
 * the tests first wait for that time and then call LoadNextScene before reading
 * DaysOfPlayingManager. One test moves the device's and the server's clocks separately and follows
 * the count into Prefs and a push registration. The other holds back the server's time with a
 * fault and then lifts it.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Online;
using Pebblewing.Flow;
using Pebblewing.Server.Routes;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Meta;

/// <summary>Days of playing counted on the game server's day, by the release game against the real server.</summary>
public sealed class DaysOfPlayingTests
{
    private static readonly HttpClient _Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Waits for the title of the new scene, since the count is read straight after this returns.
    /// </summary>
    private static void LoadNextScene(OnlineHarness online)
    {
        PebblewingGameManager.LoadNextScene();
        Assert.True(online.StepUntil(GameProbe.IsTitleReady), "the next scene's title");
    }

    /// <summary>
    /// The title can be ready before the time request is answered, so both are awaited.
    /// </summary>
    private static void WaitForTitleAndTime(OnlineHarness online) =>
        Assert.True(online.StepUntil(() => GameProbe.IsTitleReady() && ServerTimeFeature.HasFetchedTimestamp), "the title, with the server's time");

    [Fact]
    public async Task One_day_counts_once_a_device_date_moved_on_counts_nothing_and_the_servers_next_day_counts_one_more()
    {
        using var online = OnlineHarness.ForGame(debugBuild: false);
        WaitForTitleAndTime(online);
        // Having the server's time is not enough; the count stays at 0 until a scene is loaded.
        Assert.Equal(0, DaysOfPlayingManager.DaysOfPlaying);

        LoadNextScene(online);
        Assert.Equal(1, DaysOfPlayingManager.DaysOfPlaying);
        LoadNextScene(online);
        Assert.Equal(1, DaysOfPlayingManager.DaysOfPlaying);

        // The device's clock on a week: the server's day has not changed.
        DeviceClock.StartAt(DeviceClock.Instant.AddDays(7));
        LoadNextScene(online);
        Assert.Equal(1, DaysOfPlayingManager.DaysOfPlaying);

        // The server's clock moved a day, as a person running it would move it.
        using (var moved = await _Http.PostAsync("http://" + online.Server.RootUrl + "/" + AdminRoutes.TimePath,
                   new FormUrlEncodedContent([new KeyValuePair<string, string>("advance", "86400")])))
        {
            // If the server refused to move its clock, the test should stop here and not at a
            // puzzling count later.
            Assert.True(moved.IsSuccessStatusCode);
        }
        // The server is now 86400 seconds, one day, ahead. After the relaunch the stored count is
        // still 1, and the next scene load raises it to 2.
        online.Relaunch();
        WaitForTitleAndTime(online);
        Assert.Equal(1, DaysOfPlayingManager.DaysOfPlaying);
        LoadNextScene(online);

        Assert.Equal(2, DaysOfPlayingManager.DaysOfPlaying);
        // Reads the stored value directly, so a count held just in memory would not pass.
        Assert.Equal(2, Prefs.GetInt(DaysOfPlayingManagerComponent.DAYS_OF_PLAYING_KEY, 0));

        // The push service's user properties carry the count.
        GameServices.Current!.Provide(new PushServerChoice("http", online.Server.RootUrl));
        AshfallCloudAPIManager.DeviceToken = "tok-days";
        AshfallCloudAPIManager.RegisterDeviceToken();
        // Waits until the server has stored the registration, because its request is read next.
        Assert.True(online.StepUntil(() => online.Server.Game.Store.PushRegistrationCount() == 1), "the registration is kept");
        using var body = System.Text.Json.JsonDocument.Parse(online.Server.RequestsTo(RoutesPush.Path).Single().Body);
        // The property is sent as a string, and GetString would throw on a JSON number.
        Assert.Equal("2", body.RootElement.GetProperty("userProperties").GetProperty("DaysOfPlayingDimension").GetString());
    }

    [Fact]
    public void Without_a_server_time_no_day_is_counted_and_the_first_load_after_it_arrives_counts_it()
    {
        var server = LoopbackGameServer.Start();
        // Set before the game starts, so that its first request for the time already fails.
        server.Fault(LoopbackGameRoutes.TimePath, LoopbackFault.ServerErrorPage);
        using var online = OnlineHarness.ForGame(server, debugBuild: false);
        // Waits for a recorded failure, so the zero below comes from a failed request and not from
        // one still on its way.
        Assert.True(online.StepUntil(() => GameProbe.IsTitleReady() && ServerTimeFeature.FailureCount >= 1), "the title, without a time");

        LoadNextScene(online);
        Assert.Equal(0, DaysOfPlayingManager.DaysOfPlaying);

        // Lifted after the scene load that counted nothing, so the retry can succeed.
        online.Server.ClearFault(LoopbackGameRoutes.TimePath);
        // The retry comes after ten seconds of frames.
        online.Game.Step(601);
        Assert.True(online.StepUntil(() => ServerTimeFeature.HasFetchedTimestamp), "the retry's time");
        // The time's arrival does not make up for the earlier load; this new load is what counts
        // the day.
        LoadNextScene(online);

        Assert.Equal(1, DaysOfPlayingManager.DaysOfPlaying);
    }
}
