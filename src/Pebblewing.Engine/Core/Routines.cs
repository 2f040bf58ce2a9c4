using System.Collections;

namespace Pebblewing.Engine;

/// <summary>Anything a routine can wait on: it resumes once KeepWaiting turns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits this many seconds of game (scaled) time. Holds no state, so one instance may be shared.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of unscaled time. Holds no state, so one instance may be shared.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once the condition is true (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    private readonly Func<bool> _Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => !_Condition();
}

/// <summary>Resumes once the condition is false (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    private readonly Func<bool> _Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => _Condition();
}

/// <summary>Resumes after the frame's draw list has been handed to the renderer.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame()
    {
    }
}

/// <summary>Resumes after the next fixed step (after the collision world has stepped).</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();

    private WaitForFixedUpdate()
    {
    }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Realtime,
    EndOfFrame,
    FixedUpdate,
    Routine,
    Instruction,
}

/// <summary>A running routine: yields are interpreted here, nested enumerators are kept on a small stack.</summary>
public sealed class RoutineHandle
{
    private IEnumerator?[] _Stack = new IEnumerator?[4];
    private int _Depth;

    private readonly Runtime _Runtime;

    internal RoutineHandle(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        _Runtime = owner.SceneObject.Runtime;
        _Stack[0] = root;
        _Depth = 1;
    }

    internal Behaviour Owner { get; }

    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal long YieldPass;
    internal object? WaitTarget;

    public bool IsRunning { get; private set; } = true;

    internal void Finish()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        Array.Clear(_Stack);
        _Depth = 0;
        WaitTarget = null;
    }

    /// <summary>Runs the routine until it yields something to wait on, or ends.</summary>
    internal void Step()
    {
        while (IsRunning)
        {
            var top = _Stack[_Depth - 1]!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Routine on \"{Owner.SceneObject.Name}\" ({Owner.GetType().Name}) failed and was stopped: {e}");
                Finish();
                return;
            }
            if (!IsRunning)
            {
                return;
            }
            if (!moved)
            {
                _Stack[--_Depth] = null;
                if (_Depth == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                if (_Depth == _Stack.Length)
                {
                    Array.Resize(ref _Stack, _Stack.Length * 2);
                }
                _Stack[_Depth++] = nested;
                continue;
            }
            SetWait(yielded);
            return;
        }
    }

    private void SetWait(object? yielded)
    {
        var runtime = _Runtime;
        YieldFrame = runtime.FrameStamp;
        YieldPass = runtime.RoutinePass;
        WaitTarget = null;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds seconds:
                Kind = WaitKind.Seconds;
                ResumeAt = runtime.Time.TimeExact + seconds.Seconds;
                break;
            case WaitForSecondsRealtime realtime:
                Kind = WaitKind.Realtime;
                ResumeAt = runtime.Time.UnscaledTimeExact + realtime.Seconds;
                break;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                Kind = WaitKind.FixedUpdate;
                break;
            case RoutineHandle other:
                Kind = WaitKind.Routine;
                WaitTarget = other;
                break;
            case IYieldInstruction instruction:
                Kind = WaitKind.Instruction;
                WaitTarget = instruction;
                break;
            default:
                // Anything else (a number, say) means "the next frame".
                Kind = WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>True when a wait of the main routine pass (after Update) is over.</summary>
    internal bool ReadyInMainPass()
    {
        var runtime = _Runtime;
        if (YieldFrame == runtime.FrameStamp)
        {
            return false;
        }
        const double epsilon = 1e-6;
        switch (Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.Seconds:
                return runtime.Time.TimeExact + epsilon >= ResumeAt;
            case WaitKind.Realtime:
                return runtime.Time.UnscaledTimeExact + epsilon >= ResumeAt;
            case WaitKind.Routine:
                return !((RoutineHandle)WaitTarget!).IsRunning;
            case WaitKind.Instruction:
                try
                {
                    return !((IYieldInstruction)WaitTarget!).KeepWaiting;
                }
                catch (Exception e)
                {
                    EngineLog.Error($"Routine on \"{Owner.SceneObject.Name}\" failed while waiting and was stopped: {e}");
                    Finish();
                    return false;
                }
            default:
                return false;
        }
    }
}
