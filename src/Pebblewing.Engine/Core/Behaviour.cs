using System.Collections;

namespace Pebblewing.Engine;

/// <summary>
/// Base of every component. The engine calls the lifecycle methods; a component never calls them itself.
/// Partial so that other engine parts (the collision world) can add their own callbacks in their own files.
/// </summary>
/// <remarks>
/// <para>
/// When a component goes live (added to a live object, its object or a parent switched on, or its scene activated:
/// objects a scene builder makes stay dormant until then) it gets <see cref="Awake"/> once, at once, even while
/// switched off, then <see cref="OnEnable"/> if it is enabled. Switching it or its object off calls
/// <see cref="OnDisable"/> at once and stops its routines; switching back on calls OnEnable again.
/// </para>
/// <para>Each frame the host then runs, in this order:</para>
/// <list type="number">
/// <item>Time advances (the clock's seconds, scaled by the time scale) and input is polled.</item>
/// <item>
/// Fixed steps of 1/60 s of game time, as many as the frame has covered and at most 5: in each, every started,
/// enabled component's <see cref="FixedUpdate"/>, then the collision world's step (bodies move, then contact and
/// trigger begins and ends are delivered), then the routines waiting for <see cref="WaitForFixedUpdate"/>.
/// </item>
/// <item>
/// <see cref="Start"/> for every enabled component that has not started, in the order they were woken, so each one
/// starts before its first Update (and after this frame's fixed steps: its first FixedUpdate comes next frame).
/// </item>
/// <item><see cref="Update"/>, in start order.</item>
/// <item>
/// Routines: next frame (null), game and real seconds, conditions, other routines and scene loads; a routine never
/// resumes in the frame it yielded.
/// </item>
/// <item>Tweens: each running tween moves on by its clock's seconds (one made this frame begins next frame).</item>
/// <item><see cref="LateUpdate"/>, in start order.</item>
/// <item>
/// Scene loads: the first queued load makes one build step, and once built and allowed it activates: the old
/// scene's objects get OnDisable and <see cref="OnDestroy"/> at once, the new scene's objects wake, then
/// <see cref="Scenes.SceneLoaded"/> is raised.
/// </item>
/// <item>The draw list is built from the drawing components and handed to the renderer; the audio device is fed.</item>
/// <item>The routines waiting for <see cref="WaitForEndOfFrame"/>.</item>
/// <item>
/// The destroy queue: objects and components destroyed during the frame (marked at once, their routines stopped)
/// get OnDisable, if they were enabled, then OnDestroy, if they had woken; then the lists are swept.
/// </item>
/// </list>
/// <para>
/// A callback that throws is logged and the walk goes on. <see cref="OnApplicationPause"/> comes when the window
/// loses or regains focus, <see cref="OnApplicationQuit"/> once at shutdown; disposing the host destroys everything
/// (OnDisable, OnDestroy).
/// </para>
/// </remarks>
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
