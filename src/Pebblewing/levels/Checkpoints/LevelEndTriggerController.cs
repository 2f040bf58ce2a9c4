using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The end of a laid-out level. It tells the game hub where the level ends (again whenever the layout moves it) and
/// reports the bird's head crossing it, once per level and only while a run is in progress.
/// </summary>
public sealed class LevelEndTriggerController : Behaviour
{
    public const string NPC_KING_SPIKY_ID = "player.kingspiky";

    private Vector2 _ReportedPosition;
    private bool _DidReport;
    private bool _DidCross;

    /// <summary>The bird has crossed this level end in a run.</summary>
    public bool DidCross => _DidCross;

    protected override void Start()
    {
        Report();
    }

    protected override void Update()
    {
        if (!_DidReport || Transform.Position != _ReportedPosition)
        {
            Report();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The level end counts once, and only in a running level: a second entry (the head coming back through
        // the trigger, a revived bird) or one while dead or already won must never advance the campaign again.
        if (_DidCross || GameStateManager.CurrentGameState != GameState.InGame)
        {
            return;
        }
        if (other.SceneObject.GetComponent<TaggedObject>()?.HasTag(ObjectTag.PlayerHead) != true)
        {
            return;
        }
        _DidCross = true;
        LevelReports.LevelEndCrossed();
    }

    private void Report()
    {
        _DidReport = true;
        _ReportedPosition = Transform.Position;
        RunSession.Current.ReportLevelEnd(Transform);
    }
}
