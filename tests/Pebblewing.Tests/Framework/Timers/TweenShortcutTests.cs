/*
 * Runs the tween shortcuts against a real engine host whose clock is moved by hand, so the values
 * can be checked frame by frame. The constructor boots a scene that the tests put their objects
 * in, a shortcut starts a tween, and stepping frames carries it forward. The tests cover integer
 * and float reports, scaling and stopping, missing targets, completion callbacks, and moves and
 * colours that must land exactly on their targets.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Tests.Engine;

namespace Pebblewing.Tests.Framework.Timers;

public sealed class TweenShortcutTests : IDisposable
{
    private readonly ManualClock _Clock = new();
    private readonly EngineTestHost _Test;
    private Scene _Scene = null!;

    public TweenShortcutTests()
    {
        _Test = new EngineTestHost(_Clock);
        _Test.BootWith(scene => _Scene = scene);
    }

    public void Dispose() => _Test.Dispose();

    /// <summary>
    /// The clock moves before each frame, so that frame already sees the added time; the total time
    /// passed is seconds times frames.
    /// </summary>
    private void Step(double seconds, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _Clock.Advance(seconds);
            _Test.Host.Frame();
        }
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain "duration &lt;=
    /// 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AnimateInt_with_no_duration_reports_the_target_once_at_once(float duration)
    {
        var values = new List<int>();
        var handle = Tween.AnimateInt(0, 10, duration, values.Add);
        Assert.Equal([10], values);
        Step(0.1, 30);
        Assert.Equal([10], values);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void AnimateInt_over_a_second_counts_up_in_rising_whole_steps_to_the_target()
    {
        var values = new List<int>();
        Tween.AnimateInt(0, 10, 1f, values.Add);
        Step(1.0 / 60.0, 70);

        // One second at 60 frames a second gives one report per frame, repeats included; the ten
        // frames after the end add none.
        Assert.Equal(60, values.Count);
        Assert.All(values, v => Assert.InRange(v, 0, 10));
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First <= p.Second));
        Assert.Equal(10, values[^1]);
        // Only the final frame may report 10. Rounding to nearest instead of cutting could show
        // the target early.
        Assert.Equal(1, values.Count(v => v == 10));
    }

    [Fact]
    public void AnimateInt_cuts_towards_zero_on_the_way_down_past_it()
    {
        var values = new List<int>();
        Tween.AnimateInt(3, -3, 1f, values.Add).SetEase(Ease.Linear);
        Step(0.125, 8);
        // Each step moves 0.75, giving 2.25, 1.5, 0.75, 0, -0.75, -1.5, -2.25 and -3. Cutting
        // towards zero makes three zeroes in a row; rounding down would turn -0.75 into -1.
        Assert.Equal([2, 1, 0, 0, 0, -1, -2, -3], values);
    }

    [Fact]
    public void AnimateFloat_reports_the_values_uncut()
    {
        var values = new List<float>();
        Tween.AnimateFloat(0f, 1f, 0.5f, values.Add).SetEase(Ease.Linear);
        Step(0.125, 4);
        // Quarters are exact in binary floating point, so no tolerance is needed.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], values);
    }

    [Theory]
    [InlineData("yoyo")]
    [InlineData("bounce")]
    [InlineData("vector")]
    [InlineData("looped")]
    public void StopAnimate_on_an_object_being_scaled_leaves_it_at_the_target(string how)
    {
        var badge = new SceneObject("Badge", _Scene);
        _ = how switch
        {
            "yoyo" => Tween.AnimateScaleYoyo(badge, 1.5f, 0.3f),
            "bounce" => Tween.AnimateScaleBounce(badge, 1.5f, 0.3f),
            "vector" => Tween.AnimateScale(badge, new Vector2(1.5f, 1.5f), 0.3f),
            _ => Tween.AnimateScale(badge, 1.5f, 0.3f, Ease.OutBack, 4, LoopType.Restart),
        };
        // 0.2 seconds falls inside the 0.3 second duration, so the scale has yet to settle when
        // the stop comes.
        Step(0.1, 2);
        Assert.NotEqual(new Vector2(1.5f, 1.5f), badge.Transform.LocalScale);

        Tween.StopAnimate(badge);
        // Half a second more outlasts the duration, so a tween that was still alive would move the
        // scale off the target.
        Step(0.1, 5);

        Assert.Equal(new Vector2(1.5f, 1.5f), badge.Transform.LocalScale);
        Assert.False(Tweening.IsTweening(badge));
    }

    [Fact]
    public void The_yoyo_scale_swings_without_end_and_the_bounce_plays_once()
    {
        var yoyo = new SceneObject("Yoyo", _Scene);
        var bounce = new SceneObject("Bounce", _Scene);
        var yoyoHandle = Tween.AnimateScaleYoyo(yoyo, 2f, 0.5f);
        var bounceHandle = Tween.AnimateScaleBounce(bounce, 2f, 0.5f);

        // One second is two half-second legs: the yoyo has gone out to 2 and come back to 1, while
        // the bounce finished at its target after the first leg.
        Step(0.25, 4);
        Assert.Equal(Vector2.One, yoyo.Transform.LocalScale);
        Assert.Equal(new Vector2(2f, 2f), bounce.Transform.LocalScale);
        Step(0.25, 40);

        Assert.True(yoyoHandle.IsActive);
        Assert.False(bounceHandle.IsActive);
    }

    [Fact]
    public void The_shortcuts_do_nothing_for_a_missing_object()
    {
        Assert.False(Tween.AnimateScale(null, 2f, 1f, Ease.Linear, -1, LoopType.Yoyo).IsActive);
        Assert.False(Tween.AnimateScaleYoyo(null, 2f, 1f).IsActive);
        Assert.False(Tween.AnimateScale(null, Vector2.One, 1f).IsActive);
        Assert.False(Tween.AnimateMoveOnce(null, Vector2.One, 1f).IsActive);
        Assert.False(Tween.AnimateColorOnce(null, Color32.Black, 1f).IsActive);
        // The callbacks throw if invoked, and the eight frames below last two seconds, longer than
        // the one-second durations, so a tween started by mistake would have time to finish.
        Assert.False(Tween.AnimateValue(null, 0f, 1f, 1f, () => throw new InvalidOperationException()).IsActive);
        Assert.False(Tween.AnimateFade(null, 0f, 1f, 0f, () => throw new InvalidOperationException()).IsActive);
        Tween.StopAnimate(null);
        Step(0.25, 8);
        Assert.Equal(0, Tweening.RunningCount);
    }

    [Fact]
    public void AnimateValue_sets_the_start_at_once_moves_linearly_and_calls_back_at_the_end()
    {
        var slider = new SceneObject("Bar", _Scene).AddComponent<ProgressSlider>();
        slider.MaxValue = 5f;
        var done = 0;
        Tween.AnimateValue(slider, 5f, 0f, 5f, () => done++);
        Assert.Equal(5f, slider.Progress);

        Step(0.5, 5);
        // Halfway through the five seconds a linear run from 5 to 0 stands at 2.5; an eased one
        // could be elsewhere.
        Assert.Equal(2.5f, slider.Progress, 4);
        Assert.Equal(0, done);
        Step(0.5, 5);

        Assert.Equal(0f, slider.Progress);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// A bare alpha holder that is no scene object, which shows that a fade needs only the
    /// interface.
    /// </summary>
    private sealed class Group : IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void AnimateFade_waits_its_delay_then_fades_linearly_and_calls_back()
    {
        var group = new Group();
        var done = 0;
        // Target 0, duration one second, delay half a second; the fade starts from the group's
        // current alpha of 1. It therefore still reads 1 at 0.5 seconds, 0.5 at 1.0 and 0 at 1.5.
        Tween.AnimateFade(group, 0f, 1f, 0.5f, () => done++);

        Step(0.25, 2);
        Assert.Equal(1f, group.Alpha);
        Step(0.25, 2);
        Assert.Equal(0.5f, group.Alpha, 4);
        Step(0.25, 2);

        Assert.Equal((0f, 1), (group.Alpha, done));
    }

    [Fact]
    public void AnimateMoveOnce_and_AnimateColorOnce_reach_their_targets()
    {
        var box = new SceneObject("Box", _Scene);
        var image = box.AddComponent<UiImage>();
        Tween.AnimateMoveOnce(box, new Vector2(3f, -2f), 0.5f);
        Tween.AnimateColorOnce(image, new Color32(10, 200, 30, 128), 0.5f);
        Step(0.25, 1);
        // A midway reading off the target proves that the move is spread over time and not applied
        // at once.
        Assert.NotEqual(new Vector2(3f, -2f), box.Transform.LocalPosition);
        Step(0.25, 1);

        Assert.Equal(new Vector2(3f, -2f), box.Transform.LocalPosition);
        Assert.Equal(new Color32(10, 200, 30, 128), image.Color);
    }
}
