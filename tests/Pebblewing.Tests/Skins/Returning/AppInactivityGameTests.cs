/*
 * Measures absences with a clock the test sets on the inactivity tracker. Losing focus stores the
 * time of leaving and one skin pick per absence band; regaining it unlocks the pick of the band
 * reached and leaves it pending until a popup accepts it. The clock therefore has to be set before
 * each change of focus. A relaunch takes the same path, except that the launch's own title shows
 * the gift at once.
 */
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Returning;

/// <summary>The time away measured by the real game on leaving and coming back, and the reward it unlocks.</summary>
public sealed class AppInactivityGameTests
{
    /// <summary>
    /// The picks come from these four ids, so checking all of them also catches a skin unlocked for
    /// the wrong band.
    /// </summary>
    private static readonly string[] _Pool = ["player.duck", "player.crow", "player.robot", "player.ninja"];

    private static readonly DateTime _Left = new(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Looked up on each use, so that after a relaunch the component then in place is the one used.
    /// </summary>
    private static AppInactivityManagerComponent Tracker =>
        AppInactivityManager.Component ?? throw new InvalidOperationException("no inactivity tracker");

    /// <summary>
    /// Null stands for no reward: none of the pool is owned and there is no badge. The new-skin
    /// queue must be empty either way, because the gift has a popup of its own. Ownership is read
    /// from the file, so the unlock must have been written.
    /// </summary>
    private static void AssertOnlyRewarded(SkinsGame skins, string? rewarded)
    {
        var owned = skins.OnDisk().UnlockedPlayerSkins;
        foreach (var id in _Pool)
        {
            Assert.Equal(id == rewarded, owned.Contains(id));
        }
        Assert.Equal(rewarded == null ? [] : [rewarded], SkinsGame.Badges);
        Assert.Empty(SkinsGame.PopupQueue);
    }

    /// <summary>
    /// A day has 86,400 seconds, so the bands begin at exactly 4 days (345,600), 7 days (604,800)
    /// and 14 days (1,209,600). One second less still belongs to the band before: 604,799 gives
    /// band 0. Band -1 means no reward.
    /// </summary>
    [Theory]
    [InlineData(0L, -1)]
    [InlineData(345_599L, -1)]
    [InlineData(345_600L, 0)]
    [InlineData(604_799L, 0)]
    [InlineData(604_800L, 1)]
    [InlineData(1_209_599L, 1)]
    [InlineData(1_209_600L, 2)]
    public void Coming_back_from_the_background_unlocks_the_pick_of_the_absence_band_chosen_on_leaving(long secondsAway, int band)
    {
        using var skins = new SkinsGame();
        Tracker.UtcNow = () => _Left;
        skins.Harness.Host.SetFocus(false);

        // Read before the return, so the reward is compared with what was chosen on leaving.
        var picks = SkinUnlockingReturnPlayers.InactiveRewardList;
        Assert.All(picks, pick => Assert.Contains(pick, _Pool));
        Assert.Equal(_Left, AppInactivityManager.AppInactiveStartDate());
        Assert.Equal(string.Empty, AppInactivityManager.PendingReturnRewardRuleId);

        Tracker.UtcNow = () => _Left.AddSeconds(secondsAway);
        skins.Harness.Host.SetFocus(true);

        var rewarded = band < 0 ? null : picks[band];
        Assert.Equal(rewarded ?? string.Empty, AppInactivityManager.PendingReturnRewardRuleId);
        AssertOnlyRewarded(skins, rewarded);
    }

    [Fact]
    public void A_start_after_days_away_is_rewarded_like_a_return_and_the_same_absence_only_once()
    {
        using var skins = new SkinsGame();
        // The game quits five days before the next start.
        Tracker.UtcNow = () => DateTime.UtcNow.AddDays(-5);
        skins.Relaunch();

        // Five days lie between the bounds of 4 and 7, so the first pick is the one due.
        var pick = SkinUnlockingReturnPlayers.InactiveRewardList[0];
        Assert.Contains(pick, _Pool);
        // The launch's title shows the gift at once, so the reward is no longer pending but on screen.
        Assert.Equal(string.Empty, AppInactivityManager.PendingReturnRewardRuleId);
        Assert.True(AppInactivityManager.ReturnUserPopupActive, "the launch's title does not show the gift");
        AssertOnlyRewarded(skins, pick);

        // Measured again without a new leaving (the pick of another band stored for the same absence).
        SkinUnlockingReturnPlayers.FourDayInactiveUserRewardRuleId = _Pool.First(id => id != pick);
        // A second reward for the same absence would add the other id to the owned skins, and the
        // check below would fail.
        Tracker.TryTriggerReturnUserReward();
        AssertOnlyRewarded(skins, pick);
    }

    [Fact]
    public void The_pending_reward_waits_for_a_popup_that_can_show_it_and_is_shown_once()
    {
        using var skins = new SkinsGame();
        // A popup that cannot show yet.
        GameServices.Current!.Provide(new ReturnRewardPopup(static _ => false));
        Tracker.UtcNow = () => _Left;
        skins.Harness.Host.SetFocus(false);
        // Eight days are enough for a reward; which band it falls in does not matter here.
        Tracker.UtcNow = () => _Left.AddDays(8);
        skins.Harness.Host.SetFocus(true);
        var reward = AppInactivityManager.PendingReturnRewardRuleId;
        Assert.Contains(reward, _Pool);

        // No popup yet: the reward stays pending.
        AppInactivityManager.ToggleReturnUserRewardPopup();
        Assert.Equal(reward, AppInactivityManager.PendingReturnRewardRuleId);

        var shown = new List<string>();
        // Takes the place of the refusing popup. Returning true accepts the reward, which clears
        // the pending id and marks the popup as active.
        GameServices.Current!.Provide(new ReturnRewardPopup(id =>
        {
            shown.Add(id);
            return true;
        }));
        AppInactivityManager.ToggleReturnUserRewardPopup();
        // With nothing pending any more, the second call must not reach the popup, so the list
        // keeps one entry.
        AppInactivityManager.ToggleReturnUserRewardPopup();

        Assert.Equal([reward], shown);
        Assert.True(AppInactivityManager.ReturnUserPopupActive);
        Assert.Equal(string.Empty, AppInactivityManager.PendingReturnRewardRuleId);
        // The active mark stays after the reward is shown until it is cleared by this call.
        AppInactivityManager.ToggleReturnUserPopupActive(false);
        Assert.False(AppInactivityManager.ReturnUserPopupActive);
    }
}
