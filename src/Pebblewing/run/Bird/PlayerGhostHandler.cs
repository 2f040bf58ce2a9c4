using System.Numerics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The death ghosts' facade. Until the ghosts are drawn no ghost is left, but the run distance passed checkpoints add
/// to the ghosts' offset is kept, so the ghosts line up once they appear.
/// </summary>
public static class PlayerGhostHandler
{
    private sealed class State
    {
        public float CPAdjustment;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The run distance added by the checkpoints passed so far.</summary>
    public static float CPAdjustment => S.CPAdjustment;

    /// <summary>Leaves a ghost of the bird where it died.</summary>
    public static void CreateGhost(Vector2 position)
    {
    }

    /// <summary>Removes the ghosts left so far (a checkpoint was passed).</summary>
    public static void ClearPlayerGhosts()
    {
    }

    /// <summary>Adds a passed checkpoint's distance to the ghosts' offset.</summary>
    public static void AddCPAdjustment(float distance) => S.CPAdjustment += distance;
}
