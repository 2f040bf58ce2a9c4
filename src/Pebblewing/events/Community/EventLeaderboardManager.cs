using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Events;

/// <summary>Published after every update of the community leaderboard with the full ranked list (server rows and simulated ones).</summary>
public sealed class OnEventLeaderboardScoresFetched : Observable
{
    public OnEventLeaderboardScoresFetched(List<GlobalLeaderboardObject> scores) => Scores = scores;

    public List<GlobalLeaderboardObject> Scores { get; }
}

public enum RequestStatus
{
    NotStarted = 0,
    Requesting = 1,
    Done = 2,
    Failed = 3,
}

/// <summary>
/// Runs the community event's leaderboard: when a community event becomes active it makes the bracket client,
/// registers the player and fetches the bracket; after each death and level end it submits the player's own egg
/// count; every delivery of rows is padded with simulated rows (ghosts) so the shared goal keeps pace with the
/// event's time, ranked, saved with the player's row and published for the screens. Login and reconnection run
/// the chain again (a fetch within the cache interval answers from the cache).
/// </summary>
public sealed class EventLeaderboardManager
{
    public const string PreviousRankPrefsKey = "previous_rank_prefs_key";
    public const string CurrentRankPrefsKey = "current_rank_prefs_key";

    /// <summary>The share of the goal the community may lag the event's time by before the ghosts catch up.</summary>
    public const double GhostGapThreshold = 0.1;

    public const int GhostCount = 5;

    private readonly EventLeaderboardClient _Client;
    private readonly Func<float> _Random;
    private readonly Action<List<GlobalLeaderboardObject>> _OnFetched;
    private readonly Action<string> _OnFailed;
    private readonly Action _OnEventsFetched;
    private readonly Action<OnLoginWithUDIDSuccess> _OnLogin;
    private readonly Action<OnNetworkConnectionChangedEvent> _OnConnection;
    private readonly Action<CommunityEventManager.CommunityEventActiveEvent> _OnActive;
    private readonly Action<ConfigUpdatedEvent> _OnConfig;
    private readonly float[] _Weights = new float[GhostCount];
    private IEventLeaderboard? _EventLeaderboard;
    private bool _Started;
    private int _LastSubmittedScore;
    private bool _SubmitWaiting;

    /// <param name="random">Uniform numbers in [0, 1) for the ghosts' shares.</param>
    public EventLeaderboardManager(EventLeaderboardClient client, Func<float> random)
    {
        _Client = client ?? throw new ArgumentNullException(nameof(client));
        _Random = random ?? throw new ArgumentNullException(nameof(random));
        _OnFetched = UpdateLeaderboardObjects;
        _OnFailed = _ => { };
        _OnEventsFetched = OnGetEventsAndRewardsFetched;
        _OnLogin = _ => GetEventsAndRewards();
        _OnConnection = e =>
        {
            if (e.IsConnected)
            {
                GetEventsAndRewards();
            }
        };
        _OnActive = _ => OnLiveEventReadyHandler();
        _OnConfig = _ => _Client.OnConfigUpdated();
    }

    /// <summary>The live host's manager once it has started; none before.</summary>
    public static EventLeaderboardManager? Manager => EngineHost.Current?.Find<EventLeaderboardManager>() is { _Started: true } m ? m : null;

    public EventLeaderboardClient Client => _Client;

    /// <summary>The player's own row after the last update.</summary>
    public GlobalLeaderboardObject? PlayerScoreObject { get; private set; }

    public IEventLeaderboard? EventLeaderboard => _EventLeaderboard;

    public int LastSubmittedScore => _LastSubmittedScore;

    public static bool EventLeaderboardEnabled => SharedAppConfig.LocalConfig?.EnableFeatures.EventLeaderboardEnabled ?? true;

    // ---- lifecycle ----

    /// <summary>The manager wakes: binds the client to its endpoints and starts listening.</summary>
    public void Start(EventLeaderboardServices? services)
    {
        if (_Started)
        {
            return;
        }
        _Started = true;
        if (services != null)
        {
            _Client.Init(services);
        }
        _Client.OnLeaderboardFetched += _OnFetched;
        _Client.OnLeaderboardFetchFailed += _OnFailed;
        _Client.OnEventsAndRewardsFetched += _OnEventsFetched;
        OnLoginWithUDIDSuccess.AddObserver(_OnLogin);
        OnNetworkConnectionChangedEvent.AddObserver(_OnConnection);
        CommunityEventManager.CommunityEventActiveEvent.AddObserver(_OnActive);
        ConfigUpdatedEvent.AddObserver(_OnConfig);
        // A community event that became active before the manager woke still gets its client.
        if (CommunityEventManager.IsActive)
        {
            OnLiveEventReadyHandler();
        }
    }

