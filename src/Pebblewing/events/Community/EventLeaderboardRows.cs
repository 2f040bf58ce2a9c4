using System.Text.Json;
using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>One row of the event leaderboard as received or as sent: the score and the player's data.</summary>
public sealed class EventLeaderboardScoreObject
{
    public const string SkinIdKey = "skinID";
    public const string PlayerNameKey = "playerName";
    public const string UidKey = "uid";
    public const string TamarackUserIdKey = "tamarackUserId";
    public const string RankKey = "rank";

    public int Score;
    public Dictionary<string, string>? UserData;

    /// <summary>The player's own row for a submission: the score, then skin, name and device id in that order.</summary>
    public static EventLeaderboardScoreObject ForPlayer(int score, string skinKey, string playerName, string udid) => new()
    {
        Score = score,
        UserData = new Dictionary<string, string>
        {
            [SkinIdKey] = skinKey ?? string.Empty,
            [PlayerNameKey] = playerName ?? string.Empty,
            [UidKey] = udid ?? string.Empty,
        },
    };

    private string Data(string key, string absent) => UserData != null && UserData.TryGetValue(key, out var value) ? value : absent;

    public override string ToString() =>
        "rank : " + Data(RankKey, "-1") + " score : " + Score.ToString(CultureInfo.InvariantCulture) + " skinID : " + Data(SkinIdKey, string.Empty)
        + " playerName : " + Data(PlayerNameKey, string.Empty) + " uid : " + Data(UidKey, string.Empty) + " tamarackUserId : " + Data(TamarackUserIdKey, string.Empty);
}

/// <summary>The ways the game makes community rows.</summary>
public static class EventLeaderboardRows
{
    public const string DefaultRank = "100+";
    public const string GhostSkin = "player.chicken";
    public const string GhostName = "Player";

    /// <summary>A received row: its score, and its player's skin, name and rank when it carries player data.</summary>
    public static GlobalLeaderboardObject FromScoreObject(EventLeaderboardScoreObject row, string deviceId)
    {
        var result = new GlobalLeaderboardObject { Score = row.Score.ToString(CultureInfo.InvariantCulture) };
        if (row.UserData is { } data)
        {
            result.Skin = data.GetValueOrDefault(EventLeaderboardScoreObject.SkinIdKey, string.Empty);
            result.Name = data.GetValueOrDefault(EventLeaderboardScoreObject.PlayerNameKey, string.Empty);
            result.Rank = data.GetValueOrDefault(EventLeaderboardScoreObject.RankKey, string.Empty);
            result.IsPlayer = data.TryGetValue(EventLeaderboardScoreObject.UidKey, out var uid) && uid == deviceId;
        }
        return result;
    }

    /// <summary>The player's own row before the server has one: no eggs, ranked "100+".</summary>
    public static GlobalLeaderboardObject UserDefaultLeaderboardObject(string skinKey, string playerName) => new()
    {
        Score = "0",
        Skin = skinKey ?? string.Empty,
        Name = playerName ?? string.Empty,
        IsPlayer = true,
        Rank = DefaultRank,
    };

    /// <summary>The player's own default row from the save record (main thread).</summary>
    public static GlobalLeaderboardObject UserDefaultLeaderboardObject() =>
        UserDefaultLeaderboardObject(LocalUser.CurrentPlayerSkinKey, LocalUser.PlayerName);

    /// <summary>A simulated row that keeps the community's total in step with the event's time.</summary>
    public static GlobalLeaderboardObject GhostLeaderboardObject() => new()
    {
        Score = "0",
        Skin = GhostSkin,
        Name = GhostName,
        IsPlayer = false,
        Rank = "1",
    };
}

/// <summary>What a worker read from a reply of the event leaderboard; turned into rows on the main thread.</summary>
public sealed class EventLeaderboardReply
{
    public readonly List<EventLeaderboardScoreObject> Rows = new();

    /// <summary>The reply is a failure: why. None for a good reply.</summary>
    public string? Error;

    /// <summary>The server's error code, 0 without one.</summary>
    public int ErrorCode;

    /// <summary>The server says the player has not joined the event yet.</summary>
    public bool NotJoined => ErrorCode == (int)ClaimBracketRewardError.PlayerDidNotJoin;
}

/// <summary>The server's error codes as the event-leaderboard requests meet them.</summary>
public enum ClaimBracketRewardError
{
    None = 0,
    NonExistingAuthToken = 500008,
    AuthTokenExpired = 500009,
    FlightDataEmpty = 200009,
    ServerEventTableMissing = 1000001,
    RewardClaimed = 1000006,
    EventOngoing = 1000010,
    InvalidReward = 1000011,
    PlayerDidNotJoin = 1000012,
}

/// <summary>
/// Reads the JSON replies of the event leaderboard (on a worker: it touches no game state). A reply that is not a
/// JSON object, or a row that cannot be read, makes the whole reply a failure: rows half read are never told as
/// the bracket.
/// </summary>
public static class EventLeaderboardReplyParser
{
    public const string NoResultMessage = "no result dictionary";
    public const string UnreadableMessage = "The event leaderboard reply could not be read";

