using System.Diagnostics;
using System.Globalization;

namespace Pebblewing.Bench;

/// <summary>
/// A whole headless process of 60 frames (start, boot, the title's frames, shut down, exit), timed from outside by the
/// wall clock from process start to exit, against a bare start of an empty console program on the same runtime,
/// taken in turns (empty, game, empty, game...) so a busy machine weighs on both alike. Prints the medians and their
/// ratio (target: at most 7) and the peak resident memory of the game's runs. The game is started as a player starts
/// it: the native program when the build made one (PEBBLEWING_BENCH_ORDINARY=1 times the ordinary build instead).
/// </summary>
public sealed class WholeProcessBench : IBench
{
    private const int Runs = 9;
    private const int Frames = 60;

    public string Name => "whole-process";

    public void Run()
    {
        var empty = Path.Combine(Path.GetDirectoryName(DesktopRunner.ExecutablePath)!, "..", "..", "..", "..", "..",
            "bench", "Pebblewing.EmptyProgram", "bin", new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Release",
            "net10.0", "Pebblewing.EmptyProgram.dll");
        empty = Path.GetFullPath(empty);
        if (!File.Exists(empty) || !File.Exists(DesktopRunner.ExecutablePath))
        {
            Console.WriteLine($"whole process: build first; missing {(File.Exists(empty) ? DesktopRunner.ExecutablePath : empty)}");
            return;
        }
        // One of each untimed: the files are in the page cache for both sides.
        Time(empty, null);
        Time(null, Frames);
        var bare = new List<double>();
        var game = new List<double>();
        long peak = 0;
        for (var i = 0; i < Runs; i++)
        {
            bare.Add(Time(empty, null).Ms);
            var run = Time(null, Frames);
            if (run.ExitCode != 0)
            {
                Console.WriteLine($"whole process: the game exited with {run.ExitCode}");
                return;
            }
            game.Add(run.Ms);
            peak = Math.Max(peak, run.PeakBytes);
        }
        bare.Sort();
        game.Sort();
        var b = bare[Runs / 2];
        var g = game[Runs / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole process, start to exit, {Runs} runs in turns: empty console program median {b:F0} ms, headless game ({DesktopRunner.BuildName}) of {Frames} frames median {g:F0} ms (best {game[0]:F0}); ratio {g / b:F1} (target at most 7); game's peak resident memory {peak / (1024.0 * 1024.0):F0} MiB"));
    }

    private readonly record struct Timed(double Ms, int ExitCode, long PeakBytes);

    /// <summary>Times the empty program (<paramref name="empty"/>, on the dotnet host) or, with none, the game as the benches start it.</summary>
    private static Timed Time(string? empty, int? frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "pebblewing-bench-process-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (empty != null)
        {
            start.FileName = DesktopRunner.Dotnet;
            start.ArgumentList.Add(empty);
        }
        else
        {
            DesktopRunner.StartsGame(start, underXvfb: false);
        }
        if (frames is { } n)
        {
            foreach (var a in new[] { "--headless", "--frames", n.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
            {
                start.ArgumentList.Add(a);
            }
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        long peak = 0;
        // The peak working set is read while the process runs; it is gone once it has exited.
        while (!process.WaitForExit(2))
        {
            try
            {
                process.Refresh();
                peak = Math.Max(peak, process.PeakWorkingSet64);
            }
            catch (InvalidOperationException)
            {
                break;
            }
        }
        process.WaitForExit();
        var ms = clock.Elapsed.TotalMilliseconds;
        _ = output.Result;
        _ = error.Result;
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
        return new Timed(ms, process.ExitCode, peak);
    }
}
