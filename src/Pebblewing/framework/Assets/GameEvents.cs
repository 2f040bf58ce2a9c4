namespace Pebblewing.Framework;

/// <summary>Answers a configured event; the argument is the payload asset, or none.</summary>
public interface IGameEventListener
{
    void OnEventRaised(object? data);
}

/// <summary>
/// A configured event asset: features raise it, listeners wired in scenes answer it. The listeners
/// registered last are called first, and a listener may unregister itself while it is called.
/// </summary>
public sealed class GameEvent
{
    private readonly List<IGameEventListener> _Listeners = new();

    public int ListenerCount => _Listeners.Count;

    public void Register(IGameEventListener? listener)
    {
        if (listener != null)
        {
            _Listeners.Add(listener);
        }
    }

    public void Unregister(IGameEventListener? listener)
    {
        if (listener != null)
        {
            _Listeners.Remove(listener);
        }
    }

    public void Raise(object? data = null)
    {
        for (var i = _Listeners.Count - 1; i >= 0; i--)
        {
            // The list is read anew at every step: a listener that removed itself (or others) shortens it.
            if (i >= _Listeners.Count)
            {
                continue;
            }

            _Listeners[i].OnEventRaised(data);
        }
    }
}

/// <summary>One entry of a listener component: the event it answers and the responses it runs.</summary>
public sealed class GameEventInfo : IGameEventListener
{
    /// <summary>Label of the entry.</summary>
    public string Name = string.Empty;

    /// <summary>The event this entry answers; may be empty.</summary>
    public GameEvent? Event;

    /// <summary>What runs, in order, when the event is raised.</summary>
    public readonly List<Action<object?>> Response = new();

    /// <summary>The listener component's scene object, set when the entry registers.</summary>
    public SceneObject? OwnerObject;

    public void Register() => Event?.Register(this);

    public void Unregister() => Event?.Unregister(this);

    public void OnEventRaised(object? data)
    {
        for (var i = 0; i < Response.Count; i++)
        {
            Response[i](data);
        }
    }
}

/// <summary>A scene component whose entries answer configured events while it is active.</summary>
public sealed class GameEventListener : Behaviour
{
    /// <summary>The entries; empty slots are skipped.</summary>
    public GameEventInfo?[] GameEvents = Array.Empty<GameEventInfo?>();

    protected override void OnEnable()
    {
        foreach (var entry in GameEvents)
        {
            if (entry == null)
            {
                continue;
            }

            entry.OwnerObject = SceneObject;
            entry.Register();
        }
    }

    protected override void OnDisable()
    {
        foreach (var entry in GameEvents)
        {
            entry?.Unregister();
        }
    }
}
