using System.Globalization;
using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>
/// The analytics hub: hands a copy of every event to each enabled network. It exists once the analytics feature has
/// made it; until then <see cref="SharedInstance"/> is none and events go nowhere.
/// </summary>
public sealed class LogManager
{
    public const string AppLaunchEventName = "app_launch";
    public const string AppCategory = "app";

    private sealed class State
    {
        public LogManager? Instance;
    }

    private readonly List<IAnalyticsNetwork> _Networks = new();

    private LogManager()
    {
    }

    /// <summary>The live hub, or none.</summary>
    public static LogManager? SharedInstance => GameServices.Of<State>().Instance;

    public IReadOnlyList<IAnalyticsNetwork> Networks => _Networks;

    /// <summary>Makes the hub over <paramref name="networks"/>, initialising each.</summary>
    public static LogManager Create(IEnumerable<IAnalyticsNetwork> networks)
    {
        var hub = new LogManager();
        foreach (var network in networks)
        {
            network.Init();
            hub._Networks.Add(network);
        }
        GameServices.Of<State>().Instance = hub;
        return hub;
    }

    /// <summary>Hands a copy of the event to each enabled network.</summary>
    public void LogEvent(AnalyticsEvent analyticsEvent)
    {
        foreach (var network in _Networks)
        {
            if (network.IsEnabled)
            {
                network.LogEvent(analyticsEvent.Copy());
            }
        }
    }

    /// <summary>Reports how long the launch took, in seconds.</summary>
    public static void HandleAppLaunch(float launchSeconds) =>
        SharedInstance?.LogEvent(new AnalyticsEvent(AppLaunchEventName, AppCategory,
            [new("launch_time", Math.Round(launchSeconds, 3).ToString(CultureInfo.InvariantCulture))]));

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
