/*
 * Checks how remote configuration values, which arrive as text, become typed members of
 * SharedAppConfig. RemoteConfigReader.ToJson turns a reply into JSON and lists a problem for each
 * value it refuses; ConfigJson.TryPopulate then writes that JSON over a configuration object. One
 * test goes the whole way through a booted game by way of Install, and the others call the reader
 * directly. A reply maps each configuration type either to named values, as Keyed builds them, or
 * to a list of table rows.
 */
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Online.RemoteConfig;

public sealed class ConfigInstallTests
{
    /// <summary>
    /// Builds a reply with one section: "GameConfig" with ("LiveOpsLevel", "4") gives GameConfig
    /// holding LiveOpsLevel = "4". The values stay text, as the server sends them, and a repeated
    /// key keeps its last value.
    /// </summary>
    private static Dictionary<string, object?> Keyed(string type, params (string Key, string Value)[] pairs)
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs)
        {
            values[key] = value;
        }
        return new Dictionary<string, object?>(StringComparer.Ordinal) { [type] = values };
    }

    /// <summary>Hands a reply to the live configuration manager as the channel's event does and waits for the install.</summary>
    private static void Install(GameHarness harness, Dictionary<string, object?> reply)
    {
        var updates = 0;
        void Count(ConfigUpdatedEvent _) => updates++;
        // Added before the reply is raised, so the update is counted whether it comes at once or
        // in a later step.
        GlobalObserver.AddObserver<ConfigUpdatedEvent>(Count);
        new ConfigReplyListener(isFailure: false).OnEventRaised(new ObjectVariable { Value = reply });
        // Returns on the first update or at the limit, so the caller's checks on the configuration
        // are what show that the values arrived.
        harness.RunUntil(() => updates > 0, 120);
        GlobalObserver.RemoveObserver<ConfigUpdatedEvent>(Count);
    }

    [Fact]
    public void Values_sent_as_text_reach_int_float_and_bool_members()
    {
        using var harness = GameHarness.BootGame();
        Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene));

        var reply = Keyed("GameConfig", ("FlightsRequestInterval", "900"), ("CoinShakeDuration", "2.5"), ("StartFlipAnimationEnabled", "true"));
        // A second section in the same reply, with "1" where the first uses "true": both forms
        // must turn a switch on.
        reply["EnableFeatures"] = new Dictionary<string, object?> { ["SlotMachine"] = "1" };
        Install(harness, reply);

        var config = SharedAppConfig.LocalConfig!;
        Assert.Equal(900, config.GameConfig.FlightsRequestInterval);
        // 2.5 has an exact binary form, so comparing floats for equality is sound here.
        Assert.Equal(2.5f, config.GameConfig.CoinShakeDuration);
        Assert.True(config.GameConfig.StartFlipAnimationEnabled);
        Assert.True(config.EnableFeatures.SlotMachine);
    }

    /// <summary>
    /// Some rows are malformed and others well formed but out of bounds: "5" is a proper integer
    /// yet refused, and 99999999999 exceeds the int maximum of 2147483647. The address rows cover a
    /// wrong scheme, a host that merely begins with the game's domain, and a user name before the
    /// host.
    /// </summary>
    [Theory]
    [InlineData("FlightsRequestInterval", "ninety")]
    [InlineData("FlightsRequestInterval", "5")]
    [InlineData("FlightsRequestInterval", "99999999999")]
    [InlineData("CoinShakeDuration", "1e999")]
    [InlineData("CoinShakeDuration", "NaN")]
    [InlineData("CoinShakeDuration", "-3")]
    [InlineData("StartFlipAnimationEnabled", "yes")]
    [InlineData("MoreGamesURL", "http://pebblewing.com/more")]
    [InlineData("MoreGamesURL", "https://pebblewing.com.evil.example/more")]
    [InlineData("MoreGamesURL", "https://user@pebblewing.com/more")]
    [InlineData("PrivacyPolicyURL", "javascript:alert(1)")]
    [InlineData("CommunityPageURL", "file:///etc/passwd")]
    public void A_value_that_does_not_fit_its_member_is_refused_and_the_member_keeps_its_value(string member, string value)
    {
        var reader = new RemoteConfigReader();
        var problems = new List<string>();
        // A good LiveOpsLevel travels beside the bad value, to show that a refusal costs only its
        // own member and not the whole section.
        var json = reader.ToJson(Keyed("GameConfig", (member, value), ("LiveOpsLevel", "4")), problems);

        var config = LocalConfigFeature.CreateDefault();
        // The member's name is test data, so it is read by reflection. GetField finds public
        // fields only, so a renamed member, or one turned into a property, breaks this line.
        var before = typeof(GameConfig).GetField(member)!.GetValue(config.GameConfig);
        Assert.True(ConfigJson.TryPopulate(config, json, out var populateProblems));
        // The reader has already left the bad value out of the JSON, so populating finds nothing
        // to complain about.
        Assert.Empty(populateProblems);

        Assert.Equal(before, typeof(GameConfig).GetField(member)!.GetValue(config.GameConfig));
        Assert.Equal(4, config.GameConfig.LiveOpsLevel);
        Assert.Contains(problems, p => p.StartsWith("GameConfig." + member, StringComparison.Ordinal));
    }

    /// <summary>
    /// A subdomain with a path and a query is accepted just like the bare domain.
    /// </summary>
    [Theory]
    [InlineData("https://pebblewing.com/community")]
    [InlineData("https://help.pebblewing.com/faq?x=1")]
    [InlineData("")]
    public void Https_addresses_on_the_game_s_hosts_are_taken(string url)
    {
        var problems = new List<string>();
        var json = new RemoteConfigReader().ToJson(Keyed("GameConfig", ("CommunityPageURL", url)), problems);
        var config = new SharedAppConfig();
        Assert.True(ConfigJson.TryPopulate(config, json, out _));
        Assert.Empty(problems);
        Assert.Equal(url, config.GameConfig.CommunityPageURL);
    }

    [Fact]
    public void Table_rows_take_typed_values_and_lose_only_the_fields_that_do_not_fit()
    {
        // Tables come as a list of rows instead of named values. The first row is wholly valid; in
        // the second only LevelPieces fits.
        var reply = new Dictionary<string, object?>
        {
            ["LevelConfig"] = new List<object?>
            {
                new Dictionary<string, object?> { ["LevelID"] = "3", ["IsEnabled"] = "True", ["LevelPieces"] = "a,b" },
                new Dictionary<string, object?> { ["LevelID"] = "x4", ["IsEnabled"] = "maybe", ["LevelPieces"] = "c" },
            },
        };
        var problems = new List<string>();
        var json = new RemoteConfigReader().ToJson(reply, problems);
        var config = new SharedAppConfig();
        Assert.True(ConfigJson.TryPopulate(config, json, out var populateProblems));
        Assert.Empty(populateProblems);
        // The row with bad fields is kept, so later rows would not change position.
        Assert.Equal(2, config.LevelConfig.Count);
        Assert.True(config.LevelConfig[0].IsEnabled);
        Assert.Equal(3, config.LevelConfig[0].LevelID);
        Assert.Equal("c", config.LevelConfig[1].LevelPieces);
        // One problem for "x4" as a number and one for "maybe" as a switch.
        Assert.Equal(2, problems.Count);
    }

    [Theory]
    [InlineData("LiveEvents", "StartDate", "1790000000")]
    [InlineData("CommunityEvents", "EndDate", "1790864000")]
    [InlineData("ServerEvent", "startTimeUnix", "1790000000")]
    public void An_events_start_or_end_in_Unix_seconds_of_this_century_is_taken(string table, string member, string seconds)
    {
        // ServerEvent rows are identified by eventKey, the other two tables by ID.
        var row = new Dictionary<string, object?> { [member] = seconds, [table == "ServerEvent" ? "eventKey" : "ID"] = "301" };
        var problems = new List<string>();

        var json = new RemoteConfigReader().ToJson(new Dictionary<string, object?> { [table] = new List<object?> { row } }, problems);

        Assert.Empty(problems);
        // The seconds must follow the colon without quotes, as in "StartDate":1790000000, which
        // shows that the text became a JSON number.
        Assert.Contains("\"" + member + "\":" + seconds, json, StringComparison.Ordinal);
    }
}
