using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// The live event's screens for one running game: their popups and the memory flags the title's prompts keep for the
/// run of the app. The composition root makes it and keeps it on the host; the popups and prompt handlers reach it
/// through <see cref="Current"/>, and without it they keep no flags.
/// </summary>
public sealed class LiveEventScreens
{
    /// <summary>The live host's screens, none before the composition root made them.</summary>
    public static LiveEventScreens? Current => EngineHost.Current?.Find<LiveEventScreens>();

    /// <summary>The free-game popup is on screen.</summary>
    public bool IsCurrentlyDisplayingFreeGamePopup { get; set; }

    /// <summary>The free-game offer was made in this run of the app (never cleared while it runs).</summary>
    public bool DidShowFreeGamePopup { get; set; }

    /// <summary>The launch announcement's popup is on screen.</summary>
    public bool IsCurrentlyDisplayingLoadInPopup { get; set; }

    /// <summary>The launch announcement was opened in this run of the app.</summary>
    public bool DidShowLoadInPopupForCurrentSession { get; set; }

    /// <summary>Makes the event popups known to the popup registry.</summary>
    public static void RegisterPopups()
    {
        PopupManager.RegisterPopupFactory(PopupName.LIVE_EVENT_BUDDY_RESCUE, LiveEventBuddyRescuePopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.LIVE_EVENT, LiveEventMissionsPopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.LIVE_EVENT_FREE_GAME, LiveEventFreeGamePopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.LOAD_IN, LoadInPopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.LIVE_EVENT_REMINDER, LiveEventReminderPopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.LIVE_EVENT_COMPLETE, LiveEventCompletePopup.Create);
    }
}
