namespace Pebblewing.Engine;

/// <summary>
/// The lists the frame loop walks. Nothing is removed from them while they are walked: destroyed entries are
/// skipped and swept out at the end-of-frame safe point.
/// </summary>
internal static class Runtime
{
    private static int _NextInstanceId;

    /// <summary>Awoken components waiting for their Start (kept while disabled).</summary>
    internal static readonly List<Behaviour> PendingStart = [];

    /// <summary>Set when a component joined <see cref="PendingStart"/> or one of its members was switched on.</summary>
    private static bool _StartsPending;

    /// <summary>Started components, in start order: the update lists.</summary>
    internal static readonly List<Behaviour> Started = [];

    /// <summary>The started, enabled components whose type has a FixedUpdate / Update / LateUpdate of its own.</summary>
    internal static readonly PhaseList FixedUpdaters = new(UpdatePhases.Fixed);
    internal static readonly PhaseList Updaters = new(UpdatePhases.Update);
    internal static readonly PhaseList LateUpdaters = new(UpdatePhases.Late);

    private static long _NextStartOrder;

    /// <summary>A component was destroyed or switched off since the last sweep, so the behaviour lists need one.</summary>
    internal static bool SweepDue;

    internal static readonly List<RoutineHandle> Routines = [];

    /// <summary>SceneObjects and Behaviours marked destroyed, whose callbacks run at the safe point.</summary>
    internal static readonly List<object> DestroyQueue = [];

    /// <summary>Counts routine resume passes, so a routine never resumes in the pass that made it wait.</summary>
    internal static long RoutinePass;

    /// <summary>Frames begun; a routine that waits for "the next frame" resumes once this has moved on.</summary>
    internal static int FrameStamp;

    internal static int NextInstanceId() => ++_NextInstanceId;

    internal static void Reset()
    {
        _NextInstanceId = 0;
        PendingStart.Clear();
        _StartsPending = false;
        Started.Clear();
        FixedUpdaters.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        _NextStartOrder = 0;
        SweepDue = false;
        Routines.Clear();
        DestroyQueue.Clear();
        RoutinePass = 0;
        FrameStamp = 0;
    }

    internal static void Awaken(Behaviour b)
    {
        if (b.Destroyed)
        {
            return;
        }
        if (!b.AwakeCalled)
        {
            b.AwakeCalled = true;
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
    internal static void RefreshEnabled(Behaviour b)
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
            SweepDue = true;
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
    internal static void HierarchyActivityChanged(SceneObject root, bool becameLive)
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

    internal static void StopRoutinesOf(Behaviour owner)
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

    internal static void MarkDestroyed(SceneObject o)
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
    internal static void DestroyNow(SceneObject o)
    {
        if (!o.IsDestroyed)
        {
            MarkDestroyed(o);
        }
        DeliverDestroy(o);
    }

    /// <summary>The end-of-frame safe point: destroy callbacks, then the lists are swept.</summary>
    internal static void ProcessDestroyQueue()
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

    private static void DeliverDestroy(SceneObject o)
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

    private static void DeliverDestroy(Behaviour b)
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
    internal static void Sweep()
    {
        // The behaviour lists are long (every started component, asleep ones too) while changes are rare: walk
        // them only when something was destroyed or switched off.
        if (SweepDue)
        {
            SweepDue = false;
            SweepBehaviours(PendingStart);
            SweepBehaviours(Started);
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

    private static void SweepBehaviours(List<Behaviour> list)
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

    private static void JoinPhases(Behaviour b)
    {
        FixedUpdaters.Join(b);
        Updaters.Join(b);
        LateUpdaters.Join(b);
    }

    /// <summary>Runs Start for components that are enabled and not started yet; they then join the update lists.</summary>
    internal static void RunStarts()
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
            b.Phases = PhaseList.PhasesOf(b.GetType());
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
}
