/*
 * Moves the device clock and reloads the game scene, checking that the crow rule advances only
 * when the day number changes.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Flow;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Unlocking;

/// <summary>The days-played rules move once per device day, when the game scene loads.</summary>
public sealed class PlayedDaysGameTests
{
    [Fact]
    public void Loading_the_game_scene_counts_each_day_once()
    {
        using var skins = new SkinsGame();
        var crow = SkinsGame.Rule("player.crow");
        Assert.True(SkinUnlocking.IsInitialized);
        Assert.Equal(1, crow.Progress);
        // A whole multiple of 86,400, so the offsets below start exactly at a day's first second.
        var day = 20_000L * 86_400;
        SkinProgressionManager.Component!.DeviceClock = () => day;

        // Seconds 0 to 86,399 share one day and leave progress at 2; 86,400 starts the next and
        // gives 3.
        foreach (var (secondsLater, expected) in new[] { (0L, 2), (3_600L, 2), (86_399L, 2), (86_400L, 3) })
        {
            SkinProgressionManager.Component!.DeviceClock = () => day + secondsLater;
            PebblewingGameManager.LoadNextScene();
            skins.Game.Step(2);
            skins.Game.WaitForTitle();
            Assert.Equal(expected, crow.Progress);
        }

        Assert.True(crow.IsUnlocked);
        Assert.Equal(2, Prefs.GetInt(SkinUnlocking.PlayTotalDaysStreakKey));
        Assert.Contains("player.crow", skins.OnDisk().UnlockedPlayerSkins);
    }
}
