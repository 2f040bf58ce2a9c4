using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>What the leaderboards read of the player: the device id, the names, the equipped skin and the classic best.</summary>
public interface ILeaderboardPlayer
{
    string Udid { get; }

    /// <summary>The name an upload carries: the save record's.</summary>
    string SavedName { get; }

    /// <summary>The name the screens show (through the name popup's owner).</summary>
    string DisplayName { get; }

    string SkinKey { get; }

    int ClassicHighScore { get; }
}

/// <summary>
/// The game's side of the daily, weekly and all-time leaderboards: when a finished classic run's score is uploaded
/// (only when it beats the day's best, the UTC day of the device clock), which leaderboard is selected, and the rank
/// rows made from a fetch, handed to the screen and to the skin rules. The day's best is stored only once the server
/// has kept the upload, so an upload that failed is made again by the next better score.
/// </summary>
public sealed class LeaderboardManagerService
{
    public const string LEADERBOARD_DATA_KEY = LeaderboardServerResponseParser.LEADERBOARD_DATA_KEY;
    public const string LEADERBOARD_LATEST_UPLOAD_DATE_KEY = "Leaderboard.LatestUploadDate";
    public const string LEADERBOARD_DAILY_HIGHSCORE_KEY = "Leaderboard.DailyHighScoreKey";

    private readonly LeaderboardClient _Client;
    private readonly ILeaderboardPlayer _Player;
    private readonly Func<DateTime> _UtcNow;
    private readonly Action<IReadOnlyList<LeaderboardRankData>> _ReportRanks;
    private readonly List<Action<LeaderboardRankData[]?>> _LeaderboardFetched = [];
    private LeaderboardRankData[]? _LeaderboardRankDatas;
    private Leaderboard.LeaderboardType _CurrentLeaderboardType = Leaderboard.LeaderboardType.Daily;
    private int _FetchGeneration;

    /// <param name="reportRanks">Told the rows of every successful fetch (the skin rules' leaderboard place).</param>
    public LeaderboardManagerService(LeaderboardClient client, ILeaderboardPlayer player, Func<DateTime> utcNow, Action<IReadOnlyList<LeaderboardRankData>> reportRanks)
    {
        _Client = client ?? throw new ArgumentNullException(nameof(client));
        _Player = player ?? throw new ArgumentNullException(nameof(player));
        _UtcNow = utcNow ?? throw new ArgumentNullException(nameof(utcNow));
        _ReportRanks = reportRanks ?? throw new ArgumentNullException(nameof(reportRanks));
        _Client.OnLeaderboardFetched += OnLeaderboardFetchSuccess;
        _Client.OnLeaderboardFetchFailed += OnLeaderboardFetchFailed;
    }

    public ILeaderboardPlayer Player => _Player;

    public Leaderboard.LeaderboardType GetCurrentLeaderboardType() => _CurrentLeaderboardType;

    public LeaderboardRankData[]? GetLeaderboardRankDatas() => _LeaderboardRankDatas;

    /// <summary>
    /// Offers a finished run's score: a new UTC day starts the day's best again at 0; a score above the day's best
    /// is uploaded, and becomes the day's best once the server has kept it.
    /// </summary>
    public void AddScoreToLeaderboard(int score)
    {
        var today = _UtcNow().Date;
        var last = LatestUploadDate();
        if (today.DayOfYear > last.DayOfYear || today.Year > last.Year)
        {
            Prefs.SetInt(LEADERBOARD_DAILY_HIGHSCORE_KEY, 0);
        }
        if (score <= 0 || Prefs.GetInt(LEADERBOARD_DAILY_HIGHSCORE_KEY, 0) >= score)
        {
            return;
        }
        var upload = new LeaderboardScoreObject
        {
            score = score.ToString(CultureInfo.InvariantCulture),
            username = _Player.SavedName,
            tag = new Dictionary<string, string>
            {
                [LeaderboardDataKeys.PLAYER_SKINKEY] = _Player.SkinKey,
                [LeaderboardDataKeys.PLAYER_UDID] = _Player.Udid,
            },
        };
        _Client.AddScore(upload, failure =>
        {
            if (failure != null)
            {
                RuntimeLog.Warning("The score {0} was not uploaded: {1}", score, failure);
                return;
            }
            // Another upload of the same day may have been kept first with a higher score.
            if (LatestUploadDate() == today && Prefs.GetInt(LEADERBOARD_DAILY_HIGHSCORE_KEY, 0) >= score)
            {
                return;
            }
            Prefs.SetString(LEADERBOARD_LATEST_UPLOAD_DATE_KEY, today.Ticks.ToString(CultureInfo.InvariantCulture));
            Prefs.SetInt(LEADERBOARD_DAILY_HIGHSCORE_KEY, score);
        });
    }

