using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pebblewing.Server.Storage;

/// <summary>
/// The store in one SQLite file in the data folder, the default. At open the file is checked (a damaged page, a file
/// that is no database, a schema of a later server) and its tables are brought up to date step by step, so a file an
/// earlier server wrote is read on as it stands. The schema version is the file's "user_version".
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const string FileName = "pebblewing-server.db";

    /// <summary>
    /// The schema steps, oldest first; step N brings the file to version N. The first is the shape the server had
    /// before it counted versions (so a file of then is upgraded, not replaced). A new table is a step at the end.
    /// </summary>
    private static readonly string[] _Steps =
    [
        """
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
        """,
        // Several tokens per player (a login no longer signs the one before out), issued in milliseconds.
        """
        CREATE TABLE tokens_by_login (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            issued_at INTEGER NOT NULL);
        INSERT INTO tokens_by_login (token_hash, user_id, issued_at) SELECT token_hash, user_id, issued_at * 1000 FROM tokens;
        DROP TABLE tokens;
        ALTER TABLE tokens_by_login RENAME TO tokens;
        CREATE INDEX tokens_by_player ON tokens (user_id, issued_at);
        """,
        // One-time login values, and the settable clock shared by every instance.
        """
        CREATE TABLE login_nonces (
            nonce TEXT PRIMARY KEY,
            used_at INTEGER NOT NULL);
        CREATE INDEX login_nonces_by_age ON login_nonces (used_at);
        CREATE TABLE server_clock (
            id INTEGER PRIMARY KEY,
            set_to_ms INTEGER NOT NULL,
            set_at_ms INTEGER NOT NULL);
        """,
        // The leaderboards' boards and their score counts (see ScoreBuckets).
        """
        CREATE TABLE scores (
            board TEXT NOT NULL,
            udid TEXT NOT NULL,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            tag TEXT NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (board, udid)) WITHOUT ROWID;
        CREATE INDEX scores_by_rank ON scores (board, score DESC, reached_at, udid);
        CREATE TABLE score_counts (
            board TEXT NOT NULL,
            level INTEGER NOT NULL,
            bucket INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (board, level, bucket)) WITHOUT ROWID;
        """,
        // The community events' brackets: each event's newest bracket, and every player's place and best score.
        """
        CREATE TABLE event_brackets (
            event_key TEXT PRIMARY KEY,
            newest INTEGER NOT NULL,
            members INTEGER NOT NULL);
        CREATE TABLE event_members (
            event_key TEXT NOT NULL,
            user_id TEXT NOT NULL,
            bracket INTEGER NOT NULL,
            score INTEGER NOT NULL,
            meta_data TEXT NOT NULL,
            reached_at INTEGER NOT NULL,
            sent_at INTEGER NOT NULL,
            digest TEXT NOT NULL,
            claimed_at INTEGER,
            claimed_reward TEXT,
            PRIMARY KEY (event_key, user_id)) WITHOUT ROWID;
        CREATE INDEX event_members_by_bracket ON event_members (event_key, bracket, score DESC, reached_at, user_id);
        """,
    ];

    private readonly string _ConnectionString;

    private SqliteGameStore(string path, string connectionString)
    {
        FilePath = path;
        _ConnectionString = connectionString;
    }

    public string FilePath { get; }

    public override string Description => FilePath;

    /// <summary>
    /// Opens (or makes) the database in <paramref name="folder"/>, checks it and brings its tables up to date.
    /// <see cref="StoreUnusableException"/> names the file when it cannot be opened, is damaged or is of a later server.
    /// </summary>
    public static SqliteGameStore Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
        var store = new SqliteGameStore(path, builder.ToString());
        // The journal files SQLite makes beside a file it opens; a file refused here is left as it was found.
        string[] sideFiles = [path + "-wal", path + "-shm", path + "-journal"];
        var existed = sideFiles.Where(File.Exists).ToHashSet(StringComparer.Ordinal);
        var fresh = !File.Exists(path);
        try
        {
            store.Prepare();
        }
        catch (Exception e) when (e is SqliteException or StoreUnusableException)
        {
            store.Dispose();
            foreach (var side in sideFiles.Where(side => !existed.Contains(side)))
            {
                File.Delete(side);
            }
            if (fresh)
            {
                File.Delete(path);
            }
            throw e as StoreUnusableException ?? new StoreUnusableException("the database " + path + Reason((SqliteException)e), e);
        }
        return store;
    }

    public override void Dispose()
    {
        // Pooled connections keep the file open; let it go so the folder can be moved or deleted.
        SqliteConnection.ClearAllPools();
    }

    protected override DbConnection Open()
    {
        var connection = new SqliteConnection(_ConnectionString);
        connection.Open();
        using var busy = Command(connection, "PRAGMA busy_timeout = 5000");
        busy.ExecuteNonQuery();
        return connection;
    }

    private void Prepare()
    {
        using var connection = Open();
        // Every page is read: a file damaged past its first page is found now, not at the first login.
        using (var check = Command(connection, "PRAGMA quick_check"))
        using (var reader = check.ExecuteReader())
        {
            var problems = new List<string>();
            while (reader.Read() && problems.Count < 3)
            {
                problems.Add(reader.GetString(0));
            }
            if (problems is not ["ok"])
            {
                throw new StoreUnusableException("the database " + FilePath + " is damaged: " + string.Join("; ", problems));
            }
        }
        using (var wal = Command(connection, "PRAGMA journal_mode = WAL"))
        {
            wal.ExecuteNonQuery();
        }
        var version = ReadVersion(connection);
        if (version > _Steps.Length)
        {
            throw new StoreUnusableException("the database " + FilePath + " has schema version " + version + ", newer than this server's " + _Steps.Length + ": run a newer server");
        }
        for (; version < _Steps.Length; version++)
        {
            using var transaction = (SqliteTransaction)connection.BeginTransaction();
            using (var step = Command(connection, _Steps[version]))
            {
                step.Transaction = transaction;
                step.ExecuteNonQuery();
            }
            using (var mark = Command(connection, "PRAGMA user_version = " + (version + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                mark.Transaction = transaction;
                mark.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        SchemaVersion = version;
    }

    private static int ReadVersion(DbConnection connection)
    {
        using var command = Command(connection, "PRAGMA user_version");
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>SQLite's own words, with what they mean for the person running the server.</summary>
    private static string Reason(SqliteException e) => e.SqliteErrorCode switch
    {
        8 => " is read-only, or its folder is (" + e.Message + ")",
        11 or 26 => " is damaged or is not a database (" + e.Message + ")",
        14 => " cannot be opened or made: is its folder writable? (" + e.Message + ")",
        _ => " cannot be used: " + e.Message,
    };
}
