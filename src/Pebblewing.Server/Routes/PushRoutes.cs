/*
 * Serves one POST route that stores a device's push registration once its signature holds. The
 * handler reads the body through GameRequest and passes the raw bytes to TryRead, which rebuilds
 * the signed text, compares its hash with the one sent and hands back the three values the store
 * needs beside the body. Nothing is stored on the paths that answer too large or 403.
 */
using Microsoft.AspNetCore.Builder;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Pebblewing.Online;

namespace Pebblewing.Server.Routes;

/// <summary>
/// Push-token registration: a JSON body whose "hash" is the MD5 of its text members in the game's order, the
/// user-properties JSON as sent, and the push service's key. A good registration is kept (registered or updated).
/// </summary>
public sealed class PushRoutes : IRouteGroup
{
    public const string Path = PushSettings.RegisterPath;

    /// <summary>
    /// The values are joined in this order with nothing between them, so reordering, adding or
    /// removing a name changes the hash and refuses clients that sign the present list.
    /// </summary>
    private static readonly string[] _Signed = ["appVersion", "companyFirebaseProjectId", "country", "deviceToken", "locale", "packageName", "platform", "timeZone"];

    public void Map(IEndpointRouteBuilder routes, GameServerContext server) =>
        routes.MapPost("/" + Path, async (HttpContext http) =>
        {
            var request = await GameRequest.ReadAsync(http).ConfigureAwait(false);
            if (request == null)
            {
                return ServerReplies.TooLarge();
            }
            if (!TryRead(request.Body, PushSettings.PrivateKey, out var token, out var package, out var country))
            {
                server.Log.LogWarning("Refused a push registration from {Remote}: bad signature or body", request.Remote);
                return Results.Json(new { success = false, message = ServerReplies.BadSignatureMessage }, statusCode: StatusCodes.Status403Forbidden);
            }
            server.Store.SavePushRegistration(token, package, country, Encoding.UTF8.GetString(request.Body), server.Clock.Now);
            return Results.Json(new { success = true });
        });

    private static bool TryRead(byte[] body, string key, out string token, out string package, out string country)
    {
        // Set before any return, so a refused body leaves all three empty.
        token = package = country = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            // The kind of root is tested first because TryGetProperty throws
            // InvalidOperationException on anything but an object, which the catch below does not
            // take.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("userProperties", out var properties) || properties.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("hash", out var hash) || hash.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            var signed = new StringBuilder();
            foreach (var name in _Signed)
            {
                if (!root.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String)
                {
                    return false;
                }
                signed.Append(member.GetString());
            }
            // The raw text keeps the spacing and member order as sent; serializing the properties
            // again could change the bytes and so the hash.
            signed.Append(properties.GetRawText()).Append(key);
            var expected = Encoding.UTF8.GetBytes(HashCalculator.MD5Hash(signed.ToString()));
            if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(hash.GetString() ?? string.Empty)))
            {
                return false;
            }
            // GetProperty finds these three names because the loop above has already required each
            // of them as a string.
            token = root.GetProperty("deviceToken").GetString() ?? string.Empty;
            package = root.GetProperty("packageName").GetString() ?? string.Empty;
            country = root.GetProperty("country").GetString() ?? string.Empty;
            // A blank token is refused even when the hash matches; an accepted one is returned
            // untrimmed.
            return token.Trim().Length > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
