using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;
using Pebblewing.Services;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// The room-complete popup's Share: the popup goes and the finished room's share card comes over the interior, with
/// the room's picture and name in place of the bird and the scores; the card's answer takes the player back to the
/// interior's screen, and a later score card shows the bird again.
/// </summary>
public sealed class RoomShareTests
{
    /// <summary>The living room one step short: every piece at its maximum but the last, one below.</summary>
    internal static (int Room, int Piece, int Steps)[] OneStepShort(int roomId)
    {
        var furnished = InteriorVisit.Furnished(roomId);
        furnished[^1] = furnished[^1] with { Steps = furnished[^1].Steps - 1 };
        return furnished;
    }

    private static void TapAt(InteriorGame game, UiElement? element)
    {
        Assert.NotNull(element);
        Assert.True(element.SceneObject.ActiveInHierarchy, element.Name + " is not shown");
        game.Finger.Position = element.GetScreenRect().Center;
        game.Finger.Held = true;
        game.Step();
        game.Finger.Held = false;
        game.Step();
    }

    /// <summary>The last step of <paramref name="roomId"/> bought; the game up to its room-complete popup.</summary>
    internal static RoomCompletePopupController CompleteRoom(InteriorGame game, int roomId)
    {
        PopupManager.CloseAllShownPopups();
        game.Step(5);
        game.Scene.CurrentRoom!.UpgradeFurniture(false);
        Assert.True(game.Harness.RunUntil(() => InteriorVisit.IsPopupUp(PopupName.ROOM_COMPLETE_POPUP), 600), "no room-complete popup");
        Assert.Equal(roomId, InteriorManager.RecentlyCompletedRoomId);
        return PopupManager.CachedPopup(PopupName.ROOM_COMPLETE_POPUP)!.SceneObject.GetComponent<RoomCompletePopupController>()!;
    }

    [Theory]
    [InlineData(1, "interiorrooms.room_livingroom")]
    [InlineData(2, "interiorrooms.room_kitchen")]
    public void Share_on_the_room_complete_popup_opens_the_room_card_over_the_interior(int roomId, string roomTerm)
    {
        var progress = Enumerable.Range(1, roomId - 1).SelectMany(InteriorVisit.Furnished).Concat(OneStepShort(roomId)).ToArray();
        using var game = new InteriorGame(InteriorVisit.Save(5000, progress));
        var popup = CompleteRoom(game, roomId);
        Assert.Equal(RoomCompletePopupController.RoomCompleteSprite(roomId - 1), popup.RoomImage!.Sprite?.Name);
        var images = new List<UiImage>();
        popup.Popup!.Panel!.SceneObject.GetComponentsInChildren(images, includeInactive: true);
        Assert.DoesNotContain(images, i => i.Sprite?.Name == "coin");

        TapAt(game, popup.ShareButton);
        var card = ShareUIController.Current!;
        Assert.True(card.SceneObject.ActiveInHierarchy, "the share card did not come");
        Assert.False(popup.Popup.IsShowing);
        Assert.Equal(SocialShareManager.ShareType.RoomComplete, SocialShareManager.CurrentShareType);
        Assert.False(game.Screen.SceneObject.ActiveInHierarchy, "the interior's screen stays under the card");
        Assert.True(game.Harness.RunUntil(() => card.IsSheetShown, 600), "the share sheet never came");

        // The room in place of the bird and the scores.
        Assert.True(card.RoomImageContainer!.SceneObject.ActiveInHierarchy);
        Assert.Equal(RoomCompletePopupController.RoomCompleteSprite(roomId - 1), card.RoomImage!.Sprite?.Name);
        Assert.Equal(LocalisationManager.Localise("interiorrooms.room_complete_header", LocalisationManager.Localise(roomTerm)), card.RoomCompleteText!.Text);
        Assert.False(card.PlayerStackContainer!.ActiveInHierarchy);
        Assert.False(card.BestScoreText!.SceneObject.ActiveInHierarchy);
        Assert.False(card.LeaderboardScoreText!.SceneObject.ActiveInHierarchy);
        Assert.False(card.RankText!.SceneObject.ActiveInHierarchy);
        Assert.All(card.GrassImages, g => Assert.NotNull(g.Sprite));
        // In the house the caption is the caption alone, without a score.
        Assert.Equal(LocalisationManager.Localise(SocialShareManager.ShareCaptionTextKey), card.Caption);

        TapAt(game, card.SheetButton("Facebook"));
        Assert.False(card.SceneObject.ActiveInHierarchy);
        Assert.True(game.Screen.SceneObject.ActiveInHierarchy, "the interior's screen did not come back");
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void After_a_room_card_a_score_card_shows_the_bird_and_its_eggs_again()
    {
        using var game = new InteriorGame(InteriorVisit.Save(5000, OneStepShort(1)));
        TapAt(game, CompleteRoom(game, 1).ShareButton);
        var card = ShareUIController.Current!;
        Assert.True(game.Harness.RunUntil(() => card.IsSheetShown, 600), "the share sheet never came");
        TapAt(game, card.SheetButton("Cancel"));
        Assert.False(card.SceneObject.ActiveInHierarchy);

        card.ConfigureBestScoreShareData(77);
        Assert.True(card.PlayerStackContainer!.ActiveSelf);
        Assert.True(card.BestScoreText!.SceneObject.ActiveSelf);
        Assert.False(card.RoomImageContainer!.SceneObject.ActiveSelf);
        Assert.False(card.RoomCompleteText!.SceneObject.ActiveSelf);
    }
}
