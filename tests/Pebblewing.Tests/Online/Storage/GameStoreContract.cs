/*
 * Holds the rules of a game store as one set of cases, which each subclass runs against its own
 * engine: SQLite in temporary folders, or PostgreSQL. The subclass supplies three steps: making an
 * empty database, opening a store on it and stamping it with a schema version. A case gets its
 * store from Fresh, which goes through Open so that Dispose can close it later; when NewDatabase
 * gives null, the case returns without checking anything. Times are handed to the store as
 * arguments, usually as offsets from _At, so expected values need no wall clock.
 */
using System.Globalization;
using Pebblewing.Server.Storage;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Online.Storage;

/// <summary>
/// What every store must do, run on each store the server has (<see cref="SqliteStoreContract"/>,
/// <see cref="PostgresStoreContract"/>). A table added to the stores gets its cases here, once for both.
/// </summary>
public abstract partial class GameStoreContract : IDisposable
{
    /// <summary>
    /// A whole number of seconds, so a time stored as Unix seconds reads back equal.
    /// </summary>
    private static readonly DateTimeOffset _At = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    /// <summary>
    /// Stores that Dispose still has to close. A case that disposes a store itself takes it out of
    /// this list.
    /// </summary>
    private readonly List<IGameStore> _Open = [];

    protected GameStoreContract(ITestOutputHelper output) => Output = output;

    protected ITestOutputHelper Output { get; }

    /// <summary>Where a new empty database is (a folder or a connection string), or none when this store cannot run here.</summary>
    protected abstract string? NewDatabase();

    /// <summary>
    /// Cases normally call Open, which also records the store for disposal; they call this directly
    /// when opening is expected to throw.
    /// </summary>
    protected abstract IGameStore OpenStore(string database);

    /// <summary>Marks the database as written by a later server, of schema <paramref name="version"/>.</summary>
    protected abstract void SetSchemaVersion(string database, int version);

    public void Dispose()
    {
        foreach (var store in _Open)
        {
            store.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The store is recorded only after it has opened, so a failed opening leaves nothing to
    /// dispose.
    /// </summary>
    private IGameStore Open(string database)
    {
        var store = OpenStore(database);
        _Open.Add(store);
        return store;
    }

    /// <summary>A store on a new database, or none (the case then passes without running, having said why).</summary>
    private IGameStore? Fresh() => NewDatabase() is { } database ? Open(database) : null;

    /// <summary>
    /// The second sets when the score was made, which matters for the order of equal scores. The
    /// name falls back to the udid.
    /// </summary>
    private static ScoreSubmission Score(string udid, long score, int second = 0, string board = "b", string? name = null) =>
        new(board, udid, name ?? udid, score, "{}", _At.AddSeconds(second));

    [Fact]
    public void A_board_keeps_each_players_best_lists_it_highest_first_and_ranks_equal_scores_alike()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        store.SubmitScores([Score("a", 50), Score("b", 90, 1), Score("c", 50, 2), Score("d", 10, 3)]);
        // A lower score keeps the best but takes the new name; a higher one replaces it; another board is apart.
        store.SubmitScores([Score("b", 20, 4, name: "Bee"), Score("d", 70, 5), Score("a", 999, 6, board: "other")]);

        var top = store.TopScores("b", 10);
        // After both batches b keeps 90 under its new name, d has risen from 10 to 70, and a and c
        // stay at 50, with a first because its score is the earlier one. The 999 counts on the
        // other board only.
        Assert.Equal(["b:90:Bee", "d:70:d", "a:50:a", "c:50:c"], top.Select(e => e.Udid + ":" + e.Score + ":" + e.Name));
        Assert.Equal(["b", "d"], store.TopScores("b", 2).Select(e => e.Udid));
        Assert.Equal(new ScoreRank(1, 90), store.RankOf("b", "b"));
        // A rank is one more than the number of players with a higher score. Two stand above 50,
        // so a and c are both third.
        Assert.Equal(new ScoreRank(3, 50), store.RankOf("b", "a"));
        Assert.Equal(new ScoreRank(3, 50), store.RankOf("b", "c"));
        Assert.Equal(new ScoreRank(2, 70), store.RankOf("b", "d"));
        Assert.Equal(new ScoreRank(1, 999), store.RankOf("other", "a"));
        Assert.Null(store.RankOf("b", "nobody"));
        Assert.Empty(store.TopScores("empty", 10));
    }

    [Fact]
    public void Ranks_read_from_the_counts_agree_with_counting_every_score_above_across_all_widths()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        // The fixed seed makes a failing run repeat with the same scores.
        var random = new Random(34);
        // The plain model the store is compared with: each player's highest score so far.
        var best = new Dictionary<string, long>();
        // Scores near the edges of every counted width, and raises that move a player between groups.
        long[] edges = [0, 1, 255, 256, 257, 65_535, 65_536, 16_777_215, 16_777_216, int.MaxValue];
        // 400 submissions spread over 300 possible players repeat some within a batch, and later
        // rounds raise players already stored.
        for (var round = 0; round < 3; round++)
        {
            var batch = new List<ScoreSubmission>();
            for (var i = 0; i < 400; i++)
            {
                var udid = "p" + random.Next(300).ToString(CultureInfo.InvariantCulture);
                // About one score in four is an edge value. The others first draw a width of 1 to
                // 30 bits and then a number below that power of two, so small scores come up as
                // readily as large ones; a width of 8 gives 0 to 255.
                var score = random.Next(4) == 0 ? edges[random.Next(edges.Length)] : random.NextInt64(0, 1L << random.Next(1, 31));
                batch.Add(Score(udid, score, round));
                // The -1 means no score yet and lies below 0, the lowest score drawn.
                best[udid] = Math.Max(best.GetValueOrDefault(udid, -1), score);
            }
            store.SubmitScores(batch);
        }
        foreach (var (udid, score) in best)
        {
            // Counts strictly higher scores, so equal scores share a rank.
            var expected = 1 + best.Values.Count(s => s > score);
            Assert.Equal(new ScoreRank(expected, score), store.RankOf("b", udid));
        }
        // Only the scores are compared, because the model does not record which of two equal
        // players comes first.
        Assert.Equal(best.Values.OrderDescending().Take(20), store.TopScores("b", 20).Select(e => e.Score));
    }

