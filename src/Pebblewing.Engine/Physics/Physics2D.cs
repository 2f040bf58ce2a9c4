using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// The collision world of the live engine host: settings and queries. Each host makes its own world when it starts,
/// so a new host has a fresh world with default settings. With no live host the queries find nothing; the settings
/// and the world itself need a live host.
/// </summary>
public static class Physics2D
{
    private static CollisionWorld? LiveWorld => Runtime.Live?.World;

    /// <summary>The live host's world.</summary>
    public static CollisionWorld World => Runtime.Require("the collision world").World;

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
    public static void SyncTransforms() => LiveWorld?.SyncTransforms();

    /// <inheritdoc cref="CollisionWorld.Cast"/>
    public static int Cast(Collider collider, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0,
        bool includeTriggers = false) =>
        LiveWorld?.Cast(collider, direction, distance, results, layerMask, includeTriggers) ?? 0;

    /// <inheritdoc cref="CollisionWorld.Raycast"/>
    public static int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0,
        bool includeTriggers = false) =>
        LiveWorld?.Raycast(origin, direction, distance, results, layerMask, includeTriggers) ?? 0;

    /// <inheritdoc cref="CollisionWorld.RaycastFirst"/>
    public static RaycastHit2D? RaycastFirst(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0,
        bool includeTriggers = false) =>
        LiveWorld?.RaycastFirst(origin, direction, distance, layerMask, includeTriggers);

    /// <inheritdoc cref="CollisionWorld.OverlapBox"/>
    public static int OverlapBox(Vector2 center, Vector2 size, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        LiveWorld?.OverlapBox(center, size, results, layerMask, includeTriggers) ?? 0;

    /// <inheritdoc cref="CollisionWorld.OverlapCircle"/>
    public static int OverlapCircle(Vector2 center, float radius, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        LiveWorld?.OverlapCircle(center, radius, results, layerMask, includeTriggers) ?? 0;

    /// <inheritdoc cref="CollisionWorld.OverlapPoint"/>
    public static int OverlapPoint(Vector2 point, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        LiveWorld?.OverlapPoint(point, results, layerMask, includeTriggers) ?? 0;

    /// <inheritdoc cref="CollisionWorld.OverlapCollider"/>
    public static int OverlapCollider(Collider collider, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        LiveWorld?.OverlapCollider(collider, results, layerMask, includeTriggers) ?? 0;
}
