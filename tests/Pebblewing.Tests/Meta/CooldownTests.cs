/*
 * Runs a cooldown under a test key inside a MetaGame whose device clock starts at a fixed time.
 * Place writes the configured length and puts the component in the scene; tests then move time by
 * playing frames, by pausing, or by shifting the device clock around a relaunch. A countdown takes
 * its first second off as it starts, so expected values are often one below the configured length.
 * The last test binds a button to the cooldown and checks who controls its look.
 */
using Pebblewing.Framework;
using Pebblewing.Meta;

namespace Pebblewing.Tests.Meta;

/// <summary>Keyed cooldowns on the real game: ticking, pauses, relaunches, the clock and the configured length.</summary>
public sealed class CooldownTests
{
    private const string Key = "TEST_COOLDOWN";
    private const int FramesPerSecond = 60;
    private static readonly DateTime _Start = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Old rows for the key are removed first, so calling this again after a relaunch leaves one
    /// row. The row must be there before the component is placed, and the frame after that lets the
    /// component initialise.
    /// </summary>
    private static CooldownComponent Place(MetaGame game, long seconds)
    {
        var rows = SharedAppConfig.LocalConfig!.CooldownConfig;
        rows.RemoveAll(r => r.CooldownDataKey == Key);
        rows.Add(new CooldownConfig { CooldownDataKey = Key, CooldownAmountInSeconds = seconds });
        var cooldown = CooldownComponent.Place(game.GatesParent, Key, useLocalTime: true);
        game.Step();
        return cooldown;
    }

    /// <summary>Seconds on the frame clock; the device clock runs along.</summary>
    private static void Play(MetaGame game, int seconds) => game.Step(seconds * FramesPerSecond);

    /// <summary>
    /// The first second goes at the start, so 90 shows as 89, or 00:01:29. For 25 hours, 89,999
    /// seconds are left, which is 24:59:59; the whole day is not shown, leaving 00:59:59.
    /// </summary>
    [Theory]
    [InlineData(90, "00:01:29")]
    [InlineData(25 * 3600, "00:59:59")]
    [InlineData(3661, "01:01:00")]
    public void Started_cooldown_ticks_at_once_and_shows_hours_minutes_seconds(long seconds, string shown)
    {
        using var game = new MetaGame(_Start);
        var cooldown = Place(game, seconds);
        cooldown.StartCooldown();
        Assert.Equal(shown, cooldown.GetCooldownTimerSeconds());
        Assert.True(cooldown.IsCooldownOngoing());
    }

    [Fact]
    public void Cooldown_finishes_after_its_length_and_tells_its_listeners()
    {
        using var game = new MetaGame(_Start);
        var cooldown = Place(game, 3);
        var (started, finished) = (0, 0);
        // The listeners are added before the start, or the started event would be missed.
        cooldown.TimerStarted += () => started++;
        cooldown.TimerFinished += () => finished++;
        cooldown.StartCooldown();
        Play(game, 1);
        Assert.True(cooldown.IsCooldownOngoing());
        // Four seconds have now been played against a length of three, which leaves room for a
        // tick falling late. Each event must still have come just once.
        Play(game, 3);
        Assert.False(cooldown.IsCooldownOngoing());
        Assert.Equal((1, 1), (started, finished));
        Assert.Equal(0, cooldown.Data.TimeInSecondsRemaining);
    }

    /// <summary>
    /// The length is 61 and the start takes one, so 60 are left when the pause begins: 40 away
    /// leaves 20, 59 leaves 1, and 120 stops at zero instead of going below.
    /// </summary>
    [Theory]
    [InlineData(40, 20)]
    [InlineData(59, 1)]
    [InlineData(120, 0)]
    public void A_pause_counts_as_time_gone(int pausedSeconds, int left)
    {
        using var game = new MetaGame(_Start);
        var cooldown = Place(game, 61);
        cooldown.StartCooldown();
        game.Pause(TimeSpan.FromSeconds(pausedSeconds));
        // The catch-up ticks at once, as a start does.
        Assert.InRange(cooldown.TimeInSecondsRemaining, Math.Max(0, left - 1), left);
        game.Step(2);
        Assert.Equal(left > 0, cooldown.IsCooldownOngoing());
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(10, 10)]
    [InlineData(600, 0)]
    public void A_60_second_cooldown_quit_after_40_seconds_goes_on_after_a_relaunch(int secondsAway, int left)
    {
        using var game = new MetaGame(_Start);
        var cooldown = Place(game, 60);
        cooldown.StartCooldown();
        Play(game, 40);
        // The device clock moves on while the game is closed. With 40 seconds played, about 20
        // remain: 10 away leaves 10, and 600 uses up the rest.
        game.DeviceNow += TimeSpan.FromSeconds(secondsAway);
        game.Relaunch();
        // The component from before the relaunch belongs to the old game, so a new one is placed
        // and must pick up the stored countdown by its key.
        cooldown = Place(game, 60);
        // One tick on either side: the countdown ticks when it starts, and the quit came between two ticks.
        Assert.InRange(cooldown.TimeInSecondsRemaining, Math.Max(0, left - 2), left + 1);
        Assert.Equal(left > 0, cooldown.IsCooldownOngoing() || cooldown.TimeInSecondsRemaining > 0);
    }

