/*
 * Checks the developer menu by pressing its buttons by name and reading the level, the coins or
 * the notification schedule afterwards. Most cases run in a HubGame, a debug build; the release
 * case boots a GameHarness itself to turn the debug build off. Press reports that a button was
 * found and run, not that anything changed, so the tests compare the state as well.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Services;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Services;

/// <summary>The developer menu: in a debug build's game scene, hidden until its key, its cheats gated by the build.</summary>
public sealed class DebugMenuTests
{
    /// <summary>
    /// Gives null when the canvas is absent, which is how the release case proves that there is no
    /// menu.
    /// </summary>
    private static GameCheatComponent? Menu => SceneObject.Find("DebugCanvas")?.GetComponent<GameCheatComponent>();

    [Fact]
    public void A_debug_build_has_the_menu_hidden_until_its_key_and_a_release_build_has_none()
    {
        // The block ends the debug game before the release one boots, so the lookup by name cannot
        // find the first game's menu.
        using (var debug = new HubGame())
        {
            Assert.NotNull(Menu);
            Assert.False(Menu!.IsShown);
            Menu.OnDebugButtonPress();
            Assert.True(Menu.IsShown);
            Assert.Contains("Device Year Class: ", GameCheatComponent.DeviceFactsText(), StringComparison.Ordinal);
        }

        using var release = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true, DebugBuild = false, Input = new HubInput() });
        release.Boot();
        // Waits for the title to be ready, so the missing menu is judged in a fully started game
        // and not in one still loading.
        Assert.True(release.RunUntil(GameProbe.IsTitleReady, HubGame.BootFrames));
        Assert.Null(Menu);
    }

    [Theory]
    [InlineData(1, "Level -1", 1)]
    [InlineData(1, "First level", 1)]
    [InlineData(3, "Level -1", 2)]
    [InlineData(3, "Level +1", 4)]
    [InlineData(3, "First level", 1)]
    public void The_level_buttons_move_the_campaign_within_its_levels(int from, string button, int to)
    {
        using var game = new HubGame(from);
        // True even where the level stays put: from level 1, "Level -1" is a valid press that ends
        // at 1.
        Assert.True(GameCheatComponent.Press(button));
        Assert.Equal(to, CurrentLevelTracker.CurrentLevel);
    }

    [Fact]
    public void The_last_level_button_stops_at_the_catalogues_end_and_no_typed_level_outside_it_moves_anything()
    {
        using var game = new HubGame();
        var last = LevelInfoDatabaseManager.GetLastLevel()!.LevelOrder;
        Assert.True(GameCheatComponent.Press("Last level"));
        Assert.Equal(last, CurrentLevelTracker.CurrentLevel);
        // The press succeeds but the level is held at the last one. SetLevel, in contrast, refuses
        // a number outside the range with false.
        Assert.True(GameCheatComponent.Press("Level +1"));
        Assert.Equal(last, CurrentLevelTracker.CurrentLevel);
        Assert.False(GameCheatComponent.SetLevel(0));
        Assert.False(GameCheatComponent.SetLevel(last + 1));
    }

    [Fact]
    public void Coins_are_added_and_saved_only_while_cheats_are_on()
    {
        using var game = new HubGame();
        var before = LocalUser.CoinCount;
        GameCheatComponent.Press("+1000 coins");
        Assert.Equal(before + 1000, LocalUser.CoinCount);
        // The wallet holds them too: the next coin keeps them instead of writing the old balance back.
        Assert.Equal(before + 1000, CoinManager.CurrentCoinCount);
        CoinManager.AddCoins(1);
        Assert.Equal(before + 1001, LocalUser.CoinCount);

        CheatManager.IsEnabled = false;
        // The result is not checked here; the unchanged balance is what shows the cheat was
        // stopped.
        GameCheatComponent.Press("+1000 coins");
        Assert.Equal(before + 1001, LocalUser.CoinCount);
    }

    [Fact]
    public void The_test_notification_is_scheduled_and_cancelled()
    {
        using var game = new HubGame();
        // A second handler on the game's own data folder, so it reads the schedule the game wrote
        // there.
        var schedule = new DesktopLocalNotificationHandler(null, game.Harness.DataPath);
        GameCheatComponent.Press("Test notification");
        Assert.Contains(schedule.Read(), n => n.Id == GameCheatComponent.TestNotificationId && n.Intent == "Debug_Notification");
        GameCheatComponent.Press("Cancel notification");
        Assert.DoesNotContain(schedule.Read(), n => n.Id == GameCheatComponent.TestNotificationId);
    }
}
