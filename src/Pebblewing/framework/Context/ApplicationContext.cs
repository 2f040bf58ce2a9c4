namespace Pebblewing.Framework;

/// <summary>
/// The first own object of the program: runs the start sequence (log switch, global context, main-thread
/// dispatcher, application facts, features), then each frame drains the main-thread queue and updates the
/// features, and passes pause and resume on to them.
/// </summary>
/// <remarks>It must be created before the game manager in the first scene so that its start runs first.</remarks>
public class ApplicationContext : Behaviour, IContext
{
    private PlayerSettings? _PlayerSettings;

    /// <summary>The feature list; may be empty.</summary>
    public FeatureList? Features;

    /// <summary>True once steps 1 to 7 of the start sequence have run.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The player-settings asset: set in the scene, or loaded from the built-in resources at start.</summary>
    public PlayerSettings PlayerSettings
    {
        get => _PlayerSettings ??= LoadPlayerSettings();
        set => _PlayerSettings = value;
    }

    protected override void Start()
    {
        if (IsDestroyed)
        {
            return;
        }

        StartRoutine(StartSequence());
    }

    /// <summary>The start sequence; its first step runs inside <see cref="Start"/>, then it waits one frame.</summary>
    protected virtual IEnumerator StartSequence()
    {
        EngineLog.Enabled = false;
        GlobalContext.Set(this);
        GlobalDispatcher.Init();
        _PlayerSettings ??= LoadPlayerSettings();
        ApplicationInfo.AutoSetup();
        if (Features != null)
        {
            Features.OnAwake();
            Features.Init(this);
        }
        HasStarted = true;
        yield return null;
    }

    protected override void Update()
    {
        if (!HasStarted)
        {
            return;
        }
        // The drain reports a failing action itself; this guard only keeps the features' update from being
        // skipped should the drain ever fail as a whole.
        try
        {
            GlobalDispatcher.RunQueue();
        }
        catch (Exception e)
        {
            RuntimeLog.Exception(e);
        }
        Features?.OnUpdate(GameTime.DeltaTime);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Features == null)
        {
            return;
        }

        if (paused)
        {
            Features.OnPause();
        }
        else
        {
            Features.OnResume();
        }
    }

    protected override void OnApplicationQuit()
    {
        GlobalContext.Set(null);
    }

    private static PlayerSettings LoadPlayerSettings()
    {
        var settings = Resources.Load<PlayerSettings>(PlayerSettings.ResourceName);
        if (settings != null)
        {
            return settings;
        }
        // The asset is required; without it the version code would be wrong, but the game can still run.
        RuntimeLog.Error("The built-in asset \"{0}\" is missing; using default player settings.", PlayerSettings.ResourceName);
        return new PlayerSettings();
    }
}

/// <summary>
/// The game's application context: only the first one lives, it survives scene loads, and any code can run
/// a routine on it that outlives the scene that starts it.
/// </summary>
public class GameContext : ApplicationContext
{
    private static GameContextService Service => GameServices.Service<GameContextService>();

    /// <summary>The live game context, or none.</summary>
    public static GameContext? Instance => Service.Instance;

    /// <summary>Runs <paramref name="routine"/> on the persistent game context.</summary>
    public static RoutineHandle StaticStartRoutine(IEnumerator routine) => Service.StaticStartRoutine(routine);

    /// <summary>
    /// Runs <paramref name="routine"/> where it outlives the scene that starts it: on the persistent game context,
    /// else on the game manager; none (with a warning) when neither is there.
    /// </summary>
    public static RoutineHandle? StartPersistentRoutine(IEnumerator routine) => Service.StartPersistentRoutine(routine);

    protected override void Awake()
    {
        if (!Service.Claim(this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SingletonLookup.Persist(SceneObject);
    }

    protected override IEnumerator StartSequence()
    {
        // Stepped by hand so the base sequence's first step runs inside Start, before the game manager starts.
        var baseSequence = base.StartSequence();
        while (baseSequence.MoveNext())
        {
            yield return baseSequence.Current;
        }

        GameServices.Service<BuildSwitches>().Apply(BuildInfo.IsDebugBuild);
        yield return null;
    }

    protected override void OnDestroy() => Service.Release(this);
}

/// <summary>The host's one game context: the first that wakes keeps the place until it is destroyed.</summary>
public sealed class GameContextService
{
    private GameContext? _Instance;

    /// <summary>The live game context, or none.</summary>
    public GameContext? Instance => _Instance;

    /// <summary>Runs <paramref name="routine"/> on the persistent game context.</summary>
    public RoutineHandle StaticStartRoutine(IEnumerator routine)
    {
        var context = _Instance;
        if (context == null || context.IsDestroyed)
        {
            throw new InvalidOperationException("No live GameContext to run the routine on.");
        }

        return context.StartRoutine(routine);
    }

    /// <summary>
    /// Runs <paramref name="routine"/> where it outlives the scene that starts it: on the persistent game context,
    /// else on the game manager; none (with a warning) when neither is there.
    /// </summary>
    public RoutineHandle? StartPersistentRoutine(IEnumerator routine)
    {
        if (_Instance is { IsDestroyed: false })
        {
            return StaticStartRoutine(routine);
        }
        if (GameManager.Manager is { IsDestroyed: false } manager)
        {
            return manager.StartRoutine(routine);
        }
        EngineLog.Warning("No persistent context to run a routine on.");
        return null;
    }

    /// <summary>
    /// Takes <paramref name="context"/> as the game context; false, keeping the one there, when another live one
    /// holds the place (the newcomer is then a duplicate to destroy).
    /// </summary>
    internal bool Claim(GameContext context)
    {
        var instance = _Instance;
        if (instance != null && !instance.IsDestroyed && !ReferenceEquals(instance, context))
        {
            return false;
        }
        _Instance = context;
        return true;
    }

    /// <summary>Gives up the place when <paramref name="context"/> holds it.</summary>
    internal void Release(GameContext context)
    {
        if (ReferenceEquals(_Instance, context))
        {
            _Instance = null;
        }
    }
}

/// <summary>
/// What the game context is handed by the game: the switches of other subsystems that follow the build type (the
/// developer cheats, the developer toast), applied with the debug-build flag once the base start sequence has run.
/// </summary>
public sealed class BuildSwitches
{
    public BuildSwitches(Action<bool> apply) => Apply = apply ?? throw new ArgumentNullException(nameof(apply));

    public Action<bool> Apply { get; }
}
