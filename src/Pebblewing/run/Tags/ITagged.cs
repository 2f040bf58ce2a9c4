namespace Pebblewing.Run;

/// <summary>Anything that carries gameplay tags.</summary>
public interface ITagged
{
    /// <summary>True when <paramref name="tag"/> shares at least one bit with the object's tags.</summary>
    bool HasTag(ObjectTag tag);
}
