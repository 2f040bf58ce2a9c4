using System.Buffers;

namespace Pebblewing.Framework;

/// <summary>Base of every event object carried by the bus.</summary>
public abstract class Observable
{
}

/// <summary>
/// The typed event bus. Subscribers are kept per exact event type, in subscription order; delivery is
/// synchronous on the caller's thread over a copy of the list, so a callback may subscribe or unsubscribe
/// itself or others while it runs.
/// </summary>
public static class GlobalObserver
{
    private sealed class State
    {
        public readonly Dictionary<Type, object> Subscribers = new();
    }

    private static Dictionary<Type, object> Subscribers => GameServices.Of<State>().Subscribers;

    public static void AddObserver<T>(Action<T>? callback) where T : Observable
    {
        if (callback == null)
        {
            return;
        }

        var subscribers = Subscribers;
        if (!subscribers.TryGetValue(typeof(T), out var list))
        {
            list = new List<Action<T>>();
            subscribers.Add(typeof(T), list);
        }
        ((List<Action<T>>)list).Add(callback);
    }

    public static void RemoveObserver<T>(Action<T>? callback) where T : Observable
    {
        if (callback == null || !Subscribers.TryGetValue(typeof(T), out var list))
        {
            return;
        }

        ((List<Action<T>>)list).Remove(callback);
    }

    public static void NotifyObservers<T>(T eventObject) where T : Observable
    {
        if (!Subscribers.TryGetValue(typeof(T), out var boxed))
        {
            return;
        }

        var list = (List<Action<T>>)boxed;
        var count = list.Count;
        if (count == 0)
        {
            return;
        }
        // A pooled copy keeps delivery free of garbage while still isolating it from changes to the list.
        var copy = ArrayPool<Action<T>>.Shared.Rent(count);
        list.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                copy[i](eventObject);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Action<T>>.Shared.Return(copy);
        }
    }

    /// <summary>Drops every subscription; a fresh game boot in the same process starts with an empty bus.</summary>
    public static void RemoveAllObservers() => Subscribers.Clear();
}

/// <summary>
/// Base for an event type that offers its own subscription and sending. <typeparamref name="T"/> is the
/// event class itself.
/// </summary>
public abstract class BasicObservable<T> : Observable, IDisposable where T : BasicObservable<T>, new()
{
    public static void AddObserver(Action<T>? callback) => GlobalObserver.AddObserver(callback);

    public static void RemoveObserver(Action<T>? callback) => GlobalObserver.RemoveObserver(callback);

    public static void NotifyObservers(T eventObject) => GlobalObserver.NotifyObservers(eventObject);

    /// <summary>Sends a fresh default event and disposes it afterwards, also when a subscriber fails.</summary>
    public static void NotifyObservers()
    {
        using var eventObject = new T();
        GlobalObserver.NotifyObservers(eventObject);
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
