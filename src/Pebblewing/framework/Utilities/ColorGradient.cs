namespace Pebblewing.Framework;

/// <summary>A colour stop of a <see cref="ColorGradient"/>; <see cref="Time"/> runs from 0 to 1.</summary>
public readonly record struct GradientColorKey(Color32 Color, float Time);

/// <summary>An opacity stop of a <see cref="ColorGradient"/>: <see cref="Alpha"/> and <see cref="Time"/> run from 0 to 1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour that changes over a 0..1 time line (particle start colours, fades): colour and opacity come from
/// their own keys, each interpolated linearly and held at the first and last key outside them.
/// </summary>
public sealed class ColorGradient
{
    private readonly GradientColorKey[] _ColorKeys;
    private readonly GradientAlphaKey[] _AlphaKeys;

    public ColorGradient(IReadOnlyList<GradientColorKey> colorKeys, IReadOnlyList<GradientAlphaKey> alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        _ColorKeys = new GradientColorKey[colorKeys.Count];
        for (var i = 0; i < _ColorKeys.Length; i++)
        {
            _ColorKeys[i] = colorKeys[i] with { Time = Clamp01(colorKeys[i].Time) };
        }

        _AlphaKeys = new GradientAlphaKey[alphaKeys.Count];
        for (var i = 0; i < _AlphaKeys.Length; i++)
        {
            _AlphaKeys[i] = new GradientAlphaKey(Clamp01(alphaKeys[i].Alpha), Clamp01(alphaKeys[i].Time));
        }

        SortByTime(_ColorKeys, static k => k.Time);
        SortByTime(_AlphaKeys, static k => k.Time);
    }

    /// <summary>The colour keys by time.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => _ColorKeys;

    /// <summary>The opacity keys by time.</summary>
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _AlphaKeys;

    /// <summary>
    /// The colour at <paramref name="time"/> (clamped to 0..1). The keys' own colour alpha is not used:
    /// opacity comes from the opacity keys. Without colour keys the colour is white, without opacity keys opaque.
    /// </summary>
    public Color32 Evaluate(float time)
    {
        time = Clamp01(time);
        var color = EvaluateColor(time);
        var alpha = EvaluateAlpha(time);
        return color.WithAlpha((byte)MathF.Round(alpha * 255f));
    }

    private Color32 EvaluateColor(float time)
    {
        var keys = _ColorKeys;
        if (keys.Length == 0)
        {
            return Color32.White;
        }
        var (from, to, t) = Between(keys, time, static k => k.Time);
        return Color32.Lerp(keys[from].Color, keys[to].Color, t);
    }

    private float EvaluateAlpha(float time)
    {
        var keys = _AlphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }
        var (from, to, t) = Between(keys, time, static k => k.Time);
        return keys[from].Alpha + (keys[to].Alpha - keys[from].Alpha) * t;
    }

    /// <summary>
    /// The two keys (sorted by time, at least one) that <paramref name="time"/> falls between and how far along it
    /// is, 0 to 1. Before the first key or past the last both are that key: the end keys hold their value. Keys at
    /// one time make a hard step to the later one.
    /// </summary>
    private static (int From, int To, float T) Between<TKey>(TKey[] keys, float time, Func<TKey, float> timeOf)
    {
        if (time <= timeOf(keys[0]))
        {
            return (0, 0, 0f);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var end = timeOf(keys[i]);
            if (time <= end)
            {
                var start = timeOf(keys[i - 1]);
                var span = end - start;
                return (i - 1, i, span > 0f ? (time - start) / span : 1f);
            }
        }
        return (keys.Length - 1, keys.Length - 1, 0f);
    }

    /// <summary>Insertion sort: stable, so keys at equal times keep their given order (a hard step).</summary>
    private static void SortByTime<TKey>(TKey[] keys, Func<TKey, float> time)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && time(keys[j]) > time(key))
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = key;
        }
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}

/// <summary>Ready-made gradients.</summary>
public static class GradientHelper
{
    /// <summary>A gradient of one colour at full opacity: one colour key (the colour, at time 1) and one opacity key (1, at time 1).</summary>
    public static ColorGradient FullColorGradient(Color32 color) =>
        new(new[] { new GradientColorKey(color, 1f) }, new[] { new GradientAlphaKey(1f, 1f) });
}
