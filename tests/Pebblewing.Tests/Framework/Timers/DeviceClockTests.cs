/*
 * Checks the settable device clock through a booted game harness. A parsed instant is handed to
 * the harness as its device time, frames are stepped, and the clock, the wall-clock seconds and
 * the timestamp helper must all have moved on together. The other test boots one harness without a
 * device time and then a non-debug one with it, to show the fallback to the machine's clock and
 * that server time stays apart.
 */
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework.Timers;

public sealed class DeviceClockTests
{
    /// <summary>
    /// 23:30 at +05:30 is 18:00 UTC. Text without an offset is read in the host's own zone, and a
    /// bare date as local midnight, so those expectations are built from Local values and hold in
    /// any zone.
    /// </summary>
    public static TheoryData<string, DateTimeOffset> Instants => new()
    {
        { "2026-03-14T23:30:00Z", new DateTimeOffset(2026, 3, 14, 23, 30, 0, TimeSpan.Zero) },
        { "2026-03-14T23:30:00+05:30", new DateTimeOffset(2026, 3, 14, 18, 0, 0, TimeSpan.Zero) },
        { "2026-03-14T23:30:00", new DateTimeOffset(new DateTime(2026, 3, 14, 23, 30, 0, DateTimeKind.Local)) },
        { "2024-02-29", new DateTimeOffset(new DateTime(2024, 2, 29, 0, 0, 0, DateTimeKind.Local)) },
    };

    [Theory]
    [MemberData(nameof(Instants))]
    public void A_set_instant_is_read_in_every_form_and_runs_on_with_the_hosts_frames(string text, DateTimeOffset expected)
    {
        Assert.True(DeviceClock.TryParse(text, out var instant, out var problem), problem);
        Assert.Equal(expected.UtcDateTime, instant.UtcDateTime);

        using var harness = new GameHarness(HarnessOptions.ForGame() with { InstallGame = false, DeviceTime = instant });
        harness.BootWith(_ => { });
        // These 5400 frames must amount to 90 seconds, a sixtieth of a second each.
        harness.Step(60 * 90);

        var later = expected.UtcDateTime.AddSeconds(90);
        Assert.True(DeviceClock.IsSet);
        Assert.InRange(DeviceClock.UtcNow, later.AddSeconds(-1), later.AddSeconds(1));
        Assert.Equal(DateTimeKind.Local, DeviceClock.Now.Kind);
        // The device's wall-clock seconds are its local reading counted as if it were UTC.
        var wall = ServerTimeHelper.ConvertToEpochSeconds(later.ToLocalTime());
        Assert.InRange(ServerTimeHelper.DeviceTimeNowTicksInSecond, wall - 1, wall + 1);
        Assert.InRange(DateTimeUtil.GetCurrentTimestamp(), DateTimeUtil.ParseToTimestamp(later) - 1, DateTimeUtil.ParseToTimestamp(later) + 1);
    }

    [Fact]
    public void Unset_it_is_the_machines_clock_and_a_release_builds_server_time_never_follows_it()
    {
        using var machine = new GameHarness(HarnessOptions.ForGame() with { InstallGame = false });
        machine.BootWith(_ => { });
        Assert.False(DeviceClock.IsSet);
        Assert.InRange(DeviceClock.UtcNow, DateTime.UtcNow.AddSeconds(-5), DateTime.UtcNow.AddSeconds(5));
        // Ends this harness before the next one boots. The using declaration disposes it again on
        // leaving the method, so Dispose has to accept a second call.
        machine.Dispose();

        var tried = new DateTimeOffset(2031, 7, 1, 12, 0, 0, TimeSpan.Zero);
        using var release = new GameHarness(HarnessOptions.ForGame() with { InstallGame = false, DebugBuild = false, DeviceTime = tried });
        release.BootWith(_ => { });
        release.Step(60);
        Assert.False(ServerTimeHelper.IsServerTimeAvailable);
        Assert.True(ServerTimeHelper.ServerTimeNow.Year < 2000, "without a server the trusted clock knows no date");
        Assert.Equal(2031, DeviceClock.UtcNow.Year);
    }
}
