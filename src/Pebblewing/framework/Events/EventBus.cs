namespace Pebblewing.Framework;

/// <summary>
/// The host's typed event bus: subscribers per exact event type, in subscription order, each delivery made over a
/// reused copy of the list (see <see cref="GlobalObserver"/>).
/// </summary>
public sealed class EventBus
{
    private readonly Dictionary<Type, object> _Subscribers = new();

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

    public void AddObserver<T>(Action<T>? callback) where T : Observable
    {
        if (callback == null)
        {
            return;
        }

        var subscribers = _Subscribers;
        if (!subscribers.TryGetValue(typeof(T), out var channel))
        {
            channel = new Channel<T>();
            subscribers.Add(typeof(T), channel);
        }
        var typed = (Channel<T>)channel;
        typed.Callbacks.Add(callback);
        typed.Reserve(typed.Callbacks.Count);
    }

    public void RemoveObserver<T>(Action<T>? callback) where T : Observable
    {
        if (callback == null || !_Subscribers.TryGetValue(typeof(T), out var channel))
        {
            return;
        }

        ((Channel<T>)channel).Callbacks.Remove(callback);
    }

    public void NotifyObservers<T>(T eventObject) where T : Observable
    {
        if (!_Subscribers.TryGetValue(typeof(T), out var boxed))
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
    public void RemoveAllObservers() => _Subscribers.Clear();
}
