using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Analytics;

/// <summary>
/// The analytics hub: every subsystem reports what happened through one of its operations, which builds the event
/// and hands it with its fixed network mask to the fan-out. It also reports the application's lifecycle (first
/// launch, launch, return, exit, forced quit), keeps the networks' user properties current and decides the
/// marketing network's event logging by country. It exists from the analytics manager's start-up on; a report made
/// before that goes nowhere.
/// </summary>
public sealed partial class LogManager : Behaviour
{
    public const string LOCALYTICS_LOGGING_FLAG_KEY = "Localytics_Logging_Flag_Key";
    public const string DEFAULT_FLIGHT_ID = "0";
    public const string NoIntent = "NoIntent";

    private const TamarackAnalyticsNetworkType Mask3 = TamarackAnalyticsNetworkType.TamarackSessionLog | TamarackAnalyticsNetworkType.Localytics;
    private const TamarackAnalyticsNetworkType Mask10 = TamarackAnalyticsNetworkType.NoTenjinFacebookAndTamarackLogs;
    private const TamarackAnalyticsNetworkType Mask11 = TamarackAnalyticsNetworkType.NoTenjinAndFacebook;
    private const TamarackAnalyticsNetworkType Mask20 = TamarackAnalyticsNetworkType.Tenjin | TamarackAnalyticsNetworkType.Facebook;
    private const TamarackAnalyticsNetworkType Mask26 = TamarackAnalyticsNetworkType.NoTenjinAndTamarackLogs;
    private const TamarackAnalyticsNetworkType Mask30 = TamarackAnalyticsNetworkType.NoTamarackLogs;

    private static LogManagerService Service => GameServices.Service<LogManagerService>();

    /// <summary>The live hub, or none before the analytics manager has started it.</summary>
    public static LogManager? SharedInstance => Service.Instance;

    /// <summary>What the events read of the game: the reader of the live game's state the composition root built.</summary>
    public static AnalyticsFacts Facts => GameServices.Service<AnalyticsFacts>();

    /// <summary>Set by the push handler when a tap on a push message opened the game; read once by the launch report.</summary>
    public static bool DidTapPushNotification
    {
        get => Service.DidTapPushNotification;
        set => Service.DidTapPushNotification = value;
    }

    public AnalyticsFeature? Feature { get; set; }

    public AnalyticsPersistenceManagerAdapter AnalyticsPersistenceManager { get; } = new();

    public bool IsStarted { get; private set; }

    public bool ShouldOverrideLocalyticsLoggingFlag { get; private set; }

    public bool MultitaskFromAds { get; private set; }

    private LogManagerService? _Hub;
    private bool _LaunchReported;
    private bool _IsPaused;

    protected override void Awake()
    {
        _Hub ??= Service;
        _Hub.Register(this);
        IsStarted = false;
    }

    protected override void OnEnable()
    {
        ConfigUpdatedEvent.AddObserver(HandleConfigUpdated);
        OnLocationRequestCompleteEvent.AddObserver(HandleLocationRequestCompleted);
    }

    protected override void OnDisable()
    {
        ConfigUpdatedEvent.RemoveObserver(HandleConfigUpdated);
        OnLocationRequestCompleteEvent.RemoveObserver(HandleLocationRequestCompleted);
    }

    protected override void OnDestroy() => _Hub?.Release(this);

    protected override void Start() => StartRoutine(StartSequence());

    private IEnumerator StartSequence()
    {
        IsStarted = true;
        yield return WaitForEndOfFrame.Instance;
        if (ShouldLogForceQuit())
        {
            HandleAppForceQuit();
            UnsetLogForceQuit();
        }
        AnalyticsSession.Start();
        if (!Prefs.HasKey(LOCALYTICS_LOGGING_FLAG_KEY))
        {
            if (Location.IsRequestCompleted)
            {
                LocalyticsLoggingEnabledFlag = ShouldEnableLocalyticsLogging();
            }
            else
            {
                LocalyticsLoggingEnabledFlag = false;
                ShouldOverrideLocalyticsLoggingFlag = true;
            }
        }
        ToggleLoggingIfNeeded();
    }

    /// <summary>The marketing network's event-logging switch, kept in the preferences.</summary>
    public static bool LocalyticsLoggingEnabledFlag
    {
        get => PrefsUtil.GetBool(LOCALYTICS_LOGGING_FLAG_KEY, false);
        set => PrefsUtil.SetBool(LOCALYTICS_LOGGING_FLAG_KEY, value);
    }

