using System.Reflection;

namespace Pebblewing.Engine;

/// <summary>The per-frame phases a behaviour can take part in.</summary>
[Flags]
internal enum UpdatePhases
{
    None = 0,
    Fixed = 1,
    Update = 2,
    Late = 4,
}

/// <summary>
/// The behaviours one phase walks: only started, enabled ones whose type overrides the phase's method, in start order.
/// A behaviour that is switched off stays (skipped) until the end-of-frame sweep; one switched back on rejoins at its
/// start-order place at once, and a walk in progress reaches it only if that place is still ahead of the walk.
/// </summary>
internal sealed class PhaseList
{
    private readonly List<Behaviour> _Items = new(256);
    private readonly UpdatePhases _Phase;
    private int _Cursor = -1;

    internal PhaseList(UpdatePhases phase) => _Phase = phase;

    internal int Count => _Items.Count;

    /// <summary>The phases whose method <paramref name="type"/> overrides (the runtime keeps the answer per type).</summary>
    internal static UpdatePhases FindPhases(Type type)
    {
        var phases = UpdatePhases.None;
        if (Overrides(type, nameof(Behaviour.FixedUpdate)))
        {
            phases |= UpdatePhases.Fixed;
        }
        if (Overrides(type, nameof(Behaviour.Update)))
        {
            phases |= UpdatePhases.Update;
        }
        if (Overrides(type, nameof(Behaviour.LateUpdate)))
        {
            phases |= UpdatePhases.Late;
        }
        return phases;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, null, Type.EmptyTypes, null);
            if (method != null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Puts a behaviour at its start-order place, unless it is there already or does not use this phase.</summary>
    internal void Join(Behaviour b)
    {
        if ((b.InPhases & _Phase) != 0 || (b.Phases & _Phase) == 0)
        {
            return;
        }
        b.InPhases |= _Phase;
        var items = _Items;
        if (items.Count == 0 || items[^1].StartOrder < b.StartOrder)
        {
            items.Add(b);
            return;
        }
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (items[mid].StartOrder < b.StartOrder)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        items.Insert(lo, b);
        if (lo <= _Cursor)
        {
            // Landed behind the walk in progress: keep the walk on the item it was at.
            _Cursor++;
        }
    }

    /// <summary>Calls the phase's method on every live member (an exception is logged and the walk goes on).</summary>
    internal void Run()
    {
        var items = _Items;
        try
        {
            for (_Cursor = 0; _Cursor < items.Count; _Cursor++)
            {
                var b = items[_Cursor];
                if (!b.EnableCalled || b.Destroyed)
                {
                    continue;
                }
                try
                {
                    switch (_Phase)
                    {
                        case UpdatePhases.Fixed:
                            b.FixedUpdate();
                            break;
                        case UpdatePhases.Update:
                            b.Update();
                            break;
                        default:
                            b.LateUpdate();
                            break;
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            _Cursor = -1;
        }
    }

    /// <summary>Drops destroyed and switched-off members (order kept).</summary>
    internal void Sweep()
    {
        var items = _Items;
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var b = items[read];
            if (!b.Destroyed && b.EnableCalled)
            {
                items[write++] = b;
            }
            else
            {
                b.InPhases &= ~_Phase;
            }
        }
        items.RemoveRange(write, items.Count - write);
    }
}
