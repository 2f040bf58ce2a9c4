/*
 * Drives the server time feature through a test game and a loopback server, then checks the date
 * helpers without either. An online test creates the harness, maps or faults the time route, and
 * steps frames until a condition holds, since requests and retries advance with the frames.
 * Results are read from static members of ServerTimeFeature and ServerTime, while Watch counts the
 * completion events.
 */
using Pebblewing.Engine;
using Pebblewing.Online;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Time;

public sealed class ServerTimeTests
{
    /// <summary>
    /// Observers are registered on the event type and not on a harness, so a Watch must be disposed
    /// or it would go on counting after its test.
    /// </summary>
    private sealed class Watch : IDisposable
    {
        public int Completions;

        public Watch() => OnServerTimeRequestCompleteEvent.AddObserver(OnComplete);

        public void Dispose() => OnServerTimeRequestCompleteEvent.RemoveObserver(OnComplete);

        private void OnComplete(OnServerTimeRequestCompleteEvent e) => Completions++;
    }

    /// <summary>
    /// False while there is no client as well as during a request. A client that has not asked yet
    /// also passes, so first waits pair this with a request or failure count.
    /// </summary>
    private static bool Settled() => ServerTime.Client is { IsRequesting: false };

    /// <summary>Ten seconds of frames (one retry), then the retry's reply.</summary>
    private static void RetryOnce(OnlineHarness online)
    {
        // At 1/60 s a frame, 600 frames make ten seconds; the extra one carries the clock past the
        // retry time despite rounding.
        online.Game.Step(601);
        Assert.True(online.StepUntil(Settled));
    }

    [Fact]
    public void A_fetched_time_is_kept_grows_with_real_seconds_is_announced_once_and_never_fetched_again()
    {
        // Frames of 1/64 s, which add up exactly: the 1/60 s frame clock's sums are a hair off a whole second now and
        // then, and a fetch landing on such a frame would make 25 seconds read as 24 whole ones.
        const double frame = 1.0 / 64;
        var clock = new ManualClock();
        using var online = OnlineHarness.ForGame(clock: clock);
        var routes = LoopbackGameRoutes.MapOn(online.Server);
        using var watch = new Watch();

        // The clock moves only before a frame runs: a move after the fetch's frame that no frame has seen yet would
        // be counted into the 25 seconds below, and push them past a whole second when the fetch lands late in one.
        Assert.True(online.StepUntil(() =>
        {
            if (ServerTimeFeature.HasFetchedTimestamp)
            {
                return true;
            }
            clock.Advance(frame);
            return false;
        }));
        var first = ServerTimeFeature.CurrentTime;
        // 25 * 64 is 1600 frames of 1/64 s, exactly 25 seconds.
        for (var i = 0; i < 25 * 64; i++)
        {
            clock.Advance(frame);
            online.Game.Step();
        }

        // The fetched time stays as the server sent it; CurrentTime is the one that grows.
        Assert.Equal(routes.Timestamp, ServerTimeFeature.FetchedTime);
        Assert.InRange(first, routes.Timestamp, routes.Timestamp + 1);
        Assert.Equal(first + 25, ServerTimeFeature.CurrentTime);
        Assert.True(ServerTimeHelper.IsServerTimeAvailable);
        Assert.Equal(1, watch.Completions);
        // The 25 seconds span more than two retry intervals, so a single request shows that
        // success ends the retries.
        Assert.Single(online.Server.RequestsTo(LoopbackGameRoutes.TimePath));
    }

    /// <summary>
    /// The number is the failures expected. Objects without a usable time and the error text count
    /// as one, an array or HTML as none. The timestamp past any date still fits a long, so it is
    /// its size as a date that rules it out.
    /// </summary>
    public static TheoryData<string, string, int> Replies => new()
    {
        { "top-level timestamp", "{\"timestamp\":1800000000}", 1 },
        { "status not ok", "{\"status\":\"fail\",\"result\":{\"timestamp\":1800000000}}", 1 },
        { "error member", "{\"error\":{\"code\":\"1\",\"message\":\"m\",\"details\":\"\"}}", 1 },
        { "text error", "Error::3::no time", 1 },
        { "timestamp as text", "{\"status\":\"ok\",\"result\":{\"timestamp\":\"1800000000\"}}", 1 },
        { "timestamp as fraction", "{\"status\":\"ok\",\"result\":{\"timestamp\":1800000000.5}}", 1 },
        { "timestamp past any date", "{\"status\":\"ok\",\"result\":{\"timestamp\":9000000000000000000}}", 1 },
        { "not an object", "[1800000000]", 0 },
        { "html", "<html>hi</html>", 0 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_without_a_usable_time_is_a_counted_failure_or_for_a_non_object_nothing(string name, string body, int failures)
    {
        using var online = OnlineHarness.ForGame();
        online.Server.Map(LoopbackGameRoutes.TimePath, _ => LoopbackReply.Json(body));
        using var watch = new Watch();
        var heard = new List<long>();
        ServerTime.OnServerTimeFetched.Add(heard.Add);

        // Waits on the request and not on the failure count, which never moves for the rows
        // expecting 0.
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(LoopbackGameRoutes.TimePath).Count == 1 && Settled()), name);

        Assert.Equal(failures, ServerTimeFeature.FailureCount);
        // A counted failure tells listeners -1, although FetchedTime below is still 0.
        Assert.Equal(failures == 1 ? new[] { -1L } : [], heard);
        Assert.Equal(0, ServerTimeFeature.FetchedTime);
        Assert.Equal(0, watch.Completions);
    }

