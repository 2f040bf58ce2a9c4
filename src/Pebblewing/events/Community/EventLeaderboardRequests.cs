using System.Globalization;
using System.Text.Json;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Events;

/// <summary>
/// Who the event-leaderboard requests speak for and the values every request carries: the store identifier, the
/// server user id and login token of the moment, the configuration's flight, the game's version and the server
/// time. The token goes into the request only, never into a log line.
/// </summary>
public sealed class EventLeaderboardRequester
{
    public const string Region = "global";

    private readonly Func<AccessToken?> _Token;
    private readonly Func<int> _Flight;
    private readonly Func<long> _ServerSeconds;

    public EventLeaderboardRequester(string appName, string version, Func<AccessToken?> token, Func<int> flight, Func<long> serverSeconds)
    {
        AppName = appName ?? string.Empty;
        Version = version ?? string.Empty;
        _Token = token ?? throw new ArgumentNullException(nameof(token));
        _Flight = flight ?? throw new ArgumentNullException(nameof(flight));
        _ServerSeconds = serverSeconds ?? throw new ArgumentNullException(nameof(serverSeconds));
    }

    /// <summary>The game's requests: the running game's identity, its login, its configuration and the server clock.</summary>
    public static EventLeaderboardRequester ForGame() =>
        new(ApplicationInfo.AppName, ApplicationInfo.Version, static () => AccessToken.CurrentAccessToken,
            static () => SharedAppConfig.LocalConfig?.FlightVersion ?? 0, static () => ServerTimeHelper.ServerTimeNowTicksInSecond);

    public string AppName { get; }

    public string Version { get; }

    public AccessToken? Token => _Token();

    public string Flight => _Flight().ToString(CultureInfo.InvariantCulture);

    public string Timestamp => _ServerSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The fields every request starts with, in their order.</summary>
    internal void SetCommonFields(Service service, AccessToken token)
    {
        service.SetQueryItem("appName", AppName);
        service.SetQueryItem("tamarackUserId", token.UserId);
        service.SetQueryItem("authToken", token.TokenString);
    }
}

/// <summary>Sends a request's reply text to a worker to be read, and the result back to the main thread.</summary>
internal static class EventLeaderboardWorker
{
    public static void Read(in ServiceRequestInfo info, Func<string, EventLeaderboardReply> parse, Action<EventLeaderboardReply> done)
    {
        var text = info.ResponseString;
        if (string.IsNullOrEmpty(text) && info.ResponseData is { Length: > 0 } data)
        {
            text = System.Text.Encoding.UTF8.GetString(data);
        }
        var dispatcher = GlobalDispatcher.IsInitialised ? GlobalDispatcher.CurrentDispatcher : null;
        if (dispatcher == null)
        {
            done(parse(text ?? string.Empty));
            return;
        }
        var host = EngineHost.Current;
        host?.WorkerStarted();
        var body = text ?? string.Empty;
        _ = Task.Run(() =>
        {
            try
            {
                var reply = parse(body);
                dispatcher.InvokeAsync(() => done(reply));
            }
            finally
            {
                host?.WorkerEnded();
            }
        });
    }

    /// <summary>A transport failure or the server's text error ("Error::code::message"), or none for a reply to read.</summary>
    public static string? TransportError(in ServiceRequestInfo info) => LeaderboardReplies.ErrorOf(info);
}

/// <summary>The player's egg count for an event; the reply carries the bracket's rows.</summary>
public sealed class SubmitBracketedScoreInternal
{
    private readonly Service _Service;
    private readonly EventLeaderboardRequester _Requester;

    public SubmitBracketedScoreInternal(Service service, EventLeaderboardRequester requester)
    {
        _Service = service ?? throw new ArgumentNullException(nameof(service));
        _Requester = requester ?? throw new ArgumentNullException(nameof(requester));
    }

    public event Action<EventLeaderboardReply>? Complete;

    public event Action<string>? Failed;

    public void SubmitScore(string eventKey, EventLeaderboardScoreObject row, string region)
    {
        if (_Requester.Token is not { } token)
        {
            Failed?.Invoke(EventLeaderboardClient.NoLoginMessage);
            return;
        }
        _Requester.SetCommonFields(_Service, token);
        _Service.SetQueryItem("flight", _Requester.Flight);
        _Service.SetQueryItem("version", _Requester.Version);
        _Service.SetQueryItem("region", region);
        _Service.SetQueryItem("eventKey", eventKey);
        _Service.SetQueryItem("score", row.Score.ToString(CultureInfo.InvariantCulture));
        _Service.SetQueryItem("metaData", JsonSerializer.Serialize(row.UserData ?? new Dictionary<string, string>()));
        _Service.SetQueryItem("timestamp", _Requester.Timestamp);
        if (_Service.Execute(OnReply) == -1)
        {
            Failed?.Invoke(EventLeaderboardClient.BusyMessage);
        }
    }

