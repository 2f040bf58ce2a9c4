using Microsoft.Data.Sqlite;

namespace Pebblewing.Server.Storage;

/// <summary>
/// The store in one SQLite file. Every statement is parameterised: no value that came with a request is ever part of
/// the SQL text. Each call opens its own pooled connection, so request threads never share one.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    public const string FileName = "pebblewing-server.db";

    private readonly string _ConnectionString;

    private SqliteGameStore(string connectionString)
    {
        _ConnectionString = connectionString;
    }

    public string FilePath { get; private init; } = string.Empty;

    /// <summary>Opens (or makes) the database in <paramref name="folder"/> and brings its tables up to date.</summary>
    public static SqliteGameStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
        var store = new SqliteGameStore(builder.ToString()) { FilePath = path };
        store.CreateTables();
        return store;
    }

    public PlayerRecord? FindPlayer(string udid)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT user_id, udid, app_name, name, created_at FROM players WHERE udid = $udid", ("$udid", udid));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadPlayer(reader) : null;
    }

    public bool TryCreatePlayer(string udid, string appName, string name, string globalData, DateTimeOffset at, out PlayerRecord? player)
    {
        var userId = NewUserId();
        using var connection = Open();
        using var command = Command(connection,
            "INSERT INTO players (user_id, udid, app_name, name, global_data, created_at) VALUES ($id, $udid, $app, $name, $data, $at) ON CONFLICT(udid) DO NOTHING",
            ("$id", userId), ("$udid", udid), ("$app", appName), ("$name", name), ("$data", globalData), ("$at", at.ToUnixTimeSeconds()));
        if (command.ExecuteNonQuery() == 0)
        {
            player = null;
            return false;
        }
        player = new PlayerRecord(userId, udid, appName, name, DateTimeOffset.FromUnixTimeSeconds(at.ToUnixTimeSeconds()));
        return true;
    }

    public void SaveToken(string userId, string tokenHash, DateTimeOffset at)
    {
        using var connection = Open();
        using var command = Command(connection,
            "INSERT INTO tokens (user_id, token_hash, issued_at) VALUES ($id, $hash, $at) ON CONFLICT(user_id) DO UPDATE SET token_hash = excluded.token_hash, issued_at = excluded.issued_at",
            ("$id", userId), ("$hash", tokenHash), ("$at", at.ToUnixTimeSeconds()));
        command.ExecuteNonQuery();
    }

    public string? TokenHashOf(string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT token_hash FROM tokens WHERE user_id = $id", ("$id", userId));
        return command.ExecuteScalar() as string;
    }

    public int PlayerCount() => Count("SELECT COUNT(*) FROM players");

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

    public long AddCredit(string udid, string type, int amount, string metaData, DateTimeOffset at)
    {
        using var connection = Open();
        using var command = Command(connection,
            "INSERT INTO credits (udid, type, amount, meta_data, created_at) VALUES ($udid, $type, $amount, $meta, $at) RETURNING id",
            ("$udid", udid), ("$type", type), ("$amount", amount), ("$meta", metaData), ("$at", at.ToUnixTimeSeconds()));
        return (long)command.ExecuteScalar()!;
    }

    public IReadOnlyList<CreditRecord> HandOutCredits(string udid, DateTimeOffset at)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var command = Command(connection,
            "UPDATE credits SET handed_out_at = $at WHERE udid = $udid AND handed_out_at IS NULL RETURNING id, udid, type, amount, meta_data, created_at, handed_out_at",
            ("$udid", udid), ("$at", at.ToUnixTimeSeconds()));
        command.Transaction = transaction;
        var credits = ReadCredits(command);
        transaction.Commit();
        credits.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return credits;
    }

    public IReadOnlyList<CreditRecord> CreditsOf(string udid)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT id, udid, type, amount, meta_data, created_at, handed_out_at FROM credits WHERE udid = $udid ORDER BY id", ("$udid", udid));
        return ReadCredits(command);
    }

    public void AddLog(string kind, string udid, string appName, string fields, DateTimeOffset at)
    {
        using var connection = Open();
        using var command = Command(connection,
            "INSERT INTO logs (kind, udid, app_name, fields, received_at) VALUES ($kind, $udid, $app, $fields, $at)",
            ("$kind", kind), ("$udid", udid), ("$app", appName), ("$fields", fields), ("$at", at.ToUnixTimeSeconds()));
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<LogRecord> Logs(string kind)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT id, kind, udid, app_name, fields, received_at FROM logs WHERE kind = $kind ORDER BY id", ("$kind", kind));
        using var reader = command.ExecuteReader();
        var logs = new List<LogRecord>();
        while (reader.Read())
        {
            logs.Add(new LogRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(5))));
        }
        return logs;
    }

    public void SavePushRegistration(string deviceToken, string packageName, string country, string body, DateTimeOffset at)
    {
        using var connection = Open();
        using var command = Command(connection,
            "INSERT INTO push_registrations (device_token, package_name, country, body, updated_at) VALUES ($token, $package, $country, $body, $at) "
            + "ON CONFLICT(device_token) DO UPDATE SET package_name = excluded.package_name, country = excluded.country, body = excluded.body, updated_at = excluded.updated_at",
            ("$token", deviceToken), ("$package", packageName), ("$country", country), ("$body", body), ("$at", at.ToUnixTimeSeconds()));
        command.ExecuteNonQuery();
    }

    public int PushRegistrationCount() => Count("SELECT COUNT(*) FROM push_registrations");

    public string? PushRegistrationOf(string deviceToken)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT body FROM push_registrations WHERE device_token = $token", ("$token", deviceToken));
        return command.ExecuteScalar() as string;
    }

    public string PushTokenOf(string userId, Func<string> make, DateTimeOffset at)
    {
        ArgumentNullException.ThrowIfNull(make);
        using var connection = Open();
        using (var insert = Command(connection,
            "INSERT INTO push_tokens (user_id, push_token, issued_at) VALUES ($id, $token, $at) ON CONFLICT(user_id) DO NOTHING",
            ("$id", userId), ("$token", make()), ("$at", at.ToUnixTimeSeconds())))
        {
            insert.ExecuteNonQuery();
        }
        using var command = Command(connection, "SELECT push_token FROM push_tokens WHERE user_id = $id", ("$id", userId));
        return (string)command.ExecuteScalar()!;
    }

    public string? FindPushToken(string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT push_token FROM push_tokens WHERE user_id = $id", ("$id", userId));
        return command.ExecuteScalar() as string;
    }

    public long AddPushMessage(string userId, string sender, string data, DateTimeOffset at)
    {
        using var connection = Open();
        using var command = Command(connection,
            "INSERT INTO push_messages (user_id, sender, data, created_at) VALUES ($id, $sender, $data, $at) RETURNING id",
            ("$id", userId), ("$sender", sender), ("$data", data), ("$at", at.ToUnixTimeSeconds()));
        return (long)command.ExecuteScalar()!;
    }

    public IReadOnlyList<PushMessageRecord> TakePushMessages(string userId, long after, int limit, DateTimeOffset at)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using (var delivered = Command(connection,
            "UPDATE push_messages SET delivered_at = $at WHERE user_id = $id AND id <= $after AND delivered_at IS NULL",
            ("$id", userId), ("$after", after), ("$at", at.ToUnixTimeSeconds())))
        {
            delivered.Transaction = transaction;
            delivered.ExecuteNonQuery();
        }
        using var command = Command(connection,
            "SELECT id, user_id, sender, data, created_at, delivered_at FROM push_messages WHERE user_id = $id AND id > $after AND delivered_at IS NULL ORDER BY id LIMIT $limit",
            ("$id", userId), ("$after", after), ("$limit", limit));
        command.Transaction = transaction;
        var messages = ReadPushMessages(command);
        transaction.Commit();
        return messages;
    }

    public IReadOnlyList<PushMessageRecord> PushMessagesOf(string userId)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT id, user_id, sender, data, created_at, delivered_at FROM push_messages WHERE user_id = $id ORDER BY id", ("$id", userId));
        return ReadPushMessages(command);
    }

    public void SubmitScores(IReadOnlyList<ScoreSubmission> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var find = Prepared(connection, transaction, "SELECT score FROM scores WHERE board = $board AND udid = $udid", "$board", "$udid");
        using var insert = Prepared(connection, transaction,
            "INSERT INTO scores (board, udid, name, score, tag, reached_at) VALUES ($board, $udid, $name, $score, $tag, $at)",
            "$board", "$udid", "$name", "$score", "$tag", "$at");
        using var raise = Prepared(connection, transaction,
            "UPDATE scores SET name = $name, score = $score, tag = $tag, reached_at = $at WHERE board = $board AND udid = $udid",
            "$board", "$udid", "$name", "$score", "$tag", "$at");
        using var rename = Prepared(connection, transaction,
            "UPDATE scores SET name = $name, tag = $tag WHERE board = $board AND udid = $udid", "$board", "$udid", "$name", "$tag");
        using var count = Prepared(connection, transaction,
            "INSERT INTO score_counts (board, level, bucket, n) VALUES ($board, $level, $bucket, $n) ON CONFLICT(board, level, bucket) DO UPDATE SET n = n + excluded.n",
            "$board", "$level", "$bucket", "$n");
        using var prune = Prepared(connection, transaction, "DELETE FROM score_counts WHERE board = $board AND n <= 0 AND level = $level AND bucket = $bucket",
            "$board", "$level", "$bucket");
        foreach (var entry in scores)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(entry.Score);
            Bind(find, entry.Board, entry.Udid);
            var old = find.ExecuteScalar() is long kept ? kept : (long?)null;
            if (old == null)
            {
                Run(insert, entry.Board, entry.Udid, entry.Name, entry.Score, entry.Tag, entry.At.ToUnixTimeMilliseconds());
                Count(count, prune, entry.Board, entry.Score, 1);
            }
            else if (entry.Score > old.Value)
            {
                Run(raise, entry.Board, entry.Udid, entry.Name, entry.Score, entry.Tag, entry.At.ToUnixTimeMilliseconds());
                Count(count, prune, entry.Board, old.Value, -1);
                Count(count, prune, entry.Board, entry.Score, 1);
            }
            else
            {
                Run(rename, entry.Board, entry.Udid, entry.Name, entry.Tag);
            }
        }
        transaction.Commit();
    }

    public IReadOnlyList<ScoreEntry> TopScores(string board, int limit)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT udid, name, score, tag, reached_at FROM scores WHERE board = $board ORDER BY score DESC, reached_at, udid LIMIT $limit",
            ("$board", board), ("$limit", Math.Max(0, limit)));
        using var reader = command.ExecuteReader();
        var entries = new List<ScoreEntry>();
        while (reader.Read())
        {
            entries.Add(new ScoreEntry(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
        }
        return entries;
    }

    public ScoreRank? RankOf(string board, string udid)
    {
        using var connection = Open();
        using var find = Command(connection, "SELECT score FROM scores WHERE board = $board AND udid = $udid", ("$board", board), ("$udid", udid));
        if (find.ExecuteScalar() is not long score)
        {
            return null;
        }
        using var above = Command(connection, "SELECT COALESCE(SUM(n), 0) FROM score_counts WHERE board = $board AND level = $level AND bucket > $after AND bucket < $before");
        var board0 = above.Parameters.Add("$board", SqliteType.Text);
        var level = above.Parameters.Add("$level", SqliteType.Integer);
        var after = above.Parameters.Add("$after", SqliteType.Integer);
        var before = above.Parameters.Add("$before", SqliteType.Integer);
        board0.Value = board;
        long greater = 0;
        for (var l = 0; l < ScoreBuckets.Levels; l++)
        {
            var (from, to) = ScoreBuckets.RangeAbove(score, l);
            level.Value = l;
            after.Value = from;
            before.Value = to;
            greater += (long)above.ExecuteScalar()!;
        }
        return new ScoreRank(greater + 1, score);
    }

    public void Dispose()
    {
        // Pooled connections keep the file open; let it go so the folder can be moved or deleted.
        SqliteConnection.ClearAllPools();
    }

    private void CreateTables()
    {
        using var connection = Open();
        using (var wal = Command(connection, "PRAGMA journal_mode = WAL"))
        {
            wal.ExecuteNonQuery();
        }
        using var command = Command(connection, """
            CREATE TABLE IF NOT EXISTS players (
                user_id TEXT PRIMARY KEY,
                udid TEXT NOT NULL UNIQUE,
                app_name TEXT NOT NULL,
                name TEXT NOT NULL,
                global_data TEXT NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens (
                user_id TEXT PRIMARY KEY REFERENCES players(user_id),
                token_hash TEXT NOT NULL,
                issued_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS credits (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                udid TEXT NOT NULL,
                type TEXT NOT NULL,
                amount INTEGER NOT NULL,
                meta_data TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                handed_out_at INTEGER);
            CREATE INDEX IF NOT EXISTS credits_by_device ON credits (udid, handed_out_at);
            CREATE TABLE IF NOT EXISTS logs (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                kind TEXT NOT NULL,
                udid TEXT NOT NULL,
                app_name TEXT NOT NULL,
                fields TEXT NOT NULL,
                received_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS push_registrations (
                device_token TEXT PRIMARY KEY,
                package_name TEXT NOT NULL,
                country TEXT NOT NULL,
                body TEXT NOT NULL,
                updated_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS push_tokens (
                user_id TEXT PRIMARY KEY,
                push_token TEXT NOT NULL UNIQUE,
                issued_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS push_messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT NOT NULL,
                sender TEXT NOT NULL,
                data TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                delivered_at INTEGER);
            CREATE INDEX IF NOT EXISTS push_messages_by_player ON push_messages (user_id, delivered_at, id);
            CREATE TABLE IF NOT EXISTS scores (
                board TEXT NOT NULL,
                udid TEXT NOT NULL,
                name TEXT NOT NULL,
                score INTEGER NOT NULL,
                tag TEXT NOT NULL,
                reached_at INTEGER NOT NULL,
                PRIMARY KEY (board, udid)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (board, score DESC, reached_at, udid);
            CREATE TABLE IF NOT EXISTS score_counts (
                board TEXT NOT NULL,
                level INTEGER NOT NULL,
                bucket INTEGER NOT NULL,
                n INTEGER NOT NULL,
                PRIMARY KEY (board, level, bucket)) WITHOUT ROWID;
            """);
        command.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_ConnectionString);
        connection.Open();
        using var busy = Command(connection, "PRAGMA busy_timeout = 5000");
        busy.ExecuteNonQuery();
        return connection;
    }

    private int Count(string sql)
    {
        using var connection = Open();
        using var command = Command(connection, sql);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }

    // A statement made once and run for every score of a batch with new values.
    private static SqliteCommand Prepared(SqliteConnection connection, SqliteTransaction transaction, string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var name in names)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        command.Prepare();
        return command;
    }

    private static void Bind(SqliteCommand command, params object[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }
    }

    private static void Run(SqliteCommand command, params object[] values)
    {
        Bind(command, values);
        command.ExecuteNonQuery();
    }

    // One more (or one fewer) score at each width; a count that falls to nothing is dropped.
    private static void Count(SqliteCommand count, SqliteCommand prune, string board, long score, int by)
    {
        for (var level = 0; level < ScoreBuckets.Levels; level++)
        {
            var bucket = ScoreBuckets.Bucket(score, level);
            Run(count, board, level, bucket, by);
            if (by < 0)
            {
                Run(prune, board, level, bucket);
            }
        }
    }

    private static PlayerRecord ReadPlayer(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(4)));

    private static List<CreditRecord> ReadCredits(SqliteCommand command)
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

    private static List<PushMessageRecord> ReadPushMessages(SqliteCommand command)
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

    private static string NewUserId() => "pw" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
}
