using System.Diagnostics;

namespace Pebblewing.Tests.Desktop;

/// <summary>Runs the built desktop executable as its own process (never inside the test process, which must not touch the window library).</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
    }

    /// <summary>
    /// Runs one window per item, all at once, each started 400 ms after the one before (windows opened at the same
    /// instant race for the display), and answers their results in the items' order.
    /// </summary>
    public static TResult[] RunTogether<TItem, TResult>(IReadOnlyList<TItem> items, Func<TItem, TResult> run)
    {
        var runs = items.Select((item, i) => Task.Run(async () =>
        {
            await Task.Delay(i * 400);
            return run(item);
        })).ToArray();
        Task.WaitAll(runs);
        return [.. runs.Select(r => r.Result)];
    }

    /// <summary>The repository root: the nearest folder above the test assembly that holds Pebblewing.slnx.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pebblewing.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("Pebblewing.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The configuration the tests were built in (Debug or Release), read from the test assembly's own output path.</summary>
    public static string Configuration
    {
        get
        {
            // .../tests/Pebblewing.Tests/bin/<Configuration>/<tfm>/
            var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return tfmDir.Parent?.Name ?? "Debug";
        }
    }

    public static string ExecutablePath =>
        Path.Combine(RepoRoot, "src", "Pebblewing.Desktop", "bin", Configuration, "net10.0", "Pebblewing.Desktop.dll");

    /// <summary>The dotnet host running the tests (set by the test runner), else the one on PATH.</summary>
    public static string DotnetPath
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : Which("dotnet") ?? "dotnet";
        }
    }

    /// <summary>How to start the executable headless-capable, without a display server: the dotnet host, the game, <paramref name="args"/>.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        Assert.True(File.Exists(ExecutablePath), "the desktop executable is not built: " + ExecutablePath);
        var start = new ProcessStartInfo(DotnetPath) { UseShellExecute = false };
        start.ArgumentList.Add(ExecutablePath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }
        return start;
    }

    /// <summary>Finds <paramref name="program"/> on PATH.</summary>
    public static string? Which(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether this machine can show the game's window: under xvfb-run (<paramref name="underXvfb"/>) or on its X
    /// display. Without either the window test is skipped with a line in its output, except on CI, which must have one.
    /// </summary>
    public static bool CanOpenWindows(Xunit.Abstractions.ITestOutputHelper output, out bool underXvfb)
    {
        underXvfb = Which("xvfb-run") != null;
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (underXvfb || display)
        {
            return true;
        }
        const string why = "window test skipped: there is neither an X display (DISPLAY) nor xvfb-run on this machine";
        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), why + " (CI needs one)");
        output.WriteLine(why);
        return false;
    }

    /// <summary>
    /// Runs the executable with <paramref name="args"/>. With <paramref name="underXvfb"/> it runs inside
    /// xvfb-run on a 1280x720 screen of its own. <paramref name="environment"/> entries with a null value are removed.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180)
    {
        var argList = args.ToList();
        // As in-process: rewarded videos fill, interstitials and the banner only when the test says so, so a run
        // recorded in-process replays in the window against the same screens.
        if (!argList.Contains("--ad-fill"))
        {
            argList.InsertRange(0, ["--ad-fill", "rewarded"]);
        }
        var result = RunOnce(argList, underXvfb, environment, timeoutSeconds);
        // Two xvfb-run servers started side by side (other test runs on the machine too) can pick the same display
        // number; the loser's window never opens. That is the machine's race, not the game's: start again.
        for (var attempt = 1; underXvfb && attempt < 4 && LostTheDisplay(result); attempt++)
        {
            result = RunOnce(argList, underXvfb, environment, timeoutSeconds);
        }
        return result;
    }

    private static bool LostTheDisplay(Result result) =>
        result.ExitCode != 0
        && (result.StdOut.Contains("Failed to open display", StringComparison.Ordinal)
            || result.StdErr.Contains("Failed to open display", StringComparison.Ordinal));

    private static Result RunOnce(List<string> args, bool underXvfb, IDictionary<string, string?>? environment, int timeoutSeconds)
    {
        Assert.True(File.Exists(ExecutablePath), "the desktop executable is not built: " + ExecutablePath);
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            start.FileName = Which("xvfb-run") ?? "xvfb-run";
            start.ArgumentList.Add("-a");
            // Start the search for a free display at a random number: a display number that an earlier run's
            // server is still giving up can be handed out again, and the window library crashes outright when
            // its display vanishes under it.
            start.ArgumentList.Add("-n");
            start.ArgumentList.Add(Random.Shared.Next(200, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1280x720x24");
            start.ArgumentList.Add(DotnetPath);
        }
        else
        {
            start.FileName = DotnetPath;
        }
        start.ArgumentList.Add(ExecutablePath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (environment != null)
        {
            foreach (var (key, value) in environment)
            {
                if (value == null)
                {
                    start.Environment.Remove(key);
                }
                else
                {
                    start.Environment[key] = value;
                }
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the desktop executable did not finish within {timeoutSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the executable as <see cref="Run"/> does, again (at most four times in all, each a little later) when it
    /// ended in failure before the game's first scene: servers started side by side by xvfb-run -a can race for a
    /// display number, and the window library then loses its display as it opens.
    /// </summary>
    public static Result RunToFirstScene(IEnumerable<string> args, bool underXvfb)
    {
        var list = args.ToList();
        var result = Run(list, underXvfb);
        for (var attempt = 1; attempt < 4 && result.ExitCode != 0 && !result.StdOut.Contains("scene-active", StringComparison.Ordinal); attempt++)
        {
            Thread.Sleep(500 * attempt);
            result = Run(list, underXvfb);
        }
        return result;
    }
}
