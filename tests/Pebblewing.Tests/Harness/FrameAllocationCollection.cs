namespace Pebblewing.Tests.Harness;

/// <summary>
/// The classes that count the bytes a frame allocates (<see cref="GC.GetAllocatedBytesForCurrentThread"/>). They run
/// on their own, after the tests that run side by side: what a frame allocates depends on how far the JIT has
/// optimised its code (optimised code keeps short-lived objects off the heap), and the JIT is the process's. With
/// other tests compiling alongside, the frame's code can still be unoptimised when it is measured, and the count
/// would measure the JIT's backlog instead of the game. A new class that counts a frame's bytes joins with
/// <c>[Collection(FrameAllocationCollection.Name)]</c>.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameAllocationCollection
{
    public const string Name = "Frame allocations";
}
