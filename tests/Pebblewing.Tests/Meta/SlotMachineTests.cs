/*
 * Tests the slot machine at three levels: the manager's draws and states, the popup with its
 * reels, and the flow after a won level. Most tests launch a MetaGame and call Machine to replace
 * the shipped prizes with a small known set, then roll directly or through the popup. The last
 * test plays a flagged level to its end in a HubGame and spins the prizes the game came with.
 * Payouts are read as differences in the coin count, so each test notes the count before it spins.
 */
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Tests.Meta;

/// <summary>The slot machine's draws, its states and its popup on the real game.</summary>
public sealed class SlotMachineTests
{
    private static readonly DateTime _Day = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Gives the running game's machine a known prize set; it needs a launched game, since it works
    /// on the live manager and configuration. Each tuple is an amount, its weight in the draw and
    /// the number of times it can be won. The refresh calls come last because they must see the new
    /// prizes and the switch.
    /// </summary>
    internal static SlotMachineManagerComponent Machine(bool adsReady, params (int Amount, int Weight, int Bucket)[] prizes)
    {
        var machine = SlotMachineManager.Manager!;
        var rewards = new List<SlotMachineReward>();
        foreach (var (amount, weight, bucket) in prizes)
        {
            // The ID is built from the amount, so amounts within a set must differ; the reel test
            // relies on it to name the prize from the coins paid.
            rewards.Add(new CoinSlotMachineReward { SlotsRewardID = "coins" + amount, CoinAmount = amount, Probability = weight, BucketInstance = bucket, SlotsRowAppearanceInstance = 2 });
        }
        machine.RewardsList = new SlotMachineRewardBucket(rewards);
        machine.IsAdsAvailable = () => adsReady;
        SharedAppConfig.LocalConfig!.EnableFeatures.SlotMachine = true;
        machine.RefreshRolls();
        machine.SetSkinSlotsReward(1);
        machine.ResetRewardChances();
        return machine;
    }