    /// <summary>
    /// The best score uploaded today (UTC); 0 when the last upload was on an earlier day, whose best is not today's.
    /// </summary>
    public int GetPlayerDailyHighScore() =>
        LatestUploadDate() == _UtcNow().Date ? Prefs.GetInt(LEADERBOARD_DAILY_HIGHSCORE_KEY, 0) : 0;

    public void RequestForLeaderboard(Leaderboard.LeaderboardType type) => _Client.RequestForLeaderboard(type);

    /// <summary>Selects <paramref name="type"/> and asks for it; the selected one again does nothing.</summary>
    public void SetCurrentLeaderboardType(Leaderboard.LeaderboardType type)
    {
        if (type == _CurrentLeaderboardType)
        {
            return;
        }
        _CurrentLeaderboardType = type;
        RequestForLeaderboard(type);
    }

    public void AddListenerToFetchEvent(Action<LeaderboardRankData[]?> handler)
    {
        if (handler != null && !_LeaderboardFetched.Contains(handler))
        {
            _LeaderboardFetched.Add(handler);
        }
    }

    public void RemoveListenerToFetchEvent(Action<LeaderboardRankData[]?> handler) => _LeaderboardFetched.Remove(handler);

    /// <summary>
    /// Rows came: ranked on a worker (1 for the first), then on the main thread told to the skin rules and the
    /// handlers (an empty board as no rows, not as a failure). Rows of a leaderboard that is no longer the selected
    /// one are dropped: they would show under the wrong tab.
    /// </summary>
    public void OnLeaderboardFetchSuccess(Leaderboard.LeaderboardType type, Dictionary<string, object?> map)
    {
        if (type != _CurrentLeaderboardType || map == null || !map.TryGetValue(LEADERBOARD_DATA_KEY, out var data) || data is not List<Dictionary<string, string>> rows)
        {
            return;
        }
        var generation = ++_FetchGeneration;
        var dispatcher = GlobalDispatcher.IsInitialised ? GlobalDispatcher.CurrentDispatcher : null;
        if (dispatcher == null)
        {
            Deliver(type, generation, Rank(rows));
            return;
        }
        var host = EngineHost.Current;
        host?.WorkerStarted();
        _ = Task.Run(() =>
        {
            try
            {
                var ranked = Rank(rows);
                dispatcher.InvokeAsync(() => Deliver(type, generation, ranked));
            }
            finally
            {
                host?.WorkerEnded();
            }
        });
    }

    public void OnLeaderboardFetchFailed(Leaderboard.LeaderboardType type, string error)
    {
        if (type != _CurrentLeaderboardType)
        {
            return;
        }
        ++_FetchGeneration;
        RuntimeLog.Warning("The {0} leaderboard could not be fetched: {1}", type, error);
        Notify(null);
    }

    // An empty list is a list: a new day's board has no rows yet, which is not a failure to fetch it.
    private static LeaderboardRankData[] Rank(List<Dictionary<string, string>> rows)
    {
        var ranked = new LeaderboardRankData[rows.Count];
        for (var k = 0; k < rows.Count; k++)
        {
            ranked[k] = LeaderboardRankData.FromRow(rows[k], k + 1);
        }
        return ranked;
    }

