using System.Diagnostics;
using System.Globalization;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// A virtual X server (Xvfb) of one window run's own, 1280x720x24. The server picks a free display number itself and
/// tells it back (-displayfd): claiming a number is the server's own atomic lock, so servers started side by side,
/// by this run or any other on the machine, never share one, and nothing has to be staggered or retried. Disposing it
/// stops the server once the run that used it has ended, so no display vanishes under a live window.
/// </summary>
internal sealed class XServer : IDisposable
{
    private static readonly TimeSpan _StartGuard = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan _StopGuard = TimeSpan.FromSeconds(10);

    private readonly Process _Process;
    private readonly Task<string> _Errors;

    private XServer(Process process, string display, Task<string> errors)
    {
        _Process = process;
        Display = display;
        _Errors = errors;
    }

    /// <summary>The DISPLAY value of this server (":N").</summary>
    public string Display { get; }

    public static XServer Start()
    {
        var start = new ProcessStartInfo
        {
            FileName = DesktopProcess.Which("Xvfb") ?? "Xvfb",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The display number is written to the server's standard output once it accepts connections. No reset:
        // by default the server resets when its last client leaves, and the game's own check of the display (open,
        // close) is such a client, so the window library, connecting a moment later, would meet a server in the
        // middle of its reset and fail to open the display.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb");
        process.StandardInput.Close();
        var errors = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(_StartGuard) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Stop(process);
            var why = errors.Wait(_StopGuard) ? errors.Result : "";
            process.Dispose();
            throw new InvalidOperationException($"Xvfb did not report a display within {_StartGuard.TotalSeconds} s\n{why}");
        }
        // Nothing more comes on standard output; drain it so the server never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        return new XServer(process, ":" + number.ToString(CultureInfo.InvariantCulture), errors);
    }

    /// <summary>What the server wrote to its standard error so far (complete once it has stopped).</summary>
    public string Errors => _Errors.IsCompleted ? _Errors.Result : "";

    public void Dispose()
    {
        Stop(_Process);
        _Process.Dispose();
    }

    // A polite stop first: on SIGTERM the server removes its lock file and socket, so its number is free again at once.
    private static void Stop(Process process)
    {
        try
        {
            if (process.HasExited)
            {
                return;
            }
            Terminate(process.Id);
            if (!process.WaitForExit(_StopGuard))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }
    }

    private static void Terminate(int pid)
    {
        var kill = new ProcessStartInfo { FileName = DesktopProcess.Which("kill") ?? "kill", UseShellExecute = false };
        kill.ArgumentList.Add("-TERM");
        kill.ArgumentList.Add(pid.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(kill);
        process?.WaitForExit(_StopGuard);
    }
}
