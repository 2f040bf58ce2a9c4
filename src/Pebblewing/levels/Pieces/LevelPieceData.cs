using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// One level piece as authored: a fixed-width slice of a level, in coordinates local to the piece's left edge
/// (x to the right, y up, the usual ground surface at y 0). One JSON file per piece under "levels/pieces/".
/// </summary>
public sealed class LevelPieceData
{
    /// <summary>Name of the piece; the level rows of the configuration list pieces by this name.</summary>
    public string Name = string.Empty;

    /// <summary>Width in world units; the next piece starts this far to the right.</summary>
    public int Width = LevelPieceBaseScript.DEFAULT_LEVEL_PIECE_WIDTH;

    /// <summary>Extra distance between the right edge and the unload trigger (endless runs set their own).</summary>
    public float UnloadLeeway;

    /// <summary>Solid blocks: ground, blocks, stone and spikes.</summary>
    public List<TerrainBoxData> Terrain = new();

    /// <summary>Blocks that slide once when the bird reaches their trigger.</summary>
    public List<MovingBlockData> MovingBlocks = new();

    /// <summary>Score gates: trigger areas across the bird's path.</summary>
    public List<AreaData> ScoreGates = new();

    /// <summary>Coins lying in the level (centre points).</summary>
    public List<PointData> Coins = new();

    /// <summary>Columns where the bird stops and the hold-to-lay hint shows until the player presses.</summary>
    public List<AreaData> TutorialTriggers = new();

    /// <summary>Where rescue keys lie (centre points); they show only in runs that count keys.</summary>
    public List<PointData> Keys = new();

    /// <summary>The piece's checkpoint (a flag the bird passes, with its revive point), or none.</summary>
    public CheckpointData? Checkpoint;

    /// <summary>
    /// A revive point without a flag, for a piece without a checkpoint (the start of a level): a revive may put
    /// the bird here, but passing it counts no checkpoint. A piece has at most one of the two.
    /// </summary>
    public PointData? RevivePoint;

    /// <summary>Where ground enemies stand (their feet); each waits below the ground until the bird comes near.</summary>
    public List<EnemyPlaceData> GroundEnemies = new();

    /// <summary>Where flying enemies hover (their lower edge); each is announced, then flies left at the bird.</summary>
    public List<EnemyPlaceData> FlyingEnemies = new();

    /// <summary>The area whose entry tells which piece the bird is in; by default the whole piece column.</summary>
    public AreaData? EntryTrigger;

    /// <summary>True when one of the enemy places pays coins.</summary>
    public bool HasRewardedEnemy
    {
        get
        {
            foreach (var enemy in GroundEnemies)
            {
                if (enemy.Rewarded)
                {
                    return true;
                }
            }
            foreach (var enemy in FlyingEnemies)
            {
                if (enemy.Rewarded)
                {
                    return true;
                }
            }
            return false;
        }
    }
}

/// <summary>An axis-aligned box: left-bottom corner and size, in piece coordinates.</summary>
public class AreaData
{
    public float X;
    public float Y;
    public float W;
    public float H;

    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);

    public Vector2 Size => new(W, H);
}

/// <summary>The look of a terrain box; chooses its sprite.</summary>
public enum TerrainKind
{
    /// <summary>Grass-topped ground.</summary>
    Ground = 0,

    /// <summary>A dirt block.</summary>
    Block = 1,

    /// <summary>A grey stone block.</summary>
    Stone = 2,

    /// <summary>A row of spikes.</summary>
    Spike = 3,
}

/// <summary>One solid terrain box with its gameplay tags.</summary>
public class TerrainBoxData : AreaData
{
    public TerrainKind Kind = TerrainKind.Block;

    /// <summary>
    /// Names of the tags the block carries (see <see cref="ObjectTag"/>). Empty: the kind's usual tags
    /// (<see cref="ObjectTag.TerrainStatic"/>, or <see cref="ObjectTag.TerrainSpike"/> for spikes).
    /// </summary>
    public List<string> Tags = new();

    /// <summary>
    /// For a spike: an egg running into it breaks it too (and scores). Off, the spike stays and only breaks eggs,
    /// as in the pieces authored before spikes could break.
    /// </summary>
    public bool BreaksUnderEggs;
}

/// <summary>A block that slides once by (TravelX, TravelY) over TravelTime seconds when its trigger is entered.</summary>
public sealed class MovingBlockData : TerrainBoxData
{
    public float TravelX;
    public float TravelY;
    public float TravelTime = 0.5f;

    /// <summary>How far before the block's left edge the (full-height) trigger stands.</summary>
    public float TriggerDistance = 6f;

    /// <summary>The block is hidden and not solid until its move starts.</summary>
    public bool Hidden;

    public Vector2 Travel => new(TravelX, TravelY);
}

/// <summary>A point in piece coordinates.</summary>
public sealed class PointData
{
    public float X;
    public float Y;

    public Vector2 Position => new(X, Y);
}

/// <summary>A checkpoint: the flag the bird passes (an area) and the revive point a revive may put the bird on.</summary>
public sealed class CheckpointData : AreaData
{
    public float ReviveX;
    public float ReviveY;

    /// <summary>Run distance that passing this checkpoint adds to the death-ghost offset.</summary>
    public float Distance;

    public Vector2 RevivePoint => new(ReviveX, ReviveY);
}

/// <summary>Where an enemy stands, and how far ahead of it the bird sets it off.</summary>
public sealed class EnemyPlaceData
{
    public float X;
    public float Y;

    /// <summary>The enemy pays coins when killed (marked on the run's progress bar).</summary>
    public bool Rewarded;

    /// <summary>Ground enemy: how far before it the bird makes it pop up.</summary>
    public float TriggerDistance = EnemyPrefab.DefaultSpawnTriggerDistance;

    /// <summary>Flying enemy: how far before it the bird's head shows its warning.</summary>
    public float WarningDistance = EnemyPrefab.DefaultWarningDistance;

    /// <summary>Flying enemy: how far before it the bird sends it flying.</summary>
    public float MoveDistance = EnemyPrefab.DefaultMoveDistance;

    public Vector2 Position => new(X, Y);
}
