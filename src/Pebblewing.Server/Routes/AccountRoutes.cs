using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Pebblewing.Online;

namespace Pebblewing.Server.Routes;

/// <summary>
/// Device-id login and account creation. A login of a known device gets a new token; the ones before still count
/// (up to <see cref="TokensKept"/>), so a login never signs another one out. A login carries its time and a one-time
/// value, both signed: one older than <see cref="LoginWindow"/> or sent before is refused, so a recorded login cannot
/// be replayed. The server keeps only the token's SHA-256, so its database holds nothing a reader could log in with.
/// </summary>
public sealed class AccountRoutes : IRouteGroup
{
    /// <summary>The login's code for a device the server does not know: the game then makes the account.</summary>
    public const string UnknownDeviceCode = "500024";

    /// <summary>The account creation's code for a device that has an account already.</summary>
    public const string AccountExistsCode = "500023";

    public const string MissingDeviceCode = "500025";

    /// <summary>
    /// The login's code for a login whose time is too far from the server's machine time, or that lacks its time or
    /// one-time value; the error's "details" hold the machine time (Unix seconds), so the game can send it again.
    /// </summary>
    public const string StaleLoginCode = LoginWithUDIDInternal.StaleLoginCodeText;

    /// <summary>The login's code for a one-time value used before: a recorded login sent again.</summary>
    public const string ReplayedLoginCode = "500028";

    /// <summary>How far a login's time may be from the machine's; its one-time value is remembered twice as long.</summary>
    public static readonly TimeSpan LoginWindow = TimeSpan.FromMinutes(10);

    /// <summary>The most login tokens a player has at once; an older one stops counting when a login makes one more.</summary>
    public const int TokensKept = 16;

    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        var refused = () => ServerReplies.JsonError(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage);
        server.MapForm(routes, server.Endpoints.Login, refused, request => Login(server, request));
        server.MapForm(routes, server.Endpoints.CreateUser, refused, request => Create(server, request));
    }

    public static string HashOfToken(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static Microsoft.AspNetCore.Http.IResult Login(GameServerContext server, GameRequest request)
    {
        var now = server.MachineTime.GetUtcNow();
        var nonce = request.Field(LoginWithUDIDInternal.NonceKey);
        if (!long.TryParse(request.Field(LoginWithUDIDInternal.TimeKey), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sent)
            || Math.Abs(sent - now.ToUnixTimeSeconds()) > LoginWindow.TotalSeconds || nonce.Length is < 16 or > 64)
        {
            server.Log.LogWarning("Refused a login from {Remote}: its time is missing or too far from this machine's, or it has no one-time value", request.Remote);
            return Results.Json(new { error = new { code = StaleLoginCode, message = "Login out of date", details = now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) } });
        }
        if (!server.Store.TryUseLoginNonce(nonce, now, now - 2 * LoginWindow))
        {
            server.Log.LogWarning("Refused a login from {Remote}: its one-time value was used before", request.Remote);
            return ServerReplies.JsonError(ReplayedLoginCode, "Login sent before");
        }
        var udid = request.Field("udid");
        var player = udid.Length == 0 ? null : server.Store.FindPlayer(udid);
        if (player == null)
        {
            return ServerReplies.JsonError(UnknownDeviceCode, "User not found");
        }
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        server.Store.AddToken(player.UserId, HashOfToken(token), now, TokensKept);
        return ServerReplies.Ok(new { tamarackUserId = player.UserId, token });
    }

    private static Microsoft.AspNetCore.Http.IResult Create(GameServerContext server, GameRequest request)
    {
        var udid = request.Field("udid");
        if (udid.Length == 0)
        {
            return ServerReplies.JsonError(MissingDeviceCode, "No device id");
        }
        var name = request.Field("name");
        if (!server.Store.TryCreatePlayer(udid, request.Field("appName"), name.Length == 0 ? CreateWithUDIDInternal.DefaultPlayerName : name,
                request.Field("userGlobalData"), server.Clock.Now, out var player))
        {
            return ServerReplies.JsonError(AccountExistsCode, "User exists");
        }
        server.Log.LogInformation("New player {UserId}", player!.UserId);
        return ServerReplies.Ok(new { tamarackUserId = player.UserId, name = player.Name });
    }
}
