namespace Pebblewing.Framework;

/// <summary>A key of a <see cref="KeyframeCurve"/>: a value at a time, with the slopes it leaves and arrives with.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve gives before its first key and after its last one.</summary>
public enum CurveWrapMode
{
    /// <summary>The end key's value holds.</summary>
    Clamp,

    /// <summary>The keys repeat over their span.</summary>
    Loop,
}

/// <summary>
/// A curve through keys in time order, each span a cubic Hermite between its two keys and their tangents (keys
/// made with no tangents are flat, so the curve eases in and out of every key). Evaluating allocates nothing.
/// </summary>
public sealed class KeyframeCurve
{
    private CurveKey[] _Keys;

    public KeyframeCurve(params CurveKey[] keys)
    {
        _Keys = [.. keys ?? []];
        Array.Sort(_Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    public int Length => _Keys.Length;

    public CurveKey this[int index] => _Keys[index];

    /// <summary>Replaces key <paramref name="index"/> (the keys stay in time order).</summary>
    public void MoveKey(int index, CurveKey key)
    {
        _Keys[index] = key;
        Array.Sort(_Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Takes the keys and wrap modes of <paramref name="other"/>, reusing this curve's room.</summary>
    public void CopyFrom(KeyframeCurve other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (_Keys.Length != other._Keys.Length)
        {
            _Keys = new CurveKey[other._Keys.Length];
        }
        other._Keys.CopyTo(_Keys, 0);
        PreWrapMode = other.PreWrapMode;
        PostWrapMode = other.PostWrapMode;
    }

    public float Evaluate(float time)
    {
        var keys = _Keys;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (keys.Length == 1 || !float.IsFinite(time))
        {
            return keys[0].Value;
        }

        var first = keys[0];
        var last = keys[^1];
        var span = last.Time - first.Time;
        if (time < first.Time)
        {
            if (PreWrapMode == CurveWrapMode.Clamp || span <= 0f)
            {
                return first.Value;
            }
            time = last.Time - ((first.Time - time) % span);
        }
        else if (time > last.Time)
        {
            if (PostWrapMode == CurveWrapMode.Clamp || span <= 0f)
            {
                return last.Value;
            }
            time = first.Time + ((time - first.Time) % span);
        }

        var i = 1;
        while (i < keys.Length - 1 && keys[i].Time < time)
        {
            i++;
        }
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }
}
