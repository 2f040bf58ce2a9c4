using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>The launch announcement's bookkeeping, over the event's prompt rules (shown once per event).</summary>
public static class LoadInPopupManager
{
    /// <summary>The announcement was shown for the current event (true without one: there is nothing to announce).</summary>
    public static bool DidShowLoadInPopup
    {
        get => LiveEventManager.LiveEvent is not { } liveEvent || LiveEventPrompts.DidShowLoadInPopup(liveEvent);
        set
        {
            if (value)
            {
                LiveEventPrompts.MarkLoadInPopupShown();
            }
        }
    }

    /// <summary>The announcement was opened in this run of the app (true without the event screens).</summary>
    public static bool DidShowLoadInPopupForCurrentSesion
    {
        get => LiveEventScreens.Current is not { } screens || screens.DidShowLoadInPopupForCurrentSession;
        set
        {
            if (LiveEventScreens.Current is { } screens)
            {
                screens.DidShowLoadInPopupForCurrentSession = value;
            }
        }
    }
}

/// <summary>The free-game offer's flags for the run of the app.</summary>
public static class LiveEventFreeGameManager
{
    public static bool IsCurrentlyDisplayingFreeGamePopup => LiveEventScreens.Current is { IsCurrentlyDisplayingFreeGamePopup: true };

    public static bool DidShowFreeGamePopup => LiveEventScreens.Current is { DidShowFreeGamePopup: true };

    /// <summary>Offers the free game when a level is finished and the offer is still due.</summary>
    public static void CheckPromptForFreeGameOffer()
    {
        if (LiveEventPrompts.ShouldPromptFreeGame(LevelProgressionManager.TotalLevelsFinished))
        {
            PromptFreeGamePopup();
        }
    }

    /// <summary>Marks the offer made for the event (saved at once) and opens it.</summary>
    public static void PromptFreeGamePopup()
    {
        if (LiveEventManager.LiveEvent == null)
        {
            return;
        }
        LiveEventPrompts.MarkFreeGamePrompted();
        if (LiveEventScreens.Current is { } screens)
        {
            screens.DidShowFreeGamePopup = true;
        }
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_FREE_GAME);
    }
}

/// <summary>The once-a-day showing of the event on the title, behind its daily gate.</summary>
public static class LiveEventDailyDisplayManager
{
    private static Meta.DailyFeatureResetComponent? Gate => DailyFeatureResetMap.Find(DailyFeatureGatesComponent.LIVE_EVENT_DAILY_DISPLAY);

    public static bool CanDisplayLiveEventForToday =>
        Gate is { } gate && gate.IsDailyFeatureAvailable()
        && !LoadInPopupManager.DidShowLoadInPopupForCurrentSesion
        && !LiveEventFreeGameManager.IsCurrentlyDisplayingFreeGamePopup
        && LiveEventManager.IsActive && LiveEventManager.LiveEvent is { AssetsReady: true }
        && !LiveEventManager.UnlockedAllRewards
        && LevelProgressionManager.TotalLevelsFinished != 0
        && GameStateManager.CurrentGameType != GameType.MiniGame;

    public static void DisplayDailyLiveEventPopup()
    {
        LiveEventManager.DidDisplayEventChallengePopup = true;
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_BUDDY_RESCUE);
        Gate?.OnDailyFeatureRewardCollected();
    }
}

/// <summary>The reminder of the upcoming event and the player's wish to be reminded of one event.</summary>
public static class LiveEventReminderManager
{
    public const string OptedInRemindMeForEventIdKey = LiveEventPrompts.OPTED_IN_REMIND_ME_FOR_EVENT_ID_KEY;

    public static void SetOptedInReminderForLiveEventID(int eventId) => LiveEventPrompts.SetOptedInReminderForLiveEventID(eventId);

    public static bool HasOptedInRemindMeForEventID(int eventId) => LiveEventPrompts.HasOptedInRemindMeForEventID(eventId);

    /// <summary>
    /// A reminder each time the upcoming event has entered a later bucket than the one last shown for it, none once
    /// the player asked to be reminded of it; the event's art is loaded first, and the reminder comes only if the
    /// game is still on the title by then.
    /// </summary>
    public static void CheckPromptForReminder()
    {
        if (LiveEventPrompts.ReminderDue(LevelProgressionManager.TotalLevelsFinished) is not { } upcoming)
        {
            return;
        }
        LiveEventPrompts.LoadForReminder(upcoming, _ =>
        {
            if (GameStateManager.CurrentGameState == GameState.Idle)
            {
                PromptReminderPopup();
            }
        });
    }

    public static void PromptReminderPopup()
    {
        if (LiveEventManager.UpcomingLiveEvent is not { } upcoming)
        {
            return;
        }
        LiveEventPrompts.MarkReminderShown(upcoming);
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_REMINDER);
    }
}

/// <summary>The live event's steps of the title's chain, as the composition root hands them to it.</summary>
public sealed class LiveEventTitlePrompts : ITitleEventPrompts
{
    public bool ShouldPromptFreeGame => LiveEventManager.ShouldPromptFreeGame();

    public bool CanDisplayLiveEventForToday => LiveEventDailyDisplayManager.CanDisplayLiveEventForToday;

    public void CheckPromptForFreeGameOffer() => LiveEventFreeGameManager.CheckPromptForFreeGameOffer();

    public void DisplayDailyLiveEventPopup() => LiveEventDailyDisplayManager.DisplayDailyLiveEventPopup();

    public void DisplayLoadInPopupIfNeeded() => LoadInPopupHandlerRules.DisplayLoadInPopupIfNeeded();

    public void CheckPromptForReminder() => LiveEventReminderManager.CheckPromptForReminder();

    public void ShowUnfinishedEventChallenge(bool didCloseLiveEventPopup)
    {
        if (!didCloseLiveEventPopup && !LiveEventManager.UnlockedAllRewards && LiveEventManager.IsActive && LiveEventManager.IsAccessible)
        {
            PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_BUDDY_RESCUE);
        }
    }
}

/// <summary>The launch announcement's step: an active event in its first week, not yet played nor announced.</summary>
public static class LoadInPopupHandlerRules
{
    public static void DisplayLoadInPopupIfNeeded()
    {
        if (LiveEventPrompts.ShouldShowLoadInPopup(LevelProgressionManager.TotalLevelsFinished))
        {
            DisplayLoadInPopup();
        }
    }

    public static void DisplayLoadInPopup()
    {
        LoadInPopupManager.DidShowLoadInPopupForCurrentSesion = true;
        LoadInPopupManager.DidShowLoadInPopup = true;
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_FREE_GAME);
    }
}
