using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The root of a built level piece: it knows its width, its checkpoint and its moving blocks, resets them when the
/// piece is reused, and unloads the piece a short time after the bird has passed its unload trigger.
/// </summary>
public sealed class LevelPieceBaseScript : Behaviour
{
    public const float DEFAULT_UNLOADER_DISTANCE = 5.0f;
    public const float MOST_BOTTOM_Y = -7.0f;
    public const float UNLOAD_DELAY = 1.5f;
    public const int DEFAULT_LEVEL_PIECE_WIDTH = 10;

    /// <summary>Width of the piece in world units.</summary>
    public int LevelPieceWidth = DEFAULT_LEVEL_PIECE_WIDTH;

    /// <summary>The piece holds a rewarded enemy.</summary>
    public bool HasRewardedEnemy;

    /// <summary>The name under which the pool made this piece; its key when pooled.</summary>
    public string PoolingID = string.Empty;

    /// <summary>Raised with the piece just before it unloads.</summary>
    public Action<LevelPieceBaseScript> WillUnloadPiece = static _ => { };

    /// <summary>1-based place of the piece in its level.</summary>
    public int PieceIndex;

    /// <summary>The piece's name.</summary>
    public string PieceID = string.Empty;

    /// <summary>The piece is ready; an unload is accepted only when set.</summary>
    public bool SetupComplete;

    /// <summary>
    /// Asked when the unload delay is over: true keeps the piece for now (its owner prompts the unload again later),
    /// for an owner that unloads pieces but may still need one of them.
    /// </summary>
    public Func<LevelPieceBaseScript, bool>? ShouldHoldUnload;

    private BoxCollider? _UnloadTrigger;
    private CheckpointTrigger? _CheckpointTrigger;
    private ReviveController? _Checkpoint;
    private SceneObject? _DetailedElementContainer;
    private SceneObject? _TerrainGridContainer;
    private MovingTerrainController[] _MovingTerrainBlocks = Array.Empty<MovingTerrainController>();
    private TerrainController[] _TerrainBlocks = Array.Empty<TerrainController>();
    private BaseEnemyController[] _EnemyControllers = Array.Empty<BaseEnemyController>();
    private float _UnloadDistanceLeeway;
    private bool _IsUnloadPrompted;
    private bool _IsUnloadHeld;

    // The delayed unload is a timer of the piece's own, polled each frame, rather than a routine: a routine (its
    // iterator and its handle) would be made anew each time the bird passes a piece, all through an endless run.
    private readonly GameSecondsTimer _UnloadDelay = new();
    private bool _DidGatherParts;
    private BuddyRescueKeyController[] _Keys = [];
    private LevelPieceData? _Data;

    /// <summary>The authored data this piece was built from.</summary>
    public LevelPieceData? Data => _Data;

    /// <summary>The piece's checkpoint trigger, or none.</summary>
    public CheckpointTrigger? CheckpointTrigger => _CheckpointTrigger;

    /// <summary>An unload is pending.</summary>
    public bool IsUnloadPrompted => _IsUnloadPrompted;

    /// <summary>An unload came due but was held back; prompting again retries it.</summary>
    public bool IsUnloadHeld => _IsUnloadHeld;

    /// <summary>The piece holds <paramref name="revivePoint"/> (its checkpoint's revive point).</summary>
    public bool Holds(ReviveController? revivePoint) => revivePoint != null && ReferenceEquals(revivePoint, _Checkpoint);

    /// <summary>The parent of the terrain blocks.</summary>
    public SceneObject? TerrainGridContainer => _TerrainGridContainer;

    /// <summary>The parent of moving terrain, coins, gates and enemies.</summary>
    public SceneObject? DetailedElementContainer => _DetailedElementContainer;

    /// <summary>The unload trigger's collider.</summary>
    public BoxCollider? UnloadTrigger => _UnloadTrigger;

    internal void Bind(LevelPieceData data, SceneObject terrain, SceneObject details, BoxCollider unloadTrigger,
        CheckpointTrigger? checkpointTrigger, ReviveController? checkpoint)
    {
        _Data = data;
        LevelPieceWidth = data.Width;
        HasRewardedEnemy = data.HasRewardedEnemy;
        _TerrainGridContainer = terrain;
        _DetailedElementContainer = details;
        _UnloadTrigger = unloadTrigger;
        _CheckpointTrigger = checkpointTrigger;
        _Checkpoint = checkpoint;
        _UnloadDistanceLeeway = data.UnloadLeeway;
        RelocateUnloadTrigger();
    }

    protected override void Start()
    {
        GatherParts();
    }

    /// <summary>The piece's enemies, found when it starts.</summary>
    public IReadOnlyList<BaseEnemyController> EnemyControllers => _EnemyControllers;