    // ---- Lifecycle ----

    protected override void OnApplicationPause(bool paused)
    {
        if (!IsStarted)
        {
            return;
        }
        _IsPaused = paused;
        if (paused)
        {
            AnalyticsSession.Stop();
            SetLogForceQuit(AnalyticsSession.SessionDurationInMinutes);
            HandleAppExit();
            return;
        }
        UnsetLogForceQuit();
        AnalyticsSession.Start();
        var away = Math.Abs(AnalyticsSession.SessionDuration);
        var minimum = SharedAppConfig.LocalConfig?.GameConfig.MultitaskMinimumTimeForLoggingInSeconds ?? 60;
        HandleAppLaunchFromMultitask(away >= minimum);
        Facts.ResetHouseCoinsCollectedThisSession();
    }

    protected override void OnApplicationQuit()
    {
        if (IsStarted)
        {
            // A game closed while away keeps the session it had when it left; one closed in front ends it now.
            if (!_IsPaused)
            {
                AnalyticsSession.Stop();
            }
            SetLogForceQuit(AnalyticsSession.SessionDurationInMinutes);
        }
        Analytics.Flush();
    }

    /// <summary>The cold launch, once per process, when the game scene first loaded: "First_Launch" once per install, then "App_Launch".</summary>
    public void HandleAppLaunchInstance(float loadingSeconds)
    {
        if (_LaunchReported)
        {
            return;
        }
        _LaunchReported = true;
        SetDimensions();
        var record = AnalyticsPersistenceManager.GetAnalyticsPersistenceFile();
        if (record != null && !record.IsFirstLaunchFlagged)
        {
            HandleFirstAppLaunch(loadingSeconds);
            AnalyticsPersistenceManager.SaveAnalyticsPersistenceFile(r => r.IsFirstLaunchFlagged = true);
        }
        Send(AnalyticsHelper.CreateAppLaunchEvent(GetAppLaunchType(), loadingSeconds), Mask11);
        HandleCustomDimensionForInstallReferrer();
        AshfallCloudAPIManager.RegisterDeviceToken();
    }

    public void HandleFirstAppLaunch(float loadingSeconds) => Send(AnalyticsHelper.CreateFirstAppLaunchEvent(loadingSeconds), Mask11);

    /// <summary>4 (push) once after a tap on a push message, otherwise 1 (direct).</summary>
    public static int GetAppLaunchType()
    {
        if (DidTapPushNotification)
        {
            DidTapPushNotification = false;
            return 4;
        }
        return 1;
    }

    /// <summary>Back from the background: Firebase hears every return, the others only one after a long enough time away.</summary>
    public void HandleAppLaunchFromMultitask(bool awayLongEnough)
    {
        if (MultitaskFromAds)
        {
            MultitaskFromAds = false;
            return;
        }
        SetDimensions();
        var launch = AnalyticsHelper.CreateAppLaunchEvent(2, 0f);
        Send(launch, TamarackAnalyticsNetworkType.Firebase);
        if (awayLongEnough)
        {
            Send(launch, Mask3);
        }
        HandleCustomDimensionForInstallReferrer();
        AshfallCloudAPIManager.RegisterDeviceToken();
    }

    /// <summary>Going to the background: "App_Exit" unless an ad is showing, in which case the return reports nothing.</summary>
    public void HandleAppExit()
    {
        if (Facts.IsShowingAd)
        {
            MultitaskFromAds = true;
            return;
        }
        Send(AnalyticsHelper.CreateAppExitEvent(AnalyticsSession.SessionDurationInMinutes * 60f), Mask11);
    }

    public void HandleAppForceQuit()
    {
        var minutes = AnalyticsPersistenceManager.GetAnalyticsPersistenceFile()?.ForceQuitSessionTime ?? 0f;
        Send(AnalyticsHelper.CreateAppForceQuitEvent(minutes * 60f), Mask11);
    }

    public void SetLogForceQuit(float sessionMinutes) => AnalyticsPersistenceManager.SaveAnalyticsPersistenceFile(r =>
    {
        r.IsForceQuitFlagged = true;
        r.ForceQuitSessionTime = sessionMinutes;
    });

    public void UnsetLogForceQuit() => AnalyticsPersistenceManager.SaveAnalyticsPersistenceFile(r => r.IsForceQuitFlagged = false);

