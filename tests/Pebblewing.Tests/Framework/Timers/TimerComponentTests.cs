/*
 * Drives a timer from a delegate that reads a field, so a test sets the elapsed time exactly by
 * adding to that field between calls.
 */
using Pebblewing.Framework;

namespace Pebblewing.Tests.Framework.Timers;

public sealed class TimerComponentTests
{
    /// <summary>
    /// Starting above zero makes a timer that returned the raw clock reading fail.
    /// </summary>
    private double _Now = 100;

    [Fact]
    public void Elapsed_time_is_whole_seconds_cut_down()
    {
        var timer = new TimerComponent(() => _Now);
        timer.StartTimer();
        _Now += 2.9;
        Assert.Equal(2, timer.GetElapsedTime());
    }

    [Fact]
    public void Stop_holds_start_runs_on_reset_zeroes_and_restart_runs_from_zero()
    {
        var timer = new TimerComponent(() => _Now);
        timer.StartTimer();
        _Now += 3.5;
        timer.StopTimer();
        _Now += 10;
        Assert.Equal(3, timer.GetElapsedTime());

        timer.StartTimer();
        timer.StartTimer();
        _Now += 1.5;
        // The fraction survives the stop: 3.5 + 1.5 gives 5, where a total cut to 3 when stopped
        // would give 4.
        Assert.Equal(5, timer.GetElapsedTime());

        timer.ResetTimer();
        _Now += 4;
        Assert.Equal((0, false), (timer.GetElapsedTime(), timer.IsRunning));

        timer.StartTimer();
        _Now += 7;
        timer.RestartTimer();
        _Now += 1.2;
        Assert.Equal((1, true), (timer.GetElapsedTime(), timer.IsRunning));
    }
}
