/*
 * Checks when the game vibrates and for how long, by reading the pulses kept by a
 * LoggedVibrationDevice. Each test starts a game, provides VibrationLinks with that device and a
 * function giving the system version, and then triggers pulses directly or through play. The
 * device has to be provided after the game is built, since providing it replaces the links the
 * game set up.
 */
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Fever;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Framework.Sound;

/// <summary>Vibration on the real game: the player's setting and the system version decide, the desktop device records.</summary>
public sealed class VibrationTests
{
    /// <summary>
    /// The limit lies between 27 and 28. A version that is null or empty does not block pulses, and
    /// neither does a dotted one such as 14.2.1; with the setting off, no version helps.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, "", true)]
    [InlineData(true, "28", true)]
    [InlineData(true, "27", false)]
    [InlineData(true, "19", false)]
    [InlineData(true, "14.2.1", true)]
    [InlineData(false, null, false)]
    [InlineData(false, "30", false)]
    public void Pulses_need_the_setting_on_and_a_system_newer_than_android_8_1(bool setting, string? version, bool pulses)
    {
        using var game = new HubGame();
        var device = new LoggedVibrationDevice();
        GameServices.Current!.Provide(new VibrationLinks(device, () => version));
        SettingsManager.ToggleVibration(setting, false);

        VibrationManager.VibrateOnLayEgg();
        VibrationManager.VibrateOnConvertEggToCoin();
        VibrationManager.VibrateOnFeverIncrement();
        VibrationManager.VibrateOnFeverActivate();
        VibrationManager.VibrateOnDeath();
        VibrationManager.Vibrate([10L, 20L, 30L]);

        // One entry per call, in call order. The pattern of 10, 20 and 30 is kept as a single
        // entry of their sum, 60.
        Assert.Equal(pulses ? [16L, 16L, 30L, 55L, 80L, 60L] : [], device.RecentPulses());
    }

    [Fact]
    public void The_run_pulses_on_fever_steps_fever_start_and_death()
    {
        using var game = new FeverGame();
        var device = new LoggedVibrationDevice();
        GameServices.Current!.Provide(new VibrationLinks(device, static () => null));
        game.TriggerFever();
        // Reaching fever takes two increments of 30 ms, and the activation follows with 55 ms.
        Assert.Equal([30L, 30L, 55L], device.RecentPulses());
        PebblewingGameManager.HandlePlayerDeath();
        Assert.Equal(80L, device.LastMilliseconds);
    }

    [Fact]
    public void Laying_pulses_until_the_player_switches_vibration_off()
    {
        using var game = new HubGame();
        game.StartRun();
        var device = new LoggedVibrationDevice();
        GameServices.Current!.Provide(new VibrationLinks(device, static () => null));
        game.Input.Held = true;
        game.Step(12);
        game.Input.Held = false;
        game.Step(10);
        // Guards the next line, which would also pass on an empty list if no egg had been laid.
        Assert.True(device.PulseCount > 0);
        Assert.All(device.RecentPulses(), ms => Assert.Equal(16L, ms));

        SettingsManager.ToggleVibration(false, true);
        var before = device.PulseCount;
        // Attached only after the switch is off, so a lay sound found in it comes from the second
        // round of laying.
        var sink = new Pebblewing.Engine.Audio.RecordingAudioDevice();
        Pebblewing.Engine.Audio.Audio.Device = sink;
        game.Input.Held = true;
        game.Step(12);
        game.Input.Held = false;
        game.Step(10);
        // Eggs were laid (each plays its lay sound), yet none pulsed.
        Assert.Contains(sink.Events(), e => e.Clip != null && e.Clip.StartsWith(GameSounds.EggSpawn, StringComparison.Ordinal));
        Assert.Equal(before, device.PulseCount);
    }
}