    /// <summary>
    /// Restores the piece for reuse: enemies, moving blocks and checkpoint back to their start, broken blocks whole,
    /// ready, no unload pending.
    /// </summary>
    public void ResetLevelPiece()
    {
        GatherParts();
        foreach (var enemy in _EnemyControllers)
        {
            enemy.ResetEnemy();
        }
        foreach (var block in _MovingTerrainBlocks)
        {
            block.ResetTerrain();
        }
        foreach (var block in _TerrainBlocks)
        {
            block.ResetTerrain();
        }
        _CheckpointTrigger?.ResetCheckpoint();
        foreach (var key in _Keys)
        {
            if (BuddyRescueKeyController.ShouldDisableKey)
            {
                key.SceneObject.SetActive(false);
            }
            else
            {
                key.ReactivateKey();
            }
        }
        SetupComplete = true;
        _IsUnloadPrompted = false;
        _UnloadDelay.Stop();
    }

    /// <summary>Starts the delayed unload when the piece is set up and no unload is pending.</summary>
    public void PromptUnload()
    {
        if (!SetupComplete || _IsUnloadPrompted)
        {
            return;
        }
        _IsUnloadPrompted = true;
        _IsUnloadHeld = false;
        if (SceneObject.ActiveInHierarchy && !SceneObject.IsDestroyed)
        {
            _UnloadDelay.Start(UNLOAD_DELAY);
        }
    }

    /// <summary>Gives the piece to the pool, or destroys it when no pool is registered.</summary>
    public void Unload()
    {
        WillUnloadPiece(this);
        if (!LevelPiecePoolManager.PoolLevelPiece(this))
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    public void SetUnloadTriggerEnable(bool enable)
    {
        _UnloadTrigger?.SceneObject.SetActive(enable);
    }

    /// <summary>Stores the extra distance to the unload trigger and moves the trigger.</summary>
    public void SetUnloaderLeeway(int leewayWidth)
    {
        _UnloadDistanceLeeway = leewayWidth;
        RelocateUnloadTrigger();
    }

    /// <summary>Puts the unload trigger <see cref="DEFAULT_UNLOADER_DISTANCE"/> plus the leeway past the right edge.</summary>
    public void RelocateUnloadTrigger()
    {
        if (_UnloadTrigger != null)
        {
            _UnloadTrigger.SceneObject.Transform.LocalPosition =
                new Vector2(LevelPieceWidth + DEFAULT_UNLOADER_DISTANCE + _UnloadDistanceLeeway, MOST_BOTTOM_Y);
        }
    }

    /// <summary>Whether the piece has a checkpoint, and where its revive point is in the world.</summary>
    public bool HasCheckpoint(out Vector2 position)
    {
        if (_Checkpoint == null || _Checkpoint.IsDestroyed)
        {
            position = Vector2.Zero;
            return false;
        }
        position = _Checkpoint.Transform.Position;
        return true;
    }

    /// <summary>The same question asked of a piece template: the revive point relative to the piece's left edge.</summary>
    public static bool HasCheckpoint(LevelPieceData? template, out Vector2 position)
    {
        if (template?.Checkpoint != null)
        {
            position = template.Checkpoint.RevivePoint;
            return true;
        }
        if (template?.RevivePoint != null)
        {
            position = template.RevivePoint.Position;
            return true;
        }
        position = Vector2.Zero;
        return false;
    }

    private void GatherParts()
    {
        if (_DidGatherParts)
        {
            return;
        }
        _DidGatherParts = true;
        if (_DetailedElementContainer != null)
        {
            var blocks = new List<MovingTerrainController>();
            _DetailedElementContainer.GetComponentsInChildren(blocks);
            _MovingTerrainBlocks = blocks.ToArray();
            var enemies = new List<BaseEnemyController>();
            _DetailedElementContainer.GetComponentsInChildren(enemies);
            _EnemyControllers = enemies.ToArray();
        }
        // Every block of the piece, fixed or moving: a broken one is made whole when the piece is reused.
        var terrain = new List<TerrainController>();
        var found = new List<TerrainController>();
        _TerrainGridContainer?.GetComponentsInChildren(found, includeInactive: true);
        terrain.AddRange(found);
        _DetailedElementContainer?.GetComponentsInChildren(found, includeInactive: true);
        terrain.AddRange(found);
        _TerrainBlocks = terrain.ToArray();
        var keys = new List<BuddyRescueKeyController>();
        _DetailedElementContainer?.GetComponentsInChildren(keys, includeInactive: true);
        _Keys = keys.ToArray();
    }

    protected override void Update()
    {
        if (_UnloadDelay.TryFinish())
        {
            FinishDelayedUnload();
        }
    }

    protected override void OnDisable()
    {
        // Switched off (pooled, or its level cleared) the wait is dropped; the prompt stays until the piece is reset.
        _UnloadDelay.Stop();
    }

    private void FinishDelayedUnload()
    {
        if (ShouldHoldUnload != null && ShouldHoldUnload(this))
        {
            _IsUnloadPrompted = false;
            _IsUnloadHeld = true;
            return;
        }
        Unload();
    }
}
