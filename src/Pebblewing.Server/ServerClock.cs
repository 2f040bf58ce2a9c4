namespace Pebblewing.Server;

/// <summary>
/// The server's clock: an instant it was set to plus the time passed since, read from a time source (the machine's
/// unless a test gives its own). Every reply that tells the time reads it, so moving it (the --time option, the admin
/// request) moves the server's day for every player.
/// </summary>
public sealed class ServerClock
{
    private readonly object _Gate = new();
    private readonly TimeProvider _Time;
    private DateTimeOffset _SetTo;
    private long _SetAt;

    public ServerClock(DateTimeOffset? start = null, TimeProvider? time = null)
    {
        _Time = time ?? TimeProvider.System;
        _SetTo = start ?? _Time.GetUtcNow();
        _SetAt = _Time.GetTimestamp();
    }

    public DateTimeOffset Now
    {
        get
        {
            lock (_Gate)
            {
                return (_SetTo + _Time.GetElapsedTime(_SetAt)).ToUniversalTime();
            }
        }
    }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public long UnixSeconds => Now.ToUnixTimeSeconds();

    /// <summary>From now on the clock reads <paramref name="instant"/> and runs on from there.</summary>
    public void Set(DateTimeOffset instant)
    {
        lock (_Gate)
        {
            _SetTo = instant;
            _SetAt = _Time.GetTimestamp();
        }
    }

    /// <summary>Moves the clock by <paramref name="by"/> (back when negative).</summary>
    public void Advance(TimeSpan by)
    {
        lock (_Gate)
        {
            _SetTo += by;
        }
    }
}