    /// <summary>A scores reply: {"result": [rows]} or {"error": {"code", "message"}}.</summary>
    public static EventLeaderboardReply ParseScores(string? text) => Parse(text, static (root, reply) =>
    {
        if (!root.TryGetProperty("result", out var result) || result.ValueKind != JsonValueKind.Array)
        {
            reply.Error = NoResultMessage;
            return;
        }
        ReadRows(result, reply);
    });

    /// <summary>A submission reply: {"result": {"listBracketScores": [rows]}}; a reply without the list has no rows.</summary>
    public static EventLeaderboardReply ParseSubmit(string? text) => Parse(text, static (root, reply) =>
    {
        if (root.TryGetProperty("result", out var result) && result.ValueKind == JsonValueKind.Object
            && result.TryGetProperty("listBracketScores", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                reply.Error = UnreadableMessage;
                return;
            }
            ReadRows(list, reply);
        }
    });

    /// <summary>A claim reply: good without an "error" member; else its code and message.</summary>
    public static EventLeaderboardReply ParseClaim(string? text) => Parse(text, null);

    // Every reply is a JSON object that may carry an "error"; only a reply without one has a result to read.
    private static EventLeaderboardReply Parse(string? text, Action<JsonElement, EventLeaderboardReply>? readResult)
    {
        var reply = new EventLeaderboardReply();
        if (!TryRoot(text, reply, out var doc))
        {
            return reply;
        }
        using (doc)
        {
            var root = doc!.RootElement;
            if (!ReadError(root, reply))
            {
                readResult?.Invoke(root, reply);
            }
        }
        return reply;
    }

    private static bool TryRoot(string? text, EventLeaderboardReply reply, out JsonDocument? doc)
    {
        doc = null;
        try
        {
            doc = JsonDocument.Parse(text ?? string.Empty, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            reply.Error = UnreadableMessage;
            return false;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            doc = null;
            reply.Error = UnreadableMessage;
            return false;
        }
        return true;
    }

    private static bool ReadError(JsonElement root, EventLeaderboardReply reply)
    {
        if (!root.TryGetProperty("error", out var error) || error.ValueKind == JsonValueKind.Null)
        {
            return false;
        }
        reply.Error = UnreadableMessage;
        if (error.ValueKind == JsonValueKind.Object)
        {
            if (error.TryGetProperty("code", out var code))
            {
                if (code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var n))
                {
                    reply.ErrorCode = n;
                }
                else if (code.ValueKind == JsonValueKind.String && int.TryParse(code.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
                {
                    reply.ErrorCode = n;
                }
            }
            if (error.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String)
            {
                reply.Error = message.GetString() ?? reply.Error;
            }
        }
        return true;
    }

    private static void ReadRows(JsonElement list, EventLeaderboardReply reply)
    {
        foreach (var element in list.EnumerateArray())
        {
            if (ReadRow(element) is not { } row)
            {
                reply.Rows.Clear();
                reply.Error = UnreadableMessage;
                return;
            }
            reply.Rows.Add(row);
        }
    }

    /// <summary>One server row; none when it cannot be read (not an object, a score that is not a whole number in a text, player data of the wrong kind).</summary>
    public static EventLeaderboardScoreObject? ReadRow(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var row = new EventLeaderboardScoreObject();
        if (element.TryGetProperty("score", out var score))
        {
            if (score.ValueKind != JsonValueKind.String
                || !int.TryParse(score.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out row.Score))
            {
                return null;
            }
        }
        if (!element.TryGetProperty("metaData", out var meta) || meta.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(meta.GetString()))
        {
            return row;
        }
        JsonDocument data;
        try
        {
            data = JsonDocument.Parse(meta.GetString()!, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return row;
        }
        using (data)
        {
            if (data.RootElement.ValueKind != JsonValueKind.Object)
            {
                return row;
            }
            var skin = "4";
            var name = string.Empty;
            var uid = string.Empty;
            if (!TextMember(data.RootElement, EventLeaderboardScoreObject.SkinIdKey, ref skin)
                || !TextMember(data.RootElement, EventLeaderboardScoreObject.PlayerNameKey, ref name)
                || !TextMember(data.RootElement, EventLeaderboardScoreObject.UidKey, ref uid))
            {
                return null;
            }
            var userId = element.TryGetProperty("tamarackUserId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() ?? string.Empty : string.Empty;
            row.UserData = new Dictionary<string, string>
            {
                [EventLeaderboardScoreObject.SkinIdKey] = skin,
                [EventLeaderboardScoreObject.PlayerNameKey] = name,
                [EventLeaderboardScoreObject.UidKey] = uid,
                [EventLeaderboardScoreObject.TamarackUserIdKey] = userId,
                [EventLeaderboardScoreObject.RankKey] = "-1",
            };
        }
        return row;
    }

    // Absent keeps the default; a text is taken; anything else cannot be read.
    private static bool TextMember(JsonElement obj, string name, ref string value)
    {
        if (!obj.TryGetProperty(name, out var member))
        {
            return true;
        }
        if (member.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        value = member.GetString() ?? string.Empty;
        return true;
    }
}
