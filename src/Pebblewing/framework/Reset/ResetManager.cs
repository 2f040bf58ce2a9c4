namespace Pebblewing.Framework;

/// <summary>Called just before the game hub reloads the scene.</summary>
public interface IResetManagerResetBeforeSceneReloadComponent
{
    void ResetBeforeSceneReload();
}

/// <summary>Called after "GameScene" or "MiniGameScene" has loaded.</summary>
public interface IResetManagerResetAfterSceneReloadComponent
{
    void ResetAfterSceneReload();
}

/// <summary>Called after a revive has completed.</summary>
public interface IResetManagerResetAfterReviveCompleted
{
    void ResetAfterReviveCompleted();
}

/// <summary>The hooks found on one scene object; each may be none.</summary>
public readonly struct ValidationResult
{
    public ValidationResult(
        IResetManagerResetBeforeSceneReloadComponent? before,
        IResetManagerResetAfterSceneReloadComponent? after,
        IResetManagerResetAfterReviveCompleted? revive)
    {
        ResetBeforeSceneReloadComponent = before;
        ResetAfterSceneReloadComponent = after;
        ResetAfterReviveCompleted = revive;
    }

    public IResetManagerResetBeforeSceneReloadComponent? ResetBeforeSceneReloadComponent { get; }

    public IResetManagerResetAfterSceneReloadComponent? ResetAfterSceneReloadComponent { get; }

    public IResetManagerResetAfterReviveCompleted? ResetAfterReviveCompleted { get; }

    public bool IsEmpty =>
        ResetBeforeSceneReloadComponent == null && ResetAfterSceneReloadComponent == null && ResetAfterReviveCompleted == null;

    /// <summary>
    /// Finds the hooks of <paramref name="sceneObject"/>: the reload hooks on the object itself, the
    /// after-revive hook on the object or its active descendants.
    /// </summary>
    public static ValidationResult Find(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var result = new ValidationResult(
            sceneObject.GetComponent<IResetManagerResetBeforeSceneReloadComponent>(),
            sceneObject.GetComponent<IResetManagerResetAfterSceneReloadComponent>(),
            sceneObject.GetComponentInChildren<IResetManagerResetAfterReviveCompleted>());
        if (result.IsEmpty)
        {
            throw new InvalidOperationException("Object of class " + sceneObject
                + " does not implement any of the IResetManagerResetComponent interface!");
        }

        return result;
    }
}

/// <summary>
/// Static facade over the reset registry. Registrations made before the registry has started are kept and
/// handed to it when it starts; before that, running the hooks does nothing.
/// </summary>
public static class ResetManager
{
    private static ResetRegistry Registry => GameServices.Service<ResetRegistry>();

    /// <summary>The registered registry, or none.</summary>
    public static ResetManagerComponent? Manager => Registry.Manager;

    public static void SetManager(ResetManagerComponent manager) => Registry.SetManager(manager);

    /// <summary>Registers the hooks found on <paramref name="sceneObject"/>.</summary>
    public static void AddComponentToReset(SceneObject sceneObject) => Registry.AddComponentToReset(sceneObject);

    /// <summary>Removes the hooks found on <paramref name="sceneObject"/>.</summary>
    public static void RemoveComponentToReset(SceneObject sceneObject) => Registry.RemoveComponentToReset(sceneObject);

    public static void ResetComponentsBeforeSceneReload() => Registry.ResetComponentsBeforeSceneReload();

    public static void ResetComponentsAfterRevive() => Registry.ResetComponentsAfterRevive();

    internal static void Unregister(ResetManagerComponent manager) => Registry.Unregister(manager);
}

/// <summary>
/// The host's reset registry as the game reaches it: the registry component once it has started, and until then the
/// registrations asked for, kept in order and handed to it when it starts.
/// </summary>
public sealed class ResetRegistry
{
    private readonly List<(SceneObject Target, bool Add)> _Pending = new();
    private ResetManagerComponent? _Manager;

    /// <summary>The registered registry, or none.</summary>
    public ResetManagerComponent? Manager => _Manager;

    public void SetManager(ResetManagerComponent manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _Manager = manager;
        if (_Pending.Count == 0)
        {
            return;
        }

        var pending = _Pending.ToArray();
        _Pending.Clear();
        foreach (var (target, add) in pending)
        {
            if (target.IsDestroyed)
            {
                continue;
            }

            if (add)
            {
                manager.AddComponentToReset(target);
            }
            else
            {
                manager.RemoveComponentToReset(target);
            }
        }
    }

    /// <summary>Registers the hooks found on <paramref name="sceneObject"/>.</summary>
    public void AddComponentToReset(SceneObject sceneObject)
    {
        if (_Manager != null)
        {
            _Manager.AddComponentToReset(sceneObject);
            return;
        }
        ValidationResult.Find(sceneObject);
        _Pending.Add((sceneObject, true));
    }

    /// <summary>Removes the hooks found on <paramref name="sceneObject"/>.</summary>
    public void RemoveComponentToReset(SceneObject sceneObject)
    {
        // An object going away with its scene removes itself from its OnDestroy, when its hooks are destroyed
        // already and can no longer be found on it; the registry drops destroyed hooks by itself.
        if (sceneObject is { IsDestroyed: true })
        {
            return;
        }

        if (_Manager != null)
        {
            _Manager.RemoveComponentToReset(sceneObject);
            return;
        }
        ValidationResult.Find(sceneObject);
        _Pending.Add((sceneObject, false));
    }

