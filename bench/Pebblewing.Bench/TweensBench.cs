using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Tweens;

namespace Pebblewing.Bench;

/// <summary>
/// The cost of a thousand running tweens on one host (headless, in this process): 200 sprites, each with an
/// endless yoyo move, an endless fade, a value tween with a callback, a punch and a two-step scale sequence. After
/// warm-up, 1000 frames are timed and their allocations counted (target: 0 bytes), against the same frames of the
/// same scene with no tweens running.
/// Three unmeasured runs of the whole bench come first (<see cref="IBench.WarmRuns"/>).
/// </summary>
public sealed class TweensBench : IBench
{
    private const int Frames = 1000;
    private const int Sprites = 200;

    private float _Sink;

    public string Name => "tweens";

    public int WarmRuns => Program.FrameBenchWarmRuns;

    public void Run()
    {
        var (emptyMean, _, _) = Measure(withTweens: false);
        var (mean, worst, allocated) = Measure(withTweens: true);
        var tweenCost = mean - emptyMean;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tweens: 1000 running: mean frame {mean:F4} ms = {mean / Program.FrameBudgetMs * 100:F2}% of the 16.7 ms budget (same scene without tweens {emptyMean:F4} ms; the tweens' share {tweenCost:F4} ms = {tweenCost / Program.FrameBudgetMs * 100:F2}%); worst {worst:F3} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tweens: {allocated / (double)Frames:F1} bytes allocated per frame ({allocated} over {Frames} frames; target 0)"));
    }

    private (double Mean, double Worst, long Allocated) Measure(bool withTweens)
    {
        using var bench = new BenchHost();
        var host = bench.Host;
        Scenes.Register("Tweens", ctx => Build(ctx.Scene, withTweens));
        host.Boot("Tweens");
        if (withTweens && Tweening.RunningCount != 1000)
        {
            Console.WriteLine($"tweens: expected 1000 running tweens, found {Tweening.RunningCount}");
        }
        host.RunFrames(300);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var worst = 0L;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.Frame();
            worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
        }
        var total = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return (total / Frames, worst * 1000.0 / Stopwatch.Frequency, allocated);
    }

    private IEnumerator Build(Scene scene, bool withTweens)
    {
        Action<float> onValue = v => _Sink += v;
        for (var i = 0; i < Sprites; i++)
        {
            var o = new SceneObject($"Sprite{i}", scene);
            o.Transform.LocalPosition = new Vector2(i % 20, i / 20);
            var sprite = o.AddComponent<SpriteRenderer>();
            if (!withTweens)
            {
                continue;
            }
            Tweening.Move(o.Transform, o.Transform.LocalPosition + new Vector2(0f, 0.5f), 0.7f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            Tweening.Fade(sprite, 0.3f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            Tweening.Float(0f, 1f, 0.5f, onValue).SetLoops(-1);
            Tweening.PunchRotation(o.Transform, 15f, 1.1f).SetLoops(-1);
            Tweening.Sequence()
                .Append(Tweening.Scale(o.Transform, 1.3f, 0.3f).SetEase(Ease.OutBack))
                .Append(Tweening.Scale(o.Transform, 1f, 0.3f))
                .SetLoops(-1);
        }
        yield break;
    }
}
