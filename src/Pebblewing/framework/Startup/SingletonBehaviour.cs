using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>
/// Scene-component singleton: the first instance to wake registers itself and (by default) survives
/// scene loads; a later instance destroys its whole scene object at once.
/// </summary>
/// <remarks>Derived classes that override <see cref="Awake"/> call the base first and stop when it destroyed the object.</remarks>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    // One slot per singleton type and host.
    private sealed class Slot
    {
        public T? Instance;
    }

    private static Slot S => GameServices.Of<Slot>();

    /// <summary>Whether the registered instance survives scene loads; scene data, true by default.</summary>
    public bool PersistAcrossScenes = true;

    /// <summary>The registered instance; found in the loaded scenes or created when there is none.</summary>
    public static T Instance
    {
        get
        {
            var slot = S;
            if (slot.Instance != null && !slot.Instance.IsDestroyed)
            {
                return slot.Instance;
            }

            slot.Instance = null;
            var found = SingletonLookup.FindFirstActive<T>();
            if (found != null)
            {
                slot.Instance = found;
                return found;
            }
            var holder = new SceneObject("SGL+_" + typeof(T).FullName);
            var created = holder.AddComponent<T>();
            // Awake registers the new component when its object is awake; make sure it is registered either way.
            slot.Instance ??= created;
            return slot.Instance;
        }
    }

    /// <summary>The registered instance, or none; never creates one.</summary>
    public static T? InstanceOrNull => S.Instance is { IsDestroyed: false } instance ? instance : null;

    protected override void Awake()
    {
        var slot = S;
        if (slot.Instance == null || slot.Instance.IsDestroyed)
        {
            slot.Instance = (T)this;
            if (PersistAcrossScenes)
            {
                SingletonLookup.Persist(SceneObject);
            }

            OnSingletonInitialised();
        }
        else if (!ReferenceEquals(slot.Instance, this))
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        var slot = S;
        if (ReferenceEquals(slot.Instance, this))
        {
            slot.Instance = null;
        }
    }

    /// <summary>Called once, when this instance becomes the registered one.</summary>
    protected virtual void OnSingletonInitialised()
    {
    }
}

internal static class SingletonLookup
{
    /// <summary>The first active component of type T in the active scene, depth first in hierarchy order.</summary>
    public static T? FindFirstActive<T>() where T : class
    {
        var scene = Scenes.ActiveScene;
        if (scene == null)
        {
            return null;
        }

        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveInHierarchy)
            {
                continue;
            }

            var found = root.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Keeps the object's whole hierarchy across scene loads (the engine persists root objects only).</summary>
    public static void Persist(SceneObject sceneObject)
    {
        var root = sceneObject;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        SceneObject.DontDestroyOnLoad(root);
    }
}
