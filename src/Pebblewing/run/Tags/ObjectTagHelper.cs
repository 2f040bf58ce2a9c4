using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The questions every contact handler asks about a tagged object.</summary>
public static class ObjectTagHelper
{
    private const ObjectTag TerrainTags = ObjectTag.TerrainStatic | ObjectTag.TerrainMoving | ObjectTag.TerrainFever
        | ObjectTag.TerrainIndestructible | ObjectTag.TerrainSpike;

    /// <summary>The bird itself or one of its eggs.</summary>
    public static bool IsPlayer(ITagged? tagged) =>
        tagged != null && (tagged.HasTag(ObjectTag.PlayerHead) || tagged.HasTag(ObjectTag.PlayerBody));

    /// <summary>Any kind of terrain block, spikes included.</summary>
    public static bool IsTerrain(ITagged? tagged) => tagged != null && tagged.HasTag(TerrainTags);

    /// <summary>
    /// Kills the bird: an enemy outside mini-game runs (where enemies are harmless, even when they are also
    /// spikes), otherwise a spike.
    /// </summary>
    public static bool IsFatalToPlayer(ITagged? tagged)
    {
        if (tagged == null)
        {
            return false;
        }
        if (tagged.HasTag(ObjectTag.Enemy))
        {
            return GameStateManager.CurrentGameType != GameType.MiniGame;
        }
        return tagged.HasTag(ObjectTag.TerrainSpike);
    }
}
