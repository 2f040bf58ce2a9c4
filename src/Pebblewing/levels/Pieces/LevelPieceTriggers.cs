using Pebblewing.Analytics;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>Tells the run's analytics record which piece the bird is in: the last whose entry area its head entered.</summary>
public sealed class LevelPieceEntryTrigger : Behaviour
{
    private LevelPieceBaseScript? _LevelPieceBaseScript;

    internal void SetPiece(LevelPieceBaseScript piece) => _LevelPieceBaseScript = piece;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_LevelPieceBaseScript == null || other.SceneObject.GetComponent<ITagged>()?.HasTag(ObjectTag.PlayerHead) != true)
        {
            return;
        }
        var record = AnalyticsGame.AnalyticsGameData;
        record.CurrentPieceIndex = _LevelPieceBaseScript.PieceIndex;
        record.CurrentPieceID = _LevelPieceBaseScript.PieceID;
    }
}

/// <summary>Starts its piece's unload when the bird or one of its eggs passes it.</summary>
public sealed class LevelPieceUnloadTrigger : Behaviour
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
