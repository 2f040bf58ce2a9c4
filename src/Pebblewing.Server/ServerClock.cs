using System.Globalization;
using Pebblewing.Server.Storage;

namespace Pebblewing.Server;

/// <summary>
/// The server's clock: an instant it was set to plus the time passed since on the machine's clock (or a test's time
/// source). The setting lives in the store, so moving it (the --time option, the admin request) moves the day of
/// every player on every instance of the server; an instance reads the setting again at most
/// <see cref="ReadEvery"/> after it last did. The clock runs only between <see cref="Earliest"/> and
/// <see cref="Latest"/>: an instant outside is refused, and a clock that runs past the end stays there.
/// </summary>
public sealed class ServerClock
{
    /// <summary>The earliest instant the clock is set to: the game counts its days in Unix seconds, none before 1970.</summary>
    public static readonly DateTimeOffset Earliest = DateTimeOffset.UnixEpoch;

    /// <summary>The latest instant it is set to: a year before the calendar ends, so the game can still step days ahead.</summary>
    public static readonly DateTimeOffset Latest = new(9999, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>How stale another instance's move may be seen.</summary>
    public static readonly TimeSpan ReadEvery = TimeSpan.FromMilliseconds(250);

    public static string RangeText =>
        "the clock runs from " + Earliest.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)
        + " to " + Latest.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private readonly object _Gate = new();
    private readonly TimeProvider _Time;
    private readonly IGameStore _Store;
    private ClockSetting? _Setting;
    private long? _ReadAt;

    public ServerClock(IGameStore store, TimeProvider? time = null)
    {
        _Store = store ?? throw new ArgumentNullException(nameof(store));
        _Time = time ?? TimeProvider.System;
    }

    public DateTimeOffset Now
    {
        get
        {
            var setting = Setting();
            // In whole milliseconds, as the setting is kept: every instance computes the same reading.
            var machine = Milliseconds(_Time.GetUtcNow());
            if (setting == null)
            {
                return Clamp(machine.UtcTicks);
            }
            // In ticks, so no sum can leave the calendar: the clock stops at its ends instead.
            var ticks = (Int128)setting.SetTo.UtcTicks + machine.UtcTicks - setting.SetAt.UtcTicks;
            return Clamp(ticks);
        }
    }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public long UnixSeconds => Now.ToUnixTimeSeconds();

    /// <summary>True when the clock can be set to <paramref name="instant"/>; otherwise the reason, naming the range.</summary>
    public static bool IsInRange(DateTimeOffset instant, out string? problem)
    {
        problem = instant < Earliest || instant > Latest
            ? instant.ToString("O", CultureInfo.InvariantCulture) + " is outside the server's clock: " + RangeText
            : null;
        return problem == null;
    }

    /// <summary>From now on the clock reads <paramref name="instant"/> and runs on from there; false (unchanged) outside the range.</summary>
    public bool TrySet(DateTimeOffset instant, out string? problem)
    {
        if (!IsInRange(instant, out problem))
        {
            return false;
        }
        var setting = new ClockSetting(Milliseconds(instant), Milliseconds(_Time.GetUtcNow()));
        _Store.SaveClock(setting);
        lock (_Gate)
        {
            _Setting = setting;
            _ReadAt = Environment.TickCount64;
        }
        return true;
    }

    /// <summary>Moves the clock by <paramref name="by"/> (back when negative); false (unchanged) when that leaves the range.</summary>
    public bool TryAdvance(TimeSpan by, out string? problem)
    {
        var ticks = (Int128)Now.UtcTicks + by.Ticks;
        if (ticks < Earliest.UtcTicks || ticks > Latest.UtcTicks)
        {
            problem = "moving the clock by " + by.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s leaves it: " + RangeText;
            return false;
        }
        return TrySet(new DateTimeOffset((long)ticks, TimeSpan.Zero), out problem);
    }

    /// <summary>Sets the clock, for tests and start-up; an instant outside the range throws.</summary>
    public void Set(DateTimeOffset instant)
    {
        if (!TrySet(instant, out var problem))
        {
            throw new ArgumentOutOfRangeException(nameof(instant), problem);
        }
    }

    private ClockSetting? Setting()
    {
        lock (_Gate)
        {
            if (_ReadAt is { } readAt && Environment.TickCount64 - readAt < (long)ReadEvery.TotalMilliseconds)
            {
                return _Setting;
            }
        }
        var read = _Store.ReadClock();
        lock (_Gate)
        {
            _Setting = read;
            _ReadAt = Environment.TickCount64;
            return read;
        }
    }

    private static DateTimeOffset Milliseconds(DateTimeOffset instant) => DateTimeOffset.FromUnixTimeMilliseconds(instant.ToUnixTimeMilliseconds());

    private static DateTimeOffset Clamp(Int128 ticks) =>
        new((long)Int128.Clamp(ticks, Earliest.UtcTicks, Latest.UtcTicks), TimeSpan.Zero);
}
