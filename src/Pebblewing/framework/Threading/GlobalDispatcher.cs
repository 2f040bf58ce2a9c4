namespace Pebblewing.Framework;

/// <summary>Static facade over the one main-thread dispatcher, plus delayed execution on the main thread.</summary>
public static class GlobalDispatcher
{
    private const string NotInitialised = "Call GlobalDispatcher.Init() first.";
    private const string NoContext = "Setup GlobalContext first.";

    // Workers reach the dispatcher through this facade too: the service is provided once, when the host is composed,
    // and read through the services' table that is never changed, so a worker's lookup is safe.
    private static GlobalDispatcherService Service => GameServices.Service<GlobalDispatcherService>();

    /// <summary>
    /// The live host's dispatcher, or none before <see cref="Init"/>. Read it on the main thread and keep it for a
    /// worker: a worker that looked the dispatcher up when it finished could reach a later host's queue.
    /// </summary>
    internal static MainQueueDispatcher? CurrentDispatcher => Service.Dispatcher;

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public static bool IsInitialised => Service.IsInitialised;

    /// <summary>Creates a new dispatcher; the calling thread becomes the main thread.</summary>
    public static void Init() => Service.Init();

    /// <summary>True when the calling thread is the main thread.</summary>
    public static bool IsMainThread => Dispatcher.IsMainThread;

    public static void InvokeAsync(Action action) => Dispatcher.InvokeAsync(action);

    public static void Invoke(Action action) => Dispatcher.Invoke(action);

    public static void RunQueue() => Dispatcher.RunQueue();

    /// <summary>Actions waiting for the main thread.</summary>
    internal static int PendingCount => Dispatcher.PendingCount;

    /// <summary>Runs the action at the end of the current frame, on the persistent global context.</summary>
    public static void InvokeAfterEndOfFrame(Action action)
    {
        _ = Dispatcher;
        var context = GlobalContext.Get() ?? throw new InvalidOperationException(NoContext);
        ArgumentNullException.ThrowIfNull(action);
        context.StartRoutine(AfterFrames(1, action));
    }

    /// <summary>Runs the action after <paramref name="frames"/> frame ends; with 0 it runs inside the call.</summary>
    public static void InvokeAfterNumberOfFrames(int frames, Action action)
    {
        _ = Dispatcher;
        var context = GlobalContext.Get() ?? throw new InvalidOperationException(NoContext);
        ArgumentNullException.ThrowIfNull(action);
        if (frames <= 0)
        {
            action();
            return;
        }
        context.StartRoutine(AfterFrames(frames, action));
    }

    /// <summary>Runs the action after <paramref name="seconds"/> of game time; dropped without a global context.</summary>
    public static void InvokeAfterDelay(float seconds, Action action)
    {
        _ = Dispatcher;
        var context = GlobalContext.Get();
        if (context == null)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(action);
        context.StartRoutine(AfterDelay(seconds, action));
    }

    private static MainQueueDispatcher Dispatcher => Service.Dispatcher ?? throw new InvalidOperationException(NotInitialised);

    private static IEnumerator AfterFrames(int frames, Action action)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        action();
    }

    private static IEnumerator AfterDelay(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}

/// <summary>One host's main-thread dispatcher (see <see cref="GlobalDispatcher"/>).</summary>
public sealed class GlobalDispatcherService
{
    // Written once per Init on the main thread and read from workers after.
    private volatile MainQueueDispatcher? _Dispatcher;

    /// <summary>The dispatcher, or none before <see cref="Init"/>.</summary>
    internal MainQueueDispatcher? Dispatcher => _Dispatcher;

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool IsInitialised => _Dispatcher != null;

    /// <summary>Creates a new dispatcher; the calling thread becomes the main thread.</summary>
    public void Init() => _Dispatcher = new MainQueueDispatcher();
}
