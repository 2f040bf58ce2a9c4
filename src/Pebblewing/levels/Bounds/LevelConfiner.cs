using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The rectangle that covers the laid-out level, handed to the camera as the area its view may show. The layout
/// widens it once the whole row is placed; a stream of pieces widens it as pieces come and trims its left as they go.
/// Without a camera confiner in the scene the rectangle is still kept, just not handed over.
/// </summary>
public sealed class LevelConfiner : Behaviour
{
    private int _Width = 1;
    private int _Height = 1;
    private int _OffsetX;
    private int _OffsetY;
    private readonly BoundingShape2D _AreaCollider = new(4);
    private CameraConfiner? _Confiner;

    // The outline's points are all at the origin until first set; handing that over would pin the view to a point.
    private bool _HasPoints;

    public int Width => _Width;

    public int Height => _Height;

    public int OffsetX => _OffsetX;

    public int OffsetY => _OffsetY;

    /// <summary>The rectangle as four points: lower left, upper left, upper right, lower right.</summary>
    public BoundingShape2D AreaCollider => _AreaCollider;

    /// <summary>The camera confiner the rectangle goes to, or none.</summary>
    public CameraConfiner? Confiner => _Confiner;

    /// <summary>The starting rectangle (scene data): its width, height and lower-left corner.</summary>
    public void SetArea(int width, int height, int offsetX, int offsetY)
    {
        _Width = width;
        _Height = height;
        _OffsetX = offsetX;
        _OffsetY = offsetY;
    }

    protected override void Awake()
    {
        _Confiner = FindCameraConfiner();
        UpdateBoundingShape();
    }

    /// <summary>Widens the rectangle to the right by <paramref name="w"/> and hands it to the camera.</summary>
    public void AddWidth(int w)
    {
        _Width = Saturate((long)_Width + w);
        UpdateColliderToSpecs();
        UpdateBoundingShape();
    }

    /// <summary>Takes <paramref name="w"/> off the rectangle's left and hands it to the camera.</summary>
    public void TrimLeft(int w)
    {
        _Width = Saturate((long)_Width - w);
        _OffsetX = Saturate((long)_OffsetX + w);
        UpdateColliderToSpecs();
        UpdateBoundingShape();
    }

    /// <summary>Sets the outline's four points from the rectangle.</summary>
    public void UpdateColliderToSpecs()
    {
        var left = (float)_OffsetX;
        var bottom = (float)_OffsetY;
        var right = (float)_Width + _OffsetX;
        var top = (float)_Height + _OffsetY;
        _AreaCollider.SetPoint(0, new Vector2(left, bottom));
        _AreaCollider.SetPoint(1, new Vector2(left, top));
        _AreaCollider.SetPoint(2, new Vector2(right, top));
        _AreaCollider.SetPoint(3, new Vector2(right, bottom));
        _HasPoints = true;
    }

    /// <summary>Gives the outline to the camera confiner, which takes its bounds afresh; nothing without one.</summary>
    public void UpdateBoundingShape()
    {
        if (_Confiner == null || _Confiner.IsDestroyed)
        {
            _Confiner = FindCameraConfiner();
        }
        if (_Confiner == null || !_HasPoints)
        {
            return;
        }
        _Confiner.BoundingShape2D = _AreaCollider;
        _Confiner.InvalidateCache();
    }

    // The camera of this level's scene.
    private CameraConfiner? FindCameraConfiner()
    {
        if (SceneObject == null || SceneObject.IsDestroyed)
        {
            return null;
        }
        var roots = SceneObject.Scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = roots[i].IsDestroyed ? null : roots[i].GetComponentInChildren<CameraConfiner>(includeInactive: true);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    // A level wider than an int holds is not laid out; the edges stay where they can be held instead of wrapping.
    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
