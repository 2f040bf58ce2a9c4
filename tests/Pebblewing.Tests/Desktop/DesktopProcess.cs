using System.Diagnostics;

namespace Pebblewing.Tests.Desktop;

/// <summary>Runs the built desktop executable as its own process (never inside the test process, which must not touch the window library).</summary>
internal static class DesktopProcess
{
    /// <summary>The folder a developer names to keep the window tests' screenshots (the README's pictures are taken so).</summary>
    public const string KeepScreenshotsVariable = "PEBBLEWING_KEEP_SCREENSHOTS";

    /// <summary>Copies <paramref name="shot"/> as <paramref name="name"/> into the folder <see cref="KeepScreenshotsVariable"/> names, if it names one.</summary>
    public static void KeepScreenshot(string shot, string name)
    {
        var keep = Environment.GetEnvironmentVariable(KeepScreenshotsVariable);
        if (!string.IsNullOrEmpty(keep) && File.Exists(shot))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        }
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
    }

    /// <summary>
    /// Runs one window per item, all at once, and answers their results in the items' order. Each window has an X
    /// server of its own (see <see cref="Run"/>), so they start together; each waits on its own thread, not the
    /// thread pool, which the in-process tests running alongside need for their workers.
    /// </summary>
    public static TResult[] RunTogether<TItem, TResult>(IReadOnlyList<TItem> items, Func<TItem, TResult> run)
    {
        var results = new TResult[items.Count];
        var failures = new Exception?[items.Count];
        var threads = new Thread[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var index = i;
            threads[i] = new Thread(() =>
            {
                try
                {
                    results[index] = run(items[index]);
                }
                catch (Exception e)
                {
                    failures[index] = e;
                }
            })
            { IsBackground = true, Name = "Window run " + i };
            threads[i].Start();
        }
        foreach (var thread in threads)
        {
            thread.Join();
        }
        var failed = failures.Where(f => f != null).ToArray();
        if (failed.Length > 0)
        {
            throw new AggregateException(failed!);
        }
        return results;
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

    /// <summary>The native program a Release build makes beside the executable (what `dotnet run` starts); run directly, not on the dotnet host.</summary>
    public static string NativePath =>
        Path.Combine(RepoRoot, "src", "Pebblewing.Desktop", "bin", Configuration, "net10.0", "native", "Pebblewing.Desktop");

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
    /// Whether this machine can show the game's window: on an X server of its own (Xvfb, <paramref name="underXvfb"/>)
    /// or on its X display. Without either the window test is skipped with a line in its output, except on CI, which
    /// must have one.
    /// </summary>
    public static bool CanOpenWindows(Xunit.Abstractions.ITestOutputHelper output, out bool underXvfb)
    {
        underXvfb = HasXvfb;
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (underXvfb || display)
        {
            return true;
        }
        const string why = "window test skipped: there is neither an X display (DISPLAY) nor Xvfb on this machine";
        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), why + " (CI needs one)");
        output.WriteLine(why);
        return false;
    }

    /// <summary>Whether the virtual X server is on PATH.</summary>
    public static bool HasXvfb => Which("Xvfb") != null;

    /// <summary>
    /// Runs the executable with <paramref name="args"/>. With <paramref name="underXvfb"/> it runs on an X server
    /// of its own (1280x720), started for this run and stopped after it. <paramref name="environment"/> entries with
    /// a null value are removed.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180, string? executable = null)
    {
        var argList = args.ToList();
        // As in-process: rewarded videos fill, interstitials and the banner only when the test says so, so a run
        // recorded in-process replays in the window against the same screens.
        if (!argList.Contains("--ad-fill"))
        {
            argList.InsertRange(0, ["--ad-fill", "rewarded"]);
        }
        if (!underXvfb)
        {
            return RunOnce(argList, null, environment, timeoutSeconds, executable);
        }
        // A window run draws in software at its frame cap, so many at once starve each other of processors until
        // they miss their time limit; at most a few draw at once, the rest wait their turn before their clock starts.
        _Windows.Wait();
        try
        {
            using var server = XServer.Start();
            return RunOnce(argList, server.Display, environment, timeoutSeconds, executable);
        }
        finally
        {
            _Windows.Release();
        }
    }

    private static readonly SemaphoreSlim _Windows = new(Math.Max(2, Environment.ProcessorCount / 2));

    /// <summary>The same as <see cref="Run"/>: with an X server of the run's own nothing needs starting again.</summary>
    public static Result RunToFirstScene(IEnumerable<string> args, bool underXvfb) => Run(args, underXvfb);

    private static Result RunOnce(List<string> args, string? display, IDictionary<string, string?>? environment, int timeoutSeconds, string? executable = null)
    {
        var program = executable ?? ExecutablePath;
        Assert.True(File.Exists(program), "the desktop executable is not built: " + program);
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The native program is a program of its own; the ordinary build is an assembly the dotnet host runs.
        var hosted = program.EndsWith(".dll", StringComparison.Ordinal);
        start.FileName = hosted ? DotnetPath : program;
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("XAUTHORITY");
            // The X server's software OpenGL draws with a thread for every processor in every window; the suite runs
            // many windows at once, where those threads only fight over the processors. Two each draw a frame in time.
            if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null)
            {
                start.Environment["LP_NUM_THREADS"] = "2";
            }
        }
        if (hosted)
        {
            start.ArgumentList.Add(program);
        }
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
}
