using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Offers;

/// <summary>The limited video offer in the after-level chain of the real game: after which win it shows, and where it leads.</summary>
public sealed class LimitedRVSkinOfferInPlayTests
{
    [Theory]
    [InlineData(5, 10, true, 5)]
    [InlineData(2, 3, true, 2)]
    [InlineData(3, 10, false, 0)]
    public void The_offer_shows_after_the_configured_wins_with_a_video_ready_and_closing_it_goes_on_to_the_next_level(int initial, int interval, bool videoReady, int offeredAfterWin)
    {
        using var skins = new SkinsGame();
        var game = skins.Game;
        var config = SharedAppConfig.LocalConfig!;
        config.GameConfig.LimitedRVSkinsPopupInitial = initial;
        config.GameConfig.LimitedRVSkinsPopupInterval = interval;

        var shownAfter = new List<int>();
        for (var win = 1; win <= Math.Max(offeredAfterWin, initial) + 1; win++)
        {
            game.StartRun();
            Pebblewing.Flow.PebblewingGameManager.HandlePlayerCrossedLevelEnd();
            game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");
            if (!videoReady)
            {
                // Every scene sets up the stand-in video again; none is ready from here on.
                AdsManager.SetProvider(null);
            }
            // The second win makes the default bird's first dialogue due; the player skips it, then presses next.
            if (!game.SkipStoryAndGoOn())
            {
                game.Tap(game.LevelEnd.NextButton);
            }
            game.Step(2);
            if (PopupManager.IsShowing(PopupName.LIMITED_RV_SKIN))
            {
                shownAfter.Add(win);
                var popup = PopupManager.CachedPopup(PopupName.LIMITED_RV_SKIN)!.GetComponent<LimitedRVSkinsPopupController>()!;
                Assert.Equal("player.secret", popup.SkinUnlockRule?.RuleID);
                Assert.True(popup.UnlockButton!.Interactable);
                Assert.False(game.LevelEnd.SceneObject.ActiveSelf);
                // No next scene while the offer is up.
                game.Step(60);
                Assert.False(Pebblewing.Flow.PebblewingGameManager.IsReloadingScene);
                popup.OnCloseButtonTapped();
                Assert.False(PopupManager.IsShowing(PopupName.LIMITED_RV_SKIN));
            }
            game.WaitForTitle();
            Assert.Equal(win + 1, Pebblewing.Levels.LevelProgressionManager.CurrentClassicLevel);
        }

        Assert.Equal(offeredAfterWin == 0 ? [] : new[] { offeredAfterWin }, shownAfter);
    }
}
