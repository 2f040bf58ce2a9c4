using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>How a body moves: not at all, only where it is put (and by its velocity), or under gravity and impulses.</summary>
public enum BodyType
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>Axes a body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeRotation = 4,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A force spread over the next fixed step, or an impulse that changes the speed at once.</summary>
public enum ForceMode2D
{
    Force,
    Impulse,
}

/// <summary>An axis-aligned rectangle in world units.</summary>
public readonly struct Bounds2D : IEquatable<Bounds2D>
{
    public Bounds2D(Vector2 min, Vector2 max)
    {
        Min = min;
        Max = max;
    }

    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public Vector2 Center => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    public Vector2 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    public bool Intersects(Bounds2D other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    public bool Equals(Bounds2D other) => Min == other.Min && Max == other.Max;

    public override bool Equals(object? obj) => obj is Bounds2D other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Min, Max);

    public static bool operator ==(Bounds2D left, Bounds2D right) => left.Equals(right);

    public static bool operator !=(Bounds2D left, Bounds2D right) => !left.Equals(right);

    public override string ToString() => $"Bounds2D(min {Min}, max {Max})";
}

/// <summary>One hit of a cast or a raycast.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider collider, Vector2 point, Vector2 normal, float distance, float fraction, Vector2 centroid)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
        Centroid = centroid;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>Where the surfaces meet at impact, in world units.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal of the hit surface, pointing from it back towards the caster.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far the caster (or the ray) travels before it touches; 0 when it already touches or overlaps.</summary>
    public float Distance { get; }

    /// <summary>Distance as a share of the cast's length.</summary>
    public float Fraction { get; }

    /// <summary>The caster's centre at impact (the ray's point of impact for a raycast).</summary>
    public Vector2 Centroid { get; }

    public Rigidbody2D? Rigidbody => Collider?.AttachedBody;

    public override string ToString() => $"RaycastHit2D({Collider?.Name}, distance {Distance}, normal {Normal})";
}

/// <summary>
/// A contact as one of its two colliders sees it: <see cref="Collider"/> is the receiver's own collider and
/// <see cref="Normal"/> points from the other collider towards it (a floor under the receiver gives a positive y).
/// </summary>
public readonly struct Contact2D
{
    internal Contact2D(Collider collider, Collider otherCollider, in ContactGeometry geometry, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Normal = geometry.Normal;
        Separation = geometry.Separation;
        PointCount = geometry.PointCount;
        Point0 = geometry.Point0;
        Point1 = geometry.Point1;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The receiver's own collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider touched.</summary>
    public Collider OtherCollider { get; }

    /// <summary>Unit normal from the other collider towards the receiver.</summary>
    public Vector2 Normal { get; }

    /// <summary>Distance between the surfaces: positive while they are apart within the contact offset, negative when they overlap.</summary>
    public float Separation { get; }

    /// <summary>1 or 2: two for two boxes whose faces meet (the ends of the shared stretch), one otherwise.</summary>
    public int PointCount { get; }

    public Vector2 Point0 { get; }

    /// <summary>The second point; equal to <see cref="Point0"/> when there is only one.</summary>
    public Vector2 Point1 { get; }

    /// <summary>The receiver's body velocity minus the other body's (a collider without a body counts as still).</summary>
    public Vector2 RelativeVelocity { get; }

    public Rigidbody2D? Rigidbody => Collider?.AttachedBody;

    public Rigidbody2D? OtherRigidbody => OtherCollider?.AttachedBody;

    public Vector2 GetPoint(int index) => index switch
    {
        0 when PointCount > 0 => Point0,
        1 when PointCount > 1 => Point1,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"This contact has {PointCount} point(s)."),
    };

    public override string ToString() =>
        $"Contact2D({Collider?.Name} with {OtherCollider?.Name}, normal {Normal}, {PointCount} point(s), separation {Separation})";
}
