using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// The rules of the live event's title prompts, for the screens that show them: the launch announcement in an
/// event's first week (once per event), the reminder of an upcoming event (once per reminder bucket, none after the
/// player opted in), the free game after a week (once per event). The screens ask and record here; the rules read the
/// server clock only.
/// </summary>
public static class LiveEventPrompts
{
    /// <summary>The event whose launch announcement was shown (its id; -1 for none).</summary>
    public const string LOAD_IN_SHOWN_FOR_EVENT_KEY = "Prefs.DidShowLoadInPopupForEvent";

    public const string OPTED_IN_REMIND_ME_FOR_EVENT_ID_KEY = "OptedInRemindMeForEventId";

    private static LiveEventService? S => LiveEventManager.Service;

    // ---- launch announcement ----

    /// <summary>The announcement was shown for this event; keyed by the event, so the next event gets its own.</summary>
    public static bool DidShowLoadInPopup(PebblewingLiveEvent e) => PrefsUtil.GetInt(LOAD_IN_SHOWN_FOR_EVENT_KEY, -1) == e.ID;

    /// <summary>
    /// Whether the launch announcement is due: an event runs with its art, in its first week, the player has finished
    /// a level, has not played this event and has not been shown its announcement.
    /// </summary>
    public static bool ShouldShowLoadInPopup(int totalLevelsFinished) =>
        LiveEventManager.IsActive && LiveEventManager.LiveEvent is { AssetsReady: true } e && totalLevelsFinished > 0
        && !DidShowLoadInPopup(e) && LocalUser.LastEventPlayedID != LiveEventService.IdText(e) && !e.IsEventOneWeekIn;

    /// <summary>The announcement opens: recorded for this event at once.</summary>
    public static void MarkLoadInPopupShown()
    {
        if (LiveEventManager.LiveEvent is { } e)
        {
            PrefsUtil.SetInt(LOAD_IN_SHOWN_FOR_EVENT_KEY, e.ID);
            PrefsUtil.SaveStore();
        }
    }

    /// <summary>The announcement is on screen (the free-game offer waits for it to close).</summary>
    public static bool IsLoadInPopupShowing
    {
        get => S?.IsLoadInPopupShowing ?? false;
        set
        {
            if (S is { } s)
            {
                s.IsLoadInPopupShowing = value;
            }
        }
    }

    // ---- free game ----

    /// <summary>The free game is due: a week into an event the player has neither played nor been offered (see <see cref="LiveEventManager.ShouldPromptFreeGame"/>).</summary>
    public static bool ShouldPromptFreeGame(int totalLevelsFinished) => totalLevelsFinished > 0 && LiveEventManager.ShouldPromptFreeGame();

    /// <summary>The free game was offered: recorded in the save, so it is offered once per event.</summary>
    public static void MarkFreeGamePrompted()
    {
        if (LiveEventManager.LiveEvent is { } e)
        {
            LocalUser.LastEventFreeGameTriggerID = LiveEventService.IdText(e);
            LocalUser.ApplyChanges();
        }
    }

    // ---- reminder ----

    public static void SetOptedInReminderForLiveEventID(int eventId)
    {
        PrefsUtil.SetInt(OPTED_IN_REMIND_ME_FOR_EVENT_ID_KEY, eventId);
        PrefsUtil.SaveStore();
    }

    public static bool HasOptedInRemindMeForEventID(int eventId) => PrefsUtil.GetInt(OPTED_IN_REMIND_ME_FOR_EVENT_ID_KEY, -1) == eventId;

    /// <summary>
    /// The upcoming event whose reminder is due, or none: the player has finished a level and not opted in for it, and
    /// it has entered a later reminder bucket than the last reminder shown for it (any bucket, for an event not yet
    /// reminded of).
    /// </summary>
    public static PebblewingLiveEvent? ReminderDue(int totalLevelsFinished)
    {
        var upcoming = LiveEventManager.UpcomingLiveEvent;
        if (totalLevelsFinished <= 0 || upcoming == null || !upcoming.HasTime || HasOptedInRemindMeForEventID(upcoming.ID))
        {
            return null;
        }
        var bucket = upcoming.GetReminderPopupSupposedInstance();
        if (LocalUser.LastPreEventTrigger == upcoming.LoggingID)
        {
            return LocalUser.LiveEventReminderPopupAppearance < bucket ? upcoming : null;
        }
        return bucket > 0 ? upcoming : null;
    }

    /// <summary>
    /// Loads the upcoming event's art for its reminder and runs <paramref name="whenReady"/> once, when the load has
    /// finished with the art and the event's skin pack ready; never when they are not.
    /// </summary>
    public static void LoadForReminder(PebblewingLiveEvent upcoming, Action<PebblewingLiveEvent> whenReady)
    {
        ArgumentNullException.ThrowIfNull(upcoming);
        ArgumentNullException.ThrowIfNull(whenReady);
        upcoming.OnLoad();
        upcoming.LoadWithFinishAction(() =>
        {
            if (upcoming.IsReady && Pebblewing.Skins.RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(upcoming.ID))
            {
                whenReady(upcoming);
            }
        });
    }

    /// <summary>The reminder opens: its bucket and event are recorded (written with the save's next write).</summary>
    public static void MarkReminderShown(PebblewingLiveEvent upcoming)
    {
        LocalUser.LiveEventReminderPopupAppearance = upcoming.GetReminderPopupSupposedInstance();
        LocalUser.LastPreEventTrigger = upcoming.LoggingID;
    }

    /// <summary>The event's dates as the event screens write them: the day after the start and the day before the end.</summary>
    public static (DateTime First, DateTime Last) DisplayDates(BaseLiveEvent e) =>
        (e.GetStartDateTime().Date.AddDays(1), e.GetEndDateTime().Date.AddDays(-1));

    /// <summary>Text of an id for the save's event fields.</summary>
    public static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);
}
