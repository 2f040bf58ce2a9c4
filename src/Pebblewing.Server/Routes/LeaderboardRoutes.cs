using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Pebblewing.Events;
using Pebblewing.Server.Signing;
using Pebblewing.Server.Storage;

namespace Pebblewing.Server.Routes;

/// <summary>
/// The daily, weekly and all-time leaderboards of classic play. Every request is a signed form carrying the
/// player's device id ("uid") and current login token ("token"). An upload ("name", "score", "tag") is offered to
/// the board of the server clock's UTC day, of its ISO week and to the all-time board, each keeping a player's best;
/// the lists answer the best <see cref="ListedRows"/> rows of a board in the line text the game reads, one row a
/// line: "name=...;;;score=...;;;tag={...}". A row's tag is made here from the skin key sent and the device the
/// login belongs to, so no one can put a row under another player's device id.
/// </summary>
public sealed class LeaderboardRoutes : IRouteGroup
{
    /// <summary>Rows a list answers: the screen shows the first hundred, and a player further down still finds their own.</summary>
    public const int ListedRows = 500;

    public const int MaxSkinKeyLength = 64;

    public const string RefusedLoginCode = "410001";
    public const string RefusedNameCode = "410002";
    public const string RefusedScoreCode = "410003";
    public const string RefusedTagCode = "410004";

    public const string Accepted = "OK";

    /// <summary>The board of classic play on the UTC day of <paramref name="now"/>.</summary>
    public static string DayBoard(DateTimeOffset now) => "classic:day:" + now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The board of classic play in the ISO week of <paramref name="now"/> (UTC).</summary>
    public static string WeekBoard(DateTimeOffset now)
    {
        var day = now.UtcDateTime;
        return "classic:week:" + ISOWeek.GetYear(day).ToString(CultureInfo.InvariantCulture) + "-W"
            + ISOWeek.GetWeekOfYear(day).ToString("00", CultureInfo.InvariantCulture);
    }

    public const string AllTimeBoard = "classic:all";

    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        var refused = () => ServerReplies.TextError(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage);
        MapList(routes, server, server.Endpoints.LeaderboardDaily, refused, DayBoard);
        MapList(routes, server, server.Endpoints.LeaderboardWeekly, refused, WeekBoard);
        MapList(routes, server, server.Endpoints.LeaderboardAllTime, refused, static _ => AllTimeBoard);
        server.MapForm(routes, server.Endpoints.LeaderboardAddScore, refused, request => AddScore(server, request));
    }

    /// <summary>The rows of a board as the game's line text, best first.</summary>
    public static string LineText(IReadOnlyList<ScoreEntry> rows)
    {
        var text = new StringBuilder(rows.Count * 96);
        foreach (var row in rows)
        {
            text.Append(LeaderboardDataKeys.PLAYER_NAME).Append('=').Append(row.Name).Append(";;;")
                .Append(LeaderboardDataKeys.PLAYER_SCORE).Append('=').Append(row.Score.ToString(CultureInfo.InvariantCulture)).Append(";;;")
                .Append(LeaderboardDataKeys.PLAYER_TAGS).Append('=').Append(row.Tag).Append('\n');
        }
        return text.ToString();
    }

    private static void MapList(IEndpointRouteBuilder routes, GameServerContext server, EndpointSpec endpoint, Func<IResult> refused, Func<DateTimeOffset, string> board) =>
        server.MapForm(routes, endpoint, refused, request =>
        {
            if (PlayerOf(server, request) == null)
            {
                return Refuse(server, endpoint.Name, request, RefusedLoginCode, "Not this player's login");
            }
            return ServerReplies.Text(LineText(server.Store.TopScores(board(server.Clock.Now), ListedRows)));
        });

    private static IResult AddScore(GameServerContext server, GameRequest request)
    {
        var player = PlayerOf(server, request);
        if (player == null)
        {
            return Refuse(server, "a score", request, RefusedLoginCode, "Not this player's login");
        }
        var name = request.Field("name");
        if (!PlayerNames.IsAcceptable(name))
        {
            return Refuse(server, "a score", request, RefusedNameCode, "The name is empty, longer than " + PlayerNames.MaxLength.ToString(CultureInfo.InvariantCulture) + " characters or holds a character it may not");
        }
        if (!long.TryParse(request.Field("score"), NumberStyles.None, CultureInfo.InvariantCulture, out var score) || score < 1 || score > int.MaxValue)
        {
            return Refuse(server, "a score", request, RefusedScoreCode, "The score is not a whole number above 0");
        }
        if (!TryMakeTag(request.Field(LeaderboardDataKeys.PLAYER_TAGS), player.Udid, out var tag))
        {
            return Refuse(server, "a score", request, RefusedTagCode, "The tag is not a JSON object with a skin key");
        }
        var now = server.Clock.Now;
        server.Store.SubmitScores(
        [
            new ScoreSubmission(DayBoard(now), player.Udid, name, score, tag, now),
            new ScoreSubmission(WeekBoard(now), player.Udid, name, score, tag, now),
            new ScoreSubmission(AllTimeBoard, player.Udid, name, score, tag, now),
        ]);
        return ServerReplies.Text(Accepted);
    }

    /// <summary>
    /// The tag a row carries: the skin key sent (letters, digits, '.', '_' and '-' only, so the line text stays
    /// readable) and the device id of the login that sent it.
    /// </summary>
    private static bool TryMakeTag(string sent, string udid, out string tag)
    {
        tag = string.Empty;
        var skinKey = string.Empty;
        if (sent.Length > 0)
        {
            try
            {
                using var document = JsonDocument.Parse(sent);
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    return false;
                }
                if (document.RootElement.TryGetProperty(LeaderboardDataKeys.PLAYER_SKINKEY, out var key))
                {
                    if (key.ValueKind != JsonValueKind.String)
                    {
                        return false;
                    }
                    skinKey = key.GetString() ?? string.Empty;
                }
            }
            catch (JsonException)
            {
                return false;
            }
        }
        if (skinKey.Length > MaxSkinKeyLength || !skinKey.All(static c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            return false;
        }
        tag = JsonSerializer.Serialize(new Dictionary<string, string> { [LeaderboardDataKeys.PLAYER_SKINKEY] = skinKey, [LeaderboardDataKeys.PLAYER_UDID] = udid });
        return true;
    }

    /// <summary>The player whose device sent the request, when the request carries one of that player's current login tokens.</summary>
    private static PlayerRecord? PlayerOf(GameServerContext server, GameRequest request) =>
        server.PlayerOfLogin(request.Field(LeaderboardRequester.UidField), request.Field(LeaderboardRequester.TokenField));

    private static IResult Refuse(GameServerContext server, string what, GameRequest request, string code, string message)
    {
        server.Log.LogWarning("Refused {What} from {Remote}: {Message}", what, request.Remote, message);
        return ServerReplies.TextError(code, message);
    }
}
