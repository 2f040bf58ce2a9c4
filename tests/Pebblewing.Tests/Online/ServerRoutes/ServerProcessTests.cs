/*
 * Runs the built server as a process of its own and checks it from outside: by form posts to its
 * port, by its printed output and exit code, and by opening its SQLite file read-only. Two of the
 * tests also run the built game headless, pointed at that port through an environment variable,
 * and look for what the game left in the server's database. Server and game data sit in sibling
 * subfolders of one temporary folder per test, which Dispose deletes at the end. The server must
 * be up before a post, and the database is polled where the test has to wait for the game.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pebblewing.Online;
using Pebblewing.Server.Routes;
using Pebblewing.Server.Storage;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.ServerRoutes;

/// <summary>
/// The built server executable run as its own process, as the README's command runs it, and the built game run
/// headless against it: what a person sees on a clean clone.
/// </summary>
public sealed class ServerProcessTests : IDisposable
{
    /// <summary>
    /// Shared by the tests of the class; the timeout turns a server that accepts a request but does
    /// not answer into a failure after 30 seconds.
    /// </summary>
    private static readonly HttpClient _Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// xUnit builds a new instance for each case, so the GUID gives every theory row its own
    /// folder. The rows reuse the name "server" with different contents and would otherwise
    /// collide.
    /// </summary>
    private readonly string _Folder = Path.Combine(Path.GetTempPath(), "pebblewing-server-process-" + Guid.NewGuid().ToString("N"));

    public ServerProcessTests() => Directory.CreateDirectory(_Folder);

    public void Dispose()
    {
        // A file still held by a process that is just ending must not turn a finished test into a
        // failure, so an IOException here leaves the folder behind.
        try
        {
            Directory.Delete(_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string ServerPath => ServerProcess.ProgramPath;

    /// <summary>
    /// Returns the body whatever the HTTP status is, so callers judge a refusal by the code in its
    /// text.
    /// </summary>
    private static async Task<string> PostAsync(int port, string path, params (string Name, string Value)[] fields)
    {
        using var reply = await _Http.PostAsync("http://127.0.0.1:" + port + "/" + path,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Gives Unix seconds. A reply without result.timestamp throws here, so an error reply fails
    /// the test at this step.
    /// </summary>
    private static long TimeOf(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("result").GetProperty("timestamp").GetInt64();

    [Fact]
    public async Task The_server_program_starts_on_its_clock_refuses_a_bad_signature_and_the_headless_game_logs_in_against_it()
    {
        var data = Path.Combine(_Folder, "server");
        // Port 0 lets the system choose a free port, which is why later requests read server.Port.
        using var server = new ServerProcess("--port", "0", "--data", data, "--time", "2030-01-01T00:00:00Z");

        var started = TimeOf(await PostAsync(server.Port, LoopbackGameRoutes.TimePath));
        // 1,893,456,000 is the Unix time of the start given above; the 60 seconds allow for the
        // clock running on while the process starts.
        Assert.InRange(started, 1_893_456_000, 1_893_456_000 + 60);
        var refused = await PostAsync(server.Port, LoopbackGameRoutes.LoginPath, ("udid", "someone"), ("appName", "a"), ("password", "a"), ("hash", "0"));
        Assert.Contains(Pebblewing.Server.ServerReplies.BadSignatureCode, refused, StringComparison.Ordinal);
        // The reply is not looked at: the move of one day shows in the next reading, which is
        // compared with the first reading rather than with the start time.
        await PostAsync(server.Port, AdminRoutes.TimePath, ("advance", "86400"));
        Assert.InRange(TimeOf(await PostAsync(server.Port, LoopbackGameRoutes.TimePath)), started + 86_400, started + 86_400 + 60);
        Assert.True(File.Exists(Path.Combine(data, "config", "game.json")), "the configuration is seeded");

        var game = DesktopProcess.Run(["--headless", "--frames", "6000", "--data-dir", Path.Combine(_Folder, "game")],
            environment: new Dictionary<string, string?> { [OnlineSettings.ServerVariable] = "http://127.0.0.1:" + server.Port });
        Assert.True(game.ExitCode == 0, game.ToString());

        // The game's own cache of the server's configuration reply, and the player in the server's database file.
        Assert.True(File.Exists(Path.Combine(_Folder, "game", "baboy")), "the game cached the server's configuration\n" + game);
        // Read-only keeps the check from changing a file the server still has open, and without
        // pooling the handle is released on disposal, so the folder can be deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, SqliteGameStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // The join gives one row per token that belongs to a player. A count of 1 means the game's
        // login was stored and the refused one got no token.
        command.CommandText = "SELECT COUNT(*) FROM players p JOIN tokens t ON t.user_id = p.user_id";
        Assert.Equal(1L, (long)command.ExecuteScalar()!);
        Assert.Contains("Refused Login", server.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// For "file" and "damaged" the value is a marker that selects what the test puts on disk; the
    /// others are passed on as the option's value. The host lies in a range reserved for
    /// documentation, so no local interface should carry it.
    /// </summary>
    [Theory]
    [InlineData("--host", "203.0.113.7", "cannot listen on 203.0.113.7:")]
    [InlineData("--time", "9999-12-31T23:59:58Z", "outside the server's clock")]
    [InlineData("--data", "file", "is a file, not a folder")]
    [InlineData("--data", "damaged", "is damaged or is not a database")]
    public void The_server_program_that_cannot_start_prints_one_line_naming_what_and_where(string option, string value, string expected)
    {
        var data = Path.Combine(_Folder, "server");
        var args = new List<string> { "--port", "0" };
        switch (value)
        {
            case "file":
                File.WriteAllText(data, "x");
                args.AddRange(["--data", data]);
                break;
            case "damaged":
                Directory.CreateDirectory(data);
                // SQLite recognises a database by a fixed text at the start of the file, so a run
                // of x is rejected as no database.
                File.WriteAllText(Path.Combine(data, SqliteGameStore.FileName), new string('x', 8192));
                args.AddRange(["--data", data]);
                break;
            default:
                args.AddRange(["--data", data, option, value]);
                break;
        }
        var start = new ProcessStartInfo(DesktopProcess.DotnetPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerPath);
        args.ForEach(start.ArgumentList.Add);

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If one were left unread, a full pipe could
        // block the child and it would not exit.
        var errors = process.StandardError.ReadToEndAsync();
        var printed = process.StandardOutput.ReadToEndAsync();
        // A server that starts up despite the bad input keeps running and fails here after 60
        // seconds.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the server ended");

        var lines = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        // A bad option is followed by the usage (exit 2); a start that fails is its one line alone (exit 1).
        Assert.Equal(option == "--time" ? 2 : 1, process.ExitCode);
        Assert.True(option == "--time" || lines.Length == 1, errors.Result + printed.Result);
        // Stack trace lines in .NET begin with this text, so its absence shows the failure was
        // reported as a message and not as a raw exception.
        Assert.DoesNotContain("   at ", errors.Result + printed.Result, StringComparison.Ordinal);
    }

    private static SqliteConnection ReadDatabase(string folder)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, SqliteGameStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Gives null when the query returns no row. Counts come back as text, so callers compare with
    /// "1".
    /// </summary>
    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    [Fact]
    public async Task The_headless_game_from_the_push_level_registers_its_token_with_the_server_program_and_handles_a_message_sent_by_its_admin_request()
    {
        var data = Path.Combine(_Folder, "server");
        using var server = new ServerProcess("--port", "0", "--data", data);
        var gameFolder = Path.Combine(_Folder, "game");
        Directory.CreateDirectory(gameFolder);
        // A player who has reached the push level.
        File.WriteAllText(Path.Combine(gameFolder, Pebblewing.Engine.Storage.Prefs.FileName),
            "{\"" + Pebblewing.Levels.LevelProgressionManager.CURRENT_CLASSIC_LEVEL_KEY + "\": {\"i\": 3}}");
        var environment = new Dictionary<string, string?> { [OnlineSettings.ServerVariable] = "http://127.0.0.1:" + server.Port };

        // The game runs on its own while the admin request sends it a message, once its token is registered.
        var run = Task.Run(() => DesktopProcess.Run(["--headless", "--frames", "40000", "--data-dir", gameFolder], environment: environment));
        string? udid = null;
        var watch = Stopwatch.StartNew();
        // Ends when the token is registered, when the game exits early or after 120 seconds; the
        // assertion after the loop tells these apart in its message.
        while (udid == null && !run.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(120))
        {
            await Task.Delay(50);
            // A read-only connection cannot create the file, so opening it before the server has
            // made it would throw.
            if (!File.Exists(Path.Combine(data, SqliteGameStore.FileName)))
            {
                continue;
            }
            using var connection = ReadDatabase(data);
            // The join matches only when the token the game registered is the one the server
            // issued to it.
            if (Scalar(connection, "SELECT COUNT(*) FROM push_tokens t JOIN push_registrations r ON r.device_token = t.push_token") == "1")
            {
                udid = Scalar(connection, "SELECT p.udid FROM players p JOIN push_tokens t ON t.user_id = p.user_id");
            }
        }
        Assert.True(udid != null, "the launch registered the token the server issued\n" + (run.IsCompleted ? run.Result.ToString() : "still running") + "\n--- server\n" + server.Output);

        var (status, _) = await RoutesPush.SendAsync("127.0.0.1:" + server.Port, udid, ("OpenDestination", "DailyChallenge"), ("CoinReward", "4321"));
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        var second = await run;
        Assert.True(second.ExitCode == 0, second.ToString());

        // The game took the message in (its next request said so) and handled it: the coins it names are refused.
        Assert.True(second.ToString().Contains("coin reward of 4321 is ignored", StringComparison.Ordinal), second + "\n--- server\n" + server.Output);
        // A message is marked delivered by a later request that asks for what follows it, so one
        // such row shows the game came back after receiving it.
        using (var connection = ReadDatabase(data))
        {
            Assert.Equal("1", Scalar(connection, "SELECT COUNT(*) FROM push_messages WHERE delivered_at IS NOT NULL"));
        }
    }
}
