namespace Pebblewing.Framework;

/// <summary>
/// Static facade over the game manager. Subscribers to <see cref="InitialisationComplete"/> always hear
/// the completion: a subscription made before the game manager registers is handed to it when it does,
/// and one made after completion is called at once.
/// </summary>
public static class GameManager
{
    private sealed class State
    {
        public GameManagerComponent? Manager;
        public readonly List<Action<GameManagerComponent>> EarlySubscribers = new();
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The registered game manager, or none.</summary>
    public static GameManagerComponent? Manager => S.Manager;

    /// <summary>Registers the game manager and hands it the subscriptions made before it existed.</summary>
    public static void Initialise(GameManagerComponent manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var s = S;
        s.Manager = manager;
        if (s.EarlySubscribers.Count == 0)
        {
            return;
        }

        var early = s.EarlySubscribers.ToArray();
        s.EarlySubscribers.Clear();
        foreach (var handler in early)
        {
            InitialisationComplete += handler;
        }
    }

    /// <summary>True once start-up is complete; false while no game manager is registered.</summary>
    public static bool IsInitialized => S.Manager is { IsInitialized: true };

    public static event Action<GameManagerComponent> InitialisationComplete
    {
        add
        {
            if (value == null)
            {
                return;
            }

            var s = S;
            var manager = s.Manager;
            if (manager == null)
            {
                s.EarlySubscribers.Add(value);
            }
            else if (manager.IsInitialized)
            {
                value(manager);
            }
            else
            {
                manager.InitilisationComplete += value;
            }
        }
        remove
        {
            if (value == null)
            {
                return;
            }

            var s = S;
            s.EarlySubscribers.Remove(value);
            if (s.Manager != null)
            {
                s.Manager.InitilisationComplete -= value;
            }
        }
    }

    internal static void Unregister(GameManagerComponent manager)
    {
        var s = S;
        if (ReferenceEquals(s.Manager, manager))
        {
            s.Manager = null;
        }
    }
}