    /// <summary>
    /// The same three rolls run with and without an ad ready; only the state after the last one
    /// differs.
    /// </summary>
    [Theory]
    [InlineData(false, SlotMachineState.DisabledAds)]
    [InlineData(true, SlotMachineState.RewardedVideoRequired)]
    public void Three_rolls_pay_one_prize_each_and_then_a_video_or_nothing(bool adsReady, SlotMachineState after)
    {
        using var game = new MetaGame(_Day);
        var machine = Machine(adsReady, (10, 5, 5), (20, 3, 5));
        var coins = CoinManager.CurrentCoinCount;
        var paid = 0;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(SlotMachineState.Ready, machine.State);
            var prize = Assert.IsType<CoinSlotMachineReward>(machine.RollReward());
            paid += prize.CoinAmount;
        }
        Assert.Equal(coins + paid, CoinManager.CurrentCoinCount);
        Assert.Equal(after, SlotMachineManager.SlotMachineState);
        // With the rolls used up a draw gives null in both cases, even when a video could be
        // watched for more.
        Assert.Null(machine.RollReward());
        machine.RefreshRolls();
        Assert.Equal(3, machine.AvailableRolls);
    }

    [Fact]
    public void Prizes_won_their_times_leave_the_pool_and_all_used_up_disables_the_machine()
    {
        using var game = new MetaGame(_Day);
        var machine = Machine(true, (10, 5, 1), (20, 3, 1), (30, 2, 1));
        // The pool holds a prize once per unit of weight: 5 + 3 + 2 = 10 entries.
        Assert.Equal(10, machine.Pool.Count);
        var won = new HashSet<string>();
        for (var i = 0; i < 3; i++)
        {
            var prize = machine.RollReward()!;
            Assert.True(won.Add(prize.SlotsRewardID), "a prize of one win was drawn twice");
            // Winning a prize whose limit is one must remove all its entries: after the first
            // prize is won, five of the ten go at once.
            Assert.DoesNotContain(machine.Pool, r => r.SlotsRewardID == prize.SlotsRewardID);
        }
        // The machine was set up with ads ready, so an empty pool must win over the offer of a
        // video.
        Assert.Equal(SlotMachineState.Disabled, machine.State);
    }

    [Theory]
    [InlineData("all prizes switched off")]
    [InlineData("no prizes at all")]
    [InlineData("only weightless prizes")]
    public void An_empty_pool_shows_the_machine_disabled_and_its_button_closes_it(string how)
    {
        using var game = new MetaGame(_Day);
        // The default arm starts from a drawable prize, which is switched off below, after the
        // machine was set up with it.
        var machine = how switch
        {
            "no prizes at all" => Machine(true),
            "only weightless prizes" => Machine(true, (10, 0, 1)),
            _ => Machine(true, (10, 5, 1)),
        };
        if (how == "all prizes switched off")
        {
            // Switching a prize off does not rely on the pool noticing by itself: the rolls and
            // the chances are rebuilt afterwards, as in Machine.
            machine.RewardsList.Rewards[0].IsEnabled = false;
            machine.RefreshRolls();
            machine.ResetRewardChances();
        }
        Assert.Equal(SlotMachineState.Disabled, SlotMachineManager.SlotMachineState);
        var popup = PopupManager.ShowPopupWithName<SlotMachinePopupController>(PopupName.SLOT_MACHINE)!;
        game.Step(40);
        Assert.Equal(LocalisationManager.Localise(SlotMachinePopupController.SPIN_BUTTON_DISABLED_STRING_KEY), popup.SpinButtonText!.Text);
        Assert.True(popup.CloseButton!.SceneObject.ActiveSelf);
        var closed = 0;
        var links = DailyFeatureLinks.Current;
        // Provides the same links again with only the closing one replaced by a counter, so the
        // press can be observed without leaving the popup.
        GameServices.Current!.Provide(new DailyFeatureLinks(links.GameType, links.PreviousGameType, links.StartDailyChallenge, links.ShowSkinStore, links.ShowPlayerSkin,
            () => closed++, links.RefillSlotMachine));
        popup.OnSpinButtonPressed();
        Assert.Equal(1, closed);
        Assert.False(popup.IsSlotsSpinning);
    }

    [Fact]
    public void A_spin_stops_all_three_reels_on_the_drawn_prize_and_the_close_button_waits_for_the_last_roll()
    {
        using var game = new MetaGame(_Day);
        // Each prize can be won five times, more than the three rolls, so no prize runs out here;
        // with no ads, the third roll is the last.
        Machine(false, (10, 5, 5), (20, 3, 5), (30, 2, 5));
        var popup = PopupManager.ShowPopupWithName<SlotMachinePopupController>(PopupName.SLOT_MACHINE)!;
        game.Step(40);
        for (var spin = 1; spin <= 3; spin++)
        {
            // Noted before the press because the coins are added as the spin starts, not when the
            // reels stop.
            var before = CoinManager.CurrentCoinCount;
            popup.OnSpinButtonPressed();
            Assert.True(popup.IsSlotsSpinning);
            Assert.True(CoinManager.CurrentCoinCount > before, "the draw pays when the spin starts");
            // A close press in mid-spin; the loop goes on with the same popup, which must still
            // finish its spin.
            popup.OnCloseButtonPressed();
            Assert.True(game.Harness.RunUntil(() => !popup.IsSlotsSpinning, 60 * 8), "the reels never stopped");
            var shown = popup.Rows.Select(r => r!.ShownId).Distinct().ToList();
            Assert.Single(shown);
            // If the count rose by 20, all three reels must show "coins20".
            Assert.Equal("coins" + (CoinManager.CurrentCoinCount - before), shown[0]);
            Assert.Equal(spin == 3, popup.CloseButton!.SceneObject.ActiveSelf);
        }
        Assert.Equal(SlotMachineState.DisabledAds, SlotMachineManager.SlotMachineState);
    }

    [Fact]
    public void A_flagged_level_won_with_the_machine_switched_on_offers_it_before_the_next_scene()
    {
        // Sets the inputs of the decision by hand: game type, last played level and the win. Only
        // the switch changes between the two checks, so it alone turns the answer.
        using var game = new MetaGame(_Day);
        Machine(false, (10, 5, 5));
        PebblewingGameManager.GameType = GameType.Normal;
        Pebblewing.Levels.CurrentLevelTracker.LastPlayedLevel = FlaggedLevel();
        GameStateManager.CurrentGameState = GameState.Win;
        Assert.True(AfterLevelFlow.ShouldShowSlotMachine());
        SharedAppConfig.LocalConfig!.EnableFeatures.SlotMachine = false;
        Assert.False(AfterLevelFlow.ShouldShowSlotMachine());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_won_flagged_level_spins_and_pays_before_the_next_scene_when_the_machine_is_switched_on(bool switchedOn)
    {
        using var game = new Pebblewing.Tests.Run.Hub.HubGame(FlaggedLevel());
        SharedAppConfig.LocalConfig!.EnableFeatures.SlotMachine = switchedOn;
        game.StartRun();
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf && game.LevelEnd.IsShowAnimationDone, 60 * 12, "the level-end screen");
        game.Tap(game.LevelEnd.NextButton);
        // With the switch off, the next button must lead on to the title without a machine in
        // between.
        if (!switchedOn)
        {
            game.WaitForTitle();
            return;
        }

        // Waits for the popup to exist, its spin button to be active and the popup itself to be
        // showing, since the tap below needs all three.
        game.Until(() => SlotMachineManager.Popup is { SpinButton.SceneObject.ActiveInHierarchy: true } p && p.Popup!.IsShowing, 120, "the slot machine");
        var popup = SlotMachineManager.Popup!;
        game.Step(40);
        Assert.Equal(3, SlotMachineManager.AvailableRolls);
        var coins = CoinManager.CurrentCoinCount;
        game.Tap(popup.SpinButton);
        Assert.True(CoinManager.CurrentCoinCount > coins, "the spin paid nothing");
        game.Until(() => !popup.IsSlotsSpinning, 60 * 8, "the reels stopping");
        Assert.Equal(2, SlotMachineManager.AvailableRolls);
        // The payout must already be in the current save record, not just in the running coin
        // count.
        Assert.Equal(CoinManager.CurrentCoinCount, PersistenceManager.GetCurrentSaveFile()!.CoinCount);
    }

    /// <summary>The campaign place of the first level the shipped configuration flags for the slot machine.</summary>
    private static int FlaggedLevel()
    {
        // Reads the shipped default text instead of the live configuration, so it also works as a
        // constructor argument, before any game runs. The first flagged entry in array order wins.
        foreach (var level in System.Text.Json.Nodes.JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!["LevelConfig"]!.AsArray())
        {
            if (level!["HasSlotMachineGame"]!.GetValue<bool>())
            {
                return level["LevelOrder"]!.GetValue<int>();
            }
        }
        throw new InvalidOperationException("no level is flagged for the slot machine");
    }
}
