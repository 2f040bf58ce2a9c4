namespace Pebblewing.Tests.Harness;

/// <summary>
/// Classes whose steps wait a stretch of wall-clock time for a reply to be taken in (the game's start-up holds a
/// support credit until it has finished). Side by side with a full suite on a loaded machine those stretches are not
/// enough, so these run on their own, after the tests that run side by side. A class joins with
/// <c>[Collection(WallClockCollection.Name)]</c>.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockCollection
{
    public const string Name = "Wall-clock waits";
}
