/*
 * Checks single tweens from start to end: timing, loops, delays, the two clocks, kill and
 * complete, handles, pooling, and the values written to transforms, tints and opacities. Each test
 * starts tweens through the static Tweening calls, which act on the host its test bed has booted,
 * then steps the bed's clock and compares what was written. xunit makes a new instance of the
 * class for each test, so each has its own bed. A tween is configured before the first step, since
 * that frame already moves it.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Tweens;

namespace Pebblewing.Tests.Engine.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly TweenTestBed _Bed = new();

    public void Dispose() => _Bed.Dispose();

    [Fact]
    public void A_float_tween_begins_the_frame_after_it_is_made_and_lands_exactly_on_its_end_once()
    {
        var values = new List<float>();
        var completions = 0;
        var handle = Tweening.Float(0f, 8f, 1f, values.Add).SetEase(Ease.Linear).OnComplete(() => completions++);

        Assert.Empty(values);
        // Six frames for a tween of four: the last two must neither write the end value again nor
        // complete a second time.
        _Bed.Step(0.25f, 6);

        Assert.Equal([2f, 4f, 6f, 8f], values);
        Assert.Equal(1, completions);
        Assert.False(handle.IsActive);
    }

    /// <summary>
    /// In the yoyo rows an odd round runs out and an even one back: 7.25 s is a quarter into the
    /// eighth round, so 10 − 2.5 = 7.5. Two rounds therefore rest on 0 and three on 10. Incremental
    /// rounds start where the last one ended, so 1.5 s gives 10 + 5 = 15. Rows of 10 s run far past
    /// the end to show that the final value stays.
    /// </summary>
    public static TheoryData<int, LoopType, float, float> Loops => new()
    {
        // loops, loop type, seconds run (rounds of 1 s from 0 to 10, linear), value expected
        { 3, LoopType.Restart, 1.25f, 2.5f },
        { 3, LoopType.Restart, 2.5f, 5f },
        { 3, LoopType.Restart, 10f, 10f },
        { 2, LoopType.Yoyo, 0.5f, 5f },
        { 2, LoopType.Yoyo, 1.25f, 7.5f },
        { 2, LoopType.Yoyo, 10f, 0f },
        { 3, LoopType.Yoyo, 10f, 10f },
        { 2, LoopType.Incremental, 1.5f, 15f },
        { 2, LoopType.Incremental, 10f, 20f },
        { -1, LoopType.Yoyo, 7.25f, 7.5f },
        { -1, LoopType.Restart, 7.25f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_restart_swing_or_build_on_the_last_round(int loops, LoopType type, float seconds, float expected)
    {
        var last = float.NaN;
        Tweening.Float(0f, 10f, 1f, v => last = v).SetEase(Ease.Linear).SetLoops(loops, type);

        // The seconds in the table are multiples of 0.25, so the cast drops no frame.
        _Bed.Step(0.25f, (int)(seconds / 0.25f));

        Assert.Equal(expected, last, 3);
    }

    [Fact]
    public void Every_round_reports_its_end_and_only_the_last_completes()
    {
        var steps = 0;
        var completions = 0;
        Tweening.Float(0f, 1f, 0.5f, _ => { }).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completions++);

        // 1.25 s covers two whole rounds of 0.5 s and half of the third. The last round then
        // reports its own end as well as the completion.
        _Bed.Step(0.25f, 5);
        Assert.Equal((2, 0), (steps, completions));
        _Bed.Step(0.25f, 3);
        Assert.Equal((3, 1), (steps, completions));
    }

    [Fact]
    public void A_delay_holds_the_start_and_a_game_clock_tween_stops_with_the_time_scale_while_a_real_time_one_runs_on()
    {
        var game = float.NaN;
        var real = float.NaN;
        var delayed = float.NaN;
        Tweening.Float(0f, 1f, 1f, v => game = v).SetEase(Ease.Linear);
        Tweening.Float(0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetUnscaled(true);
        Tweening.Float(0f, 1f, 1f, v => delayed = v).SetEase(Ease.Linear).SetDelay(0.5f);

        _Bed.Step(0.25f);
        // Still NaN: during the delay the setter is not called at all, not even with the start
        // value.
        Assert.True(float.IsNaN(delayed));
        GameTime.TimeScale = 0f;
        _Bed.Step(0.25f);
        Assert.Equal((0.25f, 0.5f), (game, real));
        Assert.True(float.IsNaN(delayed));
        GameTime.TimeScale = 1f;
        _Bed.Step(0.25f, 2);
        // The delay is counted in game time too. By now 0.75 s of it have passed, of which 0.5 s
        // went to the delay, leaving 0.25. The real-time tween also ran through the paused frame
        // and has reached its end.
        Assert.Equal((0.75f, 1f, 0.25f), (game, real, delayed));
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_stands_and_complete_jumps_to_the_end_with_its_callback()
    {
        var killedObject = _Bed.Make("Killed");
        var completedObject = _Bed.Make("Completed");
        var killedCalls = 0;
        var completedCalls = 0;
        var killed = Tweening.Move(killedObject.Transform, new Vector2(4f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => killedCalls++);
        var completed = Tweening.Move(completedObject.Transform, new Vector2(4f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completedCalls++);
        _Bed.Step(0.25f, 2);

        killed.Kill();
        completed.Complete();
        // Another full second, enough for the killed tween to reach 4 if it were still running,
        // and for a second completion to show.
        _Bed.Step(0.25f, 4);

        Assert.Equal(new Vector2(2f, 0f), killedObject.Transform.LocalPosition);
        Assert.Equal(new Vector2(4f, 0f), completedObject.Transform.LocalPosition);
        Assert.Equal((0, 1), (killedCalls, completedCalls));
        Assert.False(killed.IsActive || completed.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, 3.3f)]
    [InlineData(LoopType.Restart, 0.6f)]
    public void Completing_an_endless_scale_on_its_object_leaves_it_at_the_target(LoopType type, float seconds)
    {
        var badge = _Bed.Make("Badge");
        Tweening.Scale(badge.Transform, 2f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, type);
        // Rounded because a float quotient such as 3.3 / 0.1 may fall just under the whole number,
        // and a bare cast would then lose a frame. The yoyo case stops a quarter into its ninth
        // round, on the way out; the restart case stops halfway through its second.
        _Bed.Step(0.1f, (int)MathF.Round(seconds / 0.1f));
        Assert.NotEqual(new Vector2(2f, 2f), badge.Transform.LocalScale);

        // Returns how many tweens were completed on the object.
        Assert.Equal(1, Tweening.Complete(badge));

        Assert.Equal(new Vector2(2f, 2f), badge.Transform.LocalScale);
        Assert.False(Tweening.IsTweening(badge));
    }

    [Fact]
    public void Kill_by_object_stops_only_that_objects_tweens()
    {
        var a = _Bed.Make("A");
        var b = _Bed.Make("B");
        Tweening.Move(a.Transform, Vector2.One, 1f);
        Tweening.Scale(a.Transform, 3f, 1f);
        var other = Tweening.Move(b.Transform, Vector2.One, 1f);

        // Killed before their first frame, so the object must still be exactly where it was made.
        Assert.Equal(2, Tweening.Kill(a));
        _Bed.Step(0.25f);

        Assert.Equal(Vector2.Zero, a.Transform.LocalPosition);
        Assert.True(other.IsActive);
        Assert.NotEqual(Vector2.Zero, b.Transform.LocalPosition);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_without_calling_back_and_its_object_returns_to_the_pool()
    {
        var coin = _Bed.Make("Coin");
        var sprite = coin.AddComponent<SpriteRenderer>();
        var calls = 0;
        var handle = Tweening.Fade(sprite, 0f, 1f).OnComplete(() => calls++);
        Tweening.Sequence().Append(Tweening.Move(coin.Transform, Vector2.One, 0.5f)).AppendCallback(() => calls++);
        // Lets both begin before the object goes, so that the baseline is taken with running
        // tweens.
        _Bed.Step(0.25f);
        var pooledBefore = Tweening.PooledCount;

        SceneObject.Destroy(coin);
        // Two seconds, longer than either the fade or the sequence, so a callback that survived
        // the object would have fired.
        _Bed.Step(0.25f, 8);

        Assert.Equal(0, calls);
        Assert.False(handle.IsActive);
        Assert.Equal(0, Tweening.RunningCount);
        // A sequence hands its steps back along with itself, so the fade and the sequence together
        // return four objects.
        Assert.Equal(pooledBefore + 4, Tweening.PooledCount);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_pooled_object()
    {
        var first = Tweening.Float(0f, 1f, 0.25f, _ => { });
        // The first tween ends in the first of these frames and its object goes back to the pool,
        // where the second tween picks it up.
        _Bed.Step(0.25f, 2);
        Assert.False(first.IsActive);

        var values = new List<float>();
        var second = Tweening.Float(0f, 1f, 1f, values.Add).SetEase(Ease.Linear);
        first.Kill();
        // Were these to reach the new tween, the 5 s delay would keep the list below empty. On a
        // stale handle the setters still return something to chain on.
        first.SetLoops(-1).SetDelay(5f);
        _Bed.Step(0.25f, 4);

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], values);
        Assert.False(second.IsActive);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_zero_duration_tween_lands_on_its_end_on_its_first_frame()
    {
        var values = new List<int>();
        Tweening.Int(0, 10, 0f, values.Add);
        _Bed.Step(0.25f, 3);
        // Exactly one write: the start value never shows and later frames add nothing.
        Assert.Equal([10], values);
    }

    [Fact]
    public void An_int_tween_cuts_each_eased_value_towards_zero()
    {
        var values = new List<int>();
        Tweening.Int(0, -10, 1f, values.Add).SetEase(Ease.Linear);
        _Bed.Step(0.125f, 8);
        // The raw values step by −1.25, so the first is cut to −1; rounding down would give −2.
        Assert.Equal([-1, -2, -3, -5, -6, -7, -8, -10], values);
    }

    [Fact]
    public void Colour_and_fade_tween_the_tint_of_sprites_and_images()
    {
        var sprite = _Bed.Make("Sprite").AddComponent<SpriteRenderer>();
        var image = _Bed.Make("Image").AddComponent<UiImage>();
        sprite.Color = new Color32(0, 0, 0, 255);
        image.Color = new Color32(10, 20, 30, 255);
        Tweening.Colour(sprite, new Color32(200, 100, 50, 255), 1f).SetEase(Ease.Linear);
        Tweening.Fade(image, 0f, 1f).SetEase(Ease.Linear);

        _Bed.Step(0.5f);
        Assert.Equal(new Color32(100, 50, 25, 255), sprite.Color);
        // Halfway from 255 to 0 is 127.5, which becomes 128: colour channels are rounded, unlike
        // the int tween's values. A fade touches alpha only.
        Assert.Equal(new Color32(10, 20, 30, 128), image.Color);
        _Bed.Step(0.5f);
        Assert.Equal(new Color32(200, 100, 50, 255), sprite.Color);
        Assert.Equal(new Color32(10, 20, 30, 0), image.Color);
    }

    /// <summary>
    /// The smallest thing a fade can drive: no scene object, just a readable and writable opacity.
    /// </summary>
    private sealed class Group : IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void A_fade_drives_any_group_with_an_opacity()
    {
        var group = new Group();
        Tweening.Fade(group, 0.2f, 1f).SetEase(Ease.Linear);
        _Bed.Step(0.5f);
        Assert.Equal(0.6f, group.Alpha, 4);
        _Bed.Step(0.5f);
        Assert.Equal(0.2f, group.Alpha, 4);
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below, where the last one falls to the
    /// default arm; a misspelt or new name would silently run a rotation shake.
    /// </summary>
    public static TheoryData<string> Springs => new() { "punch position", "punch scale", "punch rotation", "shake position", "shake rotation" };

    [Theory]
    [MemberData(nameof(Springs))]
    public void Punches_and_shakes_move_the_object_within_their_strength_and_end_where_it_was(string kind)
    {
        var box = _Bed.Make("Box");
        box.Transform.LocalPosition = new Vector2(1f, 2f);
        box.Transform.LocalScale = new Vector2(1f, 1f);
        box.Transform.LocalRotation = 30f;
        var strength = new Vector2(0.5f, 0.25f);
        _ = kind switch
        {
            "punch position" => Tweening.PunchPosition(box.Transform, strength, 1f),
            "punch scale" => Tweening.PunchScale(box.Transform, strength, 1f),
            "punch rotation" => Tweening.PunchRotation(box.Transform, 20f, 1f),
            "shake position" => Tweening.ShakePosition(box.Transform, strength, 1f),
            _ => Tweening.ShakeRotation(box.Transform, 20f, 1f),
        };
        var moved = false;
        // 19 frames of 0.05 s stop at 0.95 s, just inside the 1 s effect, so every sample is taken
        // while it runs.
        for (var f = 0; f < 19; f++)
        {
            _Bed.Step(0.05f);
            // Each kind changes only one of position, scale or rotation, so adding the position
            // and scale offsets yields whichever one is in play.
            var offset = box.Transform.LocalPosition - new Vector2(1f, 2f) + (box.Transform.LocalScale - Vector2.One);
            var turn = box.Transform.LocalRotation - 30f;
            moved |= offset != Vector2.Zero || turn != 0f;
            Assert.InRange(MathF.Abs(offset.X), 0f, strength.X + 1e-4f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, strength.Y + 1e-4f);
            Assert.InRange(MathF.Abs(turn), 0f, 20f + 1e-3f);
        }
        // Two frames rather than one, since twenty float steps of 0.05 may add up to slightly less
        // than 1.
        _Bed.Step(0.05f, 2);

        // Without this, an effect that did nothing would pass all the range checks.
        Assert.True(moved);
        Assert.Equal(new Vector2(1f, 2f), box.Transform.LocalPosition);
        Assert.Equal(Vector2.One, box.Transform.LocalScale);
        Assert.Equal(30f, box.Transform.LocalRotation, 4);
    }

    [Fact]
    public void Tweens_belong_to_their_host_and_go_with_it()
    {
        var values = new List<float>();
        Tweening.Float(0f, 1f, 10f, values.Add);
        _Bed.Step(0.25f);
        Assert.Equal(1, Tweening.RunningCount);
        // The test class disposes the same bed again when the test is over, so disposing it twice
        // must do no harm.
        _Bed.Dispose();

        using var next = new TweenTestBed();
        next.Step(0.25f, 4);
        Assert.Equal(0, Tweening.RunningCount);
        // The one value comes from the frame before the disposal; the next host's frames must not
        // drive the old tween.
        Assert.Single(values);
    }
}
