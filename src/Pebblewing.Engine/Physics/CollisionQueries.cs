/*
 * Answers spatial questions by one shared route: the query's bounding box goes to the grid, which
 * leaves indexes into the members' collider list in its candidate buffer, and each indexed
 * collider then passes a filter, a bounds test and an exact shape test. Rays and sweeps put their
 * hits through a sorted insert, so a full buffer ends up with the nearest; overlaps append and
 * stop when it is full. The candidate buffer and the one-hit slot are shared between calls, so a
 * later query overwrites what an earlier one left there.
 */
using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// Casts, raycasts and overlaps against the world's colliders, answered into the caller's buffer with the shapes as
/// they are at the call. Candidates come from the broad-phase grid; each is then tested exactly.
/// </summary>
internal sealed class CollisionQueries
{
    /// <summary>
    /// Cap on the length of a cast. An infinite distance becomes this one, which keeps the end
    /// point and the hit fractions computable.
    /// </summary>
    private const float MaxQueryDistance = 1e6f;

    private readonly WorldMembers _Members;
    private readonly BroadPhaseGrid _Grid;

    // One kept slot for a single nearest hit: the first hit of a ray, and each collider's sweep in the step.
    private readonly RaycastHit2D[] _NearestHit = new RaycastHit2D[1];

    internal CollisionQueries(WorldMembers members, BroadPhaseGrid grid)
    {
        _Members = members;
        _Grid = grid;
    }

    /// <summary>The kept one-hit buffer, for callers that want only the nearest hit and clear it when done.</summary>
    internal RaycastHit2D[] NearestHit => _NearestHit;

    internal int Cast(Collider collider, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask,
        bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(results);
        distance = CheckDistance(distance);
        // An empty buffer must leave here, because InsertHit reads the last slot of a full buffer
        // and needs at least one. A direction without a usable length, or a collider that is not
        // live, counts as no hits and does not throw.
        if (results.Length == 0 || !TryNormalize(direction, out var dir) || !_Members.IsLive(collider))
        {
            return 0;
        }

        return CastShape(collider.GetWorldShape(), collider, collider.AttachedBody, dir, distance, results, layerMask,
            includeTriggers, againstDynamic: true);
    }

    internal int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask,
        bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        Collider.CheckFinite(origin, nameof(origin));
        distance = CheckDistance(distance);
        if (results.Length == 0 || !TryNormalize(direction, out var dir))
        {
            return 0;
        }

        // The box spanned by both ends of the ray. From (0, 0) along (-1, 0) over 5 it runs from
        // (-5, 0) to (0, 0), so Min and Max are needed whichever way the ray points.
        var end = origin + dir * distance;
        var min = Vector2.Min(origin, end);
        var max = Vector2.Max(origin, end);
        var candidates = _Grid.GatherCandidates(min, max);
        var colliders = _Members.Colliders;
        var indexes = _Grid.Candidates;
        var count = 0;
        for (var c = 0; c < candidates; c++)
        {
            var target = colliders[indexes[c]];
            if (!Accepts(target, layerMask, includeTriggers))
            {
                continue;
            }

            var shape = target.GetWorldShape();
            // The grid narrows by its snapshot; this test uses the shape as it is now and spares
            // the exact test for those out of reach.
            if (!BoundsOverlap(shape, min, max))
            {
                continue;
            }

            if (ShapeMath.Raycast(origin, dir, distance, shape, out var d, out var normal))
            {
                var point = origin + dir * d;
                // The fraction is relative to the capped distance, and a ray of length 0 reports 0
                // instead of dividing by it. A ray has no extent, so the last argument repeats the
                // hit point.
                InsertHit(results, ref count, new RaycastHit2D(target, point, normal, d, distance > 0f ? d / distance : 0f, point));
            }
        }

