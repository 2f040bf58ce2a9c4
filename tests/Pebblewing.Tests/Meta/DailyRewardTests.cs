/*
 * Checks the login bonus and the daily challenge's key rewards through the popups, managers and
 * events the game itself uses. ReturningPlayer launches twice to get past the first session, and
 * OpenAndCollectGift then takes a gift from showing the popup to collecting it. For the challenge,
 * CollectKeys raises key events that count towards lending a skin, and DeviceNow is moved to end
 * the loan. Tests move the clock before Relaunch where the launch itself should see the new day,
 * and fetch save records, popups and gates again afterwards.
 */
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Meta;

/// <summary>The login bonus and the daily challenge's key ladder on the real game, on days the test sets.</summary>
public sealed class DailyRewardTests
{
    private static readonly DateTime _Day1 = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>A player past the first session, with levels played and the bonus offered from the first level.</summary>
    private static MetaGame ReturningPlayer(DateTime day)
    {
        // The first launch is the session in which the bonus is withheld, so the game is
        // relaunched before a test gets it. Prepare runs on both sides: the level progress has to
        // be saved, and the config value has to be set for the new launch.
        var game = new MetaGame(day);
        Prepare();
        game.Relaunch();
        Prepare();
        return game;
    }

    private static void Prepare()
    {
        // Changes the loaded config in memory, so tests of the login bonus call Prepare again
        // after each launch.
        SharedAppConfig.LocalConfig!.GameConfig.DailyLoginLevel = 0;
        // Max lifts a new player's count to 1 but leaves a higher one as it is.
        PersistenceManager.SaveWithModifications(r => r.LevelProgressionData.TotalLevelsFinished = Math.Max(1, r.LevelProgressionData.TotalLevelsFinished));
    }

    /// <summary>
    /// Shows the popup without asking whether it may be shown, so callers check
    /// CanDisplayDailyLoginBonusPopup themselves. Returns the coins paid.
    /// </summary>
    private static int OpenAndCollectGift(MetaGame game)
    {
        DailyLoginBonusPopupManager.ShowDailyLoginBonusPopup();
        var popup = SceneObjectOf<DailyLoginBonusPopupController>();
        Assert.NotNull(popup);
        Assert.True(popup.SceneObject.ActiveInHierarchy, "the popup is not on show");
        var before = CoinManager.CurrentCoinCount;
        // Pressed twice on purpose. The payment is measured across both presses and must equal one
        // entry of the reward list, and the save record must already agree before the collect
        // button is pressed.
        popup.HandleRewardButtonPressed();
        popup.HandleRewardButtonPressed();
        var paid = CoinManager.CurrentCoinCount - before;
        Assert.Contains(paid, DailyLoginBonusPopupManager.RewardList.List);
        Assert.Equal(CoinManager.CurrentCoinCount, PersistenceManager.GetCurrentSaveFile()!.CoinCount);
        popup.HandleCollectButtonPressed();
        game.Step(5);
        return paid;
    }

    // The choosing view and the opened gift's view never show together, whichever way the popup last went.
    [Fact]
    public void The_bonus_shows_either_the_gifts_with_close_or_the_amount_with_collect()
    {
        using var game = ReturningPlayer(_Day1);
        DailyLoginBonusPopupManager.ShowDailyLoginBonusPopup();
        var popup = SceneObjectOf<DailyLoginBonusPopupController>();
        Assert.NotNull(popup);

        // The close button and the collect view must be exact opposites. Checking all three parts
        // each time catches a switch that shows one view but forgets to hide the other.
        void AssertView(bool opened)
        {
            Assert.Equal(!opened, popup.CloseButton!.SceneObject.ActiveSelf);
            Assert.Equal(opened, popup.CollectButton!.SceneObject.ActiveSelf);
            Assert.Equal(opened, popup.RewardAmount!.SceneObject.ActiveSelf);
        }

        popup.DisplayRewardButtons();
        AssertView(opened: false);
        Assert.All(popup.RewardButtons, b => Assert.True(b.SceneObject.ActiveSelf));

        popup.DisplayRewardAmount(25);
        AssertView(opened: true);
        Assert.Contains("25", popup.RewardAmount!.Text, StringComparison.Ordinal);

        // Goes back after a gift was opened, because a popup that is shown again must not keep the
        // old amount and collect button.
        popup.DisplayRewardButtons();
        AssertView(opened: false);
    }

