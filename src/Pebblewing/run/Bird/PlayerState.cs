namespace Pebblewing.Run;

/// <summary>
/// Where the bird is in its life through a level. Only <see cref="PlayerController"/> changes it, through one
/// path that runs the old state's exit step and the new state's enter step.
/// </summary>
public enum PlayerState
{
    /// <summary>Parked at the level's start (or between scenes): hanging still, mover on, gravity off.</summary>
    Idle,

    /// <summary>Put back at its revive position after a death; gravity stays on, so it drops onto the spot.</summary>
    Revived,

    /// <summary>Started and moving; laying is allowed from the next frame, when it turns <see cref="Running"/>.</summary>
    Starting,

    /// <summary>In play: moving at the run speed and laying while the press is held.</summary>
    Running,

    /// <summary>The level end was crossed: no more laying, its eggs fall through everything, the bird comes down.</summary>
    Won,

    /// <summary>Down after the win: the victory pose (or the challenge runs' pose) and then still.</summary>
    Celebrating,

    /// <summary>Hit or fallen: stopped, no laying; the revive position has been chosen.</summary>
    Dead,

    /// <summary>Dead far below the view: frozen where it is, mover off.</summary>
    Fallen,
}
