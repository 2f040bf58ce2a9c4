using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The physical core of the run's moving objects (the bird, its eggs, the bullets, the enemies): a kinematic body
/// with one tagged box, which the game moves itself, and for those that walk and fall, the mover on them.
/// </summary>
public static class KinematicBox
{
    /// <summary>A kinematic body on <paramref name="owner"/> with a box of <paramref name="size"/> around
    /// <paramref name="offset"/>, tagged <paramref name="tag"/>.</summary>
    public static BoxCollider Add(SceneObject owner, Vector2 size, ObjectTag tag, out Rigidbody2D body, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(owner);
        body = owner.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Kinematic;
        var collider = owner.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Offset = offset;
        owner.AddComponent<TaggedObject>().Tag = tag;
        return collider;
    }

    /// <summary>The kinematic box of <see cref="Add"/> with the mover that walks and drops it.</summary>
    public static PebblyPhysicsScript AddWithMover(SceneObject owner, Vector2 size, ObjectTag tag, out Rigidbody2D body,
        out BoxCollider collider, Vector2 offset = default)
    {
        collider = Add(owner, size, tag, out body, offset);
        var mover = owner.AddComponent<PebblyPhysicsScript>();
        mover.Body = body;
        mover.Collider = collider;
        return mover;
    }
}
