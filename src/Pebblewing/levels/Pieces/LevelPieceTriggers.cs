using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>Tells which piece the bird is in: the last piece whose entry area the bird's head entered.</summary>
public sealed class LevelPieceEntryTrigger : TamarackBehaviour
{
    private LevelPieceBaseScript? _LevelPieceBaseScript;

    /// <summary>1-based place in its level of the piece the bird entered last; 0 before any.</summary>
    public static int CurrentPieceIndex { get; private set; }

    /// <summary>Name of the piece the bird entered last; empty before any.</summary>
    public static string CurrentPieceID { get; private set; } = string.Empty;

    static LevelPieceEntryTrigger() => StaticState.RegisterReset(ResetCurrentPiece);

    internal void SetPiece(LevelPieceBaseScript piece) => _LevelPieceBaseScript = piece;

    /// <summary>Forgets the current piece (a new level starts).</summary>
    public static void ResetCurrentPiece()
    {
        CurrentPieceIndex = 0;
        CurrentPieceID = string.Empty;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_LevelPieceBaseScript == null || other.SceneObject.GetComponent<ITagged>()?.HasTag(ObjectTag.PlayerHead) != true)
        {
            return;
        }
        CurrentPieceIndex = _LevelPieceBaseScript.PieceIndex;
        CurrentPieceID = _LevelPieceBaseScript.PieceID;
    }
}

/// <summary>Starts its piece's unload when the bird or one of its eggs passes it.</summary>
public sealed class LevelPieceUnloadTrigger : TamarackBehaviour
{
    private LevelPieceBaseScript? _LevelPieceScript;

    internal void SetPiece(LevelPieceBaseScript piece) => _LevelPieceScript = piece;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_LevelPieceScript != null && ObjectTagHelper.IsPlayer(other.SceneObject.GetComponent<TaggedObject>()))
        {
            _LevelPieceScript.PromptUnload();
        }
    }
}
