/*
 * Drives the skin store through simulated taps and back-key presses in a fully booted game. Each
 * test creates a SkinsGame, prepares coins, owned skins or story progress, and then calls Open,
 * which taps the title's store button and waits until the store accepts a selection. The
 * preparation comes first because it goes through static managers that work on the booted game's
 * record. Afterwards the tests compare what the store shows with that record, the rules, the
 * back-key handlers and, for a purchase, the save file. Selecting a skin takes a few frames during
 * which the back key is blocked, so several tests wait before pressing it.
 */
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Store;

/// <summary>The skin store opened from the real title: its list, its panels, buying, using and closing.</summary>
public sealed class SkinStoreGameTests
{
    /// <summary>
    /// Opens the store as a player would and returns it ready for use. The title must be ready for
    /// input, so a test that opens the store a second time waits for IsTitleReady first.
    /// </summary>
    private static PlayerSkinStoreUIController Open(SkinsGame skins)
    {
        TapTitleButton(skins);
        var store = PlayerSkinStore.Current;
        Assert.NotNull(store);
        Assert.True(store.SceneObject.ActiveSelf);
        Assert.Equal(GameUI.PlayerSkin, skins.Game.Scene.ActiveUI);
        Assert.False(skins.Game.Title.SceneObject.ActiveSelf);
        // The store's own button is not a tap on the title's start control.
        Assert.Equal(GameState.Idle, skins.Game.State);
        // The opening selection takes a few frames; a tap before its end is dropped, as no player's could come.
        skins.Game.Until(() => store.CanSelectItem, 10, "the opening selection settled");
        return store;
    }

    /// <summary>
    /// Holds the pointer over the button for one frame and releases it in the next, since a tap
    /// needs both a press and a release frame.
    /// </summary>
    private static void TapTitleButton(SkinsGame skins)
    {
        var area = PlayerSkinStore.TitleButton;
        Assert.NotNull(area);
        skins.Game.Input.Position = area.GetScreenRect().Center;
        skins.Game.Input.Held = true;
        skins.Game.Step();
        skins.Game.Input.Held = false;
        skins.Game.Step();
    }

    /// <summary>
    /// Finds a cell by the key the store shows. Single fails on a missing or doubled key; a locked
    /// secret skin is listed under its placeholder key, not its own.
    /// </summary>
    private static PlayerSkinStoreItemUIController CellOf(PlayerSkinStoreUIController store, string key) =>
        store.Cells.Single(c => c.StoreItem!.PlayerSkinStoreItemKey == key);

