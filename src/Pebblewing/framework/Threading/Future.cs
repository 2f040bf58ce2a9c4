namespace Pebblewing.Framework;

/// <summary>Where a future stands. The numbers are part of the contract.</summary>
public enum FutureState
{
    Pending = 0,
    Processing = 1,
    Success = 2,
    Error = 3,
}

/// <summary>Receives a settled future; always called on the main thread.</summary>
public delegate void FutureCallback<T>(IFuture<T> future);

/// <summary>The read side of a future, with chainable callback registration.</summary>
public interface IFuture<T>
{
    FutureState State { get; }

    T? Value { get; }

    Exception? Error { get; }

    IFuture<T> OnSuccess(FutureCallback<T> callback);

    IFuture<T> OnError(FutureCallback<T> callback);

    IFuture<T> OnComplete(FutureCallback<T> callback);
}

/// <summary>
/// One job's outcome. <see cref="Process"/> runs a function on the thread pool; <see cref="Assign"/> and
/// <see cref="Fail"/> settle it directly. Callbacks are registered and called on the main thread only.
/// </summary>
public sealed class Future<T> : IFuture<T>
{
    // Every change of state takes this lock, so a settle checks the state and writes the value as one step;
    // readers need no lock: the state is published (volatile) after the value it guards.
    private readonly object _StateLock = new();
    private int _State = (int)FutureState.Pending;
    private T? _Value;
    private Exception? _Error;
    private readonly List<FutureCallback<T>> _SuccessCallbacks = new();
    private readonly List<FutureCallback<T>> _ErrorCallbacks = new();

    // The main-thread queue of the host that made this future, kept from the start: a job that ends after its host
    // is gone must not hand its result to whichever host is live by then. Null when made before the dispatcher
    // existed; such a future looks the dispatcher up when it settles.
    private readonly MainQueueDispatcher? _Dispatcher = GlobalDispatcher.CurrentDispatcher;

    public FutureState State => (FutureState)Volatile.Read(ref _State);

    public T? Value => _Value;

    public Exception? Error => _Error;

    /// <summary>Starts <paramref name="function"/> on a thread-pool worker; its result or failure settles the future.</summary>
    public Future<T> Process(Func<T> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        lock (_StateLock)
        {
            if (Volatile.Read(ref _State) != (int)FutureState.Pending)
            {
                throw new InvalidOperationException("Cannot process future that isn't in Pending state");
            }

            Volatile.Write(ref _State, (int)FutureState.Processing);
        }

        // Counted on the host from now until the outcome is on the main thread's queue, so a caller stepping
        // frames can wait for it (see EngineHost.WaitForWorkers).
        var host = Pebblewing.Engine.EngineHost.Current;
        host?.WorkerStarted();
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (future, work, host) = ((Future<T>, Func<T>, Pebblewing.Engine.EngineHost?))state!;
            try
            {
                T result;
                try
                {
                    result = work();
                }
                catch (Exception e)
                {
                    future.Settle(FutureState.Processing, FutureState.Error, default, e);
                    return;
                }
                future.Settle(FutureState.Processing, FutureState.Success, result, null);
            }
            finally
            {
                host?.WorkerEnded();
            }
        }, (this, function, host));
        return this;
    }

    /// <summary>Settles a pending future with success.</summary>
    public void Assign(T value)
    {
        if (!TrySettle(FutureState.Pending, FutureState.Success, value, null))
        {
            throw new InvalidOperationException("Cannot assign future that isn't in the Pending state");
        }

        Flush();
    }

    /// <summary>Settles a pending future with failure.</summary>
    public void Fail(Exception error)
    {
        if (!TrySettle(FutureState.Pending, FutureState.Error, default, error))
        {
            throw new InvalidOperationException("Cannot fail future that isn't in the Pending state");
        }

        Flush();
    }

    public IFuture<T> OnSuccess(FutureCallback<T> callback) =>
        WhenEnded(callback, FutureState.Success, FutureState.Error, _SuccessCallbacks);

    public IFuture<T> OnError(FutureCallback<T> callback) =>
        WhenEnded(callback, FutureState.Error, FutureState.Success, _ErrorCallbacks);

    /// <summary>
    /// Delivers the callback now when the future already ended in <paramref name="delivering"/>, drops it when it
    /// ended in <paramref name="other"/>, and keeps it (once) in <paramref name="waiting"/> while it is pending.
    /// </summary>
    private IFuture<T> WhenEnded(FutureCallback<T> callback, FutureState delivering, FutureState other, List<FutureCallback<T>> waiting)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var state = State;
        if (state == delivering)
        {
            Deliver(callback);
        }
        else if (state != other)
        {
            AddOnce(waiting, callback);
        }
        return this;
    }

    public IFuture<T> OnComplete(FutureCallback<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var state = State;
        if (state == FutureState.Success || state == FutureState.Error)
        {
            Deliver(callback);
        }
        else
        {
            AddOnce(_SuccessCallbacks, callback);
            AddOnce(_ErrorCallbacks, callback);
        }
        return this;
    }

    /// <summary>
    /// Moves the state from <paramref name="from"/> to <paramref name="to"/> with its outcome, or does nothing
    /// when the state is no longer <paramref name="from"/>. Only the winner of concurrent settles writes the
    /// value, so a loser can never disturb it.
    /// </summary>
    private bool TrySettle(FutureState from, FutureState to, T? value, Exception? error)
    {
        lock (_StateLock)
        {
            if (Volatile.Read(ref _State) != (int)from)
            {
                return false;
            }

            _Value = value;
            _Error = error;
            // Published after the value, so a reader that sees the settled state sees the value.
            Volatile.Write(ref _State, (int)to);
            return true;
        }
    }

    private void Settle(FutureState from, FutureState to, T? value, Exception? error)
    {
        if (!TrySettle(from, to, value, error))
        {
            return;
        }

        try
        {
            Flush();
        }
        catch (Exception e)
        {
            // On a worker there is nobody to hear a failure (no dispatcher yet, a callback that threw):
            // report it instead of ending the process.
            Pebblewing.Engine.EngineLog.Exception(e);
        }
    }

    /// <summary>Hands the flush of the settled state's callbacks to the main thread.</summary>
    private void Flush() => Target.InvokeAsync(RunFlush);

    private MainQueueDispatcher Target =>
        _Dispatcher ?? GlobalDispatcher.CurrentDispatcher ?? throw new InvalidOperationException("Call GlobalDispatcher.Init() first.");

    private void RunFlush()
    {
        var list = State == FutureState.Success ? _SuccessCallbacks : _ErrorCallbacks;
        var callbacks = list.ToArray();
        _SuccessCallbacks.Clear();
        _ErrorCallbacks.Clear();
        // The lists are already cleared, so a callback that throws would otherwise cost every later one its call.
        foreach (var callback in callbacks)
        {
            try
            {
                callback(this);
            }
            catch (Exception e)
            {
                RuntimeLog.Error("A future callback failed: {0}", e.Message);
                RuntimeLog.Exception(e);
            }
        }
    }

    private void Deliver(FutureCallback<T> callback)
    {
        var dispatcher = Target;
        if (dispatcher.IsMainThread)
        {
            callback(this);
        }
        else
        {
            dispatcher.InvokeAsync(() => callback(this));
        }
    }

    private static void AddOnce(List<FutureCallback<T>> list, FutureCallback<T> callback)
    {
        if (!list.Contains(callback))
        {
            list.Add(callback);
        }
    }
}
