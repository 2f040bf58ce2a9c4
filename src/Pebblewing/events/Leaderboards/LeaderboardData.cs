using System.Text.Json;

namespace Pebblewing.Events;

/// <summary>The row keys of the leaderboards' line text and of a row's tag.</summary>
public static class LeaderboardDataKeys
{
    public const string PLAYER_NAME = "name";
    public const string PLAYER_SCORE = "score";
    public const string PLAYER_TAGS = "tag";
    public const string PLAYER_SKINKEY = "skinKey";
    public const string PLAYER_UDID = "udid";
}

/// <summary>One score upload: the score, the name it is shown under and its tag (skin key and device id).</summary>
public sealed class LeaderboardScoreObject
{
#pragma warning disable IDE1006 // the upload's own field names

    public string username = string.Empty;
    public string fbID = string.Empty;
    public string fbName = string.Empty;
    public string score = string.Empty;
    public Dictionary<string, string>? tag;
#pragma warning restore IDE1006
}

/// <summary>One row of the daily, weekly or all-time leaderboard, as the screen shows it.</summary>
public sealed class LeaderboardRankData
{
    public const int UNRANKED = -1;
    public const string DEFAULT_DATA = "-";

    public string PlayerRank = string.Empty;
    public string PlayerSkinKey = string.Empty;
    public string PlayerName = string.Empty;
    public string PlayerScore = string.Empty;
    public string PlayerUdid = string.Empty;

    /// <summary>The rank as a number; -1 when it is empty or not a whole number.</summary>
    public int PlayerRankInt =>
        int.TryParse(PlayerRank, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var rank) ? rank : UNRANKED;

    /// <summary>A fetched row ranked <paramref name="rank"/>: its name and score as received, its tag's skin key and device id.</summary>
    public static LeaderboardRankData FromRow(IReadOnlyDictionary<string, string> row, int rank)
    {
        ArgumentNullException.ThrowIfNull(row);
        var data = new LeaderboardRankData { PlayerRank = rank.ToString(CultureInfo.InvariantCulture) };
        if (row.TryGetValue(LeaderboardDataKeys.PLAYER_NAME, out var name))
        {
            data.PlayerName = name;
        }
        if (row.TryGetValue(LeaderboardDataKeys.PLAYER_SCORE, out var score))
        {
            data.PlayerScore = score;
        }
        if (row.TryGetValue(LeaderboardDataKeys.PLAYER_TAGS, out var tag))
        {
            ReadTag(tag, data);
        }
        return data;
    }

    /// <summary>The player's own row before any rank is known: "-" for rank and score.</summary>
    public static LeaderboardRankData Default(string playerName, string skinKey, string udid) => new()
    {
        PlayerRank = DEFAULT_DATA,
        PlayerName = playerName,
        PlayerSkinKey = skinKey,
        PlayerScore = DEFAULT_DATA,
        PlayerUdid = udid,
    };

    private static void ReadTag(string tag, LeaderboardRankData data)
    {
        try
        {
            using var document = JsonDocument.Parse(tag);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return;
            }
            data.PlayerSkinKey = Text(document.RootElement, LeaderboardDataKeys.PLAYER_SKINKEY);
            data.PlayerUdid = Text(document.RootElement, LeaderboardDataKeys.PLAYER_UDID);
        }
        catch (JsonException)
        {
            // A tag that is not JSON leaves the row without skin and device id.
        }
    }

    private static string Text(JsonElement tag, string name) =>
        tag.TryGetProperty(name, out var value) ? value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : value.ToString() : string.Empty;
}

/// <summary>Finds the player's own row among fetched rows.</summary>
public static class LeaderboardUtility
{
    /// <summary>
    /// The first row whose device id is <paramref name="udid"/>, compared exactly: a row whose id differs only in
    /// letter case is someone else's.
    /// </summary>
    public static LeaderboardRankData? FindMyRankData(IReadOnlyList<LeaderboardRankData>? rows, string udid)
    {
        if (rows == null || string.IsNullOrEmpty(udid))
        {
            return null;
        }
        for (var i = 0; i < rows.Count; i++)
        {
            if (string.Equals(rows[i].PlayerUdid, udid, StringComparison.Ordinal))
            {
                return rows[i];
            }
        }
        return null;
    }
}
