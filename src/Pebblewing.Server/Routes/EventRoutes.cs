/*
 * Answers four signed form requests about timed score events: sending a score, reading a bracket,
 * listing the events and claiming a reward. Each handler first settles who is asking through
 * TryPlayer, then, unless it lists the whole table, which event is meant through TryEvent, and
 * only then makes its own checks. A failed check leaves through the Refusal built for that
 * request, which logs it and gives it the reply shape chosen in Map. The class keeps no state:
 * members and brackets live in the server's store, event rows in its event table, and time comes
 * from its clock. Submit has to create a member before Scores or Claim can find one, and ranks are
 * worked out from the bracket's order when asked for.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Pebblewing.Events;
using Pebblewing.Server.Config;
using Pebblewing.Server.Storage;

namespace Pebblewing.Server.Routes;

/// <summary>
/// The community events' leaderboard: the events of the configuration's "ServerEvent" table, each with brackets of
/// at most its "maxMembers" players. Every request is a signed form carrying the player's user id
/// ("tamarackUserId") and current login token ("authToken"). A player joins a bracket with the first score sent
/// while the event runs (on the server's clock) and keeps the best score sent after; the scores request answers the
/// rows of the player's bracket; a claim after the event has ended takes the reward tier the player's rank earns,
/// once. Refusals answer in the shape each of the game's clients reads as a failure: the submit and the events
/// request a text error, the scores and the claim a JSON error.
/// </summary>
public sealed class EventRoutes : IRouteGroup
{
    /// <summary>
    /// Answers a login that is not current and also a current login whose user id has no player
    /// record, so a caller cannot tell the two apart.
    /// </summary>
    public const string NonExistingAuthTokenCode = "500008";
    public const string FlightDataEmptyCode = "200009";
    /// <summary>
    /// Answers an unknown event key and a disabled event alike.
    /// </summary>
    public const string ServerEventTableMissingCode = "1000001";
    public const string RewardClaimedCode = "1000006";
    public const string EventOngoingCode = "1000010";
    public const string InvalidRewardCode = "1000011";
    public const string PlayerDidNotJoinCode = "1000012";

    /// <summary>A score for an event that is not running now on the server's clock.</summary>
    public const string EventNotOngoingCode = "1000013";

    /// <summary>A score, time stamp or row of player data that cannot be kept as sent.</summary>
    public const string BadScoreCode = "1000014";

    /// <summary>A score request the server has taken before (or one stamped before the player's last).</summary>
    public const string ReplayedCode = "1000015";

    /// <summary>
    /// Inclusive: a key of 64 characters passes and one of 65 is refused.
    /// </summary>
    public const int MaxSkinKeyLength = 64;

    /// <summary>
    /// Besides naming the request's field, this is the key of the user id in the replied rows, so a
    /// change alters both directions.
    /// </summary>
    private const string UserIdField = "tamarackUserId";
    private const string TokenField = "authToken";
    private const string EventKeyField = "eventKey";

    /// <summary>
    /// Lets TryPlayer and TryEvent refuse on behalf of any handler without knowing whether its
    /// client reads text or JSON errors.
    /// </summary>
    private delegate IResult Refusal(string code, string message);

    /// <summary>
    /// Bad-signature replies use the bare shape, since that callback is given no request to log
    /// from; all later refusals go through a Refuser made anew for each request.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        Refusal text = ServerReplies.TextError;
        Refusal json = ServerReplies.JsonError;
        var endpoints = server.Endpoints;
        server.MapForm(routes, endpoints.SubmitBracketScore, () => text(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage),
            request => Submit(server, request, Refuser(server, "an event score", request, text)));
        server.MapForm(routes, endpoints.EventScores, () => json(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage),
            request => Scores(server, request, Refuser(server, "event scores", request, json)));
        server.MapForm(routes, endpoints.EventsAndRewards, () => text(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage),
            request => EventsAndRewards(server, request, Refuser(server, "events and rewards", request, text)));
        server.MapForm(routes, endpoints.ClaimBracketReward, () => json(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage),
            request => Claim(server, request, Refuser(server, "a reward claim", request, json)));
    }

    /// <summary>
    /// The returned delegate holds on to the request for its remote address, so it must not be kept
    /// and reused for another request.
    /// </summary>
    private static Refusal Refuser(GameServerContext server, string what, GameRequest request, Refusal shape) => (code, message) =>
    {
        server.Log.LogWarning("Refused {What} from {Remote}: {Code} {Message}", what, request.Remote, code, message);
        return shape(code, message);
    };

    private static IResult Submit(GameServerContext server, GameRequest request, Refusal refuse)
    {
        // The || stops at the first failure, so an unknown player is refused before the event
        // table is read. Whichever check failed last wrote the refusal, which is why it cannot be
        // null inside the branch, nor player and row after it.
        if (!TryPlayer(server, request, refuse, out var player, out var refused) || !TryEvent(server, request, refuse, out var row, out refused))
        {
            return refused!;
        }
        // Judged by the server's clock; the time stamp sent with the score has no say in whether
        // the event is open.
        if (!row!.IsOngoing(server.Clock.UnixSeconds))
        {
            return refuse(EventNotOngoingCode, "The event is not running");
        }
        // NumberStyles.None takes digits only, so an empty field, "-1", "+5" and " 5" all fail.
        // 2147483647 passes, 2147483648 parses as a long but is over the cap, and a number too big
        // for a long fails the parse.
        if (!long.TryParse(request.Field("score"), NumberStyles.None, CultureInfo.InvariantCulture, out var score) || score > int.MaxValue)
        {
            return refuse(BadScoreCode, "The score is not a whole number from 0 up");
        }
        // Only the form is checked here; the value goes to the store together with the digest, and
        // the store decides whether the request is a repeat.
        if (!long.TryParse(request.Field("timestamp"), NumberStyles.None, CultureInfo.InvariantCulture, out var sentAt))
        {
            return refuse(BadScoreCode, "The request has no time stamp");
        }
        if (!TryMetaData(request.Field("metaData"), player!.Udid, out var metaData, out var problem))
        {
            return refuse(BadScoreCode, problem);
        }
        // Hashes the raw body, so a request sent again byte for byte gives the same digest, while
        // a change in any field gives another.
        var digest = Convert.ToHexStringLower(SHA256.HashData(request.Body));
        var (outcome, bracket) = server.Store.SubmitEventScore(
            new EventScoreSubmission(row.EventKey, player.UserId, row.MaxMembers, score, metaData, sentAt, digest, server.Clock.Now));
        if (outcome == EventScoreOutcome.Replayed)
        {
            return refuse(ReplayedCode, "This score was sent before");
        }
        if (outcome == EventScoreOutcome.Joined)
        {
            server.Log.LogInformation("Player {UserId} joined bracket {Bracket} of event {Event}", player.UserId, bracket, row.EventKey);
        }
        // The bracket is read after the score is stored, so the reply reflects this submission.
        // The rows sit inside an object here, whereas Scores answers the bare list.
        return ServerReplies.Ok(new { listBracketScores = Rows(server.Store.BracketMembers(row.EventKey, bracket)) });
    }

    private static IResult Scores(GameServerContext server, GameRequest request, Refusal refuse)
    {
        if (!TryPlayer(server, request, refuse, out var player, out var refused) || !TryEvent(server, request, refuse, out var row, out refused))
        {
            return refused!;
        }
        // Whether the event is still running is not asked, so a bracket stays readable after the
        // end for as long as its row is enabled.
        if (server.Store.FindEventMember(row!.EventKey, player!.UserId) is not { } member)
        {
            return refuse(PlayerDidNotJoinCode, "The player has not joined the event");
        }
        return ServerReplies.Ok(Rows(server.Store.BracketMembers(row.EventKey, member.Bracket)));
    }

    private static IResult EventsAndRewards(GameServerContext server, GameRequest request, Refusal refuse)
    {
        if (!TryPlayer(server, request, refuse, out var player, out var refused))
        {
            return refused!;
        }
        // Reads the table directly instead of using TryEvent, so disabled events are listed too,
        // marked with "enable" = "0".
        if (server.ServerEvents.Rows() is not { } rows)
        {
            return refuse(FlightDataEmptyCode, "The server's event table cannot be read");
        }
        // Read once, so that all rows of one reply are judged against the same second.
        var now = server.Clock.UnixSeconds;
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            // Numbers go out as texts. "eventId" is the key read as a number and written again, so
            // "007" becomes "7" and a key that is no number becomes "0".
            var entry = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["flightsData"] = new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["enable"] = row.Enabled ? "1" : "0",
                    ["region"] = row.Region,
                    ["recurrence"] = row.Recurrence,
                    ["rewardTiers"] = row.RewardTiersText,
                    ["bracketRewardTiers"] = row.BracketRewardTiersText,
                    ["scoringMethod"] = row.ScoringMethod,
                    ["maxMembers"] = Text(row.MaxMembers),
                },
                ["metaData"] = new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["eventId"] = long.TryParse(row.EventKey, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? Text(id) : "0",
                    ["eventStart"] = Text(row.StartTimeUnix),
                },
            };
            // A player who never joined gets the event's data without "playerScore", and therefore
            // without reward tiers as well.
            if (server.Store.FindEventMember(row.EventKey, player!.UserId) is { } member)
            {
                entry["playerScore"] = ScoreObject(player, member);
                // "is var rank" matches whatever comes and only names the value. Because it
                // follows HasEnded, the bracket is not read for a rank while the event can still
                // change it.
                if (row.HasEnded(now) && RankOf(server, member) is var rank && row.TierFor(rank) is { } tier)
                {
                    // A second object is built because the three fields added below would
                    // otherwise show up in "playerScore" too.
                    var earned = ScoreObject(player, member);
                    earned["percentile"] = Text(tier.Percentile);
                    earned["reward"] = tier.Reward;
                    earned["initialRank"] = Text(rank);
                    entry["listRewardTiers"] = new[] { earned };
                }
            }
            // The indexer overwrites, so if two rows shared a key the later one would be answered,
            // where Add would throw.
            result[row.EventKey] = entry;
        }
        return ServerReplies.Ok(result);
    }

    private static IResult Claim(GameServerContext server, GameRequest request, Refusal refuse)
    {
        if (!TryPlayer(server, request, refuse, out var player, out var refused) || !TryEvent(server, request, refuse, out var row, out refused))
        {
            return refused!;
        }
        var now = server.Clock.UnixSeconds;
        if (!row!.HasEnded(now))
        {
            return refuse(EventOngoingCode, "The event has not ended yet");
        }
        if (server.Store.FindEventMember(row.EventKey, player!.UserId) is not { } member)
        {
            return refuse(PlayerDidNotJoinCode, "The player did not join the event");
        }
        // Turns away the plain repeat early, before the bracket is read for a rank; the deciding
        // check is the store's answer further down.
        if (member.ClaimedAt != null)
        {
            return refuse(RewardClaimedCode, "The reward was claimed before");
        }
        var rank = RankOf(server, member);
        if (row.TierFor(rank) is not { } tier)
        {
            return refuse(InvalidRewardCode, "The player's rank earns no reward");
        }
        // Two claims sent together can both have seen an unclaimed member above. The one the store
        // turns down gets the same refusal as a late repeat, and nothing is logged as claimed for
        // it.
        if (!server.Store.TryClaimEventReward(row.EventKey, player.UserId, tier.Reward, server.Clock.Now))
        {
            return refuse(RewardClaimedCode, "The reward was claimed before");
        }
        server.Log.LogInformation("Player {UserId} claimed {Reward} of event {Event} at rank {Rank}", player.UserId, tier.Reward, row.EventKey, rank);
        return ServerReplies.Ok(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [EventKeyField] = row.EventKey,
            ["reward"] = tier.Reward,
            ["rank"] = Text(rank),
        });
    }

    /// <summary>The player whose current login the request carries; otherwise the refusal.</summary>
    private static bool TryPlayer(GameServerContext server, GameRequest request, Refusal refuse, out PlayerRecord? player, out IResult? refused)
    {
        var userId = request.Field(UserIdField);
        // The player is looked up only once the token has proved current, so a bare user id gets
        // nothing from the store.
        player = server.IsCurrentLogin(userId, request.Field(TokenField)) ? server.Store.FindPlayerByUserId(userId) : null;
        refused = player == null ? refuse(NonExistingAuthTokenCode, "Not this player's current login") : null;
        return player != null;
    }

    /// <summary>The enabled event the request names; otherwise the refusal.</summary>
    private static bool TryEvent(GameServerContext server, GameRequest request, Refusal refuse, out ServerEventRow? row, out IResult? refused)
    {
        row = null;
        if (server.ServerEvents.Rows() is not { } rows)
        {
            refused = refuse(FlightDataEmptyCode, "The server's event table cannot be read");
            return false;
        }
        row = ServerEventTable.Find(rows, request.Field(EventKeyField));
        // The pattern fails for a missing row as well as for a disabled one.
        if (row is not { Enabled: true })
        {
            // Clears a disabled row that was found, so that a false result always comes with a
            // null row.
            row = null;
            refused = refuse(ServerEventTableMissingCode, "No such event runs on this server");
            return false;
        }
        refused = null;
        return true;
    }

    /// <summary>The member's place in its bracket, 1 for the best.</summary>
    private static int RankOf(GameServerContext server, EventMember member)
    {
        // Relies on the store listing a bracket best first: the member at index 2 has rank 3.
        // Equal scores still get different ranks, by their order in that list.
        var members = server.Store.BracketMembers(member.EventKey, member.Bracket);
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i].UserId == member.UserId)
            {
                return i + 1;
            }
        }
        // Ranks start at 1, so 0 means the member was not in the list.
        return 0;
    }

    /// <summary>
    /// The row's player data as it is kept: the skin key and name sent (checked, so every game reading the row reads
    /// them back) and the device of the login that sent it, so no row can be put under another player's device.
    /// </summary>
    private static bool TryMetaData(string sent, string udid, out string metaData, out string problem)
    {
        // Both outputs are set at once because the early returns below need them; this first
        // problem text serves for bad JSON, a root that is no object and a member that is no text.
        metaData = string.Empty;
        problem = "The player data is not a JSON object of texts";
        var skin = string.Empty;
        var name = string.Empty;
        // Empty player data is allowed: the parse is skipped and the row is kept with an empty
        // skin key and name, plus the login's device.
        if (sent.Length > 0)
        {
            try
            {
                using var document = JsonDocument.Parse(sent);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !TryText(root, "skinID", ref skin) || !TryText(root, "playerName", ref name))
                {
                    return false;
                }
                var sentUdid = string.Empty;
                if (!TryText(root, "uid", ref sentUdid))
                {
                    return false;
                }
                // A missing or empty "uid" passes, as the login's own device id is written in any
                // case; only a different one is refused.
                if (sentUdid.Length > 0 && sentUdid != udid)
                {
                    problem = "The player data names another player's device";
                    return false;
                }
            }
            catch (JsonException)
            {
                return false;
            }
        }
        // All is true for an empty text, so having no skin key passes. Only ASCII letters and
        // digits count, so "fox_01" passes and "é" does not.
        if (skin.Length > MaxSkinKeyLength || !skin.All(static c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            problem = "The skin key is longer than " + Text(MaxSkinKeyLength) + " characters or holds a character it may not";
            return false;
        }
        // An empty name skips the check and is kept as it is.
        if (name.Length > 0 && !PlayerNames.IsAcceptable(name))
        {
            problem = "The name is longer than " + Text(PlayerNames.MaxLength) + " characters or holds a character it may not";
            return false;
        }
        // Built afresh from the checked values, so any other member the client sent is dropped,
        // and ScoreObject can later parse what is stored.
        metaData = JsonSerializer.Serialize(new Dictionary<string, string> { ["skinID"] = skin, ["playerName"] = name, ["uid"] = udid });
        return true;
    }

    /// <summary>
    /// True means the member is a text or is absent; when absent, the caller's value stays as it
    /// was, which is why the callers start from an empty text.
    /// </summary>
    private static bool TryText(JsonElement record, string member, ref string text)
    {
        if (!record.TryGetProperty(member, out var value))
        {
            return true;
        }
        // A JSON null has a kind of its own, so it is refused like a number and not treated as
        // absent.
        if (value.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        text = value.GetString() ?? string.Empty;
        return true;
    }

    /// <summary>A bracket's rows as the game reads them: the score and the player data each as a JSON text.</summary>
    private static List<Dictionary<string, string>> Rows(IReadOnlyList<EventMember> members)
    {
        // Keeps the order it is given, so the place of a row in the reply matches what RankOf
        // counts.
        var rows = new List<Dictionary<string, string>>(members.Count);
        foreach (var member in members)
        {
            rows.Add(new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["score"] = Text(member.Score),
                ["metaData"] = member.MetaData,
                [UserIdField] = member.UserId,
            });
        }
        return rows;
    }

    /// <summary>
    /// Unlike in Rows, the player data goes out as a nested JSON object, not as a text. Clone
    /// detaches the element from the document it was parsed from. Each call builds a new
    /// dictionary, which the caller may add to.
    /// </summary>
    private static Dictionary<string, object> ScoreObject(PlayerRecord player, EventMember member) => new(StringComparer.Ordinal)
    {
        ["appName"] = player.AppName,
        ["eventId"] = member.EventKey,
        [UserIdField] = member.UserId,
        ["score"] = Text(member.Score),
        ["timestamp"] = Text(member.ReachedAt.ToUnixTimeSeconds()),
        ["jsonData"] = JsonDocument.Parse(member.MetaData).RootElement.Clone(),
    };

    /// <summary>
    /// The invariant culture keeps the digits and the minus sign the same whatever the machine's
    /// regional settings; int values widen to long on the way in.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
