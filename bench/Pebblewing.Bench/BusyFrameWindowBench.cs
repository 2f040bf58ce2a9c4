using System.Diagnostics;
using System.Globalization;
using Pebblewing.Desktop;
using Raylib_cs;

namespace Pebblewing.Bench;

/// <summary>
/// The busy frame of "busy-frame" drawn by the desktop renderer in a real window, the frame-rate cap off: each
/// timed frame is the whole frame, the game's update, its draw list turned into draw calls and the picture shown.
/// Without a display of its own the bench starts itself again under xvfb-run, whose OpenGL is drawn in software
/// here, so the figure is reported beside the draw-item count and judges nothing.
/// </summary>
public sealed class BusyFrameWindowBench : IBench
{
    /// <summary>Set in the copy of the bench that runs inside xvfb-run, so it opens its window instead of starting another.</summary>
    public const string InsideVariable = "PEBBLEWING_BENCH_WINDOW";

    /// <summary>When set to a file path, the last busy frame is also saved there as a PNG.</summary>
    public const string ScreenshotVariable = "PEBBLEWING_BENCH_SCREENSHOT";

    private const int Frames = 600;

    public string Name => "busy-frame-window";

    public void Run()
    {
        if (Environment.GetEnvironmentVariable(InsideVariable) == "1")
        {
            RunInWindow();
            return;
        }
        if (DesktopRunner.Which("xvfb-run") != null)
        {
            RunUnderXvfb();
            return;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            RunInWindow();
            return;
        }
        Console.WriteLine($"{Name}: skipped, there is neither an X display nor xvfb-run");
    }

    // The same bench, started again inside an X server of its own; its lines are this bench's lines.
    private void RunUnderXvfb()
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        DesktopRunner.UnderXvfb(start, DesktopRunner.Dotnet);
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(Name);
        start.Environment[InsideVariable] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        var stderr = process.StandardError.ReadToEndAsync();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(Name + ":", StringComparison.Ordinal))
            {
                Console.WriteLine(line.Replace(Name + ":", Name + " (xvfb-run):", StringComparison.Ordinal));
            }
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            var error = stderr.Result;
            Console.WriteLine($"{Name}: the run under xvfb-run ended with exit code {process.ExitCode} {(error.Length > 400 ? error[^400..] : error)}");
        }
    }

    private void RunInWindow()
    {
        if (!XDisplay.CanOpen(out var problem))
        {
            Console.WriteLine($"{Name}: skipped, {problem}");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Desktop.Program.LogicalWidth, Desktop.Program.LogicalHeight, "Pebblewing busy frame");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine($"{Name}: the window could not be opened (no OpenGL?)");
            return;
        }
        RaylibRenderer? renderer = null;
        try
        {
            // No cap: the frame takes what it takes.
            Raylib.SetTargetFPS(0);
            renderer = new RaylibRenderer(Desktop.Program.LogicalWidth, Desktop.Program.LogicalHeight);
            Measure(renderer);
        }
        finally
        {
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void Measure(RaylibRenderer renderer)
    {
        var finger = new EggsOnScreenBench.HeldFinger();
        using var bench = new BenchHost(finger, renderer);
        var host = bench.Host;
        void WholeFrame()
        {
            renderer.BeginFrame();
            host.Frame();
            if (!renderer.Presented)
            {
                renderer.Present(null);
            }
        }
        var scene = BusyScene.Start(host, finger, WholeFrame);
        if (scene == null)
        {
            Console.WriteLine($"{Name}: start-up did not complete");
            return;
        }

        var times = new double[Frames];
        var maxItems = 0;
        var totalItems = 0L;
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            scene.Frame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var items = host.LastDrawList.Count;
            maxItems = Math.Max(maxItems, items);
            totalItems += items;
        }
        if (Environment.GetEnvironmentVariable(ScreenshotVariable) is { Length: > 0 } shot)
        {
            renderer.Present(Path.GetFullPath(shot));
        }

        var mean = times.Average();
        Array.Sort(times);
        var median = times[Frames / 2];
        var worst = times[^1];
        var budget = Program.FrameBudgetMs;
        Console.WriteLine($"{Name}: " + scene.Describe());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name}: whole frame drawn in the {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window with the {renderer.FontName} font, cap off: " +
            $"mean {mean:F2} ms = {mean / budget:F2} of the 16.7 ms budget, median {median:F2} ms = {median / budget:F2}, worst {worst:F2} ms = {worst / budget:F2} ({Frames} frames, about {1000.0 / mean:F0} frames per second)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name}: {totalItems / (double)Frames:F0} draw items per frame on average, at most {maxItems}, handed to the renderer (OpenGL here is drawn in software: reported, not judged)"));
    }
}
