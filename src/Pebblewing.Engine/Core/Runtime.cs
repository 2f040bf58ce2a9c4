using System.Runtime.CompilerServices;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Tweens;

namespace Pebblewing.Engine;

/// <summary>
/// Everything one engine host runs: its scenes, the behaviour and phase lists, routines, time, input, audio, the
/// collision world, the drawing registry and the application's facts. The host makes it at construction and drops it
/// with itself, so nothing of one run reaches the next. The engine's static entry points forward to the live host's
/// runtime; scene objects keep the runtime they were made in, so the frame's own work never looks it up again.
/// The lists the frame loop walks never change while they are walked: destroyed entries are skipped and swept out at
/// the end-of-frame safe point.
/// </summary>
internal sealed class Runtime
{
    private int _NextInstanceId;

    /// <summary>Awoken components waiting for their Start (kept while disabled).</summary>
    internal readonly List<Behaviour> PendingStart = [];

    /// <summary>Set when a component joined <see cref="PendingStart"/> or one of its members was switched on.</summary>
    private bool _StartsPending;

    /// <summary>Started components, in start order: the update lists.</summary>
    internal readonly List<Behaviour> Started = [];

    /// <summary>The started, enabled components whose type has a FixedUpdate / Update / LateUpdate of its own.</summary>
    internal readonly PhaseList FixedUpdaters = new(UpdatePhases.Fixed);
    internal readonly PhaseList Updaters = new(UpdatePhases.Update);
    internal readonly PhaseList LateUpdaters = new(UpdatePhases.Late);

    /// <summary>Which phases each component type takes part in, found once per type.</summary>
    private readonly Dictionary<Type, UpdatePhases> _PhasesByType = [];

    private long _NextStartOrder;

    /// <summary>A component was destroyed since the last sweep, so every behaviour list needs one.</summary>
    internal bool SweepDue;

    /// <summary>A component was switched off since the last sweep, so the phase lists (not the long ones) need one.</summary>
    private bool _PhaseSweepDue;

    internal readonly List<RoutineHandle> Routines = [];

    /// <summary>SceneObjects and Behaviours marked destroyed, whose callbacks run at the safe point.</summary>
    internal readonly List<object> DestroyQueue = [];

    /// <summary>Counts routine resume passes, so a routine never resumes in the pass that made it wait.</summary>
    internal long RoutinePass;

    /// <summary>Frames begun; a routine that waits for "the next frame" resumes once this has moved on.</summary>
    internal int FrameStamp;

    internal Runtime(EngineOptions options, string dataPath, ITextMeasurer textMeasurer, IAudioDevice audio)
    {
        App = new ApplicationState(options, dataPath);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Scenes = new SceneRunner(this);
        Audio = new AudioOutput(audio);
        Graphics = new GraphicsState(textMeasurer);
    }

