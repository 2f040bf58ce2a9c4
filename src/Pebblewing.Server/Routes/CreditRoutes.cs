using Microsoft.AspNetCore.Builder;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Routing;

namespace Pebblewing.Server.Routes;

/// <summary>
/// Support credits: the device's credits not yet handed out, each handed out once (the game never confirms a claim,
/// so the server marks them as it sends them).
/// </summary>
public sealed class CreditRoutes : IRouteGroup
{
    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        var refused = () => ServerReplies.JsonError(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage);
        server.MapForm(routes, server.Endpoints.Credits, refused, request =>
        {
            var uid = request.Field("uid");
            var appName = request.Field("appName");
            var credits = uid.Length == 0 ? [] : server.Store.HandOutCredits(uid, server.Clock.Now);
            var result = new List<object>(credits.Count);
            foreach (var credit in credits)
            {
                result.Add(new
                {
                    appName,
                    uid,
                    type = credit.Type,
                    amount = credit.Amount,
                    claimed = false,
                    metaData = credit.MetaData,
                    time = credit.CreatedAt.ToUnixTimeSeconds(),
                    verifyRedeemHash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(credit.Id + ":" + uid))),
                });
            }
            return ServerReplies.Ok(result);
        });
    }
}
