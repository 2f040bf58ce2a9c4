using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Skins;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Skins.Popups;

/// <summary>
/// A skin unlocked by play, seen the way a player sees it: the next title puts up its popup through the title's
/// chain and badges the store button; the badge goes once the skin has been looked at in the store.
/// </summary>
public sealed class NewSkinAfterPlayTests
{
    private static SkinUnlockPopupController? Shown()
    {
        var all = new List<SkinUnlockPopupController>();
        PopupLayer.Current?.SceneObject.GetComponentsInChildren(all);
        return all.SingleOrDefault(c => c.Popup is { IsShowing: true });
    }

    /// <summary>
    /// Wins level 3 by its recorded play: the third won level unlocks the parrot (after <paramref name="alsoWaiting"/>,
    /// a skin already waiting for its popup).
    /// </summary>
    private static HubGame WinThirdLevel(string? alsoWaiting = null)
    {
        var game = new HubGame(3);
        try
        {
            if (alsoWaiting != null)
            {
                CurrentUnlockedSkinsHandler.AddSkinToSkinIDsForPopupDisplay(alsoWaiting);
            }
            Assert.False(PlayerSkinStore.TitleBadge!.IsShown);
            var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(3)));
            var scene = Scenes.ActiveScene;
            game.Input.Arm(script);
            var won = false;
            for (var frame = 0; frame <= script.LastFrame; frame++)
            {
                game.Step();
                won |= game.State == GameState.Win;
            }
            Assert.True(won, "level 3 was not won");
            game.Input.Arm(null);
            game.Until(() => game.IsTitleReady && Scenes.ActiveScene != scene, 600, "the next level's title");
            game.Until(() => Shown() != null, 120, "the new-skin popup");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    [Fact]
    public void The_next_title_shows_the_new_skins_popup_and_badges_the_store_button_until_the_skin_is_seen_in_the_store()
    {
        using var game = WinThirdLevel();

        var popup = Shown()!;
        Assert.Equal("player.parrot", popup.SkinID);
        Assert.Contains("player.parrot", CurrentUnlockedSkinsHandler.CurrentUnlockedSkinIDs!);
        Assert.True(PlayerSkinStore.TitleBadge!.IsShown);
        // The popup covers the title: a tap on the store button (outside the popup's panel) does nothing.
        game.Input.Position = PlayerSkinStore.TitleButton!.GetScreenRect().Center;
        game.Input.Held = true;
        game.Step();
        game.Input.Held = false;
        game.Step();
        Assert.Equal(GameState.Idle, game.State);
        Assert.False(PlayerSkinStore.Current!.SceneObject.ActiveSelf);

        game.Tap(popup.OkButton);
        game.Until(() => !PopupLayer.IsBlockingInput, 120, "the popup gone");
        Assert.Empty(CurrentUnlockedSkinsHandler.SkinIDsForPopupDisplay!);
        // OK ends the popups, not the badge: the skin is still new in the store.
        Assert.True(PlayerSkinStore.TitleBadge!.IsShown);

        game.Tap(PlayerSkinStore.TitleButton);
        Assert.True(PlayerSkinStore.Current!.SceneObject.ActiveSelf);
        game.Step(30);
        // Looked at: the parrot's cell tapped, then back to the title.
        game.Tap(PlayerSkinStore.Current.Cells.Single(c => c.StoreItem!.PlayerSkinStoreItemKey == "player.parrot").Button);
        game.Step(5);
        PlayerSkinStore.Current.HandleBackButtonPressed();
        game.Until(() => game.IsTitleReady, 600, "the title again");
        Assert.DoesNotContain("player.parrot", CurrentUnlockedSkinsHandler.CurrentUnlockedSkinIDs!);
        Assert.False(PlayerSkinStore.TitleBadge!.IsShown);
    }

    [Fact]
    public void Close_forgets_the_queue_ends_the_chain_there_and_the_next_title_shows_nothing()
    {
        // Close is offered while another new skin waits behind the one shown.
        using var game = WinThirdLevel(alsoWaiting: "player.penguin");
        Assert.Equal("player.penguin", Shown()!.SkinID);

        game.Tap(Shown()!.CloseButton);
        game.Until(() => !PopupLayer.IsBlockingInput, 120, "the popup gone");
        Assert.Empty(CurrentUnlockedSkinsHandler.SkinIDsForPopupDisplay!);
        // The chain's pass ends at this step: nothing after it shows.
        game.Step(60);
        Assert.Empty(PopupManager.PopupNamesCurrentlyShown);
        Assert.Null(Shown());

        game.StartRun();
        Assert.Equal(GameState.InGame, game.State);
    }
}
