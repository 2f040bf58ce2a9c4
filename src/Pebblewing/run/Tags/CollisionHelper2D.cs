using Pebblewing.Engine.Physics;

namespace Pebblewing.Run;

/// <summary>
/// From which side a contact came, read from the report the receiver got (its normal points towards the receiver:
/// a floor below gives a positive y, a wall ahead of a right-running body a negative x).
/// </summary>
public static class CollisionHelper2D
{
    public const float XCollisionNormalHitThreshold = 0.87f;

    public const float YCollisionPointDiffTreshhold = 0.01f;

    /// <summary>Something ahead on the right. Two contact points at the same height mean a resting edge, not a wall.</summary>
    public static bool HasCollidedRight(in Contact2D contact) =>
        contact.PointCount > 0 && contact.Normal.X < -XCollisionNormalHitThreshold && !IsFlatPair(contact);

    /// <summary>Something behind on the left, with the same flat-pair rule.</summary>
    public static bool HasCollidedLeft(in Contact2D contact) =>
        contact.PointCount > 0 && contact.Normal.X > XCollisionNormalHitThreshold && !IsFlatPair(contact);

    /// <summary>Something above.</summary>
    public static bool HasCollidedTop(in Contact2D contact) => contact.PointCount > 0 && contact.Normal.Y < 0f;

    /// <summary>Something below: the receiver stands or lands on it.</summary>
    public static bool HasCollidedBottom(in Contact2D contact) => contact.PointCount > 0 && contact.Normal.Y > 0f;

    // The subtraction of two single-precision heights can land a hair under 0.01 for points that are 0.01 apart,
    // so the limit carries a tolerance far below any authored difference.
    private const float FlatPairLimit = YCollisionPointDiffTreshhold - 1e-6f;

    private static bool IsFlatPair(in Contact2D contact) =>
        contact.PointCount == 2 && MathF.Abs(contact.Point0.Y - contact.Point1.Y) < FlatPairLimit;
}
