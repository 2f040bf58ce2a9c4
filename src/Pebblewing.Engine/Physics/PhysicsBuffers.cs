namespace Pebblewing.Engine.Physics;

/// <summary>The collision world's kept buffers only ever grow, so after warm-up nothing is allocated.</summary>
internal static class PhysicsBuffers
{
    /// <summary>Makes room for <paramref name="needed"/> items, at least doubling so growth stays rare.</summary>
    internal static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
