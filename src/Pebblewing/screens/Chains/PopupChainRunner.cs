using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// Runs the title's popup chain, one chain at a time. A step passes the chain on by calling its finish before its
/// routine ends (a step that waits for a popup waits inside its routine); a step whose routine ends unfinished ends
/// the chain. A restart asked for while a chain runs (an event popup closed mid-chain) waits for that chain to end
/// and then runs once, with the latest flag, so no popup is shown twice by two chains at once.
/// </summary>
public static class PopupChainRunner
{
    private static PopupChainService Service => GameServices.Service<PopupChainService>();

    /// <summary>A chain is running.</summary>
    public static bool IsRunning => Service.IsRunning;

    /// <summary>Chains started since launch.</summary>
    public static int ChainsStarted => Service.ChainsStarted;

    /// <summary>The names of the steps the latest chain has started, in order.</summary>
    public static IReadOnlyList<string> StepsRun => Service.StepsRun;

    /// <summary>A restart waits for the running chain.</summary>
    public static bool HasPendingRestart => Service.HasPendingRestart;

    /// <summary>Starts the eight-step title chain now, or once the running chain has ended.</summary>
    public static void Prompt(bool didCloseLiveEventPopup) => Service.Prompt(didCloseLiveEventPopup);

    /// <summary>Runs <paramref name="steps"/> as one chain, unless one is already running (then they are dropped).</summary>
    public static bool Start(IReadOnlyList<BaseHandler> steps) => Service.Start(steps);
}

/// <summary>The title's popup chain of one host (see <see cref="PopupChainRunner"/>): the running chain and a restart waiting for it.</summary>
public sealed class PopupChainService
{
    private readonly List<string> _StepsRun = [];
    private bool _IsRunning;
    private bool _HasPendingRestart;
    private bool _PendingDidCloseLiveEventPopup;
    private RoutineHandle? _Routine;

    public bool IsRunning
    {
        get
        {
            // A chain whose routine went with its host (a scene change mid-chain) is over.
            if (_IsRunning && _Routine is { IsRunning: false })
            {
                _IsRunning = false;
            }
            return _IsRunning;
        }
    }

    public int ChainsStarted { get; private set; }

    public IReadOnlyList<string> StepsRun => _StepsRun;

    public bool HasPendingRestart => _HasPendingRestart;

    public void Prompt(bool didCloseLiveEventPopup)
    {
        if (IsRunning)
        {
            _HasPendingRestart = true;
            _PendingDidCloseLiveEventPopup = didCloseLiveEventPopup;
            return;
        }
        Start(TitlePopupChain.Build(didCloseLiveEventPopup));
    }

    public bool Start(IReadOnlyList<BaseHandler> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (IsRunning || steps.Count == 0)
        {
            return false;
        }
        _IsRunning = true;
        ChainsStarted++;
        _StepsRun.Clear();
        _Routine = GameContext.StartPersistentRoutine(Run(steps));
        if (_Routine == null)
        {
            _IsRunning = false;
            return false;
        }
        return true;
    }

    private IEnumerator Run(IReadOnlyList<BaseHandler> steps)
    {
        var finished = new bool[1];
        Action<BaseHandler> onFinish = _ => finished[0] = true;
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            finished[0] = false;
            step.SetOnFinish(onFinish);
            _StepsRun.Add(step.GetType().Name);
            yield return step.Handle();
            if (!finished[0])
            {
                break;
            }
        }
        _IsRunning = false;
        _Routine = null;
        if (_HasPendingRestart)
        {
            _HasPendingRestart = false;
            Start(TitlePopupChain.Build(_PendingDidCloseLiveEventPopup));
        }
    }
}
