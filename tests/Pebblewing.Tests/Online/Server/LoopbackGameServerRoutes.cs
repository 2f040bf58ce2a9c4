using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pebblewing.Online;

namespace Pebblewing.Tests.Online.Server;

/// <summary>
/// The server side of the device login, account creation, server time and country calls, on the paths the game's
/// configuration gives them. The account routes check the request's "hash" the way the server does (the received
/// values in order, then the private key) and refuse a request that does not match.
/// </summary>
public sealed class LoopbackGameRoutes
{
    public const string BadHashCode = "500001";

    private readonly ConcurrentDictionary<string, string> _Accounts = new(StringComparer.Ordinal);
    private readonly string _PrivateKey;

    private LoopbackGameRoutes(string privateKey)
    {
        _PrivateKey = privateKey;
    }

    public static string LoginPath => PathOf(OnlineSettings.LoginEndpoint);

    public static string CreatePath => PathOf(OnlineSettings.CreateUserEndpoint);

    public static string TimePath => PathOf(OnlineSettings.ServerTimeEndpoint);

    public static string LocationPath => PathOf(OnlineSettings.LocationEndpoint);

    /// <summary>The Unix seconds the time route answers with.</summary>
    public long Timestamp { get; set; } = 1_800_000_000;

    /// <summary>The body the country route answers with.</summary>
    public string LocationReply { get; set; } = "{\"status\":\"ok\",\"result\":{\"countryCode\":\"DE\",\"refreshDate\":\"" + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "\"}}";

    /// <summary>Device ids the server has an account for, with the account's user id.</summary>
    public IReadOnlyDictionary<string, string> Accounts => _Accounts;

    public static LoopbackGameRoutes MapOn(LoopbackGameServer server)
    {
        var privateKey = OnlineSettings.CreateService(OnlineSettings.LoginEndpoint).HashCalculator.PrivateKey;
        var routes = new LoopbackGameRoutes(privateKey);
        server.Map(LoginPath, routes.Login);
        server.Map(CreatePath, routes.Create);
        server.Map(TimePath, _ => LoopbackReply.Json("{\"status\":\"ok\",\"result\":{\"timestamp\":" + routes.Timestamp.ToString(CultureInfo.InvariantCulture) + "}}"));
        server.Map(LocationPath, _ => LoopbackReply.Json(routes.LocationReply));
        return routes;
    }

    /// <summary>Gives <paramref name="udid"/> an account before the game asks.</summary>
    public void AddAccount(string udid) => _Accounts[udid] = "user-" + _Accounts.Count;

    public static string TokenFor(string userId) => "token-of-" + userId;

    private static string PathOf(string endpoint) => OnlineSettings.CreateService(endpoint).Config.ServicePath;

    private LoopbackReply Login(LoopbackRequest request)
    {
        if (!HashMatches(request))
        {
            return Error(BadHashCode, "Bad hash");
        }

        var udid = request.Field("udid") ?? string.Empty;
        if (!_Accounts.TryGetValue(udid, out var userId))
        {
            return Error("500024", "User not found");
        }

        return LoopbackReply.Json("{\"status\":\"ok\",\"result\":{\"tamarackUserId\":\"" + userId + "\",\"token\":\"" + TokenFor(userId) + "\"}}");
    }

    private LoopbackReply Create(LoopbackRequest request)
    {
        if (!HashMatches(request))
        {
            return Error(BadHashCode, "Bad hash");
        }

        var udid = request.Field("udid") ?? string.Empty;
        if (udid.Length == 0 || _Accounts.ContainsKey(udid))
        {
            return Error("500023", "User exists");
        }

        AddAccount(udid);
        return LoopbackReply.Json("{\"status\":\"ok\",\"result\":{\"created\":true}}");
    }

    private bool HashMatches(LoopbackRequest request)
    {
        if (request.Form.Count == 0 || request.Form[^1].Key != "hash")
        {
            return false;
        }

        var joined = new StringBuilder();
        for (var i = 0; i < request.Form.Count - 1; i++)
        {
            joined.Append(request.Form[i].Value);
        }
        joined.Append(_PrivateKey);
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(joined.ToString())));
        return expected == request.Form[^1].Value;
    }

    private static LoopbackReply Error(string code, string message) =>
        LoopbackReply.Json("{\"error\":{\"code\":\"" + code + "\",\"message\":\"" + message + "\",\"details\":\"\"}}");
}
