/*
 * Checks how a Service queues form posts, sends them and reports their completion, by running it
 * against an in-process HTTP server on the loopback address. A typical test opens its own harness,
 * scripts the server's reply, hold or fault for one path, starts a request, then steps the game
 * until the callback has run. Execute only starts a request and the callback comes during a later
 * step, so results can be asserted only after stepping. Holds and faults must be in place before
 * the request they are meant for.
 */
using Pebblewing.Engine.Net;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Requests;

public sealed class ServiceTests
{
    /// <summary>
    /// The endpoint's path and the server's key for routes, faults, holds and recorded requests;
    /// the server strips the leading slash from both sides, so they match without one.
    /// </summary>
    private const string Path = "test/echo.php";

    /// <summary>
    /// Takes the server root from the configuration and replaces only the path, so requests land on
    /// the route the test has scripted. The timeout is in seconds.
    /// </summary>
    private static Service Endpoint(OnlineHarness online, bool overlap = true, int timeout = 3)
    {
        var service = OnlineSettings.CreateService("TestEcho");
        service.Config.ServicePath = Path;
        service.MultipleExecution = overlap;
        service.Timeout = timeout;
        return service;
    }

    /// <summary>
    /// Steps the game until the callback has filled the result, so the value is non-null once the
    /// assertion passes. A refused request never calls back, so sending on a busy non-overlapping
    /// endpoint would fail here.
    /// </summary>
    private static ServiceRequestInfo? Send(OnlineHarness online, Service service, out int id, object? userInfo = null)
    {
        ServiceRequestInfo? got = null;
        id = service.Execute(info => got = info, userInfo);
        Assert.True(online.StepUntil(() => got != null), "the request completes");
        return got;
    }

    [Fact]
    public void Fields_go_as_a_form_post_in_their_order_stay_for_the_next_request_and_the_id_comes_back()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map(Path, _ => LoopbackReply.Json("{\"status\":\"ok\"}"));
        var service = Endpoint(online);
        service.SetQueryItem("udid", "device-1");
        service.SetQueryItem("appName", "com.pebblewing.game");
        service.SetQueryItem("empty", null);
        // Setting a name again replaces its value but keeps its first position, so udid is still
        // sent ahead of appName. The space, ampersand, equals sign and non-ASCII letter would
        // corrupt the form if they were not encoded.
        service.SetQueryItem("udid", "device 2 & more=ü");
        var user = new object();

        var first = Send(online, service, out var id, user)!.Value;
        // Fields outlive a request: the second post carries the earlier three and then this one,
        // last.
        service.SetQueryItem("extra", "x");
        Send(online, service, out _);

