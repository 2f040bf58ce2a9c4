namespace Pebblewing.Framework;

/// <summary>
/// The one scene component a facade forwards to, as its state object keeps it: a destroyed component is
/// forgotten on the next read, so the facade answers as it does without one instead of reaching a dead object.
/// </summary>
public sealed class ComponentSlot<T>
    where T : Behaviour
{
    private T? _Component;

    /// <summary>The component, or none when none was set or the one set has been destroyed.</summary>
    public T? Get()
    {
        if (_Component is { IsDestroyed: true })
        {
            _Component = null;
        }
        return _Component;
    }

    /// <summary>Keeps <paramref name="component"/> (none clears the slot).</summary>
    public void Set(T? component) => _Component = component;

    /// <summary>Forgets <paramref name="component"/> if it is the one kept; another component stays.</summary>
    public void Release(T component)
    {
        if (ReferenceEquals(_Component, component))
        {
            _Component = null;
        }
    }
}
