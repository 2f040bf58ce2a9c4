/*
 * Boots the full game on a temporary headless host, then prints two measurements taken one after
 * the other on the calling thread. Run first lets start-up settle and flushes the analytics, so
 * that earlier work stays out of the figures. It then times frames with changing counters, and
 * after them pairs of start and end reports. The same two baselines, allocated bytes and
 * timestamp, are taken again before the second loop, so neither figure includes the other.
 */
using System.Diagnostics;
using System.Globalization;
using Pebblewing.Analytics;
using Pebblewing.Engine;

namespace Pebblewing.Bench;

/// <summary>
/// Analytics on the main thread with every network ready: a run's frames, which only count (eggs, points,
/// landings) into the run's record, target 0 bytes a frame; and the cost of the run's two reports (its start and
/// its completion) through all five networks, whose files are written on a worker.
/// </summary>
public sealed class AnalyticsBench : IBench
{
    private const int Frames = 1000;
    private const int Games = 200;

    public string Name => "analytics";

    public void Run()
    {
        using var bench = new BenchHost();
        var host = bench.Host;
        PebblewingGame.Install();
        host.Boot(PebblewingGame.FirstScene);
        if (!host.RunUntil(() => Scenes.ActiveScene?.Name == DesktopRunner.GameScene && LogManager.SharedInstance != null, 5000))
        {
            Console.WriteLine("analytics: the game scene and the hub did not come up within 5000 frames");
            return;
        }
        host.RunFrames(300);
        Pebblewing.Analytics.Analytics.Flush();
        // Clears start-up garbage now, making a collection inside the timed loops less likely.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var run = AnalyticsGame.AnalyticsGameData;
        // Counts this thread's allocations only, so what the worker allocates is not in either
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < Frames; i++)
        {
            run.EggsLaid++;
            run.PointsEarnedInLevel += 10;
            run.PerfectLandings++;
            run.CoinsEarnedInLevel++;
            host.Frame();
        }
        var frameMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds / Frames;
        // The cast keeps fractions: 500 bytes over 1000 frames prints 0.5, where integer division
        // would give 0.
        var frameBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"analytics run frame: {frameBytes:F1} bytes allocated per frame on the main thread (target 0); mean {frameMs:F4} ms = {frameMs / Program.FrameBudgetMs:F4} of the budget"));

        before = GC.GetAllocatedBytesForCurrentThread();
        begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < Games; i++)
        {
            LogManager.HandleGameStart();
            LogManager.HandleGameEnd(Pebblewing.Framework.GameType.Normal);
        }
        // Each round makes two reports, so 200 rounds are averaged over 400.
        var reportMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds / (Games * 2);
        var reportBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(Games * 2);
        // Times only the work still pending after the last report; whatever the worker finished
        // during the loop is not counted.
        var flushBegin = Stopwatch.GetTimestamp();
        Pebblewing.Analytics.Analytics.Flush();
        var flushMs = Stopwatch.GetElapsedTime(flushBegin).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"analytics report: {reportMs:F4} ms = {reportMs / Program.FrameBudgetMs:F4} of the budget and {reportBytes:F0} bytes per report through {Pebblewing.Analytics.Analytics.Networks.Count} networks; the worker finished the files {flushMs:F1} ms after the last"));
    }
}
