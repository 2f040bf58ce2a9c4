/*
 * Checks how an analytics event is turned into the log text that gets uploaded, and how an
 * undelivered record survives to the next launch. The Network helper builds a network over a
 * ScriptedEndpoint, so each test reads the sent fields directly and decides itself when a send
 * succeeds or fails. Networks built from one harness share its data folder, which is how a
 * relaunch is played out.
 */
using Pebblewing.Analytics;
using Pebblewing.Online;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Queue;

namespace Pebblewing.Tests.Online.Upload;

public sealed class AnalyticsUploadTests
{
    /// <summary>
    /// The "LTV_" prefix is dropped. A state goes behind the name with a capital, so "level" and
    /// "start" give "level_Start". A mode goes in front with each word capitalised, and an empty
    /// state counts like null.
    /// </summary>
    [Theory]
    [InlineData("LTV_purchase", null, null, "purchase")]
    [InlineData("level", "start", null, "level_Start")]
    [InlineData("level", null, "daily_challenge", "Daily_Challenge_level")]
    [InlineData("level", "", "endless", "Endless_level")]
    [InlineData("level", null, null, "level")]
    public void Event_names_follow_the_state_or_the_game_mode(string name, string? state, string? mode, string expected) =>
        Assert.Equal(expected, TamarackAnalyticsNetwork.GetProcessedEventName(name, state, mode));

    private static (TamarackAnalyticsNetwork Network, ScriptedEndpoint Endpoint) Network(GameHarness harness)
    {
        var endpoint = new ScriptedEndpoint();
        var network = new TamarackAnalyticsNetwork
        {
            AndroidService = endpoint,
            RootDirectory = harness.DataPath,
            SupportedEventCategories = { "game" },
            KeyReplacements = { new KeyReplacement("reason", "subtype"), new KeyReplacement("lvl", "level") },
        };
        network.Init();
        return (network, endpoint);
    }

    [Fact]
    public void Renamings_merge_into_subtype_defaults_overwrite_and_other_categories_are_dropped()
    {
        using var harness = new GameHarness();
        var (network, endpoint) = Network(harness);
        network.LogEvent(new AnalyticsEvent("ad", "ads"));
        // "reason" is renamed to "subtype", which already has a value, so both are kept as
        // spike[reason]fall; "lvl" meets no "level" and is only renamed.
        network.LogEvent(new AnalyticsEvent("die", "game", [new("subtype", "spike"), new("reason", "fall"), new("lvl", 3), new("version", "old")]));

        // Single also proves that the "ads" event sent nothing, as only "game" is supported.
        var log = endpoint.Sent.Single().Fields["log"]!;
        Assert.StartsWith("event_category=game;;;event_name=die;;;subtype=spike[reason]fall;;;version=", log, StringComparison.Ordinal);
        Assert.DoesNotContain("version=old", log, StringComparison.Ordinal);
        Assert.DoesNotContain(";;;reason=", log, StringComparison.Ordinal);
        Assert.DoesNotContain(";;;lvl=", log, StringComparison.Ordinal);
        Assert.Contains(";;;level=3", log, StringComparison.Ordinal);
        foreach (var key in new[] { "uniqueid", "flight", "device", "ios", "startdate", "starttime" })
        {
            Assert.Contains(";;;" + key + "=", log, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_record_queued_offline_is_later_sent_with_its_own_log_text()
    {
        using var harness = new GameHarness();
        var (network, endpoint) = Network(harness);
        network.LogEvent(new AnalyticsEvent("first", "game", [new("n", 1)]));
        endpoint.FailTransport();

        // The second network finds the failed record in the shared folder and has sent it before
        // any new event is logged.
        var (relaunched, next) = Network(harness);
        Assert.Contains("event_name=first;;;n=1", next.Sent.Single().Fields["log"], StringComparison.Ordinal);
        relaunched.LogEvent(new AnalyticsEvent("second", "game", [new("n", 2)]));
        next.Succeed(1);
        next.Succeed(0);
        Assert.Equal(2, next.Sent.Count);
        Assert.Contains("event_name=second;;;n=2", next.Sent[1].Fields["log"], StringComparison.Ordinal);
        Assert.Equal(0, relaunched.LogSender!.Logs.Count);
    }
}