        Assert.NotEqual(-1, id);
        Assert.Equal(id, first.RequestID);
        Assert.Same(user, first.UserInfo);
        Assert.Same(service, first.Service);
        Assert.Null(first.Error);
        Assert.Equal("{\"status\":\"ok\"}", first.ResponseString);
        var requests = online.Server.RequestsTo(Path);
        Assert.Equal(2, requests.Count);
        Assert.All(requests, r => Assert.Equal("POST", r.Method));
        Assert.Equal(new[] { "udid", "appName", "empty" }, requests[0].FieldNames);
        Assert.Equal("device 2 & more=ü", requests[0].Field("udid"));
        Assert.Equal(string.Empty, requests[0].Field("empty"));
        Assert.Equal(new[] { "udid", "appName", "empty", "extra" }, requests[1].FieldNames);
        Assert.Equal("device 2 & more=ü", requests[1].Field("udid"));
    }

    [Fact]
    public void A_request_made_before_a_field_changes_sends_the_old_value()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map(Path, _ => LoopbackReply.Json("{}"));
        var service = Endpoint(online);
        service.SetQueryItem("v", "before");
        ServiceRequestInfo? got = null;
        service.Execute(info => got = info);
        // No step has run since Execute, so the old value can only arrive if the fields were
        // captured during that call.
        service.SetQueryItem("v", "after");

        Assert.True(online.StepUntil(() => got != null));
        Assert.Equal("before", online.Server.RequestsTo(Path)[0].Field("v"));
    }

    [Fact]
    public void A_non_overlapping_endpoint_refuses_a_second_request_until_the_first_reply_and_never_calls_its_callback()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map(Path, _ => LoopbackReply.Json("{}"));
        // The hold keeps the first request outstanding, so the refusal below does not depend on
        // how fast the server replies.
        online.Server.Hold(Path);
        var service = Endpoint(online, overlap: false);
        var firstDone = 0;
        var secondDone = 0;

        var first = service.Execute(_ => firstDone++);
        var second = service.Execute(_ => secondDone++);
        Assert.True(service.IsRunning);
        // The server records a request before making it wait, so the count reaches 1 while the
        // reply is still held back.
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(Path).Count == 1));
        online.Server.Release(Path);
        Assert.True(online.StepUntil(() => firstDone == 1));
        // Shares the first request's counter, so 2 means that the first and third have both
        // completed, while the refused one has a counter of its own.
        var third = service.Execute(_ => firstDone++);
        Assert.True(online.StepUntil(() => firstDone == 2));

        Assert.NotEqual(-1, first);
        Assert.Equal(-1, second);
        Assert.NotEqual(-1, third);
        Assert.Equal(0, secondDone);
        Assert.Equal(2, online.Server.RequestsTo(Path).Count);
        Assert.Equal(1, online.Server.MostOverlapping(Path));
        Assert.False(service.IsRunning);
    }

    [Fact]
    public void An_overlapping_endpoint_has_several_requests_outstanding_at_once()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map(Path, _ => LoopbackReply.Json("{}"));
        online.Server.Hold(Path);
        var service = Endpoint(online);
        var done = 0;
        var ids = new[] { service.Execute(_ => done++), service.Execute(_ => done++), service.Execute(_ => done++) };

        // All three must have arrived before the release; otherwise early ones could be answered
        // before the last came, and the peak could stay below 3.
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(Path).Count == 3));
        online.Server.Release(Path);
        Assert.True(online.StepUntil(() => done == 3));

        Assert.Equal(3, ids.Distinct().Count());
        Assert.Equal(3, online.Server.MostOverlapping(Path));
    }

    [Fact]
    public void An_error_status_reaches_the_callback_with_the_error_page_as_the_body()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map(Path, _ => LoopbackReply.Json("{}"));
        // A fault is looked up before the route, so this error page is sent in place of the mapped
        // reply.
        online.Server.Fault(Path, LoopbackFault.ServerErrorPage);

        var info = Send(online, Endpoint(online), out _)!.Value;

        Assert.NotNull(info.Error);
        Assert.Equal(500, info.Error!.Code);
        // An HTTP error status keeps its code and is not a network error; a broken exchange is the
        // reverse, with code 0.
        Assert.False(info.Error.IsNetworkError);
        Assert.Contains("Internal Server Error", info.ResponseString);
        Assert.Contains("500", info.Error.ToString());
    }

    /// <summary>
    /// Faults that leave the client without a complete reply. For the truncated one, a 32-byte
    /// reply is announced as 96 bytes, 16 are sent and the connection is dropped.
    /// </summary>
    public static TheoryData<LoopbackFault> TransportFaults => new() { LoopbackFault.DropConnection, LoopbackFault.TruncatedBody, LoopbackFault.SlowReply };

    [Theory]
    [MemberData(nameof(TransportFaults))]
    public void A_broken_exchange_is_a_network_error_and_the_busy_endpoint_works_again_afterwards(LoopbackFault fault)
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map(Path, _ => LoopbackReply.Json("{\"status\":\"ok\",\"result\":{\"n\":1}}"));
        // Three seconds against the endpoint's one-second timeout, so the client gives up first.
        // The fault is used up by one request, which leaves the next a normal reply.
        online.Server.SlowReplyDelay = TimeSpan.FromSeconds(3);
        online.Server.Fault(Path, fault, times: 1);
        var service = Endpoint(online, overlap: false, timeout: 1);

        var broken = Send(online, service, out _)!.Value;
        // The endpoint must be free again by the time the callback has run, or the next request
        // would be refused with -1.
        Assert.False(service.IsRunning);
        var next = Send(online, service, out var nextId)!.Value;

        Assert.NotNull(broken.Error);
        Assert.True(broken.Error!.IsNetworkError);
        Assert.Equal(0, broken.Error.Code);
        if (fault == LoopbackFault.SlowReply)
        {
            Assert.Equal(HttpTransport.TimeoutMessage, broken.Error.Message);
        }
        Assert.NotEqual(-1, nextId);
        Assert.Null(next.Error);
        Assert.Contains("\"n\":1", next.ResponseString);
    }

    [Fact]
    public void A_reply_slower_than_the_default_three_seconds_times_out_and_the_endpoint_answers_the_next_request()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map(Path, _ => LoopbackReply.Json("{\"status\":\"ok\"}"));
        online.Server.Fault(Path, LoopbackFault.SlowReply, times: 1);
        var service = Endpoint(online, overlap: false);
        // Endpoint sets the timeout itself, so the built-in default is checked on a fresh Service.
        // The server's slow reply takes 4.5 seconds by default, 1.5 more than that.
        Assert.Equal(3, new Service().Timeout);

        var slow = Send(online, service, out _)!.Value;
        var next = Send(online, service, out _)!.Value;

        Assert.Equal(HttpTransport.TimeoutMessage, slow.Error?.Message);
        Assert.Null(next.Error);
        Assert.Equal("{\"status\":\"ok\"}", next.ResponseString);
    }

    [Fact]
    public void Garbage_bytes_with_a_success_status_reach_the_client_unchanged_for_it_to_judge()
    {
        using var online = OnlineHarness.ForRequests();
        // No route is mapped because this fault answers with status 200 and 256 bytes before
        // routes are looked up.
        online.Server.Fault(Path, LoopbackFault.GarbageBytes);

        var info = Send(online, Endpoint(online), out _)!.Value;

        Assert.Null(info.Error);
        Assert.Equal(256, info.ResponseData.Length);
    }

    [Fact]
    public void The_completion_comes_on_the_main_thread_in_a_later_frame_even_without_a_configured_server()
    {
        using var online = OnlineHarness.ForRequests();
        // Replaces the harness's server with an empty host, which leaves nothing to connect to.
        GameServices.Current!.Provide(new GameServerChoice("https", string.Empty));
        var service = OnlineSettings.CreateService("TestEcho");
        service.MultipleExecution = false;
        var main = Environment.CurrentManagedThreadId;
        var thread = -1;
        ServiceRequestInfo? got = null;

        service.Execute(info =>
        {
            got = info;
            thread = Environment.CurrentManagedThreadId;
        });
        // Even a failure known at once must not call back from inside Execute; a single step then
        // delivers it.
        Assert.Null(got);
        online.Game.Step();

        Assert.False(OnlineSettings.HasServer);
        Assert.NotNull(got);
        Assert.True(got!.Value.Error!.IsNetworkError);
        Assert.Equal(main, thread);
        Assert.False(service.IsRunning);
        Assert.Empty(online.Server.Requests);
    }

    [Fact]
    public void Without_an_application_context_nothing_is_sent_or_reported_and_the_endpoint_is_not_left_busy()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map(Path, _ => LoopbackReply.Json("{}"));
        var service = Endpoint(online, overlap: false);
        // Cleared after the endpoint is built, so only Execute runs without a context.
        GlobalContext.Set(null);
        var calls = 0;

        var id = service.Execute(_ => calls++);
        // There is no event to wait for, so a fixed time is stepped to let a stray request or
        // callback show itself.
        online.StepFor(TimeSpan.FromMilliseconds(200));

        // The id looks like that of an accepted request, so a caller cannot tell from it that
        // nothing was sent.
        Assert.NotEqual(-1, id);
        Assert.False(service.IsRunning);
        Assert.Equal(0, calls);
        Assert.Empty(online.Server.Requests);
    }

    [Fact]
    public void Endpoints_come_from_the_configuration_with_the_server_as_a_setting()
    {
        using var online = OnlineHarness.ForRequests();

        var login = OnlineSettings.CreateService(OnlineSettings.LoginEndpoint);
        var time = OnlineSettings.CreateService(OnlineSettings.ServerTimeEndpoint);

        Assert.Equal("http://" + online.Server.RootUrl + "/" + login.Config.ServicePath, login.Config.ToString());
        Assert.False(login.MultipleExecution);
        Assert.Equal("udid", login.HashKey);
        Assert.True(login.HashCalculator.HasPublicAndPrivateKeys);
        Assert.Equal(3, time.Timeout);
        Assert.Equal(string.Empty, time.HashKey);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_full_url_with_the_device_id_and_hash_is_logged_in_debug_builds_only(bool debugBuild)
    {
        using var online = OnlineHarness.ForRequests(debugBuild: debugBuild);
        online.Server.Map(Path, _ => LoopbackReply.Json("{}"));
        var service = Endpoint(online);
        service.HashKey = "udid";
        service.SetQueryItem("udid", "secret-device-7");

        var info = Send(online, service, out _)!.Value;
        // Setting HashKey adds a hash field to the post. It is read back from what the server
        // received, so the log is searched for the very value that was sent.
        var hash = online.Server.RequestsTo(Path)[0].Field("hash")!;
        var lines = string.Join("\n", online.Game.LogLines.Select(l => l.Message));

        Assert.Null(info.Error);
        // The flag is the expected result itself: both values must appear in a debug build's log
        // and be absent from the other's.
        Assert.Equal(debugBuild, lines.Contains("secret-device-7", StringComparison.Ordinal));
        Assert.Equal(debugBuild, lines.Contains(hash, StringComparison.Ordinal));
    }
}
