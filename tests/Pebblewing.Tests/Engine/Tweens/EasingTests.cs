/*
 * Pins down the shape of the easing curves by sampling Easing.Evaluate directly, with no host or
 * clock. The end-point theory takes its cases from the Ease enum itself, so a newly added curve is
 * held to those rules without a change here. The other theories list their curves by hand, so a
 * new curve gets their checks only once it is added to them.
 */
using Pebblewing.Engine.Tweens;

namespace Pebblewing.Tests.Engine.Tweens;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_ends_at_1_and_holds_outside_the_range(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN compares false with every bound, so a plain range check would let it through; the
        // rule is that it counts as the start.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        // Rounded to one decimal: a curve may be steep close to an end, but it may not jump there.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.99999f), 1);
        Assert.Equal(0f, Easing.Evaluate(ease, 0.00001f), 1);
    }

    /// <summary>
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125, and at 0.75 it mirrors that as 1 − 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Curves_pass_through_their_known_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutExpo)]
    public void The_plain_curves_only_ever_rise(Ease ease)
    {
        // Starting from 0 also refuses a first sample below zero. Equal neighbours pass, so a flat
        // stretch is allowed.
        var last = 0f;
        for (var i = 1; i <= 100; i++)
        {
            var v = Easing.Evaluate(ease, i / 100f);
            Assert.True(v >= last, $"{ease} fell at {i / 100f}: {v} < {last}");
            last = v;
        }
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.InBack, false)]
    [InlineData(Ease.OutElastic, true)]
    public void Back_and_elastic_curves_overshoot_on_their_side(Ease ease, bool aboveOne)
    {
        var extreme = aboveOne ? float.MinValue : float.MaxValue;
        // The ends are left out because they are exactly 0 and 1 and can show no overshoot.
        for (var i = 1; i < 100; i++)
        {
            var v = Easing.Evaluate(ease, i / 100f);
            extreme = aboveOne ? MathF.Max(extreme, v) : MathF.Min(extreme, v);
        }
        Assert.True(aboveOne ? extreme > 1f : extreme < 0f, $"{ease} peaked at {extreme}");
    }
}
