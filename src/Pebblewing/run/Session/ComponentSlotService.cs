using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// What a run service that forwards to one scene component shares: the component registers itself when it starts
/// and lets go when it is destroyed, and a destroyed one is forgotten on the next read, so the service answers as it
/// does without one instead of reaching a dead object.
/// </summary>
public abstract class ComponentSlotService<T>
    where T : Behaviour
{
    private readonly ComponentSlot<T> _Slot = new();

    /// <summary>The registered component, or none.</summary>
    public T? Manager => _Slot.Get();

    /// <summary>Registers <paramref name="manager"/> (none clears the registration).</summary>
    public void SetManager(T? manager) => _Slot.Set(manager);

    /// <summary>Lets go of <paramref name="manager"/> if it is the one registered; another stays.</summary>
    internal void Unregister(T manager) => _Slot.Release(manager);
}
