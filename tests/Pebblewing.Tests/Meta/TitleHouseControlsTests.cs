/*
 * Checks the house controls on the title of a launched game by calling their handlers directly and
 * reading back coins, cooldown and visibility. Tests that need known tiers put in a two-tier table
 * through SetTable, which has the progression manager update before the controls are set up or
 * tapped. Config, coins and controls are reached through statics and so follow the running game,
 * also across a relaunch. Time passes by stepped frames, with 60 counted as a second.
 */
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Run;

namespace Pebblewing.Tests.Meta;

/// <summary>The title's house controls on the real game: the coin generator with its cooldown, timer and shake, and the upgrade button.</summary>
public sealed class TitleHouseControlsTests
{
    private const int FramesPerSecond = 60;

    /// <summary>
    /// Looked up on each read and not kept, so after a relaunch the tests reach the new title's
    /// controls. Throws when there are none, which gives a clearer failure than a null reference.
    /// </summary>
    private static TitleHouseControls Controls => TitleHouseControls.Current ?? throw new InvalidOperationException("no house controls on the title");

    /// <summary>
    /// Replaces the whole table with two tiers, the second with twice the coins and twice the
    /// requirement of the first: coinsGenerated 5 and requirement 5 give 10 and 10 at tier 2.
    /// </summary>
    private static void SetTable(int coinsGenerated, string type = HouseProgressionUpgradeType.BEAT_LEVEL, int requirement = 5, int coinRequirement = 300)
    {
        SharedAppConfig.LocalConfig!.HouseProgression =
        [
            new HouseProgressionConfig { HouseTier = 1, CoinsGenerated = coinsGenerated, UpgradeType = type, UpgradeRequirement = requirement, CoinRequirement = coinRequirement },
            new HouseProgressionConfig { HouseTier = 2, CoinsGenerated = coinsGenerated * 2, UpgradeType = type, UpgradeRequirement = requirement * 2, CoinRequirement = -1 },
        ];
        // Has to follow the assignment, so that the manager's update works from the new tiers.
        HouseProgressionManager.Manager!.UpdateHouseProgress();
    }

