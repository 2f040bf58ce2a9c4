using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>The two kinds of collider shape the world knows.</summary>
public enum ColliderShape
{
    Box,
    Circle,
}

/// <summary>
/// A collider's shape placed in the world for one query or step: an axis-aligned box (centre and half size)
/// or a circle (centre and radius; its half size is (r, r) so that its bounds come for free).
/// </summary>
internal readonly struct WorldShape
{
    public readonly ColliderShape Kind;
    public readonly Vector2 Center;
    public readonly Vector2 HalfSize;

    private WorldShape(ColliderShape kind, Vector2 center, Vector2 halfSize)
    {
        Kind = kind;
        Center = center;
        HalfSize = halfSize;
    }

    public float Radius => HalfSize.X;

    public Vector2 Min => Center - HalfSize;

    public Vector2 Max => Center + HalfSize;

    public static WorldShape Box(Vector2 center, Vector2 size) =>
        new(ColliderShape.Box, center, new Vector2(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f));

    public static WorldShape Circle(Vector2 center, float radius)
    {
        var r = MathF.Abs(radius);
        return new WorldShape(ColliderShape.Circle, center, new Vector2(r, r));
    }

    public WorldShape MovedBy(Vector2 delta) => new(Kind, Center + delta, HalfSize);
}

/// <summary>The geometric part of a contact: normal from B towards A, separation, one or two points.</summary>
internal struct ContactGeometry
{
    public Vector2 Normal;
    public float Separation;
    public int PointCount;
    public Vector2 Point0;
    public Vector2 Point1;

    public readonly ContactGeometry Flipped()
    {
        var g = this;
        g.Normal = -Normal;
        return g;
    }
}