    /// <summary>The live host's runtime, or null when no host is live.</summary>
    /// <remarks>Compiled fully optimised from its first call, as <see cref="EngineHost.Current"/> is.</remarks>
    internal static Runtime? Live
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => EngineHost.Current?.Runtime;
    }

    internal ApplicationState App { get; }

    /// <summary>The logical screen, in pixels.</summary>
    internal int ScreenWidth { get; }

    internal int ScreenHeight { get; }

    internal SceneRunner Scenes { get; }

    internal TimeState Time { get; } = new();

    internal InputState Input { get; } = new();

    internal AudioOutput Audio { get; }

    /// <summary>The collision world, stepped by the host after every FixedUpdate.</summary>
    internal CollisionWorld World { get; } = new();

    internal RenderRegistry Render { get; } = new();

    /// <summary>
    /// Counts the changes to any transform or parent in this host. A transform keeps the world matrix it last worked
    /// out with the count it was worked out at, so while nothing moves (the draw list's build, a run of queries) each
    /// object's matrix is worked out once and its children build on it, instead of every read walking the whole chain.
    /// </summary>
    internal long TransformChanges;

    /// <summary>Which UI object takes a tap: worked out once per frame and point.</summary>
    internal UiHitTest UiHits { get; } = new();

    internal GraphicsState Graphics { get; }

    internal ResourceStore Resources { get; } = new();

    /// <summary>The running tweens, moved on once a frame after the routines.</summary>
    internal TweenRunner Tweens { get; } = new();

    /// <summary>The live host's runtime, for an operation that cannot do without one.</summary>
    internal static Runtime Require(string operation) => Live ?? throw NoHost(operation);

    private static InvalidOperationException NoHost(string operation) =>
        new($"No engine host is live: {operation} needs one; create an EngineHost first.");

    internal int NextInstanceId() => ++_NextInstanceId;

    internal void Awaken(Behaviour b)
    {
        if (b.Destroyed)
        {
            return;
        }
        if (!b.AwakeCalled)
        {
            b.AwakeCalled = true;
            Scenes.Components.NoteWake(b);
            PendingStart.Add(b);
            _StartsPending = true;
            try
            {
                b.Awake();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        RefreshEnabled(b);
    }

    /// <summary>Delivers OnEnable or OnDisable when the component's live state differs from what it was told.</summary>
    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.AwakeCalled)
        {
            return;
        }
        var shouldBeEnabled = b.Enabled && !b.Destroyed && b.SceneObject.IsLive;
        if (shouldBeEnabled == b.EnableCalled)
        {
            return;
        }
        b.EnableCalled = shouldBeEnabled;
        if (shouldBeEnabled && !b.StartCalled)
        {
            _StartsPending = true;
        }
        if (!shouldBeEnabled)
        {
            _PhaseSweepDue = true;
        }
        else if (b.StartCalled)
        {
            JoinPhases(b);
        }
        try
        {
            if (shouldBeEnabled)
            {
                b.OnEnable();
            }
            else
            {
                b.OnDisable();
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Walks a subtree whose live state changed: Awake/OnEnable going live, OnDisable and routine stops going dark.</summary>
    internal void HierarchyActivityChanged(SceneObject root, bool becameLive)
    {
        if (root.IsDestroyed || (becameLive && !root.ActiveSelf))
        {
            return;
        }
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (becameLive)
            {
                Awaken(c);
            }
            else
            {
                RefreshEnabled(c);
                StopRoutinesOf(c);
            }
        }
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf)
            {
                HierarchyActivityChanged(child, becameLive);
            }
        }
    }

    internal void StopRoutinesOf(Behaviour owner)
    {
        for (var i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (r.Owner == owner)
            {
                r.Finish();
            }
        }
    }

    internal void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Destroyed)
            {
                c.Destroyed = true;
                StopRoutinesOf(c);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkDestroyed(children[i]);
        }
    }

    /// <summary>Destroys at once (used where no list is being walked, e.g. when a scene is replaced).</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (!o.IsDestroyed)
        {
            MarkDestroyed(o);
        }
        DeliverDestroy(o);
    }

    /// <summary>The end-of-frame safe point: destroy callbacks, then the lists are swept.</summary>
    internal void ProcessDestroyQueue()
    {
        // Callbacks may destroy more; the loop picks those up too.
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            switch (DestroyQueue[i])
            {
                case SceneObject o:
                    DeliverDestroy(o);
                    break;
                case Behaviour b:
                    DeliverDestroy(b);
                    b.SceneObject.RemoveComponent(b);
                    break;
            }
        }
        DestroyQueue.Clear();
        Sweep();
    }

    private void DeliverDestroy(SceneObject o)
    {
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DeliverDestroy(children[i]);
        }
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            DeliverDestroy(components[i]);
        }
        if (o.Parent != null)
        {
            o.Parent.RemoveChild(o);
        }
        else
        {
            o.Scene.Roots.Remove(o);
        }
    }

    private void DeliverDestroy(Behaviour b)
    {
        if (b.DestroyDelivered)
        {
            return;
        }
        b.DestroyDelivered = true;
        b.Destroyed = true;
        try
        {
            if (b.EnableCalled)
            {
                b.EnableCalled = false;
                b.OnDisable();
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        if (b.AwakeCalled)
        {
            Scenes.Components.Forget(b);
            try
            {
                b.OnDestroy();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>Removes destroyed components and ended routines from the walked lists (order kept).</summary>
    internal void Sweep()
    {
        // The start lists are long (every started component, asleep ones too) and drop only destroyed members: walk
        // them only after a destroy, so that switching a far part of a long level off costs nothing per component
        // kept. The phase lists hold only enabled members and drop the switched-off ones too.
        if (SweepDue)
        {
            SweepDue = false;
            _PhaseSweepDue = true;
            SweepBehaviours(PendingStart);
            SweepBehaviours(Started);
        }
        if (_PhaseSweepDue)
        {
            _PhaseSweepDue = false;
            FixedUpdaters.Sweep();
            Updaters.Sweep();
            LateUpdaters.Sweep();
        }
        var write = 0;
        for (var read = 0; read < Routines.Count; read++)
        {
            var r = Routines[read];
            if (r.IsRunning)
            {
                Routines[write++] = r;
            }
        }
        Routines.RemoveRange(write, Routines.Count - write);
    }

    private void SweepBehaviours(List<Behaviour> list)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var b = list[read];
            if (!b.Destroyed)
            {
                list[write++] = b;
            }
        }
        list.RemoveRange(write, list.Count - write);
    }

    private void JoinPhases(Behaviour b)
    {
        FixedUpdaters.Join(b);
        Updaters.Join(b);
        LateUpdaters.Join(b);
    }

    /// <summary>Runs Start for components that are enabled and not started yet; they then join the update lists.</summary>
    internal void RunStarts()
    {
        // Pooled copies wait here woken but switched off; walk them only when one may have become startable.
        if (!_StartsPending)
        {
            return;
        }
        _StartsPending = false;
        var write = 0;
        for (var read = 0; read < PendingStart.Count; read++)
        {
            var b = PendingStart[read];
            if (b.Destroyed)
            {
                continue;
            }
            if (!b.EnableCalled)
            {
                PendingStart[write++] = b;
                continue;
            }
            b.StartCalled = true;
            b.StartOrder = ++_NextStartOrder;
            b.Phases = PhasesOf(b.GetType());
            Started.Add(b);
            JoinPhases(b);
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        PendingStart.RemoveRange(write, PendingStart.Count - write);
    }

    private UpdatePhases PhasesOf(Type type)
    {
        if (!_PhasesByType.TryGetValue(type, out var phases))
        {
            phases = PhaseList.FindPhases(type);
            _PhasesByType.Add(type, phases);
        }
        return phases;
    }

    private static bool OwnerLive(RoutineHandle r)
    {
        var owner = r.Owner;
        return !owner.Destroyed && !owner.SceneObject.IsDestroyed && owner.SceneObject.ActiveInHierarchy;
    }

    /// <summary>The main pass after Update: next-frame, seconds, conditions, other routines, load operations.</summary>
    internal void ResumeRoutines()
    {
        var pass = ++RoutinePass;
        var list = Routines;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsRunning || r.YieldPass >= pass || r.Kind == WaitKind.EndOfFrame || r.Kind == WaitKind.FixedUpdate)
            {
                continue;
            }
            if (!OwnerLive(r))
            {
                r.Finish();
                continue;
            }
            if (r.ReadyInMainPass())
            {
                r.Step();
            }
        }
    }

    /// <summary>The routines waiting for the end of the frame, or for the fixed step just run.</summary>
    internal void ResumeRoutinesOf(WaitKind kind)
    {
        var pass = ++RoutinePass;
        var list = Routines;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsRunning || r.Kind != kind || r.YieldPass >= pass)
            {
                continue;
            }
            if (!OwnerLive(r))
            {
                r.Finish();
                continue;
            }
            r.Step();
        }
    }
}