    [Fact]
    public void A_device_gets_one_player_also_when_it_asks_from_many_threads_and_every_value_is_kept_as_text()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        // A value that would end a quoted SQL string and drop the table if it were pasted into a
        // statement; it must come back as plain text.
        const string udid = "x'); DROP TABLE players; --";
        var made = new PlayerRecord?[16];
        // Sixteen calls compete for one udid. Each writes to its own slot, so no lock is needed,
        // and a call that made no player leaves null there.
        Parallel.For(0, made.Length, i => store.TryCreatePlayer(udid, "a';--", "Robin", "{}", _At, out made[i]));

        var player = Assert.Single(made, p => p != null)!;
        Assert.Equal(player, store.FindPlayer(udid));
        Assert.Equal("a';--", player.AppName);
        Assert.Null(store.FindPlayer("someone else"));
        Assert.Equal(1, store.PlayerCount());
        Assert.True(store.TryCreatePlayer("second", "a", "B", "", _At.AddSeconds(1), out _));
        // Players come in order of creation. Sorted by udid, "second" would be first.
        Assert.Equal([udid, "second"], store.Players().Select(p => p.Udid));
    }

    [Fact]
    public void A_login_token_counts_for_its_player_only_and_a_later_login_keeps_the_earlier_ones_up_to_the_limit()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        // With a limit of 3, adding hash3 pushes out hash0 and adding hash4 pushes out hash1,
        // which leaves hash2 to hash4.
        for (var i = 0; i < 5; i++)
        {
            store.AddToken("p1", "hash" + i, _At.AddSeconds(i), keep: 3);
        }
        // Another player's token does not count towards the limit of p1.
        store.AddToken("p2", "other", _At, keep: 3);

        Assert.Equal(["hash4", "hash3", "hash2"], store.TokenHashesOf("p1"));
        Assert.True(store.IsCurrentToken("p1", "hash2"));
        Assert.False(store.IsCurrentToken("p1", "hash1"));
        Assert.False(store.IsCurrentToken("p1", "other"));
        Assert.True(store.IsCurrentToken("p2", "other"));
        Assert.Empty(store.TokenHashesOf("nobody"));
    }

    [Fact]
    public void A_login_one_time_value_is_taken_once_until_it_is_old_enough_to_forget()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        // The last argument is the cut: values used before it are forgotten. In the second call
        // the cut lies an hour before n1 was used, so n1 is still refused; in the last call it
        // lies an hour after, so n1 can be taken again.
        Assert.True(store.TryUseLoginNonce("n1", _At, _At.AddHours(-1)));
        Assert.False(store.TryUseLoginNonce("n1", _At.AddMinutes(5), _At.AddHours(-1)));
        Assert.True(store.TryUseLoginNonce("n2", _At, _At.AddHours(-1)));

        // Forgotten once its time is before the cut: by then the login's own time refuses it.
        Assert.True(store.TryUseLoginNonce("n1", _At.AddHours(2), _At.AddHours(1)));
    }

    [Fact]
    public void A_credit_stays_open_until_its_own_device_confirms_it_and_a_second_confirmation_changes_nothing()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        var first = store.AddCredit("dev", "coin", 100, "", _At);
        var second = store.AddCredit("dev", "skin", 0, "{\"Items\":[]}", _At.AddSeconds(1));
        var others = store.AddCredit("other", "coin", 5, "", _At);

        // The id belongs to another device, so nothing is confirmed and that credit stays open, as
        // the open list of "other" shows below.
        Assert.Equal(0, store.ConfirmCredits("dev", [others], _At));
        // The result counts credits changed, not ids passed, so the same id given twice counts
        // once.
        Assert.Equal(1, store.ConfirmCredits("dev", [first, first], _At.AddMinutes(1)));
        Assert.Equal(0, store.ConfirmCredits("dev", [first], _At.AddMinutes(2)));

        Assert.Equal([second], store.OpenCredits("dev").Select(c => c.Id));
        Assert.Equal([others], store.OpenCredits("other").Select(c => c.Id));
        var all = store.CreditsOf("dev");
        // The hand-out time is that of the first confirmation, one minute in; the later attempt at
        // two minutes did not overwrite it.
        Assert.Equal(new CreditRecord(first, "dev", "coin", 100, "", _At, _At.AddMinutes(1)), all[0]);
        Assert.Equal(new CreditRecord(second, "dev", "skin", 0, "{\"Items\":[]}", _At.AddSeconds(1), null), all[1]);
    }

    [Fact]
    public void Credits_added_and_confirmed_from_many_threads_each_get_an_id_of_their_own_and_are_confirmed_once()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        var ids = new long[40];
        // Each call writes its id to its own slot, and the later count of distinct ids shows that
        // no two calls were given the same one.
        Parallel.For(0, ids.Length, i => ids[i] = store.AddCredit("dev", "coin", i, "", _At));
        var confirmed = new int[ids.Length];
        // 80 calls over 40 ids: i and i + 40 confirm the same credit, possibly at the same moment.
        // Their results are added up, with Interlocked as both write to one slot, and each sum
        // must be 1.
        Parallel.For(0, ids.Length * 2, i => Interlocked.Add(ref confirmed[i % ids.Length], store.ConfirmCredits("dev", [ids[i % ids.Length]], _At)));

        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(confirmed, count => Assert.Equal(1, count));
        Assert.Empty(store.OpenCredits("dev"));
    }

    [Fact]
    public void Logs_and_push_registrations_read_back_as_kept()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        store.AddLog("error", "dev", "app", "{\"a\":\"1\"}", _At);
        store.AddLog("crash", "dev", "app", "{}", _At);
        store.AddLog("error", "dev2", "app", "{\"b\":\"2\"}", _At.AddSeconds(1));
        // Saving the same token again replaces its row, so the count stays at 1 and the second
        // text is read back.
        store.SavePushRegistration("tok", "pkg", "DE", "first", _At);
        store.SavePushRegistration("tok", "pkg", "FR", "second", _At.AddSeconds(1));

        Assert.Equal(["{\"a\":\"1\"}", "{\"b\":\"2\"}"], store.Logs("error").Select(l => l.Fields));
        Assert.Equal(_At, store.Logs("crash").Single().ReceivedAt);
        Assert.Empty(store.Logs("analytics"));
        Assert.Equal(1, store.PushRegistrationCount());
        Assert.Equal("second", store.PushRegistrationOf("tok"));
        Assert.Null(store.PushRegistrationOf("none"));
    }

    [Fact]
    public void A_player_keeps_its_first_push_token_and_takes_its_messages_in_order_a_batch_at_a_time()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        // The function supplies a token only for a player who has none; the second call offers
        // another and still gets the first.
        Assert.Equal("first", store.PushTokenOf("p1", () => "first", _At));
        Assert.Equal("first", store.PushTokenOf("p1", () => "second", _At));
        Assert.Null(store.FindPushToken("p2"));
        var heard = new List<string>();
        // Listening starts before the messages are added, so none can be missed, and it ends with
        // the block. The list is locked because the callback may run on another thread.
        using (store.ListenForPushMessages(id => { lock (heard) { heard.Add(id); } }))
        {
            var ids = Enumerable.Range(0, 5).Select(i => store.AddPushMessage("p1", "s", "{\"n\":\"" + i + "\"}", _At)).ToArray();
            store.AddPushMessage("p2", "s", "{}", _At);

            // Asking after 0 with a limit of 2 gives the oldest two. Handing them out does not yet
            // mark them delivered.
            Assert.Equal(ids[..2], store.TakePushMessages("p1", 0, 2, _At).Select(m => m.Id));
            // Asking after the second marks the first two delivered, never the later ones.
            Assert.Equal(ids[2..4], store.TakePushMessages("p1", ids[1], 2, _At.AddSeconds(1)).Select(m => m.Id));
            // The third and fourth messages were handed out as well, but no request has asked for
            // what follows them, so they still count as not delivered.
            var kept = store.PushMessagesOf("p1");
            Assert.Equal([true, true, false, false, false], kept.Select(m => m.DeliveredAt != null));
            // The delivery time is that of the second request, which acknowledged the messages,
            // and not that of the first, which fetched them.
            Assert.Equal(_At.AddSeconds(1), kept[0].DeliveredAt);
            // Notices may arrive late, hence the wait, and may come more than once for a message,
            // hence at least 5 and not exactly 5.
            Assert.True(SpinWait.SpinUntil(() => { lock (heard) { return heard.Count(id => id == "p1") >= 5; } }, TimeSpan.FromSeconds(30)), "the listener heard every message");
        }
    }

    [Fact]
    public void The_clock_setting_reads_back_to_the_millisecond_and_a_new_one_replaces_it()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        Assert.Null(store.ReadClock());
        // A time near the upper end of the calendar must be accepted and then give way completely
        // to the next one, which lies a single millisecond after the Unix epoch.
        store.SaveClock(new ClockSetting(new DateTimeOffset(9998, 12, 31, 23, 59, 59, 999, TimeSpan.Zero), _At));
        store.SaveClock(new ClockSetting(DateTimeOffset.UnixEpoch.AddMilliseconds(1), _At.AddMilliseconds(250)));

        Assert.Equal(new ClockSetting(DateTimeOffset.UnixEpoch.AddMilliseconds(1), _At.AddMilliseconds(250)), store.ReadClock());
    }

    [Fact]
    public void A_database_opened_again_keeps_everything_and_one_of_a_later_server_is_refused_by_name()
    {
        if (NewDatabase() is not { } database)
        {
            return;
        }
        var store = Open(database);
        Assert.True(store.TryCreatePlayer("dev", "a", "n", "", _At, out var player));
        var version = store.SchemaVersion;
        store.Dispose();
        // Taken off the list because it is already disposed; otherwise Dispose would close it a
        // second time.
        _Open.Remove(store);

        var again = Open(database);
        Assert.Equal(player, again.FindPlayer("dev"));
        Assert.Equal(version, again.SchemaVersion);
        again.Dispose();
        _Open.Remove(again);

        SetSchemaVersion(database, version + 1);
        // Calls OpenStore and not Open, since no store should come back to be recorded.
        var refused = Assert.Throws<StoreUnusableException>(() => OpenStore(database));
        Assert.Contains("schema version " + (version + 1), refused.Message, StringComparison.Ordinal);
        // The description is read from a store that is already disposed, so it has to stay
        // available after closing.
        Assert.Contains(again.Description, refused.Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// Names IDisposable again so that the explicit Dispose below takes over the interface's method. A
/// test runner that disposes through the interface then reaches the folder clean-up too.
/// </summary>
public sealed class SqliteStoreContract(ITestOutputHelper output) : GameStoreContract(output), IDisposable
{
    private readonly List<string> _Folders = [];

    /// <summary>
    /// A database is a folder here, noted for deletion at the end. This engine needs no outside
    /// server, so the result is not null.
    /// </summary>
    protected override string? NewDatabase()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _Folders.Add(folder);
        return folder;
    }

    protected override IGameStore OpenStore(string database) => SqliteGameStore.Open(database);

    [Fact]
    public void A_file_of_the_server_before_schema_versions_is_upgraded_in_place_and_its_players_stay_logged_in()
    {
        var folder = NewDatabase()!;
        // Without pooling the file is really closed at the end of the block, before the store
        // opens and upgrades it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, SqliteGameStore.FileName) + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The tables as that server made them, with a player, its one token and a credit already handed out.
            command.CommandText = """
                CREATE TABLE players (user_id TEXT PRIMARY KEY, udid TEXT NOT NULL UNIQUE, app_name TEXT NOT NULL, name TEXT NOT NULL, global_data TEXT NOT NULL, created_at INTEGER NOT NULL);
                CREATE TABLE tokens (user_id TEXT PRIMARY KEY REFERENCES players(user_id), token_hash TEXT NOT NULL, issued_at INTEGER NOT NULL);
                CREATE TABLE credits (id INTEGER PRIMARY KEY AUTOINCREMENT, udid TEXT NOT NULL, type TEXT NOT NULL, amount INTEGER NOT NULL, meta_data TEXT NOT NULL, created_at INTEGER NOT NULL, handed_out_at INTEGER);
                INSERT INTO players VALUES ('pw1', 'dev', 'app', 'Robin', '', 1800000000);
                INSERT INTO tokens VALUES ('pw1', 'old-hash', 1700000000);
                INSERT INTO credits (udid, type, amount, meta_data, created_at, handed_out_at) VALUES ('dev', 'coin', 5, '', 1800000000, 1800000001);
                """;
            // The script leaves user_version alone, so it keeps SQLite's default of 0, which is
            // how a file without schema versions looks.
            command.ExecuteNonQuery();
        }

        using var store = SqliteGameStore.Open(folder);
        // A new database shows the current schema version, so the test does not need to be edited
        // when that number grows.
        using var fresh = SqliteGameStore.Open(NewDatabase()!);

        Assert.Equal(fresh.SchemaVersion, store.SchemaVersion);
        Assert.Equal("Robin", store.FindPlayer("dev")!.Name);
        Assert.True(store.IsCurrentToken("pw1", "old-hash"));
        Assert.NotNull(store.CreditsOf("dev").Single().HandedOutAt);
        // In the old table the user id was the primary key, which allowed one token per player. A
        // second token beside the first shows that the upgrade lifted this.
        store.AddToken("pw1", "new-hash", DateTimeOffset.UtcNow, keep: 16);
        Assert.Equal(["new-hash", "old-hash"], store.TokenHashesOf("pw1"));
    }

    protected override void SetSchemaVersion(string database, int version)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(database, SqliteGameStore.FileName) + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The inner call reaches the base class's public Dispose, as an explicit implementation cannot
    /// be called by its simple name. It has to come first, because open stores hold files in the
    /// folders.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        foreach (var folder in _Folders)
        {
            // The try is inside the loop, so a folder that cannot be deleted does not stop the
            // others from being removed.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>
/// A database is a connection string here, so there are no folders to remove and the base class's
/// Dispose is enough.
/// </summary>
public sealed class PostgresStoreContract(ITestOutputHelper output) : GameStoreContract(output)
{
    /// <summary>
    /// When the cluster has no database to give, the null lets the shared cases return early.
    /// </summary>
    protected override string? NewDatabase() => PostgresCluster.Shared.NewDatabase(Output);

    protected override IGameStore OpenStore(string database) => PostgresGameStore.Open(database);

    /// <summary>
    /// The version is a value in a table here, so it can be passed as a parameter.
    /// </summary>
    protected override void SetSchemaVersion(string database, int version)
    {
        using var connection = new Npgsql.NpgsqlConnection(database);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE pebblewing_schema SET version = @v";
        command.Parameters.AddWithValue("v", version);
        command.ExecuteNonQuery();
    }
}
