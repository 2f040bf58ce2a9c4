namespace Pebblewing.Engine;

/// <summary>
/// One host's answers to "the component of this type in the loaded scenes", kept per type so that asking every
/// frame costs a dictionary read and a liveness check. A found component stays the answer until it is destroyed
/// (or its scene is no longer loaded), and is let go once its destroy is delivered; a miss is kept until a component
/// of the type wakes or a scene activates, the only moments a new answer can appear.
/// </summary>
internal sealed class ComponentLookup
{
    private sealed class Entry(Type type)
    {
        public readonly Type Type = type;

        public Behaviour? Found;

        // The activation count the miss was worked out at; -1 before the first walk and once a component of the type woke.
        public long MissAt = -1;
    }

    private readonly Dictionary<Type, Entry> _Entries = [];

    // The same entries in a list, walked when a component's destroy is delivered.
    private readonly List<Entry> _EntryList = [];

    // For each component class that woke: the entries a component of it answers (its class, a base, an interface).
    // A frame that builds a level piece wakes a hundred components; none of them may cost a walk of the scenes for a
    // type they are not. Made again when an entry is added.
    private readonly Dictionary<Type, Entry[]> _AnsweredBy = [];

    /// <summary>Scenes activated so far; an activation may turn any miss into a hit.</summary>
    private long _Wakes;

    /// <summary>A scene with its objects has become loaded.</summary>
    internal void NoteWake() => _Wakes++;

    /// <summary>A component has woken: the misses of the types it is turn back into questions.</summary>
    internal void NoteWake(Behaviour component)
    {
        var type = component.GetType();
        if (!_AnsweredBy.TryGetValue(type, out var entries))
        {
            var answered = new List<Entry>();
            foreach (var entry in _EntryList)
            {
                if (entry.Type.IsAssignableFrom(type))
                {
                    answered.Add(entry);
                }
            }
            entries = answered.ToArray();
            _AnsweredBy.Add(type, entries);
        }
        foreach (var entry in entries)
        {
            entry.MissAt = -1;
        }
    }

    /// <summary>A component's destroy was delivered: no answer keeps it, so a gone scene's objects are let go with it.</summary>
    internal void Forget(Behaviour component)
    {
        for (var i = 0; i < _EntryList.Count; i++)
        {
            var entry = _EntryList[i];
            if (ReferenceEquals(entry.Found, component))
            {
                entry.Found = null;
                entry.MissAt = -1;
            }
        }
    }

    internal T? Find<T>(SceneRunner scenes)
        where T : class
    {
        if (!_Entries.TryGetValue(typeof(T), out var entry))
        {
            entry = new Entry(typeof(T));
            _Entries.Add(typeof(T), entry);
            _EntryList.Add(entry);
            _AnsweredBy.Clear();
        }
        var found = entry.Found;
        if (found != null)
        {
            if (Counts(found))
            {
                return found as T;
            }
            // Destroyed this frame (its destroy is delivered at the end of the frame) or its scene has gone.
            entry.Found = null;
            entry.MissAt = -1;
        }
        else if (entry.MissAt == _Wakes)
        {
            return null;
        }
        var hit = scenes.FindAwake<T>();
        entry.Found = hit as Behaviour;
        entry.MissAt = hit == null ? _Wakes : -1;
        return hit;
    }

    /// <summary>A component counts from its Awake until it is destroyed, switched on or off, while its scene is loaded.</summary>
    internal static bool Counts(Behaviour component) =>
        component.AwakeCalled && !component.Destroyed && !component.SceneObject.IsDestroyed && component.SceneObject.Scene.IsLoaded;

    /// <summary>The first component of <typeparamref name="T"/> that counts, on <paramref name="root"/> or below it.</summary>
    internal static T? FindBelow<T>(SceneObject root)
        where T : class
    {
        if (root.IsDestroyed)
        {
            return null;
        }
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && Counts(components[i]))
            {
                return t;
            }
        }
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindBelow<T>(children[i]);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
