namespace Pebblewing.Framework;

/// <summary>One named step of the game scene manager's order.</summary>
public readonly record struct GameSceneStep(string Name, Action<GameSceneManager> Run)
{
    /// <summary>A step whose subsystem is not in the game yet: it keeps its place in the order and does nothing.</summary>
    public static GameSceneStep Placeholder(string name) => new(name, static _ => { });
}

/// <summary>
/// The game scene manager's three step lists, in order: when it is created, when the scene first runs and when it
/// is destroyed. The game's composition root puts them together from the subsystems that own the steps; the
/// framework only runs them.
/// </summary>
public sealed class GameSceneSteps
{
    public GameSceneSteps(IReadOnlyList<GameSceneStep> creation, IReadOnlyList<GameSceneStep> start, IReadOnlyList<GameSceneStep> destroy)
    {
        ArgumentNullException.ThrowIfNull(creation);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(destroy);
        Creation = creation;
        Start = start;
        Destroy = destroy;
    }

    /// <summary>Steps run when the manager is created, in order.</summary>
    public IReadOnlyList<GameSceneStep> Creation { get; }

    /// <summary>Steps run when the game scene first runs, in order.</summary>
    public IReadOnlyList<GameSceneStep> Start { get; }

    /// <summary>Steps run when the manager is destroyed, in order.</summary>
    public IReadOnlyList<GameSceneStep> Destroy { get; }
}
