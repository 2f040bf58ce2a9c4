using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Bench;

/// <summary>
/// A long headless session of random input (presses anywhere on the screen, so panels' buttons are pressed too, and
/// Space), the way a game left open for hours is played: prints the process's working set and the managed heap at
/// the start, the middle and the end. The end should be within 5% of the middle: memory that keeps growing in a
/// steady session is a leak.
/// </summary>
public sealed class SoakMemoryBench : IBench
{
    /// <summary>Frames of the session; the first measure is taken after a warm-up (code compiled, caches made), the others at half way and at the end.</summary>
    public const int Frames = 200_000;

    private const int WarmUpFrames = 20_000;
    private const int Seed = 20261228;

    public string Name => "soak-memory";

    /// <summary>A finger that goes down somewhere and comes up where it went down, and Space now and then.</summary>
    private sealed class RandomFinger(int seed) : IInputSource
    {
        private readonly Random _Random = new(seed);
        private bool _Held;
        private bool _Space;
        private Vector2 _Position;

        public void Poll(InputSnapshot snapshot)
        {
            if (_Held ? _Random.Next(12) == 0 : _Random.Next(20) == 0)
            {
                _Held = !_Held;
                if (_Held)
                {
                    _Position = new Vector2(_Random.NextSingle() * PebblewingGame.ScreenWidth, _Random.NextSingle() * PebblewingGame.ScreenHeight);
                }
            }
            if (_Random.Next(_Space ? 10 : 90) == 0)
            {
                _Space = !_Space;
            }
            snapshot.PointerHeld = _Held;
            snapshot.PointerPosition = _Position;
            if (_Space)
            {
                snapshot.SetKey(Key.Space, true);
            }
        }
    }

    public void Run()
    {
        using var bench = new BenchHost(new RandomFinger(Seed));
        var host = bench.Host;
        PebblewingGame.Install();
        GameRandom.Source = new SystemRandomSource(Seed);
        host.Boot(PebblewingGame.FirstScene);
        if (!host.RunUntil(() => Scenes.ActiveScene?.Name == DesktopRunner.GameScene, 5000))
        {
            Console.WriteLine("soak memory: the game scene did not become active within 5000 frames");
            return;
        }
        host.RunFrames(WarmUpFrames);
        var watch = Stopwatch.StartNew();
        var start = Measure("start", 0);
        host.RunFrames(Frames / 2);
        var middle = Measure("middle", Frames / 2);
        host.RunFrames(Frames - Frames / 2);
        var end = Measure("end", Frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak memory: {Frames} frames in {watch.Elapsed.TotalSeconds:F0} s; end/middle: working set {end.WorkingSet / (double)middle.WorkingSet:F3}, managed heap {end.Heap / (double)middle.Heap:F3} (target at most 1.05); middle/start: working set {middle.WorkingSet / (double)start.WorkingSet:F3}, managed heap {middle.Heap / (double)start.Heap:F3}"));
    }

    private static (long WorkingSet, long Heap) Measure(string moment, int frame)
    {
        // A full, compacting collection that gives free memory back first, so the figures are what is still
        // reachable, not garbage waiting for a collection or heap the collector kept in reserve.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var workingSet = process.WorkingSet64;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak memory: {moment,-6} (frame {frame,7}): working set {workingSet / 1048576.0:F1} MB, managed heap {heap / 1048576.0:F1} MB"));
        return (workingSet, heap);
    }
}
