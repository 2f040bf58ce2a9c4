using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The rules under which a terrain block breaks: a fever bullet entering it (not in mini-games, never an
/// indestructible block), the bird's head striking its left face in fever (never an indestructible block), and an
/// egg touching a spike (any spike, unless its piece keeps it standing). A block breaks once: whatever strikes an already broken block in the same step
/// neither scores nor reports again.
/// </summary>
public sealed class TerrainCollisionHandler : Behaviour
{
    private bool _BreaksUnderEggs = true;

    /// <summary>The block this handler breaks.</summary>
    public TerrainController? TerrainController { get; set; }

    /// <summary>The block's own tags.</summary>
    public TaggedObject? BlockTag { get; set; }

    /// <summary>
    /// A spike breaks (and scores) when an egg runs into it. The levels authored before this rule keep their spikes
    /// standing: their recorded plays rely on a spike staying where it is after it has broken an egg.
    /// </summary>
    public bool BreaksUnderEggs
    {
        get => _BreaksUnderEggs;
        set => _BreaksUnderEggs = value;
    }

    /// <summary>Raised once per break, after its score step (score popups and tests listen).</summary>
    public event Action<TerrainCollisionHandler>? TerrainDestroyed;

    protected override void Awake()
    {
        TerrainController ??= SceneObject.GetComponent<TerrainController>();
        BlockTag ??= SceneObject.GetComponent<TaggedObject>();
    }

    /// <summary>
    /// Whether the bird's head breaks a block tagged <paramref name="block"/> with this contact: a left-face strike
    /// on a destructible block while fever is on.
    /// </summary>
    public static bool HeadBreaks(ITagged? block, in Contact2D contact, bool isFeverActive) =>
        isFeverActive && !Has(block, ObjectTag.TerrainIndestructible) && CollisionHelper2D.HasCollidedLeft(contact);

    /// <summary>Whether a bullet tagged <paramref name="other"/> breaks a block tagged <paramref name="block"/> in a run of <paramref name="gameType"/>.</summary>
    public static bool BulletBreaks(ITagged? block, ITagged? other, GameType gameType) =>
        gameType != GameType.MiniGame && other != null && !Has(block, ObjectTag.TerrainIndestructible)
        && other.HasTag(ObjectTag.FeverBullet);

    /// <summary>
    /// One score step, then the break. False (nothing done) when the block is already broken or has no block to
    /// break, so two hits in one step score once.
    /// </summary>
    public bool DestroyTerrain()
    {
        var block = TerrainController;
        if (block == null || block.IsBroken)
        {
            return false;
        }
        RunReports.PlayerScored();
        block.HandleTerrainDestruction();
        TerrainDestroyed?.Invoke(this);
        return true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tagged = other.SceneObject.GetComponent<TaggedObject>();
        var gameType = GameStateManager.CurrentGameType;
        if (!BulletBreaks(BlockTag, tagged, gameType) || !DestroyTerrain())
        {
            return;
        }
        RunReports.BlockDestroyed();
    }

    protected override void OnContactBegin(in Contact2D contact)
    {
        var tagged = contact.OtherCollider?.SceneObject.GetComponent<TaggedObject>();
        if (tagged == null)
        {
            return;
        }
        if (tagged.HasTag(ObjectTag.PlayerHead))
        {
            if (!HeadBreaks(BlockTag, contact, FeverModeManager.IsFeverModeActive))
            {
                return;
            }
            DestroyTerrain();
        }
        if (_BreaksUnderEggs && Has(BlockTag, ObjectTag.TerrainSpike) && tagged.HasTag(ObjectTag.PlayerBody))
        {
            DestroyTerrain();
        }
    }

    private static bool Has(ITagged? tagged, ObjectTag tag) => tagged != null && tagged.HasTag(tag);
}
