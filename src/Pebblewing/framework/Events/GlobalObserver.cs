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

    /// <summary>One event type's subscribers, with the copies its deliveries are made over.</summary>
    private sealed class Channel<T>
        where T : Observable
    {
        public readonly List<Action<T>> Callbacks = new();

        // Copies kept by the host and reused: a delivery takes one (one nested in it takes another) and gives it
        // back, so steady delivery makes no garbage. Not the process's shared array pool: its per-core caches are
        // drained by other threads and trimmed at collections, so hosts running side by side would allocate.
        private readonly Stack<Action<T>[]> _Spares = new();

        public Action<T>[] Take(int count)
        {
            if (_Spares.TryPop(out var copy) && copy.Length >= count)
            {
                return copy;
            }
            return new Action<T>[Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count))];
        }

        public void Give(Action<T>[] copy) => _Spares.Push(copy);

        // A subscription (made at start-up or a scene load) leaves a copy that fits, so even the first delivery of
        // its kind in a run, in the middle of play, makes no garbage.
        public void Reserve(int count)
        {
            if (_Spares.TryPeek(out var top) && top.Length >= count)
            {
                return;
            }
            if (_Spares.Count > 0)
            {
                _Spares.Pop();
            }
            _Spares.Push(new Action<T>[Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count))]);
        }
    }

    private static Dictionary<Type, object> Subscribers => GameServices.Of<State>().Subscribers;

    public static void AddObserver<T>(Action<T>? callback) where T : Observable
    {
        if (callback == null)
        {
            return;
        }

        var subscribers = Subscribers;
        if (!subscribers.TryGetValue(typeof(T), out var channel))
        {
            channel = new Channel<T>();
            subscribers.Add(typeof(T), channel);
        }
        var typed = (Channel<T>)channel;
        typed.Callbacks.Add(callback);
        typed.Reserve(typed.Callbacks.Count);
    }

    public static void RemoveObserver<T>(Action<T>? callback) where T : Observable
    {
        if (callback == null || !Subscribers.TryGetValue(typeof(T), out var channel))
        {
            return;
        }

        ((Channel<T>)channel).Callbacks.Remove(callback);
    }

    public static void NotifyObservers<T>(T eventObject) where T : Observable
    {
        if (!Subscribers.TryGetValue(typeof(T), out var boxed))
        {
            return;
        }

        var channel = (Channel<T>)boxed;
        var list = channel.Callbacks;
        var count = list.Count;
        if (count == 0)
        {
            return;
        }
        // A reused copy keeps delivery free of garbage while still isolating it from changes to the list.
        var copy = channel.Take(count);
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
            channel.Give(copy);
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
