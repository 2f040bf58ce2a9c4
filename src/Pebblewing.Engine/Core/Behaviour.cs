using System.Collections;

namespace Pebblewing.Engine;

/// <summary>
/// Base of every component. The engine calls the lifecycle methods; a component never calls them itself.
/// Partial so that other engine parts (the collision world) can add their own callbacks in their own files.
/// </summary>
public abstract partial class Behaviour
{
    private bool _Enabled = true;

    // Lifecycle bookkeeping, owned by the runtime.
    internal bool AwakeCalled;
    internal bool EnableCalled;
    internal bool StartCalled;
    private bool _Destroyed;
    internal bool DestroyDelivered;

    // Which per-frame phases this type takes part in, which phase lists hold it, and its place in start order.
    internal UpdatePhases Phases;
    internal UpdatePhases InPhases;
    internal long StartOrder;

    internal bool Destroyed
    {
        get => _Destroyed;
        set
        {
            _Destroyed = value;
            if (value)
            {
                SceneObject.Runtime.SweepDue = true;
            }
        }
    }

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>Switches this component on or off; OnEnable/OnDisable follow when its object is live.</summary>
    public bool Enabled
    {
        get => _Enabled;
        set
        {
            if (_Enabled == value)
            {
                return;
            }
            _Enabled = value;
            if (!Destroyed)
            {
                SceneObject.Runtime.RefreshEnabled(this);
            }
        }
    }

    /// <summary>True between OnEnable and OnDisable, and never once destroyed.</summary>
    public bool IsActiveAndEnabled => EnableCalled && !Destroyed;

    public bool IsDestroyed => Destroyed;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine hosted by this component; its first step runs before this call returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(this, routine);
        if (Destroyed || SceneObject.IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Cannot start a routine on \"{SceneObject.Name}\": the object is inactive or destroyed.");
            handle.Finish();
            return handle;
        }
        SceneObject.Runtime.Routines.Add(handle);
        handle.Step();
        return handle;
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null && handle.Owner == this)
        {
            handle.Finish();
        }
    }

    public void StopAllRoutines() => SceneObject.Runtime.StopRoutinesOf(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
