namespace Pebblewing.Framework;

/// <summary>
/// The hand-over point from worker threads to the main thread: workers queue actions under one lock and
/// the main thread drains the queue once per frame, running each action outside the lock.
/// </summary>
public sealed class MainQueueDispatcher
{
    private readonly Thread _MainThread;
    private readonly object _Lock = new();
    private readonly Queue<Action> _Actions = new();

    /// <summary>Creates a dispatcher whose main thread is the calling thread.</summary>
    public MainQueueDispatcher()
    {
        _MainThread = Thread.CurrentThread;
    }

    public bool IsMainThread => Thread.CurrentThread == _MainThread;

    /// <summary>Number of actions waiting; for diagnostics and tests.</summary>
    public int PendingCount
    {
        get
        {
            lock (_Lock)
            {
                return _Actions.Count;
            }
        }
    }

    /// <summary>On the main thread runs the action at once; elsewhere queues it for the next drain.</summary>
    public void InvokeAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            action();
            return;
        }
        lock (_Lock)
        {
            _Actions.Enqueue(action);
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread and returns once it has run (or failed). A worker
    /// polls every 5 ms; on the main thread the action runs inline and nothing waits.
    /// </summary>
    public void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var done = new StrongBox();
        InvokeAsync(() =>
        {
            try
            {
                action();
            }
            finally
            {
                Volatile.Write(ref done.Value, true);
            }
        });
        while (!Volatile.Read(ref done.Value))
        {
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Runs every queued action in queue order, including those queued while the drain runs. An action that
    /// throws is reported and the drain goes on: one worker's broken result must not hold up the others.
    /// </summary>
    public void RunQueue()
    {
        while (true)
        {
            Action action;
            lock (_Lock)
            {
                if (_Actions.Count == 0)
                {
                    return;
                }

                action = _Actions.Dequeue();
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                RuntimeLog.Error("An action queued for the main thread failed: {0}", e.Message);
                RuntimeLog.Exception(e);
            }
        }
    }

    private sealed class StrongBox
    {
        public bool Value;
    }
}
