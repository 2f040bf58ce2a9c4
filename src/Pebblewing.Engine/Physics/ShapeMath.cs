using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// The geometry under every query and contact: separations with their normals, contact points, sweeps and rays
/// for axis-aligned boxes and circles. Pure functions on <see cref="WorldShape"/>; nothing here allocates.
/// </summary>
/// <remarks>
/// Normals always point from the second shape (the target) towards the first (the mover or receiver).
/// Between two boxes the normal is a face normal: the axis along which the boxes are the most apart
/// (or the least deep into each other), the y axis winning a tie.
/// </remarks>
internal static class ShapeMath
{
    /// <summary>Shapes closer than this count as touching; a sweep that only grazes a face is not a hit.</summary>
    public const float TouchEpsilon = 1e-5f;

    private const float ParallelEpsilon = 1e-7f;

    /// <summary>Distance between the surfaces of a and b (negative when they overlap), normal from b towards a.</summary>
    public static float Separation(in WorldShape a, in WorldShape b, out Vector2 normal)
    {
        if (a.Kind == ColliderShape.Box)
        {
            if (b.Kind == ColliderShape.Box)
            {
                return BoxBox(a, b, out normal);
            }

            var s = CircleBox(b.Center, b.Radius, a, out var n);
            normal = -n;
            return s;
        }

        if (b.Kind == ColliderShape.Box)
        {
            return CircleBox(a.Center, a.Radius, b, out normal);
        }

        return CircleCircle(a.Center, a.Radius, b.Center, b.Radius, out normal);
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b) => Separation(a, b, out _) <= 0f;

    public static bool ContainsPoint(in WorldShape s, Vector2 p)
    {
        if (s.Kind == ColliderShape.Box)
        {
            var d = p - s.Center;
            return MathF.Abs(d.X) <= s.HalfSize.X && MathF.Abs(d.Y) <= s.HalfSize.Y;
        }

        return Vector2.DistanceSquared(p, s.Center) <= s.Radius * s.Radius;
    }

    /// <summary>
    /// The contact of a (receiver) with b for a separation and normal from <see cref="Separation"/>: two points for
    /// two boxes whose faces face each other (the ends of the shared stretch of the faces), one point otherwise.
    /// Points lie midway between the two surfaces.
    /// </summary>
    public static void BuildContact(in WorldShape a, in WorldShape b, float separation, Vector2 normal, out ContactGeometry g)
    {
        g.Normal = normal;
        g.Separation = separation;
        if (a.Kind == ColliderShape.Box && b.Kind == ColliderShape.Box)
        {
            var alongY = normal.Y != 0f;
            var aMin = alongY ? a.Center.X - a.HalfSize.X : a.Center.Y - a.HalfSize.Y;
            var aMax = alongY ? a.Center.X + a.HalfSize.X : a.Center.Y + a.HalfSize.Y;
            var bMin = alongY ? b.Center.X - b.HalfSize.X : b.Center.Y - b.HalfSize.Y;
            var bMax = alongY ? b.Center.X + b.HalfSize.X : b.Center.Y + b.HalfSize.Y;
            var lo = MathF.Max(aMin, bMin);
            var hi = MathF.Min(aMax, bMax);
            var sign = alongY ? normal.Y : normal.X;
            var aFace = alongY ? a.Center.Y - sign * a.HalfSize.Y : a.Center.X - sign * a.HalfSize.X;
            var bFace = alongY ? b.Center.Y + sign * b.HalfSize.Y : b.Center.X + sign * b.HalfSize.X;
            var mid = (aFace + bFace) * 0.5f;
            if (hi >= lo)
            {
                g.PointCount = 2;
                g.Point0 = alongY ? new Vector2(lo, mid) : new Vector2(mid, lo);
                g.Point1 = alongY ? new Vector2(hi, mid) : new Vector2(mid, hi);
            }
            else
            {
                // Corner to corner: one point in the middle of the gap.
                var c = (lo + hi) * 0.5f;
                g.PointCount = 1;
                g.Point0 = alongY ? new Vector2(c, mid) : new Vector2(mid, c);
                g.Point1 = g.Point0;
            }

            return;
        }

        Vector2 point;
        if (a.Kind == ColliderShape.Circle)
        {
            var onA = a.Center - normal * a.Radius;
            point = onA - normal * (separation * 0.5f);
        }
        else
        {
            var onB = b.Center + normal * b.Radius;
            point = onB + normal * (separation * 0.5f);
        }

        g.PointCount = 1;
        g.Point0 = point;
        g.Point1 = point;
    }

