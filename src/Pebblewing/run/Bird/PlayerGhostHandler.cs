using System.Numerics;

namespace Pebblewing.Run;

/// <summary>The death ghosts' facade. Neutral until the ghosts land: no ghost is left.</summary>
public static class PlayerGhostHandler
{
    /// <summary>Leaves a ghost of the bird where it died.</summary>
    public static void CreateGhost(Vector2 position)
    {
    }
}
