using System.Diagnostics;
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Bench;

/// <summary>
/// The cost of an idle frame of the real game (headless, in this process): the game is booted to the
/// game scene, settles, then 1000 frames are timed and their allocations counted (target: 0 bytes).
/// Three unmeasured runs of the whole bench come first (<see cref="IBench.WarmRuns"/>).
/// </summary>
public sealed class IdleFrameBench : IBench
{
    private const int Frames = 1000;

    public string Name => "idle-frame";

    public int WarmRuns => Program.FrameBenchWarmRuns;

    public void Run()
    {
        using (var bench = new BenchHost())
        {
            var host = bench.Host;
            PebblewingGame.Install();
            host.Boot(PebblewingGame.FirstScene);
            if (!host.RunUntil(() => Scenes.ActiveScene?.Name == DesktopRunner.GameScene, 5000))
            {
                Console.WriteLine("idle frame: the game scene did not become active within 5000 frames");
                return;
            }
            // Let start-up's last routines and one-off caches settle before measuring.
            host.RunFrames(300);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var worst = 0L;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var gcBefore = GC.CollectionCount(0);
            var begin = Stopwatch.GetTimestamp();
            for (var i = 0; i < Frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                host.Frame();
                worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
            }
            var total = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            var collections = GC.CollectionCount(0) - gcBefore;

            var mean = total / Frames;
            var worstMs = worst * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle frame: mean {mean:F4} ms = {mean / Program.FrameBudgetMs:F4} of the 16.7 ms budget; worst {worstMs:F3} ms = {worstMs / Program.FrameBudgetMs:F3} of the budget"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle frame: {allocated / (double)Frames:F1} bytes allocated per frame ({allocated} over {Frames} frames; target 0), {collections} gen-0 collections"));
        }
    }
}
