/*
 * Runs the game from a prepared save up to its title screen and checks when the house is offered
 * there and how the player gets in. Both tests pass `enter: false` so that they start outside the
 * interior, then run frames until a condition holds or the frame limit is spent. Buttons are
 * pressed by calling their handlers directly, and the results are read back from the prefs and
 * `InteriorManager`. Each step builds on the state left by the one before, so their order matters.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>The way into the house from the title: the Decorate button, its badge and the one invitation.</summary>
public sealed class InteriorTitleEntryTests
{
    /// <summary>
    /// Looked up afresh on each access, so after the scene reload it gives the new title's entry,
    /// not a stale one.
    /// </summary>
    private static InteriorTitleEntry Entry =>
        ((TitleUIController)((GameSceneManager)Pebblewing.Flow.PebblewingGameManager.GameScene!).TitleScreenUIController!)
            .ButtonsGroup!.GetComponentInChildren<InteriorTitleEntry>(true)!;

    private static bool InvitationUp => InteriorVisit.IsPopupUp(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP);

    /// <summary>
    /// The cases sit on both sides of the threshold: 9 wins put the save at level 10 and bring no
    /// offer, 10 wins put it at level 11 and do.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(30, true)]
    public void Enough_won_levels_bring_the_decorate_button_with_its_badge_and_the_invitation_once(int levelsWon, bool offered)
    {
        using var game = new InteriorGame(InteriorVisit.SaveAfter(levelsWon, 0), enter: false);
        Assert.True(game.Harness.RunUntil(GameProbe.IsTitleReady, 900), "no title");
        // Gives the invitation time to come up after the title is ready; without the wait, its
        // absence at 9 wins would prove little.
        game.Step(20);
        Assert.Equal(offered, Entry.DecorateButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(offered, InvitationUp);
        Assert.Equal(offered, InteriorManager.IsInteriorTutorialOptedIn);
        Assert.Equal(offered, PrefsUtil.GetBool(InteriorTitleEntry.DID_SHOW_INTERIOR_OPT_IN, false));
        if (!offered)
        {
            return;
        }
        Assert.True(Entry.Badge!.ActiveSelf);

        // Closed, the invitation clears the opt-in; the next title does not invite again.
        var popup = PopupManager.CachedPopup(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP)!.SceneObject.GetComponent<InteriorRoomOptInPopupController>()!;
        popup.OnCloseButtonPressed();
        Assert.False(InteriorManager.IsInteriorTutorialOptedIn);
        Pebblewing.Flow.PebblewingGameManager.LoadNextScene();
        Assert.True(game.Harness.RunUntil(GameProbe.IsTitleReady, 900), "no title after the reload");
        // The same wait as on the first title, so a repeated invitation would have had as long to
        // appear.
        game.Step(20);
        Assert.False(InvitationUp);
        Assert.True(Entry.DecorateButton!.SceneObject.ActiveInHierarchy);

        // The button goes in, and from then on carries no badge.
        Entry.HandleDecorateButtonTapped();
        Assert.True(PrefsUtil.GetBool(InteriorTitleEntry.DID_PRESS_DECORATE_KEY, false));
        Assert.True(game.Harness.RunUntil(InteriorVisit.IsInteriorReady, 900), "the decorate button did not open the interior");
        Assert.Equal(GameType.Interior, GameStateManager.CurrentGameType);
        // The tutorial may come up a little after the interior is ready, so it gets up to 60 more
        // frames.
        Assert.True(InteriorVisit.IsPopupUp(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP) || game.Harness.RunUntil(() => InteriorVisit.IsPopupUp(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP), 60));
    }

    [Fact]
    public void The_invitations_decorate_button_goes_inside_and_clears_the_opt_in()
    {
        using var game = new InteriorGame(InteriorVisit.Save(0), enter: false);
        Assert.True(game.Harness.RunUntil(() => GameProbe.IsTitleReady() && InvitationUp, 900), "no invitation");
        var popup = PopupManager.CachedPopup(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP)!.SceneObject.GetComponent<InteriorRoomOptInPopupController>()!;
        popup.OnDecorateButtonPressed();
        Assert.True(PrefsUtil.GetBool(InteriorRoomOptInPopupController.DID_PRESS_DECORATE_KEY, false));
        // No frame has run since the press, so the handler itself must have cleared the opt-in.
        Assert.False(InteriorManager.IsInteriorTutorialOptedIn);
        Assert.True(game.Harness.RunUntil(InteriorVisit.IsInteriorReady, 900), "the invitation did not open the interior");
    }
}
