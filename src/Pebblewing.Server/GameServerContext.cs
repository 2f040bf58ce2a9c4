using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Pebblewing.Server.Config;
using Pebblewing.Server.Signing;
using Pebblewing.Server.Storage;

namespace Pebblewing.Server;

/// <summary>What every route group reads: the options, the clock, the store, the configuration files and the endpoints.</summary>
public sealed class GameServerContext
{
    public GameServerContext(ServerOptions options, ServerClock clock, IGameStore store, ConfigFiles config, ILogger log)
    {
        Options = options;
        Clock = clock;
        Store = store;
        Config = config;
        Log = log;
        ServerEvents = new ServerEventTable(config.GamePath, log);
    }

    public ServerOptions Options { get; }

    public ServerClock Clock { get; }

    public IGameStore Store { get; }

    public ConfigFiles Config { get; }

    /// <summary>The community events the server runs, from the game configuration file's "ServerEvent" table.</summary>
    public ServerEventTable ServerEvents { get; }

    public GameEndpoints Endpoints { get; } = new();

    /// <summary>Wakes the game's waiting message requests when a push message is sent.</summary>
    public Routes.PushMailbox PushMailbox { get; } = new();

    public ILogger Log { get; }

    /// <summary>
    /// The machine's own time, for what must not move with the settable clock: how old a login is. Every instance
    /// reads its machine's (kept right by the network's time service).
    /// </summary>
    public TimeProvider MachineTime { get; } = TimeProvider.System;

    /// <summary>
    /// True when <paramref name="token"/> is one of the current login tokens of <paramref name="userId"/>. Every request
    /// that acts for a player asks this before it does anything.
    /// </summary>
    public bool IsCurrentLogin(string userId, string token) =>
        userId.Length > 0 && token.Length is > 0 and <= 256 && Store.IsCurrentToken(userId, Routes.AccountRoutes.HashOfToken(token));

    /// <summary>The player of device <paramref name="udid"/> when <paramref name="token"/> is one of its current logins; none otherwise.</summary>
    public PlayerRecord? PlayerOfLogin(string udid, string token) =>
        udid.Length > 0 && token.Length > 0 && Store.FindPlayer(udid) is { } player && IsCurrentLogin(player.UserId, token) ? player : null;

    /// <summary>Logs and answers a request for a player that did not carry that player's current login.</summary>
    public IResult RefuseLogin(string what, GameRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Log.LogWarning("Refused {What} from {Remote}: not the player's current login", what, request.Remote);
        return ServerReplies.JsonError(ServerReplies.NotThisPlayerCode, ServerReplies.NotThisPlayerMessage);
    }

    /// <summary>The data folder's "content" folder: downloadable content groups, served as they stand.</summary>
    public string ContentFolder => Path.Combine(Options.DataFolder, "content");

    /// <summary>
    /// Maps a form POST of <paramref name="endpoint"/>: the body is read, the signature checked (a refused one is
    /// logged and answered with <paramref name="refused"/>), then <paramref name="answer"/> runs.
    /// </summary>
    public void MapForm(IEndpointRouteBuilder routes, EndpointSpec endpoint, Func<IResult> refused, Func<GameRequest, IResult> answer) =>
        MapFormAsync(routes, endpoint, refused, (request, _) => Task.FromResult(answer(request)));

    /// <summary>As <see cref="MapForm"/>, for an answer that waits (it is given the request's context to see it end).</summary>
    public void MapFormAsync(IEndpointRouteBuilder routes, EndpointSpec endpoint, Func<IResult> refused, Func<GameRequest, HttpContext, Task<IResult>> answer) =>
        routes.MapPost("/" + endpoint.Path, async (HttpContext http) =>
        {
            var request = await GameRequest.ReadAsync(http).ConfigureAwait(false);
            if (request == null)
            {
                Log.LogWarning("Refused {Endpoint} from {Remote}: the body is larger than {Max} bytes", endpoint.Name, http.Connection.RemoteIpAddress, GameRequest.MaxBodyBytes);
                return ServerReplies.TooLarge();
            }
            if (!RequestSignature.IsValid(endpoint, request.Fields))
            {
                Log.LogWarning("Refused {Endpoint} from {Remote}: bad signature", endpoint.Name, request.Remote);
                return refused();
            }
            return await answer(request, http).ConfigureAwait(false);
        });
}

/// <summary>A group of routes in a file of its own; the server maps every group at start.</summary>
public interface IRouteGroup
{
    void Map(IEndpointRouteBuilder routes, GameServerContext server);
}
