using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Lets a mover find the mover of the body it stands on, keyed by the instance id of the scene object that carries
/// that body's collider. References are not owned: a mover removes itself when it is destroyed.
/// </summary>
public static class PebblyPhysicsStorage
{
    /// <summary>The live host's registry.</summary>
    internal static PebblyPhysicsRegistry Current => GameServices.Service<PebblyPhysicsRegistry>();

    /// <summary>Number of registered movers (for checks and tools).</summary>
    public static int Count => Current.Count;

    /// <summary>Registers <paramref name="mover"/> under <paramref name="keyObject"/>; a second mover for the same key is refused.</summary>
    public static void AddPhysicsToList(SceneObject? keyObject, PebblyPhysicsScript? mover) => Current.Add(keyObject, mover);

    public static void RemovePhysicsFromList(SceneObject? keyObject) => Current.Remove(keyObject);

    /// <summary>The mover registered for <paramref name="keyObject"/>, or null (terrain, unknown or gone).</summary>
    public static PebblyPhysicsScript? GetPhysicsWithObjectKey(SceneObject? keyObject) => Current.Find(keyObject);
}

/// <summary>
/// The movers of one host. A mover asks it for the body under it in every step, so it keeps the registry it
/// registered with instead of asking the facade each time: a mover never outlives its host.
/// </summary>
internal sealed class PebblyPhysicsRegistry
{
    private readonly Dictionary<int, Entry> _PhysicsDict = new();

    public int Count => _PhysicsDict.Count;

    public void Add(SceneObject? keyObject, PebblyPhysicsScript? mover)
    {
        if (keyObject == null || mover == null)
        {
            return;
        }
        foreach (var entry in _PhysicsDict.Values)
        {
            if (ReferenceEquals(entry.Mover, mover))
            {
                return;
            }
        }
        if (_PhysicsDict.TryGetValue(keyObject.InstanceId, out var existing) && IsLive(existing))
        {
            EngineLog.Error("PebblyPhysicsStorage: a mover is already registered for " + keyObject.Name);
            return;
        }
        _PhysicsDict[keyObject.InstanceId] = new Entry(keyObject, mover);
    }

    public void Remove(SceneObject? keyObject)
    {
        if (keyObject == null)
        {
            return;
        }
        if (_PhysicsDict.TryGetValue(keyObject.InstanceId, out var entry) && ReferenceEquals(entry.Key, keyObject))
        {
            _PhysicsDict.Remove(keyObject.InstanceId);
        }
    }

    public PebblyPhysicsScript? Find(SceneObject? keyObject)
    {
        if (keyObject == null || !_PhysicsDict.TryGetValue(keyObject.InstanceId, out var entry))
        {
            return null;
        }
        // Instance ids are only unique within one engine run; an entry left from an earlier run is not this object's.
        return ReferenceEquals(entry.Key, keyObject) && IsLive(entry) ? entry.Mover : null;
    }

    private static bool IsLive(in Entry entry) => !entry.Mover.IsDestroyed && !entry.Key.IsDestroyed;

    private readonly struct Entry
    {
        public Entry(SceneObject key, PebblyPhysicsScript mover)
        {
            Key = key;
            Mover = mover;
        }

        public SceneObject Key { get; }

        public PebblyPhysicsScript Mover { get; }
    }
}
