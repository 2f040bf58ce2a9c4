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
    private static EventBus Bus => GameServices.Service<EventBus>();

    public static void AddObserver<T>(Action<T>? callback) where T : Observable => Bus.AddObserver(callback);

    public static void RemoveObserver<T>(Action<T>? callback) where T : Observable => Bus.RemoveObserver(callback);

    public static void NotifyObservers<T>(T eventObject) where T : Observable => Bus.NotifyObservers(eventObject);

    /// <summary>Drops every subscription; a fresh game boot in the same process starts with an empty bus.</summary>
    public static void RemoveAllObservers() => Bus.RemoveAllObservers();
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