    /// <summary>
    /// Sweeps <paramref name="mover"/> along the unit direction over at most <paramref name="maxDistance"/> against
    /// <paramref name="target"/>. A mover already overlapping the target hits at distance 0 with the normal that
    /// separates them soonest; a mover just touching it hits at 0 only when the direction leads into it.
    /// </summary>
    public static bool Sweep(in WorldShape mover, Vector2 direction, float maxDistance, in WorldShape target,
        out float distance, out Vector2 normal, out Vector2 point)
    {
        var separation = Separation(mover, target, out var n);
        if (separation <= TouchEpsilon)
        {
            if (separation < -TouchEpsilon || Vector2.Dot(direction, n) < -1e-6f)
            {
                distance = 0f;
                normal = n;
                point = MidPoint(mover, target, separation, n);
                return true;
            }

            distance = 0f;
            normal = default;
            point = default;
            return false;
        }

        float t;
        bool hit;
        if (mover.Kind == ColliderShape.Box && target.Kind == ColliderShape.Box)
        {
            hit = RayBox(mover.Center, direction, target.Center, target.HalfSize + mover.HalfSize, out t, out n) && t >= 0f;
        }
        else if (mover.Kind == ColliderShape.Circle && target.Kind == ColliderShape.Box)
        {
            hit = RayRoundedBox(mover.Center, direction, target.Center, target.HalfSize, mover.Radius, out t, out n);
        }
        else if (mover.Kind == ColliderShape.Box)
        {
            // A box moving into a circle is the circle moving the other way into the box.
            hit = RayRoundedBox(target.Center, -direction, mover.Center, mover.HalfSize, target.Radius, out t, out var outward);
            n = -outward;
        }
        else
        {
            hit = RayCircle(mover.Center, direction, target.Center, mover.Radius + target.Radius, out t);
            n = hit ? SafeNormalize(mover.Center + direction * t - target.Center) : default;
        }

        if (!hit || t > maxDistance)
        {
            distance = 0f;
            normal = default;
            point = default;
            return false;
        }

        distance = MathF.Max(t, 0f);
        normal = n;
        point = MidPoint(mover.MovedBy(direction * distance), target, 0f, n);
        return true;
    }

