using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>The analytics report of a popup that came on screen, wired to the popup registry's report hook.</summary>
public static class PopupShowLog
{
    /// <summary>
    /// A fixed table by exact name, plus a "UI_Popup" line in the log; other names report nothing.
    /// </summary>
    public static void Report(string popupName)
    {
        Action? report = popupName switch
        {
            PopupName.SECRET_SKIN => LogManager.HandleSecretSkinPopupShow,
            PopupName.ABOUT_US => LogManager.HandleAboutPopupShow,
            PopupName.NAME_CHANGE => LogManager.HandleNameChangePopupShow,
            PopupName.NOT_ENOUGH_COINS => LogManager.HandleNotEnoughCoinsPopupShow,
            PopupName.PRE_REGISTRATION_REWARD => LogManager.HandlePreRegistrationRewardPopupShow,
            PopupName.LOAD_IN => LogManager.HandleLoadInPopupShow,
            PopupName.RATE_ME => LogManager.HandleRatePopupShow,
            PopupName.DAILY_LOGIN_BONUS => LogManager.HandleDailyLoginBonusPopupShow,
            PopupName.LIVE_EVENT_REMINDER => LogManager.HandleLiveEventReminderPopupShow,
            PopupName.LIVE_EVENT_FREE_GAME => LogManager.HandleLiveEventFreeEventPopupShow,
            PopupName.SLOT_MACHINE => LogManager.HandleSlotMachinePopupShow,
            PopupName.LIMITED_RV_SKIN => LogManager.HandleLimitedRVSkinPopupShow,
            _ => null,
        };
        if (report == null)
        {
            return;
        }
        RuntimeLog.Verbose("UI_Popup {0} popup_show", popupName);
        report();
    }
}
