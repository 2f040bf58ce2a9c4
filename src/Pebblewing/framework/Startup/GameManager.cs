namespace Pebblewing.Framework;

/// <summary>
/// Static facade over the game manager. Subscribers to <see cref="InitialisationComplete"/> always hear
/// the completion: a subscription made before the game manager registers is handed to it when it does,
/// and one made after completion is called at once.
/// </summary>
public static class GameManager
{
    private static GameManagerService Service => GameServices.Service<GameManagerService>();

    /// <summary>The registered game manager, or none.</summary>
    public static GameManagerComponent? Manager => Service.Manager;

    /// <summary>Registers the game manager and hands it the subscriptions made before it existed.</summary>
    public static void Initialise(GameManagerComponent manager) => Service.Initialise(manager);

    /// <summary>True once start-up is complete; false while no game manager is registered.</summary>
    public static bool IsInitialized => Service.IsInitialized;

    public static event Action<GameManagerComponent> InitialisationComplete
    {
        add => Service.InitialisationComplete += value;
        remove => Service.InitialisationComplete -= value;
    }

    internal static void Unregister(GameManagerComponent manager) => Service.Unregister(manager);
}

/// <summary>
/// One host's registered game manager and the completion subscriptions made before it registered (see
/// <see cref="GameManager"/>).
/// </summary>
public sealed class GameManagerService
{
    private readonly List<Action<GameManagerComponent>> _EarlySubscribers = new();

    /// <summary>The registered game manager, or none.</summary>
    public GameManagerComponent? Manager { get; private set; }

    /// <summary>Registers the game manager and hands it the subscriptions made before it existed.</summary>
    public void Initialise(GameManagerComponent manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        Manager = manager;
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
    public bool IsInitialized => Manager is { IsInitialized: true };

    /// <summary>Heard once start-up is complete: kept until the game manager registers, called at once after completion.</summary>
    public event Action<GameManagerComponent> InitialisationComplete
    {
        add
        {
            if (value == null)
            {
                return;
            }

            var manager = Manager;
            if (manager == null)
            {
                _EarlySubscribers.Add(value);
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

            _EarlySubscribers.Remove(value);
            if (Manager != null)
            {
                Manager.InitilisationComplete -= value;
            }
        }
    }

    internal void Unregister(GameManagerComponent manager)
    {
        if (ReferenceEquals(Manager, manager))
        {
            Manager = null;
        }
    }
}
