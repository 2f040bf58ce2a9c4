using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Where the pieces with a rewarded enemy begin, in layout order, and how wide the laid-out level is: the in-run
/// progress bar places its markers from them. Rebuilt by each campaign layout.
/// </summary>
public static class RewardedEnemyMarkerList
{
    private static RewardedEnemyMarkerPositions Service => GameServices.Service<RewardedEnemyMarkerPositions>();

    /// <summary>The left edges of the pieces holding a rewarded enemy, in layout order.</summary>
    public static IReadOnlyList<float> RewardedEnemyMarkersPosList => Service.Positions;

    public static void ResetMarkers() => Service.ResetMarkers();

    public static void AddRewardedEnemyMarker(float pos) => Service.AddRewardedEnemyMarker(pos);

    /// <summary>Stores the level's width; a width of 0 or less (or not a number) leaves the stored one.</summary>
    public static void SetLevelWidth(float levelWidth) => Service.SetLevelWidth(levelWidth);

    public static float GetLevelWidth() => Service.LevelWidth;
}

/// <summary>The rewarded-enemy markers of the level laid out on one host, and the level's width.</summary>
public sealed class RewardedEnemyMarkerPositions
{
    private readonly List<float> _Positions = new();

    /// <inheritdoc cref="RewardedEnemyMarkerList.RewardedEnemyMarkersPosList"/>
    public IReadOnlyList<float> Positions => _Positions;

    public float LevelWidth { get; private set; }

    public void ResetMarkers()
    {
        LevelWidth = 0f;
        _Positions.Clear();
    }

    public void AddRewardedEnemyMarker(float pos) => _Positions.Add(pos);

    /// <inheritdoc cref="RewardedEnemyMarkerList.SetLevelWidth"/>
    public void SetLevelWidth(float levelWidth)
    {
        if (levelWidth > 0f && float.IsFinite(levelWidth))
        {
            LevelWidth = levelWidth;
        }
    }
}
