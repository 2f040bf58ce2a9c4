/*
 * Drives the device login of a booted game against a loopback server and checks the requests sent,
 * the access token kept and the success events raised. A test builds an OnlineHarness, maps, holds
 * or breaks the login and create routes, and only then steps the game, so the first login already
 * meets the chosen answers. An unknown device goes through login, create and login again, while a
 * known one needs a single login. The token, the event's observers and the network manager are
 * reached through statics. Where a test claims that nothing more happens, it steps on for a while
 * after its condition holds before it counts.
 */
using Pebblewing.Engine.Net;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Login;

public sealed class DeviceLoginTests
{
    /// <summary>
    /// Stands in for the machine's network so that a test can take the connection away and give it
    /// back. It starts reachable, so installing it doesn't itself look like an outage.
    /// </summary>
    private sealed class Reachability : INetworkReachability
    {
        public bool IsReachable { get; set; } = true;
    }

    /// <summary>
    /// Counts success events between construction and disposal. Observers are registered on the
    /// event type itself, so Dispose has to remove this one or it would go on counting after its
    /// test.
    /// </summary>
    private sealed class Watch : IDisposable
    {
        public int Successes;

        public Watch() => OnLoginWithUDIDSuccess.AddObserver(OnSuccess);

        public void Dispose() => OnLoginWithUDIDSuccess.RemoveObserver(OnSuccess);

        private void OnSuccess(OnLoginWithUDIDSuccess e) => Successes++;
    }

    /// <summary>
    /// Filters both account paths out of one request list, which keeps the order in which they
    /// arrived across the two paths. Asking the server for each path separately would lose that
    /// order.
    /// </summary>
    private static IReadOnlyList<LoopbackRequest> AccountRequests(OnlineHarness online) =>
        online.Server.Requests.Where(r => r.Path == LoopbackGameRoutes.LoginPath || r.Path == LoopbackGameRoutes.CreatePath).ToList();

    [Fact]
    public void First_launch_on_an_unknown_device_fails_creates_the_account_logs_in_and_raises_one_event()
    {
        using var online = OnlineHarness.ForGame();
        var routes = LoopbackGameRoutes.MapOn(online.Server);
        using var watch = new Watch();

        Assert.True(online.StepUntil(() => AccessToken.CurrentAccessToken != null));
        // StepUntil stops as soon as the token is there, so the extra time lets a repeated request
        // or a second event show up before the counts are taken.
        online.StepFor(TimeSpan.FromMilliseconds(300));

        var udid = UserIdentity.UniqueIdentifier;
        var requests = AccountRequests(online);
        // No account was added for this device, so the first login fails, the create call follows
        // and a second login fetches the token.
        Assert.Equal(new[] { LoopbackGameRoutes.LoginPath, LoopbackGameRoutes.CreatePath, LoopbackGameRoutes.LoginPath }, requests.Select(r => r.Path));
        Assert.All(requests, r =>
        {
            Assert.Equal(udid, r.Field("udid"));
            Assert.Equal(r.Field("appName"), r.Field("password"));
            Assert.Equal(ApplicationInfo.AppName, r.Field("appName"));
            // Looks at the position and not just the presence: the hash must be the last form
            // field.
            Assert.Equal("hash", r.Form[^1].Key);
        });
        Assert.Equal(CreateWithUDIDInternal.DefaultPlayerName, requests[1].Field("name"));
        Assert.Equal(string.Empty, requests[1].Field("userGlobalData"));
        Assert.Equal(1, watch.Successes);
        Assert.True(TamarackAuthenticationManager.IsLoggedIn);
        Assert.Equal(routes.Accounts[udid], AccessToken.CurrentAccessToken!.UserId);
        // Two logins were sent, so matching the user alone would not show that the game kept the
        // newest token.
        Assert.True(routes.IsCurrentToken(routes.Accounts[udid], AccessToken.CurrentAccessToken.TokenString), "the token is the one the server issued last");
    }

    [Fact]
    public void The_device_id_is_the_same_on_every_launch_and_a_known_device_logs_in_with_one_request()
    {
        using var online = OnlineHarness.ForGame();
        var routes = LoopbackGameRoutes.MapOn(online.Server);
        Assert.True(online.StepUntil(() => AccessToken.CurrentAccessToken != null));
        var udid = UserIdentity.UniqueIdentifier;

        online.Relaunch();
        routes.AddAccount("someone-else");
        Assert.True(online.StepUntil(() => AccessToken.CurrentAccessToken != null));

        Assert.Equal(udid, UserIdentity.UniqueIdentifier);
        Assert.Equal(32, udid.Length);
        // Three requests belong to the first launch and one to the second. Had the token outlived
        // the relaunch, the wait above would have ended at once with only three.
        Assert.Equal(4, AccountRequests(online).Count);
        Assert.Equal(LoopbackGameRoutes.LoginPath, AccountRequests(online)[^1].Path);
    }

