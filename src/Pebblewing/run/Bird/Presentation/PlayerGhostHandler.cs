using System.Numerics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The death ghosts' facade: each operation does nothing while no ghost component has started. The run distance
/// the passed checkpoints add to the ghosts' offset is kept here, component or not, so the ghosts line up with it
/// whenever they are moved.
/// </summary>
public static class PlayerGhostHandler
{
    private sealed class State
    {
        public PlayerGhostHandlerComponent? Manager;
        public float CPAdjustment;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The started ghost component, or none.</summary>
    public static PlayerGhostHandlerComponent? Manager
    {
        get
        {
            var manager = S.Manager;
            return manager is { IsDestroyed: false } ? manager : null;
        }
        internal set => S.Manager = value;
    }

    /// <summary>The run distance added by the checkpoints passed so far.</summary>
    public static float CPAdjustment => S.CPAdjustment;

    /// <summary>Leaves a ghost of the bird where it died.</summary>
    public static void CreateGhost(Vector2 position) => Manager?.CreateGhost(position);

    /// <summary>Shows (in their dead pose) or hides every ghost.</summary>
    public static void EnablePlayerGhosts(bool enable) => Manager?.EnablePlayerGhosts(enable);

    /// <summary>Removes the ghosts left so far.</summary>
    public static void ClearPlayerGhosts() => Manager?.ClearPlayerGhosts();

    /// <summary>Adds a passed checkpoint's distance to the ghosts' offset.</summary>
    public static void AddCPAdjustment(float distance) => S.CPAdjustment += distance;

    public static void ResetCPAdjustment() => S.CPAdjustment = 0f;

    /// <summary>Moves every ghost left by the offset gathered so far.</summary>
    public static void AdjustDistanceOfGhosts() => Manager?.AdjustDistanceOfGhosts(S.CPAdjustment);
}