    public void Stop()
    {
        if (!_Started)
        {
            return;
        }
        _Started = false;
        _Client.OnLeaderboardFetched -= _OnFetched;
        _Client.OnLeaderboardFetchFailed -= _OnFailed;
        _Client.OnEventsAndRewardsFetched -= _OnEventsFetched;
        OnLoginWithUDIDSuccess.RemoveObserver(_OnLogin);
        OnNetworkConnectionChangedEvent.RemoveObserver(_OnConnection);
        CommunityEventManager.CommunityEventActiveEvent.RemoveObserver(_OnActive);
        ConfigUpdatedEvent.RemoveObserver(_OnConfig);
    }

    /// <summary>A community event became active: the first time, the bracket client is made, the player registered, the events fetched.</summary>
    public void OnLiveEventReadyHandler()
    {
        if (_EventLeaderboard != null)
        {
            return;
        }
        _EventLeaderboard = EventLeaderboardTypes.GetType(EventLeaderboardType.BracketsAPI, _Client, static () => CommunityEventManager.CommunityEvent);
        RegisterEvent();
        GetEventsAndRewards();
    }

    private void OnGetEventsAndRewardsFetched()
    {
        SetActiveServerEvent();
        RegisterEvent();
        GetScoresForEvent();
        if (_SubmitWaiting)
        {
            SubmitScore();
        }
    }

    // ---- queries ----

    /// <summary>The current community event when the ongoing server event belongs to it; none otherwise.</summary>
    public PebblewingCommunityEvent? CurrentLiveEventWithLeaderboard() =>
        LeaderboardEventFor(_Client.Registry.OngoingServerEvent());

    private static PebblewingCommunityEvent? LeaderboardEventFor(ServerEvent? ongoing) =>
        ongoing != null && CommunityEventManager.CommunityEvent is { } e && ongoing.EventId == e.ID ? e : null;

    /// <summary>2 (brackets) when enabled and the ongoing server event belongs to the current community event; -1 otherwise.</summary>
    public static int LeaderboardTypeFor(ServerEvent? ongoing) =>
        EventLeaderboardEnabled && LeaderboardEventFor(ongoing) != null ? (int)EventLeaderboardType.BracketsAPI : (int)EventLeaderboardType.Disabled;

    public int LeaderboardType() => LeaderboardTypeFor(_Client.Registry.OngoingServerEvent());

    public bool ShouldEnableEventLeaderboard() => EventLeaderboardEnabled && CommunityEventManager.IsLiveEventAvailable;

    public bool HasRegisteredToEvent(string key) => LocalUser.EventLeaderboardRegistrationKeys.Contains(key);

    public string? GetRewardStringForLatestEvent() => GetRewardStringForKey(LocalUser.LastRegisteredEventKey);

    public string? GetRewardStringForKey(string key) => _EventLeaderboard?.GetRewardString(key);

    public int GetRewardIntForLatestEvent() => GetRewardIntForKey(LocalUser.LastRegisteredEventKey);

    public int GetRewardIntForKey(string key) => _EventLeaderboard?.GetRewardInt(key) ?? 200;

