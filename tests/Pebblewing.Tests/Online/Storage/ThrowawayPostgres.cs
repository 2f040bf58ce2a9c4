using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Pebblewing.Tests.Online.Storage;


/// <summary>
/// A throwaway PostgreSQL cluster made from the machine's PostgreSQL programs: a fresh data folder in the temporary
/// folder, the server on 127.0.0.1 on a free port (its socket in that folder too), and everything stopped and deleted
/// when this process ends. PostgreSQL will not run as root, so under root the cluster runs as "nobody". Each user
/// takes a database of its own (<see cref="CreateDatabase"/>). The tests and the server bench both use it.
/// </summary>
public sealed class ThrowawayPostgres
{
    private const int Nobody = 65534;

    private readonly string _Root = Path.Combine(Path.GetTempPath(), "pebblewing-pg-" + Guid.NewGuid().ToString("N"));
    private readonly Process? _Server;
    private readonly int _Port;

    public ThrowawayPostgres()
    {
        var bin = FindPrograms();
        if (bin == null)
        {
            Problem = "no PostgreSQL programs (initdb, postgres) under /usr/lib/postgresql/*/bin";
            return;
        }
        try
        {
            Directory.CreateDirectory(_Root);
            var data = Path.Combine(_Root, "data");
            if (IsRoot)
            {
                Run("chown", Nobody + ":" + Nobody, _Root);
            }
            Run(Path.Combine(bin, "initdb"), AsUser("-D", data, "-U", User, "--auth=trust", "-E", "UTF8", "--no-sync", "--no-instructions"));
            _Port = FreePort();
            _Server = StartWatched(Path.Combine(bin, "postgres"), AsUser("-D", data, "-p", _Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-c", "listen_addresses=127.0.0.1", "-c", "unix_socket_directories=" + _Root, "-c", "fsync=off", "-c", "synchronous_commit=off",
                "-c", "full_page_writes=off", "-c", "max_connections=500", "-c", "shared_buffers=64MB"));
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            WaitReady();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException)
        {
            Problem = "the PostgreSQL cluster did not start: " + e.Message;
            Stop();
        }
    }

    public const string User = "pebblewing";

    /// <summary>Why there is no cluster; none when there is one.</summary>
    public string? Problem { get; }

    /// <summary>The connection string of a new empty database; the cluster must be there (no <see cref="Problem"/>).</summary>
    public string CreateDatabase()
    {
        if (Problem != null)
        {
            throw new InvalidOperationException(Problem);
        }
        var name = "t" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The name is made here from a fresh GUID's hexadecimal digits, never from outside input.
            command.CommandText = "CREATE DATABASE " + name;
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    private string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = _Port,
        Username = User,
        Database = database,
        MaxPoolSize = 30,
        Timeout = 30,
        CommandTimeout = 60,
    }.ToString();

    private static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    /// <summary>The arguments run as "nobody" under root, as they are otherwise.</summary>
    private static string[] AsUser(params string[] args) =>
        IsRoot ? ["--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups", "--", .. args] : args;

    private static string? FindPrograms()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
        {
            return null;
        }
        return Directory.GetDirectories(root)
            .Select(version => Path.Combine(version, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "postgres")))
            .OrderByDescending(bin => bin, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private void Run(string program, params string[] args)
    {
        using var process = Start(program, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not finish");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(Path.GetFileName(program) + " failed (" + process.ExitCode + "): " + errors.Result + output.Result);
        }
    }

    private Process Start(string program, string[] args)
    {
        var asUser = IsRoot && program.StartsWith("/usr/lib/postgresql", StringComparison.Ordinal);
        var start = new ProcessStartInfo(asUser ? "setpriv" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Directory.Exists(_Root) ? _Root : Path.GetTempPath(),
        };
        if (asUser)
        {
            // setpriv's own options come first, then the program and its arguments.
            var split = Array.IndexOf(args, "--");
            foreach (var arg in args[..(split + 1)])
            {
                start.ArgumentList.Add(arg);
            }
            start.ArgumentList.Add(program);
            foreach (var arg in args[(split + 1)..])
            {
                start.ArgumentList.Add(arg);
            }
        }
        else
        {
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }
        }
        return Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
    }

    /// <summary>
    /// The test process may end without running its exit handlers (the test runner stops it), so the server runs
    /// under a small watch: once this process is gone (or on SIGTERM), the server is asked to stop and its folder deleted.
    /// </summary>
    private Process StartWatched(string program, string[] args)
    {
        const string watch = """
            "$@" &
            server=$!
            trap 'kill -INT "$server" 2>/dev/null' TERM INT
            while kill -0 "$WATCHED" 2>/dev/null && kill -0 "$server" 2>/dev/null; do sleep 1; done
            kill -INT "$server" 2>/dev/null
            wait "$server"
            rm -rf "$CLUSTER"
            """;
        var asUser = IsRoot;
        var start = new ProcessStartInfo("sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _Root,
        };
        start.Environment["WATCHED"] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["CLUSTER"] = _Root;
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(watch);
        start.ArgumentList.Add("sh");
        if (asUser)
        {
            start.ArgumentList.Add("setpriv");
            var split = Array.IndexOf(args, "--");
            foreach (var arg in args[..(split + 1)])
            {
                start.ArgumentList.Add(arg);
            }
            start.ArgumentList.Add(program);
            args = args[(split + 1)..];
        }
        else
        {
            start.ArgumentList.Add(program);
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        // The server's log is not needed; drain it so it never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void WaitReady()
    {
        var stopwatch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var connection = new NpgsqlConnection(ConnectionString("postgres"));
                connection.Open();
                return;
            }
            catch (NpgsqlException) when (stopwatch.Elapsed < TimeSpan.FromSeconds(90) && _Server is { HasExited: false })
            {
                Thread.Sleep(100);
            }
            catch (NpgsqlException e)
            {
                throw new TimeoutException("PostgreSQL did not take connections: " + e.Message);
            }
        }
    }

    /// <summary>Asks the watch to stop the server and delete the folder (it does so by itself once this process is gone).</summary>
    private void Stop()
    {
        try
        {
            if (_Server is { HasExited: false })
            {
                using var stop = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _Server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false });
                stop?.WaitForExit(5_000);
                _Server.WaitForExit(10_000);
            }
            else if (_Server == null && Directory.Exists(_Root))
            {
                Directory.Delete(_Root, recursive: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            // Left for the machine's temporary-folder cleaning.
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
