using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Events;

/// <summary>The endpoints of the event leaderboard, by their names in the configuration's "Online.Endpoints".</summary>
public sealed class EventLeaderboardServices
{
    public const string ScoresByUserIdEndpoint = "EventScoresByUserId";
    public const string BracketsAndRewardsEndpoint = "EventBracketsAndRewards";
    public const string SubmitBracketScoreEndpoint = "SubmitBracketScore";
    public const string ClaimBracketRewardEndpoint = "ClaimBracketReward";

    public required Service GetEventScoresByUserIDService { get; init; }

    public required Service GetEventBracketsAndRewardsService { get; init; }

    public required Service SubmitBracketScoreService { get; init; }

    public required Service ClaimBracketRewardService { get; init; }

    /// <summary>The endpoints as the online settings configure them.</summary>
    public static EventLeaderboardServices FromSettings() => new()
    {
        GetEventScoresByUserIDService = OnlineSettings.CreateService(ScoresByUserIdEndpoint),
        GetEventBracketsAndRewardsService = OnlineSettings.CreateService(BracketsAndRewardsEndpoint),
        SubmitBracketScoreService = OnlineSettings.CreateService(SubmitBracketScoreEndpoint),
        ClaimBracketRewardService = OnlineSettings.CreateService(ClaimBracketRewardEndpoint),
    };
}

/// <summary>
/// The event leaderboard's client of the running game: it submits the player's eggs for the active server event,
/// fetches the player's bracket and keeps the last rows for the configured interval on the device clock. The rows it
/// keeps are its own copy, so nothing a later reply or a reader does to a delivered list changes the cache.
/// </summary>
public sealed class EventLeaderboardClient
{
    public const string NoLoginMessage = "Access token has expired";
    public const string NoActiveEventMessage = "No active server event";
    public const string WaitingForEventsMessage = "Waiting for events and rewards";
    public const string BusyMessage = "A request is already on its way";
    public const string NotSetUpMessage = "The event leaderboard is not set up";

    private readonly ServerEventRegistry _Registry;
    private readonly EventLeaderboardRequester _Requester;
    private readonly Func<long> _DeviceSeconds;
    private readonly Func<string> _DeviceId;
    private readonly Func<IReadOnlyList<ServerEventConfig>?> _ServerEventRows;

    private SubmitBracketedScoreInternal? _Submit;
    private GetScoresByUserIdInternal? _Scores;
    private ClaimBracketedRewardInternal? _Claim;
    private List<GlobalLeaderboardObject> _CachedScores = new();

    /// <param name="deviceSeconds">The device clock in Unix seconds (the cache's clock).</param>
    /// <param name="deviceId">This device's id (a row with it is the player's own).</param>
    /// <param name="serverEventRows">The configuration's server-event rows.</param>
    public EventLeaderboardClient(ServerEventRegistry registry, EventLeaderboardRequester requester, Func<long> deviceSeconds, Func<string> deviceId,
        Func<IReadOnlyList<ServerEventConfig>?> serverEventRows)
    {
        _Registry = registry ?? throw new ArgumentNullException(nameof(registry));
        _Requester = requester ?? throw new ArgumentNullException(nameof(requester));
        _DeviceSeconds = deviceSeconds ?? throw new ArgumentNullException(nameof(deviceSeconds));
        _DeviceId = deviceId ?? throw new ArgumentNullException(nameof(deviceId));
        _ServerEventRows = serverEventRows ?? throw new ArgumentNullException(nameof(serverEventRows));
    }

    /// <summary>The live host's client; none outside a host.</summary>
    public static EventLeaderboardClient? Current => EngineHost.Current?.Find<EventLeaderboardClient>();

    /// <summary>Rows of a fetch, of the cache or of a submission.</summary>
    public event Action<List<GlobalLeaderboardObject>>? OnLeaderboardFetched;

    public event Action<string>? OnLeaderboardFetchFailed;

    /// <summary>The server events are known.</summary>
    public event Action? OnEventsAndRewardsFetched;

    public event Action<string>? OnClaimRewardFetched;

    public event Action<string, bool>? OnClaimRewardFetchFailed;

    public ServerEventRegistry Registry => _Registry;

    public ServerEvent? ActiveServerEvent { get; private set; }

    public bool EventsAndRewardsFetched { get; private set; }

    public bool ScoresByUserIdFetched { get; private set; }

    public long LastScoresFetchedTime { get; private set; } = -1;

    /// <summary>The rows last delivered (a copy the client owns).</summary>
    public IReadOnlyList<GlobalLeaderboardObject> CachedScores => _CachedScores;

    public bool IsInitialised => _Scores != null;

    public bool IsScoresRequestBusy => _Scores?.IsBusy ?? false;

