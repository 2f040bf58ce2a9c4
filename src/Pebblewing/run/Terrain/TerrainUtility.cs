using System.Numerics;
using Pebblewing.Engine.Physics;

namespace Pebblewing.Run;

/// <summary>Whether terrain lies along a ray (revive points and the egg-lay assist ask it).</summary>
public static class TerrainUtility
{
    private const int HitCount = 8;

    // One shared buffer for every probe, so asking allocates nothing; hits beyond the eighth are not seen. It is
    // emptied after each probe, so it never keeps a run's colliders alive past their host.
    private static readonly RaycastHit2D[] _Hits = new RaycastHit2D[HitCount];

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
        var count = Physics2D.Raycast(new Vector2(position.X, position.Y), Vector2.Normalize(direction), length, _Hits, ~0, true);
        if (count > HitCount)
        {
            count = HitCount;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var collider = _Hits[i].Collider;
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
            Array.Clear(_Hits, 0, count);
        }
    }

    /// <inheritdoc cref="HasTerrain(Vector3, Vector2, float)"/>
    public static bool HasTerrain(Vector2 position, Vector2 direction, float length) =>
        HasTerrain(new Vector3(position, 0f), direction, length);
}