    /// <summary>A ray against a shape. A ray that starts inside the shape hits at distance 0 with the normal facing back along the ray.</summary>
    public static bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, in WorldShape shape,
        out float distance, out Vector2 normal)
    {
        if (ContainsPoint(shape, origin))
        {
            distance = 0f;
            normal = -direction;
            return true;
        }

        bool hit;
        float t;
        if (shape.Kind == ColliderShape.Box)
        {
            hit = RayBox(origin, direction, shape.Center, shape.HalfSize, out t, out normal);
        }
        else
        {
            hit = RayCircle(origin, direction, shape.Center, shape.Radius, out t);
            normal = hit ? SafeNormalize(origin + direction * t - shape.Center) : default;
        }

        if (!hit || t < 0f || t > maxDistance)
        {
            distance = 0f;
            normal = default;
            return false;
        }

        distance = t;
        return true;
    }

    private static Vector2 MidPoint(in WorldShape a, in WorldShape b, float separation, Vector2 normal)
    {
        BuildContact(a, b, separation, normal, out var g);
        return g.PointCount == 2 ? (g.Point0 + g.Point1) * 0.5f : g.Point0;
    }

    private static float BoxBox(in WorldShape a, in WorldShape b, out Vector2 normal)
    {
        var d = a.Center - b.Center;
        var sx = MathF.Abs(d.X) - (a.HalfSize.X + b.HalfSize.X);
        var sy = MathF.Abs(d.Y) - (a.HalfSize.Y + b.HalfSize.Y);
        normal = sy >= sx ? new Vector2(0f, d.Y >= 0f ? 1f : -1f) : new Vector2(d.X >= 0f ? 1f : -1f, 0f);
        if (sx > 0f && sy > 0f)
        {
            return MathF.Sqrt(sx * sx + sy * sy);
        }

        return MathF.Max(sx, sy);
    }

    /// <summary>Separation of a circle from a box, normal from the box towards the circle.</summary>
    private static float CircleBox(Vector2 center, float radius, in WorldShape box, out Vector2 normal)
    {
        var local = center - box.Center;
        var h = box.HalfSize;
        if (MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y)
        {
            var dx = h.X - MathF.Abs(local.X);
            var dy = h.Y - MathF.Abs(local.Y);
            if (dy <= dx)
            {
                normal = new Vector2(0f, local.Y >= 0f ? 1f : -1f);
                return -(dy + radius);
            }

            normal = new Vector2(local.X >= 0f ? 1f : -1f, 0f);
            return -(dx + radius);
        }

        var closest = Vector2.Clamp(local, -h, h);
        var diff = local - closest;
        var length = diff.Length();
        normal = diff / length;
        return length - radius;
    }

    private static float CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, out Vector2 normal)
    {
        var d = ca - cb;
        var length = d.Length();
        normal = length > 1e-9f ? d / length : Vector2.UnitY;
        return length - ra - rb;
    }

    /// <summary>
    /// Ray against an axis-aligned box, giving the entry distance (negative when the origin is inside) and the
    /// outward normal of the face entered. A ray running along a face, or only touching an edge, misses.
    /// </summary>
    private static bool RayBox(Vector2 origin, Vector2 direction, Vector2 center, Vector2 half, out float t, out Vector2 normal)
    {
        normal = default;
        if (!Slab(origin.X, direction.X, center.X, half.X, out var tMin, out var tMax)
            || !Slab(origin.Y, direction.Y, center.Y, half.Y, out var nearY, out var farY))
        {
            t = 0f;
            return false;
        }
        if (tMin > float.NegativeInfinity)
        {
            normal = new Vector2(direction.X > 0f ? -1f : 1f, 0f);
        }
        if (nearY > tMin)
        {
            tMin = nearY;
            normal = new Vector2(0f, direction.Y > 0f ? -1f : 1f);
        }
        tMax = MathF.Min(tMax, farY);

        t = tMin;
        return tMin < tMax && tMax > 0f;
    }

    /// <summary>
    /// One axis of the box's slab test: the ray's distances <paramref name="near"/> and <paramref name="far"/> to the
    /// box's two faces on that axis (all of the ray, minus to plus infinity, when it runs parallel between them). A
    /// ray parallel to the faces that is not strictly between them (outside, or running along one) misses: false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float origin, float direction, float center, float half, out float near, out float far)
    {
        if (MathF.Abs(direction) < ParallelEpsilon)
        {
            near = float.NegativeInfinity;
            far = float.PositiveInfinity;
            return !(origin <= center - half + TouchEpsilon || origin >= center + half - TouchEpsilon);
        }
        var inv = 1f / direction;
        var t1 = (center - half - origin) * inv;
        var t2 = (center + half - origin) * inv;
        near = MathF.Min(t1, t2);
        far = MathF.Max(t1, t2);
        return true;
    }

    /// <summary>
    /// Ray from a circle's centre against a box grown by the radius with rounded corners (the set of centres at which
    /// the circle touches the box). The normal points out of the box, at the circle's centre at impact.
    /// </summary>
    private static bool RayRoundedBox(Vector2 origin, Vector2 direction, Vector2 center, Vector2 half, float radius,
        out float t, out Vector2 normal)
    {
        if (!RayBox(origin, direction, center, half + new Vector2(radius, radius), out t, out normal))
        {
            return false;
        }

        var p = origin + direction * MathF.Max(t, 0f) - center;
        if (MathF.Abs(p.X) > half.X && MathF.Abs(p.Y) > half.Y)
        {
            // Entered in a corner square: the rounded corner decides.
            var corner = center + new Vector2(MathF.CopySign(half.X, p.X), MathF.CopySign(half.Y, p.Y));
            if (!RayCircle(origin, direction, corner, radius, out t))
            {
                return false;
            }

            normal = SafeNormalize(origin + direction * t - corner);
        }

        return t >= 0f;
    }

    private static bool RayCircle(Vector2 origin, Vector2 direction, Vector2 center, float radius, out float t)
    {
        var m = origin - center;
        var b = Vector2.Dot(m, direction);
        var c = Vector2.Dot(m, m) - radius * radius;
        t = 0f;
        if (c > 0f && b > 0f)
        {
            return false;
        }

        var disc = b * b - c;
        if (disc <= 0f)
        {
            return false;
        }

        t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        return true;
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        var length = v.Length();
        return length > 1e-9f ? v / length : Vector2.UnitY;
    }
}
