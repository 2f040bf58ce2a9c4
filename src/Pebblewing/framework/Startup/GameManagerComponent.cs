namespace Pebblewing.Framework;

/// <summary>
/// The persistent game manager: when it first runs it collects the start-up components on its object and
/// below it, runs each one's routine to its end in turn, waits one frame and announces completion.
/// It is also the routine host of scene loading.
/// </summary>
public class GameManagerComponent : SingletonBehaviour<GameManagerComponent>, IRuntimeContext
{
    private int _TargetFrameRate = 60;
    private readonly List<IGameManagerInitialisationComponent> _Collected = new();

    /// <summary>Raised once, one frame after the last start-up routine has ended.</summary>
    public event Action<GameManagerComponent>? InitilisationComplete;

    /// <summary>False until start-up is complete.</summary>
    public bool IsInitialized { get; private set; }

    protected override void OnSingletonInitialised()
    {
        Application.TargetFrameRate = _TargetFrameRate;
        GameManager.Initialise(this);
        SceneUtility.Initialise(this);
    }

    protected override void Start()
    {
        if (IsDestroyed)
        {
            return;
        }

        StartRoutine(StartUp());
    }

    /// <summary>The ordered start-up.</summary>
    protected virtual IEnumerator StartUp()
    {
        // The components use the dispatcher, the global context and the configuration that the game
        // context's start sequence prepares; should the game manager ever start first, it waits for it.
        while (GameContext.Instance is { HasStarted: false, IsDestroyed: false })
        {
            yield return null;
        }

        var components = ComponentsToInitialize();
        // One line names them all in their order, so a bug report's log is not mostly start-up; a component that
        // fails is reported on its own line by the guard.
        RuntimeLog.Verbose("Initialise: {0} components: {1}", components.Count, string.Join(", ", components));
        for (var i = 0; i < components.Count; i++)
        {
            yield return RunGuarded(components[i]);
        }
        yield return null;
        if (BuildInfo.IsDebugBuild)
        {
            EngineLog.Info("DONE INITIALiZING GAME COMPONENTS");
        }

        OnInitialisationComplete();
    }

    /// <summary>
    /// Runs one component's routine to its end, stepping its sub-routines here rather than in the engine, so
    /// that a failure at any depth (the call itself, a sub-routine, a wait it yields) is reported and skips
    /// only that component instead of ending the whole start-up and holding the loading screen forever.
    /// Waits other than sub-routines are handed to the engine unchanged; conditions are guarded.
    /// </summary>
    private static IEnumerator RunGuarded(IGameManagerInitialisationComponent component)
    {
        IEnumerator? routine;
        try
        {
            routine = component.InitialiseComponent();
        }
        catch (Exception e)
        {
            ReportFailure(component, e);
            yield break;
        }
        if (routine == null)
        {
            yield break;
        }

        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        GuardedInstruction? guard = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            Exception? failure = null;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                more = false;
                failure = e;
            }
            if (failure != null)
            {
                ReportFailure(component, failure);
                Abandon(stack);
                yield break;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            if (yielded is IYieldInstruction instruction)
            {
                guard ??= new GuardedInstruction();
                guard.Watch(instruction);
                yield return guard;
                if (guard.Failure is { } waitFailure)
                {
                    ReportFailure(component, waitFailure);
                    Abandon(stack);
                    yield break;
                }
                continue;
            }
            yield return yielded;
        }
    }

    private static void ReportFailure(IGameManagerInitialisationComponent component, Exception e)
    {
        RuntimeLog.Error("Start-up component {0} failed and was skipped: {1}", component, e.Message);
        RuntimeLog.Exception(e);
    }

    /// <summary>Disposes the routines of a skipped component, innermost first, so their cleanup still runs.</summary>
    private static void Abandon(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
        {
            if (stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    RuntimeLog.Exception(e);
                }
            }
        }
    }

    /// <summary>Waits on another instruction but turns a failure of its condition into a recorded result.</summary>
    private sealed class GuardedInstruction : IYieldInstruction
    {
        private IYieldInstruction? _Inner;

        public Exception? Failure { get; private set; }

        public void Watch(IYieldInstruction inner)
        {
            _Inner = inner;
            Failure = null;
        }

        public bool KeepWaiting
        {
            get
            {
                if (_Inner == null)
                {
                    return false;
                }

                try
                {
                    return _Inner.KeepWaiting;
                }
                catch (Exception e)
                {
                    Failure = e;
                    _Inner = null;
                    return false;
                }
            }
        }
    }

    /// <summary>Marks completion and raises the event.</summary>
    protected virtual void OnInitialisationComplete()
    {
        IsInitialized = true;
        RuntimeLog.Verbose("GameManager initialization complete.");
        var handlers = InitilisationComplete;
        if (handlers == null)
        {
            return;
        }
        // Each subscriber on its own, so one that throws cannot keep the completion from the others
        // (among them the loading driver, which would otherwise hold the loading screen forever).
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<GameManagerComponent>)handler)(this);
            }
            catch (Exception e)
            {
                RuntimeLog.Error("A start-up completion subscriber failed: {0}", e.Message);
                RuntimeLog.Exception(e);
            }
        }
    }

    /// <summary>
    /// The start-up components in running order. The base gives every component implementing the start-up
    /// contract on this object and its active descendants, in hierarchy order.
    /// </summary>
    protected virtual List<IGameManagerInitialisationComponent> ComponentsToInitialize()
    {
        _Collected.Clear();
        Collect(SceneObject, _Collected);
        return new List<IGameManagerInitialisationComponent>(_Collected);
    }

    private static void Collect(SceneObject node, List<IGameManagerInitialisationComponent> into)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IGameManagerInitialisationComponent startup && !components[i].IsDestroyed)
            {
                into.Add(startup);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameManager.Unregister(this);
    }
}
