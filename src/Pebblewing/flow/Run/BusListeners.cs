using Pebblewing.Framework;

namespace Pebblewing.Flow;

/// <summary>
/// The bus events one flow listens to, added once when the flow is made and switched on and off together, so a
/// flow never listens twice nor stays subscribed after its manager has gone.
/// </summary>
public sealed class BusListeners
{
    private readonly List<(Action Add, Action Remove)> _Listeners = [];
    private bool _IsListening;

    public void On<T>(Action<T> handler)
        where T : Observable
    {
        ArgumentNullException.ThrowIfNull(handler);
        _Listeners.Add((() => GlobalObserver.AddObserver(handler), () => GlobalObserver.RemoveObserver(handler)));
    }

    public void Subscribe()
    {
        if (_IsListening)
        {
            return;
        }
        _IsListening = true;
        foreach (var listener in _Listeners)
        {
            listener.Add();
        }
    }

    public void Unsubscribe()
    {
        if (!_IsListening)
        {
            return;
        }
        _IsListening = false;
        foreach (var listener in _Listeners)
        {
            listener.Remove();
        }
    }
}
