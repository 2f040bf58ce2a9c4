using System.Collections;
using Pebblewing.Engine;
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
    private sealed class State
    {
        public bool IsRunning;
        public bool HasPendingRestart;
        public bool PendingDidCloseLiveEventPopup;
        public int ChainsStarted;
        public readonly List<string> StepsRun = [];
        public RoutineHandle? Routine;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>A chain is running.</summary>
    public static bool IsRunning
    {
        get
        {
            var s = S;
            // A chain whose routine went with its host (a scene change mid-chain) is over.
            if (s.IsRunning && s.Routine is { IsRunning: false })
            {
                s.IsRunning = false;
            }
            return s.IsRunning;
        }
    }

    /// <summary>Chains started since launch.</summary>
    public static int ChainsStarted => S.ChainsStarted;

    /// <summary>The names of the steps the latest chain has started, in order.</summary>
    public static IReadOnlyList<string> StepsRun => S.StepsRun;

    /// <summary>A restart waits for the running chain.</summary>
    public static bool HasPendingRestart => S.HasPendingRestart;

    /// <summary>Starts the eight-step title chain now, or once the running chain has ended.</summary>
    public static void Prompt(bool didCloseLiveEventPopup)
    {
        var s = S;
        if (IsRunning)
        {
            s.HasPendingRestart = true;
            s.PendingDidCloseLiveEventPopup = didCloseLiveEventPopup;
            return;
        }
        Start(TitlePopupChain.Build(didCloseLiveEventPopup));
    }

    /// <summary>Runs <paramref name="steps"/> as one chain, unless one is already running (then they are dropped).</summary>
    public static bool Start(IReadOnlyList<BaseHandler> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var s = S;
        if (IsRunning || steps.Count == 0)
        {
            return false;
        }
        s.IsRunning = true;
        s.ChainsStarted++;
        s.StepsRun.Clear();
        s.Routine = GameContext.StartPersistentRoutine(Run(steps));
        if (s.Routine == null)
        {
            s.IsRunning = false;
            return false;
        }
        return true;
    }

    private static IEnumerator Run(IReadOnlyList<BaseHandler> steps)
    {
        var s = S;
        var finished = new bool[1];
        Action<BaseHandler> onFinish = _ => finished[0] = true;
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            finished[0] = false;
            step.SetOnFinish(onFinish);
            s.StepsRun.Add(step.GetType().Name);
            yield return step.Handle();
            if (!finished[0])
            {
                break;
            }
        }
        s.IsRunning = false;
        s.Routine = null;
        if (s.HasPendingRestart)
        {
            s.HasPendingRestart = false;
            Start(TitlePopupChain.Build(s.PendingDidCloseLiveEventPopup));
        }
    }
}
