/*
 * Checks how the static Analytics calls pass one event or custom dimension on to several networks.
 * InstallAll makes a RecordingNetwork for each of five flags and installs them through
 * AnalyticsFeature; a test then logs through Analytics and reads what each network kept. Every
 * test opens a GameHarness first and installs its networks before it logs, since an event can only
 * reach networks that are already installed. The two switches on a recorder, Throws and
 * RemoveOnReceipt, let a test disturb one network and look at the effect on the others.
 */
using Pebblewing.Analytics;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Analytics;

/// <summary>A network that keeps what it received; it can be told to fail or to change its copy.</summary>
public sealed class RecordingNetwork : AnalyticsNetwork
{
    public RecordingNetwork(TamarackAnalyticsNetworkType flag, bool enabled = true)
    {
        // Type holds the flag that an event's mask is matched against. Name is the same flag as
        // text, and the failure test looks for it in the log line.
        Type = flag;
        Name = flag.ToString();
        _Enabled = enabled;
    }

    private readonly bool _Enabled;

    /// <summary>
    /// Keeps the event objects themselves, so a test can see an attribute that was removed on
    /// receipt.
    /// </summary>
    public List<AnalyticsEvent> Received { get; } = new();

    public List<(int Dimension, string Value)> Dimensions { get; } = new();

    public bool Initialised { get; private set; }

    public bool Throws { get; set; }

    /// <summary>
    /// The attribute key to remove from each event as it arrives; null leaves the event as it came.
    /// </summary>
    public string? RemoveOnReceipt { get; set; }

    public override bool IsEnabled => _Enabled;

    public override void Init() => Initialised = true;

    public override void SetCustomDimension(int dimension, string value) => Dimensions.Add((dimension, value));

    protected override void LogEventImpl(AnalyticsEvent analyticsEvent, double customerValueIncrease)
    {
        // Throws before anything is recorded, so a failed network shows an empty Received list.
        if (Throws)
        {
            throw new InvalidOperationException("the service is down");
        }
        if (RemoveOnReceipt != null)
        {
            analyticsEvent.EventData.RemoveKey(RemoveOnReceipt);
        }
        Received.Add(analyticsEvent);
    }

    /// <summary>One recording network per flag, installed through the feature as the game does.</summary>
    public static Dictionary<TamarackAnalyticsNetworkType, RecordingNetwork> InstallAll()
    {
        var flags = new[]
        {
            TamarackAnalyticsNetworkType.TamarackSessionLog, TamarackAnalyticsNetworkType.Localytics, TamarackAnalyticsNetworkType.Tenjin,
            TamarackAnalyticsNetworkType.Firebase, TamarackAnalyticsNetworkType.Facebook,
        };
        // The dictionary is filled in the order of the flags, and the same order goes into the
        // feature. Localytics is therefore second, with three networks after it.
        var networks = flags.ToDictionary(f => f, f => new RecordingNetwork(f));
        var feature = new AnalyticsFeature();
        feature.Networks.AddRange(networks.Values);
        feature.Init(null!);
        return networks;
    }
}

public sealed class AnalyticsFanOutTests
{
    /// <summary>
    /// The mask decides who is reached: NoTenjinAndFacebook leaves three of the five, Tenjin |
    /// Facebook gives just those two, and None gives an empty text. The expected names stand in the
    /// order of the flags array.
    /// </summary>
    [Theory]
    [InlineData(TamarackAnalyticsNetworkType.NoTenjinAndFacebook, "TamarackSessionLog,Localytics,Firebase")]
    [InlineData(TamarackAnalyticsNetworkType.Tenjin | TamarackAnalyticsNetworkType.Facebook, "Tenjin,Facebook")]
    [InlineData(TamarackAnalyticsNetworkType.None, "")]
    [InlineData(TamarackAnalyticsNetworkType.All, "TamarackSessionLog,Localytics,Tenjin,Firebase,Facebook")]
    public void An_event_reaches_exactly_the_networks_of_its_mask(TamarackAnalyticsNetworkType mask, string expected)
    {
        using var harness = new GameHarness();
        var networks = RecordingNetwork.InstallAll();
        Pebblewing.Analytics.Analytics.LogEvent(new AnalyticsEvent("Game_Start", "Gameplay"), mask);
        // A network counts as reached only with exactly one event, so a double delivery would drop
        // its name from the text and fail the test.
        var reached = string.Join(',', networks.Where(n => n.Value.Received.Count == 1).Select(n => n.Key.ToString()));
        Assert.Equal(expected, reached);
    }

