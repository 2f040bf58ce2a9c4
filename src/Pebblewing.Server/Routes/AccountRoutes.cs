using Microsoft.AspNetCore.Builder;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Pebblewing.Online;

namespace Pebblewing.Server.Routes;

/// <summary>
/// Device-id login and account creation. A login of a known device gets a new token (the one before stops counting);
/// the server keeps only the token's SHA-256, so its database holds nothing a reader could log in with.
/// </summary>
public sealed class AccountRoutes : IRouteGroup
{
    /// <summary>The login's code for a device the server does not know: the game then makes the account.</summary>
    public const string UnknownDeviceCode = "500024";

    /// <summary>The account creation's code for a device that has an account already.</summary>
    public const string AccountExistsCode = "500023";

    public const string MissingDeviceCode = "500025";

    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        var refused = () => ServerReplies.JsonError(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage);
        server.MapForm(routes, server.Endpoints.Login, refused, request => Login(server, request));
        server.MapForm(routes, server.Endpoints.CreateUser, refused, request => Create(server, request));
    }

    public static string HashOfToken(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static Microsoft.AspNetCore.Http.IResult Login(GameServerContext server, GameRequest request)
    {
        var udid = request.Field("udid");
        var player = udid.Length == 0 ? null : server.Store.FindPlayer(udid);
        if (player == null)
        {
            return ServerReplies.JsonError(UnknownDeviceCode, "User not found");
        }
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        server.Store.SaveToken(player.UserId, HashOfToken(token), server.Clock.Now);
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
