/*
 * Maps a tween's linear progress to its eased value. TweenCore.Write calls Evaluate with a round's
 * progress, already flipped on odd yoyo rounds, and scales the change between start and end by the
 * result; punches and shakes return before that call. Evaluate settles both ends first, then picks
 * a formula by Ease. Several Out curves are their In curve mirrored as 1 - f(1 - t), and the InOut
 * curves built from these squeeze one of each into half the time and half the height.
 */
namespace Pebblewing.Engine.Tweens;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>
/// The easing curves: each maps progress 0..1 to an eased 0..1 (0 at 0 and 1 at 1; back and elastic curves
/// overshoot in between). Pure functions, no state.
/// </summary>
public static class Easing
{
    /// <summary>The curve a tween uses when its caller names none: a gentle slow-down into the end value.</summary>
    public const Ease Default = Ease.OutQuad;

    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>The eased value of progress <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // NaN fails every comparison, so it needs its own test to avoid reaching the formulas. The
        // exact ends matter too: InExpo's formula gives about 0.001 at 0, not 0.
        if (float.IsNaN(t) || t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                // Both halves give 0.5 at t = 0.5, so the curve has no jump where they meet.
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Cube(1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t);
            case Ease.InQuart:
                return Square(t * t);
            case Ease.OutQuart:
                return 1f - Square(Square(1f - t));
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Square(t * t) : 1f - 8f * Square(Square(1f - t));
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InBack:
                // Negative until t passes about 0.63; at t = 0.5 it gives about -0.088.
                return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
                return 1f - Evaluate(Ease.InBack, 1f - t);
            case Ease.InOutBack:
                return t < 0.5f ? 0.5f * Evaluate(Ease.InBack, 2f * t) : 0.5f + 0.5f * Evaluate(Ease.OutBack, 2f * t - 1f);
            case Ease.InElastic:
                return 1f - Evaluate(Ease.OutElastic, 1f - t);
            case Ease.OutElastic:
                // The sine's period is 0.3 and its shift of 0.075 a quarter of that, so it starts
                // at -1 and the curve at 0.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * (2f * MathF.PI) / 0.3f) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f ? 0.5f * Evaluate(Ease.InElastic, 2f * t) : 0.5f + 0.5f * Evaluate(Ease.OutElastic, 2f * t - 1f);
            case Ease.InBounce:
                return 1f - Bounce(1f - t);
            case Ease.OutBounce:
                return Bounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - Bounce(1f - 2f * t)) : 0.5f + 0.5f * Bounce(2f * t - 1f);
            default:
                // Linear lands here, as does any value without a case.
                return t;
        }
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four parabolas in turn. As n is d squared, each reaches 1 at its segment's edges: the first
    /// at 1 / 2.75, the second rising from its low of 0.75 by 0.25.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            // Measures t from the segment's middle, where this arc is lowest.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