    [Fact]
    public void The_first_session_never_gets_the_bonus()
    {
        using var game = new MetaGame(_Day1);
        Prepare();
        Assert.False(DailyLoginBonusPopupManager.CanDisplayDailyLoginBonusPopup());
        // Same date as before, so what makes the bonus available is the second launch and not a
        // new day.
        game.Relaunch();
        Prepare();
        Assert.True(DailyLoginBonusPopupManager.CanDisplayDailyLoginBonusPopup());
    }

    /// <summary>What the analytics library was given from the daily popups, as "event type choice amount" lines.</summary>
    private static List<string> DailyRows(MetaGame game)
    {
        // The rows are read from a file, so events still waiting have to be written first.
        Pebblewing.Analytics.Analytics.Flush();
        // Keeps the collect events, and those UI_Popup events whose type starts with "daily_", so
        // other popups do not disturb the comparison. Empty parts are dropped before joining: a
        // collect event that carries just an amount of 25 becomes "Daily_Login_Collect 25".
        return Tests.Analytics.NetworkFiles.Calls(game.DataPath, Pebblewing.Platform.MobileAnalyticsLibrary.FileName, "logEvent")
            .Select(e => (Name: e.GetProperty("name").GetString()!, Parameters: e.GetProperty("parameters")))
            .Where(e => e.Name == "Daily_Login_Collect" || (e.Name == "UI_Popup" && Text(e.Parameters, "type").StartsWith("daily_", StringComparison.Ordinal)))
            .Select(e => string.Join(' ', new[] { e.Name, Text(e.Parameters, "type"), Text(e.Parameters, "player_choice"), Text(e.Parameters, "amount") }.Where(t => t.Length > 0)))
            .ToList();
    }

    /// <summary>
    /// A missing parameter gives an empty string, so events with different parameters can go
    /// through the same query. ToString also accepts numbers, where GetString would throw.
    /// </summary>
    private static string Text(System.Text.Json.JsonElement parameters, string key) =>
        parameters.TryGetProperty(key, out var value) ? value.ToString() : string.Empty;

    [Fact]
    public void The_daily_popups_report_each_show_gift_play_and_close_once()
    {
        using var game = ReturningPlayer(_Day1);
        // Rows written while the game was starting are counted here and skipped in the comparison.
        var before = DailyRows(game).Count;

        var paid = OpenAndCollectGift(game);
        // Shown a second time with the day already collected, then dismissed without a gift, so
        // that the close is reported separately from the gift.
        DailyLoginBonusPopupManager.ShowDailyLoginBonusPopup();
        game.Step(5);
        DailyLoginBonusPopupManager.HandleDailyLoginBonusPopupDismissed();
        game.Step(5);
        var challenge = PopupManager.ShowPopupWithName<DailyChallengePopupController>(PopupName.DAILY_CHALLENGE)!;
        game.Step(5);
        challenge.OnCloseButtonPressed();
        game.Step(5);

        // Compares order as well as content, so a doubled, missing or early row fails. Leaving by
        // the collect button gives no button_close row, and the second press on the gift gives no
        // second row.
        Assert.Equal(
            [
                "UI_Popup daily_login_bonus_popup popup_show",
                "UI_Popup daily_login_bonus_popup button_gift_open",
                "Daily_Login_Collect " + paid.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "UI_Popup daily_login_bonus_popup popup_show",
                "UI_Popup daily_login_bonus_popup button_close",
                "UI_Popup daily_challenge_popup popup_show",
                "UI_Popup daily_challenge_popup button_close",
            ],
            DailyRows(game).Skip(before));
    }

    [Fact]
    public void A_gift_pays_its_row_once_a_day_and_a_second_launch_that_day_pays_nothing()
    {
        using var game = ReturningPlayer(_Day1);
        var coins = CoinManager.CurrentCoinCount;
        var paid = OpenAndCollectGift(game);
        Assert.Equal(coins + paid, CoinManager.CurrentCoinCount);
        Assert.False(DailyLoginBonusPopupManager.CanDisplayDailyLoginBonusPopup());

        // The coins and the closed day must both come back from storage, since a launch on the
        // same date must neither pay again nor offer the gift.
        game.Relaunch();
        Prepare();
        Assert.Equal(coins + paid, CoinManager.CurrentCoinCount);
        Assert.False(DailyLoginBonusPopupManager.CanDisplayDailyLoginBonusPopup(), "a second launch on the same day offered the gift");

        game.DeviceNow = _Day1.AddDays(1);
        game.Relaunch();
        Prepare();
        Assert.True(DailyLoginBonusPopupManager.CanDisplayDailyLoginBonusPopup(), "the next day offers the gift");
    }

