/*
 * Forms the tree of named objects that a scene holds, with components hung on each node. A root
 * sits in its scene's Roots and a child in its parent's _Children; the constructors, SetParent and
 * MoveToScene keep those lists in step with Parent and Scene. Activity is computed by walking up
 * the parents, so calls that may change it compare the state before and after and tell
 * Runtime.HierarchyActivityChanged about a difference. Lookups walk _Components and _Children in
 * list order and skip whatever is marked destroyed. Destroying marks at once and puts the item on
 * Runtime.DestroyQueue for later work.
 */
namespace Pebblewing.Engine;

/// <summary>An object of a scene: a transform, components, children and an active flag.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _Children = [];
    private readonly List<Behaviour> _Components = [];
    /// <summary>
    /// This object's own switch only; an inactive ancestor leaves it untouched, so a child gets its
    /// earlier state back when the ancestor is switched on again.
    /// </summary>
    private bool _ActiveSelf = true;
    private int _Layer;

    /// <summary>
    /// Creates a root object in the live host's scene being built (while a builder runs) or else its active scene.
    /// </summary>
    public SceneObject(string name) : this(name, Runtime.Require("creating a scene object").Scenes.CreationScene())
    {
    }

    public SceneObject(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(scene);
        Name = name;
        Scene = scene;
        Runtime = scene.Runtime;
        InstanceId = Runtime.NextInstanceId();
        Transform = new Transform(this);
        scene.Roots.Add(this);
    }

    /// <summary>
    /// A child takes scene and runtime from its parent and joins only the parent's list. It must
    /// stay out of Scene.Roots, or walks that start at the roots would reach it twice.
    /// </summary>
    public SceneObject(string name, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parent);
        Name = name;
        Scene = parent.Scene;
        Runtime = parent.Runtime;
        InstanceId = Runtime.NextInstanceId();
        Transform = new Transform(this);
        Parent = parent;
        parent._Children.Add(this);
    }

    /// <summary>The runtime of the host this object was made in; its components reach their host through it.</summary>
    internal readonly Runtime Runtime;

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>
    /// Accepts 0 to 31; anything else throws and leaves the old layer in place.
    /// </summary>
    public int Layer
    {
        get => _Layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _Layer = value;
        }
    }

    public int InstanceId { get; }

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public SceneObject? Parent { get; private set; }

    /// <summary>
    /// A live view of the list, not a copy: adding or removing a child during a foreach over it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _Children;

    public IReadOnlyList<Behaviour> Components => _Components;

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _ActiveSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Starts at this object and climbs to the root; one switched-off link is enough. With
            // root on, middle off and leaf on, the leaf reports false although its ActiveSelf is
            // true.
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o._ActiveSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>True when the object is active in its hierarchy and its scene is live (not still being built).</summary>
    internal bool IsLive => !IsDestroyed && Scene.IsAwake && ActiveInHierarchy;

    public void SetActive(bool value)
    {
        if (_ActiveSelf == value)
        {
            return;
        }
        // Must be read before the flag changes, since the getter looks at the flag itself.
        var wasActive = ActiveInHierarchy;
        _ActiveSelf = value;
        // Under an inactive parent both readings are false, so flipping the flag raises nothing.
        // In a scene that is not awake the flag is just stored, and activation picks it up later.
        if (!IsDestroyed && wasActive != ActiveInHierarchy && Scene.IsAwake)
        {
            Runtime.HierarchyActivityChanged(this, !wasActive);
        }
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }
        // Climbs from the new parent to its root. Meeting this object there, or as the new parent
        // itself, would close a loop and make every upward walk endless, so it throws before any
        // list is touched.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{parent!.Name}\".");
            }
        }
        // World values and activity depend on the current parent, so they are captured before the
        // links change.
        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        var worldScale = Transform.LossyScale;
        var wasActive = ActiveInHierarchy;
        var wasLive = IsLive;

        if (Parent != null)
        {
            Parent._Children.Remove(this);
        }
        else
        {
            Scene.Roots.Remove(this);
        }
        Parent = parent;
        // Every world matrix below this object is measured from a new parent now.
        Runtime.TransformChanges++;
        if (parent != null)
        {
            parent._Children.Add(this);
            // The whole subtree follows the new parent's scene, which may differ from the old one.
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            // A detached object keeps its current scene and becomes one of its roots.
            Scene.Roots.Add(this);
        }

        if (keepWorldPosition)
        {
            Transform.Position = worldPosition;
            Transform.Rotation = worldRotation;
            // Local scale is world scale divided by the parent's, per axis: world 6 under a parent
            // of 2 gives local 3. A parent scale of 0 cannot be divided by, so the world value is
            // used as it is.
            var parentScale = parent?.Transform.LossyScale ?? Vector2.One;
            Transform.LocalScale = new Vector2(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y);
        }

        // Activity alone misses a move between a dormant and an awake scene, where the flags stay
        // equal but liveness changes; hence both comparisons.
        if (!IsDestroyed && (wasActive != ActiveInHierarchy || wasLive != IsLive))
        {
            Runtime.HierarchyActivityChanged(this, IsLive);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Parent != null)
        {
            throw new InvalidOperationException($"Only root objects can move between scenes; \"{Name}\" has a parent.");
        }
        if (scene == Scene)
        {
            return;
        }
        var wasLive = IsLive;
        Scene.Roots.Remove(this);
        SetSceneRecursive(scene);
        scene.Roots.Add(this);
        // A root's activity does not depend on its scene, so liveness differs here only when one
        // scene is awake and the other is not.
        if (!IsDestroyed && wasLive != IsLive)
        {
            Runtime.HierarchyActivityChanged(this, IsLive);
        }
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < _Children.Count; i++)
        {
            _Children[i].SetSceneRecursive(scene);
        }
    }

    internal void RemoveChild(SceneObject child) => _Children.Remove(child);

    internal void RemoveComponent(Behaviour component) => _Components.Remove(component);

    public T AddComponent<T>() where T : Behaviour, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        }
        var component = new T();
        component.Attach(this);
        _Components.Add(component);
        // The component is already attached and listed, so a lookup on this object during Awaken
        // finds it. On an object that is not live it is stored without being awakened.
        if (IsLive)
        {
            Runtime.Awaken(component);
        }
        return component;
    }

    /// <summary>
    /// Returns the earliest added match, where T may be a base class or an interface. The object's
    /// own active state is not checked.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _Components.Count; i++)
        {
            var c = _Components[i];
            if (!c.Destroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AppendComponents(results);
    }

    private void AppendComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _Components.Count; i++)
        {
            var c = _Components[i];
            if (!c.Destroyed && c is T t)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The full upward check is made once here; the descent then needs only each child's own
        // flag, because its ancestors are known to be active.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }
        return FindInChildren<T>(includeInactive);
    }

    /// <summary>
    /// Depth first: this object, then each child's whole subtree before the next sibling. An
    /// inactive child hides everything below it unless includeInactive is set.
    /// </summary>
    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (var i = 0; i < _Children.Count; i++)
        {
            var child = _Children[i];
            if (child.IsDestroyed || (!includeInactive && !child._ActiveSelf))
            {
                continue;
            }
            var found = child.FindInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        // Cleared before the early return, so a reused list never keeps results of an earlier
        // call.
        results.Clear();
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        AppendComponents(results);
        for (var i = 0; i < _Children.Count; i++)
        {
            var child = _Children[i];
            if (child.IsDestroyed || (!includeInactive && !child._ActiveSelf))
            {
                continue;
            }
            child.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// The search includes this object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Marks the object, its children and their components destroyed; callbacks run at the end of the frame.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.IsDestroyed)
        {
            return;
        }
        var runtime = sceneObject.Runtime;
        runtime.MarkDestroyed(sceneObject);
        runtime.DestroyQueue.Add(sceneObject);
    }

    public static void Destroy(Behaviour? component)
    {
        if (component == null || component.Destroyed)
        {
            return;
        }
        var runtime = component.SceneObject.Runtime;
        // Set at once, so lookups skip the component and a second Destroy returns early, even
        // while it is still listed in _Components.
        component.Destroyed = true;
        runtime.StopRoutinesOf(component);
        runtime.DestroyQueue.Add(component);
    }

    /// <summary>Moves a root object into the persistent set that survives scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.Parent != null)
        {
            EngineLog.Warning($"DontDestroyOnLoad only works for root objects; \"{sceneObject.Name}\" has a parent.");
            return;
        }
        // The persistent scene is awake from its creation, so an active object moved out of a
        // scene still being built becomes live during this call.
        sceneObject.MoveToScene(sceneObject.Runtime.Scenes.Persistent);
    }

    /// <summary>The first active object with this exact name in the live host's loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Runtime.Live?.Scenes.FindLoaded(name, byTag: false);
    }

    /// <summary>The first active object with this exact tag in the live host's loaded scenes.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return Runtime.Live?.Scenes.FindLoaded(tag, byTag: true);
    }

    /// <summary>
    /// Checks the object before its children, in list order, with a case-sensitive match. Testing
    /// only the own flag is enough when the walk starts at a root, since it never goes below an
    /// inactive object.
    /// </summary>
    internal SceneObject? FindActive(string text, bool byTag)
    {
        if (IsDestroyed || !_ActiveSelf)
        {
            return null;
        }
        if (byTag ? Tag == text : Name == text)
        {
            return this;
        }
        for (var i = 0; i < _Children.Count; i++)
        {
            var found = _Children[i].FindActive(text, byTag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}
