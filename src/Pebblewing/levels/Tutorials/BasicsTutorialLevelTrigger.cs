using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// A column placed in a level where the bird stops and the hold-to-lay hint shows above it, on every pass and
/// whether or not the first-level tutorial is done; the player's press takes the hint away and the bird moves on.
/// </summary>
public sealed class BasicsTutorialLevelTrigger : Behaviour
{
    /// <summary>How far above the bird the hint shows.</summary>
    public const float BOTTOM_PADDING = 0.75f;

    private bool _IsShowingTutorial;
    private PlayerController? _Player;

    /// <summary>This trigger's hint is up and the bird waits.</summary>
    public bool IsShowingTutorial => _IsShowingTutorial;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<TaggedObject>()?.HasTag(ObjectTag.PlayerHead) != true
            || other.SceneObject.GetComponent<PlayerController>() is not { } player)
        {
            return;
        }
        _Player = player;
        HandleShowTutorial(true);
    }

    protected override void Update()
    {
        if (_IsShowingTutorial && InputManager.IsLayEggControlPressed())
        {
            HandleShowTutorial(false);
        }
    }

    /// <summary>Stops the bird and shows the hint over it, or takes the hint away and lets the bird go on.</summary>
    public void HandleShowTutorial(bool show)
    {
        _Player?.HandleWillShowLevelBasicsTutorial(show);
        _IsShowingTutorial = show;
        var manager = BasicsTutorialManager.Manager;
        if (manager == null)
        {
            return;
        }
        if (show && _Player != null)
        {
            var at = _Player.Transform.Position;
            manager.ForceShowTutorial(new Vector2(at.X, at.Y + BOTTOM_PADDING));
        }
        else
        {
            manager.HideTutorial();
        }
    }
}
