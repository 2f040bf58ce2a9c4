/*
 * Starts the built server under dotnet and holds the constructor until the server has printed its
 * address, so a caller that gets an instance can use Port at once. Both output streams feed Heard,
 * which keeps the lines for Output and completes the wait when it finds the port. Kill ends the
 * process but keeps the handle, which Dispose releases.
 */
using System.Diagnostics;
using Pebblewing.Tests.Desktop;

namespace Pebblewing.Tests.Online.ServerRoutes;

/// <summary>The built server program run as its own process, and the port it printed once it listened.</summary>
internal sealed class ServerProcess : IDisposable
{
    /// <summary>
    /// The server must already be built in the same configuration as DesktopProcess reports; the
    /// constructor asserts that the file exists.
    /// </summary>
    public static string ProgramPath =>
        Path.Combine(DesktopProcess.RepoRoot, "src", "Pebblewing.Server", "bin", DesktopProcess.Configuration, "net10.0", "Pebblewing.Server.dll");

    private readonly Process _Process;
    private readonly List<string> _Lines = [];

    public ServerProcess(params string[] args)
    {
        Assert.True(File.Exists(ProgramPath), "the server is not built: " + ProgramPath);
        var start = new ProcessStartInfo(DesktopProcess.DotnetPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ProgramPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        _Process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // The result is set on a thread that reads output, so continuations are sent elsewhere
        // rather than run there.
        var ready = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _Process.OutputDataReceived += (_, e) => Heard(e.Data, ready);
        _Process.ErrorDataReceived += (_, e) => Heard(e.Data, ready);
        // Reading starts only after both handlers are attached, so no line is missed. Both pipes
        // have to be drained, or a full one would block the server.
        _Process.BeginOutputReadLine();
        _Process.BeginErrorReadLine();
        // The message is built after the wait returns, so on a timeout it shows what the server
        // had printed by then.
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(60)), "the server said where it listens:\n" + Output);
        Port = ready.Task.Result;
    }

    public int Port { get; }

    public string Output
    {
        get
        {
            lock (_Lines)
            {
                return string.Join("\n", _Lines);
            }
        }
    }

    /// <summary>Ends the process at once (no shutdown of its own), as a crash or a power cut would.</summary>
    public void Kill()
    {
        if (!_Process.HasExited)
        {
            _Process.Kill(entireProcessTree: true);
            // Waiting for the exit lets a caller start another server on the same port and data
            // folder.
            _Process.WaitForExit();
        }
    }

    public void Dispose()
    {
        if (!_Process.HasExited)
        {
            _Process.Kill(entireProcessTree: true);
            _Process.WaitForExit();
        }
        _Process.Dispose();
    }

    private void Heard(string? line, TaskCompletionSource<int> ready)
    {
        // A null line marks the end of a stream.
        if (line == null)
        {
            return;
        }
        // The two streams can raise their events on different threads, and Output may be read
        // meanwhile.
        lock (_Lines)
        {
            _Lines.Add(line);
        }
        const string marker = "Pebblewing game server on http://127.0.0.1:";
        var at = line.IndexOf(marker, StringComparison.Ordinal);
        if (at >= 0)
        {
            var digits = new string(line[(at + marker.Length)..].TakeWhile(char.IsAsciiDigit).ToArray());
            // TrySetResult lets a second matching line pass without throwing; the first port
            // stands.
            ready.TrySetResult(int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
