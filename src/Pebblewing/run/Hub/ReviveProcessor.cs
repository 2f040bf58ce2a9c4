using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Every revive point of the built level, in the order the level registered them, and the two searches the
/// bird's revive handler makes over them when it dies.
/// </summary>
public static class ReviveProcessor
{
    /// <summary>How far below a revive point terrain must lie for the point to be usable.</summary>
    public const float TERRAIN_PROBE_DISTANCE = 10f;

    private static readonly Vector2 _Down = new(0f, -1f);

    private static RevivePointService Service => GameServices.Service<RevivePointService>();

    /// <summary>
    /// Revive points registered since the list was last cleared (the game scene clears it before it builds the
    /// level), in registration order, without duplicates.
    /// </summary>
    public static List<Vector2> RevivePoints => Service.RevivePoints;

    /// <summary>Appends <paramref name="position"/> unless an equal point is already listed.</summary>
    public static void AddRevivePoint(Vector2 position) => Service.AddRevivePoint(position);

    /// <summary>
    /// The first registered point whose x is at least the bird's x and that has terrain below it; the search
    /// follows registration order, not x.
    /// </summary>
    public static bool TryGetNextPossibleRevivePoint(Transform player, out Vector2 point) => Service.TryGetNextPossibleRevivePoint(player, out point);

    /// <summary>
    /// The most recently passed marker that still exists and has terrain below it, searching from the last
    /// passed backwards.
    /// </summary>
    public static bool TryGetLastPassedRevivePoint(IReadOnlyList<ReviveController>? passed, out Vector2 point)
    {
        if (passed != null)
        {
            for (var i = passed.Count - 1; i >= 0; i--)
            {
                var marker = passed[i];
                if (marker == null || marker.IsDestroyed || marker.SceneObject.IsDestroyed)
                {
                    continue;
                }
                var position = marker.Transform.Position;
                if (HasTerrainBelow(position))
                {
                    point = position;
                    return true;
                }
            }
        }
        point = Vector2.Zero;
        return false;
    }

    /// <summary>A terrain probe straight down from <paramref name="position"/> over 10 units.</summary>
    public static bool HasTerrainBelow(Vector2 position) =>
        TerrainUtility.HasTerrain(position, _Down, TERRAIN_PROBE_DISTANCE);
}

/// <summary>The revive points of the level built on one host, in the order the level registered them.</summary>
public sealed class RevivePointService
{
    /// <inheritdoc cref="ReviveProcessor.RevivePoints"/>
    public List<Vector2> RevivePoints { get; } = new();

    /// <inheritdoc cref="ReviveProcessor.AddRevivePoint"/>
    public void AddRevivePoint(Vector2 position)
    {
        if (!RevivePoints.Contains(position))
        {
            RevivePoints.Add(position);
        }
    }

    /// <inheritdoc cref="ReviveProcessor.TryGetNextPossibleRevivePoint"/>
    public bool TryGetNextPossibleRevivePoint(Transform player, out Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(player);
        var x = player.Position.X;
        var points = RevivePoints;
        for (var i = 0; i < points.Count; i++)
        {
            var candidate = points[i];
            if (candidate.X >= x && ReviveProcessor.HasTerrainBelow(candidate))
            {
                point = candidate;
                return true;
            }
        }
        point = Vector2.Zero;
        return false;
    }
}
