using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// A score gate across the bird's path in a level piece: the bird's head entering it is one score step. Eggs,
/// bullets and the body score nothing, and the mini-game has no score gates.
/// </summary>
public sealed class ScoreTriggerController : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (GameStateManager.CurrentGameType == GameType.MiniGame)
        {
            return;
        }
        if (other.SceneObject.GetComponent<ITagged>()?.HasTag(ObjectTag.PlayerHead) != true)
        {
            return;
        }
        RunReports.PlayerScored();
    }
}
