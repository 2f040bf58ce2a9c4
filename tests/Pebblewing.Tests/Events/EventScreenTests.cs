/*
 * Plays the live event's screens in a fully booted game against a local server, with taps and the
 * back key as input. Most tests start from RunningEvent, open a screen through PopupManager or a
 * tap, let frames pass so that it builds and settles, then read its controller through Controller
 * or FindEntry. The popups, the event and the player's saved marks are reached through static
 * members, so a test that depends on such a mark sets it first. The last two tests need other
 * dates, so they set up a game of their own.
 */
using Pebblewing.Engine.Rendering;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Screens;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Events;

/// <summary>
/// The live event's screens against a running event: the title's button and banner, the event popup and the
/// buddy-rescue popup with what they show, their plays (a play that shows disabled never plays) and their back key.
/// </summary>
public sealed class EventScreenTests
{
    /// <summary>
    /// Works only after the popup has been shown once, because it looks in PopupManager's cache. A
    /// popup that is not cached and one without a T component both end in the same exception.
    /// </summary>
    private static T Controller<T>(string popupName)
        where T : Pebblewing.Engine.Behaviour =>
        PopupManager.CachedPopup(popupName)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException(popupName + " is not made");

    /// <summary>
    /// The event must run before the title is cleared: ClearTitle waits for the title's popup chain
    /// to end and closes what it opened, so no leftover popup covers the controls a test taps.
    /// Without fills, only rewarded videos are available.
    /// </summary>
    private static EventScreensGame RunningEvent(AdFills? fills = null)
    {
        var game = new EventScreensGame(fills: fills);
        game.UntilEventRuns();
        game.ClearTitle();
        return game;
    }

    [Fact]
    public void While_the_event_runs_the_daily_button_leads_to_the_rescue_popup_and_the_banner_stands_on_the_title()
    {
        using var game = RunningEvent();
        game.Step(70);
        var panels = TitleDailyPanels.Current!;
        Assert.True(panels.DisplaysLiveEvent);
        // The label is found by position, as the button's third child, so reordering the button's
        // children breaks this line.
        Assert.Equal(LocalisationManager.Localise("liveeventbanner.live_event"), panels.DailyChallengeButton!.SceneObject.Children[2].GetComponent<UiText>()!.Text);
        Assert.True(panels.SkinPreview!.SceneObject.ActiveSelf, "the skin to win on the button");
        Assert.False(panels.Badge!.ActiveSelf);
        var entry = FindEntry();
        Assert.True(entry.Banner!.SceneObject.ActiveInHierarchy, "the banner");
        // The 5 is the requirement of the first mission in EventScreensGame.Row, the one in
        // progress for a fresh save.
        Assert.Equal(LocalisationManager.Localise("unlockrule.event_collect_buddy_rescue_key", 5), entry.Banner.MissionDescription!.Text);

        game.Tap(panels.DailyChallengeButton);
        game.SettlePopups();
        Assert.True(PopupManager.IsShowing(PopupName.LIVE_EVENT_BUDDY_RESCUE));
        Assert.True(LiveEventManager.DidDisplayEventChallengePopup);
    }

    /// <summary>
    /// Looks only at the direct children of the title's buttons group, and throws rather than
    /// return null, so a missing entry is reported by name. The title must be the current screen.
    /// </summary>
    private static LiveEventTitleEntry FindEntry()
    {
        var title = (TitleUIController)PebblewingGameManager.GameScene!.TitleScreenUIController!;
        foreach (var child in title.ButtonsGroup!.Children)
        {
            if (child.GetComponent<LiveEventTitleEntry>() is { } entry)
            {
                return entry;
            }
        }
        throw new InvalidOperationException("no event entry on the title");
    }

    [Fact]
    public void The_event_popup_lists_every_mission_opens_on_the_one_in_progress_and_strips_the_skins_to_win()
    {
        using var game = RunningEvent();
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT);
        var popup = Controller<LiveEventMissionsPopupController>(PopupName.LIVE_EVENT);
        // The rows are not there as soon as the popup is asked for, so their count and texts are
        // read only once IsBuilt holds.
        game.Until(() => popup.IsBuilt, "the rows built");
        game.SettlePopups();

