using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Carries the gameplay tags of its scene object; handlers find it on the object that owns the other collider.</summary>
public sealed class TaggedObject : Behaviour, ITagged
{
    /// <summary>The tags this object carries, set when the object is authored.</summary>
    public ObjectTag Tag;

    public bool HasTag(ObjectTag tag) => (tag & Tag) != 0;
}
