using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>
/// Hands the service's reports, which arrive on its own thread, to the main thread of the host that set the
/// provider up (looked up once, on the main thread; a worker must not look it up itself).
/// </summary>
internal sealed class MaxHandOff
{
    private MainQueueDispatcher? _Dispatcher;

    public void Capture() => _Dispatcher ??= GlobalDispatcher.CurrentDispatcher;

    public void Post(Action report) => _Dispatcher?.InvokeAsync(report);
}
