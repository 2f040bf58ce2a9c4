using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Pebblewing.Server.Routes;

/// <summary>The game-configuration, app-update and cross-promotion channels, each answered from its file in the data folder.</summary>
public sealed class ConfigRoutes : IRouteGroup
{
    public const string UnreadableCode = "500100";

    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        var refused = () => ServerReplies.TextError(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage);
        server.MapForm(routes, server.Endpoints.Flights, refused, request => Answer(server, server.Config.GamePath, request));
        server.MapForm(routes, server.Endpoints.AppUpdateFlights, refused, request => Answer(server, server.Config.AppUpdatePath, request));
        server.MapForm(routes, server.Endpoints.CrossPromoFlights, refused, request => Answer(server, server.Config.CrossPromoPath, request));
    }

    private static Microsoft.AspNetCore.Http.IResult Answer(GameServerContext server, string path, GameRequest request)
    {
        var reply = server.Config.Reply(path, request.Field("lastUpdateHash"));
        // An unreadable file is an error reply: the game keeps the configuration it has rather than take nothing.
        return reply == null ? ServerReplies.TextError(UnreadableCode, "The configuration cannot be read") : ServerReplies.Text(reply);
    }
}
