using Pebblewing.Platform;

namespace Pebblewing.Online;

/// <summary>
/// The push client's way to the game server: the token request and the message request, each a signed form of the
/// player's user id and login token, so the server hands a player's token and messages only to that player's
/// current login. The endpoints are made when the link is (on the main thread); the requests are built on the
/// client's worker from the login of that moment, an object that is replaced whole and never changed.
/// </summary>
public sealed class GameServerPushLink : IPushServer
{
    public const string TokenEndpoint = "PushToken";
    public const string MessagesEndpoint = "PushMessages";

    /// <summary>The server's request that sends a player a message; it is taken only from the server's own machine.</summary>
    public const string AdminPushPath = "admin/push";

    /// <summary>Seconds the message request may take beyond the server's wait before it is given up.</summary>
    public const int ReplyMargin = 10;

    private readonly Service _Token = OnlineSettings.CreateService(TokenEndpoint);
    private readonly Service _Messages = OnlineSettings.CreateService(MessagesEndpoint);
    private readonly Func<AccessToken?> _Login;

    /// <param name="login">The current login; the game's own by default.</param>
    public GameServerPushLink(Func<AccessToken?>? login = null)
    {
        _Login = login ?? (static () => AccessToken.CurrentAccessToken);
    }

    public PushServerRequest? TokenRequest() =>
        Build(_Token, TimeSpan.FromSeconds(Math.Max(1, _Token.Timeout)), []);

    public PushServerRequest? MessagesRequest(string pushToken, long after, int waitSeconds) =>
        Build(_Messages, TimeSpan.FromSeconds(Math.Max(waitSeconds + ReplyMargin, _Messages.Timeout)),
        [
            new QueryItem("pushToken", pushToken),
            new QueryItem("after", after.ToString(CultureInfo.InvariantCulture)),
            new QueryItem("wait", waitSeconds.ToString(CultureInfo.InvariantCulture)),
        ]);

    /// <summary>
    /// Asks the game server to send this device's player a test message that opens the daily challenge (developer
    /// builds, with the server on this machine); none when no server is configured. The message comes back through
    /// the push client like any other.
    /// </summary>
    public static Pebblewing.Engine.Net.HttpOperation? SendTestMessage(string udid)
    {
        if (!OnlineSettings.HasServer)
        {
            return null;
        }
        var url = OnlineSettings.Scheme + "://" + OnlineSettings.RootUrl + "/" + AdminPushPath;
        return Pebblewing.Engine.Net.Http.PostForm(url,
        [
            new("udid", udid),
            new("from", "Developer menu"),
            new("OpenDestination", "DailyChallenge"),
        ], TimeSpan.FromSeconds(5));
    }

    private PushServerRequest? Build(Service service, TimeSpan timeout, List<QueryItem> extra)
    {
        var login = _Login();
        if (service.Config.RootUrl.Length == 0 || login == null || string.IsNullOrEmpty(login.UserId) || string.IsNullOrEmpty(login.TokenString))
        {
            return null;
        }
        var fields = new List<QueryItem>(extra.Count + 2)
        {
            new("uid", login.UserId),
            new("token", login.TokenString),
        };
        fields.AddRange(extra);
        var signed = service.HashCalculator.GetHashedQueryItems(service.HashKey, fields);
        var form = new List<KeyValuePair<string, string>>(signed.Count);
        foreach (var item in signed)
        {
            form.Add(new KeyValuePair<string, string>(item.Name, item.CurrentValue));
        }
        return new PushServerRequest(service.Config.ToString(), form, timeout);
    }
}
