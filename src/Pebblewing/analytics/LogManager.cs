using System.Collections;
using System.Globalization;
using Pebblewing.Engine;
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
public sealed class LogManager : Behaviour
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

    private sealed class State
    {
        public LogManager? Instance;
        public AnalyticsFacts Facts = new();
        public bool DidTapPushNotification;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The live hub, or none before the analytics manager has started it.</summary>
    public static LogManager? SharedInstance => S.Instance;

    /// <summary>What the events read of the game; neutral answers until the composition root installs the game's.</summary>
    public static AnalyticsFacts Facts => S.Facts;

    /// <summary>Installs the reader of the live game's state.</summary>
    public static void UseFacts(AnalyticsFacts? facts) => S.Facts = facts ?? new AnalyticsFacts();

    /// <summary>Set by the push handler when a tap on a push message opened the game; read once by the launch report.</summary>
    public static bool DidTapPushNotification
    {
        get => S.DidTapPushNotification;
        set => S.DidTapPushNotification = value;
    }

    public AnalyticsFeature? Feature { get; set; }

    public AnalyticsPersistenceManagerAdapter AnalyticsPersistenceManager { get; } = new();

    public bool IsStarted { get; private set; }

    public bool ShouldOverrideLocalyticsLoggingFlag { get; private set; }

    public bool MultitaskFromAds { get; private set; }

    private bool _LaunchReported;
    private bool _IsPaused;

    protected override void Awake()
    {
        S.Instance = this;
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

    protected override void OnDestroy()
    {
        if (S.Instance == this)
        {
            S.Instance = null;
        }
    }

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

    // ---- Reports ----

    /// <summary>Hands an event to the fan-out.</summary>
    public void Send(AnalyticsEvent analyticsEvent, TamarackAnalyticsNetworkType mask)
    {
        if (Feature != null)
        {
            Feature.LogEvent(analyticsEvent, mask);
        }
        else
        {
            Analytics.LogEvent(analyticsEvent, mask);
        }
    }

    /// <summary>An event without attributes, through the live hub (nothing before it exists).</summary>
    public static void LogPlain(string name, string category, TamarackAnalyticsNetworkType mask) =>
        SharedInstance?.Send(new AnalyticsEvent(name, category), mask);

    private static void Report(Func<AnalyticsEvent> build, TamarackAnalyticsNetworkType mask)
    {
        var hub = SharedInstance;
        hub?.Send(build(), mask);
    }

    public static void HandleAppLaunch(float loadingSeconds) => SharedInstance?.HandleAppLaunchInstance(loadingSeconds);

    /// <summary>"Game_Start" at the start of a game (after the counters were started).</summary>
    public static void HandleGameStart()
    {
        var hub = SharedInstance;
        if (hub == null)
        {
            return;
        }
        var start = AnalyticsHelper.CreateGameStartEvent();
        if (AnalyticsGame.GameType == GameType.Normal)
        {
            start.EventData.AppendCheckpoint();
        }
        if (AnalyticsGame.GameType == GameType.LiveEventChallenge)
        {
            AnalyticsHelper.CurrentLiveOpsStepName = "Step" + Facts.LiveEventMissionNumber.ToString(CultureInfo.InvariantCulture);
            start.EventData.AppendCurrentStepInfo(true);
        }
        if (Facts.IsCommunityEventActive)
        {
            start.EventData.AppendCustom("community_progress", Facts.CommunityProgress);
        }
        hub.Send(start, Mask10);
    }

    /// <summary>"Game_Complete" when the flow closes a game.</summary>
    public static void HandleGameEnd(GameType gameType)
    {
        var hub = SharedInstance;
        if (hub == null)
        {
            return;
        }
        var end = AnalyticsHelper.CreateGameEndEvent();
        var data = end.EventData;
        if (AnalyticsGame.GameType == GameType.LiveEventChallenge)
        {
            data.AppendCurrentStepInfo(false);
        }
        var run = AnalyticsGame.AnalyticsGameData;
        data.AppendCustom("TieredShootyModeEnabled", SharedAppConfig.LocalConfig?.EnableFeatures.TieredShootyMode ?? true)
            .AppendCustom("banks_destroyed", run.MiniGameEnemiesDestroyed)
            .AppendCustom("banks_spawned", run.MiniGameEnemiesSpawned);
        AddGameModeSpecificLoggingToGameComplete(gameType, end);
        if (Facts.IsCommunityEventActive)
        {
            data.AppendCustom("community_progress", Facts.CommunityProgress);
        }
        hub.Send(end, Mask10);
    }

    public static void AddGameModeSpecificLoggingToGameComplete(GameType gameType, AnalyticsEvent analyticsEvent)
    {
        if (gameType != GameType.Normal)
        {
            return;
        }
        analyticsEvent.EventData.AppendCheckpoint();
        if (!AnalyticsGame.AnalyticsGameData.DidClearLevel)
        {
            analyticsEvent.EventData.AppendCurrentLevelPieceIndex().AppendCurrentLevelPieceID();
        }
    }

    public static void HandleSkinChange(string skinId) => Report(() => AnalyticsHelper.CreateSkinChangeEvent(skinId), Mask10);

    public static void HandleSkinPurchase(string itemId, int coinValue) => Report(() => AnalyticsHelper.CreateSkinPurchaseEvent(itemId, coinValue), Mask26);

    public static void HandleInteriorRoomBuild()
    {
        if (SharedAppConfig.LocalConfig?.EnableFeatures.InteriorRoomLogging ?? true)
        {
            Report(AnalyticsHelper.CreateBuildFurnitureEvent, Mask10);
        }
    }

    public static void HandleSkinUnlock(string skinId, string conditionName) => Report(() => AnalyticsHelper.CreateSkinUnlockedEvent(skinId, conditionName), Mask10);

    public static void HandleGameCompletedMilestoneReached(int count, TamarackAnalyticsNetworkType mask) =>
        Report(() => AnalyticsHelper.CreateGameCompletedMilestoneReachedEvent(count), mask);

    public static void HandleDailyLoginRewardCollected(int amount) => Report(() => AnalyticsHelper.CreateDailyLoginCollectEvent(amount), Mask10);

    public static void HandleHouseProgressionTierUpgrade(int tier) => Report(() => AnalyticsHelper.CreateHouseProgressionUpgradeEvent(tier), Mask10);

    public static void HandleHouseProgressionCoinCollect(int tier) => Report(() => AnalyticsHelper.CreateHouseProgressionUpgradeEvent(tier), Mask10);

    public static void HandleInteriorRoomCollectCoins(int coins)
    {
        if (SharedAppConfig.LocalConfig?.EnableFeatures.InteriorRoomCollectLogging ?? true)
        {
            Report(() => AnalyticsHelper.CreateInteriorRoomCoinCollectEvent(coins), Mask10);
        }
    }

    public static void LogLiveOpsCommunityEvent(string currentStep, string details) =>
        Report(() => AnalyticsHelper.CreateLiveOpsStepCommunityEvent(currentStep, details), Mask10);

    /// <summary>An interstitial's attempt or failure ("LTV_Ad_Interstitial"); nothing without a provider.</summary>
    public static void HandleInterstitialAd(AdReport? report) => HandleAd(report, Mask10);

    /// <summary>A rewarded video's attempt, success or failure ("LTV_Ad_Video"); nothing without a provider.</summary>
    public static void HandleRewardedVideo(AdReport? report) => HandleAd(report, Mask10);

    private static void HandleAd(AdReport? report, TamarackAnalyticsNetworkType mask)
    {
        if (report == null)
        {
            return;
        }
        var hub = SharedInstance;
        if (hub == null)
        {
            return;
        }
        var ad = AnalyticsHelper.CreateAdEvent(report);
        if (report.EventName == AnalyticsHelper.BANNER_AD_EVENT_NAME)
        {
            ad.EventData.AppendBannerAdSource();
        }
        else
        {
            report.AppendTimes(ad.EventData);
        }
        if (report.EventName == AnalyticsHelper.REWARDED_VIDEO_EVENT_NAME && AnalyticsGame.GameType == GameType.Normal
            && !AnalyticsGame.AnalyticsGameData.DidClearLevel && report.State == AnalyticsHelper.AdEventState.Success)
        {
            ad.EventData.AppendCurrentLevelPieceIndex();
        }
        hub.Send(ad, mask);
    }

    /// <summary>A banner's report ("LTV_Ad_Banner", its source the screen shown); nothing without a provider.</summary>
    public static void HandleBannerAd(AdReport? report) => HandleAd(report, Mask10);

    /// <summary>
    /// A shown ad's impression: its "LTV_Ad_..." event with the impression's revenue (network named "provider -
    /// impression network"), then the impression's own event for Firebase.
    /// </summary>
    public static void HandleAdImpression(AdType adType, AdReport report, ImpressionReport impression)
    {
        var withRevenue = report with
        {
            NetworkName = report.NetworkName + " - " + impression.NetworkName,
            State = AnalyticsHelper.AdEventState.Success,
            EventValue = impression.Revenue,
        };
        HandleAd(withRevenue, Mask10);
        Report(() => AnalyticsHelper.CreateFirebaseImpressionEvent(adType, impression), TamarackAnalyticsNetworkType.Firebase);
    }

    public static void LogLiveOpsEvent(string currentStep, string details, LiveEventAnalyticsData data) =>
        Report(() => AnalyticsHelper.CreateLiveOpsStepEvent(currentStep, details, data), Mask10);

    /// <summary>"RV n Complete" to two networks, then its underscore form to Firebase.</summary>
    public static void LogRVWatchedMilestoneReached(int watched)
    {
        var name = "RV " + watched.ToString(CultureInfo.InvariantCulture) + " Complete";
        LogPlain(name, AnalyticsHelper.LTV_CATEGORY, Mask20);
        LogPlain(name.Replace(' ', '_'), AnalyticsHelper.LTV_CATEGORY, TamarackAnalyticsNetworkType.Firebase);
    }

    public static void HandleRateUsAttempt(int attempts, bool choice) => Report(() => AnalyticsHelper.CreateRateUsAttemptEvent(attempts, choice), Mask10);

    public static void HandleRateUsSuccess(int attempts, double secondsSpent) => Report(() => AnalyticsHelper.CreateRateUsSuccessEvent(attempts, secondsSpent), Mask10);

    public static void HandleRateUsFail(int attempts) => Report(() => AnalyticsHelper.CreateRateUsFailEvent(attempts), Mask10);

    public static void HandlePlayerDidShareScore(string network, string state, string? source) =>
        Report(() => AnalyticsHelper.CreatePlayerDidShareScoreEvent(network, state, source), Mask10);

    public static void HandleCommunityPage(bool isOpen, int seconds)
    {
        var config = SharedAppConfig.LocalConfig?.GameConfig;
        var enabled = isOpen ? config?.CommunityPageOpenLogging ?? true : config?.CommunityPageCloseLogging ?? true;
        if (enabled)
        {
            Report(() => AnalyticsHelper.CreateCommunityPage(isOpen, seconds), Mask30);
        }
    }

    public static void HandleCommunityVideoWatched(string videoId, int seconds)
    {
        if (SharedAppConfig.LocalConfig?.GameConfig.CommunityWatchedVideoLogging ?? true)
        {
            Report(() => AnalyticsHelper.CreateCommunityVideoWatched(videoId, seconds), Mask30);
        }
    }

    public static void HandleCrossPromo(string type, string state, string game, string? source, bool logToSessionLog) =>
        Report(() => AnalyticsHelper.CreateCrossPromoEvent(type, null, state, game, source), logToSessionLog ? TamarackAnalyticsNetworkType.All : Mask30);

    // ---- Popups ("UI_Popup") ----

    private static void Popup(string type, string choice) => Report(() => AnalyticsHelper.CreatePlayerUIInteractEvent(type, choice), Mask10);

    public static void HandleDailyChallengePopupShow() => Popup("daily_challenge_popup", "popup_show");

    public static void HandleDailyChallengePopupPlay() => Popup("daily_challenge_popup", "button_play");

    public static void HandleDailyChallengePopupClose() => Popup("daily_challenge_popup", "button_close");

    public static void HandleLoadInPopupShow() => Popup("load_in", "popup_show");

    public static void HandleLoadInPopupClose() => Popup("load_in", "button_close");

    public static void HandleLoadInPopupAction(string choice) => Popup("load_in", choice);

    public static void HandleFreeGamePopupAction(string choice) => Popup("free_game", choice);

    public static void HandleRatePopupShow() => Popup("rate_popup", "popup_show");

    public static void HandleRatePopupClose() => Popup("rate_popup", "button_close");

    public static void HandleRatePopupYes() => Popup("rate_popup", "button_yes");

    public static void HandleRatePopupNo() => Popup("rate_popup", "button_no");

    public static void HandleNameChangePopupShow() => Popup("name_change_popup", "popup_show");

    public static void HandleNameChangePopupConfirm() => Popup("name_change_popup", "button_confirm");

    public static void HandleNameChangePopupCancel() => Popup("name_change_popup", "button_cancel");

    public static void HandleNameChangePopupClose() => Popup("name_change_popup", "button_close");

    public static void HandleNotEnoughCoinsPopupShow() => Popup("not_enough_coins_popup", "popup_show");

    public static void HandleAboutPopupShow() => Popup("about_popup", "popup_show");

    public static void HandleSkinUnlockPopupShow() => Popup("skin_unlock_popup", "popup_show");

    public static void HandleDailyLoginBonusPopupShow() => Popup("daily_login_bonus_popup", "popup_show");

    public static void HandleDailyLoginBonusPopupRewardOpen() => Popup("daily_login_bonus_popup", "button_gift_open");

    public static void HandleDailyLoginBonusPopupCollect(int amount) => Popup("daily_login_bonus_popup", "button_collect");

    public static void HandleDailyLoginBonusPopupClose() => Popup("daily_login_bonus_popup", "button_close");

    public static void HandlePreRegistrationRewardPopupShow() => Popup("pre_registration_reward_popup", "popup_show");

    public static void HandleSecretSkinPopupShow() => Popup("secret_skin_popup", "popup_show");

    public static void HandleLimitedRVSkinPopupShow() => Popup("limited_rv_skin_popup", "popup_show");

    public static void HandleSlotMachinePopupShow() => Popup("slot_machine", "popup_show");

    public static void HandleLiveEventReminderPopupShow() => Popup("live_event_reminder", "popup_show");

    public static void HandleLiveEventFreeEventPopupShow() => Popup("live_event_free_event", "popup_show");
}

/// <summary>Hands the launch time the loading timer measures to the analytics hub, once there is one.</summary>
public sealed class LaunchTimeReporter : ILaunchTimeReporter
{
    public bool IsReady => LogManager.SharedInstance != null;

    public void ReportLaunch(float launchSeconds) => LogManager.HandleAppLaunch(launchSeconds);
}
