using Pebblewing.Engine.Physics;

namespace Pebblewing.Run;

/// <summary>Edges of a camera's view in the world; a missing camera answers zero or false.</summary>
public static class CameraHelper
{
    /// <summary>World point of the view's lower-left corner.</summary>
    public static Vector2 CameraLowerBound(Camera2D? camera)
    {
        if (camera == null)
        {
            return Vector2.Zero;
        }
        var half = HalfExtents(camera);
        return camera.Transform.Position - half;
    }

    /// <summary>World point of the view's upper-right corner.</summary>
    public static Vector2 CameraUpperBound(Camera2D? camera)
    {
        if (camera == null)
        {
            return Vector2.Zero;
        }
        var half = HalfExtents(camera);
        return camera.Transform.Position + half;
    }

    /// <summary>The point lies inside the view (on an edge counts as inside).</summary>
    public static bool IsPointInsideCameraBounds(Camera2D? camera, Vector2 point)
    {
        if (camera == null)
        {
            return false;
        }
        var lower = CameraLowerBound(camera);
        var upper = CameraUpperBound(camera);
        return point.X >= lower.X && point.X <= upper.X && point.Y >= lower.Y && point.Y <= upper.Y;
    }

    /// <summary>The box from <paramref name="min"/> to <paramref name="max"/> meets the view.</summary>
    public static bool IsObjectVisibleInCamera(Camera2D? camera, Vector2 min, Vector2 max)
    {
        if (camera == null)
        {
            return false;
        }
        var lower = CameraLowerBound(camera);
        var upper = CameraUpperBound(camera);
        return max.X >= lower.X && min.X <= upper.X && max.Y >= lower.Y && min.Y <= upper.Y;
    }

    /// <summary>The axis-aligned <paramref name="bounds"/> meet the view.</summary>
    public static bool IsObjectVisibleInCamera(Camera2D? camera, Bounds2D bounds) => IsObjectVisibleInCamera(camera, bounds.Min, bounds.Max);

    /// <summary>Half the view's width and height in world units.</summary>
    public static Vector2 HalfExtents(Camera2D camera)
    {
        return camera.ViewSize * 0.5f;
    }
}
