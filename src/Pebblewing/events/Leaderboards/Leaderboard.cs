using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Events;

/// <summary>
/// The leaderboard client of the running game: it asks the game server for a leaderboard's rows and uploads scores.
/// The client itself is <see cref="LeaderboardClient"/>, kept on the host; this facade forwards to it and does
/// nothing while there is none.
/// </summary>
public static class Leaderboard
{
    public enum LeaderboardType
    {
        Daily = 1,
        Weekly = 2,
        All = 3,
    }

    private static LeaderboardClient? Client => EngineHost.Current?.Find<LeaderboardClient>();

    /// <summary>Asks for the rows of <paramref name="type"/>, sent after the end of the frame; other values send nothing.</summary>
    public static void RequestForLeaderboard(LeaderboardType type) => Client?.RequestForLeaderboard(type);

    public static void AddScore(LeaderboardScoreObject scoreObject) => Client?.AddScore(scoreObject, null);
}

/// <summary>
/// One client per call of the game server's leaderboards: the daily, weekly and all-time rows and the score
/// upload, bound to their endpoints when the leaderboard feature starts. A fetch's rows or failure are told with
/// the leaderboard they belong to, so a late reply of a tab the player has left can be told apart.
/// </summary>
public sealed class LeaderboardClient
{
    private GetLeaderboardScoresInternal? _GetDailyScoresInternal;
    private GetLeaderboardScoresInternal? _GetWeeklyScoresInternal;
    private GetLeaderboardScoresInternal? _GetAllTimeScoresInternal;
    private AddScoreInternal? _AddScoreInternal;

    /// <summary>The rows of a leaderboard came (the map holds "LeaderboardData").</summary>
    public event Action<Leaderboard.LeaderboardType, Dictionary<string, object?>>? OnLeaderboardFetched;

    /// <summary>A leaderboard could not be fetched: why.</summary>
    public event Action<Leaderboard.LeaderboardType, string>? OnLeaderboardFetchFailed;

    public bool IsInitialised => _AddScoreInternal != null;

    /// <summary>Binds the four calls to their endpoints.</summary>
    public void Init(Service daily, Service weekly, Service allTime, Service addScore, LeaderboardRequester requester)
    {
        _GetDailyScoresInternal = Scores(daily, requester, Leaderboard.LeaderboardType.Daily);
        _GetWeeklyScoresInternal = Scores(weekly, requester, Leaderboard.LeaderboardType.Weekly);
        _GetAllTimeScoresInternal = Scores(allTime, requester, Leaderboard.LeaderboardType.All);
        _AddScoreInternal = new AddScoreInternal(addScore, requester);
    }

    /// <summary>Asks for the rows of <paramref name="type"/> after the end of the frame; false (nothing sent) for another value or before <see cref="Init"/>.</summary>
    public bool RequestForLeaderboard(Leaderboard.LeaderboardType type)
    {
        var client = type switch
        {
            Leaderboard.LeaderboardType.Daily => _GetDailyScoresInternal,
            Leaderboard.LeaderboardType.Weekly => _GetWeeklyScoresInternal,
            Leaderboard.LeaderboardType.All => _GetAllTimeScoresInternal,
            _ => null,
        };
        client?.RequestForLeaderboardNextFrame();
        return client != null;
    }

    /// <summary>Uploads a score; <paramref name="done"/> hears null once the server kept it, else the failure (also before <see cref="Init"/>).</summary>
    public void AddScore(LeaderboardScoreObject scoreObject, Action<string?>? done)
    {
        if (_AddScoreInternal == null)
        {
            done?.Invoke("The leaderboards are not set up");
            return;
        }
        _AddScoreInternal.AddScore(scoreObject, done);
    }

    private GetLeaderboardScoresInternal Scores(Service service, LeaderboardRequester requester, Leaderboard.LeaderboardType type)
    {
        var client = new GetLeaderboardScoresInternal(service, requester);
        client.Complete += rows => OnLeaderboardFetched?.Invoke(type, rows);
        client.Failed += error => OnLeaderboardFetchFailed?.Invoke(type, error);
        return client;
    }
}

/// <summary>
/// The application-context feature of the leaderboards: it binds the client to the configured endpoints and
/// raises its two event assets with each fetch's rows or failure text.
/// </summary>
public sealed class LeaderboardFeature : Feature
{
    /// <summary>Endpoint names of the configuration's "Online.Endpoints" table.</summary>
    public const string DailyEndpoint = "LeaderboardDaily";
    public const string WeeklyEndpoint = "LeaderboardWeekly";
    public const string AllTimeEndpoint = "LeaderboardAllTime";
    public const string AddScoreEndpoint = "LeaderboardAddScore";

    /// <summary>The store identifier the requests name (a build setting, not the running application's id).</summary>
    public const string StoreAppName = "com.pebblewing.game";

    private readonly LeaderboardClient _Client;
    private readonly LeaderboardRequester _Requester;

    public LeaderboardFeature(LeaderboardClient client, LeaderboardRequester? requester = null)
    {
        _Client = client ?? throw new ArgumentNullException(nameof(client));
        _Requester = requester ?? LeaderboardRequester.ForGame(StoreAppName);
    }

#pragma warning disable IDE1006 // the endpoint settings' own names
    public string getDailyScoresService = DailyEndpoint;
    public string getWeeklyScoresService = WeeklyEndpoint;
    public string getAllTimeScoresService = AllTimeEndpoint;
    public string addScoreService = AddScoreEndpoint;
#pragma warning restore IDE1006

    public GameEvent GetLeaderboardRequestCompletedEvent { get; } = new();

    public GameEvent GetLeaderboardRequestFailedEvent { get; } = new();

    public override IFeature Init(IContext context)
    {
        _Client.Init(OnlineSettings.CreateService(getDailyScoresService), OnlineSettings.CreateService(getWeeklyScoresService),
            OnlineSettings.CreateService(getAllTimeScoresService), OnlineSettings.CreateService(addScoreService), _Requester);
        _Client.OnLeaderboardFetched += (_, rows) => OnLeaderboardFetched(rows);
        _Client.OnLeaderboardFetchFailed += (_, error) => OnLeaderboardFetchFailed(error);
        return this;
    }

    public void OnLeaderboardFetched(Dictionary<string, object?> rows) =>
        GetLeaderboardRequestCompletedEvent.Raise(new ObjectVariable { Value = rows });

    public void OnLeaderboardFetchFailed(string error) =>
        GetLeaderboardRequestFailedEvent.Raise(new StringVariable { Value = error });

    public void RequestForDailyLeaderboard()
    {
        if (IsEnabled)
        {
            _Client.RequestForLeaderboard(Leaderboard.LeaderboardType.Daily);
        }
    }

    public void AddScore(LeaderboardScoreObject scoreObject)
    {
        if (IsEnabled)
        {
            _Client.AddScore(scoreObject, null);
        }
    }
}
