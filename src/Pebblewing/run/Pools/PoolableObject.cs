using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The pool entry on each pooled copy: how the copy is switched on and off, and how its owner gives it back.</summary>
public class PoolableObject : Behaviour
{
    /// <summary>The copy's spawn listener, looked up when the copy is made.</summary>
    public IPooledObject? PooledObject;

    /// <summary>The copy's main behaviour; callers cast it to what they expect (an egg pool's copies hold their egg).</summary>
    public Behaviour? ReferencedComponent;

    /// <summary>Activation runs <see cref="Activated"/> and <see cref="Deactivated"/> instead of switching the object.</summary>
    public bool CustomActivation;

    /// <summary>Raised by the copy's owner to give it back; the pool listens.</summary>
    public event Action? PooledObjectRemove;

    /// <summary>Run on activation when <see cref="CustomActivation"/> is set.</summary>
    public event Action? Activated;

    /// <summary>Run on deactivation when <see cref="CustomActivation"/> is set.</summary>
    public event Action? Deactivated;

    /// <summary>True while the copy waits in its pool (idle); a copy handed out is false.</summary>
    public bool IsInPool { get; internal set; }

    /// <summary>The pool that made this copy, if any.</summary>
    public PoolManagerComponent? OwnerPool { get; internal set; }

    /// <summary>Switches the copy on or off, or runs the activation lists when activation is custom.</summary>
    public virtual void SetActive(bool isActive)
    {
        if (!CustomActivation)
        {
            SceneObject.SetActive(isActive);
            return;
        }
        if (isActive)
        {
            Activated?.Invoke();
        }
        else
        {
            Deactivated?.Invoke();
        }
    }

    /// <summary>Gives the copy back to its pool (raises <see cref="PooledObjectRemove"/>).</summary>
    public void ReturnToPool() => PooledObjectRemove?.Invoke();
}