    public bool ShouldLogForceQuit() => AnalyticsPersistenceManager.GetAnalyticsPersistenceFile()?.IsForceQuitFlagged ?? false;

    // ---- Dimensions and switches ----

    private void SetDimensions()
    {
        var flight = SharedAppConfig.LocalConfig?.FlightVersion.ToString(CultureInfo.InvariantCulture) ?? DEFAULT_FLIGHT_ID;
        SetDimensions(flight);
    }

    private void SetDimensions(string flight)
    {
        var facts = Facts;
        SetCustomDimension(CustomDimensionType.FlightDimension, flight);
        SetCustomDimension(CustomDimensionType.DayOfPlayingDimension, facts.DaysOfPlaying.ToString(CultureInfo.InvariantCulture));
        SetCustomDimension(CustomDimensionType.CoinCountBucket, facts.CoinCountBucket);
        SetCustomDimension(CustomDimensionType.LastEventGamePlayed, PersistenceManager.GetCurrentSaveFile() == null ? "0" : LocalUser.LastEventPlayedID);
        if (!facts.HasCurrentLiveEvent && facts.HasUpcomingLiveEvent)
        {
            SetCustomDimension(CustomDimensionType.Last_DidOptInRemindMe, facts.HasOptedInRemindMeForUpcomingEvent ? "True" : "False");
        }
    }

    private void SetCustomDimension(CustomDimensionType dimension, string value)
    {
        if (Feature != null)
        {
            Feature.SetCustomDimension((int)dimension, value);
        }
        else
        {
            Analytics.SetCustomDimension((int)dimension, value);
        }
    }

    /// <summary>The install's referrer source as a user property, when it came through the cross promotion.</summary>
    public void HandleCustomDimensionForInstallReferrer()
    {
        var source = InstallReferrerTracker.InstallReferrerSource;
        var value = string.IsNullOrEmpty(source) || InstallReferrerTracker.InstallReferrerMedium != "cross_promo" ? "unknown" : source;
        SetCustomDimension(CustomDimensionType.CrossPromoInstall, value);
    }

    private void HandleConfigUpdated(ConfigUpdatedEvent update)
    {
        var flight = (update.Config as SharedAppConfig)?.FlightVersion.ToString(CultureInfo.InvariantCulture) ?? DEFAULT_FLIGHT_ID;
        SetDimensions(flight);
        HandleCustomDimensionForInstallReferrer();
        AshfallCloudAPIManager.RegisterDeviceToken();
    }

    private void HandleLocationRequestCompleted(OnLocationRequestCompleteEvent completed)
    {
        if (ShouldOverrideLocalyticsLoggingFlag)
        {
            LocalyticsLoggingEnabledFlag = ShouldEnableLocalyticsLogging();
            ToggleLoggingIfNeeded();
        }
    }

    /// <summary>Whether the marketing network takes events other than the launch in the player's country.</summary>
    public static bool ShouldEnableLocalyticsLogging()
    {
        var config = SharedAppConfig.LocalConfig;
        var country = LocationFeature.CurrentLocation.ToLowerInvariant();
        if (config?.EnableFeatures.UseEnabledLoggingCountryCheck ?? true)
        {
            return CountryListContains(config?.GameConfig.LocalyticsCountriesEnabledEventLogging, country);
        }
        return !CountryListContains(config?.GameConfig.LocalyticsCountriesDisabledEventLogging, country);
    }

    /// <summary>A configured country list, split at every ',' and lower-cased; a missing list is empty.</summary>
    public static bool CountryListContains(string? list, string country)
    {
        if (string.IsNullOrEmpty(list))
        {
            return false;
        }
        foreach (var entry in list.Split(','))
        {
            if (string.Equals(entry.ToLowerInvariant(), country, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public void ToggleLoggingIfNeeded() => Analytics.SetLoggingEnabled(TamarackAnalyticsNetworkType.Localytics, LocalyticsLoggingEnabledFlag);
}

/// <summary>Hands the launch time the loading timer measures to the analytics hub, once there is one.</summary>
public sealed class LaunchTimeReporter : ILaunchTimeReporter
{
    public bool IsReady => LogManager.SharedInstance != null;

    public void ReportLaunch(float launchSeconds) => LogManager.HandleAppLaunch(launchSeconds);
}
