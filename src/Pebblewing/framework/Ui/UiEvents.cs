namespace Pebblewing.Framework;

/// <summary>
/// A UI event with one argument; listeners are added in code or when a screen is built. Raising it allocates
/// nothing, and a listener may add or remove listeners while it runs (they take effect on the next raise).
/// </summary>
public class UiEvent<T>
{
    private Action<T>[] _Listeners = [];

    public int ListenerCount => _Listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action<T>[_Listeners.Length + 1];
        _Listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _Listeners = grown;
    }

    public void RemoveListener(Action<T> listener)
    {
        var index = Array.IndexOf(_Listeners, listener);
        if (index < 0)
        {
            return;
        }
        var shrunk = new Action<T>[_Listeners.Length - 1];
        Array.Copy(_Listeners, 0, shrunk, 0, index);
        Array.Copy(_Listeners, index + 1, shrunk, index, _Listeners.Length - index - 1);
        _Listeners = shrunk;
    }

    public void RemoveAllListeners() => _Listeners = [];

    public void Invoke(T argument)
    {
        var listeners = _Listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i](argument);
        }
    }
}

/// <summary>A UI event with two arguments; the same rules as <see cref="UiEvent{T}"/>.</summary>
public class UiEvent<T1, T2>
{
    private Action<T1, T2>[] _Listeners = [];

    public int ListenerCount => _Listeners.Length;

    public void AddListener(Action<T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action<T1, T2>[_Listeners.Length + 1];
        _Listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _Listeners = grown;
    }

    public void RemoveListener(Action<T1, T2> listener)
    {
        var index = Array.IndexOf(_Listeners, listener);
        if (index < 0)
        {
            return;
        }
        var shrunk = new Action<T1, T2>[_Listeners.Length - 1];
        Array.Copy(_Listeners, 0, shrunk, 0, index);
        Array.Copy(_Listeners, index + 1, shrunk, index, _Listeners.Length - index - 1);
        _Listeners = shrunk;
    }

    public void RemoveAllListeners() => _Listeners = [];

    public void Invoke(T1 first, T2 second)
    {
        var listeners = _Listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i](first, second);
        }
    }
}

/// <summary>Raised with the control that was tapped.</summary>
public sealed class PointerClickedEvent : UiEvent<PointerClickHandlerComponent>
{
}

/// <summary>Raised with the toggle and its new state.</summary>
public sealed class ToggleValueChangedEvent : UiEvent<ToggleComponent, bool>
{
}
