using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// A closed outline the camera's view is kept inside, given by its corner points. The camera confines its view to the
/// outline's bounding rectangle, cached until <see cref="CameraConfiner.InvalidateCache"/> is called.
/// </summary>
public sealed class BoundingShape2D
{
    private readonly Vector2[] _Points;

    /// <summary>An outline of <paramref name="pointCount"/> points, all at the origin until set.</summary>
    public BoundingShape2D(int pointCount = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pointCount, 1);
        _Points = new Vector2[pointCount];
    }

    public int PointCount => _Points.Length;

    public Vector2 GetPoint(int index) => _Points[index];

    public void SetPoint(int index, Vector2 point) => _Points[index] = point;

    /// <summary>The smallest axis-aligned rectangle holding every point.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var min = _Points[0];
            var max = _Points[0];
            for (var i = 1; i < _Points.Length; i++)
            {
                min = Vector2.Min(min, _Points[i]);
                max = Vector2.Max(max, _Points[i]);
            }
            return new Bounds2D(min, max);
        }
    }
}

/// <summary>
/// The camera's confining extension: keeps the camera's view inside a bounding shape (the level's area). Along an
/// axis where the shape is narrower than the view, the view is centred on the shape. Without a shape nothing is
/// confined.
/// </summary>
public sealed class CameraConfiner : Behaviour
{
    private BoundingShape2D? _BoundingShape2D;

    private Bounds2D _Bounds;

    private bool _HasBounds;

    /// <summary>The shape the view stays inside; setting it takes its bounds afresh.</summary>
    public BoundingShape2D? BoundingShape2D
    {
        get => _BoundingShape2D;
        set
        {
            _BoundingShape2D = value;
            InvalidateCache();
        }
    }

    /// <summary>The rectangle the view is kept inside, as last cached; false while there is no shape.</summary>
    public bool TryGetBounds(out Bounds2D bounds)
    {
        bounds = _Bounds;
        return _HasBounds;
    }

    /// <summary>Drops the cached bounds: the shape's points have changed.</summary>
    public void InvalidateCache()
    {
        _HasBounds = _BoundingShape2D != null;
        _Bounds = _BoundingShape2D?.Bounds ?? default;
    }

    /// <summary>
    /// The camera centre nearest to <paramref name="centre"/> whose view, of half size <paramref name="halfExtents"/>,
    /// lies inside the bounds.
    /// </summary>
    public Vector2 Confine(Vector2 centre, Vector2 halfExtents)
    {
        if (!_HasBounds)
        {
            return centre;
        }
        return new Vector2(
            ConfineAxis(centre.X, halfExtents.X, _Bounds.Min.X, _Bounds.Max.X),
            ConfineAxis(centre.Y, halfExtents.Y, _Bounds.Min.Y, _Bounds.Max.Y));
    }

    private static float ConfineAxis(float centre, float half, float min, float max)
    {
        var low = min + half;
        var high = max - half;
        if (low > high)
        {
            return (min + max) * 0.5f;
        }
        return Math.Clamp(centre, low, high);
    }
}
