using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The placeholder of one piece of a laid-out level, at the piece's left edge. It creates its piece on demand and
/// reports when the bird's head enters its trigger column, which streams the next piece in.
/// </summary>
public sealed class LevelPieceLoaderComponent : TamarackBehaviour
{
    /// <summary>Width of the loader's trigger column.</summary>
    public const float AreaWidth = 1f;

    private BoxCollider? _AreaCollider;
    private LevelPieceData? _Template;
    private int _PieceIndex;
    private string _PieceID = string.Empty;
    private bool _TriggerDisabled;
    private LevelPieceBaseScript? _Piece;

    /// <summary>Raised with the loader when the bird's head enters its trigger.</summary>
    public Action<LevelPieceLoaderComponent>? Triggered;

    /// <summary>Width of the piece this loader creates (0 without a template).</summary>
    public int Width => _Template?.Width ?? 0;

    /// <summary>The piece holds a rewarded enemy (false without a template).</summary>
    public bool HasRewardedEnemy => _Template?.HasRewardedEnemy ?? false;

    /// <summary>The piece this loader created, or none yet.</summary>
    public LevelPieceBaseScript? Piece => _Piece;

    public LevelPieceData? Template => _Template;

    /// <summary>The loader's trigger is on: it reports the bird's head.</summary>
    public bool IsTriggerEnabled => _AreaCollider != null && _AreaCollider.Enabled;

    /// <summary>Creates a loader object under <paramref name="parent"/> with its trigger column.</summary>
    public static LevelPieceLoaderComponent Create(SceneObject parent, string name)
    {
        var loaderObject = new SceneObject(name, parent);
        var collider = LevelParts.AddBox(loaderObject, new Vector2(AreaWidth, LevelParts.TriggerColumnHeight),
            new Vector2(AreaWidth * 0.5f, LevelPieceBaseScript.MOST_BOTTOM_Y + LevelParts.TriggerColumnHeight * 0.5f), true);
        // The column only matters once its piece exists: the bird cannot reach a loader whose piece is not built.
        collider.Enabled = false;
        LevelParts.AddTag(loaderObject, ObjectTag.Trigger);
        var loader = loaderObject.AddComponent<LevelPieceLoaderComponent>();
        loader._AreaCollider = collider;
        return loader;
    }

    public void SetTemplate(LevelPieceData? template) => _Template = template;

    public void SetPieceIndex(int index) => _PieceIndex = index;

    public void SetPieceID(string? id) => _PieceID = id ?? string.Empty;

    /// <summary>Switches the trigger off for good, so the bird never triggers this loader.</summary>
    public void DisableTrigger()
    {
        _TriggerDisabled = true;
        if (_AreaCollider != null)
        {
            _AreaCollider.Enabled = false;
        }
    }

    /// <summary>Whether the template has a checkpoint, and its revive point relative to the piece's left edge.</summary>
    public bool HasCheckpoint(out Vector2 position) => LevelPieceBaseScript.HasCheckpoint(_Template, out position);

    /// <summary>Creates the piece under the loader, then, one frame later, marks it set up with its unload trigger off.</summary>
    public IEnumerator Load()
    {
        if (_Template == null)
        {
            yield break;
        }
        var piece = LevelPieceFactory.Create(_Template, SceneObject, _PieceIndex, _PieceID);
        _Piece = piece;
        if (_AreaCollider != null && !_TriggerDisabled)
        {
            _AreaCollider.Enabled = true;
        }
        yield return null;
        if (!piece.IsDestroyed)
        {
            // Pieces of a laid-out level stay for the whole run: they go with the scene.
            piece.SetUnloadTriggerEnable(false);
            piece.SetupComplete = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<ITagged>()?.HasTag(ObjectTag.PlayerHead) == true)
        {
            Triggered?.Invoke(this);
        }
    }
}
