namespace Pebblewing.Framework;

/// <summary>
/// A stopwatch over real time, used to measure play time. Its seconds come from the live host's clock unless the
/// maker gives another source, so a test measures exact, repeatable time.
/// </summary>
public sealed class TimerComponent
{
    private readonly Func<double> _Now;
    private double _StartedAt;
    private double _Banked;
    private bool _Running;

    public TimerComponent(Func<double>? now = null) => _Now = now ?? (static () => GameTime.RealtimeSinceStartup);

    public bool IsRunning => _Running;

    /// <summary>Runs on from the time already measured; nothing while running.</summary>
    public void StartTimer()
    {
        if (_Running)
        {
            return;
        }
        _Running = true;
        _StartedAt = _Now();
    }

    /// <summary>Holds the time measured so far; nothing while stopped.</summary>
    public void StopTimer()
    {
        if (!_Running)
        {
            return;
        }
        _Banked += Math.Max(0, _Now() - _StartedAt);
        _Running = false;
    }

    /// <summary>Stops and zeroes.</summary>
    public void ResetTimer()
    {
        _Running = false;
        _Banked = 0;
    }

    /// <summary>Zeroes and runs.</summary>
    public void RestartTimer()
    {
        ResetTimer();
        StartTimer();
    }

    /// <summary>The time measured, in whole seconds (fractions cut off).</summary>
    public int GetElapsedTime()
    {
        var total = _Banked + (_Running ? Math.Max(0, _Now() - _StartedAt) : 0);
        return total >= int.MaxValue ? int.MaxValue : (int)total;
    }
}
