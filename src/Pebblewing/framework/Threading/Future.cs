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
    private int _State = (int)FutureState.Pending;
    private T? _Value;
    private Exception? _Error;
    private readonly List<FutureCallback<T>> _SuccessCallbacks = new();
    private readonly List<FutureCallback<T>> _ErrorCallbacks = new();

    public FutureState State => (FutureState)Volatile.Read(ref _State);

    public T? Value => _Value;

    public Exception? Error => _Error;

    /// <summary>Starts <paramref name="function"/> on a thread-pool worker; its result or failure settles the future.</summary>
    public Future<T> Process(Func<T> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (Interlocked.CompareExchange(ref _State, (int)FutureState.Processing, (int)FutureState.Pending)
            != (int)FutureState.Pending)
            throw new InvalidOperationException("Cannot process future that isn't in Pending state");

        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (future, work) = ((Future<T>, Func<T>))state!;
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
        }, (this, function));
        return this;
    }

    /// <summary>Settles a pending future with success.</summary>
    public void Assign(T value)
    {
        if (!TrySettle(FutureState.Pending, FutureState.Success, value, null))
            throw new InvalidOperationException("Cannot assign future that isn't in the Pending state");
        Flush();
    }

    /// <summary>Settles a pending future with failure.</summary>
    public void Fail(Exception error)
    {
        if (!TrySettle(FutureState.Pending, FutureState.Error, default, error))
            throw new InvalidOperationException("Cannot fail future that isn't in the Pending state");
        Flush();
    }

    public IFuture<T> OnSuccess(FutureCallback<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        switch (State)
        {
            case FutureState.Success:
                Deliver(callback);
                break;
            case FutureState.Error:
                break;
            default:
                AddOnce(_SuccessCallbacks, callback);
                break;
        }
        return this;
    }

    public IFuture<T> OnError(FutureCallback<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        switch (State)
        {
            case FutureState.Error:
                Deliver(callback);
                break;
            case FutureState.Success:
                break;
            default:
                AddOnce(_ErrorCallbacks, callback);
                break;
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

    private bool TrySettle(FutureState from, FutureState to, T? value, Exception? error)
    {
        // The value is published before the state, so a reader that sees the settled state sees the value.
        if (Volatile.Read(ref _State) != (int)from)
            return false;
        var oldValue = _Value;
        var oldError = _Error;
        _Value = value;
        _Error = error;
        if (Interlocked.CompareExchange(ref _State, (int)to, (int)from) == (int)from)
            return true;
        _Value = oldValue;
        _Error = oldError;
        return false;
    }

    private void Settle(FutureState from, FutureState to, T? value, Exception? error)
    {
        if (!TrySettle(from, to, value, error))
            return;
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
    private void Flush() => GlobalDispatcher.InvokeAsync(RunFlush);

    private void RunFlush()
    {
        var list = State == FutureState.Success ? _SuccessCallbacks : _ErrorCallbacks;
        var callbacks = list.ToArray();
        _SuccessCallbacks.Clear();
        _ErrorCallbacks.Clear();
        foreach (var callback in callbacks)
            callback(this);
    }

    private void Deliver(FutureCallback<T> callback)
    {
        if (GlobalDispatcher.IsMainThread)
            callback(this);
        else
            GlobalDispatcher.InvokeAsync(() => callback(this));
    }

    private static void AddOnce(List<FutureCallback<T>> list, FutureCallback<T> callback)
    {
        if (!list.Contains(callback))
            list.Add(callback);
    }
}