    /// <summary>Binds the requests to their endpoints; the cache, the flags and the active event keep their state.</summary>
    public void Init(EventLeaderboardServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _Submit = new SubmitBracketedScoreInternal(services.SubmitBracketScoreService, _Requester);
        _Submit.Complete += OnSubmitScoreComplete;
        _Scores = new GetScoresByUserIdInternal(services.GetEventScoresByUserIDService, _Requester);
        _Scores.Complete += OnGetScoresByUserIdComplete;
        _Scores.Failed += text => OnLeaderboardFetchFailed?.Invoke(text);
        _Claim = new ClaimBracketedRewardInternal(services.ClaimBracketRewardService, _Requester);
        _Claim.Complete += key => OnClaimRewardFetched?.Invoke(key);
        _Claim.Failed += (_, key, show) => OnClaimRewardFetchFailed?.Invoke(key, show);
    }

    public bool HasEventsAndRewardsFetched() => EventsAndRewardsFetched;

    /// <summary>
    /// With a login: the server events are (re)built from the configuration, then every listener hears that they
    /// are known. Without a login nothing happens.
    /// </summary>
    public void GetEventBracketsAndRewards()
    {
        if (_Requester.Token == null)
        {
            return;
        }
        _Registry.InitializeServerEvents(_ServerEventRows());
        EventsAndRewardsFetched = true;
        if (ActiveServerEvent != null)
        {
            ActiveServerEvent = _Registry.ServerEventWitEventKey(ActiveServerEvent.EventKey);
        }
        OnEventsAndRewardsFetched?.Invoke();
    }

    /// <summary>
    /// A new configuration: server events already built are built again from its rows (the active one looked up anew)
    /// and every listener hears of them again, so a "ServerEvent" table that arrives after the first build still
    /// gets the player registered and its bracket fetched.
    /// </summary>
    public void OnConfigUpdated()
    {
        if (!EventsAndRewardsFetched)
        {
            return;
        }
        _Registry.InitializeServerEvents(_ServerEventRows());
        if (ActiveServerEvent != null)
        {
            ActiveServerEvent = _Registry.ServerEventWitEventKey(ActiveServerEvent.EventKey);
        }
        OnEventsAndRewardsFetched?.Invoke();
    }

    /// <summary>Once the server events are built: the enabled event under <paramref name="eventId"/> becomes active (or none).</summary>
    public void SetActiveEvent(string? eventId)
    {
        if (EventsAndRewardsFetched)
        {
            ActiveServerEvent = _Registry.ServerEventWitEventKey(eventId);
        }
    }

    /// <summary>The bracket's rows: from the cache within the interval since the last good fetch, else from the server.</summary>
    public void GetScoresByUserId()
    {
        if (_Requester.Token == null)
        {
            OnLeaderboardFetchFailed?.Invoke(NoLoginMessage);
            return;
        }
        if (ActiveServerEvent is not { } active)
        {
            OnLeaderboardFetchFailed?.Invoke(NoActiveEventMessage);
            return;
        }
        if (!EventsAndRewardsFetched)
        {
            OnLeaderboardFetchFailed?.Invoke(WaitingForEventsMessage);
            return;
        }
        var interval = SharedAppConfig.LocalConfig?.GameConfig.GetScoresByUserIdSecondsInterval ?? 1800;
        if (ScoresByUserIdFetched && _DeviceSeconds() - LastScoresFetchedTime <= interval)
        {
            OnLeaderboardFetched?.Invoke(new List<GlobalLeaderboardObject>(_CachedScores));
            return;
        }
        if (_Scores == null)
        {
            OnLeaderboardFetchFailed?.Invoke(NotSetUpMessage);
            return;
        }
        _Scores.GetScoresByUserId(active.EventKey, _Requester.Flight, EventLeaderboardRequester.Region);
    }

    /// <summary>
    /// Sends the player's count for the active event, with a login and the server events built; else nothing, and
    /// false, so that the caller can send it once they are there.
    /// </summary>
    public bool SubmitBracketScore(int score)
    {
        if (_Requester.Token == null || !EventsAndRewardsFetched || ActiveServerEvent is not { } active || _Submit == null)
        {
            return false;
        }
        var row = EventLeaderboardScoreObject.ForPlayer(score, LocalUser.CurrentPlayerSkinKey, NameChangePopupManager.GetPlayerName() ?? LocalUser.PlayerName, _DeviceId());
        _Submit.SubmitScore(active.EventKey, row, EventLeaderboardRequester.Region);
        return true;
    }

    public void ClaimBracketReward(string eventKey, string reward)
    {
        if (_Requester.Token == null || !EventsAndRewardsFetched || _Claim == null)
        {
            OnClaimRewardFetchFailed?.Invoke(eventKey, false);
            return;
        }
        _Claim.ClaimReward(eventKey, reward, EventLeaderboardRequester.Region);
    }

    /// <summary>
    /// Registration lives on the device: the current community event's id is added to the registration keys and
    /// becomes the last registered key (no score submitted for it yet), the record is saved, the rows are fetched.
    /// </summary>
    public void RegisterEvent(PebblewingCommunityEvent? communityEvent)
    {
        if (communityEvent == null)
        {
            return;
        }
        var key = communityEvent.ID.ToString(CultureInfo.InvariantCulture);
        LocalUser.AddEventLeaderboardRegistrationKey(key);
        LocalUser.LastRegisteredEventKey = key;
        LocalUser.LastSubmittedScoreEventKey = string.Empty;
        LocalUser.ApplyChanges();
        GetScoresByUserId();
        LogManager.LogLiveOpsCommunityEvent("Event_Start", communityEvent.Name);
    }

