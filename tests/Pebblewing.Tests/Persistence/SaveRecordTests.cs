/*
 * Pins the stored form of the save record: member order, new-record values, the scrambled text and
 * how damaged parts are read. A SaveFile is serialized by SaveJson, optionally marked and sealed
 * by SaveText, then scrambled and put into Base64 by XorEncryption; SaveFileLoader.Decode or
 * SaveRecordReader.Read takes it back. The tests undo these steps by hand as well, so that a
 * change to the format cannot hide behind an encoder and decoder that changed together. They work
 * on texts in memory, and only the player name test needs a running PersistenceHost, because it
 * swaps a service.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

public sealed class SaveRecordTests
{
    /// <summary>
    /// The exact order of the top-level members in the JSON. RedeemedCreditIds and SaveGeneration
    /// come last, and SavePairText is given these two apart from the head, so a new member placed
    /// after them would affect the pair text too.
    /// </summary>
    private static readonly string[] _StoredMemberOrder =
    [
        "CoinCount", "ClassicScoreData", "DailyChallengeScoreData", "LiveEventScoreData", "LevelProgressionData",
        "SkinProgressionData", "SettingsData", "PlayerData", "InteriorData", "LoginTracker",
        "ConsecutiveDailyLoginTracker", "HouseProgressionTracker", "PassiveNarrativeProgressTracker",
        "LiveEventProgressData", "LiveEventAnalyticsData", "CommunityEventProgressData", "AdImpressionData",
        "BuddyRescueProgressionData", "DailyRewardTrackerData", "LastRegisteredEventKey", "LastSubmittedScoreEventKey",
        "EventLeaderboardRegistrationKeys", "CurrentCommunityEventScoreObject", "CurrentCommunityEventGhostScoreObjects",
        "TotalLayedEggCount", "RateAttemptCount", "DidFinishMiniGameInCurrentWorld", "DidCompleteMinigameTutorial",
        "CompletedCheckpointCount", "RedeemedCreditIds", "SaveGeneration",
    ];

    /// <summary>
    /// The ids are chosen to trip up code that joins JSON by hand: an empty list, an empty id,
    /// quotes and characters that need escaping, and an id that looks like the end of the record.
    /// </summary>
    [Theory]
    [InlineData(0L, new string[0])]
    [InlineData(8L, new[] { "a", "SaveGeneration\":1}" })]
    [InlineData(9L, new[] { "credit-7" })]
    [InlineData(99_999L, new[] { "Zoë <&> \"quoted\"", "" })]
    [InlineData(long.MaxValue - 1, new[] { "a", "b", "c" })]
    public void A_pairs_json_made_from_its_parts_is_what_the_whole_record_writes(long generation, string[] ids)
    {
        var record = new SaveFile { CoinCount = 12, SaveGeneration = generation, RedeemedCreditIds = [.. ids] };
        record.PlayerData.PlayerName = "Zoë";
        var pair = new SavePairText(SavePairText.SerializeHead(record), SavePairText.AppliedIdsSnapshot(record.RedeemedCreditIds, null), generation);

        // The joined parts must equal the whole record byte for byte, since the check value and
        // the stored hash depend on the exact text.
        Assert.Equal(SaveJson.SerializeToUtf8Bytes(record), pair.Json());
        Assert.Equal(SaveText.Encode(record), pair.Text);
    }

    /// <summary>
    /// A snapshot must not follow later changes of the live list, yet unchanged ids must give back
    /// the same instance, so that nothing is copied without need.
    /// </summary>
    [Fact]
    public void A_pairs_ids_are_frozen_and_copied_again_only_when_they_change()
    {
        var live = new List<string> { "s1", "s2" };
        var first = SavePairText.AppliedIdsSnapshot(live, null);
        Assert.Same(first, SavePairText.AppliedIdsSnapshot(live, first));

        // One id goes and another comes, so the count stays at 2. A comparison of counts alone
        // would miss this change.
        live.RemoveAt(0);
        live.Add("s3");
        var second = SavePairText.AppliedIdsSnapshot(live, first);
        Assert.Equal(["s2", "s3"], second);
        Assert.Equal(["s1", "s2"], first);
        // Changes the first id in place, with the count and the last id unchanged, so the contents
        // have to be compared item by item.
        live[0] = "s4";
        Assert.Equal(["s4", "s3"], SavePairText.AppliedIdsSnapshot(live, second));
    }

    [Fact]
    public void New_record_stores_every_member_in_order_with_new_record_values()
    {
        var json = SaveJson.Serialize(new SaveFile());
        Assert.DoesNotContain('\n', json);
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        // Compares the whole sequence, so a member that is added, missing, renamed or moved fails
        // here.
        Assert.Equal(_StoredMemberOrder, root.EnumerateObject().Select(member => member.Name).ToArray());

        Assert.Equal(0, root.GetProperty("CoinCount").GetInt32());
        Assert.Equal(["_CurrentScore", "_HighScore", "_TotalLifetimeScore"],
            root.GetProperty("ClassicScoreData").EnumerateObject().Select(member => member.Name).ToArray());
        var player = root.GetProperty("PlayerData");
        Assert.Equal(["_PlayerName", "LastPreEventTrigger", "LiveEventReminderPopupAppearance", "LastEventPlayedID", "LastEventFreeGameTrigger"],
            player.EnumerateObject().Select(member => member.Name).ToArray());
        Assert.Equal("Player", player.GetProperty("_PlayerName").GetString());
        Assert.Equal("0", player.GetProperty("LastEventPlayedID").GetString());
        var settings = root.GetProperty("SettingsData");
        Assert.True(settings.GetProperty("MusicEnabled").GetBoolean());
        Assert.True(settings.GetProperty("SFXEnabled").GetBoolean());
        Assert.True(settings.GetProperty("VibrationEnabled").GetBoolean());
        Assert.True(settings.GetProperty("CommunityPageToggled").GetBoolean());
        var skins = root.GetProperty("SkinProgressionData");
        Assert.Equal("player.chicken", skins.GetProperty("CurrentPlayerSkin").GetString());
        Assert.Equal("house.progressing", skins.GetProperty("CurrentHouseSkin").GetString());
        // Tiers and levels start at 1, so a zero here would mean that the default was lost.
        Assert.Equal(1, root.GetProperty("HouseProgressionTracker").GetProperty("CurrentTier").GetInt32());
        Assert.Equal(1, root.GetProperty("LevelProgressionData").GetProperty("CurrentClassicLevel").GetInt32());
    }

    [Fact]
    public void Stored_text_round_trips_and_decodes_by_the_documented_steps()
    {
        var record = new SaveFile { CoinCount = 1234, TotalLayedEggCount = 77, DidCompleteMinigameTutorial = true };
        // The quotes need escaping in JSON and the "ë" takes two bytes in UTF-8, so the name comes
        // back right only if each step is undone in the proper order.
        record.PlayerData.PlayerName = "Zoë \"Egg\" Layer";
        record.ClassicScoreData.AddToCurrentScore(500);
        record.EventLeaderboardRegistrationKeys.Add("event-7");
        record.SkinProgressionData.SetSkinProgress("rule.eggs", 12, false);

        var stored = XorEncryption.Default.Encode(record);
        Assert.DoesNotContain('\n', stored);

        // By hand: Base64 -> exclusive-or with the key byte -> UTF-8 -> JSON.
        var bytes = Convert.FromBase64String(stored);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= XorEncryption.KeyByte;
        }

        using var document = JsonDocument.Parse(Encoding.UTF8.GetString(bytes));
        Assert.Equal(1234, document.RootElement.GetProperty("CoinCount").GetInt32());
        Assert.Equal("Zoë \"Egg\" Layer", document.RootElement.GetProperty("PlayerData").GetProperty("_PlayerName").GetString());

        var back = SaveFileLoader.Decode(stored);
        Assert.NotNull(back);
        // The records are compared through their JSON, which covers the nested parts and lists
        // without needing equality on the types.
        Assert.Equal(SaveJson.Serialize(record), SaveJson.Serialize(back));
    }

    /// <summary>
    /// The JSON covers absent members, an unknown member and parts set to null, and it carries no
    /// check value. An absent member inside a part that is present, such as LastEventPlayedID, also
    /// keeps its new-record value.
    /// </summary>
    [Fact]
    public void Missing_members_keep_new_record_values_and_unknown_members_are_dropped()
    {
        const string json = """{"CoinCount":42,"FutureField":{"x":1},"PlayerData":{"_PlayerName":"Ann"},"SkinProgressionData":null,"LiveEventProgressData":null}""";
        var record = SaveFileLoader.Decode(XorEncryption.Default.Encode(json));
        Assert.NotNull(record);
        Assert.Equal(42, record.CoinCount);
        Assert.Equal("Ann", record.PlayerData.StoredPlayerName);
        Assert.Equal("0", record.PlayerData.LastEventPlayedID);
        Assert.Equal(0, record.CompletedCheckpointCount);
        // A null part from a foreign file is put back new, never left missing.
        Assert.Equal("player.chicken", record.SkinProgressionData.CurrentPlayerSkin);
        Assert.Empty(record.LiveEventProgressData);
        Assert.DoesNotContain("FutureField", SaveJson.Serialize(record));
    }

    [Fact]
    public void A_text_written_now_reads_in_the_previous_build_and_one_the_previous_build_wrote_reads_now()
    {
        var record = new SaveFile { CoinCount = 1234, TotalLayedEggCount = 77 };
        record.PlayerData.PlayerName = "Ann";
        var expected = SaveJson.Serialize(record);

        // Now: the marker first, the check last, and the previous build's own steps still accept it.
        var json = Descrambled(SaveText.Encode(record));
        using (var document = JsonDocument.Parse(json))
        {
            var names = document.RootElement.EnumerateObject().Select(member => member.Name).ToArray();
            Assert.Equal((SaveText.FormatMemberName, SaveText.CheckMemberName), (names[0], names[^1]));
        }
        // Searches from the end because the check is the last member, so the same characters
        // earlier in the text cannot be taken for it.
        var checkAt = json.LastIndexOf(",\"" + SaveText.CheckMemberName + "\"", StringComparison.Ordinal);
        // The digest covers the record as it stood before the check was added: everything up to
        // the comma, closed again with a brace.
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(json[..checkAt] + "}"));
        // The check is the first 16 lowercase hex digits of the SHA-256 digest. The offset of 11
        // skips the comma, the quoted member name, the colon and the opening quote, which fits a
        // name of six characters; the last two characters are the closing quote and brace.
        Assert.Equal(Convert.ToHexStringLower(digest)[..16], json[(checkAt + 11)..^2]);
        // A plain deserialization has to ignore the marker and the check and still give the same
        // record.
        Assert.Equal(expected, SaveJson.Serialize(JsonSerializer.Deserialize<SaveFile>(json, SaveJson.Options)!));

        // The previous build: the check without the marker.
        var previous = XorEncryption.Default.EncodeBytes(SaveText.Seal(Encoding.UTF8.GetBytes(expected)));
        Assert.Equal(expected, SaveJson.Serialize(SaveFileLoader.Decode(previous)!));
    }

    /// <summary>
    /// Absent members are not problems; only values that cannot be used count. The interior case
    /// has four: "yes" for a flag, "x" for a number, a null piece and a null room.
    /// </summary>
    public static TheoryData<string, string, string, int> DamagedParts() => new()
    {
        // what, JSON of the record, member to look at, problems expected
        { "a bad list item is left out", """{"CoinCount":3,"SkinProgressionData":{"UnlockedPlayerSkins":["a",5,null,"b"]}}""", "SkinProgressionData.UnlockedPlayerSkins", 2 },
        { "a bad member of a list item", """{"CoinCount":3,"SkinProgressionData":{"ProgressionStatus":[{"Identifier":"r","Progress":"x","IsUnlocked":true}]}}""", "SkinProgressionData.ProgressionStatus", 1 },
        { "a part that is not an object", """{"CoinCount":3,"InteriorData":7,"TotalLayedEggCount":4}""", "InteriorData", 1 },
        { "a list that is not a list", """{"CoinCount":3,"LiveEventProgressData":{"x":1}}""", "LiveEventProgressData", 1 },
        { "bad interior rooms and pieces", """{"CoinCount":3,"InteriorData":{"RoomDataList":[{"RoomID":2,"IsCompletionHandled":"yes","FurnitureDataList":[{"FurnitureID":1,"UpgradeProgress":"x"},null]},null]}}""", "InteriorData.RoomDataList", 4 },
        { "a null text where text belongs", """{"CoinCount":3,"LastRegisteredEventKey":null}""", "LastRegisteredEventKey", 1 },
        { "a null where null is allowed", """{"CoinCount":3,"SkinProgressionData":{"CurrentDailyBonusSkin":null}}""", "SkinProgressionData.CurrentDailyBonusSkin", 0 },
    };

    /// <summary>
    /// One bad value must cost only itself. The coin count of 3 has to survive in every case, and
    /// each problem must name the place where it was found.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedParts))]
    public void A_record_is_read_part_by_part_keeping_what_reads(string what, string json, string member, int problems)
    {
        var found = new List<string>();
        var record = SaveRecordReader.Read<SaveFile>(json, found);
        Assert.NotNull(record);
        Assert.True(problems == found.Count, what + ": " + string.Join(" | ", found));
        // Only the opening quote is matched before the member, so a problem may name a deeper path
        // that begins with it.
        Assert.All(found, problem => Assert.Contains("\"" + member, problem, StringComparison.Ordinal));
        Assert.Equal(3, record.CoinCount);
        using var document = JsonDocument.Parse(SaveJson.Serialize(record));
        // Follows the dotted path one object at a time, so "InteriorData.RoomDataList" looks up
        // InteriorData first and RoomDataList inside it.
        var element = member.Split('.').Aggregate(document.RootElement, (at, name) => at.GetProperty(name));
        var expected = what switch
        {
            "a bad list item is left out" => """["a","b"]""",
            "a bad member of a list item" => """[{"Identifier":"r","Progress":0,"IsUnlocked":true}]""",
            "a part that is not an object" => SaveJson.Serialize(new InteriorData()),
            "a list that is not a list" => "[]",
            "bad interior rooms and pieces" => """[{"RoomID":2,"FurnitureDataList":[{"FurnitureID":1,"UpgradeProgress":0}],"IsCompletionHandled":false}]""",
            "a null text where text belongs" => "\"\"",
            _ => "null",
        };
        // Compares raw JSON text, so the member order inside the parts counts as well.
        Assert.Equal(expected, element.GetRawText());
        if (what == "a part that is not an object")
        {
            Assert.Equal(4, record.TotalLayedEggCount); // members after the bad one still read
        }
    }

    /// <summary>
    /// Reading part by part applies only inside an object. Text that is not JSON, or JSON whose
    /// root is a list, a string or null, must give null and not a record full of default values.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    public void A_text_that_is_no_record_at_all_reads_as_nothing(string json) => Assert.Null(SaveRecordReader.Read<SaveFile>(json, new List<string>()));

    private static string Descrambled(string stored)
    {
        var bytes = Convert.FromBase64String(stored);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= XorEncryption.KeyByte;
        }

        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// "AAAA" is valid Base64 for three zero bytes. After the exclusive-or they are three equal
    /// bytes, which cannot be a JSON object, so this case fails later than the other two.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base64 !!")]
    [InlineData("AAAA")]
    public void Unreadable_stored_texts_decode_to_nothing(string stored) => Assert.Null(SaveFileLoader.Decode(stored));

    [Fact]
    public void Player_name_word_check_runs_once_per_record()
    {
        using var host = new PersistenceHost(); // the word check is set for the running host
        var checks = 0;
        // Replaces the word check with a counter. The host must already be running, because the
        // service is set on the current GameServices.
        GameServices.Current!.Provide(new PlayerNameCheck(() => checks++));
        try
        {
            var record = new SaveFile();
            // The value is discarded because reading the property is what sets off the check. The
            // second read must not run it again, while another record must run its own.
            _ = record.PlayerData.PlayerName;
            _ = record.PlayerData.PlayerName;
            Assert.Equal(1, checks);
            _ = new SaveFile().PlayerData.PlayerName;
            Assert.Equal(2, checks);
        }
        finally
        {
            // Puts back a check that does nothing, so later code cannot call the counter of this
            // test.
            GameServices.Current!.Provide(new PlayerNameCheck(static () => { }));
        }
    }

    /// <summary>
    /// The first step, 0 - 10, is held at 0, and adding 30 then gives 30 for both the current and
    /// the lifetime score. A lifetime score of 20 would mean that the negative step had been
    /// counted.
    /// </summary>
    [Fact]
    public void Score_values_never_go_below_zero()
    {
        var score = new ScoreData();
        score.AddToCurrentScore(-10);
        Assert.Equal(0, score.CurrentScore);
        score.AddToCurrentScore(30);
        score.HighScore = -5;
        Assert.Equal((30, 0, 30), (score.CurrentScore, score.HighScore, score.TotalLifetimeScore));
    }
}
