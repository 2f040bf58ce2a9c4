using Microsoft.AspNetCore.Builder;
using System.Globalization;
using Microsoft.AspNetCore.Routing;

namespace Pebblewing.Server.Routes;

/// <summary>Server time (Unix seconds of the server's clock) and the country lookup (with the server's day as its refresh date).</summary>
public sealed class TimeRoutes : IRouteGroup
{
    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        var refused = () => ServerReplies.JsonError(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage);
        server.MapForm(routes, server.Endpoints.ServerTime, refused, _ => ServerReplies.Ok(new { timestamp = server.Clock.UnixSeconds }));
        server.MapForm(routes, server.Endpoints.Location, refused, _ => ServerReplies.Ok(new
        {
            countryCode = server.Options.Country,
            refreshDate = server.Clock.Now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        }));
    }
}