    public bool IsQualifiedForReward()
    {
        var rank = int.TryParse(PlayerScoreObject?.Rank, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
        return rank > 0 && rank <= GetRewardIntForLatestEvent();
    }

    public bool CanClaimReward(string key) => false;

    // ---- the chain ----

    public void GetEventsAndRewards() => _EventLeaderboard?.GetEventsAndRewards();

    public void SetActiveServerEvent()
    {
        if (ShouldEnableEventLeaderboard() && CurrentLiveEventWithLeaderboard() is { } e)
        {
            _Client.SetActiveEvent(e.ID.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void RegisterEvent()
    {
        if (!ShouldEnableEventLeaderboard() || CurrentLiveEventWithLeaderboard() is not { } e)
        {
            return;
        }
        var key = e.ID.ToString(CultureInfo.InvariantCulture);
        _Client.SetActiveEvent(key);
        if (HasRegisteredToEvent(key))
        {
            return;
        }
        _EventLeaderboard?.RegisterEvent();
    }

    /// <summary>Asked by the community screen at every opening and retry.</summary>
    public void GetScoresForEvent() => _EventLeaderboard?.GetScoresForEvent();

    /// <summary>After each death and level end: the player's own count for the shared goal, when it changed.</summary>
    public void SubmitScore()
    {
        if (!CommunityEventManager.IsActive || CommunityEventMissionManager.HasReachedLayEggsMainMissionRequiredProgress())
        {
            return;
        }
        var score = CommunityEventMissionManager.PlayerProgressForLayEggMainMission();
        if (score <= 0 || score == _LastSubmittedScore)
        {
            return;
        }
        // A count the client could not send yet (the login or the server events still on their way) is sent once
        // they are there; it is not taken for sent, which would keep this run's eggs from the bracket.
        _SubmitWaiting = _EventLeaderboard?.SubmitScore(score) != true;
        if (!_SubmitWaiting)
        {
            _LastSubmittedScore = score;
        }
    }

    // ---- rows ----

    /// <summary>Every delivery of rows: copy, hand to the missions, ghosts, sort and rank, the player's row, save, publish.</summary>
    public void UpdateLeaderboardObjects(List<GlobalLeaderboardObject>? rows)
    {
        if (rows == null)
        {
            return;
        }
        var copy = new List<GlobalLeaderboardObject>(rows);
        CommunityEventMissionManager.SetLeaderboardObjects(copy);
        AddGhosts(copy);
        SortAndRank(copy);
        KeepPlayerRow(copy);
        LocalUser.ApplyChanges();
        GlobalObserver.NotifyObservers(new OnEventLeaderboardScoresFetched(copy));
    }

    private void AddGhosts(List<GlobalLeaderboardObject> copy)
    {
        var submittedKey = LocalUser.LastSubmittedScoreEventKey;
        if (string.IsNullOrWhiteSpace(submittedKey))
        {
            LocalUser.ResetCurrentGhostScoreObjects();
            return;
        }
        if (submittedKey != LocalUser.LastRegisteredEventKey)
        {
            return;
        }
        var ghosts = LocalUser.CurrentGhostScoreObjects;
        CatchUpGhosts(ghosts, CommunityEventManager.CommunityEventELapsedTimePercentage,
            CommunityEventMissionManager.TotalProgressForLayEggsMainMission(), CommunityEventMissionManager.RequiredProgressForLayEggMainMission());
        copy.AddRange(ghosts);
    }

    /// <summary>
    /// When the community (its rows and the ghosts) lags the elapsed share of the event's time by more than a tenth of
    /// the goal, the first five ghosts (made when missing) share the whole lag between them by random weights.
    /// </summary>
    public void CatchUpGhosts(List<GlobalLeaderboardObject> ghosts, double elapsed, int total, int required)
    {
        if (required <= 0)
        {
            return;
        }
        long ghostSum = 0;
        foreach (var ghost in ghosts)
        {
            ghostSum += ScoreOf(ghost);
        }
        // A lag of exactly a tenth is no lag to make up, also when the division leaves it a hair above.
        var gap = elapsed - ((double)(ghostSum + total) / required);
        if (gap > GhostGapThreshold + 1e-9)
        {
            TopUpGhosts(ghosts, (int)Math.Min(gap * required, int.MaxValue));
        }
    }

    private void TopUpGhosts(List<GlobalLeaderboardObject> ghosts, int deficit)
    {
        var sum = 0f;
        for (var j = 0; j < GhostCount; j++)
        {
            _Weights[j] = _Random();
            sum += _Weights[j];
        }
        if (sum <= 0f)
        {
            return;
        }
        var saved = ghosts.Count;
        for (var j = 0; j < GhostCount; j++)
        {
            GlobalLeaderboardObject ghost;
            if (j < saved)
            {
                ghost = ghosts[j];
            }
            else
            {
                ghost = EventLeaderboardRows.GhostLeaderboardObject();
                ghosts.Add(ghost);
            }
            var share = (long)(_Weights[j] / sum * deficit);
            ghost.Score = Math.Clamp(ScoreOf(ghost) + share, 0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        }
    }

    private static long ScoreOf(GlobalLeaderboardObject? row) =>
        long.TryParse(row?.Score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var score) ? score : 0;

    /// <summary>Highest score first; ranks are written as positions from "1".</summary>
    public static void SortAndRank(List<GlobalLeaderboardObject> rows)
    {
        rows.Sort(static (a, b) => ScoreOf(b).CompareTo(ScoreOf(a)));
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].Rank = (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void KeepPlayerRow(List<GlobalLeaderboardObject> rows)
    {
        if (!CommunityEventManager.IsLiveEventAvailable)
        {
            return;
        }
        foreach (var row in rows)
        {
            if (row.IsPlayer)
            {
                PlayerScoreObject = row;
                LocalUser.CurrentPlayerScoreObject = row;
                return;
            }
        }
        PlayerScoreObject = EventLeaderboardRows.UserDefaultLeaderboardObject();
    }
}

/// <summary>Start-up component of the event leaderboard: it starts the host's manager on the configured endpoints.</summary>
public sealed class EventLeaderboardManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public IEnumerator InitialiseComponent()
    {
        EngineHost.Current?.Find<EventLeaderboardManager>()?.Start(EventLeaderboardServices.FromSettings());
        yield break;
    }

    protected override void OnDestroy() => EngineHost.Current?.Find<EventLeaderboardManager>()?.Stop();
}
