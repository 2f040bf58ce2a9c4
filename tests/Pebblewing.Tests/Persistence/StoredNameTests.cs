/*
 * Pins the JSON member names of the save record and the configuration tables by writing filled
 * samples and reading the names back. FilledSave and FilledConfig build the samples, and
 * MemberNames finds the object a row points at. The two theories compare names in written order,
 * while the two facts send the same samples through writing and reading to show that values
 * survive. The samples and the paths depend on each other: a path with [0] needs at least one
 * element in that list.
 */
using System.Text.Json;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

/// <summary>
/// The code's member names follow the house style, but the names in save files and configuration texts
/// are fixed: players' saves and the server's tables already use them. Each row is an object of a written
/// record and the member names it must carry, in order.
/// </summary>
public sealed class StoredNameTests
{
    /// <summary>
    /// The two mission lists look alike but differ in their last name: live events store sAttempts,
    /// community events sIsCompleted. The player's own score row and the ghost rows carry the same
    /// seven names.
    /// </summary>
    public static TheoryData<string, string[]> SaveMembers => new()
    {
        { "DailyChallengeScoreData", ["_CurrentScore", "_HighScore", "_TotalLifetimeScore"] },
        { "PlayerData", ["_PlayerName", "LastPreEventTrigger", "LiveEventReminderPopupAppearance", "LastEventPlayedID", "LastEventFreeGameTrigger"] },
        { "LiveEventProgressData[0].MissionProgressData[0]", ["sIdentifier", "sCurrentProgress", "sRequiredProgress", "sAttempts"] },
        { "CommunityEventProgressData[0].MissionProgressData[0]", ["sIdentifier", "sCurrentProgress", "sRequiredProgress", "sIsCompleted"] },
        { "CurrentCommunityEventScoreObject", ["facebookId", "rank", "pictureName", "name", "score", "skin", "isPlayer"] },
        { "CurrentCommunityEventGhostScoreObjects[0]", ["facebookId", "rank", "pictureName", "name", "score", "skin", "isPlayer"] },
    };

    /// <summary>
    /// The casing differs from the outer list names on purpose of the stored format:
    /// "ForbiddenWords" is the list, "isEntireWord" a member of its rows. Both parts must match
    /// exactly, as the lookup is case-sensitive.
    /// </summary>
    public static TheoryData<string, string[]> ConfigMembers => new()
    {
        { "ZurAraProviderBasic[0]", ["identifier", "priority", "isEnabled", "dailyViewLimit", "eventValue"] },
        {
            "ZurAraProviderAdvanced[0]",
            ["identifier", "name", "className", "availabilityDelaySecondsInitial", "noFillRetryDelaySeconds", "lowestSupportedSystemVersion",
                "configurationValue1", "configurationValue2", "shouldConsumeBeforeRequestingAgain", "showAdRefillDelaySeconds", "countries"]
        },
        { "ForbiddenWords[0]", ["id", "word", "isEntireWord"] },
        { "LeetSymbols[0]", ["id", "leetSymbol", "leetValue"] },
        {
            "ServerEvent[0]",
            ["eventKey", "enable", "region", "recurrence", "rewardTiers", "startTimeUnix", "durationSeconds", "scoreRateSeconds", "scoreMinMax",
                "registrationSeconds", "bracketRewardTiers", "maxMembers", "scoringMethod"]
        },
    };

    [Theory]
    [MemberData(nameof(SaveMembers))]
    public void Save_record_writes_the_stored_member_names(string path, string[] names)
    {
        // Names are compared as an ordered list, so an added, dropped, renamed or reordered member
        // fails the row. MemberNames returns copied strings, which do not depend on the document
        // once it is disposed.
        using var document = JsonDocument.Parse(SaveJson.Serialize(FilledSave()));
        Assert.Equal(names, MemberNames(document.RootElement, path));
    }

    [Theory]
    [MemberData(nameof(ConfigMembers))]
    public void Configuration_tables_write_the_stored_member_names(string path, string[] names)
    {
        using var document = JsonDocument.Parse(ConfigJson.Serialize(FilledConfig()));
        Assert.Equal(names, MemberNames(document.RootElement, path));
    }

    [Fact]
    public void Save_record_read_back_by_stored_names_keeps_every_renamed_value()
    {
        var stored = XorEncryption.Default.Encode(FilledSave());

        var back = SaveFileLoader.Decode(stored);

        Assert.NotNull(back);
        // Comparing whole texts covers the full record, but a member the serializer skipped would
        // be absent from both sides. The direct checks below catch that for a sample of the
        // renamed members.
        Assert.Equal(SaveJson.Serialize(FilledSave()), SaveJson.Serialize(back));
        Assert.Equal("Wren", back.PlayerData.StoredPlayerName);
        Assert.Equal(40, back.DailyChallengeScoreData.HighScore);
        Assert.Equal(7, back.LiveEventProgressData[0].MissionProgressData[0].Attempts);
        Assert.True(back.CommunityEventProgressData[0].MissionProgressData[0].IsCompleted);
        Assert.True(back.CurrentCommunityEventScoreObject.IsPlayer);
    }

