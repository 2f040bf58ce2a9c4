using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>The analytics hub. Neutral until analytics lands: there is no hub, and reports go nowhere.</summary>
public sealed class LogManager
{
    private LogManager()
    {
    }

    /// <summary>The live hub, or none.</summary>
    public static LogManager? SharedInstance => null;

    /// <summary>Reports how long the launch took, in seconds.</summary>
    public static void HandleAppLaunch(float launchSeconds)
    {
    }

    // The popup registry reports these popups when they come on screen; nothing hears them yet.
    public static void HandleSecretSkinPopupShow()
    {
    }

    public static void HandleAboutPopupShow()
    {
    }

    public static void HandleNameChangePopupShow()
    {
    }

    public static void HandleNotEnoughCoinsPopupShow()
    {
    }

    public static void HandlePreRegistrationRewardPopupShow()
    {
    }

    public static void HandleLoadInPopupShow()
    {
    }

    public static void HandleRatePopupShow()
    {
    }

    public static void HandleDailyLoginBonusPopupShow()
    {
    }

    public static void HandleLiveEventReminderPopupShow()
    {
    }

    public static void HandleLiveEventFreeEventPopupShow()
    {
    }

    public static void HandleSlotMachinePopupShow()
    {
    }

    public static void HandleLimitedRVSkinPopupShow()
    {
    }
}

/// <summary>Hands the launch time the loading timer measures to the analytics hub, once there is one.</summary>
public sealed class LaunchTimeReporter : ILaunchTimeReporter
{
    public bool IsReady => LogManager.SharedInstance != null;

    public void ReportLaunch(float launchSeconds) => LogManager.HandleAppLaunch(launchSeconds);
}
