using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The death ghosts' facade: each operation does nothing while no ghost component has started. The run distance
/// the passed checkpoints add to the ghosts' offset is kept here, component or not, so the ghosts line up with it
/// whenever they are moved.
/// </summary>
public static class PlayerGhostHandler
{
    private static PlayerGhostService Service => GameServices.Service<PlayerGhostService>();

    /// <summary>The started ghost component, or none.</summary>
    public static PlayerGhostHandlerComponent? Manager
    {
        get => Service.Manager;
        internal set => Service.SetManager(value);
    }

    /// <summary>The run distance added by the checkpoints passed so far.</summary>
    public static float CPAdjustment => Service.CPAdjustment;

    /// <summary>Leaves a ghost of the bird where it died.</summary>
    public static void CreateGhost(Vector2 position) => Service.Manager?.CreateGhost(position);

    /// <summary>Shows (in their dead pose) or hides every ghost.</summary>
    public static void EnablePlayerGhosts(bool enable) => Service.Manager?.EnablePlayerGhosts(enable);

    /// <summary>Removes the ghosts left so far.</summary>
    public static void ClearPlayerGhosts() => Service.Manager?.ClearPlayerGhosts();

    /// <summary>Adds a passed checkpoint's distance to the ghosts' offset.</summary>
    public static void AddCPAdjustment(float distance) => Service.AddCPAdjustment(distance);

    public static void ResetCPAdjustment() => Service.ResetCPAdjustment();

    /// <summary>Moves every ghost left by the offset gathered so far.</summary>
    public static void AdjustDistanceOfGhosts() => Service.AdjustDistanceOfGhosts();
}

/// <summary>
/// The death ghosts of one host: the started ghost component, and the checkpoints' offset, kept whether or not
/// one has started.
/// </summary>
public sealed class PlayerGhostService : ComponentService<PlayerGhostHandlerComponent>
{
    public float CPAdjustment { get; private set; }

    public void AddCPAdjustment(float distance) => CPAdjustment += distance;

    public void ResetCPAdjustment() => CPAdjustment = 0f;

    public void AdjustDistanceOfGhosts() => Manager?.AdjustDistanceOfGhosts(CPAdjustment);
}
