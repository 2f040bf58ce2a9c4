/*
 * Covers the request channel for remote configuration, FlightsInternal, and the flight that
 * FlightsFeature puts in its requests. The channel sends a request, parses the reply, raises
 * Complete or Failed, and keeps the reply's hash in Prefs to send with the next request.
 * ScriptedEndpoint holds each request until the test answers it, so the channel's state can be
 * checked before and after a reply. Each test keeps a GameHarness open while it does this.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Queue;

namespace Pebblewing.Tests.Online.RemoteConfig;

public sealed class ConfigChannelTests
{
    /// <summary>
    /// One reply with all that the channel reads: a flight number, a hash and a single
    /// configuration value.
    /// </summary>
    private const string Reply = "flight=12\nlastUpdateHash=h1\ndataType=GameConfig;;;dataValue=ConfigKey=LiveOpsLevel;ConfigValue=9;;;m";

    /// <summary>
    /// A reply without a transport error, carrying its body both as UTF-8 bytes and as text.
    /// </summary>
    private static FormReply Text(string text) => new(null, System.Text.Encoding.UTF8.GetBytes(text), text, null);

    [Fact]
    public void The_same_reply_twice_is_delivered_once_and_its_hash_goes_with_the_next_request()
    {
        using var harness = new GameHarness();
        var endpoint = new ScriptedEndpoint();
        var channel = new FlightsInternal(endpoint, "test_hash");
        var delivered = new List<Dictionary<string, object?>>();
        channel.Complete += delivered.Add;

        channel.RequestForData("app", "1.0", "dev", "live");
        // This answer stores h1 and also ends the outstanding request; without it the second
        // RequestForData would be dropped.
        endpoint.Answer(0, Text(Reply));
        channel.RequestForData("app", "1.0", "dev", "live");
        Assert.Equal("h1", endpoint.Pending[0].Fields["lastUpdateHash"]);
        endpoint.Answer(0, Text(Reply));

        // The second reply has the hash already stored, so Complete is not raised for it.
        Assert.Single(delivered);
        Assert.Equal(12, channel.FlightVersion);
        Assert.Equal("h1", Prefs.GetString("test_hash"));
    }

    /// <summary>
    /// A flight that is not a number reads as 0 and the reply is still delivered. The other two
    /// rows deliver nothing and leave the flight at -1, but only the Error reply raises Failed,
    /// with its last part, "busy". In every row the request must end.
    /// </summary>
    [Theory]
    [InlineData("flight=abc\nlastUpdateHash=h2", true, 0)]
    [InlineData("dataType=A;;;dataValue=x=1", false, -1)]
    [InlineData("Error::500::busy", false, -1)]
    public void Flight_numbers_and_empty_or_error_replies(string reply, bool delivers, int flight)
    {
        using var harness = new GameHarness();
        var endpoint = new ScriptedEndpoint();
        var channel = new FlightsInternal(endpoint, "test_hash");
        var delivered = 0;
        var failed = new List<string>();
        channel.Complete += _ => delivered++;
        channel.Failed += failed.Add;

        channel.RequestForData("app", "1.0", "dev", "live");
        endpoint.Answer(0, Text(reply));

        Assert.Equal(delivers ? 1 : 0, delivered);
        Assert.Equal(flight, channel.FlightVersion);
        Assert.False(channel.IsRequesting);
        Assert.Equal(reply.StartsWith("Error::", StringComparison.Ordinal) ? ["busy"] : [], failed);
    }

    [Fact]
    public void A_request_while_one_is_outstanding_is_dropped_and_a_refused_one_does_not_stick()
    {
        using var harness = new GameHarness();
        var endpoint = new ScriptedEndpoint();
        var channel = new FlightsInternal(endpoint, "test_hash");
        channel.RequestForData("app", "1.0", "dev", "live");
        channel.RequestForData("app", "1.0", "dev", "live");
        Assert.Single(endpoint.Sent);
        // The failure ends the first request, so the next one gets as far as the endpoint and is
        // refused there instead of being dropped by the channel.
        endpoint.FailTransport();

        endpoint.Refuse = true;
        channel.RequestForData("app", "1.0", "dev", "live");
        // A refused request never completes, so the channel has to clear its flag itself; if it
        // stayed set, every later request would be dropped.
        Assert.False(channel.IsRequesting);
    }

    [Fact]
    public void An_app_update_that_deletes_the_cache_clears_its_hash_so_the_configuration_arrives_again()
    {
        using var harness = new GameHarness();
        var endpoint = new ScriptedEndpoint();
        var first = new FlightsInternal(endpoint, Flights.LastUpdateHashKey, Paths.ConfigCachePath);
        first.RequestForData("app", "1.0", "dev", "live");
        endpoint.Answer(0, Text(Reply));
        // The test writes the cache file itself, so its presence is the one thing that separates
        // the two channels built below.
        File.WriteAllText(Paths.ConfigCachePath, "{}");

        // Same version, cache in place: the hash is kept and the same reply is not delivered again.
        var kept = new FlightsInternal(endpoint, Flights.LastUpdateHashKey, Paths.ConfigCachePath);
        Assert.Equal("h1", kept.LastUpdateHash);

        // The update deletes the cache: the next channel asks without a hash and takes the same reply.
        File.Delete(Paths.ConfigCachePath);
        var updated = new FlightsInternal(endpoint, Flights.LastUpdateHashKey, Paths.ConfigCachePath);
        var delivered = 0;
        updated.Complete += _ => delivered++;
        updated.RequestForData("app", "1.1", "dev", "live");
        // The channel called kept sent nothing, so index 0 is the updated channel's request.
        Assert.Equal(string.Empty, endpoint.Pending[0].Fields["lastUpdateHash"]);
        endpoint.Answer(0, Text(Reply));
        Assert.Equal(1, delivered);
    }
}

public sealed class FlightOverrideTests
{
    /// <summary>
    /// In a debug build the override counts only when it is switched on and its number is not -1;
    /// otherwise the flight is "test". Other builds send "live" whatever the preferences hold.
    /// </summary>
    [Theory]
    [InlineData(true, true, 42, "42")]
    [InlineData(true, false, 42, "test")]
    [InlineData(true, true, -1, "test")]
    [InlineData(false, true, 42, "live")]
    [InlineData(false, false, -1, "live")]
    public void The_developer_flight_override_reaches_requests_only_in_debug_builds(bool debugBuild, bool overrideOn, int flight, string expected)
    {
        using var harness = new GameHarness(debugBuild: debugBuild);
        // The preferences must be set before Init, which sends the first request straight away.
        PrefsUtil.SetBool(FlightsFeature.DefaultOverrideFlightsBoolKey, overrideOn);
        Prefs.SetInt(FlightsFeature.DefaultOverrideFlightsNumberKey, flight);
        var endpoint = new ScriptedEndpoint();
        var feature = new FlightsFeature { GetFlightData = endpoint };
        feature.Init(null!);

        Assert.Equal(expected, endpoint.Sent.Single().Fields["flight"]);
        // Answers Init's request first, since one still outstanding would block the next and would
        // also show up in Pending below.
        endpoint.Succeed();
        feature.RequestServerDataOverride(7);
        // Outside debug builds the override call sends no request at all, not even one for "live".
        Assert.Equal(debugBuild ? ["7"] : [], endpoint.Pending.Select(r => r.Fields["flight"]));
    }
}
