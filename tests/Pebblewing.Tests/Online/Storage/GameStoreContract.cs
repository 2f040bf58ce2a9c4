using Pebblewing.Server.Storage;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Online.Storage;

/// <summary>
/// What every store must do, run on each store the server has (<see cref="SqliteStoreContract"/>,
/// <see cref="PostgresStoreContract"/>). A table added to the stores gets its cases here, once for both.
/// </summary>
public abstract class GameStoreContract : IDisposable
{
    private static readonly DateTimeOffset _At = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    private readonly List<IGameStore> _Open = [];

    protected GameStoreContract(ITestOutputHelper output) => Output = output;

    protected ITestOutputHelper Output { get; }

    /// <summary>Where a new empty database is (a folder or a connection string), or none when this store cannot run here.</summary>
    protected abstract string? NewDatabase();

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

    private IGameStore Open(string database)
    {
        var store = OpenStore(database);
        _Open.Add(store);
        return store;
    }

    /// <summary>A store on a new database, or none (the case then passes without running, having said why).</summary>
    private IGameStore? Fresh() => NewDatabase() is { } database ? Open(database) : null;

    [Fact]
    public void A_device_gets_one_player_also_when_it_asks_from_many_threads_and_every_value_is_kept_as_text()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        const string udid = "x'); DROP TABLE players; --";
        var made = new PlayerRecord?[16];
        Parallel.For(0, made.Length, i => store.TryCreatePlayer(udid, "a';--", "Robin", "{}", _At, out made[i]));

        var player = Assert.Single(made, p => p != null)!;
        Assert.Equal(player, store.FindPlayer(udid));
        Assert.Equal("a';--", player.AppName);
        Assert.Null(store.FindPlayer("someone else"));
        Assert.Equal(1, store.PlayerCount());
        Assert.True(store.TryCreatePlayer("second", "a", "B", "", _At.AddSeconds(1), out _));
        Assert.Equal([udid, "second"], store.Players().Select(p => p.Udid));
    }

    [Fact]
    public void A_login_token_counts_for_its_player_only_and_a_later_login_keeps_the_earlier_ones_up_to_the_limit()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        for (var i = 0; i < 5; i++)
        {
            store.AddToken("p1", "hash" + i, _At.AddSeconds(i), keep: 3);
        }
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

        Assert.Equal(0, store.ConfirmCredits("dev", [others], _At));
        Assert.Equal(1, store.ConfirmCredits("dev", [first, first], _At.AddMinutes(1)));
        Assert.Equal(0, store.ConfirmCredits("dev", [first], _At.AddMinutes(2)));

        Assert.Equal([second], store.OpenCredits("dev").Select(c => c.Id));
        Assert.Equal([others], store.OpenCredits("other").Select(c => c.Id));
        var all = store.CreditsOf("dev");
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
        Parallel.For(0, ids.Length, i => ids[i] = store.AddCredit("dev", "coin", i, "", _At));
        var confirmed = new int[ids.Length];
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
        Assert.Equal("first", store.PushTokenOf("p1", () => "first", _At));
        Assert.Equal("first", store.PushTokenOf("p1", () => "second", _At));
        Assert.Null(store.FindPushToken("p2"));
        var heard = new List<string>();
        using (store.ListenForPushMessages(id => { lock (heard) { heard.Add(id); } }))
        {
            var ids = Enumerable.Range(0, 5).Select(i => store.AddPushMessage("p1", "s", "{\"n\":\"" + i + "\"}", _At)).ToArray();
            store.AddPushMessage("p2", "s", "{}", _At);

            Assert.Equal(ids[..2], store.TakePushMessages("p1", 0, 2, _At).Select(m => m.Id));
            // Asking after the second marks the first two delivered, never the later ones.
            Assert.Equal(ids[2..4], store.TakePushMessages("p1", ids[1], 2, _At.AddSeconds(1)).Select(m => m.Id));
            var kept = store.PushMessagesOf("p1");
            Assert.Equal([true, true, false, false, false], kept.Select(m => m.DeliveredAt != null));
            Assert.Equal(_At.AddSeconds(1), kept[0].DeliveredAt);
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
        _Open.Remove(store);

        var again = Open(database);
        Assert.Equal(player, again.FindPlayer("dev"));
        Assert.Equal(version, again.SchemaVersion);
        again.Dispose();
        _Open.Remove(again);

        SetSchemaVersion(database, version + 1);
        var refused = Assert.Throws<StoreUnusableException>(() => OpenStore(database));
        Assert.Contains("schema version " + (version + 1), refused.Message, StringComparison.Ordinal);
        Assert.Contains(again.Description, refused.Message, StringComparison.Ordinal);
    }
}

public sealed class SqliteStoreContract(ITestOutputHelper output) : GameStoreContract(output), IDisposable
{
    private readonly List<string> _Folders = [];

    protected override string? NewDatabase()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _Folders.Add(folder);
        return folder;
    }

    protected override IGameStore OpenStore(string database) => SqliteGameStore.Open(database);

    protected override void SetSchemaVersion(string database, int version)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(database, SqliteGameStore.FileName) + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        command.ExecuteNonQuery();
    }

    void IDisposable.Dispose()
    {
        Dispose();
        foreach (var folder in _Folders)
        {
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

public sealed class PostgresStoreContract(ITestOutputHelper output) : GameStoreContract(output)
{
    protected override string? NewDatabase() => PostgresCluster.Shared.NewDatabase(Output);

    protected override IGameStore OpenStore(string database) => PostgresGameStore.Open(database);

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
