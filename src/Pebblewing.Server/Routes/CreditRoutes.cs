using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Routing;
using Pebblewing.Online;
using Pebblewing.Server.Storage;

namespace Pebblewing.Server.Routes;

/// <summary>
/// Support credits for the device of the player's current login ("uid" = the device id, "token" = the login token).
/// A credit stays the game's until the game has taken it in: each request lists every credit not yet confirmed, and
/// confirms ("applied", the listed credits' "verifyRedeemHash" values joined by commas) the ones the game applied
/// since, so a reply lost on its way, or a game stopped before it saved, gets the credit again; the game's own record
/// of applied ids keeps a repeat from paying twice.
/// </summary>
public sealed class CreditRoutes : IRouteGroup
{
    /// <summary>The most confirmations one request carries; more than the game keeps is not a game's request.</summary>
    public const int MostConfirmations = RedeemCreditsManager.MostConfirmations;

    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        var refused = () => ServerReplies.JsonError(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage);
        server.MapForm(routes, server.Endpoints.Credits, refused, request =>
        {
            var uid = request.Field(RedeemCreditsManager.RCQueryItemUIDKey);
            if (server.PlayerOfLogin(uid, request.Field(RedeemCreditsManager.TokenKey)) == null)
            {
                return server.RefuseLogin("credits", request);
            }
            var applied = request.Field(RedeemCreditsManager.AppliedKey).Split(',', MostConfirmations + 1, StringSplitOptions.RemoveEmptyEntries);
            var confirmed = new HashSet<string>(applied.Take(MostConfirmations), StringComparer.Ordinal);
            var open = server.Store.OpenCredits(uid);
            var taken = new List<long>();
            var appName = request.Field(RedeemCreditsManager.RCQueryItemAppNameKey);
            var result = new List<object>(open.Count);
            foreach (var credit in open)
            {
                var hash = HashOf(credit);
                if (confirmed.Contains(hash))
                {
                    taken.Add(credit.Id);
                    continue;
                }
                result.Add(new
                {
                    appName,
                    uid,
                    type = credit.Type,
                    amount = credit.Amount,
                    claimed = false,
                    metaData = credit.MetaData,
                    time = credit.CreatedAt.ToUnixTimeSeconds(),
                    verifyRedeemHash = hash,
                });
            }
            server.Store.ConfirmCredits(uid, taken, server.Clock.Now);
            return ServerReplies.Ok(result);
        });
    }

    /// <summary>The credit's id as the game keeps it: unique per credit and device.</summary>
    public static string HashOf(CreditRecord credit)
    {
        ArgumentNullException.ThrowIfNull(credit);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(credit.Id + ":" + credit.Udid)));
    }
}
