namespace Pebblewing.Framework;

/// <summary>Number tests and the weighted random pick.</summary>
public static class MathUtil
{
    /// <summary>|a − b| strictly below the tolerance.</summary>
    public static bool Approximately(float a, float b, float tolerance) => MathF.Abs(a - b) < tolerance;

    public static bool IsNan(Vector3 vector) => float.IsNaN(vector.X) || float.IsNaN(vector.Y) || float.IsNaN(vector.Z);

    public static bool IsNan(Vector2 vector) => float.IsNaN(vector.X) || float.IsNaN(vector.Y);

    public static bool IsNan(float value) => float.IsNaN(value);

    /// <summary>
    /// Weighted pick: r = total × a uniform float; the first index whose weight is above what is left of r,
    /// else the last index (−1 for an empty list).
    /// </summary>
    public static int GetRandomItemIndex(IReadOnlyList<float> weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var total = 0f;
        for (var i = 0; i < weights.Count; i++)
        {
            total += weights[i];
        }

        return GetRandomItemIndex(weights, total * GameRandom.Value);
    }

    /// <summary>The weighted pick for a given draw <paramref name="r"/> (from 0 to the weights' total).</summary>
    public static int GetRandomItemIndex(IReadOnlyList<float> weights, float r)
    {
        ArgumentNullException.ThrowIfNull(weights);
        for (var i = 0; i < weights.Count; i++)
        {
            if (r < weights[i])
            {
                return i;
            }

            r -= weights[i];
        }
        return weights.Count - 1;
    }
}

/// <summary>Powers of two.</summary>
public static class MathUtility
{
    public static bool IsPowerOfTwo(long n) => n > 0 && (n & (n - 1)) == 0;

    public static bool IsAllPowerOfTwo(IEnumerable<long> numbers)
    {
        ArgumentNullException.ThrowIfNull(numbers);
        foreach (var n in numbers)
        {
            if (!IsPowerOfTwo(n))
            {
                return false;
            }
        }
        return true;
    }
}

public static class MathHelper
{
    /// <summary>Integer clamp; the minimum is tested first.</summary>
    public static int Clamp(int value, int min, int max)
    {
        if (value < min)
        {
            return min;
        }

        if (value > max)
        {
            return max;
        }

        return value;
    }
}

/// <summary>Layer masks.</summary>
public static class LayerUtility
{
    /// <summary>The index of the mask's highest set bit; 31 for 0 or a negative mask.</summary>
    public static int GetLayer(int layerMask)
    {
        if (layerMask <= 0)
        {
            return 31;
        }

        return 31 - BitOperations.LeadingZeroCount((uint)layerMask);
    }
}

public static class TimeSpanExtensions
{
    /// <summary>The total seconds rounded up (towards positive infinity) to a whole number.</summary>
    public static TimeSpan RoundToSeconds(this TimeSpan duration) =>
        TimeSpan.FromSeconds(Math.Ceiling(duration.TotalSeconds));
}