    /// <summary>
    /// The duck costs 100. A balance of 100 covers it exactly and leaves 0; 99 is one short, so
    /// nothing is bought and 99 remain.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    public void Buying_in_the_store_equips_and_closes_only_when_the_balance_covers_the_price(int balance, bool bought, int left)
    {
        using var skins = new SkinsGame();
        // Set before the store opens, so the balance text and the purchase both start from this
        // amount.
        CoinManager.SetCoins(balance);
        var store = Open(skins);
        skins.Game.Tap(CellOf(store, "player.duck").Button);
        Assert.True(store.IsUnlockPanelShown);
        Assert.Equal(LocalisationManager.Localise("skinstore.buy", 100), store.BuyText);

        Assert.Equal("<sprite=0> " + balance, store.BalanceText);

        // The outcome depends on the balance: enough coins start the purchase answer, too few
        // bring up the dialog.
        skins.Game.Tap(store.BuyButton);

        if (bought)
        {
            // The purchase answers before the store closes: the skin is on, "It's yours!" shows, the balance counts down.
            Assert.True(store.SceneObject.ActiveSelf);
            Assert.True(store.IsShowingPurchaseAnswer);
            Assert.Equal(LocalisationManager.Localise("skinstore.bought"), store.PurchaseAnswer!.Text);
            Assert.Equal("player.duck", LocalUser.CurrentPlayerSkinKey);
            // Seconds become frames at 60 a second. The cast drops any fraction, so two extra
            // frames make sure the count has ended.
            skins.Game.Step((int)(PlayerSkinStoreUIController.BalanceCountSeconds * 60f) + 2);
            Assert.Equal("<sprite=0> " + left, store.BalanceText);
            // Steps through the rest of the answer's time, less what the countdown above already
            // used, after which the store closes itself.
            skins.Game.Step((int)((PlayerSkinStoreUIController.PurchaseAnswerSeconds - PlayerSkinStoreUIController.BalanceCountSeconds) * 60f) + 2);
            Assert.False(store.IsShowingPurchaseAnswer);
        }
        Assert.Equal(left, CoinManager.CurrentCoinCount);
        Assert.Equal(bought, SkinsGame.Rule("player.duck").IsUnlocked);
        Assert.Equal(bought ? "player.duck" : "player.chicken", LocalUser.CurrentPlayerSkinKey);
        // The two outcomes are opposites: a purchase closes the store, and a refusal keeps it open
        // behind the dialog.
        Assert.Equal(!bought, store.SceneObject.ActiveSelf);
        Assert.Equal(!bought, store.IsNotEnoughCoinsShown);
        Assert.Equal(bought ? GameUI.Title : GameUI.PlayerSkin, skins.Game.Scene.ActiveUI);
        // Read back from the save file, so neither the new skin nor the choice to wear it may
        // exist in memory alone.
        var disk = skins.OnDisk();
        Assert.Equal(bought, disk.UnlockedPlayerSkins.Contains("player.duck"));
        Assert.Equal(bought ? "player.duck" : "player.chicken", disk.CurrentPlayerSkin);
        if (!bought)
        {
            // The dialog's button closes it and leaves the store as it was.
            skins.Game.Tap(store.NotEnoughCoinsOkButton);
            Assert.False(store.IsNotEnoughCoinsShown);
            Assert.True(store.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Every_cell_is_on_screen_counted_once_and_its_panel_holds_no_marker()
    {
        using var skins = new SkinsGame();
        CoinManager.SetCoins(1234);
        var store = Open(skins);
        Assert.Equal("<sprite=0> 1234", store.BalanceText);
        // The mystery cell stands for a locked rule, so it adds nothing to this count; the total
        // below has to leave it out explicitly.
        var unlocked = store.Cells.Count(c => c.StoreItem!.IsUnlocked);
        // The mystery cell of a secret skin counts in neither number.
        Assert.Equal(LocalisationManager.Localise("skinstore.completion_progress", unlocked, store.Cells.Count(c => !c.IsSecretPlaceholder)), store.CompletionText);
        foreach (var cell in store.Cells)
        {
            // The grid shows every cell it counts, without a scroll.
            Assert.True(cell.Button!.SceneObject.ActiveSelf, cell.StoreItem!.PlayerSkinStoreItemKey + " is off the grid");
            // Selecting the cell refills the panel texts, so the checks below see this skin's
            // texts and not those of the one before.
            skins.Game.Tap(cell.Button);
            foreach (var text in new[] { store.ConditionText, store.BuyText })
            {
                // "**!" would mean that a marker reached the player in place of finished text.
                Assert.DoesNotContain("**!", text, StringComparison.Ordinal);
            }
            // A skin that a video unlocks is exempt, because its panel may have no condition to
            // state.
            if (store.IsUnlockPanelShown && !cell.StoreItem.UnlockedThroughRV)
            {
                Assert.NotEqual(string.Empty, store.ConditionText);
            }
        }
    }

    // The store agrees with itself: a tile's price is the price its panel offers, and a skin that a video unlocks
    // too shows the video button beside Buy, each with its icon, neither under the other.
    [Fact]
    public void Every_priced_tile_offers_that_price_in_its_panel_beside_its_video_button()
    {
        using var skins = new SkinsGame();
        var store = Open(skins);
        // Counts the skins offered both for coins and for a video. Without it the overlap check
        // could pass by never running.
        var both = 0;
        foreach (var cell in store.Cells)
        {
            // The secret skin's mystery cell has no price: it opens the secret skin's popup.
            if (cell.IsSecretPlaceholder)
            {
                continue;
            }
            skins.Game.Tap(cell.Button);
            // Gives the panel a few frames after the tap before its buttons and rectangles are
            // read.
            skins.Game.Step(3);
            var key = cell.StoreItem!.PlayerSkinStoreItemKey;
            var priced = cell.PriceText!.SceneObject.ActiveSelf;
            // This holds both ways: a tile with a price needs a visible Buy button, and a tile
            // without one must not show it.
            Assert.Equal(priced, store.IsUnlockPanelShown && store.BuyButton!.SceneObject.ActiveSelf);
            if (!priced)
            {
                continue;
            }
            Assert.Equal(cell.PriceText.Text, store.BuyText);
            Assert.NotNull(UiStyle.IconOf(store.BuyButton!));
            if (store.WatchAdButton!.SceneObject.ActiveSelf)
            {
                both++;
                Assert.NotNull(UiStyle.IconOf(store.WatchAdButton));
                // Buy has to end at or before the left edge of the video button; touching edges
                // are allowed.
                Assert.True(store.BuyButton!.GetScreenRect().Right <= store.WatchAdButton.GetScreenRect().X, key + ": Buy and the video button overlap");
            }
        }
        // The shipped robot is one: a video or 350 coins.
        Assert.True(both >= 1, "no skin offers both ways");
    }

    [Fact]
    public void A_locked_skin_shows_its_condition_and_Escape_closes_the_store_to_the_title()
    {
        using var skins = new SkinsGame();
        var store = Open(skins);

        skins.Game.Tap(CellOf(store, "player.penguin").Button);

        Assert.True(store.IsUnlockPanelShown);
        Assert.False(store.IsUsePanelShown);
        // The condition is the PlayLevels text with the penguin's requirement of 5 filled in.
        Assert.Equal(LocalisationManager.Localise(SkinUnlockRuleTypes.Term(SkinUnlockRuleType.PlayLevels)!, 5), store.ConditionText);
        Assert.Equal("player.chicken", LocalUser.CurrentPlayerSkinKey);
        // The tap started a selection, and a back press during it would be ignored, so the test
        // waits for it to settle.
        skins.Game.Until(() => store.CanSelectItem && DeviceManager.IsBackButtonEnabled, 10, "the selection settled");

        DeviceManager.HandleDeviceBackButtonPressed();
        skins.Game.Step();

        Assert.False(store.SceneObject.ActiveSelf);
        Assert.Equal(GameUI.Title, skins.Game.Scene.ActiveUI);
        Assert.True(skins.Game.Title.SceneObject.ActiveSelf);
        // The store has to take its handler away when it closes, or a later back press on the
        // title would still reach it.
        Assert.Empty(DeviceManager.BackButtonHandlers);
    }

    [Fact]
    public void The_back_key_is_the_stores_only_while_it_is_open_and_the_coins_dialog_takes_the_first_press()
    {
        using var skins = new SkinsGame();
        CoinManager.SetCoins(10);
        // The count before opening is the baseline, so the test depends on what the store adds and
        // not on what the title holds.
        var before = DeviceManager.BackButtonHandlers.Count;
        var store = Open(skins);
        Assert.Equal(before + 1, DeviceManager.BackButtonHandlers.Count);
        skins.Game.Tap(CellOf(store, "player.duck").Button);
        // With 10 coins against a price of 100, this brings up the dialog instead of buying.
        skins.Game.Tap(store.BuyButton);
        Assert.True(store.IsNotEnoughCoinsShown);

        // The first press closes the dialog only; the store still answers the next one.
        DeviceManager.HandleDeviceBackButtonPressed();
        skins.Game.Step();
        Assert.False(store.IsNotEnoughCoinsShown);
        Assert.True(store.SceneObject.ActiveSelf);
        Assert.Equal(before + 1, DeviceManager.BackButtonHandlers.Count);

        DeviceManager.HandleDeviceBackButtonPressed();
        skins.Game.Step();
        Assert.False(store.SceneObject.ActiveSelf);
        Assert.Equal(GameUI.Title, skins.Game.Scene.ActiveUI);
        Assert.Equal(before, DeviceManager.BackButtonHandlers.Count);

        // Closed by its own button rather than by the key, the store leaves nothing on the stack either.
        skins.Game.Until(() => skins.Game.IsTitleReady, 600, "the title again");
        // This second opening checks that the handler is added and removed anew, and not just the
        // first time.
        store = Open(skins);
        skins.Game.Tap(CellOf(store, "player.chicken").Button);
        skins.Game.Until(() => DeviceManager.IsBackButtonEnabled, 10, "the selection settled");
        // Calls the store directly, without going through DeviceManager, so the store itself must
        // take its handler off the stack.
        store.HandleBackButtonPressed();
        skins.Game.Step();
        Assert.False(store.SceneObject.ActiveSelf);
        Assert.Equal(before, DeviceManager.BackButtonHandlers.Count);
    }

    /// <summary>
    /// The value is the number of extra frames between the tap's release and Escape, so the key
    /// arrives at two different moments of the move.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Escape_while_the_selection_moves_leaves_the_store_open_and_closes_it_once_the_move_has_ended(int framesAfterTap)
    {
        using var skins = new SkinsGame();
        var store = Open(skins);
        var input = skins.Game.Input;

        // The tap's release moves the selection; Escape comes in the frames of the move.
        input.Position = CellOf(store, "player.owl").Button!.GetScreenRect().Center;
        input.Held = true;
        skins.Game.Step();
        input.Held = false;
        // One frame handles the release and starts the move; framesAfterTap adds none or one more.
        skins.Game.Step(1 + framesAfterTap);
        Assert.False(DeviceManager.IsBackButtonEnabled);
        // Held for one frame and then released, so that the second Escape further down counts as a
        // new press.
        input.Escape = true;
        skins.Game.Step();
        input.Escape = false;
        skins.Game.Step();

        Assert.True(store.SceneObject.ActiveSelf, "Escape cut the selection short");
        // The move still reached the owl, so the early Escape neither closed the store nor
        // cancelled the choice.
        Assert.Equal("player.owl", store.CurrentStoreItem?.PlayerSkinStoreItemKey);
        skins.Game.Until(() => DeviceManager.IsBackButtonEnabled, 10, "the selection settled");

        input.Escape = true;
        skins.Game.Step();
        input.Escape = false;
        skins.Game.Step();
        Assert.False(store.SceneObject.ActiveSelf);
        Assert.Equal(GameUI.Title, skins.Game.Scene.ActiveUI);
        // Closing must leave the back key enabled, or the title would not answer it.
        Assert.True(DeviceManager.IsBackButtonEnabled);
    }

    [Fact]
    public void Owned_skins_come_first_in_catalogue_order_and_a_locked_secret_skin_has_only_its_placeholder_cell()
    {
        using var skins = new SkinsGame();
        // Ninja is added before owl on purpose: the cells must follow the catalogue, where owl
        // comes first, and not the order of unlocking.
        SkinProgressionManager.AddUnlockedPlayerSkin("player.ninja");
        SkinProgressionManager.AddUnlockedPlayerSkin("player.owl");
        var store = Open(skins);

        var keys = store.Cells.Select(c => c.StoreItem!.PlayerSkinStoreItemKey).ToList();

        Assert.Equal(["player.chicken", "player.owl", "player.ninja"], keys.Take(3));
        // The locked secret skin never shows itself: one mystery cell stands for it, and counts in neither number.
        Assert.DoesNotContain("player.kingspiky", keys);
        Assert.Equal(["player.secret"], store.Cells.Where(c => c.IsSecretPlaceholder).Select(c => c.StoreItem!.PlayerSkinStoreItemKey));
        // Three skins are owned: the chicken from the start, plus ninja and owl. The total is the
        // number of cells less the one mystery cell.
        Assert.Equal(LocalisationManager.Localise("skinstore.completion_progress", 3, store.Cells.Count - 1), store.CompletionText);
        Assert.All(keys, k => Assert.StartsWith("player.", k));
        // Equipping an owned skin through Use closes the store with the skin on.
        skins.Game.Tap(CellOf(store, "player.owl").Button);
        Assert.True(store.IsUsePanelShown);
        skins.Game.Tap(store.UseButton);
        Assert.Equal("player.owl", LocalUser.CurrentPlayerSkinKey);
        Assert.False(store.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_skin_unlocked_by_play_shows_its_badge_until_it_is_looked_at()
    {
        using var skins = new SkinsGame();
        // One step of progress is enough to unlock the duck, and an unlock by play puts its key in
        // the badge list.
        SkinsGame.Rule("player.duck").AddProgress(1);
        Assert.Contains("player.duck", SkinsGame.Badges);
        var store = Open(skins);
        var duck = CellOf(store, "player.duck");
        Assert.True(duck.NotificationIcon!.SceneObject.ActiveSelf);
        Assert.False(CellOf(store, "player.chicken").NotificationIcon!.SceneObject.ActiveSelf);

        skins.Game.Tap(duck.Button);
        // The icon goes as soon as the cell is tapped; the badge list itself is checked after the
        // store has closed.
        Assert.False(duck.NotificationIcon.SceneObject.ActiveSelf);
        skins.Game.Until(() => DeviceManager.IsBackButtonEnabled, 10, "the selection settled");
        DeviceManager.HandleDeviceBackButtonPressed();
        skins.Game.Step();

        Assert.DoesNotContain("player.duck", SkinsGame.Badges);
    }

    /// <summary>
    /// The chicken has three dialogues, so 0, 1 and 3 told cover none, some and all of them.
    /// </summary>
    [Theory]
    [InlineData(0, "0/3", "not started")]
    [InlineData(1, "1/3", "in progress")]
    [InlineData(3, "3/3", "completed")]
    public void The_selected_skins_story_shows_the_dialogues_told_of_all_in_its_states_colour(int told, string text, string state)
    {
        using var skins = new SkinsGame();
        // Filled before the store opens, because the opening selection already shows the worn
        // skin's story progress.
        var shown = LocalUser.PassiveNarrativeProgressTracker!.ShownDialogueDataList;
        // Counts from 1 to match the ids story_1 to story_3; with 0 told the loop adds nothing.
        for (var i = 1; i <= told; i++)
        {
            shown.Add(new PassiveNarrativeShownDialogueData { SkinID = "player.chicken", DialogueID = "story_" + i });
        }
        var store = Open(skins);
        Assert.Equal("player.chicken", store.CurrentStoreItem!.PlayerSkinStoreItemKey);
        Assert.True(store.StoryProgressIcon!.SceneObject.ActiveInHierarchy, "no story shown for the bird's own skin");
        Assert.Equal(text, store.StoryProgressText!.Text);
        // The last arm stands for "completed", the one remaining state in the test data.
        var colour = state switch
        {
            "not started" => PlayerSkinStoreStoryIconColorHelper.NotStarted,
            "in progress" => PlayerSkinStoreStoryIconColorHelper.InProgress,
            _ => PlayerSkinStoreStoryIconColorHelper.Completed,
        };
        Assert.Equal(colour, store.StoryProgressIcon.Color);

        // A skin still locked shows no story, though it has one.
        skins.Game.Tap(CellOf(store, "player.duck").Button);
        // Checked in the hierarchy, so hiding a parent of the icon and the text is enough.
        Assert.False(store.StoryProgressIcon.SceneObject.ActiveInHierarchy);
        Assert.False(store.StoryProgressText.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_tap_on_the_mystery_cell_brings_the_secret_popup_and_once_the_skin_is_owned_its_own_cell_takes_the_end_of_the_list()
    {
        using var skins = new SkinsGame();
        var store = Open(skins);
        var placeholder = store.Cells.Single(c => c.IsSecretPlaceholder);
        // The cell holds the real secret rule; the placeholder is just how that rule shows itself
        // while it is locked.
        Assert.Same(SkinsGame.Rule("player.kingspiky"), placeholder.StoreItem);
        Assert.Equal(PlayerSkinStoreItemUIController.DarkSpriteColor, placeholder.PreviewImage!.Color);

        skins.Game.Tap(placeholder.Button);
        skins.Game.Step(3);
        Assert.True(PopupManager.IsShowing(PopupName.SECRET_SKIN), "the mystery cell brought no secret popup");
        Assert.False(store.IsUsePanelShown);
        Assert.False(store.BuyButton!.SceneObject.ActiveInHierarchy);
        Assert.False(store.WatchAdButton!.SceneObject.ActiveInHierarchy);
        // The popup is closed first, so the back press that follows is aimed at the store.
        PopupManager.CloseAllShownPopups();
        skins.Game.Step(3);
        DeviceManager.HandleDeviceBackButtonPressed();
        skins.Game.Step(3);
        Assert.False(store.SceneObject.ActiveSelf);

        // Unlocked while the store is closed, so the change has to show when the list is built on
        // the next opening.
        SkinProgressionManager.AddUnlockedPlayerSkin("player.kingspiky");
        skins.Game.Until(() => skins.Game.IsTitleReady, 600, "the title again");
        store = Open(skins);
        Assert.DoesNotContain(store.Cells, c => c.IsSecretPlaceholder);
        // Although owned, the secret skin takes the last cell and does not join the owned skins at
        // the front.
        Assert.Equal("player.kingspiky", store.Cells[^1].StoreItem!.PlayerSkinStoreItemKey);
        // The chicken and the secret skin make 2. With the placeholder gone, the total is the full
        // number of cells.
        Assert.Equal(LocalisationManager.Localise("skinstore.completion_progress", 2, store.Cells.Count), store.CompletionText);
    }

    [Fact]
    public void A_secret_skin_neither_owned_nor_lent_brings_the_secret_popup_whose_play_now_starts_the_daily_challenge()
    {
        using var skins = new SkinsGame();
        var store = Open(skins);
        // Selects the rule directly, without a cell, so the store itself must recognise a locked
        // secret skin and open the popup.
        store.SetSelectedItem(SkinsGame.Rule("player.kingspiky"));
        skins.Game.Step(3);
        Assert.True(PopupManager.IsShowing(PopupName.SECRET_SKIN), "no secret popup for the hidden skin");
        var popup = PopupManager.CachedPopup(PopupName.SECRET_SKIN)!.SceneObject.GetComponent<Pebblewing.Meta.SecretSkinPopupController>()!;
        // The picture is the placeholder's icon, so the popup does not reveal which skin is
        // hidden.
        Assert.Same(Pebblewing.Engine.Rendering.Graphics.Atlas!.Get(PlayerSkinArt.IconSpriteFor("player.secret")), popup.SkinImage!.Sprite);

        // Calls the button's handler directly. The popup has to close, and the video has to come
        // up in its place.
        popup.OnPlayNowButtonPressed();
        skins.Game.Step(3);
        Assert.False(PopupManager.IsShowing(PopupName.SECRET_SKIN));
        // The daily challenge starts through its video.
        Assert.True(skins.Game.Video is { IsShowing: true }, "the daily challenge's video did not start");
    }
}
