namespace Pebblewing.Engine.Physics;

/// <summary>The collision world's kept buffers only ever grow, so after warm-up nothing is allocated.</summary>
internal static class PhysicsBuffers
{
    /// <summary>
    /// Colliders every per-collider buffer has room for from the start: a level's stretch of ground near the bird, a
    /// tall stack of eggs and the things flying about come to well under this, so a run never grows them mid-play.
    /// </summary>
    internal const int InitialColliders = 256;

    /// <summary>Touching pairs (and a step's notices) the pair buffers have room for from the start.</summary>
    internal const int InitialPairs = 256;

    /// <summary>Makes room for <paramref name="needed"/> items, at least doubling so growth stays rare.</summary>
    internal static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
