/*
 * Checks how sequences lay tweens, intervals and callbacks out in time, and how looping, killing
 * and completing act on the whole. Each test builds a sequence on scene objects from its own test
 * bed, then steps the bed's manual clock and reads the transforms or the recorded callbacks.
 * Nothing moves until a frame runs, so a sequence must be fully built before the first step. The
 * frame lengths are binary fractions, which lets most results be compared exactly.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Tweens;

namespace Pebblewing.Tests.Engine.Tweens;

public sealed class SequenceTests : IDisposable
{
    private readonly TweenTestBed _Bed = new();

    public void Dispose() => _Bed.Dispose();

    /// <summary>A badge that grows to 2 in 0.25 s and shrinks back in 0.25 s, round and round.</summary>
    private TweenHandle Pulse(SceneObject badge) =>
        Tweening.Sequence()
            .Append(Tweening.Scale(badge.Transform, 2f, 0.25f).SetEase(Ease.Linear))
            .Append(Tweening.Scale(badge.Transform, 1f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(-1);

    /// <summary>
    /// A round lasts 0.5 s, or four frames, so only the frame count modulo 4 matters: frame 11 is
    /// the third of its round, halfway back down at 1.5, and frame 12 ends the round at 1.
    /// </summary>
    public static TheoryData<int, float> PulseFrames => new()
    {
        // frames of 0.125 s run, scale expected
        { 1, 1.5f },
        { 2, 2f },
        { 3, 1.5f },
        { 4, 1f },
        { 5, 1.5f },
        { 11, 1.5f },
        { 12, 1f },
    };

    [Theory]
    [MemberData(nameof(PulseFrames))]
    public void An_endless_two_step_pulse_grows_shrinks_and_starts_over(int frames, float expected)
    {
        var badge = _Bed.Make("Badge");
        Pulse(badge);
        _Bed.Step(0.125f, frames);
        Assert.Equal(new Vector2(expected, expected), badge.Transform.LocalScale);
    }

    [Fact]
    public void A_later_step_does_not_overwrite_an_earlier_one_before_its_turn_even_after_a_restart()
    {
        var shine = _Bed.Make("Shine");
        // The second step has no length and sits at the very end of the round. If it were applied
        // early, or on a restart, its 0 would wipe out the climb.
        var seq = Tweening.Sequence()
            .Append(Tweening.Move(shine.Transform, new Vector2(0f, 8f), 0.5f).SetEase(Ease.Linear))
            .Append(Tweening.Move(shine.Transform, new Vector2(0f, 0f), 0f))
            .SetLoops(-1);

        var seen = new List<float>();
        for (var f = 0; f < 8; f++)
        {
            _Bed.Step(0.125f);
            seen.Add(shine.Transform.LocalPosition.Y);
        }

        // The fourth frame reaches 0.5 s, where the climb ends at 8 and the zero-length step sets
        // 0 within the same frame, so 8 is never seen.
        Assert.Equal([2f, 4f, 6f, 0f, 2f, 4f, 6f, 0f], seen);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void Joins_intervals_and_callbacks_take_their_places_in_time()
    {
        var a = _Bed.Make("A");
        var b = _Bed.Make("B");
        var log = new List<string>();
        // The join shares the start of the move before it, at 0, and the interval counts from the
        // longer of the two: 0.5 + 0.5 = 1. The scale's delay is part of its place, so it runs
        // from 1.25 to 1.5. InsertCallback takes an absolute time and does not lengthen the
        // sequence.
        var seq = Tweening.Sequence()
            .AppendCallback(() => log.Add($"start@{GameTime.Time}"))
            .Append(Tweening.Move(a.Transform, new Vector2(1f, 0f), 0.5f).SetEase(Ease.Linear))
            .Join(Tweening.Move(b.Transform, new Vector2(0f, 1f), 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"after-interval@{GameTime.Time}"))
            .Append(Tweening.Scale(a.Transform, 3f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f))
            .InsertCallback(0.25f, () => log.Add($"inserted@{GameTime.Time}"))
            .OnComplete(() => log.Add($"done@{GameTime.Time}"));
        Assert.Equal(1.5f, seq.Duration);

        _Bed.Step(0.25f);
        Assert.Equal(new Vector2(0.5f, 0f), a.Transform.LocalPosition);
        Assert.Equal(new Vector2(0f, 1f), b.Transform.LocalPosition);
        // Time is now 1.25, exactly where the scale's delay runs out, so the scale is still
        // untouched.
        _Bed.Step(0.25f, 4);
        Assert.Equal(new Vector2(1f, 0f), a.Transform.LocalPosition);
        Assert.Equal(Vector2.One, a.Transform.LocalScale);
        // One frame more than needed, to show that the completion is logged only once.
        _Bed.Step(0.25f, 2);

        Assert.Equal(new Vector2(3f, 3f), a.Transform.LocalScale);
        // A callback placed at 0 fires in the first frame, whose time is already 0.25, and comes
        // before the one inserted at 0.25. Callbacks due in one frame run in the order of their
        // places.
        Assert.Equal(["start@0.25", "inserted@0.25", "after-interval@1", "done@1.5"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_finite_restarting_sequence_fires_its_callbacks_every_round_and_completes_once()
    {
        var calls = 0;
        var rounds = 0;
        var done = 0;
        Tweening.Sequence()
            .AppendInterval(0.25f)
            .AppendCallback(() => calls++)
            .SetLoops(3)
            .OnStepComplete(() => rounds++)
            .OnComplete(() => done++);

        // Each frame is longer than a round, so the first passes the ends of two rounds and must
        // report both. The third round ends at 0.75, inside the second frame, and the last two
        // frames must add nothing.
        _Bed.Step(0.5f, 4);

        Assert.Equal((3, 3, 1), (calls, rounds, done));
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_down_to_where_it_started()
    {
        var box = _Bed.Make("Box");
        Tweening.Sequence()
            .Append(Tweening.Move(box.Transform, new Vector2(1f, 0f), 0.5f).SetEase(Ease.Linear))
            .Append(Tweening.Move(box.Transform, new Vector2(1f, 1f), 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        var seen = new List<Vector2>();
        for (var f = 0; f < 8; f++)
        {
            _Bed.Step(0.25f);
            seen.Add(box.Transform.LocalPosition);
        }

        // The way back goes through the corner at (1, 0), so the steps are undone in reverse order
        // rather than in one straight line to the start.
        Assert.Equal(
            [new(0.5f, 0f), new(1f, 0f), new(1f, 0.5f), new(1f, 1f), new(1f, 0.5f), new(1f, 0f), new(0.5f, 0f), new(0f, 0f)],
            seen);
    }

    [Fact]
    public void Killing_a_sequence_without_completing_stops_every_step_where_it_stands()
    {
        var badge = _Bed.Make("Badge");
        var seq = Pulse(badge);
        // At 0.375 s the badge is halfway through the shrinking step, at 1.5.
        _Bed.Step(0.125f, 3);

        seq.Kill();
        _Bed.Step(0.125f, 4);

        Assert.Equal(new Vector2(1.5f, 1.5f), badge.Transform.LocalScale);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweening.RunningCount);
    }

    [Fact]
    public void Completing_an_endless_sequence_plays_one_round_to_its_end()
    {
        var badge = _Bed.Make("Badge");
        var ends = 0;
        var seq = Pulse(badge).OnComplete(() => ends++);
        // This stops at 0.625 s, a quarter into the second round with the badge at 1.5, so
        // completing has to run the rest of the growth and the whole shrinking step to reach 1.
        _Bed.Step(0.125f, 5);

        seq.Complete();

        Assert.Equal(Vector2.One, badge.Transform.LocalScale);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Placing_a_running_or_endless_tween_in_a_sequence_is_refused_and_a_begun_sequence_cannot_change()
    {
        var box = _Bed.Make("Box");
        var endless = Tweening.Move(box.Transform, Vector2.One, 1f).SetLoops(-1);
        var seq = Tweening.Sequence();
        // An endless tween has no end for a following step to start from. The refusal leaves the
        // sequence usable, as the Append further down shows.
        Assert.Throws<ArgumentException>(() => seq.Append(endless));

        var running = Tweening.Move(box.Transform, Vector2.One, 1f);
        seq.Append(Tweening.Move(box.Transform, Vector2.UnitX, 1f));
        // This one frame begins both the loose tween and the sequence. Before it, either could
        // still be placed or changed.
        _Bed.Step(0.25f);
        Assert.Throws<ArgumentException>(() => Tweening.Sequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}