    [Fact]
    public void A_network_that_fails_is_skipped_and_the_networks_after_it_still_get_the_event()
    {
        using var harness = new GameHarness();
        var networks = RecordingNetwork.InstallAll();
        networks[TamarackAnalyticsNetworkType.Localytics].Throws = true;

        Pebblewing.Analytics.Analytics.LogEvent(new AnalyticsEvent("App_Launch", "Heartbeat"), TamarackAnalyticsNetworkType.All);

        Assert.Empty(networks[TamarackAnalyticsNetworkType.Localytics].Received);
        foreach (var flag in new[] { TamarackAnalyticsNetworkType.TamarackSessionLog, TamarackAnalyticsNetworkType.Tenjin, TamarackAnalyticsNetworkType.Firebase, TamarackAnalyticsNetworkType.Facebook })
        {
            Assert.Single(networks[flag].Received);
        }
        Assert.Contains(harness.LogLines, l => l.Message.Contains("Localytics network failed on App_Launch", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_network_gets_its_own_copy_of_the_attributes()
    {
        using var harness = new GameHarness();
        var networks = RecordingNetwork.InstallAll();
        // The session log comes first in the list and removes level_id from what it receives. If
        // the networks shared one attribute list, Firebase would miss the key, and so would the
        // event the caller still holds.
        networks[TamarackAnalyticsNetworkType.TamarackSessionLog].RemoveOnReceipt = "level_id";
        var sent = new AnalyticsEvent("Game_Start", "Gameplay", [new("level_id", 3), new("skin_id", "player.duck")]);

        Pebblewing.Analytics.Analytics.LogEvent(sent, TamarackAnalyticsNetworkType.TamarackSessionLog | TamarackAnalyticsNetworkType.Firebase);

        Assert.False(networks[TamarackAnalyticsNetworkType.TamarackSessionLog].Received[0].EventData.TryGet("level_id", out _));
        Assert.True(networks[TamarackAnalyticsNetworkType.Firebase].Received[0].EventData.TryGet("level_id", out _));
        Assert.True(sent.EventData.TryGet("level_id", out _));
    }

    /// <summary>
    /// The launch event passes even when its network's logging is off, but the name is compared
    /// with its case: App_Launch passes and app_launch does not.
    /// </summary>
    [Theory]
    [InlineData("App_Launch", true)]
    [InlineData("app_launch", false)]
    [InlineData("Game_Start", false)]
    public void With_logging_off_only_the_exact_launch_name_passes(string name, bool passes)
    {
        using var harness = new GameHarness();
        var networks = RecordingNetwork.InstallAll();
        Pebblewing.Analytics.Analytics.SetLoggingEnabled(TamarackAnalyticsNetworkType.Localytics, false);
        Pebblewing.Analytics.Analytics.LogEvent(new AnalyticsEvent(name, "Heartbeat"), TamarackAnalyticsNetworkType.Localytics);
        Assert.Equal(passes, networks[TamarackAnalyticsNetworkType.Localytics].Received.Count == 1);
    }

    [Fact]
    public void A_disabled_network_is_neither_initialised_nor_installed_and_dimensions_reach_every_installed_one()
    {
        using var harness = new GameHarness();
        var on = new RecordingNetwork(TamarackAnalyticsNetworkType.Firebase);
        var off = new RecordingNetwork(TamarackAnalyticsNetworkType.Tenjin, enabled: false);
        var feature = new AnalyticsFeature();
        feature.Networks.AddRange([on, off]);
        // Init leaves the disabled network out, so the dimension set below has only one network to
        // go to.
        feature.Init(null!);

        Pebblewing.Analytics.Analytics.SetCustomDimension(3, "50-150");

        Assert.True(on.Initialised);
        Assert.False(off.Initialised);
        Assert.Equal([(3, "50-150")], on.Dimensions);
        Assert.Empty(off.Dimensions);
    }
}
