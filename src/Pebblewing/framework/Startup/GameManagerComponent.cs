using System.Collections;
using Pebblewing.Engine;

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
            return;
        StartRoutine(StartUp());
    }

    /// <summary>The ordered start-up.</summary>
    protected virtual IEnumerator StartUp()
    {
        // The components use the dispatcher, the global context and the configuration that the game
        // context's start sequence prepares; should the game manager ever start first, it waits for it.
        while (GameContext.Instance is { HasStarted: false, IsDestroyed: false })
            yield return null;
        var components = ComponentsToInitialize();
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            RuntimeLog.Verbose("Initialise: {0}", component);
            var routine = component.InitialiseComponent();
            if (routine == null)
                continue;
            // Stepped here so that a component whose routine throws is reported and start-up goes on with
            // the next one instead of holding the loading screen forever.
            while (true)
            {
                bool more;
                try
                {
                    more = routine.MoveNext();
                }
                catch (Exception e)
                {
                    RuntimeLog.Error("Start-up component {0} failed: {1}", component, e.Message);
                    RuntimeLog.Exception(e);
                    break;
                }
                if (!more)
                    break;
                yield return routine.Current;
            }
        }
        yield return null;
        if (BuildInfo.IsDebugBuild)
            EngineLog.Info("DONE INITIALiZING GAME COMPONENTS");
        OnInitialisationComplete();
    }

    /// <summary>Marks completion and raises the event.</summary>
    protected virtual void OnInitialisationComplete()
    {
        IsInitialized = true;
        RuntimeLog.Verbose("GameManager initialization complete.");
        InitilisationComplete?.Invoke(this);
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
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IGameManagerInitialisationComponent startup && !components[i].IsDestroyed)
                into.Add(startup);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameManager.Unregister(this);
    }
}
