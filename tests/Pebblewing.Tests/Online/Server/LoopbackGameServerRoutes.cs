using Pebblewing.Online;
using Pebblewing.Server;
using Pebblewing.Server.Routes;

namespace Pebblewing.Tests.Online.Server;

/// <summary>
/// The game server's own device login, account creation, server time and country routes, as a test sees them: the
/// accounts in its store, its clock as Unix seconds, and the country reply a test may set in place of the server's.
/// </summary>
public sealed class LoopbackGameRoutes
{
    public const string BadHashCode = Pebblewing.Server.ServerReplies.BadSignatureCode;

    private readonly LoopbackGameServer _Server;
    private string? _LocationReply;

    private LoopbackGameRoutes(LoopbackGameServer server)
    {
        _Server = server;
    }

    public static string LoginPath => PathOf(OnlineSettings.LoginEndpoint);

    public static string CreatePath => PathOf(OnlineSettings.CreateUserEndpoint);

    public static string TimePath => PathOf(OnlineSettings.ServerTimeEndpoint);

    public static string LocationPath => PathOf(OnlineSettings.LocationEndpoint);

    /// <summary>The Unix seconds of the server's clock (which stands still in tests); setting it moves the clock.</summary>
    public long Timestamp
    {
        get => _Server.Game.Clock.UnixSeconds;
        set => _Server.Game.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(value));
    }

    /// <summary>The body the country route answers with instead of the server's own; null gives the route back.</summary>
    public string? LocationReply
    {
        get => _LocationReply;
        set
        {
            _LocationReply = value;
            if (value == null)
            {
                _Server.Unmap(LocationPath);
            }
            else
            {
                _Server.Map(LocationPath, _ => LoopbackReply.Json(value));
            }
        }
    }

    /// <summary>Device ids the server has an account for, with the account's user id.</summary>
    public IReadOnlyDictionary<string, string> Accounts => _Server.Game.Store.Players().ToDictionary(p => p.Udid, p => p.UserId, StringComparer.Ordinal);

    /// <summary>The server's own routes for these calls (a test's earlier replacements of them are dropped).</summary>
    public static LoopbackGameRoutes MapOn(LoopbackGameServer server)
    {
        foreach (var path in new[] { LoginPath, CreatePath, TimePath, LocationPath })
        {
            server.Unmap(path);
        }
        return new LoopbackGameRoutes(server);
    }

    /// <summary>Gives <paramref name="udid"/> an account before the game asks.</summary>
    public void AddAccount(string udid) =>
        _Server.Game.Store.TryCreatePlayer(udid, PebblewingGame.ApplicationIdentifier, CreateWithUDIDInternal.DefaultPlayerName, string.Empty, _Server.Game.Clock.Now, out _);

    /// <summary>True when <paramref name="token"/> is the one the server issued to <paramref name="userId"/> last.</summary>
    public bool IsCurrentToken(string userId, string token) =>
        _Server.Game.Store.TokenHashesOf(userId).FirstOrDefault() == AccountRoutes.HashOfToken(token);

    private static string PathOf(string endpoint) => OnlineSettings.CreateService(endpoint).Config.ServicePath;
}
