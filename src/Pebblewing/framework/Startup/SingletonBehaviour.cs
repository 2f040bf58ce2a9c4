namespace Pebblewing.Framework;

/// <summary>
/// Scene-component singleton: the first instance to wake registers itself and (by default) survives
/// scene loads; a later instance destroys its whole scene object at once.
/// </summary>
/// <remarks>Derived classes that override <see cref="Awake"/> call the base first and stop when it destroyed the object.</remarks>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    private static SingletonRegistry Registry => GameServices.Service<SingletonRegistry>();

    /// <summary>Whether the registered instance survives scene loads; scene data, true by default.</summary>
    public bool PersistAcrossScenes = true;

    /// <summary>The registered instance; found in the loaded scenes or created when there is none.</summary>
    public static T Instance
    {
        get
        {
            var registry = Registry;
            if (registry.Find<T>() is { IsDestroyed: false } registered)
            {
                return registered;
            }

            registry.Keep<T>(null);
            var found = SingletonLookup.FindFirstActive<T>();
            if (found != null)
            {
                registry.Keep(found);
                return found;
            }
            var holder = new SceneObject("SGL+_" + typeof(T).FullName);
            var created = holder.AddComponent<T>();
            // Awake registers the new component when its object is awake; make sure it is registered either way.
            if (registry.Find<T>() is { } woken)
            {
                return woken;
            }
            registry.Keep(created);
            return created;
        }
    }

    /// <summary>The registered instance, or none; never creates one.</summary>
    public static T? InstanceOrNull => Registry.Find<T>() is { IsDestroyed: false } instance ? instance : null;

    protected override void Awake()
    {
        var registry = Registry;
        var registered = registry.Find<T>();
        if (registered == null || registered.IsDestroyed)
        {
            registry.Keep((T)this);
            if (PersistAcrossScenes)
            {
                SingletonLookup.Persist(SceneObject);
            }

            OnSingletonInitialised();
        }
        else if (!ReferenceEquals(registered, this))
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        var registry = Registry;
        if (ReferenceEquals(registry.Find<T>(), this))
        {
            registry.Keep<T>(null);
        }
    }

    /// <summary>Called once, when this instance becomes the registered one.</summary>
    protected virtual void OnSingletonInitialised()
    {
    }
}

/// <summary>One host's registered instance of each <see cref="SingletonBehaviour{T}"/> type.</summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Behaviour> _Instances = new();

    /// <summary>The instance kept for <typeparamref name="T"/>, destroyed or not, or none.</summary>
    internal T? Find<T>()
        where T : Behaviour => _Instances.TryGetValue(typeof(T), out var instance) ? (T)instance : null;

    /// <summary>Keeps <paramref name="instance"/> as the one of <typeparamref name="T"/>; none forgets it.</summary>
    internal void Keep<T>(T? instance)
        where T : Behaviour
    {
        if (instance == null)
        {
            _Instances.Remove(typeof(T));
            return;
        }
        _Instances[typeof(T)] = instance;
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
