using System.Diagnostics;
using System.Globalization;

namespace Pebblewing.Bench;

/// <summary>Starts the built desktop executable and times it up to the game scene's "scene-active" line.</summary>
internal static class DesktopRunner
{
    public const string GameScene = "GameScene";

    public sealed record Run(bool Reached, double WallMs, double GameMs, int Frame, int ExitCode, string Error);

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>src/Pebblewing.Desktop/bin/&lt;configuration of this bench&gt;/net10.0/Pebblewing.Desktop.dll.</summary>
    public static string ExecutablePath => Path.Combine(OutputFolder, "Pebblewing.Desktop.dll");

    /// <summary>The native program a Release build makes beside it (see the executable's project), which `dotnet run` starts.</summary>
    public static string NativePath => Path.Combine(OutputFolder, "native", "Pebblewing.Desktop");

    /// <summary>Set to 1 to time the ordinary build instead of the native program.</summary>
    public const string OrdinaryBuildVariable = "PEBBLEWING_BENCH_ORDINARY";

    /// <summary>Whether the benches that start the game start the native program: the one a player runs, when it was built.</summary>
    public static bool UsesNative => File.Exists(NativePath) && Environment.GetEnvironmentVariable(OrdinaryBuildVariable) != "1";

    /// <summary>Which build the starting benches time, for their lines.</summary>
    public static string BuildName => UsesNative ? "native program" : "ordinary build";

    /// <summary>Makes <paramref name="start"/> start the game (its own arguments follow), under xvfb-run when asked.</summary>
    public static void StartsGame(ProcessStartInfo start, bool underXvfb)
    {
        var program = UsesNative ? NativePath : Dotnet;
        if (underXvfb)
        {
            UnderXvfb(start, program);
        }
        else
        {
            start.FileName = program;
        }
        if (!UsesNative)
        {
            start.ArgumentList.Add(ExecutablePath);
        }
    }

    private static string OutputFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pebblewing.slnx")))
            {
                dir = dir.Parent;
            }

            if (dir == null)
            {
                throw new InvalidOperationException("Pebblewing.slnx not found above " + AppContext.BaseDirectory);
            }

            var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Release";
            return Path.Combine(dir.FullName, "src", "Pebblewing.Desktop", "bin", configuration, "net10.0");
        }
    }

    /// <summary>Makes <paramref name="start"/> run <paramref name="program"/> (its arguments follow) under xvfb-run.</summary>
    public static void UnderXvfb(ProcessStartInfo start, string program)
    {
        start.FileName = Which("xvfb-run") ?? "xvfb-run";
        // A random first display number: a number an earlier run's server is still giving up can be handed
        // out again, and the window library crashes when its display vanishes under it.
        var serverNumber = Random.Shared.Next(200, 30000).ToString(CultureInfo.InvariantCulture);
        foreach (var a in new[] { "-a", "-n", serverNumber, "-s", "-screen 0 1280x720x24", program })
        {
            start.ArgumentList.Add(a);
        }
    }

    /// <summary>The dotnet host this process runs on, to start another .NET program with.</summary>
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : Which("dotnet") ?? "dotnet";

    /// <summary>
    /// Runs the game for <paramref name="frames"/> frames (it quits by itself, nothing is killed) and returns when the
    /// game scene became active: wall time from process start as this side saw it, and the game's own figure.
    /// </summary>
    public static Run Start(bool headless, int frames, bool underXvfb)
    {
        var data = Path.Combine(Path.GetTempPath(), "pebblewing-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        StartsGame(start, underXvfb);
        if (headless)
        {
            start.ArgumentList.Add("--headless");
        }

        foreach (var a in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
        {
            start.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        double wallMs = 0, gameMs = 0;
        var frame = -1;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        var stderr = process.StandardError.ReadToEndAsync();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            // "scene-active GameScene frame N ms T"
            var parts = line.Split(' ');
            if (frame < 0 && parts.Length == 6 && parts[0] == "scene-active" && parts[1] == GameScene)
            {
                wallMs = clock.Elapsed.TotalMilliseconds;
                frame = int.Parse(parts[3], CultureInfo.InvariantCulture);
                gameMs = double.Parse(parts[5], CultureInfo.InvariantCulture);
            }
        }
        process.WaitForExit();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        var error = stderr.Result;
        return new Run(frame >= 0, wallMs, gameMs, frame, process.ExitCode, error.Length > 400 ? error[^400..] : error);
    }

    /// <summary>Runs <paramref name="times"/> starts and prints the median and best against the 1 s target.</summary>
    public static void Report(string label, bool headless, bool underXvfb, int times)
    {
        // A first run learns how many frames the start-up takes, so later runs stop soon after it.
        var probe = Start(headless, headless ? 3000 : 240, underXvfb);
        if (!probe.Reached)
        {
            Console.WriteLine($"{label}: the game scene did not become active (exit {probe.ExitCode}) {probe.Error}");
            return;
        }
        var frames = (probe.Frame * 2) + 30;
        var wall = new List<double>();
        var game = new List<double>();
        for (var i = 0; i < times; i++)
        {
            var run = Start(headless, frames, underXvfb);
            if (!run.Reached)
            {
                Console.WriteLine($"{label}: run {i + 1} did not reach the game scene within {frames} frames (exit {run.ExitCode}) {run.Error}");
                continue;
            }
            wall.Add(run.WallMs);
            game.Add(run.GameMs);
        }
        if (wall.Count == 0)
        {
            return;
        }

        wall.Sort();
        game.Sort();
        const double targetMs = 1000.0;
        var medianWall = wall[wall.Count / 2];
        var medianGame = game[game.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}, {BuildName}: process start -> {GameScene} active at frame {probe.Frame}: median {medianWall:F0} ms (best {wall[0]:F0} ms) = {medianWall / targetMs:F2} x the 1 s target; " +
            $"{medianWall / Program.FrameBudgetMs:F1} frame budgets; game's own clock {medianGame:F0} ms; {wall.Count} runs"));
    }
}