    [Fact]
    public void Every_login_carries_its_own_time_and_one_time_value_and_one_the_server_finds_out_of_date_is_sent_once_more_on_the_servers_time()
    {
        using var online = OnlineHarness.ForGame();
        var serverTime = DateTimeOffset.UtcNow.AddHours(3).ToUnixTimeSeconds();
        var logins = 0;
        // A server whose machine clock is three hours ahead of this one: it finds every login too old, and says its time.
        online.Server.Map(LoopbackGameRoutes.LoginPath, request =>
        {
            var sent = long.Parse(request.Field(LoginWithUDIDInternal.TimeKey)!, System.Globalization.CultureInfo.InvariantCulture);
            Interlocked.Increment(ref logins);
            // The first login is about 10800 seconds off, far outside the 600 allowed, and gets
            // the error whose details hold the server's time. A retry stamped with that time is 0
            // seconds off and gets the token t1.
            return Math.Abs(sent - serverTime) < 600
                ? LoopbackReply.Json("{\"status\":\"ok\",\"result\":{\"tamarackUserId\":\"pw1\",\"token\":\"t1\"}}")
                : LoopbackReply.Json("{\"error\":{\"code\":\"" + LoginWithUDIDInternal.StaleLoginCodeText + "\",\"message\":\"Login out of date\",\"details\":\"" + serverTime + "\"}}");
        });

        Assert.True(online.StepUntil(() => AccessToken.CurrentAccessToken != null), "logged in on the second try");

        var sent = online.Server.RequestsTo(LoopbackGameRoutes.LoginPath);
        Assert.Equal(2, sent.Count);
        // The retry is a new login with a fresh one-time value, not the first request sent again.
        Assert.NotEqual(sent[0].Field(LoginWithUDIDInternal.NonceKey), sent[1].Field(LoginWithUDIDInternal.NonceKey));
        Assert.All(sent, r => Assert.Equal(32, r.Field(LoginWithUDIDInternal.NonceKey)!.Length));
        Assert.Equal("t1", AccessToken.CurrentAccessToken!.TokenString);
    }

    [Fact]
    public void A_server_that_keeps_finding_the_login_out_of_date_gets_it_once_more_and_no_more()
    {
        using var online = OnlineHarness.ForGame();
        // The reply ignores the time it was sent, so the corrected retry is refused just like the
        // first login.
        online.Server.Map(LoopbackGameRoutes.LoginPath, _ =>
            LoopbackReply.Json("{\"error\":{\"code\":\"" + LoginWithUDIDInternal.StaleLoginCodeText + "\",\"message\":\"Login out of date\",\"details\":\"1\"}}"));

        Assert.True(online.StepUntil(() => online.Server.RequestsTo(LoopbackGameRoutes.LoginPath).Count >= 2));
        // Half a second more gives a third try the chance to appear; the wait above ends as soon
        // as it has seen two.
        online.StepFor(TimeSpan.FromMilliseconds(500));

        Assert.Equal(2, online.Server.RequestsTo(LoopbackGameRoutes.LoginPath).Count);
        Assert.Null(AccessToken.CurrentAccessToken);
    }

    /// <summary>
    /// Each row sets either a fault or a reply and leaves the other null, which the test relies on
    /// when it picks its branch. The faults spoil the exchange itself; the replies arrive whole but
    /// hold no usable user and token, such as a token given as the number 5.
    /// </summary>
    public static TheoryData<string, LoopbackFault?, string?> BrokenLogins => new()
    {
        { "error page", LoopbackFault.ServerErrorPage, null },
        { "dropped", LoopbackFault.DropConnection, null },
        { "garbage", LoopbackFault.GarbageBytes, null },
        { "truncated", LoopbackFault.TruncatedBody, null },
        { "text error", null, "Error::500024::User not found" },
        { "other json error", null, "{\"error\":{\"code\":\"500099\",\"message\":\"Down for maintenance\",\"details\":\"\"}}" },
        { "no result", null, "{\"status\":\"ok\"}" },
        { "no token", null, "{\"status\":\"ok\",\"result\":{\"tamarackUserId\":\"u1\"}}" },
        { "empty token", null, "{\"status\":\"ok\",\"result\":{\"tamarackUserId\":\"u1\",\"token\":\"\"}}" },
        { "number token", null, "{\"status\":\"ok\",\"result\":{\"tamarackUserId\":\"u1\",\"token\":5}}" },
        { "empty user", null, "{\"status\":\"ok\",\"result\":{\"tamarackUserId\":\"\",\"token\":\"t\"}}" },
    };

