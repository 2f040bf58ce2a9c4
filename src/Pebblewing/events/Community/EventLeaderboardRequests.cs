using System.Text.Json;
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

    /// <summary>A transport failure goes to <paramref name="failed"/> at once; a reply is read as <see cref="Read"/> does.</summary>
    public static void ReadReply(in ServiceRequestInfo info, Func<string, EventLeaderboardReply> parse, Action<string> failed,
        Action<EventLeaderboardReply> done)
    {
        if (TransportError(info) is { } error)
        {
            failed(error);
            return;
        }
        Read(info, parse, done);
    }
}

/// <summary>What every event-leaderboard request holds: its service and who it speaks for.</summary>
public abstract class EventLeaderboardRequest
{
    private protected EventLeaderboardRequest(Service service, EventLeaderboardRequester requester)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
        Requester = requester ?? throw new ArgumentNullException(nameof(requester));
    }

    private protected Service Service { get; }

    private protected EventLeaderboardRequester Requester { get; }

    /// <summary>
    /// Sets the fields every event request starts with, in their order (who asks, the flight, the version, the region
    /// and the event); false, with nothing set, when there is no login.
    /// </summary>
    private protected bool SetEventFields(string eventKey, string flight, string region)
    {
        if (Requester.Token is not { } token)
        {
            return false;
        }
        Requester.SetCommonFields(Service, token);
        Service.SetQueryItem("flight", flight);
        Service.SetQueryItem("version", Requester.Version);
        Service.SetQueryItem("region", region);
        Service.SetQueryItem("eventKey", eventKey);
        return true;
    }

    /// <summary>
    /// Hands a read reply on: one carrying the server's error goes to <paramref name="failed"/>, any other to
    /// <paramref name="complete"/>. With <paramref name="notJoinedIsRows"/> a "player did not join" reply is an
    /// answer too (the caller reads its code), not a failure.
    /// </summary>
    private protected static void Deliver(EventLeaderboardReply reply, Action<EventLeaderboardReply>? complete, Action<string>? failed,
        bool notJoinedIsRows)
    {
        if (reply.Error != null && !(notJoinedIsRows && reply.NotJoined))
        {
            failed?.Invoke(reply.Error);
            return;
        }
        complete?.Invoke(reply);
    }
}

/// <summary>The player's egg count for an event; the reply carries the bracket's rows.</summary>
public sealed class SubmitBracketedScoreInternal : EventLeaderboardRequest
{
    public SubmitBracketedScoreInternal(Service service, EventLeaderboardRequester requester)
        : base(service, requester)
    {
    }

    public event Action<EventLeaderboardReply>? Complete;

    public event Action<string>? Failed;

    public void SubmitScore(string eventKey, EventLeaderboardScoreObject row, string region)
    {
        if (!SetEventFields(eventKey, Requester.Flight, region))
        {
            Failed?.Invoke(EventLeaderboardClient.NoLoginMessage);
            return;
        }
        Service.SetQueryItem("score", row.Score.ToString(CultureInfo.InvariantCulture));
        Service.SetQueryItem("metaData", JsonSerializer.Serialize(row.UserData ?? new Dictionary<string, string>()));
        Service.SetQueryItem("timestamp", Requester.Timestamp);
        if (Service.Execute(OnReply) == -1)
        {
            Failed?.Invoke(EventLeaderboardClient.BusyMessage);
        }
    }

    private void OnReply(ServiceRequestInfo info) =>
        EventLeaderboardWorker.ReadReply(info, EventLeaderboardReplyParser.ParseSubmit, error => Failed?.Invoke(error),
            reply => Deliver(reply, Complete, Failed, notJoinedIsRows: false));
}

/// <summary>The rows of the player's bracket. One request at a time: a second ask while one is out sends nothing.</summary>
public sealed class GetScoresByUserIdInternal : EventLeaderboardRequest
{
    public GetScoresByUserIdInternal(Service service, EventLeaderboardRequester requester)
        : base(service, requester)
    {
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
        if (!SetEventFields(eventKey, flight, region))
        {
            Failed?.Invoke(EventLeaderboardClient.NoLoginMessage);
            return false;
        }
        Service.SetQueryItem("isTeam", "0");
        IsBusy = true;
        if (Service.Execute(OnReply) == -1)
        {
            IsBusy = false;
            return false;
        }
        return true;
    }

    private void OnReply(ServiceRequestInfo info) =>
        EventLeaderboardWorker.ReadReply(info, EventLeaderboardReplyParser.ParseScores, error =>
        {
            IsBusy = false;
            Failed?.Invoke(error);
        }, reply =>
        {
            IsBusy = false;
            Deliver(reply, Complete, Failed, notJoinedIsRows: true);
        });
}

/// <summary>A claim of an ended event's bracket reward; the reply's error code says whether to show a popup.</summary>
public sealed class ClaimBracketedRewardInternal : EventLeaderboardRequest
{
    public ClaimBracketedRewardInternal(Service service, EventLeaderboardRequester requester)
        : base(service, requester)
    {
    }

    /// <summary>The claim succeeded (or was made before): its event key.</summary>
    public event Action<string>? Complete;

    /// <summary>The claim failed: the message, the event key, and whether the player should be told.</summary>
    public event Action<string, string, bool>? Failed;

    public void ClaimReward(string eventKey, string reward, string region)
    {
        if (!SetEventFields(eventKey, Requester.Flight, region))
        {
            Failed?.Invoke(EventLeaderboardClient.NoLoginMessage, eventKey, false);
            return;
        }
        Service.SetQueryItem("reward", reward);
        Service.SetQueryItem("timestamp", Requester.Timestamp);
        if (Service.Execute(info => OnReply(info, eventKey)) == -1)
        {
            Failed?.Invoke(EventLeaderboardClient.BusyMessage, eventKey, false);
        }
    }

    private void OnReply(ServiceRequestInfo info, string eventKey) =>
        EventLeaderboardWorker.ReadReply(info, EventLeaderboardReplyParser.ParseClaim, error => Failed?.Invoke(error, eventKey, true), reply =>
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
