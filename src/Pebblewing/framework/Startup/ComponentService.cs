namespace Pebblewing.Framework;

/// <summary>
/// A host's service that forwards to the one scene component registered with it (the component registers during its
/// start-up step and lets go when destroyed): without one, or once it is destroyed, the service answers as it does
/// with none.
/// </summary>
public abstract class ComponentService<T>
    where T : Behaviour
{
    private readonly ComponentSlot<T> _Manager = new();

    /// <summary>The registered component, or none.</summary>
    internal T? Manager => _Manager.Get();

    public void SetManager(T? manager) => _Manager.Set(manager);

    /// <summary>Forgets <paramref name="manager"/> if it is the one registered.</summary>
    internal void Unregister(T manager) => _Manager.Release(manager);
}
