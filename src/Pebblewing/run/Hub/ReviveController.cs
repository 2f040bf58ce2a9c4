using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// A revive point in a level piece. It registers its position with <see cref="ReviveProcessor"/> when it starts
/// and tells the bird's revive handler when the bird passes through its trigger area.
/// </summary>
public sealed class ReviveController : Behaviour
{
    protected override void Start() => ReviveProcessor.AddRevivePoint(Transform.Position);

    protected override void OnTriggerEnter(Collider other)
    {
        var handler = other?.SceneObject.GetComponent<PlayerRevivePositionHandler>();
        handler?.AddPassedRevivePoint(this);
    }
}