    private void OnGetScoresByUserIdComplete(EventLeaderboardReply reply)
    {
        // The player's own default row is made here, on the main thread, from the save record.
        var rows = reply.NotJoined ? [EventLeaderboardRows.UserDefaultLeaderboardObject()] : ToRows(reply);
        ScoresByUserIdFetched = true;
        _CachedScores = new List<GlobalLeaderboardObject>(rows);
        LastScoresFetchedTime = _DeviceSeconds();
        OnLeaderboardFetched?.Invoke(rows);
    }

    private void OnSubmitScoreComplete(EventLeaderboardReply reply)
    {
        if (ActiveServerEvent is { } active)
        {
            LocalUser.LastRegisteredEventKey = active.EventKey;
            LocalUser.LastSubmittedScoreEventKey = active.EventKey;
            LocalUser.ApplyChanges();
        }
        if (reply.Rows.Count == 0)
        {
            return;
        }
        var rows = ToRows(reply);
        _CachedScores = new List<GlobalLeaderboardObject>(rows);
        OnLeaderboardFetched?.Invoke(rows);
    }

    private List<GlobalLeaderboardObject> ToRows(EventLeaderboardReply reply)
    {
        var id = _DeviceId();
        var rows = new List<GlobalLeaderboardObject>(reply.Rows.Count);
        foreach (var row in reply.Rows)
        {
            rows.Add(EventLeaderboardRows.FromScoreObject(row, id));
        }
        return rows;
    }
}

/// <summary>The event leaderboard's client as the game asks it; does nothing while the host has none.</summary>
public static class EventLeaderboard
{
    private static EventLeaderboardClient? C => EventLeaderboardClient.Current;

    public static void Init(EventLeaderboardServices services) => C?.Init(services);

    public static void GetEventBracketsAndRewards() => C?.GetEventBracketsAndRewards();

    public static void GetScoresByUserId() => C?.GetScoresByUserId();

    public static void SubmitBracketScore(int score) => C?.SubmitBracketScore(score);

    public static void ClaimBracketReward(string eventKey, string reward) => C?.ClaimBracketReward(eventKey, reward);

    public static void SetActiveEvent(string? eventId) => C?.SetActiveEvent(eventId);

    public static bool HasEventsAndRewardsFetched() => C?.HasEventsAndRewardsFetched() ?? false;
}

public enum EventLeaderboardType
{
    Disabled = -1,
    EventsAPI = 1,
    BracketsAPI = 2,
}

/// <summary>What the event-leaderboard manager asks of a leaderboard form.</summary>
public interface IEventLeaderboard
{
    void RegisterEvent();

    void GetEventsAndRewards();

    bool ClaimReward(string eventKey);

    void GetScoresForEvent();

    /// <summary>Sends the player's count; false when it could not be sent yet (no login or no server events).</summary>
    bool SubmitScore(int score);

    string GetRewardString(string eventKey);

    int GetRewardInt(string eventKey);
}

/// <summary>The bracket form: players are grouped in brackets by the server.</summary>
public sealed class BracketsEventLeaderboard : IEventLeaderboard
{
    private readonly EventLeaderboardClient _Client;
    private readonly Func<PebblewingCommunityEvent?> _CommunityEvent;

    public BracketsEventLeaderboard(EventLeaderboardClient client, Func<PebblewingCommunityEvent?> communityEvent)
    {
        _Client = client ?? throw new ArgumentNullException(nameof(client));
        _CommunityEvent = communityEvent ?? throw new ArgumentNullException(nameof(communityEvent));
    }

    public void RegisterEvent() => _Client.RegisterEvent(_CommunityEvent());

    public void GetEventsAndRewards() => _Client.GetEventBracketsAndRewards();

    public bool ClaimReward(string eventKey)
    {
        _Client.ClaimBracketReward(eventKey, "success");
        return true;
    }

    public void GetScoresForEvent() => _Client.GetScoresByUserId();

    public bool SubmitScore(int score) => _Client.SubmitBracketScore(score);

    public string GetRewardString(string eventKey)
    {
        var position = _Client.Registry.RankPositionForRewardForKey(eventKey);
        return position < 0 ? string.Empty : position.ToString(CultureInfo.InvariantCulture);
    }

    public int GetRewardInt(string eventKey) => Math.Max(-1, _Client.Registry.RankPositionForRewardForKey(eventKey));
}

public static class EventLeaderboardTypes
{
    public static IEventLeaderboard? GetType(EventLeaderboardType type, EventLeaderboardClient client, Func<PebblewingCommunityEvent?> communityEvent) =>
        type == EventLeaderboardType.BracketsAPI ? new BracketsEventLeaderboard(client, communityEvent) : null;
}
