using System.Collections;

namespace Pebblewing.Engine;

/// <summary>A set of root objects built by a registered builder.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The runtime of the host this scene belongs to.</summary>
    internal Runtime Runtime { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>True once the scene is active (or for the persistent set); false while building and after unloading.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Objects of a scene that is not awake yet are dormant: no Awake, no updates.</summary>
    internal bool IsAwake { get; set; }

    public override string ToString() => Name;
}

/// <summary>Handed to a scene builder: the scene to compose and a progress report.</summary>
public sealed class SceneBuildContext
{
    private readonly SceneLoadOperation? _Operation;

    internal SceneBuildContext(Scene scene, SceneLoadOperation? operation)
    {
        Scene = scene;
        _Operation = operation;
    }

    public Scene Scene { get; }

    /// <summary>Reports how far the build is, 0..1 (shown as 0..0.9 by the load operation).</summary>
    public void ReportProgress(float fraction) => _Operation?.SetBuildProgress(fraction);
}

/// <summary>An asynchronous scene load; a routine may yield it to wait for its end.</summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    private float _Progress;

    internal SceneLoadOperation(string sceneName, Func<SceneBuildContext, IEnumerator> builder, Scene scene)
    {
        SceneName = sceneName;
        Builder = builder;
        Scene = scene;
    }

    public string SceneName { get; }

    /// <summary>0..0.9 while building or held, 1 when done.</summary>
    public float Progress => _Progress;

    public bool IsDone { get; private set; }

    /// <summary>True when the builder threw: the half-built scene was discarded and the old scene stays.</summary>
    public bool HasFailed { get; private set; }

    /// <summary>While false the load holds at 0.9 once built.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    public bool KeepWaiting => !IsDone;

    internal Func<SceneBuildContext, IEnumerator> Builder { get; }

    internal Scene Scene { get; }

    internal Stack<IEnumerator>? Steps { get; set; }

    internal bool BuildFinished { get; set; }

    internal void SetBuildProgress(float fraction)
    {
        if (float.IsNaN(fraction))
        {
            return;
        }
        var p = Math.Clamp(fraction, 0f, 1f) * 0.9f;
        if (p > _Progress && !IsDone)
        {
            _Progress = p;
        }
    }

    internal void Complete(bool failed)
    {
        HasFailed = failed;
        if (!failed)
        {
            _Progress = 1f;
        }
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}

/// <summary>
/// The live host's scene registry and loading. Loading replaces the active scene; persistent objects survive.
/// Registering, loading and listening need a live host; with none there is no active scene and nothing is registered.
/// </summary>
public static class Scenes
{
    public static Scene? ActiveScene => Runtime.Live?.Scenes.ActiveScene;

    /// <summary>Raised once a newly loaded scene is active and its objects are awake.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => Runtime.Require("listening for scene loads").Scenes.SceneLoaded += value;
        remove
        {
            var live = Runtime.Live;
            if (live != null)
            {
                live.Scenes.SceneLoaded -= value;
            }
        }
    }

    public static void Register(string name, Func<SceneBuildContext, IEnumerator> builder) =>
        Runtime.Require("registering a scene").Scenes.Register(name, builder);

    public static bool IsRegistered(string name) => Runtime.Live?.Scenes.IsRegistered(name) ?? false;

    /// <summary>Starts building the scene over the coming frames; it activates when built and allowed.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => Runtime.Require("loading a scene").Scenes.LoadSceneAsync(name);

    /// <summary>
    /// The component of type <typeparamref name="T"/> (a class or an interface) on an object of the loaded scenes:
    /// the active scene first, then the objects kept alive across loads; none with no live host. A component counts
    /// from its Awake until it is destroyed, switched on or off; a scene still being built holds none. Once found it
    /// stays the answer while it lives, even if another of the type wakes later. The answer is kept per type, so
    /// asking every frame allocates nothing and walks nothing.
    /// </summary>
    public static T? FindComponent<T>()
        where T : class => Runtime.Live?.Scenes.FindComponent<T>();

    /// <summary>Builds and activates the scene at once, ignoring the builder's yields.</summary>
    public static void LoadScene(string name) => Runtime.Require("loading a scene").Scenes.LoadScene(name);
}

/// <summary>One host's scenes: the registry, the active and persistent scenes, and the queue of loads.</summary>
internal sealed class SceneRunner
{
    private readonly Runtime _Runtime;
    private readonly Dictionary<string, (Func<SceneBuildContext, IEnumerator> Builder, int Index)> _Registry = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _Queue = [];
    private Scene? _Persistent;
    private Scene? _Building;

    internal SceneRunner(Runtime runtime) => _Runtime = runtime;

    /// <summary>The kept answers of <see cref="Scenes.FindComponent{T}"/>.</summary>
    internal ComponentLookup Components { get; } = new();

    internal Scene? ActiveScene { get; private set; }

    internal event Action<Scene>? SceneLoaded;

    /// <summary>The set of objects that survive scene loads.</summary>
    internal Scene Persistent => _Persistent ??= new Scene(_Runtime, "DontDestroyOnLoad", -1) { IsLoaded = true, IsAwake = true };

    internal bool HasPendingLoads => _Queue.Count > 0;

    internal void Register(string name, Func<SceneBuildContext, IEnumerator> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        var index = _Registry.TryGetValue(name, out var existing) ? existing.Index : _Registry.Count;
        _Registry[name] = (builder, index);
    }

