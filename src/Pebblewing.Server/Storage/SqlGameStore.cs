/*
 * Keeps players, tokens, credits, logs, push data, scores and the clock setting in SQL tables, on
 * connections that a derived class opens. Single statements mostly go through Execute, Scalar or
 * Text; work of several steps opens one connection and one transaction, which has to be set on
 * each command. Times are stored as Unix seconds in some tables and milliseconds in others, so a
 * column must be read in the unit it was written in. SubmitScores changes the scores and the
 * counts derived from them together, and RankOf relies on those counts. The listeners are held in
 * memory, shared between threads under a lock.
 */
using System.Data.Common;
using System.Globalization;

namespace Pebblewing.Server.Storage;

/// <summary>
/// The store's statements, written once for every SQL database it runs on: each is parameterised ("@name"), so no
/// value that came with a request is ever part of the SQL text. A database of its own (<see cref="SqliteGameStore"/>,
/// <see cref="PostgresGameStore"/>) opens the connections, makes and upgrades the tables (a new table is one more step
/// at the end of each store's list of schema steps, its statements one more method here) and may tell other instances
/// of new push messages. Each call opens its own pooled connection, so request threads never share one.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    public abstract string Description { get; }

    /// <summary>
    /// Nothing in this class sets it; that is left to the derived store.
    /// </summary>
    public int SchemaVersion { get; protected set; }

    /// <summary>An open connection of the store's pool.</summary>
    protected abstract DbConnection Open();

    /// <summary>
    /// ReadPlayer takes the columns by position, so the three queries that use it must select them
    /// in this same order.
    /// </summary>
    public PlayerRecord? FindPlayer(string udid)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT user_id, udid, app_name, name, created_at FROM players WHERE udid = @udid", ("@udid", udid));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadPlayer(reader) : null;
    }

    public PlayerRecord? FindPlayerByUserId(string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT user_id, udid, app_name, name, created_at FROM players WHERE user_id = @id", ("@id", userId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadPlayer(reader) : null;
    }

    public bool TryCreatePlayer(string udid, string appName, string name, string globalData, DateTimeOffset at, out PlayerRecord? player)
    {
        // The id is made before it is known whether a player will be; when the device already has
        // one, it is simply dropped.
        var userId = NewUserId();
        // Cut to whole seconds first, so the record returned here carries the same time as one
        // read back later.
        var seconds = at.ToUnixTimeSeconds();
        // The database decides between two creations for one device at the same time: one inserts
        // its row, the other changes 0 rows and gets false with no player.
        var made = Execute(
            "INSERT INTO players (user_id, udid, app_name, name, global_data, created_at) VALUES (@id, @udid, @app, @name, @data, @at) ON CONFLICT (udid) DO NOTHING",
            ("@id", userId), ("@udid", udid), ("@app", appName), ("@name", name), ("@data", globalData), ("@at", seconds));
        player = made == 0 ? null : new PlayerRecord(userId, udid, appName, name, DateTimeOffset.FromUnixTimeSeconds(seconds));
        return made > 0;
    }

    public void AddToken(string userId, string tokenHash, DateTimeOffset at, int keep)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        // The new token goes in before the trim, so that it is counted among those to keep, and
        // both steps commit together.
        using (var insert = Command(connection, "INSERT INTO tokens (token_hash, user_id, issued_at) VALUES (@hash, @id, @at)",
            ("@hash", tokenHash), ("@id", userId), ("@at", at.ToUnixTimeMilliseconds())))
        {
            insert.Transaction = transaction;
            insert.ExecuteNonQuery();
        }
        // With keep at 3 and four tokens stored, the one with the oldest issued_at is deleted. The
        // hash orders tokens of the same millisecond. A keep of 0 or less is raised to 1, since
        // otherwise the trim would delete the token just issued as well.
        using (var trim = Command(connection,
            "DELETE FROM tokens WHERE user_id = @id AND token_hash NOT IN (SELECT token_hash FROM tokens WHERE user_id = @id ORDER BY issued_at DESC, token_hash LIMIT @keep)",
            ("@id", userId), ("@keep", Math.Max(1, keep))))
        {
            trim.Transaction = transaction;
            trim.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// Hash and user id must both match, so a token issued to another player does not count.
    /// </summary>
    public bool IsCurrentToken(string userId, string tokenHash) =>
        Scalar("SELECT COUNT(*) FROM tokens WHERE token_hash = @hash AND user_id = @id", ("@hash", tokenHash), ("@id", userId)) > 0;

    /// <summary>
    /// Uses the same order as the trim in AddToken, so the last hash listed is the first to be
    /// dropped.
    /// </summary>
    public IReadOnlyList<string> TokenHashesOf(string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT token_hash FROM tokens WHERE user_id = @id ORDER BY issued_at DESC, token_hash", ("@id", userId));
        using var reader = command.ExecuteReader();
        var hashes = new List<string>();
        while (reader.Read())
        {
            hashes.Add(reader.GetString(0));
        }
        return hashes;
    }

    public bool TryUseLoginNonce(string nonce, DateTimeOffset at, DateTimeOffset forgetBefore)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        // Old values go first, so one used before the limit can be recorded anew in this very
        // call. The comparison is in whole seconds, and a value used exactly at the limit stays.
        using (var forget = Command(connection, "DELETE FROM login_nonces WHERE used_at < @before", ("@before", forgetBefore.ToUnixTimeSeconds())))
        {
            forget.Transaction = transaction;
            forget.ExecuteNonQuery();
        }
        int used;
        // The insert is both the test and the record: when two requests bring the same value at
        // once, only one of them adds a row. A SELECT beforehand would let both through.
        using (var insert = Command(connection, "INSERT INTO login_nonces (nonce, used_at) VALUES (@nonce, @at) ON CONFLICT (nonce) DO NOTHING",
            ("@nonce", nonce), ("@at", at.ToUnixTimeSeconds())))
        {
            insert.Transaction = transaction;
            used = insert.ExecuteNonQuery();
        }
        transaction.Commit();
        return used > 0;
    }

    public int PlayerCount() => (int)Scalar("SELECT COUNT(*) FROM players");

    /// <summary>
    /// Creation times are whole seconds, so the user id is needed to give players made in the same
    /// second a fixed order.
    /// </summary>
    public IReadOnlyList<PlayerRecord> Players()
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT user_id, udid, app_name, name, created_at FROM players ORDER BY created_at, user_id");
        using var reader = command.ExecuteReader();
        var players = new List<PlayerRecord>();
        while (reader.Read())
        {
            players.Add(ReadPlayer(reader));
        }
        return players;
    }

    /// <summary>
    /// RETURNING makes the insert answer with the new row's id, which lets Scalar run it like a
    /// query.
    /// </summary>
    public long AddCredit(string udid, string type, int amount, string metaData, DateTimeOffset at) =>
        Scalar("INSERT INTO credits (udid, type, amount, meta_data, created_at) VALUES (@udid, @type, @amount, @meta, @at) RETURNING id",
            ("@udid", udid), ("@type", type), ("@amount", amount), ("@meta", metaData), ("@at", at.ToUnixTimeSeconds()));

    /// <summary>
    /// A credit stays in this list until ConfirmCredits fills in handed_out_at; listing it changes
    /// nothing.
    /// </summary>
    public IReadOnlyList<CreditRecord> OpenCredits(string udid)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT id, udid, type, amount, meta_data, created_at, handed_out_at FROM credits WHERE udid = @udid AND handed_out_at IS NULL ORDER BY id", ("@udid", udid));
        return ReadCredits(command);
    }

    /// <summary>
    /// Returns how many credits were newly marked, not how many ids came. For the ids 7, 7 and 9,
    /// with 9 confirmed earlier, the first 7 counts and the other two change no row, so the result
    /// is 1.
    /// </summary>
    public int ConfirmCredits(string udid, IReadOnlyCollection<long> ids, DateTimeOffset at)
    {
        ArgumentNullException.ThrowIfNull(ids);
        // Nothing to mark, so no connection is taken from the pool.
        if (ids.Count == 0)
        {
            return 0;
        }
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var marked = 0;
        foreach (var id in ids)
        {
            // The device is part of the condition, so an id that belongs to another device is
            // passed over. Requiring an empty handed_out_at keeps the time of the first
            // confirmation.
            using var command = Command(connection, "UPDATE credits SET handed_out_at = @at WHERE id = @id AND udid = @udid AND handed_out_at IS NULL",
                ("@at", at.ToUnixTimeSeconds()), ("@id", id), ("@udid", udid));
            command.Transaction = transaction;
            marked += command.ExecuteNonQuery();
        }
        transaction.Commit();
        return marked;
    }

    public IReadOnlyList<CreditRecord> CreditsOf(string udid)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT id, udid, type, amount, meta_data, created_at, handed_out_at FROM credits WHERE udid = @udid ORDER BY id", ("@udid", udid));
        return ReadCredits(command);
    }

    public void AddLog(string kind, string udid, string appName, string fields, DateTimeOffset at) =>
        Execute("INSERT INTO logs (kind, udid, app_name, fields, received_at) VALUES (@kind, @udid, @app, @fields, @at)",
            ("@kind", kind), ("@udid", udid), ("@app", appName), ("@fields", fields), ("@at", at.ToUnixTimeSeconds()));

    public IReadOnlyList<LogRecord> Logs(string kind)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT id, kind, udid, app_name, fields, received_at FROM logs WHERE kind = @kind ORDER BY id", ("@kind", kind));
        using var reader = command.ExecuteReader();
        var logs = new List<LogRecord>();
        while (reader.Read())
        {
            logs.Add(new LogRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(5))));
        }
        return logs;
    }

    /// <summary>
    /// One row is kept for each device token; "excluded" is the row that was offered, so a repeated
    /// registration overwrites the other columns with its own values.
    /// </summary>
    public void SavePushRegistration(string deviceToken, string packageName, string country, string body, DateTimeOffset at) =>
        Execute("INSERT INTO push_registrations (device_token, package_name, country, body, updated_at) VALUES (@token, @package, @country, @body, @at) "
            + "ON CONFLICT (device_token) DO UPDATE SET package_name = excluded.package_name, country = excluded.country, body = excluded.body, updated_at = excluded.updated_at",
            ("@token", deviceToken), ("@package", packageName), ("@country", country), ("@body", body), ("@at", at.ToUnixTimeSeconds()));

    public int PushRegistrationCount() => (int)Scalar("SELECT COUNT(*) FROM push_registrations");

    public string? PushRegistrationOf(string deviceToken) => Text("SELECT body FROM push_registrations WHERE device_token = @token", ("@token", deviceToken));

    public string PushTokenOf(string userId, Func<string> make, DateTimeOffset at)
    {
        ArgumentNullException.ThrowIfNull(make);
        // The maker is called on every request, even when the player already has a token; its
        // value is then discarded by the conflict clause.
        Execute("INSERT INTO push_tokens (user_id, push_token, issued_at) VALUES (@id, @token, @at) ON CONFLICT (user_id) DO NOTHING",
            ("@id", userId), ("@token", make()), ("@at", at.ToUnixTimeSeconds()));
        // Reading the row back, rather than returning the made value, gives two simultaneous
        // callers the same token. The row is there by now, from this insert or an earlier one.
        return FindPushToken(userId)!;
    }

    public string? FindPushToken(string userId) => Text("SELECT push_token FROM push_tokens WHERE user_id = @id", ("@id", userId));

    public long AddPushMessage(string userId, string sender, string data, DateTimeOffset at)
    {
        using var connection = Open();
        using var command = Command(connection, "INSERT INTO push_messages (user_id, sender, data, created_at) VALUES (@id, @sender, @data, @at) RETURNING id",
            ("@id", userId), ("@sender", sender), ("@data", data), ("@at", at.ToUnixTimeSeconds()));
        var id = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        // Told only after the insert, which runs outside any explicit transaction, so a listener
        // that reads the store at once can find the message. The open connection is passed on for
        // a store that notifies through the database.
        TellPushMessage(connection, userId);
        return id;
    }

    /// <summary>
    /// The caller's position serves as the acknowledgement. With after at 12, messages up to 12 are
    /// marked delivered and those from 13 on are returned, still unmarked. If that answer is lost,
    /// a repeat with 12 returns them again; only a later call with a higher position closes them.
    /// </summary>
    public IReadOnlyList<PushMessageRecord> TakePushMessages(string userId, long after, int limit, DateTimeOffset at)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using (var delivered = Command(connection,
            "UPDATE push_messages SET delivered_at = @at WHERE user_id = @id AND id <= @after AND delivered_at IS NULL",
            ("@id", userId), ("@after", after), ("@at", at.ToUnixTimeSeconds())))
        {
            delivered.Transaction = transaction;
            delivered.ExecuteNonQuery();
        }
        using var command = Command(connection,
            "SELECT id, user_id, sender, data, created_at, delivered_at FROM push_messages WHERE user_id = @id AND id > @after AND delivered_at IS NULL ORDER BY id LIMIT @limit",
            ("@id", userId), ("@after", after), ("@limit", limit));
        command.Transaction = transaction;
        // The rows are read into a list and the reader is closed before the commit, as a provider
        // may refuse to commit while a reader is open.
        var messages = ReadPushMessages(command);
        transaction.Commit();
        return messages;
    }

    public IReadOnlyList<PushMessageRecord> PushMessagesOf(string userId)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT id, user_id, sender, data, created_at, delivered_at FROM push_messages WHERE user_id = @id ORDER BY id", ("@id", userId));
        return ReadPushMessages(command);
    }

    /// <summary>
    /// The callback stays registered until the returned object is disposed. It runs on the thread
    /// that calls Heard, so it should be quick.
    /// </summary>
    public virtual IDisposable ListenForPushMessages(Action<string> heard)
    {
        ArgumentNullException.ThrowIfNull(heard);
        lock (_Listeners)
        {
            _Listeners.Add(heard);
        }
        return new Unlisten(this, heard);
    }

    /// <summary>
    /// The setting lives in a single row with id 1; without that row the clock was never set and
    /// the result is null.
    /// </summary>
    public ClockSetting? ReadClock()
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT set_to_ms, set_at_ms FROM server_clock WHERE id = 1");
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new ClockSetting(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)))
            : null;
    }

    public void SaveClock(ClockSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        // The fixed id 1 makes a later setting replace the earlier one, so no history of settings
        // builds up.
        Execute("INSERT INTO server_clock (id, set_to_ms, set_at_ms) VALUES (1, @to, @at) ON CONFLICT (id) DO UPDATE SET set_to_ms = excluded.set_to_ms, set_at_ms = excluded.set_at_ms",
            ("@to", setting.SetTo.ToUnixTimeMilliseconds()), ("@at", setting.SetAt.ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// Takes the whole batch in one transaction, with six statements that are built once and given
    /// new values for each entry. Each score added or raised is mirrored in score_counts, which has
    /// to agree with the scores table for ranks to be right. A player who appears twice in a batch
    /// is handled in order, the second entry meeting the row left by the first.
    /// </summary>
    public void SubmitScores(IReadOnlyList<ScoreSubmission> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var insert = Prepared(connection, transaction,
            "INSERT INTO scores (board, udid, name, score, tag, reached_at) VALUES (@board, @udid, @name, @score, @tag, @at) ON CONFLICT (board, udid) DO NOTHING",
            "@board", "@udid", "@name", "@score", "@tag", "@at");
        // The lock keeps the score read here unchanged until the commit; the counts are lowered by
        // exactly this old value.
        using var find = Prepared(connection, transaction, "SELECT score FROM scores WHERE board = @board AND udid = @udid" + LockRowSuffix, "@board", "@udid");
        using var raise = Prepared(connection, transaction,
            "UPDATE scores SET name = @name, score = @score, tag = @tag, reached_at = @at WHERE board = @board AND udid = @udid",
            "@board", "@udid", "@name", "@score", "@tag", "@at");
        using var rename = Prepared(connection, transaction,
            "UPDATE scores SET name = @name, tag = @tag WHERE board = @board AND udid = @udid", "@board", "@udid", "@name", "@tag");
        using var count = Prepared(connection, transaction,
            "INSERT INTO score_counts (board, level, bucket, n) VALUES (@board, @level, @bucket, @n) ON CONFLICT (board, level, bucket) DO UPDATE SET n = score_counts.n + excluded.n",
            "@board", "@level", "@bucket", "@n");
        using var prune = Prepared(connection, transaction, "DELETE FROM score_counts WHERE board = @board AND level = @level AND bucket = @bucket AND n <= 0",
            "@board", "@level", "@bucket");
        foreach (var entry in scores)
        {
            // Checked inside the loop, but before the commit, so one negative score undoes the
            // entries handled before it too.
            ArgumentOutOfRangeException.ThrowIfNegative(entry.Score);
            var at = entry.At.ToUnixTimeMilliseconds();
            // Trying the insert first settles whether the player is new to the board. If so there
            // is no old score to take out of the counts, and one is added at each width.
            if (Run(insert, entry.Board, entry.Udid, entry.Name, entry.Score, entry.Tag, at) > 0)
            {
                Count(count, prune, entry.Board, entry.Score, 1);
                continue;
            }
            Bind(find, entry.Board, entry.Udid);
            var old = Convert.ToInt64(find.ExecuteScalar(), CultureInfo.InvariantCulture);
            // An equal score does not count as better, so reached_at keeps the earlier instant,
            // which decides the order among equals in TopScores.
            if (entry.Score > old)
            {
                Run(raise, entry.Board, entry.Udid, entry.Name, entry.Score, entry.Tag, at);
                // Moves the player from the old groups to the new ones. Going from 300 to 1000,
                // the group of width 256 changes from 1 to 3, while at the two widest levels both
                // scores lie in group 0, whose count goes down by one and up again.
                Count(count, prune, entry.Board, old, -1);
                Count(count, prune, entry.Board, entry.Score, 1);
            }
            else
            {
                Run(rename, entry.Board, entry.Udid, entry.Name, entry.Tag);
            }
        }
        transaction.Commit();
    }

    /// <summary>
    /// Equal scores are ordered by the time they were reached, then by device id. A negative limit
    /// becomes 0, because SQLite would take it as no limit at all.
    /// </summary>
    public IReadOnlyList<ScoreEntry> TopScores(string board, int limit)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT udid, name, score, tag, reached_at FROM scores WHERE board = @board ORDER BY score DESC, reached_at, udid LIMIT @limit",
            ("@board", board), ("@limit", Math.Max(0, limit)));
        using var reader = command.ExecuteReader();
        var entries = new List<ScoreEntry>();
        while (reader.Read())
        {
            entries.Add(new ScoreEntry(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
        }
        return entries;
    }

    /// <summary>
    /// The rank is one more than the number of higher scores, so for the scores 900, 700, 700 and
    /// 500 the ranks are 1, 2, 2 and 4.
    /// </summary>
    public ScoreRank? RankOf(string board, string udid)
    {
        using var connection = Open();
        using var find = Command(connection, "SELECT score FROM scores WHERE board = @board AND udid = @udid", ("@board", board), ("@udid", udid));
        if (find.ExecuteScalar() is not { } found || found is DBNull)
        {
            return null;
        }
        var score = Convert.ToInt64(found, CultureInfo.InvariantCulture);
        using var above = Prepared(connection, null,
            "SELECT COALESCE(SUM(n), 0) FROM score_counts WHERE board = @board AND level = @level AND bucket > @after AND bucket < @before",
            "@board", "@level", "@after", "@before");
        long greater = 0;
        // The ranges of the levels join without gap or overlap. For a score of 1000 they are the
        // single scores 1001 to 1023, groups 4 to 255 of width 256 (1024 to 65535), groups 1 to
        // 255 of width 65536, and every group above 0 at the widest level.
        for (var level = 0; level < ScoreBuckets.Levels; level++)
        {
            var (after, before) = ScoreBuckets.RangeAbove(score, level);
            // Both bounds are exclusive in the query, which is why the score's own group can be
            // passed as the lower one.
            Bind(above, board, level, after, before);
            // Converted rather than cast, because the type of a SUM depends on the database;
            // PostgreSQL answers with a numeric for a sum of bigint.
            greater += Convert.ToInt64(above.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        return new ScoreRank(greater + 1, score);
    }

    /// <summary>What a read of a row to be changed ends with so that no other instance changes it meanwhile ("" where the transaction locks the database).</summary>
    protected virtual string LockRowSuffix => string.Empty;

    // A statement made once and run for every score of a batch with new values.
    private static DbCommand Prepared(DbConnection connection, DbTransaction? transaction, string sql, params string[] names)
    {
        // Only declares the parameters, without values, so Bind has to fill them before each run.
        // The order of the names given here is the order in which Bind and Run expect the values.
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var name in names)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static void Bind(DbCommand command, params object[] values)
    {
        // Values are matched by position, not by name. If fewer are passed than there are
        // parameters, the rest keep what the previous run left in them.
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }
    }

    private static int Run(DbCommand command, params object[] values)
    {
        Bind(command, values);
        return command.ExecuteNonQuery();
    }

    // One more (or one fewer) score at each width; a count that falls to nothing is dropped.
    private static void Count(DbCommand count, DbCommand prune, string board, long score, int by)
    {
        // Changes one count at each level, so a score of 1000 touches groups 1000, 3, 0 and 0.
        // Calls for one score must use the same levels as RangeAbove, or ranks drift.
        for (var level = 0; level < ScoreBuckets.Levels; level++)
        {
            var bucket = ScoreBuckets.Bucket(score, level);
            Run(count, board, level, bucket, by);
            // Only a decrease can bring a count down to nothing, so additions are spared the
            // delete.
            if (by < 0)
            {
                Run(prune, board, level, bucket);
            }
        }
    }

    public abstract void Dispose();

    /// <summary>
    /// The list is also the lock object: adding, removing and copying each take it.
    /// </summary>
    private readonly List<Action<string>> _Listeners = [];

    /// <summary>Tells the listeners of this instance; a database that can also tell other instances does so as well.</summary>
    protected virtual void TellPushMessage(DbConnection connection, string userId) => Heard(userId);

    /// <summary>Calls this instance's listeners with a message's user id.</summary>
    protected void Heard(string userId)
    {
        Action<string>[] listeners;
        lock (_Listeners)
        {
            // Copied under the lock and called outside it, so a slow listener does not hold up
            // registrations. A listener removed just after the copy can still be called once more.
            listeners = [.. _Listeners];
        }
        foreach (var listener in listeners)
        {
            listener(userId);
        }
    }

    private sealed class Unlisten(SqlGameStore store, Action<string> heard) : IDisposable
    {
        public void Dispose()
        {
            lock (store._Listeners)
            {
                // Removes one equal entry, so a callback registered twice is still called once
                // after one of its two registrations is disposed.
                store._Listeners.Remove(heard);
            }
        }
    }

    /// <summary>Runs one statement; the number of rows it changed.</summary>
    protected int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open();
        using var command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>The whole number the statement answers (0 for none).</summary>
    protected long Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open();
        using var command = Command(connection, sql, parameters);
        // No row and a NULL both become 0, so callers cannot tell them from a stored 0. The
        // conversion takes whichever integer type the provider returns.
        return command.ExecuteScalar() is { } value and not DBNull ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : 0;
    }

    private string? Text(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open();
        using var command = Command(connection, sql, parameters);
        // Gives null when there is no row, and also when the value is NULL or not text.
        return command.ExecuteScalar() as string;
    }

    protected static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static PlayerRecord ReadPlayer(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(4)));

    /// <summary>
    /// Expects the seven columns in the order both credit queries select them; a NULL in the last
    /// means the game has not confirmed the credit. The list is filled completely, so it outlives
    /// the caller's connection.
    /// </summary>
    private static List<CreditRecord> ReadCredits(DbCommand command)
    {
        using var reader = command.ExecuteReader();
        var credits = new List<CreditRecord>();
        while (reader.Read())
        {
            credits.Add(new CreditRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetString(4),
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(5)),
                reader.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(6))));
        }
        return credits;
    }

    /// <summary>
    /// Shared by the two message queries, which must select the six columns in this order; a NULL
    /// delivery time means the message has not been acknowledged.
    /// </summary>
    private static List<PushMessageRecord> ReadPushMessages(DbCommand command)
    {
        using var reader = command.ExecuteReader();
        var messages = new List<PushMessageRecord>();
        while (reader.Read())
        {
            messages.Add(new PushMessageRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(4)),
                reader.IsDBNull(5) ? null : DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(5))));
        }
        return messages;
    }

    /// <summary>
    /// Eight random bytes become 16 lowercase hex digits, so an id is 18 characters long with its
    /// prefix and says nothing about the device or the order of creation.
    /// </summary>
    private static string NewUserId() => "pw" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
}

/// <summary>The store could not be opened or is not fit to use: what and where, in one line for the person running the server.</summary>
public sealed class StoreUnusableException(string message, Exception? inner = null) : Exception(message, inner);
