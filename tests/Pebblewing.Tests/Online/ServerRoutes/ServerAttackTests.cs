/*
 * Sends a running game server requests it must turn down, and tries to start servers that cannot
 * start, checking the answer and that the stored data stays as it was. World supplies a server
 * with two logged-in players and one open credit, and its Snapshot turns the store into text to
 * compare before and after. GameForms builds, signs and posts the forms. The start tests prepare a
 * folder, address or port, call GameServer.StartAsync and compare Contents, the files with their
 * hashes, around the attempt. Both theories switch on the text of the case, so a new name in the
 * data needs a branch too.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pebblewing.Online;
using Pebblewing.Server;
using Pebblewing.Server.Routes;
using Pebblewing.Server.Storage;
using Pebblewing.Tests.Online.Server;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Online.ServerRoutes;

/// <summary>
/// The server tried as an attacker would, in process: each attack is refused or reported, and nothing else in the
/// store changed (read back from it).
/// </summary>
public sealed class ServerAttackTests(ITestOutputHelper output)
{
    /// <summary>Two logged-in players, the victim with a credit waiting.</summary>
    private sealed class World : IDisposable
    {
        /// <summary>
        /// These are device ids. The user ids that tokens belong to are given out by the server and
        /// have to be looked up with FindPlayer.
        /// </summary>
        public const string Victim = "victim-device";
        public const string Attacker = "attacker-device";

        /// <summary>
        /// Private because a World is of use only once its logins are done, and those must be
        /// awaited; MakeAsync is the way in.
        /// </summary>
        private World(LoopbackGameServer server) => Server = server;

        public LoopbackGameServer Server { get; }

        public IGameStore Store => Server.Game.Store;

        public string VictimToken { get; private set; } = string.Empty;

        public string AttackerToken { get; private set; } = string.Empty;

        public static async Task<World> MakeAsync()
        {
            var world = new World(LoopbackGameServer.Start());
            foreach (var udid in new[] { Victim, Attacker })
            {
                // Made straight in the store, so that the logins below find their players, and
                // stamped with the server's own clock.
                world.Store.TryCreatePlayer(udid, GameForms.AppName, "P", string.Empty, world.Server.Game.Clock.Now, out _);
            }
            world.VictimToken = GameForms.TokenOf((await GameForms.PostAsync(world.Server.RootUrl, LoopbackGameRoutes.LoginPath, GameForms.Login(Victim))).Body)!;
            world.AttackerToken = GameForms.TokenOf((await GameForms.PostAsync(world.Server.RootUrl, LoopbackGameRoutes.LoginPath, GameForms.Login(Attacker))).Body)!;
            // The amount 500 is looked for later in the text of a refusal, which must not give it
            // away.
            world.Store.AddCredit(Victim, "coin", 500, string.Empty, world.Server.Game.Clock.Now);
            return world;
        }

        /// <summary>Everything the attacks could change, as text.</summary>
        public string Snapshot()
        {
            // Players, token hashes, credits and the stored clock are all written out, so one
            // string comparison covers them. A successful login shows too, as it adds a token
            // hash; tests that log in on purpose must take a new snapshot afterwards.
            var text = new StringBuilder();
            foreach (var player in Store.Players())
            {
                text.Append(player).Append(" tokens ").AppendJoin(',', Store.TokenHashesOf(player.UserId)).Append('\n');
                text.AppendJoin('\n', Store.CreditsOf(player.Udid)).Append('\n');
            }
            return text.Append(Store.ReadClock()).ToString();
        }

        public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields) =>
            GameForms.PostAsync(Server.RootUrl, path, fields);

        public void Dispose() => Server.Dispose();
    }

    public static TheoryData<string> Attacks =>
    [
        "another player's credits with the attacker's own token",
        "another player's credits with no token",
        "a replayed login",
        "a login sent an hour ago",
        "a login without its time and one-time value",
        "the clock set past its upper edge",
        "the clock moved past its upper edge",
        "the clock set before its lower edge",
        "the clock moved before its lower edge",
        "a symbolic link to a file out of the content folder",
        "a symbolic link to a folder out of the content folder",
    ];

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task An_attack_on_the_running_server_is_refused_and_changes_nothing_in_the_store(string attack)
    {
        using var world = await World.MakeAsync();
        // Taken after MakeAsync, so its two logins and the credit already belong to the expected
        // state. Cases that change the store on purpose take it again.
        var before = world.Snapshot();

        switch (attack)
        {
            case "another player's credits with the attacker's own token":
            case "another player's credits with no token":
                var token = attack.Contains("own token", StringComparison.Ordinal) ? world.AttackerToken : string.Empty;
                // The credit's real hash is sent along as applied. If the request were let
                // through, the credit would be marked as handed out and the snapshot would differ.
                var hash = CreditRoutes.HashOf(world.Store.OpenCredits(World.Victim).Single());
                var (_, credits) = await world.PostAsync(RoutesCredits.Path, GameForms.Credits(World.Victim, token, hash));
                Assert.Equal(ServerReplies.NotThisPlayerCode, GameForms.ErrorCode(credits));
                // The refusal may not tell how much is waiting for the other player.
                Assert.DoesNotContain("500", JsonDocument.Parse(credits).RootElement.GetProperty("error").GetProperty("message").GetString(), StringComparison.Ordinal);
                Assert.Contains(world.Server.LogLines, line => line.Contains("Refused credits", StringComparison.Ordinal));
                break;
            case "a replayed login":
                // The list is kept and posted twice, because each call of Login makes a fresh
                // one-time value and a second call would be a new login, not a replay.
                var recorded = GameForms.Login(World.Victim);
                var (_, first) = await world.PostAsync(LoopbackGameRoutes.LoginPath, recorded);
                Assert.NotNull(GameForms.TokenOf(first));
                // The first login was good and added a token, so the expected state has to be read
                // again before the replay.
                before = world.Snapshot();
                var (_, replay) = await world.PostAsync(LoopbackGameRoutes.LoginPath, recorded);
                Assert.Equal(AccountRoutes.ReplayedLoginCode, GameForms.ErrorCode(replay));
                break;
            case "a login sent an hour ago":
            case "a login without its time and one-time value":
                // Both forms carry a valid signature, so they are refused for their time alone:
                // one holds a time an hour old, the other holds none.
                var fields = attack.Contains("hour", StringComparison.Ordinal)
                    ? GameForms.Login(World.Victim, DateTimeOffset.UtcNow.AddHours(-1))
                    : GameForms.Signed(OnlineSettings.LoginEndpoint, ("appName", GameForms.AppName), ("udid", World.Victim), ("password", GameForms.AppName));
                var (_, stale) = await world.PostAsync(LoopbackGameRoutes.LoginPath, fields);
                Assert.Equal(AccountRoutes.StaleLoginCode, GameForms.ErrorCode(stale));
                // The machine's time comes with the refusal, so the game can send its login again.
                var told = long.Parse(JsonDocument.Parse(stale).RootElement.GetProperty("error").GetProperty("details").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
                // Compared with the machine's time, not the game clock, which the tests set at
                // will. Ten minutes either way leaves room for a slow run.
                Assert.InRange(told, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 600, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600);
                break;
            case "the clock set past its upper edge":
            case "the clock set before its lower edge":
                // Both instants can be read as a DateTimeOffset, so the refusal has to come from
                // the allowed range and not from a failed parse.
                var instant = attack.Contains("upper", StringComparison.Ordinal) ? "9999-12-31T23:59:58Z" : "0001-01-01T00:00:00Z";
                await AssertClockRefusedAsync(world, ("time", instant));
                break;
            case "the clock moved past its upper edge":
            case "the clock moved before its lower edge":
                var upper = attack.Contains("upper", StringComparison.Ordinal);
                // The clock is put two seconds inside the edge and then moved by three, so it
                // would end one second outside. A check of the step alone, without the sum, would
                // miss this.
                world.Server.Game.Clock.Set(upper ? ServerClock.Latest.AddSeconds(-2) : ServerClock.Earliest.AddSeconds(2));
                // Setting the clock is itself a change the snapshot shows, so it is taken again
                // here.
                before = world.Snapshot();
                await AssertClockRefusedAsync(world, ("advance", upper ? "3" : "-3"));
                break;
            case "a symbolic link to a file out of the content folder":
            case "a symbolic link to a folder out of the content folder":
                var group = Path.Combine(world.Server.Game.Context.ContentFolder, RoutesContent.Folder, RoutesContent.Platform);
                Directory.CreateDirectory(group);
                // Matches "to a file" and not "folder", since both names end with "out of the
                // content folder".
                if (attack.Contains("to a file", StringComparison.Ordinal))
                {
                    Directory.CreateDirectory(Path.Combine(group, "wren"));
                    // The link has a plain name and a real target, the server's configuration.
                    // Checking the name alone would therefore serve it, and just following the
                    // link to its end shows that it leads outside.
                    File.CreateSymbolicLink(Path.Combine(group, "wren", "game.json"), world.Server.Game.Context.Config.GamePath);
                }
                else
                {
                    // Here the folder is the link. The configuration folder holds a game.json, so
                    // the same address as in the file case would reach it.
                    Directory.CreateSymbolicLink(Path.Combine(group, "wren"), world.Server.Game.Context.Config.Folder);
                }
                using (var http = new HttpClient())
                using (var reply = await http.GetAsync("http://" + world.Server.RootUrl + "/" + RoutesContent.PathOf("wren", "game.json")))
                {
                    Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
                }
                break;
            // Catches a name added to Attacks without a branch here, which would otherwise pass
            // without trying anything.
            default:
                throw new ArgumentOutOfRangeException(nameof(attack), attack, "no such attack");
        }

        Assert.Equal(before, world.Snapshot());
        // And the victim is still served: its own login still counts and its credit is still there for it.
        var (_, own) = await world.PostAsync(RoutesCredits.Path, GameForms.Credits(World.Victim, world.VictimToken));
        // No hash is given as applied, so this lists the credit without confirming it.
        Assert.Single(JsonDocument.Parse(own).RootElement.GetProperty("result").EnumerateArray());
    }

    /// <summary>
    /// Sends one clock move that must be refused, then asks for the time to show that the server
    /// still works and its clock has not moved. The caller sets the clock beforehand, as the
    /// reading to compare with is taken on entry.
    /// </summary>
    private static async Task AssertClockRefusedAsync(World world, (string Name, string Value) move)
    {
        var reading = world.Server.Game.Clock.Now;
        var (status, body) = await world.PostAsync(AdminRoutes.TimePath, [new(move.Name, move.Value)]);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The reply must name the allowed range, so that whoever sent the move can correct it.
        Assert.Contains(ServerClock.RangeText, body, StringComparison.Ordinal);
        // Every route still answers as before.
        var (timeStatus, time) = await world.PostAsync(LoopbackGameRoutes.TimePath, GameForms.Signed(OnlineSettings.ServerTimeEndpoint));
        Assert.Equal(HttpStatusCode.OK, timeStatus);
        Assert.Equal(reading.ToUnixTimeSeconds(), JsonDocument.Parse(time).RootElement.GetProperty("result").GetProperty("timestamp").GetInt64());
    }

    [Fact]
    public async Task A_login_with_another_players_device_id_cannot_sign_that_player_out()
    {
        // The device id is all a login carries (the game keeps nothing of its login), so whoever knows one logs in
        // as that player: what must not happen is that the real player loses its login or its credits.
        using var world = await World.MakeAsync();
        var (_, stolen) = await world.PostAsync(LoopbackGameRoutes.LoginPath, GameForms.Login(World.Victim));
        Assert.NotNull(GameForms.TokenOf(stolen));

        var victim = world.Store.FindPlayer(World.Victim)!;
        // A newer login for the same device must leave the earlier token valid; if the server kept
        // one token per player, this would fail.
        Assert.True(world.Server.Game.Context.IsCurrentLogin(victim.UserId, world.VictimToken));
        var (_, own) = await world.PostAsync(RoutesCredits.Path, GameForms.Credits(World.Victim, world.VictimToken));
        Assert.Single(JsonDocument.Parse(own).RootElement.GetProperty("result").EnumerateArray());
        // One hash is from the login in MakeAsync and one from the login above.
        Assert.Equal(2, world.Store.TokenHashesOf(victim.UserId).Count);
    }

    [Fact]
    public async Task A_credit_is_listed_until_a_request_confirms_it_and_only_its_own_device_can_confirm_it()
    {
        using var world = await World.MakeAsync();
        // Neither of these two requests confirms anything, so being listed must not count as being
        // handed out.
        var (_, first) = await world.PostAsync(RoutesCredits.Path, GameForms.Credits(World.Victim, world.VictimToken));
        var (_, lost) = await world.PostAsync(RoutesCredits.Path, GameForms.Credits(World.Victim, world.VictimToken));
        var hash = JsonDocument.Parse(first).RootElement.GetProperty("result")[0].GetProperty("verifyRedeemHash").GetString()!;

        // The first reply was lost: the second lists the credit again.
        Assert.Equal(first, lost);
        // The other player signs in properly with its own token and merely names a credit that is
        // not its own. Knowing the hash must not be enough to confirm it.
        await world.PostAsync(RoutesCredits.Path, GameForms.Credits(World.Attacker, world.AttackerToken, hash));
        Assert.Null(world.Store.CreditsOf(World.Victim).Single().HandedOutAt);

        var (_, confirmed) = await world.PostAsync(RoutesCredits.Path, GameForms.Credits(World.Victim, world.VictimToken, hash));
        // The list is already empty in the very reply to the confirming request, so the
        // confirmation takes effect before the open credits are read.
        Assert.Empty(JsonDocument.Parse(confirmed).RootElement.GetProperty("result").EnumerateArray());
        // The time stored is that of the server's game clock, not of the machine.
        Assert.Equal(world.Server.Game.Clock.Now, world.Store.CreditsOf(World.Victim).Single().HandedOutAt);
    }

    public static TheoryData<string> StartFailures =>
    [
        "a database damaged past its first page",
        "a file that is not a database",
        "a read-only data folder",
        "an address not on the machine",
        "a port in use",
        "a file where the data folder should be",
        "a folder where the configuration file should be",
        "a file where the content folder should be",
        "a database of a later server",
    ];

    /// <summary>
    /// Each case prepares one obstacle and the part of the message it must lead to. The start must
    /// then fail with a single line that names the place, and leave each file under the root as it
    /// was.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartFailures))]
    public async Task A_server_that_cannot_start_says_what_and_where_in_one_line_and_changes_nothing(string failure)
    {
        var root = Path.Combine(Path.GetTempPath(), "pebblewing-start-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        // Only the root is made here. Whether the data folder exists, is missing or is a file is
        // up to the case.
        Directory.CreateDirectory(root);
        var host = IPAddress.Loopback;
        // Port 0 asks the system for a free port, so cases about something else cannot fail
        // because a port is taken.
        var port = 0;
        TcpListener? taken = null;
        string? mounted = null;
        try
        {
            string expected;
            switch (failure)
            {
                case "a database damaged past its first page":
                case "a file that is not a database":
                case "a database of a later server":
                    // All three cases begin with a sound database, so that each differs from a
                    // good start by just what is done to it next.
                    MakeDatabase(data);
                    var file = Path.Combine(data, SqliteGameStore.FileName);
                    if (failure.Contains("damaged", StringComparison.Ordinal))
                    {
                        using var stream = new FileStream(file, FileMode.Open, FileAccess.Write);
                        stream.Seek(4096, SeekOrigin.Begin);
                        // The first 4096 bytes stay, so the file still opens as a database and the
                        // damage lies further in. The length is capped so that the file does not
                        // grow: one of 10,000 bytes would get 5,904 overwritten, a long one
                        // 16,384.
                        stream.Write(Enumerable.Repeat((byte)0xA5, (int)Math.Min(4096 * 4, new FileInfo(file).Length - 4096)).ToArray());
                        expected = file + " is damaged";
                    }
                    else if (failure.Contains("later", StringComparison.Ordinal))
                    {
                        // The inner block closes the connection before the files are hashed, and
                        // without pooling no handle stays behind.
                        using (var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
                        {
                            connection.Open();
                            using var command = connection.CreateCommand();
                            // SQLite keeps this number in the database file, and the server must
                            // refuse one higher than it knows instead of working on tables it may
                            // not understand.
                            command.CommandText = "PRAGMA user_version = 99";
                            command.ExecuteNonQuery();
                        }
                        expected = file + " has schema version 99";
                    }
                    else
                    {
                        File.WriteAllText(file, new string('x', 10_000));
                        expected = file;
                    }
                    break;
                case "a read-only data folder":
                    Directory.CreateDirectory(data);
                    // When the mount is not possible the test ends here without an assertion; the
                    // finally block still removes the folder.
                    if (!TryMountReadOnly(data))
                    {
                        return;
                    }
                    // Set only after the mount worked, since the cleanup unmounts whenever this
                    // has a value.
                    mounted = data;
                    expected = "the data folder " + data + " is not writable";
                    break;
                case "an address not on the machine":
                    // A documentation address: binding to it fails before any packet could be sent.
                    host = IPAddress.Parse("203.0.113.7");
                    expected = "cannot listen on 203.0.113.7:";
                    break;
                case "a port in use":
                    // The system picks a free port, and the listener holds it until the finally
                    // block, so it is sure to be in use during the start.
                    taken = new TcpListener(IPAddress.Loopback, 0);
                    taken.Start();
                    port = ((IPEndPoint)taken.LocalEndpoint).Port;
                    expected = "cannot listen on 127.0.0.1:" + port + ": the port is in use";
                    break;
                case "a file where the data folder should be":
                    File.WriteAllText(data, "x");
                    expected = "the data folder " + data + " is a file";
                    break;
                case "a folder where the configuration file should be":
                    // Creates a folder that bears the name of the configuration file.
                    Directory.CreateDirectory(Path.Combine(data, "config", "game.json"));
                    expected = Path.Combine(data, "config", "game.json") + " is a folder";
                    break;
                case "a file where the content folder should be":
                    Directory.CreateDirectory(data);
                    File.WriteAllText(Path.Combine(data, "content"), "x");
                    expected = "the content folder " + Path.Combine(data, "content") + " is a file";
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(failure), failure, "no such failure");
            }
            // Taken once the obstacle is in place, so the comparison covers just what the failed
            // start did.
            var files = Contents(root);

            // Accepts exactly ServerStartException: a raw SQLite, socket or file error that
            // escapes would fail the test.
            var refused = await Assert.ThrowsAsync<ServerStartException>(() => GameServer.StartAsync(new ServerOptions { Port = port, DataFolder = data, Host = host }, logging: _ => { }));

            output.WriteLine(refused.Message);
            Assert.Contains(expected, refused.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', refused.Message);
            // The hashes would show a changed byte, and the names a file or folder left behind by
            // the attempt.
            Assert.Equal(files, Contents(root));
        }
        finally
        {
            // The order matters: the listener and the mount go first, then pooled connections let
            // go of their files, and the folder is deleted last. A folder that is still mounted
            // could not be removed.
            taken?.Stop();
            if (mounted != null)
            {
                RunQuietly("umount", mounted);
            }
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A database of a server that ran for a while: several pages of players and logs.</summary>
    private static void MakeDatabase(string folder)
    {
        Directory.CreateDirectory(folder);
        using var store = SqliteGameStore.Open(folder);
        // The rows are many and long so that the file reaches well past its first 4096 bytes,
        // which the damage case needs.
        for (var i = 0; i < 200; i++)
        {
            store.TryCreatePlayer("device-" + i, GameForms.AppName, "Player " + i, new string('g', 100), DateTimeOffset.UtcNow, out _);
            store.AddLog("error", "device-" + i, GameForms.AppName, new string('f', 200), DateTimeOffset.UtcNow);
        }
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(folder, SqliteGameStore.FileName) + ";Pooling=False");
        connection.Open();
        using var checkpoint = connection.CreateCommand();
        // Moves what is still in the write-ahead log into the main file and empties the log.
        // Otherwise the tests could damage a main file whose newer pages are still read from the
        // log.
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        checkpoint.ExecuteNonQuery();
    }

    /// <summary>Every file under <paramref name="folder"/> with its bytes' hash, so a change shows.</summary>
    private static string Contents(string folder)
    {
        // A folder that does not exist gives an empty text, so it can be compared like any other.
        if (!Directory.Exists(folder))
        {
            return string.Empty;
        }
        // Sorted, because the file system promises no order. Folders are listed with a trailing
        // slash, so an empty folder that appears or goes also shows.
        var lines = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(path =>
            File.Exists(path) ? path + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path))) : path + "/");
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Mounts an empty read-only file system on <paramref name="folder"/>. The tests run as root, for whom permission
    /// bits stop no write: only a read-only mount really refuses. Where mounting is not allowed the case says so and
    /// passes without running, except on CI, which runs as root and must run it.
    /// </summary>
    private bool TryMountReadOnly(string folder)
    {
        // A missing mount program and a refused mount both come back as false, so they share the
        // path below.
        if (RunQuietly("mount", "-t", "tmpfs", "-o", "ro,size=1m", "tmpfs", folder))
        {
            return true;
        }
        const string why = "read-only folder case skipped: this machine does not let the tests mount a read-only file system";
        // On CI a skipped case counts as a failure, so it cannot go unnoticed there.
        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), why + " (CI runs as root)");
        output.WriteLine(why);
        return false;
    }

    /// <summary>
    /// Runs a program to its end and tells by its exit code whether it worked. Its output is
    /// redirected so that it does not mix with that of the tests.
    /// </summary>
    private static bool RunQuietly(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in args)
            {
                // Passed one by one, so a path with spaces needs no quoting.
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            process.WaitForExit(30_000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the program is missing or may not be run, which to the callers is the
            // same as a failed run.
            return false;
        }
    }
}
