/*
 * Drives push-token registration from the game to a loopback server. Each test boots through Boot,
 * sets AshfallCloudAPIManager.DeviceToken, calls RegisterDeviceToken, then steps the game until
 * the component reports an outcome or a fixed time has passed. What went out is read back from the
 * server's record of requests to RoutesPush.Path. The token is static state, so each test sets it
 * after booting and before registering.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pebblewing.Framework;
using Pebblewing.Engine;
using Pebblewing.Online;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Push;

public sealed class PushRegistrationTests
{
    /// <summary>
    /// Looked up again on every use, and throws when the object is absent, so a missing component
    /// fails with a clear message instead of a null reference.
    /// </summary>
    private static AshfallCloudAPIManagerComponent Component =>
        SceneObject.Find(nameof(AshfallCloudAPIManagerComponent))?.GetComponent<AshfallCloudAPIManagerComponent>() ?? throw new InvalidOperationException("no push component");

    private static OnlineHarness Boot()
    {
        var online = OnlineHarness.ForGame(LoopbackGameServer.Start());
        // Provided before the game is stepped, because start-up can itself register a stored token
        // and that request has to reach the loopback server too.
        GameServices.Current!.Provide(new PushServerChoice("http", online.Server.RootUrl));
        Assert.True(online.StepUntil(() => Scenes.ActiveScene?.Name == PebblewingGame.GameScene));
        // Start-up's own exchanges (the configuration's reply registers a stored token too) end before a test's.
        Assert.True(online.Game.RunUntilQuiet(), "start-up settled");
        return online;
    }

    [Fact]
    public void A_stored_token_is_registered_with_a_hash_made_by_hand_the_system_time_zone_and_an_upper_case_country()
    {
        using var online = Boot();
        AshfallCloudAPIManager.DeviceToken = "tok-123";
        AshfallCloudAPIManager.RegisterDeviceToken();
        // A null LastOutcome means no result yet, so the wait ends on success or failure and the
        // next line tells them apart.
        Assert.True(online.StepUntil(() => Component.LastOutcome != null));
        Assert.Equal("ok", Component.LastOutcome);

        var request = online.Server.RequestsTo(RoutesPush.Path).Single();
        Assert.Equal("application/json", request.Headers["Content-Type"].Split(';')[0]);
        using var body = JsonDocument.Parse(request.Body);
        var root = body.RootElement;
        // Comparing sequences pins the order of the members as well as their names.
        Assert.Equal(
            ["platform", "companyFirebaseProjectId", "deviceToken", "packageName", "locale", "appVersion", "timeZone", "userProperties", "country", "hash"],
            root.EnumerateObject().Select(m => m.Name));
        string Text(string name) => root.GetProperty(name).GetString()!;
        Assert.Equal("tok-123", Text("deviceToken"));
        Assert.Equal(Text("country").ToUpperInvariant(), Text("country"));
        Assert.Equal(AshfallCloudAPIManager.GetCurrentIANATimezone(), Text("timeZone"));

        // The raw text is taken as it was sent, because the hash covers those exact characters;
        // serializing the object again could change spacing or escaping.
        var properties = root.GetProperty("userProperties").GetRawText();
        Assert.Equal(["CoinCountBucket", "DaysOfPlayingDimension", "FlightDimension", "LastEventGamePlayed", "Last_DidOptInRemindMe"],
            root.GetProperty("userProperties").EnumerateObject().Select(m => m.Name));
        // The values are joined in alphabetical order of their names, not in body order, with
        // userProperties last and the private key after it. No separators stand between them.
        var signed = Text("appVersion") + Text("companyFirebaseProjectId") + Text("country") + Text("deviceToken") + Text("locale")
            + Text("packageName") + Text("platform") + Text("timeZone") + properties + PushSettings.PrivateKey;
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signed))), Text("hash"));
        Assert.DoesNotContain(PushSettings.PrivateKey, Encoding.UTF8.GetString(request.Body), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("\t\n")]
    public void No_token_no_request(string? token)
    {
        using var online = Boot();
        AshfallCloudAPIManager.DeviceToken = token;
        AshfallCloudAPIManager.RegisterDeviceToken();
        // A request that must not happen gives nothing to wait for, so the game is stepped for a
        // fixed time instead.
        online.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Empty(online.Server.RequestsTo(RoutesPush.Path));
    }

    [Fact]
    public void A_registration_that_gets_no_answer_times_out_and_the_next_one_goes_through()
    {
        using var online = Boot();
        // The fault covers one request only, so the second registration gets a normal reply.
        online.Server.Fault(RoutesPush.Path, LoopbackFault.SlowReply, times: 1);
        Component.RequestTimeout = TimeSpan.FromSeconds(1);
        AshfallCloudAPIManager.DeviceToken = "tok";
        AshfallCloudAPIManager.RegisterDeviceToken();
        Assert.True(online.StepUntil(() => Component.LastOutcome != null));
        Assert.NotEqual("ok", Component.LastOutcome);

        // The answered one gets time enough on a loaded machine.
        Component.RequestTimeout = TimeSpan.FromSeconds(15);
        // The wait below relies on this call clearing the outcome left by the timeout. If the old
        // value stayed, the wait would end at once and the check for "ok" would fail.
        AshfallCloudAPIManager.RegisterDeviceToken();
        Assert.True(online.StepUntil(() => Component.LastOutcome != null));
        Assert.Equal("ok", Component.LastOutcome);
    }
}
