using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Popups;

/// <summary>The returning-player gift on the title: given for the time away, shown once by the title's chain, opened once.</summary>
public sealed class ReturnUserRewardPopupTests
{
    private static ReturnUserSkinRewardPopup? Shown()
    {
        var all = new List<ReturnUserSkinRewardPopup>();
        PopupLayer.Current?.SceneObject.GetComponentsInChildren(all);
        return all.SingleOrDefault(c => c.Popup is { IsShowing: true });
    }

    [Theory]
    [InlineData(345_599L, false)]
    [InlineData(345_600L, true)]
    public void The_title_chain_shows_the_gift_for_an_absence_of_four_days_and_nothing_below(long secondsAway, bool gift)
    {
        using var skins = new SkinsGame(2);
        // The game goes to the background and comes back after the absence.
        var tracker = AppInactivityManager.Component ?? throw new InvalidOperationException("no inactivity tracker");
        var left = new DateTime(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        tracker.UtcNow = () => left;
        skins.Harness.Host.SetFocus(false);
        SkinUnlockingReturnPlayers.FourDayInactiveUserRewardRuleId = "player.crow";
        tracker.UtcNow = () => left.AddSeconds(secondsAway);
        skins.Harness.Host.SetFocus(true);
        TitlePopupChain.ShowPopupsOnTitleScreenShow();
        skins.Game.Step(30);

        Assert.Equal(gift, SkinsGame.Rule("player.crow").IsUnlocked);
        var popup = Shown();
        Assert.Equal(gift, popup != null);
        if (popup == null)
        {
            return;
        }
        Assert.False(popup.CollectButton!.SceneObject.ActiveSelf);

        // Two taps on the box open it once; what was in it shows a moment later.
        skins.Game.Tap(popup.OpenButton);
        Assert.True(popup.BoxOpened);
        Assert.False(popup.OpenButton!.SceneObject.ActiveSelf);
        popup.OnRewardBoxTapped();
        skins.Game.Step(60);
        Assert.True(popup.CollectButton.SceneObject.ActiveSelf);
        Assert.Equal(LocalisationManager.Localise(ReturnUserSkinRewardPopup.RewardTerm, LocalisationManager.Localise("player.crow")), popup.RewardText);

        skins.Game.Tap(popup.CollectButton);
        skins.Game.Step(30);
        Assert.Null(Shown());
        Assert.False(ReturnUserRewards.IsPopupActive);
        // Shown once: the next title has nothing pending.
        TitlePopupChain.ShowPopupsOnTitleScreenShow();
        skins.Game.Step(30);
        Assert.Null(Shown());
    }

    [Fact]
    public void A_start_five_days_after_quitting_shows_the_gift_of_that_absence_on_the_title_once()
    {
        using var skins = new SkinsGame(2);
        var tracker = AppInactivityManager.Component ?? throw new InvalidOperationException("no inactivity tracker");
        // The game quits five days before the next start.
        tracker.UtcNow = () => DateTime.UtcNow.AddDays(-5);
        skins.Relaunch();
        var pick = SkinUnlockingReturnPlayers.InactiveRewardList[0];
        Assert.True(SkinsGame.Rule(pick).IsUnlocked);

        // The launch's own title chain shows the gift: nothing is left pending.
        skins.Game.Step(30);
        var popup = Shown();
        Assert.NotNull(popup);
        Assert.True(AppInactivityManager.ReturnUserPopupActive);
        Assert.Equal(string.Empty, AppInactivityManager.PendingReturnRewardRuleId);

        skins.Game.Tap(popup.OpenButton);
        skins.Game.Step(60);
        var key = SkinUnlockRuleDatabaseManager.FindRuleWithID(pick)?.PlayerSkinAsset?.SkinKey ?? pick;
        Assert.Equal(LocalisationManager.Localise(ReturnUserSkinRewardPopup.RewardTerm, LocalisationManager.Localise(key)), popup.RewardText);
        skins.Game.Tap(popup.CollectButton);
        skins.Game.Step(30);
        Assert.Null(Shown());
        Assert.False(AppInactivityManager.ReturnUserPopupActive);

        TitlePopupChain.ShowPopupsOnTitleScreenShow();
        skins.Game.Step(30);
        Assert.Null(Shown());
    }
}
