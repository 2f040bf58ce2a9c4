namespace Pebblewing.Framework;

/// <summary>One step of a chain: it does its work in <see cref="Handle"/> and then starts the next step.</summary>
public interface IHandler
{
    void Init(IRuntimeContext context);

    IHandler SetNext(IHandler next);

    IEnumerator Handle();
}

/// <summary>Base of every chain step. A step ends its routine by calling <see cref="Finish"/>.</summary>
public abstract class BaseHandler : IHandler
{
    private IHandler? _NextHandler;
    private Action<BaseHandler>? _Finished;
    private IRuntimeContext? _Context;

    /// <summary>The routine host this step starts its successor on.</summary>
    protected IRuntimeContext? Context => _Context;

    /// <summary>The step after this one, or none for the last.</summary>
    public IHandler? NextHandler => _NextHandler;

    public virtual void Init(IRuntimeContext context) => _Context = context;

    public virtual IHandler SetNext(IHandler next)
    {
        _NextHandler = next;
        return next;
    }

    /// <summary>Stores a callback run once, when this step finishes, before its successor starts.</summary>
    public BaseHandler SetOnFinish(Action<BaseHandler>? finished)
    {
        _Finished = finished;
        return this;
    }

    IEnumerator IHandler.Handle() => Handle();

    public abstract IEnumerator Handle();

    /// <summary>Runs the finished callback once, then starts the next step (on the routine host when there is one).</summary>
    protected void Finish()
    {
        var finished = _Finished;
        _Finished = null;
        finished?.Invoke(this);
        if (_NextHandler == null)
        {
            return;
        }

        if (_Context != null)
        {
            _Context.StartRoutine(_NextHandler.Handle());
        }
        else
        {
            DriveDirectly(_NextHandler.Handle());
        }
    }

    /// <summary>
    /// Without a routine host of its own the step runs on the persistent game context; with none at all it
    /// runs up to its first wait, which is all a direct call can do.
    /// </summary>
    private static void DriveDirectly(IEnumerator routine)
    {
        if (GameContext.Instance is { IsDestroyed: false })
        {
            GameContext.StaticStartRoutine(routine);
        }
        else
        {
            routine.MoveNext();
        }
    }
}

/// <summary>A step that waits a number of game seconds, then one more frame, then finishes.</summary>
public class DelayedExecutionHandler : BaseHandler
{
    private readonly float _DelayInSeconds;

    public DelayedExecutionHandler(float delayInSeconds)
    {
        _DelayInSeconds = delayInSeconds;
    }

    public override IEnumerator Handle()
    {
        yield return new WaitForSeconds(_DelayInSeconds);
        yield return null;
        Finish();
    }
}

/// <summary>Builds chains of steps.</summary>
public static class HandlerUtility
{
    /// <summary>
    /// Links <paramref name="handlers"/> into a chain and starts its first step on <paramref name="context"/>;
    /// returns at once. Every step, the last one included, is given the routine host.
    /// </summary>
    public static void Handle(IRuntimeContext context, IReadOnlyList<IHandler>? handlers)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (handlers == null || handlers.Count == 0)
        {
            return;
        }

        for (var i = 0; i < handlers.Count; i++)
        {
            handlers[i].Init(context);
            if (i + 1 < handlers.Count)
            {
                handlers[i].SetNext(handlers[i + 1]);
            }
        }
        context.StartRoutine(handlers[0].Handle());
    }
}
