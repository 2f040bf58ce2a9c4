namespace Pebblewing.Framework;

/// <summary>
/// Static facade over the game manager. Subscribers to <see cref="InitialisationComplete"/> always hear
/// the completion: a subscription made before the game manager registers is handed to it when it does,
/// and one made after completion is called at once.
/// </summary>
public static class GameManager
{
    private static GameManagerComponent? _Manager;
    private static readonly List<Action<GameManagerComponent>> _EarlySubscribers = new();

    static GameManager() => StaticState.RegisterReset(static () =>
    {
        _Manager = null;
        _EarlySubscribers.Clear();
    });

    /// <summary>The registered game manager, or none.</summary>
    public static GameManagerComponent? Manager => _Manager;

    /// <summary>Registers the game manager and hands it the subscriptions made before it existed.</summary>
    public static void Initialise(GameManagerComponent manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _Manager = manager;
        if (_EarlySubscribers.Count == 0)
        {
            return;
        }

        var early = _EarlySubscribers.ToArray();
        _EarlySubscribers.Clear();
        foreach (var handler in early)
        {
            InitialisationComplete += handler;
        }
    }

    /// <summary>True once start-up is complete; false while no game manager is registered.</summary>
    public static bool IsInitialized => _Manager != null && _Manager.IsInitialized;

    public static event Action<GameManagerComponent> InitialisationComplete
    {
        add
        {
            if (value == null)
            {
                return;
            }

            if (_Manager == null)
            {
                _EarlySubscribers.Add(value);
            }
            else if (_Manager.IsInitialized)
            {
                value(_Manager);
            }
            else
            {
                _Manager.InitilisationComplete += value;
            }
        }
        remove
        {
            if (value == null)
            {
                return;
            }

            _EarlySubscribers.Remove(value);
            if (_Manager != null)
            {
                _Manager.InitilisationComplete -= value;
            }
        }
    }

    internal static void Unregister(GameManagerComponent manager)
    {
        if (ReferenceEquals(_Manager, manager))
        {
            _Manager = null;
        }
    }
}