    [Fact]
    public void A_new_countdown_is_not_shortened_by_the_idle_time_since_the_last_one()
    {
        using var game = new MetaGame(_Start);
        var cooldown = Place(game, 5);
        cooldown.StartCooldown();
        Play(game, 7);
        Assert.False(cooldown.IsCooldownOngoing());
        // These three hours pass between two countdowns and must not be charged to the second. It
        // starts at 5, ticks to 4 and loses about 1 to the pause; if the idle time were counted,
        // it would be over.
        game.DeviceNow += TimeSpan.FromHours(3);
        cooldown.StartCooldown();
        game.Pause(TimeSpan.FromSeconds(1));
        Assert.InRange(cooldown.TimeInSecondsRemaining, 2, 4);
        Assert.True(cooldown.IsCooldownOngoing());
    }

    [Fact]
    public void A_clock_set_back_subtracts_nothing_and_stop_ends_at_once()
    {
        using var game = new MetaGame(_Start);
        var cooldown = Place(game, 60);
        cooldown.StartCooldown();
        var before = cooldown.TimeInSecondsRemaining;
        // A negative pause brings the player back five hours earlier by the device clock. At most
        // one ordinary tick may be lost, and no time may be added.
        game.Pause(TimeSpan.FromHours(-5));
        Assert.InRange(cooldown.TimeInSecondsRemaining, before - 1, before);
        var finished = 0;
        cooldown.TimerFinished += () => finished++;
        cooldown.StopCooldown();
        Assert.Equal(1, finished);
        Assert.False(cooldown.IsCooldownOngoing());
        // Stopping a cooldown that is no longer running must not raise the finished event a second
        // time.
        cooldown.StopCooldown();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Without_a_row_the_stored_length_holds_and_a_server_clock_cooldown_waits_for_the_time()
    {
        using var game = new MetaGame(_Start);
        SharedAppConfig.LocalConfig!.CooldownConfig.RemoveAll(r => r.CooldownDataKey == Key);
        // Place is not used here, since it would add a row and ask for local time. Without local
        // time the component stays uninitialised, shows the no-internet text and does not begin
        // when started.
        var cooldown = CooldownComponent.Place(game.GatesParent, Key, useLocalTime: false);
        game.Step();
        Assert.False(cooldown.IsInitialized);
        Assert.Equal(CooldownComponent.NO_INTERNET_TIMER_STRING, cooldown.GetCooldownTimerSeconds());
        cooldown.StartCooldown();
        game.Step(3);
        Assert.False(cooldown.IsCooldownOngoing());
    }

    [Fact]
    public void A_button_bound_to_a_cooldown_is_locked_while_it_runs_unless_its_screen_toggles_the_look()
    {
        using var game = new MetaGame(_Start);
        var cooldown = Place(game, 2);
        // The button and its gate share one scene object, and the gate gets its cooldown before
        // the frame that follows.
        var holder = new Pebblewing.Engine.SceneObject("Gate", game.GatesParent);
        var button = holder.AddComponent<Pebblewing.Engine.Rendering.UiButton>();
        var gate = holder.AddComponent<CooldownButton>();
        gate.CooldownComponent = cooldown;
        game.Step();

        gate.StartCooldown();
        Assert.True(gate.IsCoolingDown);
        Assert.False(button.Interactable);
        Play(game, 3);
        Assert.False(gate.IsCoolingDown);
        Assert.True(button.Interactable);

        // From here the cooldown still runs, but neither its start nor its end touches the button;
        // only SetCooldownStateActive does.
        gate.ToggleCooldownStateManually = true;
        gate.StartCooldown();
        Assert.True(button.Interactable, "a manually toggled button changed its look by itself");
        gate.SetCooldownStateActive(true);
        Assert.False(button.Interactable);
        // Three seconds outlast the two-second cooldown, yet the button stays locked until the
        // screen releases it.
        Play(game, 3);
        Assert.False(button.Interactable, "a manually toggled button changed its look at the end");
        gate.SetCooldownStateActive(false);
        Assert.True(button.Interactable);
    }
}
