using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// The collision world of the running engine host: settings and queries. The world is made on first use and
/// registered as the host's physics step; a new host gets a fresh world with default settings.
/// </summary>
public static class Physics2D
{
    private static CollisionWorld? _World;
    private static EngineHost? _Host;

    static Physics2D()
    {
        // Drop the old world (and the colliders it holds) as soon as its host goes.
        EngineHost.StaticsReset += () =>
        {
            _World = null;
            _Host = null;
        };
    }

    /// <summary>The live world (made for the current host when needed).</summary>
    public static CollisionWorld World
    {
        get
        {
            var host = EngineHost.Current;
            if (_World == null || _Host != host)
            {
                _World = new CollisionWorld();
                _Host = host;
                if (host != null)
                {
                    EngineHost.Physics = _World;
                }
            }

            return _World;
        }
    }

    /// <summary>World gravity for dynamic bodies and for the game's own movers; (0, -9.81) by default.</summary>
    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Solid surfaces at most this far apart touch; 0.01 by default and never less.</summary>
    public static float ContactOffset
    {
        get => World.ContactOffset;
        set => World.ContactOffset = value;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>The mask of the layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer) => World.GetLayerCollisionMask(layer);

    /// <inheritdoc cref="CollisionWorld.SyncTransforms"/>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <inheritdoc cref="CollisionWorld.Cast"/>
    public static int Cast(Collider collider, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0,
        bool includeTriggers = false) =>
        World.Cast(collider, direction, distance, results, layerMask, includeTriggers);

    /// <inheritdoc cref="CollisionWorld.Raycast"/>
    public static int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0,
        bool includeTriggers = false) =>
        World.Raycast(origin, direction, distance, results, layerMask, includeTriggers);

    /// <inheritdoc cref="CollisionWorld.RaycastFirst"/>
    public static RaycastHit2D? RaycastFirst(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0,
        bool includeTriggers = false) =>
        World.RaycastFirst(origin, direction, distance, layerMask, includeTriggers);

    /// <inheritdoc cref="CollisionWorld.OverlapBox"/>
    public static int OverlapBox(Vector2 center, Vector2 size, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        World.OverlapBox(center, size, results, layerMask, includeTriggers);

    /// <inheritdoc cref="CollisionWorld.OverlapCircle"/>
    public static int OverlapCircle(Vector2 center, float radius, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        World.OverlapCircle(center, radius, results, layerMask, includeTriggers);

    /// <inheritdoc cref="CollisionWorld.OverlapPoint"/>
    public static int OverlapPoint(Vector2 point, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        World.OverlapPoint(point, results, layerMask, includeTriggers);

    /// <inheritdoc cref="CollisionWorld.OverlapCollider"/>
    public static int OverlapCollider(Collider collider, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        World.OverlapCollider(collider, results, layerMask, includeTriggers);
}