    public void ResetComponentsBeforeSceneReload() => _Manager?.ResetComponentsBeforeSceneReload();

    public void ResetComponentsAfterRevive() => _Manager?.ResetComponentsAfterRevive();

    internal void Unregister(ResetManagerComponent manager)
    {
        if (ReferenceEquals(_Manager, manager))
        {
            _Manager = null;
        }
    }
}

/// <summary>
/// The reset registry (start-up order 3): calls its hooks before the hub reloads the scene, after the game
/// or mini-game scene has loaded, and after a revive. Hooks of destroyed objects are dropped, never called.
/// </summary>
public sealed class ResetManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const string GameSceneName = SceneNames.Game;
    public const string MiniGameSceneName = SceneNames.MiniGame;

    private readonly List<IResetManagerResetBeforeSceneReloadComponent> _ComponentsToResetBeforSceneReload = new();
    private readonly List<IResetManagerResetAfterSceneReloadComponent> _ComponentsToResetAfterSceneReload = new();
    private readonly List<IResetManagerResetAfterReviveCompleted> _ComponentsToResetAfterRevive = new();
    private bool _Subscribed;

    public int InitializationOrder => (int)InitializationOrderList.ResetManager;

    // The engine tells nobody when an object goes, so hooks of destroyed objects are pruned whenever the
    // lists are read or changed: a destroyed object never counts as registered, nor is it ever called.
    public int BeforeSceneReloadCount => Prune(_ComponentsToResetBeforSceneReload).Count;

    public int AfterSceneReloadCount => Prune(_ComponentsToResetAfterSceneReload).Count;

    public int AfterReviveCount => Prune(_ComponentsToResetAfterRevive).Count;

    public IEnumerator InitialiseComponent()
    {
        ResetManager.SetManager(this);
        if (!_Subscribed)
        {
            Scenes.SceneLoaded += OnSceneLoaded;
            _Subscribed = true;
        }
        yield break;
    }

    public void AddComponentToReset(SceneObject sceneObject)
    {
        var hooks = ValidationResult.Find(sceneObject);
        PruneAll();
        if (hooks.ResetBeforeSceneReloadComponent is { } before && !_ComponentsToResetBeforSceneReload.Contains(before))
        {
            _ComponentsToResetBeforSceneReload.Add(before);
        }

        if (hooks.ResetAfterSceneReloadComponent is { } after && !_ComponentsToResetAfterSceneReload.Contains(after))
        {
            _ComponentsToResetAfterSceneReload.Add(after);
        }

        if (hooks.ResetAfterReviveCompleted is { } revive)
        {
            _ComponentsToResetAfterRevive.Add(revive);
        }
    }

    public void RemoveComponentToReset(SceneObject sceneObject)
    {
        var hooks = ValidationResult.Find(sceneObject);
        PruneAll();
        if (hooks.ResetBeforeSceneReloadComponent is { } before)
        {
            _ComponentsToResetBeforSceneReload.Remove(before);
        }

        if (hooks.ResetAfterSceneReloadComponent is { } after)
        {
            _ComponentsToResetAfterSceneReload.Remove(after);
        }

        if (hooks.ResetAfterReviveCompleted is { } revive)
        {
            _ComponentsToResetAfterRevive.Remove(revive);
        }
    }

    public void ResetComponentsBeforeSceneReload() =>
        Run(_ComponentsToResetBeforSceneReload, static hook => hook.ResetBeforeSceneReload());

    public void ResetComponentsAfterSceneReload() =>
        Run(_ComponentsToResetAfterSceneReload, static hook => hook.ResetAfterSceneReload());

    public void ResetComponentsAfterRevive() =>
        Run(_ComponentsToResetAfterRevive, static hook => hook.ResetAfterReviveCompleted());

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == GameSceneName || scene.Name == MiniGameSceneName)
        {
            ResetComponentsAfterSceneReload();
        }
    }

    /// <summary>
    /// Calls the hooks in registration order over a copy, so a hook that changes registrations cannot
    /// break the pass; hooks whose component has been destroyed are dropped from the list instead.
    /// </summary>
    private static void Run<T>(List<T> hooks, Action<T> call) where T : class
    {
        var copy = Prune(hooks).ToArray();
        foreach (var hook in copy)
        {
            if (!IsGone(hook))
            {
                call(hook);
            }
        }
    }

    private void PruneAll()
    {
        Prune(_ComponentsToResetBeforSceneReload);
        Prune(_ComponentsToResetAfterSceneReload);
        Prune(_ComponentsToResetAfterRevive);
    }

    private static List<T> Prune<T>(List<T> hooks) where T : class
    {
        hooks.RemoveAll(static hook => IsGone(hook));
        return hooks;
    }

    private static bool IsGone(object hook) =>
        hook is Behaviour behaviour && (behaviour.IsDestroyed || behaviour.SceneObject.IsDestroyed);

    protected override void OnDestroy()
    {
        if (_Subscribed)
        {
            Scenes.SceneLoaded -= OnSceneLoaded;
            _Subscribed = false;
        }
        ResetManager.Unregister(this);
    }
}
