using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Lets a mover find the mover of the body it stands on, keyed by the instance id of the scene object that carries
/// that body's collider. References are not owned: a mover removes itself when it is destroyed.
/// </summary>
public static class PebblyPhysicsStorage
{
    private sealed class State
    {
        public readonly Dictionary<int, Entry> PhysicsDict = new();
    }

    private static Dictionary<int, Entry> PhysicsDict => GameServices.Of<State>().PhysicsDict;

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

    /// <summary>Number of registered movers (for checks and tools).</summary>
    public static int Count => PhysicsDict.Count;

    /// <summary>Registers <paramref name="mover"/> under <paramref name="keyObject"/>; a second mover for the same key is refused.</summary>
    public static void AddPhysicsToList(SceneObject? keyObject, PebblyPhysicsScript? mover)
    {
        if (keyObject == null || mover == null)
        {
            return;
        }
        var physics = PhysicsDict;
        foreach (var entry in physics.Values)
        {
            if (ReferenceEquals(entry.Mover, mover))
            {
                return;
            }
        }
        if (physics.TryGetValue(keyObject.InstanceId, out var existing) && IsLive(existing))
        {
            EngineLog.Error("PebblyPhysicsStorage: a mover is already registered for " + keyObject.Name);
            return;
        }
        physics[keyObject.InstanceId] = new Entry(keyObject, mover);
    }

    public static void RemovePhysicsFromList(SceneObject? keyObject)
    {
        if (keyObject == null)
        {
            return;
        }
        var physics = PhysicsDict;
        if (physics.TryGetValue(keyObject.InstanceId, out var entry) && ReferenceEquals(entry.Key, keyObject))
        {
            physics.Remove(keyObject.InstanceId);
        }
    }

    /// <summary>The mover registered for <paramref name="keyObject"/>, or null (terrain, unknown or gone).</summary>
    public static PebblyPhysicsScript? GetPhysicsWithObjectKey(SceneObject? keyObject)
    {
        if (keyObject == null || !PhysicsDict.TryGetValue(keyObject.InstanceId, out var entry))
        {
            return null;
        }
        // Instance ids are only unique within one engine run; an entry left from an earlier run is not this object's.
        return ReferenceEquals(entry.Key, keyObject) && IsLive(entry) ? entry.Mover : null;
    }

    private static bool IsLive(in Entry entry) => !entry.Mover.IsDestroyed && !entry.Key.IsDestroyed;
}
