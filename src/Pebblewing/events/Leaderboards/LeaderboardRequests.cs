using System.Text.Json;
using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Events;

/// <summary>
/// Who the leaderboard requests speak for: the store identifier, whether this is a development build, the device
/// id and the current login token. The server takes a request only with the player's current token.
/// </summary>
public sealed class LeaderboardRequester
{
    public const string AppNameField = "appName";
    public const string SandboxField = "isSandbox";
    public const string UidField = "uid";
    public const string TokenField = "token";

    /// <summary>The message a request fails with when the game has no login yet (nothing is sent).</summary>
    public const string NoLoginMessage = "Not logged in";

    private readonly Func<string> _Udid;
    private readonly Func<string?> _Token;
    private readonly Func<bool> _IsDevelopment;

    public LeaderboardRequester(string appName, Func<string> udid, Func<string?> token, Func<bool> isDevelopment)
    {
        AppName = appName;
        _Udid = udid;
        _Token = token;
        _IsDevelopment = isDevelopment;
    }

    /// <summary>The game's requests: the store identifier, the device id, the login of the moment and the build type.</summary>
    public static LeaderboardRequester ForGame(string appName) =>
        new(appName, static () => ApplicationInfo.Udid, static () => AccessToken.CurrentAccessToken?.TokenString, static () => BuildInfo.IsDebugBuild);

    public string AppName { get; }

    public string Udid => _Udid() ?? string.Empty;

    public string? Token => _Token();

    public string Sandbox => _IsDevelopment() ? "1" : "0";
}

/// <summary>
/// The rows of one leaderboard (the endpoint says which). A request goes out after the end of the frame; the reply
/// is read on a worker and the rows (or the failure) come back on the main thread.
/// </summary>
public sealed class GetLeaderboardScoresInternal
{
    private readonly Service _Service;
    private readonly LeaderboardRequester _Requester;

    public GetLeaderboardScoresInternal(Service service, LeaderboardRequester requester)
    {
        _Service = service;
        _Requester = requester;
    }

    /// <summary>The rows of a reply: the map with "LeaderboardData".</summary>
    public event Action<Dictionary<string, object?>>? Complete;

    /// <summary>A transport failure, a server error or a reply that could not be read: its message.</summary>
    public event Action<string>? Failed;

    public bool IsBusy { get; private set; }

    /// <summary>The last rows this client read; none before the first good reply.</summary>
    public Dictionary<string, object?>? LastResponse { get; private set; }

    /// <summary>Sends the request once the current frame has ended (at once outside a running game).</summary>
    public void RequestForLeaderboardNextFrame()
    {
        if (GlobalContext.Get() == null)
        {
            RequestForLeaderboard();
            return;
        }
        GlobalDispatcher.InvokeAfterEndOfFrame(RequestForLeaderboard);
    }

    public void RequestForLeaderboard()
    {
        var token = _Requester.Token;
        if (string.IsNullOrEmpty(token))
        {
            Failed?.Invoke(LeaderboardRequester.NoLoginMessage);
            return;
        }
        IsBusy = true;
        _Service.SetQueryItem(LeaderboardRequester.AppNameField, _Requester.AppName);
        _Service.SetQueryItem(LeaderboardRequester.SandboxField, _Requester.Sandbox);
        _Service.SetQueryItem(LeaderboardRequester.UidField, _Requester.Udid);
        _Service.SetQueryItem(LeaderboardRequester.TokenField, token);
        _Service.Execute(OnReply);
    }

    private void OnReply(ServiceRequestInfo info)
    {
        if (LeaderboardReplies.ErrorOf(info) is { } error)
        {
            IsBusy = false;
            Failed?.Invoke(error);
            return;
        }
        var dispatcher = GlobalDispatcher.IsInitialised ? GlobalDispatcher.CurrentDispatcher : null;
        var data = info.ResponseData;
        if (dispatcher == null)
        {
            Finish(new LeaderboardServerResponseParser(data).GetResponse());
            return;
        }
        var host = EngineHost.Current;
        host?.WorkerStarted();
        _ = Task.Run(() =>
        {
            try
            {
                var rows = new LeaderboardServerResponseParser(data).GetResponse();
                dispatcher.InvokeAsync(() => Finish(rows));
            }
            finally
            {
                host?.WorkerEnded();
            }
        });
    }

    private void Finish(Dictionary<string, object?>? rows)
    {
        IsBusy = false;
        if (rows == null)
        {
            Failed?.Invoke(LeaderboardReplies.UnreadableMessage);
            return;
        }
        LastResponse = rows;
        Complete?.Invoke(rows);
    }
}

/// <summary>The score upload; its completion says whether the server kept the score.</summary>
public sealed class AddScoreInternal
{
    public const string StageNumber = "1";

    private readonly Service _Service;
    private readonly LeaderboardRequester _Requester;

    public AddScoreInternal(Service service, LeaderboardRequester requester)
    {
        _Service = service;
        _Requester = requester;
    }

    public bool IsBusy { get; private set; }

    /// <summary>Uploads <paramref name="score"/>; <paramref name="done"/> hears null on success, else the failure's message.</summary>
    public void AddScore(LeaderboardScoreObject score, Action<string?>? done)
    {
        ArgumentNullException.ThrowIfNull(score);
        var token = _Requester.Token;
        if (string.IsNullOrEmpty(token))
        {
            done?.Invoke(LeaderboardRequester.NoLoginMessage);
            return;
        }
        IsBusy = true;
        var tag = score.tag is { Count: > 0 } map ? JsonSerializer.Serialize(map) : string.Empty;
        _Service.SetQueryItem(LeaderboardRequester.AppNameField, _Requester.AppName);
        _Service.SetQueryItem(LeaderboardRequester.UidField, _Requester.Udid);
        _Service.SetQueryItem("name", score.username);
        _Service.SetQueryItem("score", score.score);
        _Service.SetQueryItem(LeaderboardRequester.SandboxField, _Requester.Sandbox);
        _Service.SetQueryItem("stageNum", StageNumber);
        if (tag.Length > 0)
        {
            _Service.SetQueryItem(LeaderboardDataKeys.PLAYER_TAGS, tag);
        }
        _Service.SetQueryItem(LeaderboardRequester.TokenField, token);
        if (_Service.Execute(info =>
            {
                IsBusy = false;
                done?.Invoke(LeaderboardReplies.ErrorOf(info));
            }) == -1)
        {
            // An upload is still on its way: this one was not sent.
            done?.Invoke(LeaderboardReplies.BusyMessage);
        }
    }
}

/// <summary>How the leaderboard clients read a reply's failure.</summary>
internal static class LeaderboardReplies
{
    public const string UnreadableMessage = "The leaderboard reply could not be read";
    public const string BusyMessage = "An upload is already on its way";

    /// <summary>The failure of a reply (a transport error or the server's text error), or null for a good one.</summary>
    public static string? ErrorOf(in ServiceRequestInfo info)
    {
        if (info.Error != null)
        {
            return string.IsNullOrEmpty(info.Error.Message) ? "Request failed" : info.Error.Message;
        }
        var text = info.ResponseString;
        if (string.IsNullOrEmpty(text) && info.ResponseData is { Length: > 0 } data)
        {
            text = System.Text.Encoding.UTF8.GetString(data);
        }
        return ServerError.Create(text) is { } error ? error.Message + " (" + error.Code.ToString(CultureInfo.InvariantCulture) + ")" : null;
    }
}