    [Fact]
    public void Configuration_read_by_stored_names_fills_every_renamed_member()
    {
        var text = ConfigJson.Serialize(FilledConfig());
        var config = new SharedAppConfig();

        // Fills an existing object, so it starts from a new configuration; the values checked
        // afterwards can only have come from the text. An empty problem list is required as well
        // as the true result.
        Assert.True(ConfigJson.TryPopulate(config, text, out var problems));

        Assert.Empty(problems);
        Assert.Equal(text, ConfigJson.Serialize(config));
        Assert.True(config.ZurAraProviderAdvanced[0].ShouldConsumeBeforeRequestingAgain);
        Assert.Equal("@", config.LeetSymbols[0].LeetSymbol);
        Assert.Equal("42", config.ServerEvent[0].EventKey);
        // The key is stored as text, and GetID must give the number 42 for "42".
        Assert.Equal(42, config.ServerEvent[0].GetID());
    }

    /// <summary>Every renamed member holds a value unlike its new-record one, so a lost value shows.</summary>
    private static SaveFile FilledSave()
    {
        // Built anew on each call. The round trip test calls this twice and compares the results,
        // so the values have to be fixed ones, with no clock or random source.
        var record = new SaveFile();
        record.PlayerData.StoredPlayerName = "Wren";
        record.DailyChallengeScoreData.CurrentScore = 30;
        record.DailyChallengeScoreData.HighScore = 40;
        record.DailyChallengeScoreData.TotalLifetimeScore = 50;
        record.LiveEventProgressData.Add(new LiveEventProgressData
        {
            LiveEventIdentifier = "spring",
            MissionProgressData = { new LiveEventMissionProgressData { Identifier = "2", CurrentProgress = 3, RequiredProgress = 9, Attempts = 7 } },
        });
        record.CommunityEventProgressData.Add(new CommunityEventProgressData
        {
            CommunityEventIdentifier = "harvest",
            MissionProgressData = { new CommunityEventMissionProgressData { Identifier = "4", CurrentProgress = 5, RequiredProgress = 5, IsCompleted = true } },
        });
        record.CurrentCommunityEventScoreObject = Row("me", isPlayer: true);
        record.CurrentCommunityEventGhostScoreObjects.Add(Row("ghost", isPlayer: false));
        return record;
    }

    /// <summary>
    /// Rank and score are text here, not numbers. The id also shapes the picture and the name: "me"
    /// gives "me.png" and "Name me", which keeps the player's row distinct from the ghost's.
    /// </summary>
    private static GlobalLeaderboardObject Row(string id, bool isPlayer) => new()
    {
        FacebookId = id, Rank = "3", PictureName = id + ".png", Name = "Name " + id, Score = "1200", Skin = "player.owl", IsPlayer = isPlayer,
    };

    private static SharedAppConfig FilledConfig()
    {
        // One row per table is enough, because the paths ask only for element 0.
        var config = new SharedAppConfig();
        config.ZurAraProviderBasic.Add(new ZuraraProvidersBasicConfig { Identifier = "net", Priority = 2, IsEnabled = true, DailyViewLimit = 8, EventValue = 0.5 });
        config.ZurAraProviderAdvanced.Add(new ZuraraProvidersAdvancedConfig
        {
            Identifier = "net", Name = "Net", ClassName = "NetAds", AvailabilityDelaySecondsInitial = 3, NoFillRetryDelaySeconds = 30,
            LowestSupportedSystemVersion = 21, ConfigurationValue1 = "a", ConfigurationValue2 = "b", ShouldConsumeBeforeRequestingAgain = true,
            ShowAdRefillDelaySeconds = 12, Countries = "DE,FR",
        });
        // This flag is the number 1, unlike IsEnabled above, which is a true or false value.
        config.ForbiddenWords.Add(new ForbiddenWordsConfig { ID = 1, Word = "badword", IsEntireWord = 1 });
        config.LeetSymbols.Add(new LeetConfig { ID = 2, LeetSymbol = "@", LeetValue = "a" });
        config.ServerEvent.Add(new ServerEventConfig
        {
            EventKey = "42", Enable = true, Region = "EU", Recurrence = "weekly", RewardTiers = "1,2", StartTimeUnix = 1_700_000_000,
            DurationSeconds = 86_400, ScoreRateSeconds = 60, ScoreMinMax = "0,100", RegistrationSeconds = 3_600, BracketRewardTiers = "5",
            MaxMembers = 50, ScoringMethod = "sum",
        });
        return config;
    }

    /// <summary>The member names of the object at a path such as "A[0].B".</summary>
    private static string[] MemberNames(JsonElement root, string path)
    {
        var element = root;
        foreach (var step in path.Split('.'))
        {
            // For "ForbiddenWords[0]" the bracket is at 14, so the name is the first 14 characters
            // and the index is the text between the bracket and the last character, "0". Only one
            // index per step works: "A[0][1]" would hand "0][1" to int.Parse, which throws. A
            // misspelt name throws in GetProperty, so a wrong path fails the test.
            var bracket = step.IndexOf('[', StringComparison.Ordinal);
            element = element.GetProperty(bracket < 0 ? step : step[..bracket]);
            if (bracket >= 0)
            {
                element = element[int.Parse(step[(bracket + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)];
            }
        }
        // EnumerateObject yields members in document order, which is what makes the order part of
        // the comparison.
        return element.EnumerateObject().Select(member => member.Name).ToArray();
    }
}