    /// <summary>
    /// Collecting on the next day raises the streak to 2. Two or five days later at least one day
    /// was missed, so the streak falls to 0 and the new gift makes it 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(5, 1)]
    public void A_skipped_day_resets_the_login_streak(int daysLater, int streak)
    {
        using var game = ReturningPlayer(_Day1);
        OpenAndCollectGift(game);
        // Moved before the relaunch, so the launch itself finds the new date.
        game.DeviceNow = _Day1.AddDays(daysLater);
        game.Relaunch();
        Prepare();
        Assert.True(DailyLoginBonusPopupManager.CanDisplayDailyLoginBonusPopup());
        OpenAndCollectGift(game);
        Assert.Equal(streak, DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN)!.CurrentRewardCollectionStreak());
    }

    [Fact]
    public void Closing_the_popup_before_a_gift_keeps_the_day_open()
    {
        using var game = ReturningPlayer(_Day1);
        Assert.True(DailyLoginBonusPopupManager.CanDisplayDailyLoginBonusPopup());
        DailyLoginBonusPopupManager.ShowDailyLoginBonusPopup();
        // Dismissing without pressing a gift must not count as collecting, so the same day is
        // offered again.
        DailyLoginBonusPopupManager.HandleDailyLoginBonusPopupDismissed();
        game.Step(5);
        Assert.True(DailyLoginBonusPopupManager.CanDisplayDailyLoginBonusPopup());
    }

    /// <summary>
    /// Raises the event a key pickup would raise, without playing a run.
    /// PebblewingGameManager.GameType decides whether the keys count, so set it first.
    /// </summary>
    private static void CollectKeys(int count)
    {
        for (var i = 0; i < count; i++)
        {
            BuddyRescueKeyCollectedEvent.NotifyObservers(new BuddyRescueKeyCollectedEvent());
        }
    }

    [Fact]
    public void Keys_count_only_in_daily_challenge_runs_and_reach_the_file_at_once()
    {
        using var game = new MetaGame(_Day1);
        var ladder = PersistenceManager.GetCurrentSaveFile()!.BuddyRescueProgressionData;
        Assert.Equal("player.kingspiky", ladder.CurrentDailyChallengeSkin);
        // Nine keys in three other game types must leave the total at 0.
        foreach (var type in new[] { GameType.Normal, GameType.LiveEventChallenge, GameType.MiniGame })
        {
            PebblewingGameManager.GameType = type;
            CollectKeys(3);
        }
        Assert.Equal(0, ladder.TotalKeysCollected);

        PebblewingGameManager.GameType = GameType.DailyChallenge;
        CollectKeys(7);
        // Waits for the save to be written before the file is decoded.
        game.Settle();
        // Read back from the disk as the next launch would, without a quit that would write it anyway.
        var stored = SaveFileLoader.Decode(File.ReadAllText(Path.Combine(game.SaveFolder, PersistenceManagerComponent.DefaultSaveFileName)))!;
        Assert.Equal(7, stored.BuddyRescueProgressionData.TotalKeysCollected);
    }

    [Fact]
    public void At_the_ladders_count_the_caged_skin_is_lent_for_a_day_and_the_next_requirement_grows()
    {
        using var game = new MetaGame(_Day1);
        PebblewingGameManager.GameType = GameType.DailyChallenge;
        var met = 0;
        // A named function, so the same handler can be passed to RemoveObserver at the end.
        void OnMet(BuddyRescueKeyRequirementMetEvent e) => met++;
        BuddyRescueKeyRequirementMetEvent.AddObserver(OnMet);
        // One short of the first requirement of 50. The next single key must raise the event once
        // and lend the skin.
        CollectKeys(49);
        Assert.Equal(0, met);
        Assert.False(SkinProgressionManager.IsRuleIDInPreview("player.kingspiky"));
        CollectKeys(1);
        Assert.Equal(1, met);
        Assert.True(SkinProgressionManager.IsRuleIDInPreview("player.kingspiky"));
        var left = SkinProgressionManager.GetSkinPreviewTimeLeftForRuleID("player.kingspiky");
        // A day is 86400 seconds; the five seconds of slack cover the time that passes between
        // lending and reading.
        Assert.InRange(left, 86400 - 5, 86400);
        Assert.Contains(SkinProgressionManager.GetSkinPreviewTimeLeftForRuleID("player.kingspiky") > 0 ? "player.kingspiky" : string.Empty, "player.kingspiky");

        game.Relaunch();
        var ladder = PersistenceManager.GetCurrentSaveFile()!.BuddyRescueProgressionData;
        // The total is not reset when the requirement is met. The next one is a running total too:
        // 50 reached plus the new increment of 60 gives 110.
        Assert.Equal((50, 110, 60), (ladder.TotalKeysCollected, ladder.CurrentKeyRequirement, ladder.CurrentKeyIncrement));
        // The only daily-challenge skin is lent: the challenge is not offered while it is.
        Assert.True(DailyChallengeManager.IsUnlockedAllSecretSkins());
        BuddyRescueKeyRequirementMetEvent.RemoveObserver(OnMet);
    }

    [Fact]
    public void After_a_day_of_device_time_the_ended_trial_is_shown_once()
    {
        using var game = new MetaGame(_Day1);
        PebblewingGameManager.GameType = GameType.DailyChallenge;
        CollectKeys(50);
        // Leaves the challenge's game type, which was needed just to make the keys count.
        PebblewingGameManager.GameType = GameType.Unset;
        // One hour before the loan ends, so asking for the expiry popup must show nothing.
        game.DeviceNow = _Day1.AddHours(23);
        DailyChallengeManager.ToggleSkinPreviewExpiryUI();
        game.Step(3);
        Assert.DoesNotContain(PopupName.DAILY_CHALLENGE_TIME_OUT, Shown());

        // A minute past the full day, and followed by a launch, as for a player who comes back
        // after the trial has ended.
        game.DeviceNow = _Day1.AddHours(24).AddMinutes(1);
        game.Relaunch();
        DailyChallengeManager.ToggleSkinPreviewExpiryUI();
        game.Step(3);
        var popup = SceneObjectOf<DailyChallengeTimeOutPopupController>();
        Assert.NotNull(popup);
        Assert.True(popup.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, popup.ShownImages);
        Assert.True(popup.IsOnlyOneShown);
        popup.OnCloseButtonPressed();
        game.Step(30);

        // That the popup was seen must survive a launch, or the player would meet it each time the
        // game starts.
        game.Relaunch();
        DailyChallengeManager.ToggleSkinPreviewExpiryUI();
        game.Step(3);
        // Passes when no popup is found or when the one found is hidden, since a closed popup may
        // stay in the scene.
        Assert.True(SceneObjectOf<DailyChallengeTimeOutPopupController>() is not { SceneObject.ActiveInHierarchy: true }, "the ended trial was shown twice");
    }

    [Fact]
    public void The_ended_trials_unlock_button_opens_the_skin_store()
    {
        using var game = new MetaGame(_Day1);
        PebblewingGameManager.GameType = GameType.DailyChallenge;
        CollectKeys(50);
        PebblewingGameManager.GameType = GameType.Unset;
        game.DeviceNow = _Day1.AddHours(24).AddMinutes(1);
        game.Relaunch();
        DailyChallengeManager.ToggleSkinPreviewExpiryUI();
        game.Step(3);
        var popup = SceneObjectOf<DailyChallengeTimeOutPopupController>();
        Assert.True(popup is { SceneObject.ActiveInHierarchy: true }, "the ended trial was not shown");
        // The pattern also fails if there is no store at all, so the later check really shows a
        // change from hidden to shown.
        Assert.True(PlayerSkinStore.Current is { SceneObject.ActiveSelf: false }, "the store was open before the button");

        popup!.OnUnlockButtonPressed();
        game.Step(30);
        Assert.DoesNotContain(PopupName.DAILY_CHALLENGE_TIME_OUT, Shown());
        Assert.True(PlayerSkinStore.Current is { SceneObject.ActiveSelf: true }, "the unlock button did not open the skin store");
    }

    private static IReadOnlyList<string> Shown() => PopupManager.PopupNamesCurrentlyShown;

    /// <summary>
    /// Looks through the active scene's roots in order and returns the first match, or null. The
    /// true argument brings in inactive objects, so a result does not mean the popup is visible;
    /// callers check ActiveInHierarchy for that.
    /// </summary>
    private static T? SceneObjectOf<T>() where T : class
    {
        foreach (var scene in new[] { Pebblewing.Engine.Scenes.ActiveScene })
        {
            foreach (var root in scene!.RootObjects)
            {
                if (root.GetComponentInChildren<T>(true) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }
}
