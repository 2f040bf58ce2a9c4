using System.Text.Json.Nodes;

namespace Pebblewing.Tests.Events.Community;

/// <summary>
/// The game server's configuration with a community event running: its row (art-less, the shared goal freeing a
/// skin, two missions of the player's own), its skin pack (the shipped meadow pack listing it) and its server event
/// with brackets of <see cref="BracketSize"/>.
/// </summary>
internal static class CommunityEventServerConfig
{
    public const int EventId = 301;
    public const int BracketSize = 5;
    public const string GoalSkinRule = "player.rainbow";

    /// <param name="ended">The event ended a day ago (it ran the ten days before).</param>
    /// <param name="bracketSize">Players per bracket.</param>
    public static void Write(string configPath, long now, bool ended = false, int bracketSize = BracketSize)
    {
        var start = ended ? now - (11 * 86400) : now - (3 * 86400);
        var end = ended ? now - 86400 : now + (7 * 86400);
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        var content = new JsonObject
        {
            ["ThemeID"] = string.Empty,
            ["Missions"] = new JsonArray(
                Mission("goal", 9, 5000, 2, GoalSkinRule),
                Mission("eggs", 1, 30, 1, "150"),
                Mission("levels", 8, 3, 1, "300")),
        };
        config["CommunityEvents"] = new JsonArray(new JsonObject
        {
            ["ID"] = EventId,
            ["LoggingID"] = "test_community",
            ["Name"] = "communityevent.ui.title",
            ["Enabled"] = true,
            ["StartDate"] = start,
            ["EndDate"] = end,
            ["Content"] = content.ToJsonString(),
            ["AssetBundleType"] = 0,
            ["AssetBundle"] = "none",
        });
        if (config["SkinPackConfig"] is JsonArray packs)
        {
            foreach (var pack in packs)
            {
                if (pack?["Name"]?.GetValue<string>() == "meadow")
                {
                    pack["LiveEventID"] = EventId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }
        // Empty texts as an operator's row has them (the shipped row too): they must not keep the table from the game.
        config["ServerEvent"] = new JsonArray(new JsonObject
        {
            ["eventKey"] = EventId.ToString(System.Globalization.CultureInfo.InvariantCulture), ["enable"] = true, ["region"] = "global", ["recurrence"] = string.Empty, ["rewardTiers"] = string.Empty,
            ["startTimeUnix"] = start, ["durationSeconds"] = end - start, ["scoreRateSeconds"] = 0, ["registrationSeconds"] = 0, ["maxMembers"] = bracketSize, ["scoringMethod"] = "sum",
        });
        File.WriteAllText(configPath, config.ToJsonString());
    }

    private static JsonObject Mission(string id, int type, int requirement, int rewardType, string rewardValue) => new()
    {
        ["MissionDetailConfig"] = new JsonObject { ["Identifier"] = id, ["MissionType"] = type, ["MissionRequirement"] = requirement },
        ["RewardDetailConfig"] = new JsonObject { ["RewardType"] = rewardType, ["RewardValue"] = rewardValue },
    };
}