    private void Deliver(Leaderboard.LeaderboardType type, int generation, LeaderboardRankData[]? rows)
    {
        // A later fetch (or a switch of tab) came in while these were ranked.
        if (generation != _FetchGeneration || type != _CurrentLeaderboardType)
        {
            return;
        }
        _LeaderboardRankDatas = rows;
        if (rows is { Length: > 0 })
        {
            _ReportRanks(rows);
        }
        Notify(rows);
    }

    private void Notify(LeaderboardRankData[]? rows)
    {
        // A handler may remove itself (the screen hidden by what it shows).
        var handlers = _LeaderboardFetched.ToArray();
        foreach (var handler in handlers)
        {
            handler(rows);
        }
    }

    private static DateTime LatestUploadDate() =>
        long.TryParse(Prefs.GetString(LEADERBOARD_LATEST_UPLOAD_DATE_KEY, string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
        && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Utc)
            : DateTime.MinValue;
}

/// <summary>
/// The leaderboards' start-up component: the scene's handle on the manager the composition root keeps on the host,
/// with nothing of its own to prepare.
/// </summary>
public sealed class LeaderboardManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    private static LeaderboardManagerService? Manager => EngineHost.Current?.Find<LeaderboardManagerService>();

    public IEnumerator InitialiseComponent()
    {
        yield break;
    }

    public void SetCurrentLeaderboardType(Leaderboard.LeaderboardType type) => Manager?.SetCurrentLeaderboardType(type);

    public int GetPlayerDailyHighScore() => Manager?.GetPlayerDailyHighScore() ?? 0;
}

/// <summary>The leaderboard manager of the running game (<see cref="LeaderboardManagerService"/>, kept on the host); neutral while there is none.</summary>
public static class LeaderboardManager
{
    private static LeaderboardManagerService? Manager => EngineHost.Current?.Find<LeaderboardManagerService>();

    public static void AddScoreToLeaderboard(int score) => Manager?.AddScoreToLeaderboard(score);

    public static void RequestForLeaderboard(Leaderboard.LeaderboardType type) => Manager?.RequestForLeaderboard(type);

    public static Leaderboard.LeaderboardType GetCurrentLeaderboardType() => Manager?.GetCurrentLeaderboardType() ?? 0;

    public static void SetCurrentLeaderboardType(Leaderboard.LeaderboardType type) => Manager?.SetCurrentLeaderboardType(type);

    public static LeaderboardRankData[]? GetLeaderboardRankDatas() => Manager?.GetLeaderboardRankDatas();

    public static int GetPlayerDailyHighScore() => Manager?.GetPlayerDailyHighScore() ?? 0;

    public static void AddListenerToFetchEvent(Action<LeaderboardRankData[]?> handler) => Manager?.AddListenerToFetchEvent(handler);

    public static void RemoveListenerToFetchEvent(Action<LeaderboardRankData[]?> handler) => Manager?.RemoveListenerToFetchEvent(handler);
}

/// <summary>The player as this game's save record and device say.</summary>
public sealed class GameLeaderboardPlayer : ILeaderboardPlayer
{
    private readonly PlayerNameService _Names;

    public GameLeaderboardPlayer(PlayerNameService names)
    {
        _Names = names ?? throw new ArgumentNullException(nameof(names));
    }

    public string Udid => ApplicationInfo.Udid ?? string.Empty;

    public string SavedName => PersistenceManager.GetCurrentSaveFile() is { } save ? save.PlayerData.PlayerName : PlayerNames.DefaultName;

    public string DisplayName => _Names.GetPlayerName();

    public string SkinKey => LocalUser.CurrentPlayerSkinKey;

    public int ClassicHighScore => LocalUser.ClassicScoreData.HighScore;
}