    private void OnReply(ServiceRequestInfo info)
    {
        if (EventLeaderboardWorker.TransportError(info) is { } error)
        {
            Failed?.Invoke(error);
            return;
        }
        EventLeaderboardWorker.Read(info, EventLeaderboardReplyParser.ParseSubmit, reply =>
        {
            if (reply.Error != null)
            {
                Failed?.Invoke(reply.Error);
                return;
            }
            Complete?.Invoke(reply);
        });
    }
}

/// <summary>The rows of the player's bracket. One request at a time: a second ask while one is out sends nothing.</summary>
public sealed class GetScoresByUserIdInternal
{
    private readonly Service _Service;
    private readonly EventLeaderboardRequester _Requester;

    public GetScoresByUserIdInternal(Service service, EventLeaderboardRequester requester)
    {
        _Service = service ?? throw new ArgumentNullException(nameof(service));
        _Requester = requester ?? throw new ArgumentNullException(nameof(requester));
    }

    public bool IsBusy { get; private set; }

    public event Action<EventLeaderboardReply>? Complete;

    public event Action<string>? Failed;

    /// <summary>False when nothing was sent (one is on its way already, or there is no login).</summary>
    public bool GetScoresByUserId(string eventKey, string flight, string region)
    {
        if (IsBusy)
        {
            return false;
        }
        if (_Requester.Token is not { } token)
        {
            Failed?.Invoke(EventLeaderboardClient.NoLoginMessage);
            return false;
        }
        _Requester.SetCommonFields(_Service, token);
        _Service.SetQueryItem("flight", flight);
        _Service.SetQueryItem("version", _Requester.Version);
        _Service.SetQueryItem("region", region);
        _Service.SetQueryItem("eventKey", eventKey);
        _Service.SetQueryItem("isTeam", "0");
        IsBusy = true;
        if (_Service.Execute(OnReply) == -1)
        {
            IsBusy = false;
            return false;
        }
        return true;
    }

    private void OnReply(ServiceRequestInfo info)
    {
        if (EventLeaderboardWorker.TransportError(info) is { } error)
        {
            IsBusy = false;
            Failed?.Invoke(error);
            return;
        }
        EventLeaderboardWorker.Read(info, EventLeaderboardReplyParser.ParseScores, reply =>
        {
            IsBusy = false;
            if (reply.Error != null && !reply.NotJoined)
            {
                Failed?.Invoke(reply.Error);
                return;
            }
            Complete?.Invoke(reply);
        });
    }
}

/// <summary>A claim of an ended event's bracket reward; the reply's error code says whether to show a popup.</summary>
public sealed class ClaimBracketedRewardInternal
{
    private readonly Service _Service;
    private readonly EventLeaderboardRequester _Requester;

    public ClaimBracketedRewardInternal(Service service, EventLeaderboardRequester requester)
    {
        _Service = service ?? throw new ArgumentNullException(nameof(service));
        _Requester = requester ?? throw new ArgumentNullException(nameof(requester));
    }

    /// <summary>The claim succeeded (or was made before): its event key.</summary>
    public event Action<string>? Complete;

    /// <summary>The claim failed: the message, the event key, and whether the player should be told.</summary>
    public event Action<string, string, bool>? Failed;

    public void ClaimReward(string eventKey, string reward, string region)
    {
        if (_Requester.Token is not { } token)
        {
            Failed?.Invoke(EventLeaderboardClient.NoLoginMessage, eventKey, false);
            return;
        }
        _Requester.SetCommonFields(_Service, token);
        _Service.SetQueryItem("flight", _Requester.Flight);
        _Service.SetQueryItem("version", _Requester.Version);
        _Service.SetQueryItem("region", region);
        _Service.SetQueryItem("eventKey", eventKey);
        _Service.SetQueryItem("reward", reward);
        _Service.SetQueryItem("timestamp", _Requester.Timestamp);
        if (_Service.Execute(info => OnReply(info, eventKey)) == -1)
        {
            Failed?.Invoke(EventLeaderboardClient.BusyMessage, eventKey, false);
        }
    }

    private void OnReply(ServiceRequestInfo info, string eventKey)
    {
        if (EventLeaderboardWorker.TransportError(info) is { } error)
        {
            Failed?.Invoke(error, eventKey, true);
            return;
        }
        EventLeaderboardWorker.Read(info, EventLeaderboardReplyParser.ParseClaim, reply =>
        {
            if (reply.Error == null || reply.ErrorCode == (int)ClaimBracketRewardError.RewardClaimed)
            {
                Complete?.Invoke(eventKey);
                return;
            }
            var show = reply.ErrorCode is (int)ClaimBracketRewardError.InvalidReward or (int)ClaimBracketRewardError.PlayerDidNotJoin
                || reply.ErrorCode == 0;
            Failed?.Invoke(reply.Error, eventKey, show);
        });
    }
}
