using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// The interior's screen on the real game: its one button building a step for exactly its price or offering the
/// coin video behind its cooldown, and the tutorial with its one free step.
/// </summary>
public sealed class InteriorRoomsScreenTests
{
    private static bool TutorialUp => InteriorVisit.IsPopupUp(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP);

    private static void CloseTutorial(InteriorGame game)
    {
        Assert.True(game.Harness.RunUntil(() => TutorialUp, 120), "no tutorial on the first visit");
        PopupManager.HidePopupWithName(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP, instantAction: true);
        game.Step(2);
    }

    [Fact]
    public void With_the_price_in_the_wallet_the_button_builds_a_step_for_exactly_it_and_then_offers_the_video()
    {
        // The living room's first piece costs 50 a step.
        using var game = new InteriorGame(InteriorVisit.Save(120));
        CloseTutorial(game);
        var screen = game.Screen;
        var room = game.Scene.CurrentRoom!;
        Assert.False(screen.IsRVButton);
        Assert.Equal(LocalisationManager.Localise(InteriorRoomsUIController.BUILD_BUTTON_TEXT_KEY) + " <sprite=0>50", screen.CoinsRVButtonText!.Text);
        Assert.True(screen.CoinsRVButton!.Interactable);

        screen.OnCoinsRVButtonTapped();
        game.Step(2);
        Assert.Equal(70, CoinManager.CurrentCoinCount);
        Assert.Equal(1, room.FurnitureList[0].CurrentUpgradeLevel);
        Assert.Equal(1, game.Saved.FindRoomData(1).FindFurnitureData(room.FurnitureList[0].FurnitureID).UpgradeProgress);
        Assert.False(screen.IsRVButton);
        screen.OnCoinsRVButtonTapped();
        game.Step(2);
        Assert.Equal(20, CoinManager.CurrentCoinCount);

        // 20 coins do not pay a step: the video's coins are offered instead, and a tap on it builds nothing.
        Assert.True(screen.IsRVButton);
        Assert.Equal("<sprite=1><sprite=0> 200", screen.CoinsRVButtonText!.Text);
        Assert.True(screen.CoinsRVButton.Interactable);
        screen.OnCoinsRVButtonTapped();
        Assert.True(game.Harness.RunUntil(() => DesktopAdService.Instance.Panel is { IsShowing: true }, 120), "no video");
        Assert.True(game.Harness.RunUntil(() => DesktopAdService.Instance.Panel is not { IsShowing: true }, 60 * 60), "the video did not end");
        game.Step(2);
        Assert.Equal(220, CoinManager.CurrentCoinCount);
        Assert.Equal(2, room.FurnitureList[0].CurrentUpgradeLevel);
        Assert.True(screen.CoinsRVCooldown!.IsCooldownOngoing());

        // With the price back in the wallet the button builds again; the video waits out its cooldown.
        Assert.False(screen.IsRVButton);
        screen.OnCoinsRVButtonTapped();
        game.Step(2);
        Assert.Equal(170, CoinManager.CurrentCoinCount);
    }

    [Fact]
    public void The_video_button_waits_for_its_cooldown_and_the_counter_counts_its_coins_up()
    {
        using var game = new InteriorGame(InteriorVisit.Save(10));
        CloseTutorial(game);
        var screen = game.Screen;
        Assert.True(screen.IsRVButton);
        screen.RewardInteriorRVCoins();
        Assert.Equal(210, CoinManager.CurrentCoinCount);
        Assert.Equal(10, screen.ShownCoins);
        game.Seconds(4f);
        Assert.Equal(210, screen.ShownCoins);
        Assert.True(screen.CoinsRVCooldown!.IsCooldownOngoing());

        // Spent down again, the video is offered but not until its cooldown ends.
        CoinManager.SubtractCoins(210);
        game.Step(2);
        Assert.True(screen.IsRVButton);
        Assert.False(screen.CoinsRVButton!.Interactable);
    }

    [Fact]
    public void The_tutorial_shows_by_itself_until_answered_and_gives_its_free_step_once()
    {
        using var game = new InteriorGame(InteriorVisit.Save(0));
        Assert.True(game.Harness.RunUntil(() => TutorialUp, 120), "no tutorial on the first visit");
        Assert.False(PanCamera.MoveEnabled);
        var tutorial = PopupManager.CachedPopup(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP)!.SceneObject.GetComponent<InteriorRoomsTutorialPopupController>()!;
        Assert.Equal(InteriorRoomsTutorialPopupController.FREE_BUTTON_KEY, tutorial.UpgradeButtonText!.CurrentTerm);
        tutorial.OnUpgradeButtonPressed();
        game.Step(30);
        Assert.True(PanCamera.MoveEnabled);
        var piece = game.Scene.CurrentRoom!.FurnitureList[0];
        Assert.Equal(1, piece.CurrentUpgradeLevel);
        Assert.Equal(0, CoinManager.CurrentCoinCount);
        Assert.True(PrefsUtil.GetBool(InteriorRoomsUIController.DID_SHOW_TUTORIAL_POPUP, false));

        // The next visit does not show it; the info button does, and its button then only closes it.
        game.Screen.OnExitButtonTapped();
        Assert.True(game.Harness.RunUntil(Pebblewing.Tests.Run.Hub.GameProbe.IsTitleReady, 1200), "no way back to the title");
        game.Enter();
        game.Step(30);
        Assert.False(TutorialUp);
        game.Screen.OnInfoButtonTapped();
        Assert.True(game.Harness.RunUntil(() => TutorialUp, 60), "the info button did not show the tutorial");
        tutorial = PopupManager.CachedPopup(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP)!.SceneObject.GetComponent<InteriorRoomsTutorialPopupController>()!;
        Assert.Equal(InteriorRoomsTutorialPopupController.OK_BUTTON_KEY, tutorial.UpgradeButtonText!.CurrentTerm);
        tutorial.OnUpgradeButtonPressed();
        game.Step(30);
        Assert.Equal(1, game.Scene.CurrentRoom!.FurnitureList[0].CurrentUpgradeLevel);
    }
}
