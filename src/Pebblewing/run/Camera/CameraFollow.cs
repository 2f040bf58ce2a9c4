using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>A plain horizontal follower: each frame its object takes the followed object's x, keeps its own y, plus a fixed distance.</summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>What is followed; nothing moves while it is missing.</summary>
    public Transform? ObjectToFollow;

    /// <summary>Added to the followed position.</summary>
    public Vector2 DistanceToObject;

    protected override void LateUpdate()
    {
        var followed = ObjectToFollow;
        if (followed == null || followed.SceneObject.IsDestroyed)
        {
            return;
        }
        Transform.Position = new Vector2(followed.Position.X, Transform.Position.Y) + DistanceToObject;
    }
}
