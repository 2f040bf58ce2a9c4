using Pebblewing.Engine.Physics;

namespace Pebblewing.Engine;

// The collision world's callbacks, kept beside the rest of the lifecycle: contacts and triggers after each fixed step.
public abstract partial class Behaviour
{
    /// <summary>
    /// A solid collider of this object (or of this body's children) started touching another, within the contact
    /// offset. The normal points from the other collider towards this object's collider. Delivered after the fixed step.
    /// </summary>
    protected internal virtual void OnContactBegin(in Contact2D contact)
    {
    }

    /// <summary>
    /// A contact ended: the colliders moved apart, or one of them was disabled, destroyed or deactivated. The contact
    /// holds the last geometry seen while touching.
    /// </summary>
    protected internal virtual void OnContactEnd(in Contact2D contact)
    {
    }

    /// <summary>A collider started overlapping a trigger (this object's trigger, or a trigger this object entered).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A trigger overlap ended, or one side was disabled, destroyed or deactivated.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }
}
