using Microsoft.AspNetCore.Builder;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Pebblewing.Framework;

namespace Pebblewing.Server.Routes;

/// <summary>
/// Requests for the person running the server and for tests, taken only from this machine (a loopback peer):
/// "admin/time" reads the clock or moves it (form field "time" = an ISO date and time, or "advance" = seconds,
/// negative to go back); "admin/credits" adds a credit for a device (fields "udid", "type", "amount", "metaData");
/// "admin/push" sends a push message to the player of a device (field "udid", optionally "from"; every other field
/// is the message's data, e.g. "OpenDestination" = "DailyChallenge", "CoinReward", "DidForcePlayLiveEvent").
/// </summary>
public sealed class AdminRoutes : IRouteGroup
{
    public const string TimePath = "admin/time";
    public const string CreditsPath = "admin/credits";
    public const string PushPath = Pebblewing.Online.GameServerPushLink.AdminPushPath;

    /// <summary>The most data fields one message carries.</summary>
    public const int MostPushFields = 32;

    public const string DefaultPushSender = "Pebblewing.Server";

    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        routes.MapGet("/" + TimePath, (HttpContext http) => Guard(server, http) ?? Clock(server));
        MapAdminForm(routes, server, TimePath, SetClock);
        MapAdminForm(routes, server, CreditsPath, AddCredit);
        MapAdminForm(routes, server, PushPath, SendPush);
    }

    /// <summary>A form request from this machine only: a refused peer or an oversized form never reaches the handler.</summary>
    private static void MapAdminForm(IEndpointRouteBuilder routes, GameServerContext server, string path,
        Func<GameServerContext, GameRequest, IResult> handle) =>
        routes.MapPost("/" + path, async (HttpContext http) =>
        {
            if (Guard(server, http) is { } refused)
            {
                return refused;
            }
            var request = await GameRequest.ReadAsync(http).ConfigureAwait(false);
            return request == null ? ServerReplies.TooLarge() : handle(server, request);
        });

    /// <summary>Sets the clock to "time" or moves it by "advance" seconds, and answers the clock.</summary>
    private static IResult SetClock(GameServerContext server, GameRequest request)
    {
        var time = request.Field("time");
        var advance = request.Field("advance");
        if (time.Length > 0)
        {
            if (!DeviceClock.TryParse(time, out var instant, out var problem) || !server.Clock.TrySet(instant, out problem))
            {
                return Results.BadRequest(new { error = problem });
            }
        }
        else if (advance.Length > 0)
        {
            if (!double.TryParse(advance, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds)
                || Math.Abs(seconds) > 100 * 366 * 86400.0)
            {
                return Results.BadRequest(new { error = "advance needs a number of seconds, not '" + advance + "'" });
            }
            if (!server.Clock.TryAdvance(TimeSpan.FromSeconds(seconds), out var problem))
            {
                return Results.BadRequest(new { error = problem });
            }
        }
        else
        {
            return Results.BadRequest(new { error = "give time (ISO) or advance (seconds)" });
        }
        server.Log.LogInformation("The server's clock now reads {Time:O}", server.Clock.Now);
        return Clock(server);
    }

    /// <summary>Adds a credit for a device and answers its id.</summary>
    private static IResult AddCredit(GameServerContext server, GameRequest request)
    {
        var udid = request.Field("udid");
        var type = request.Field("type");
        if (udid.Length == 0 || type.Length == 0)
        {
            return Results.BadRequest(new { error = "udid and type are needed" });
        }
        var amountText = request.Field("amount");
        var amount = 0;
        if (amountText.Length > 0 && !int.TryParse(amountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out amount))
        {
            return Results.BadRequest(new { error = "amount needs a whole number, not '" + amountText + "'" });
        }
        var id = server.Store.AddCredit(udid, type, amount, request.Field("metaData"), server.Clock.Now);
        server.Log.LogInformation("Credit {Id} ({Type} {Amount}) added for {Udid}", id, type, amount, udid);
        return Results.Json(new { id });
    }

    private static IResult SendPush(GameServerContext server, GameRequest request)
    {
        var udid = request.Field("udid");
        if (udid.Length == 0)
        {
            return Results.BadRequest(new { error = "udid is needed" });
        }
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in request.Fields)
        {
            if (name is not ("udid" or "from") && name.Length > 0)
            {
                data[name] = value;
            }
        }
        if (data.Count == 0 || data.Count > MostPushFields)
        {
            return Results.BadRequest(new { error = "give the message's data as 1 to " + MostPushFields.ToString(CultureInfo.InvariantCulture) + " fields" });
        }
        var player = server.Store.FindPlayer(udid);
        if (player == null)
        {
            return Results.NotFound(new { error = "no player has the device id '" + udid + "'" });
        }
        var from = request.Field("from");
        var id = server.Store.AddPushMessage(player.UserId, from.Length == 0 ? DefaultPushSender : from, System.Text.Json.JsonSerializer.Serialize(data), server.Clock.Now);
        server.PushMailbox.Notify(player.UserId);
        server.Log.LogInformation("Push message {Id} for {UserId} ({Count} data fields)", id, player.UserId, data.Count);
        return Results.Json(new { id, userId = player.UserId, hasPushToken = server.Store.FindPushToken(player.UserId) != null });
    }

    /// <summary>None for a peer on this machine; otherwise the refusal (logged).</summary>
    private static IResult? Guard(GameServerContext server, HttpContext http)
    {
        var remote = http.Connection.RemoteIpAddress;
        if (IsFromThisMachine(remote))
        {
            return null;
        }
        server.Log.LogWarning("Refused {Path} from {Remote}: admin requests are taken from this machine only", http.Request.Path, remote);
        return Results.StatusCode(StatusCodes.Status403Forbidden);
    }

    /// <summary>True for a loopback peer (also an IPv4 loopback address carried in IPv6).</summary>
    public static bool IsFromThisMachine(System.Net.IPAddress? remote) =>
        remote != null && System.Net.IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);

    private static IResult Clock(GameServerContext server) =>
        Results.Json(new { time = server.Clock.Now.ToString("O", CultureInfo.InvariantCulture), timestamp = server.Clock.UnixSeconds });
}
