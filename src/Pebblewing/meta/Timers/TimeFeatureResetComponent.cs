using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Meta;

/// <summary>A timer notice without arguments.</summary>
public delegate void TimerEventHandler();

/// <summary>
/// Base of the components that measure time against one chosen clock: the device clock
/// (<see cref="UseLocalTime"/>) or the trusted server time once it is known. Each rule keeps to its own clock.
/// </summary>
public abstract class TimeFeatureResetComponent : Behaviour
{
    /// <summary>Measure against the device clock instead of the server time (a setting of the scene object).</summary>
    public bool UseLocalTime;

    public event TimerEventHandler? TimerStarted;

    public event TimerEventHandler? TimerFinished;

    /// <summary>The component's clock can be read: always on the device clock, once fetched on the server's.</summary>
    public bool IsDateNowAvailable => UseLocalTime || ServerTimeHelper.IsServerTimeAvailable;

    /// <summary>The same test, for outside callers.</summary>
    public bool IsFeatureAvailable => IsDateNowAvailable;

    /// <summary>Now on the component's clock (the device clock while no server time is known).</summary>
    public DateTime DateNow => UseLocalTime || !ServerTimeHelper.IsServerTimeAvailable ? MetaClock.DeviceNow : ServerTimeHelper.ServerTimeNow;

    protected virtual void OnTimerStarted() => TimerStarted?.Invoke();

    protected virtual void OnTimerFinished() => TimerFinished?.Invoke();
}
