using System.Numerics;

namespace Pebblewing.Run;

/// <summary>The flying-coin feedback's facade. Neutral until the flying coins land: no sprite flies.</summary>
public static class AnimatedCoinManager
{
    /// <summary>One coin flies from the bird to the coin counter.</summary>
    public static void AnimateCoin()
    {
    }

    /// <summary>One coin flies from <paramref name="worldPosition"/> to the coin counter.</summary>
    public static void AnimateCoin(Vector2 worldPosition)
    {
    }
}