        return count;
    }

    internal RaycastHit2D? RaycastFirst(Vector2 origin, Vector2 direction, float distance, int layerMask, bool includeTriggers)
    {
        // With room for one hit, InsertHit keeps replacing the slot by anything nearer, so what
        // remains is the nearest of all candidates.
        return Raycast(origin, direction, distance, _NearestHit, layerMask, includeTriggers) > 0 ? _NearestHit[0] : null;
    }

    internal int OverlapBox(Vector2 center, Vector2 size, Collider[] results, int layerMask, bool includeTriggers)
    {
        Collider.CheckFinite(center, nameof(center));
        Collider.CheckFinite(size, nameof(size));
        return Overlap(WorldShape.Box(center, size), null, null, results, layerMask, includeTriggers);
    }

    internal int OverlapCircle(Vector2 center, float radius, Collider[] results, int layerMask, bool includeTriggers)
    {
        Collider.CheckFinite(center, nameof(center));
        if (!float.IsFinite(radius) || radius < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be finite and not negative.");
        }

        return Overlap(WorldShape.Circle(center, radius), null, null, results, layerMask, includeTriggers);
    }

    internal int OverlapPoint(Vector2 point, Collider[] results, int layerMask, bool includeTriggers)
    {
        Collider.CheckFinite(point, nameof(point));
        // A point is asked as a box of zero size, which lets it share the path of the other
        // overlaps.
        return Overlap(WorldShape.Box(point, Vector2.Zero), null, null, results, layerMask, includeTriggers);
    }

    internal int OverlapCollider(Collider collider, Collider[] results, int layerMask, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!_Members.IsLive(collider))
        {
            // Overlap makes this check on the normal path; repeated here, a null buffer throws
            // even when the collider is not live.
            ArgumentNullException.ThrowIfNull(results);
            return 0;
        }

        return Overlap(collider.GetWorldShape(), collider, collider.AttachedBody, results, layerMask, includeTriggers);
    }

    /// <summary>
    /// Sweeps <paramref name="shape"/> (that of <paramref name="self"/>) and inserts the hits nearest first. The step
    /// sweeps its dynamic bodies with <paramref name="againstDynamic"/> false: they stop only at static and kinematic
    /// colliders.
    /// </summary>
    internal int CastShape(in WorldShape shape, Collider self, Rigidbody2D? selfBody, Vector2 dir, float distance,
        RaycastHit2D[] results, int layerMask, bool includeTriggers, bool againstDynamic)
    {
        // Bounds of the whole sweep: the box around both centres, grown by the half size. A shape
        // with half size (0.5, 0.5) moving 3 along X from (0, 0) covers (-0.5, -0.5) to (3.5,
        // 0.5).
        var end = shape.Center + dir * distance;
        var min = Vector2.Min(shape.Center, end) - shape.HalfSize;
        var max = Vector2.Max(shape.Center, end) + shape.HalfSize;
        var candidates = _Grid.GatherCandidates(min, max);
        var colliders = _Members.Colliders;
        var indexes = _Grid.Candidates;
        var count = 0;
        for (var c = 0; c < candidates; c++)
        {
            var target = colliders[indexes[c]];
            if (target == self || !Accepts(target, layerMask, includeTriggers))
            {
                continue;
            }

            var targetBody = target.AttachedBody;
            // Colliders of one body do not block each other. The null test matters: without it,
            // two colliders that have no body would count as sharing one.
            if (selfBody != null && targetBody == selfBody)
            {
                continue;
            }

            if (!againstDynamic && targetBody != null && targetBody.BodyType == BodyType.Dynamic)
            {
                continue;
            }

            var targetShape = target.GetWorldShape();
            if (!BoundsOverlap(targetShape, min, max))
            {
                continue;
            }

            if (ShapeMath.Sweep(shape, dir, distance, targetShape, out var d, out var normal, out var point))
            {
                // The last argument is where the shape's centre stands at the moment of the hit,
                // while the point lies where the shapes meet.
                InsertHit(results, ref count,
                    new RaycastHit2D(target, point, normal, d, distance > 0f ? d / distance : 0f, shape.Center + dir * d));
            }
        }

        return count;
    }

    internal static bool TryNormalize(Vector2 direction, out Vector2 unit)
    {
        // A NaN or infinite component gives a length that is not finite, as does a vector so large
        // that its length overflows. These and near-zero vectors are refused, since dividing by
        // such a length gives no direction.
        var length = direction.Length();
        if (!float.IsFinite(length) || length < 1e-9f)
        {
            unit = default;
            return false;
        }

        unit = direction / length;
        return true;
    }

    private int Overlap(in WorldShape query, Collider? self, Rigidbody2D? selfBody, Collider[] results, int layerMask,
        bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var count = 0;
        var min = query.Min;
        var max = query.Max;
        var candidates = _Grid.GatherCandidates(min, max);
        var colliders = _Members.Colliders;
        var indexes = _Grid.Candidates;
        // Stops once the buffer is full, so the colliders returned are the first accepted in
        // candidate order, not the closest. A buffer of length 0 returns 0.
        for (var c = 0; c < candidates && count < results.Length; c++)
        {
            var target = colliders[indexes[c]];
            if (target == self || !Accepts(target, layerMask, includeTriggers))
            {
                continue;
            }

            if (selfBody != null && target.AttachedBody == selfBody)
            {
                continue;
            }

            var shape = target.GetWorldShape();
            if (BoundsOverlap(shape, min, max) && ShapeMath.Overlaps(query, shape))
            {
                results[count++] = target;
            }
        }

        return count;
    }

    private bool Accepts(Collider target, int layerMask, bool includeTriggers)
    {
        if (!includeTriggers && target.IsTrigger)
        {
            return false;
        }

        // Bit n of the mask stands for layer n: a target on layer 3 passes only if the mask
        // contains 8.
        if ((layerMask & (1 << target.Layer)) == 0)
        {
            return false;
        }

        return _Members.IsLive(target);
    }

    private static bool BoundsOverlap(in WorldShape shape, Vector2 min, Vector2 max)
    {
        var sMin = shape.Min;
        var sMax = shape.Max;
        // The slack lets shapes that merely touch, or miss by rounding, go on to the exact test,
        // which decides.
        const float e = ShapeMath.TouchEpsilon;
        return sMin.X <= max.X + e && min.X <= sMax.X + e && sMin.Y <= max.Y + e && min.Y <= sMax.Y + e;
    }

    private static void InsertHit(RaycastHit2D[] results, ref int count, in RaycastHit2D hit)
    {
        // One step of an insertion sort. With a buffer of 3 holding distances 1, 4 and 6, a hit at
        // 2 takes the last position, 4 moves over the 6, and the result is 1, 2, 4. Equal
        // distances keep the earlier hit in front, and in a full buffer a tie with the farthest is
        // dropped.
        int position;
        if (count == results.Length)
        {
            if (hit.Distance >= results[count - 1].Distance)
            {
                return;
            }

            position = count - 1;
        }
        else
        {
            position = count++;
        }

        while (position > 0 && results[position - 1].Distance > hit.Distance)
        {
            results[position] = results[position - 1];
            position--;
        }

        results[position] = hit;
    }

    private static float CheckDistance(float distance)
    {
        // NaN needs its own test because it compares false with everything and would pass the
        // negative check.
        if (float.IsNaN(distance) || distance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "A cast distance cannot be negative.");
        }

        return MathF.Min(distance, MaxQueryDistance);
    }
}
