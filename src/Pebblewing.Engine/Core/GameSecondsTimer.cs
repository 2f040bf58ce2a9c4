namespace Pebblewing.Engine;

/// <summary>
/// A wait of game seconds kept as plain state, for work that restarts many times a run (a lay interval, a loosening
/// delay) where starting a routine each time would allocate. It is over exactly when a routine yielding
/// <see cref="WaitForSeconds"/> of the same length, started at the same moment, would resume: never in the frame it
/// was started, and from the first frame whose game time has reached the end. The owner asks
/// <see cref="TryFinish"/> once a frame after its update (LateUpdate is where a routine would have resumed).
/// </summary>
public sealed class GameSecondsTimer
{
    private const double Epsilon = 1e-6;

    private bool _IsRunning;
    private int _StartFrame;
    private double _EndsAt;

    /// <summary>True from <see cref="Start"/> until the wait is over or stopped.</summary>
    public bool IsRunning => _IsRunning;

    /// <summary>Starts (or restarts) the wait of <paramref name="seconds"/> of game time from now.</summary>
    public void Start(float seconds)
    {
        // With no live host time stands still at zero, so the wait never ends.
        var runtime = Runtime.Live;
        _IsRunning = true;
        _StartFrame = runtime?.FrameStamp ?? 0;
        _EndsAt = (runtime?.Time.TimeExact ?? 0) + seconds;
    }

    /// <summary>Drops the wait without finishing it.</summary>
    public void Stop() => _IsRunning = false;

    /// <summary>True once, when the running wait is over; it then stops.</summary>
    public bool TryFinish()
    {
        var runtime = Runtime.Live;
        if (!_IsRunning || runtime == null || _StartFrame == runtime.FrameStamp || runtime.Time.TimeExact + Epsilon < _EndsAt)
        {
            return false;
        }
        _IsRunning = false;
        return true;
    }
}