    internal bool IsRegistered(string name) => name != null && _Registry.ContainsKey(name);

    /// <summary>Starts building the scene over the coming frames; it activates when built and allowed.</summary>
    internal SceneLoadOperation LoadSceneAsync(string name)
    {
        var (builder, index) = Lookup(name);
        var op = new SceneLoadOperation(name, builder, new Scene(_Runtime, name, index));
        _Queue.Add(op);
        return op;
    }

    /// <summary>Builds and activates the scene at once, ignoring the builder's yields.</summary>
    internal void LoadScene(string name)
    {
        var (builder, index) = Lookup(name);
        var op = new SceneLoadOperation(name, builder, new Scene(_Runtime, name, index));
        while (!op.BuildFinished)
        {
            if (!StepBuild(op))
            {
                DiscardBuild(op);
                throw new InvalidOperationException($"Building scene \"{name}\" failed; see the log for the error.");
            }
        }
        Activate(op);
    }

    private (Func<SceneBuildContext, IEnumerator> Builder, int Index) Lookup(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_Registry.TryGetValue(name, out var entry))
        {
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        }
        return entry;
    }

    /// <summary>Where <c>new SceneObject(name)</c> goes: the scene being built while a builder runs, else the active scene.</summary>
    internal Scene CreationScene()
    {
        if (_Building != null)
        {
            return _Building;
        }
        if (ActiveScene == null)
        {
            ActiveScene = new Scene(_Runtime, "Untitled", -1) { IsLoaded = true, IsAwake = true };
        }
        return ActiveScene;
    }

    /// <summary>The frame's scene-loading phase: the first queued load makes one step, and activates when it may.</summary>
    internal void ProcessLoads()
    {
        if (_Queue.Count == 0)
        {
            return;
        }
        var op = _Queue[0];
        if (!op.BuildFinished)
        {
            if (!StepBuild(op))
            {
                _Queue.RemoveAt(0);
                DiscardBuild(op);
                op.Complete(failed: true);
                return;
            }
        }
        if (op.BuildFinished && op.AllowSceneActivation)
        {
            _Queue.RemoveAt(0);
            Activate(op);
        }
    }

    /// <summary>Runs the builder to its next yield. False when it threw.</summary>
    private bool StepBuild(SceneLoadOperation op)
    {
        op.Steps ??= new Stack<IEnumerator>();
        var previous = _Building;
        _Building = op.Scene;
        try
        {
            // A builder that is a plain method (not an iterator) may throw before handing back its routine.
            if (op.Steps.Count == 0 && !op.BuildFinished)
            {
                op.Steps.Push(op.Builder(new SceneBuildContext(op.Scene, op)));
            }
            while (op.Steps.Count > 0)
            {
                var top = op.Steps.Peek();
                if (!top.MoveNext())
                {
                    op.Steps.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    op.Steps.Push(nested);
                    continue;
                }
                return true;
            }
            op.BuildFinished = true;
            op.SetBuildProgress(1f);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Building scene \"{op.SceneName}\" failed: {e}");
            return false;
        }
        finally
        {
            _Building = previous;
        }
    }

    private void DiscardBuild(SceneLoadOperation op)
    {
        var roots = op.Scene.Roots.ToArray();
        foreach (var root in roots)
        {
            _Runtime.DestroyNow(root);
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        var old = ActiveScene;
        if (old != null)
        {
            foreach (var root in old.Roots.ToArray())
            {
                _Runtime.DestroyNow(root);
            }
            old.IsLoaded = false;
            old.IsAwake = false;
        }
        var scene = op.Scene;
        ActiveScene = scene;
        scene.IsLoaded = true;
        scene.IsAwake = true;
        Components.NoteWake();
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.Scene == scene)
            {
                _Runtime.HierarchyActivityChanged(root, becameLive: true);
            }
        }
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        op.Complete(failed: false);
    }

    internal SceneObject? FindLoaded(string text, bool byTag)
    {
        var found = FindIn(ActiveScene, text, byTag);
        return found ?? FindIn(_Persistent, text, byTag);
    }

    private SceneObject? FindIn(Scene? scene, string text, bool byTag)
    {
        if (scene == null || !scene.IsLoaded)
        {
            return null;
        }
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = roots[i].FindActive(text, byTag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    internal T? FindComponent<T>()
        where T : class => Components.Find<T>(this);

    /// <summary>Walks the loaded scenes (active, then persistent) for the first component of the type that counts.</summary>
    internal T? FindAwake<T>()
        where T : class => FindAwakeIn<T>(ActiveScene) ?? FindAwakeIn<T>(_Persistent);

    private static T? FindAwakeIn<T>(Scene? scene)
        where T : class
    {
        if (scene == null || !scene.IsLoaded)
        {
            return null;
        }
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = ComponentLookup.FindBelow<T>(roots[i]);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every root of the live scenes (active, then persistent), for whole-world walks.</summary>
    internal void CollectLiveRoots(List<SceneObject> into)
    {
        into.Clear();
        if (ActiveScene != null)
        {
            into.AddRange(ActiveScene.Roots);
        }
        if (_Persistent != null)
        {
            into.AddRange(_Persistent.Roots);
        }
    }

    /// <summary>Every root the engine knows, dormant scenes included (for the host's final teardown).</summary>
    internal void CollectAllRoots(List<SceneObject> into)
    {
        CollectLiveRoots(into);
        foreach (var op in _Queue)
        {
            into.AddRange(op.Scene.Roots);
        }
    }
}
