namespace Pebblewing.Framework;

/// <summary>
/// The game keeps its running state in static facades, one game per process. A host that boots the game
/// more than once in a process (tests, benchmarks) calls <see cref="ResetAll"/> after disposing the engine,
/// and every facade that registered a reset forgets its state.
/// </summary>
public static class StaticState
{
    private static readonly object _Lock = new();
    private static readonly List<Action> _Resets = new();

    /// <summary>Registers an action that puts one facade back to its first-launch state.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (_Lock)
        {
            _Resets.Add(reset);
        }
    }

    /// <summary>Runs every registered reset in registration order.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (_Lock)
        {
            resets = _Resets.ToArray();
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