        Assert.Equal(4, popup.Rows.Count);
        // One skin fewer than missions, because the fourth mission pays 150 coins instead of a
        // skin.
        Assert.Equal(3, popup.SkinItems.Count);
        Assert.All(popup.SkinItems, item => Assert.False(item.UnlockedMark!.ActiveSelf));
        // The first mission is the one in progress: the list stands at the top, the coin row is the last.
        Assert.Same(popup.Rows[0], popup.CurrentActiveMissionRow);
        Assert.Equal(0, popup.FirstVisibleRow);
        Assert.Equal("<sprite=0>150", popup.Rows[3].RewardInfoText!.Text);
        Assert.True(popup.Rows[3].RewardInfoPanelLocked!.ActiveSelf, "a later mission stands locked");
        Assert.Equal(LocalisationManager.Localise(EventScreensGame.EventName), popup.HeaderText!.Text);

        game.PressBack();
        game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.LIVE_EVENT));
    }

    [Fact]
    public void The_rescue_popup_cages_every_friend_shows_the_keys_of_the_first_and_asks_for_the_earlier_one_first()
    {
        using var game = RunningEvent();
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_BUDDY_RESCUE);
        var popup = Controller<LiveEventBuddyRescuePopupController>(PopupName.LIVE_EVENT_BUDDY_RESCUE);
        // Waits for the skins to be set up before the list is read, as the items' keys and states
        // depend on them.
        game.Until(() => popup.SkinInitialized, "the rescue items set up");
        game.SettlePopups();

        var items = popup.RescueList;
        Assert.Equal(3, items.Count);
        Assert.All(items, item => Assert.True(item.Cage!.ActiveSelf));
        // The cages stand in the order of the missions, since SkinRules lists the rewards of
        // missions one to three in turn.
        Assert.Equal(EventScreensGame.SkinRules.Select(r => Pebblewing.Skins.SkinUnlockRuleDatabaseManager.FindRuleWithID(r)!.PlayerSkinAsset!.SkinKey), items.Select(i => i.SkinKey));
        // The friend to rescue now: its keys and its bar.
        Assert.Equal("<sprite=14>  0/5", items[0].Status);
        Assert.True(items[0].IconStatusText!.SceneObject.ActiveSelf);
        Assert.True(items[0].RequirementSlider!.SceneObject.ActiveSelf);
        // The others wait for the one before them, without a bar.
        for (var i = 1; i < 3; i++)
        {
            // The argument is the one-based number of the friend before: items[1] names friend 1
            // and items[2] names friend 2.
            Assert.Equal(LocalisationManager.Localise(LiveEventBuddyRescuePopupController.UNLOCK_PREVIOUS_SKIN_TEXT, i), items[i].Status);
            Assert.False(items[i].RequirementSlider!.SceneObject.ActiveSelf);
            Assert.False(items[i].UseSkinButton!.SceneObject.ActiveSelf);
        }
        Assert.Contains(LocalisationManager.Localise(EventScreensGame.EventName), popup.HeaderText!.Text);
        Assert.DoesNotContain("!", popup.HeaderText.Text);

        game.PressBack();
        game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.LIVE_EVENT_BUDDY_RESCUE));
    }

    /// <summary>
    /// The first two are popup names that ShowPlay opens; "banner" is no popup but ShowPlay's word
    /// for the banner already standing on the title.
    /// </summary>
    public static TheoryData<string> PlayScreens => new() { PopupName.LIVE_EVENT, PopupName.LIVE_EVENT_BUDDY_RESCUE, "banner" };

    /// <summary>The play control of a screen, once the screen is on show.</summary>
    private static (UiButton Button, Func<bool> Enabled) ShowPlay(EventScreensGame game, string screen)
    {
        if (screen == "banner")
        {
            game.Step(70);
            var banner = FindEntry().Banner!;
            // The state is handed back as a function, so a test reads it when it asserts, after
            // any frames it has stepped, and not as it stood when the screen opened.
            return (banner.PlayButton!, () => banner.IsPlayEnabled);
        }
        PopupManager.ShowPopupWithName(screen);
        game.SettlePopups();
        if (screen == PopupName.LIVE_EVENT)
        {
            var popup = Controller<LiveEventMissionsPopupController>(screen);
            return (popup.PlayButton!, () => popup.IsPlayEnabled);
        }
        var rescue = Controller<LiveEventBuddyRescuePopupController>(screen);
        return (rescue.PlayButton!, () => rescue.IsPlayEnabled);
    }

    [Theory]
    [MemberData(nameof(PlayScreens))]
    public void With_no_video_to_give_a_play_that_needs_one_shows_disabled_and_a_tap_plays_nothing(string screen)
    {
        using var game = RunningEvent(AdFills.None);
        var (play, enabled) = ShowPlay(game, screen);
        Assert.False(enabled(), "the play shows playable without a video to give");
        // The ad service is a shared instance, so the test compares its count before and after the
        // tap instead of expecting zero.
        var adsShown = DesktopAdService.Instance.ShownCount;

        game.Tap(play);
        // Half a second of frames at 60 a second, so that a run or an ad started by the tap would
        // have time to show up in the checks below.
        game.Step(30);

        Assert.NotEqual(GameType.LiveEventChallenge, PebblewingGameManager.GameType);
        // Still the value from before any event game; a started run would have put the event's ID,
        // 907, here.
        Assert.Equal("0", LocalUser.LastEventPlayedID);
        Assert.Equal(adsShown, DesktopAdService.Instance.ShownCount);
    }

    [Theory]
    [MemberData(nameof(PlayScreens))]
    public void A_forced_game_plays_without_a_video_and_spends_the_force(string screen)
    {
        using var game = RunningEvent(AdFills.None);
        // Set before the screen opens. With no video available, this flag is all that separates
        // the case from the disabled one above.
        LiveEventPopupNewController.ForcePlayEvent = true;
        var (play, enabled) = ShowPlay(game, screen);
        game.Step(2);
        Assert.True(enabled(), "a forced game shows playable");
        var adsShown = DesktopAdService.Instance.ShownCount;

        game.Tap(play);
        // The run starts some frames after the tap, so the test waits for the saved ID to become
        // "907" before it looks at the flag and the ad count.
        game.Until(() => LocalUser.LastEventPlayedID == EventScreensGame.EventId.ToString(System.Globalization.CultureInfo.InvariantCulture), "the event run starting");

        // The force is good for one game: starting the run clears it.
        Assert.False(LiveEventPopupNewController.ForcePlayEvent);
        Assert.Equal(adsShown, DesktopAdService.Instance.ShownCount);
    }

    [Fact]
    public void A_force_play_push_opens_the_event_popup_ready_to_play_for_free()
    {
        using var game = RunningEvent(AdFills.None);
        // The push opens the popup by itself; the test does not call ShowPopupWithName. It also
        // sets the force, which makes the play enabled although there is no video.
        PebblewingGameManager.HandleLiveEventForcePlay(true);
        game.SettlePopups();

        Assert.True(PopupManager.IsShowing(PopupName.LIVE_EVENT));
        var popup = Controller<LiveEventMissionsPopupController>(PopupName.LIVE_EVENT);
        Assert.True(LiveEventPopupNewController.ForcePlayEvent);
        Assert.True(popup.IsPlayEnabled);
        Assert.Equal(LocalisationManager.Localise(LiveEventMissionsPopupController.FREE_GAME_TEXT), popup.PlayButtonText!.TextComponent!.Text);
    }

    [Fact]
    public void The_reminder_of_an_upcoming_event_shows_its_days_once_per_bucket_and_not_after_remind_me()
    {
        // The shipped spring event five days ahead: its art and its skin pack are on the server.
        using var server = EventServer.Start(EventServer.SpringFairStart.AddDays(-5), EventServer.SpringFair);
        var data = Path.Combine(Path.GetTempPath(), "pebblewing-event-reminder-" + Guid.NewGuid().ToString("N"));
        // Must come before the game is made, which boots from this folder. It writes a save at
        // level 3 and marks the first level's tutorial and the interior invitation as seen.
        EventScreensGame.PrepareReturningPlayer(data, level: 3);
        using var game = new EventGame(server, data);
        game.Until(() => LiveEventManager.UpcomingLiveEvent is { ID: EventServer.SpringFair }, EventGame.BootFrames, "the upcoming event");
        // The reminder opens only once the event's skin pack is ready; on a loaded machine its download can still
        // be on its way when the event itself is known.
        game.Until(() => Pebblewing.Skins.RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(EventServer.SpringFair), EventGame.BootFrames, "the event's skin pack");
        // The boot may already have shown the reminder and recorded it. Clearing both marks and
        // hiding the popup makes sure that the one awaited below comes from the explicit check.
        LocalUser.LastPreEventTrigger = string.Empty;
        LocalUser.LiveEventReminderPopupAppearance = 0;
        PopupManager.HidePopupWithName(PopupName.LIVE_EVENT_REMINDER, true);
        game.Step(20);

        LiveEventReminderManager.CheckPromptForReminder();
        game.Until(() => PopupManager.IsShowing(PopupName.LIVE_EVENT_REMINDER), EventGame.BootFrames, "the reminder");
        game.Step(20);
        var reminder = Controller<LiveEventReminderPopupController>(PopupName.LIVE_EVENT_REMINDER);
        var upcoming = LiveEventManager.UpcomingLiveEvent!;
        // The days as they stood when it opened (the clock has gone on by a few frames since, maybe over a day's turn).
        Assert.Contains(reminder.DurationText!.Text, new[] { upcoming.DaysLeftBeforeEvent, upcoming.DaysLeftBeforeEvent + 1 }
            .Select(days => LocalisationManager.Localise(LiveEventReminderPopupController.DURATION_TEXT, days)));
        // Showing the reminder stores its bucket, which is what keeps a second one from opening
        // within the same bucket.
        Assert.Equal(upcoming.GetReminderPopupSupposedInstance(), LocalUser.LiveEventReminderPopupAppearance);

        // Remind me keeps the wish for this event: no reminder of it again, whatever its bucket.
        game.Tap(ScreensGame.Control<UiButton>(reminder.Popup!, "RemindButton"));
        game.Step(20);
        Assert.False(PopupManager.IsShowing(PopupName.LIVE_EVENT_REMINDER));
        Assert.True(LiveEventReminderManager.HasOptedInRemindMeForEventID(EventServer.SpringFair));
        // With the bucket cleared as before the first reminder, only the stored wish can hold this
        // one back.
        LocalUser.LiveEventReminderPopupAppearance = 0;
        LiveEventReminderManager.CheckPromptForReminder();
        // Nothing is expected to happen, so there is no condition to wait for; two seconds of
        // frames give an unwanted reminder time to open.
        game.Step(120);
        Assert.False(PopupManager.IsShowing(PopupName.LIVE_EVENT_REMINDER), "a reminder after remind me");
    }

    [Fact]
    public void Eight_days_into_an_event_never_played_the_title_offers_the_free_game_alone_and_its_close_runs_the_chain()
    {
        // The event began 8 days ago and lasts 20, so 12 days are left and it is still active.
        using var game = new EventScreensGame(startOffset: -8 * 86400, length: 20 * 86400);
        game.UntilEventRuns();
        game.ClearTitle();
        // Whatever the boot's own chain offered, the offer stands due again for this title.
        LocalUser.LastEventFreeGameTriggerID = "0";
        // Two marks hold the offer back, the saved event ID and this flag on the screens object;
        // both are reset, and the next line confirms that the offer is due before the chain
        // starts.
        LiveEventScreens.Current!.DidShowFreeGamePopup = false;
        Assert.True(LiveEventManager.ShouldPromptFreeGame());

        PebblewingGameManager.ShowPopupsOnTitleScreenShow();
        game.Until(() => PopupManager.IsShowing(PopupName.LIVE_EVENT_FREE_GAME), "the free-game offer");
        game.SettlePopups();
        // The offer is the only step that ran: no other prompt of the title shares the chain with
        // it.
        Assert.Equal(["LiveEventFreeGameHandler"], PopupChainRunner.StepsRun);
        Assert.Equal(EventScreensGame.EventId.ToString(System.Globalization.CultureInfo.InvariantCulture), LocalUser.LastEventFreeGameTriggerID);
        var offer = Controller<LiveEventFreeGamePopupController>(PopupName.LIVE_EVENT_FREE_GAME);
        Assert.Equal(LocalisationManager.Localise(LiveEventFreeGamePopupController.DIALOGUE_NON_LOAD_IN_TEXT), offer.DialogueText!.TextComponent!.Text);
        // Showing the offer stored the event's ID as the last trigger, so the same event no longer
        // qualifies.
        Assert.False(LiveEventManager.ShouldPromptFreeGame(), "the offer is made once per event");

        // The first chain has to end before the count is taken, so that the one extra chain
        // counted below can only come from closing the offer.
        game.Until(() => !PopupChainRunner.IsRunning, "the offer's one step");
        var chains = PopupChainRunner.ChainsStarted;
        game.PressBack();
        game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.LIVE_EVENT_FREE_GAME));
        // Closing the offer starts exactly one new chain, which gives the title's other prompts
        // their turn after the offer stood alone.
        Assert.Equal(chains + 1, PopupChainRunner.ChainsStarted);
    }
}
