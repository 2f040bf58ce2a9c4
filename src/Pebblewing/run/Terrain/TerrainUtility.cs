using Pebblewing.Engine.Physics;

namespace Pebblewing.Run;

/// <summary>Whether terrain lies along a ray (revive points and the egg-lay assist ask it).</summary>
public static class TerrainUtility
{
    private const int HitCount = 8;

    // One buffer per host for every probe, so asking allocates nothing and hosts running side by side never share
    // it; hits beyond the eighth are not seen. It is emptied after each probe, so it holds nothing between calls.
    private sealed class ProbeBuffer
    {
        public readonly RaycastHit2D[] Hits = new RaycastHit2D[HitCount];
    }

    /// <summary>
    /// True when a collider whose object is tagged as terrain lies within <paramref name="length"/> of
    /// <paramref name="position"/> along <paramref name="direction"/>. Every layer and triggers are seen.
    /// </summary>
    public static bool HasTerrain(Vector3 position, Vector2 direction, float length)
    {
        if (direction.LengthSquared() <= 0f || length <= 0f)
        {
            return false;
        }
        if (EngineHost.CurrentService<ProbeBuffer>()?.Hits is not { } hits)
        {
            return false;
        }
        var count = Physics2D.Raycast(new Vector2(position.X, position.Y), Vector2.Normalize(direction), length, hits, ~0, true);
        if (count > HitCount)
        {
            count = HitCount;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var collider = hits[i].Collider;
                var tagged = collider?.SceneObject.GetComponent<TaggedObject>();
                if (ObjectTagHelper.IsTerrain(tagged))
                {
                    return true;
                }
            }
            return false;
        }
        finally
        {
            Array.Clear(hits, 0, count);
        }
    }

    /// <summary>
    /// True when terrain lies within <paramref name="probe"/> right under <paramref name="collider"/>, with a surface
    /// whose normal points up by at least <paramref name="minNormalY"/> (flat enough to stand on). Triggers are not seen.
    /// </summary>
    public static bool IsStandingOnTerrain(Collider collider, float probe, float minNormalY)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (EngineHost.CurrentService<ProbeBuffer>()?.Hits is not { } hits)
        {
            return false;
        }
        var count = Physics2D.Cast(collider, new Vector2(0f, -1f), probe, hits);
        if (count > HitCount)
        {
            count = HitCount;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var hit = hits[i];
                if (hit.Normal.Y >= minNormalY && ObjectTagHelper.IsTerrain(hit.Collider.SceneObject.GetComponent<TaggedObject>()))
                {
                    return true;
                }
            }
            return false;
        }
        finally
        {
            Array.Clear(hits, 0, count);
        }
    }

    /// <inheritdoc cref="HasTerrain(Vector3, Vector2, float)"/>
    public static bool HasTerrain(Vector2 position, Vector2 direction, float length) =>
        HasTerrain(new Vector3(position, 0f), direction, length);
}