    [Fact]
    public void Every_house_load_hides_both_buttons()
    {
        using var game = HouseProgressionTests.LaunchPastTutorial();
        Assert.NotNull(HouseProgressionManager.Manager!.HouseProgressionController);
        Assert.False(Controls.CoinGeneratorButton!.SceneObject.ActiveSelf);
        Assert.False(Controls.UpgradeButton!.SceneObject.ActiveSelf);
        // Shown by hand first; otherwise the button would still be hidden from the launch and the
        // check would prove nothing about the handler.
        Controls.CoinGeneratorButton.SceneObject.SetActive(true);
        Controls.HandleHouseSkinLoadingFinished(false);
        Assert.False(Controls.CoinGeneratorButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_ready_generator_pays_its_coins_one_by_one_saves_once_and_cools_down_across_a_relaunch()
    {
        using var game = HouseProgressionTests.LaunchPastTutorial();
        SetTable(coinsGenerated: 5);
        // Two minutes are far more than the 66 frames stepped below, so the cooldown is still
        // running when the game is launched again.
        Controls.CoinGenerationCooldown!.SetCooldownTimerSeconds(120);
        Controls.SetUpCoinGenerationButton();
        Assert.True(Controls.IsCoinGeneratorReady);
        var before = CoinManager.CurrentCoinCount;

        Controls.HandleCoinGenerationButtonTapped();
        // The first coin is paid inside the tap itself, before a frame is stepped.
        Assert.Equal(before + 1, CoinManager.CurrentCoinCount);
        Assert.False(Controls.IsCoinGeneratorReady);
        Assert.True(Controls.CoinGenerationCooldown.IsCooldownOngoing());
        // A tap while the coins are still flying pays nothing more.
        Controls.HandleCoinGenerationButtonTapped();
        game.Step(6);
        // Six frames bring one or two further coins, which shows that the pay is spread over time
        // and not given in one sum.
        Assert.InRange(CoinManager.CurrentCoinCount, before + 2, before + 3);
        game.Step(FramesPerSecond);
        // Two taps were made but only one payment of 5 arrives, not 10.
        Assert.Equal(before + 5, CoinManager.CurrentCoinCount);
        Assert.False(Controls.IsPayingCoins);

        game.Relaunch();
        // Read from the save record after the relaunch, so the coins must have been stored and not
        // only held in memory.
        Assert.Equal(before + 5, PersistenceManager.GetCurrentSaveFile()!.CoinCount);
        Assert.True(Controls.CoinGenerationCooldown!.IsCooldownOngoing());
        Controls.SetUpCoinGenerationButton();
        Assert.False(Controls.IsCoinGeneratorReady);
        // The tap goes straight to the handler, so the cooldown carried over from the last launch
        // has to stop the payment.
        Controls.HandleCoinGenerationButtonTapped();
        Assert.Equal(before + 5, CoinManager.CurrentCoinCount);
    }

    [Fact]
    public void A_tap_while_cooling_down_shows_the_time_left_once_and_the_end_makes_it_ready()
    {
        using var game = HouseProgressionTests.LaunchPastTutorial();
        SetTable(coinsGenerated: 3);
        var cooldown = Controls.CoinGenerationCooldown!;
        cooldown.SetCooldownTimerSeconds(4);
        // This first tap pays and starts the cooldown; the timer must stay hidden until a tap is
        // refused.
        Controls.HandleCoinGenerationButtonTapped();
        game.Step(FramesPerSecond);
        Assert.False(Controls.CoinGenerationTimer!.ActiveSelf);

        Controls.HandleCoinGenerationButtonTapped();
        Assert.True(Controls.CoinGenerationTimer.ActiveSelf);
        Assert.True(Controls.CoinTimerFeatureAvailable!.ActiveSelf);
        Assert.False(Controls.CoinTimerFeatureUnavailable!.ActiveSelf);
        // One of the four seconds has been stepped, so about three are left; the pattern refuses a
        // reading of four or more.
        Assert.Matches(@"^00:00:0[0-3]$", Controls.CoinGenerationTimerText!.Text);
        var coins = CoinManager.CurrentCoinCount;
        Controls.HandleCoinGenerationButtonTapped();
        Assert.Equal(coins, CoinManager.CurrentCoinCount);

        // Five more seconds go well past what is left of the four, so the cooldown ends by itself
        // with no further tap.
        game.Step(5 * FramesPerSecond);
        Assert.False(cooldown.IsCooldownOngoing());
        Assert.False(Controls.CoinGenerationTimer.ActiveSelf);
        Assert.True(Controls.IsCoinGeneratorReady);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_tier_that_pays_nothing_makes_a_ready_tap_do_nothing(int coinsGenerated)
    {
        using var game = HouseProgressionTests.LaunchPastTutorial();
        SetTable(coinsGenerated);
        var coins = CoinManager.CurrentCoinCount;
        Controls.HandleCoinGenerationButtonTapped();
        // Half a second gives a delayed coin time to arrive, as payments are spread over frames.
        game.Step(30);
        Assert.Equal(coins, CoinManager.CurrentCoinCount);
        // A tap that pays nothing must not start a cooldown either.
        Assert.False(Controls.CoinGenerationCooldown!.IsCooldownOngoing());
    }

    [Theory]
    [InlineData(3.0f, true)]
    [InlineData(0f, false)]
    public void The_generator_shakes_after_its_pause_unless_the_shake_lasts_no_time(float duration, bool shakes)
    {
        using var game = HouseProgressionTests.LaunchPastTutorial();
        SharedAppConfig.LocalConfig!.GameConfig.CoinShakeDuration = duration;
        SharedAppConfig.LocalConfig.GameConfig.CoinShakeCooldown = 1f;
        // A new title visit starts the shake anew with the configured values.
        var controls = Controls;
        controls.SceneObject.SetActive(false);
        controls.SceneObject.SetActive(true);
        // Half a second is inside the 1 second pause. The 60 frames that follow bring the total to
        // 1.5 seconds, past the pause but within a shake of 3 seconds.
        game.Step(FramesPerSecond / 2);
        Assert.False(controls.IsShaking);
        game.Step(FramesPerSecond);
        Assert.Equal(shakes, controls.IsShaking);
        controls.SceneObject.SetActive(false);
        Assert.False(controls.IsShaking);
        // Hiding in the middle of a shake must also put the button upright, or it would come back
        // tilted.
        Assert.Equal(0f, controls.CoinGeneratorButtonDisplay!.Transform.LocalRotation);
    }

    /// <summary>
    /// In the first row 900 coins do not make up for having only 2 of the 5 levels. The other two
    /// sit on either side of the price: 299 is one coin short, 300 is just enough.
    /// </summary>
    [Theory]
    [InlineData(2, 900, false, false)]
    [InlineData(5, 299, true, false)]
    [InlineData(5, 300, true, true)]
    public void The_upgrade_button_shows_the_price_once_the_condition_holds_and_looks_enabled_once_affordable(int levels, int coins, bool condition, bool enabled)
    {
        using var game = HouseProgressionTests.LaunchPastTutorial();
        // Levels and coins are set before SetTable, whose update then sees the values of this
        // case.
        Pebblewing.Levels.LevelProgressionManager.TotalLevelsFinished = levels;
        CoinManager.SetCoins(coins);
        SetTable(coinsGenerated: 5);
        Controls.SetupUpgradeButton();
        Assert.Equal(condition, Controls.UpgradeText!.SceneObject.ActiveSelf);
        Assert.Equal(condition, Controls.UpgradePriceText!.SceneObject.ActiveSelf);
        Assert.Equal(!condition, Controls.UpgradeRequirementText!.SceneObject.ActiveSelf);
        Assert.Equal("Beat 5 levels", Controls.UpgradeRequirementText.Text);
        Assert.Equal("300", Controls.UpgradePriceText.TextComponent!.Text);
        Assert.Equal(enabled, Controls.IsUpgradeButtonEnabled);

        // The tap raises the tier and takes no coins.
        Controls.HandleUpgradeButtonTapped();
        Assert.Equal(2, HouseProgressionTracker.SharedInstance.CurrentTier);
        Assert.Equal(coins, CoinManager.CurrentCoinCount);
        Controls.SetupUpgradeButton();
        // Tier 2 asks for twice the first requirement, 5 * 2 = 10, so the text shows that the
        // button now describes the new tier.
        Assert.Equal("Beat 10 levels", Controls.UpgradeRequirementText.Text);
    }
}