    [Fact]
    public void After_more_than_ten_failures_the_time_is_unknown_and_the_retries_go_on_until_the_server_answers()
    {
        using var online = OnlineHarness.ForGame();
        var routes = LoopbackGameRoutes.MapOn(online.Server);
        online.Server.Fault(LoopbackGameRoutes.TimePath, LoopbackFault.ServerErrorPage);
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(LoopbackGameRoutes.TimePath).Count == 1 && Settled()));

        // The first request has failed already, so nine retries bring the count to 10, the last at
        // which the time still reads 0 and not -1.
        for (var i = 0; i < 9; i++)
        {
            RetryOnce(online);
        }
        Assert.Equal(10, ServerTimeFeature.FailureCount);
        Assert.Equal(0, ServerTimeFeature.FetchedTime);

        // The eleventh failure passes the limit and turns the fetched time to -1.
        RetryOnce(online);
        Assert.Equal(11, ServerTimeFeature.FailureCount);
        Assert.Equal(-1, ServerTimeFeature.FetchedTime);
        Assert.False(ServerTimeHelper.IsServerTimeAvailable);

        online.Server.ClearFault(LoopbackGameRoutes.TimePath);
        RetryOnce(online);

        Assert.Equal(routes.Timestamp, ServerTimeFeature.FetchedTime);
        Assert.True(ServerTimeFeature.HasFetchedTimestamp);
        // One first request, nine retries, the eleventh failure and the success make 12.
        Assert.Equal(12, online.Server.RequestsTo(LoopbackGameRoutes.TimePath).Count);
    }

    [Fact]
    public void A_pause_without_a_time_asks_at_once()
    {
        using var online = OnlineHarness.ForGame();
        // The fault covers one request, so the next reaches the mapped route and gets a time.
        online.Server.Fault(LoopbackGameRoutes.TimePath, LoopbackFault.ServerErrorPage, times: 1);
        LoopbackGameRoutes.MapOn(online.Server);
        Assert.True(online.StepUntil(() => ServerTimeFeature.FailureCount == 1 && Settled()));

        // A new instance will do, because the time and the failure count are read from static
        // members.
        new ServerTimeFeature().OnPause();
        Assert.True(online.StepUntil(() => ServerTimeFeature.HasFetchedTimestamp));

        Assert.Equal(2, online.Server.RequestsTo(LoopbackGameRoutes.TimePath).Count);
    }

    [Theory]
    [InlineData(2026, 3, 14, 23, 59, 59)]
    [InlineData(2024, 2, 29, 12, 0, 0)]
    [InlineData(1999, 12, 31, 23, 59, 59)]
    public void Midnight_of_the_last_second_of_a_day_is_one_day_before_midnight_of_the_next(int y, int mo, int d, int h, int mi, int s)
    {
        var late = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc);
        // Crosses a month end for 29 February 2024 and a century's digits for 31 December 1999.
        var next = late.Date.AddDays(1);

        // Were 23:59:59 rounded up to the next day, the difference would be 0 and not 86,400.
        Assert.Equal(86_400, ServerTimeHelper.MidnightOf(next) - ServerTimeHelper.MidnightOf(late));
        Assert.Equal(ServerTimeHelper.ConvertToEpochSeconds(next), ServerTimeHelper.MidnightOf(next));
        // The inputs are whole seconds, so the round trip loses nothing. DateTime equality ignores
        // the Kind, so that is not checked here.
        Assert.Equal(late, ServerTimeHelper.ConvertEpochSecondsToSystemDateTime(ServerTimeHelper.ConvertToEpochSeconds(late)));
    }

    [Fact]
    public void Device_wall_clock_seconds_differ_from_unix_seconds_by_the_local_offset()
    {
        var unix = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalSeconds;

        // At two hours ahead of UTC the helper should read 7,200 more than Unix time. The clocks
        // are read at separate moments, hence the two seconds of tolerance.
        Assert.InRange(ServerTimeHelper.EpochTicksInSeconds - unix - offset, -2, 2);
        Assert.InRange(ServerTimeHelper.DeviceTimeNowTicksInSecond - ServerTimeHelper.EpochTicksInSeconds, -2, 2);
    }
}