    [Theory]
    [MemberData(nameof(BrokenLogins))]
    public void A_broken_login_leaves_the_device_logged_out_and_the_network_coming_back_logs_in_again(string name, LoopbackFault? fault, string? reply)
    {
        using var online = OnlineHarness.ForGame();
        var routes = LoopbackGameRoutes.MapOn(online.Server);
        // The device is known, so a login that isn't broken would succeed, and a create request
        // would be a wrong reaction to the failure.
        routes.AddAccount(UserIdentity.UniqueIdentifier);
        if (fault != null)
        {
            // The fault is used up by one request, whereas the mapped reply in the other branch
            // stays until the routes are mapped again further down.
            online.Server.Fault(LoopbackGameRoutes.LoginPath, fault.Value, times: 1);
        }
        else
        {
            online.Server.Map(LoopbackGameRoutes.LoginPath, _ => LoopbackReply.Json(reply!));
        }
        using var watch = new Watch();
        var network = new Reachability();
        NetworkAvailabilityManager.Current!.Reachability = network;

        // The server counts a request before the game has read its answer, so the test also waits
        // for the login client to finish. Checking earlier could pass simply because the reply was
        // still on its way.
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(LoopbackGameRoutes.LoginPath).Count == 1 && TamarackAuthentication.LoginClient is { IsRequesting: false }), name);
        online.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Null(AccessToken.CurrentAccessToken);
        Assert.False(TamarackAuthenticationManager.IsLoggedIn);
        Assert.Equal(0, watch.Successes);
        // Holds for the plain text error saying the user was not found as well: in that form it
        // doesn't start an account creation.
        Assert.Empty(online.Server.RequestsTo(LoopbackGameRoutes.CreatePath));

        // Mapping again puts a working login route back in place of the broken reply. The account
        // is added to this new routes object, since the one above no longer answers.
        LoopbackGameRoutes.MapOn(online.Server).AddAccount(UserIdentity.UniqueIdentifier);
        network.IsReachable = false;
        // The manager has to notice the loss before the network returns. Switched off and on
        // between two steps, the outage would go unseen and no new login would start.
        Assert.True(online.StepUntil(() => NetworkAvailabilityManager.Current is { IsConnected: false }));
        network.IsReachable = true;
        Assert.True(online.StepUntil(() => AccessToken.CurrentAccessToken != null), name);

        Assert.Equal(1, watch.Successes);
        // One broken login and one after the reconnection; the outage itself adds no tries.
        Assert.Equal(2, online.Server.RequestsTo(LoopbackGameRoutes.LoginPath).Count);
    }

    [Fact]
    public void A_second_login_while_one_is_outstanding_sends_nothing_and_a_refused_account_stops_the_sequence()
    {
        using var online = OnlineHarness.ForGame();
        LoopbackGameRoutes.MapOn(online.Server);
        online.Server.Map(LoopbackGameRoutes.CreatePath, _ => LoopbackReply.Json("{\"error\":{\"code\":\"500023\",\"message\":\"User exists\",\"details\":\"\"}}"));
        // Keeps the first login unanswered, so both Login calls below fall while it is
        // outstanding.
        online.Server.Hold(LoopbackGameRoutes.LoginPath);

        Assert.True(online.StepUntil(() => online.Server.RequestsTo(LoopbackGameRoutes.LoginPath).Count == 1));
        TamarackAuthentication.Login();
        TamarackAuthentication.Login();
        online.StepFor(TimeSpan.FromMilliseconds(200));
        online.Server.Release(LoopbackGameRoutes.LoginPath);
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(LoopbackGameRoutes.CreatePath).Count == 1));
        // Leaves time for a login after the refused creation, which would be the next request if
        // the sequence went on.
        online.StepFor(TimeSpan.FromMilliseconds(500));

        Assert.Single(online.Server.RequestsTo(LoopbackGameRoutes.LoginPath));
        Assert.Single(online.Server.RequestsTo(LoopbackGameRoutes.CreatePath));
        Assert.Null(AccessToken.CurrentAccessToken);
    }

    [Fact]
    public void A_token_record_refuses_an_empty_user_or_token()
    {
        // One argument is empty and the other null, and the parameter name shows which of the two
        // was refused.
        Assert.Equal("userId", Assert.Throws<ArgumentException>(() => new AccessToken("", "t")).ParamName);
        Assert.Equal("tokenString", Assert.Throws<ArgumentException>(() => new AccessToken("u", null)).ParamName);
    }
}
