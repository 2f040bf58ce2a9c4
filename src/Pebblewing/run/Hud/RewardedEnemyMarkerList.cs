using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Where the pieces with a rewarded enemy begin, in layout order, and how wide the laid-out level is: the in-run
/// progress bar places its markers from them. Rebuilt by each campaign layout.
/// </summary>
public static class RewardedEnemyMarkerList
{
    /// <summary>The marker list of one host.</summary>
    internal sealed class Markers
    {
        public readonly List<float> Positions = new();

        public float LevelWidth;
    }

    private static Markers S => GameServices.Of<Markers>();

    /// <summary>The left edges of the pieces holding a rewarded enemy, in layout order.</summary>
    public static IReadOnlyList<float> RewardedEnemyMarkersPosList => S.Positions;

    public static void ResetMarkers()
    {
        var s = S;
        s.LevelWidth = 0f;
        s.Positions.Clear();
    }

    public static void AddRewardedEnemyMarker(float pos) => S.Positions.Add(pos);

    /// <summary>Stores the level's width; a width of 0 or less (or not a number) leaves the stored one.</summary>
    public static void SetLevelWidth(float levelWidth)
    {
        if (levelWidth > 0f && float.IsFinite(levelWidth))
        {
            S.LevelWidth = levelWidth;
        }
    }

    public static float GetLevelWidth() => S.LevelWidth;
}
