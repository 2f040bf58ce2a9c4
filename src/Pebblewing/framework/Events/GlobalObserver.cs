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

    // One event type's subscribers, with the copy that delivery walks. The copy grows when a subscriber is added
    // (at start-up and scene loads), so a delivery allocates nothing, even the first of its kind in a run; only a
    // delivery of the same type inside another one borrows a pooled copy.
    private sealed class SubscriberList<T> : List<Action<T>>
        where T : Observable
    {
        public Action<T>[] Copy = [];
        public bool IsDelivering;
    }

    public static void AddObserver<T>(Action<T>? callback) where T : Observable
    {
        if (callback == null)
        {
            return;
        }

        var subscribers = Subscribers;
        if (!subscribers.TryGetValue(typeof(T), out var boxed))
        {
            boxed = new SubscriberList<T>();
            subscribers.Add(typeof(T), boxed);
        }
        var list = (SubscriberList<T>)boxed;
        list.Add(callback);
        if (list.Copy.Length < list.Count)
        {
            list.Copy = new Action<T>[Math.Max(4, list.Count * 2)];
        }
    }

    public static void RemoveObserver<T>(Action<T>? callback) where T : Observable
    {
        if (callback == null || !Subscribers.TryGetValue(typeof(T), out var list))
        {
            return;
        }

        ((SubscriberList<T>)list).Remove(callback);
    }

    public static void NotifyObservers<T>(T eventObject) where T : Observable
    {
        if (!Subscribers.TryGetValue(typeof(T), out var boxed))
        {
            return;
        }

        var list = (SubscriberList<T>)boxed;
        var count = list.Count;
        if (count == 0)
        {
            return;
        }
        // A copy isolates delivery from changes to the list made by the callbacks themselves.
        var nested = list.IsDelivering;
        var copy = nested ? ArrayPool<Action<T>>.Shared.Rent(count) : list.Copy;
        list.IsDelivering = true;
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
            if (nested)
            {
                ArrayPool<Action<T>>.Shared.Return(copy);
            }
            else
            {
                list.IsDelivering = false;
            }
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
