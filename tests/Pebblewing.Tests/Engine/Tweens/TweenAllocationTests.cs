/*
 * Guards the memory behaviour of the tween system: running tweens allocate nothing per frame, and
 * ended ones go back to a pool and are used again. Both tests drive whole frames through the test
 * bed and then read Tweening's running and pooled counts.
 */
using System.Numerics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Tweens;
using Pebblewing.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine.Tweens;

[Collection(FrameAllocationCollection.Name)]
public sealed class TweenAllocationTests : IDisposable
{
    private readonly TweenTestBed _Bed = new();
    private float _Sink;

    public void Dispose() => _Bed.Dispose();

    [Fact]
    public void A_thousand_running_tweens_and_sequences_allocate_nothing_per_frame()
    {
        Action<float> onValue = v => _Sink += v;
        for (var i = 0; i < 200; i++)
        {
            var o = _Bed.Make($"O{i}");
            var sprite = o.AddComponent<SpriteRenderer>();
            Tweening.Move(o.Transform, new Vector2(i, 1f), 0.7f).SetLoops(-1, LoopType.Yoyo);
            Tweening.Fade(sprite, 0.2f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            // The delegate is made once, outside the loop, and shared by the 200 float tweens.
            Tweening.Float(0f, 1f, 0.5f, onValue).SetLoops(-1);
            Tweening.ShakeRotation(o.Transform, 5f, 1.3f).SetLoops(-1, LoopType.Restart);
            Tweening.Sequence()
                .Append(Tweening.Scale(o.Transform, 1.5f, 0.3f))
                .Append(Tweening.Scale(o.Transform, 1f, 0.3f))
                .AppendCallback(() => _Sink++)
                .SetLoops(-1);
        }
        // Two seconds of warm-up take even the longest round, 1.3 s, past its first restart, so
        // one-time allocations fall outside the measurement.
        _Bed.Step(1f / 60f, 120);
        // Five per object: four tweens and one sequence. The steps inside a sequence are not
        // counted as running.
        Assert.Equal(1000, Tweening.RunningCount);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _Bed.Step(1f / 60f, 600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1000, Tweening.RunningCount);
        // Proves the callbacks really ran during the measurement.
        Assert.True(_Sink > 0f);
    }

    [Fact]
    public void Tweens_made_and_ended_again_and_again_reuse_their_pooled_objects()
    {
        var box = _Bed.Make("Box");
        for (var round = 0; round < 5; round++)
        {
            Tweening.Move(box.Transform, new Vector2(round, 0f), 0.1f);
            Tweening.Sequence().Append(Tweening.Scale(box.Transform, 2f, 0.1f)).AppendInterval(0.1f);
            _Bed.Step(0.25f, 2);
        }

        Assert.Equal(0, Tweening.RunningCount);
        // The move, the sequence and its scale. Without reuse, five rounds would have left 15.
        Assert.Equal(3, Tweening.PooledCount);
        Assert.Equal(new Vector2(4f, 0f), box.Transform.LocalPosition);
    }
}
