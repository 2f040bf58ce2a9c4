/*
 * Turns what the game's subsystems report into analytics events and passes them to the networks
 * chosen by a mask. Callers use static handlers; each looks up the live hub in SharedInstance, has
 * AnalyticsHelper build the event, adds attributes that depend on the current game, and ends in
 * Send. With no hub the report is dropped, not queued, so nothing sent before start-up is replayed
 * later. The game handlers also read shared state in AnalyticsGame and Facts, which must already
 * describe the game being reported. Several handlers first ask a configuration switch, and a
 * missing configuration counts as switched on.
 */
using Pebblewing.Framework;

namespace Pebblewing.Analytics;

// The hub's reports: each subsystem's operations, which build their event and hand it to the fan-out, and the popups' interactions.
public sealed partial class LogManager
{
    // ---- Reports ----

    /// <summary>Hands an event to the fan-out.</summary>
    public void Send(AnalyticsEvent analyticsEvent, TamarackAnalyticsNetworkType mask)
    {
        // AnalyticsManagerComponent assigns Feature only after the hub component has been added,
        // so an event can arrive while it is still null. Such an event goes straight to the
        // Analytics fan-out with the same mask instead of being lost.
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

    /// <summary>
    /// Takes a builder rather than a finished event because the null-conditional call skips its
    /// arguments: without a hub, build never runs, so neither the event nor any side effect of
    /// building it happens.
    /// </summary>
    private static void Report(Func<AnalyticsEvent> build, TamarackAnalyticsNetworkType mask)
    {
        var hub = SharedInstance;
        hub?.Send(build(), mask);
    }

    /// <summary>
    /// A launch reported before the hub exists is dropped, so the caller must wait until the hub
    /// component has been made.
    /// </summary>
    public static void HandleAppLaunch(float loadingSeconds) => SharedInstance?.HandleAppLaunchInstance(loadingSeconds);

    /// <summary>"Game_Start" at the start of a game (after the counters were started).</summary>
    public static void HandleGameStart()
    {
        var hub = SharedInstance;
        // Leaving here also keeps CurrentLiveOpsStepName unchanged, since the step name is set
        // further down only when there is a hub to report to.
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
            // Mission number 3 gives "Step3"; the invariant culture keeps the text the same
            // whatever the device language. The name is stored in static state, so it outlives
            // this call, and it is set before the step info is appended to the event.
            AnalyticsHelper.CurrentLiveOpsStepName = "Step" + Facts.LiveEventMissionNumber.ToString(CultureInfo.InvariantCulture);
            start.EventData.AppendCurrentStepInfo(true);
        }
        if (Facts.IsCommunityEventActive)
        {
            start.EventData.AppendCustom("community_progress", Facts.CommunityProgress);
        }
        // Sending comes last because AnalyticsInternal clones the event for each network during
        // the call; an attribute appended afterwards would miss those copies.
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
        // This test reads the game type from AnalyticsGame, while the checkpoint and level piece
        // attributes below follow the gameType argument. A caller should pass the type of the game
        // that AnalyticsGame still holds, or the event mixes attributes of two modes.
        if (AnalyticsGame.GameType == GameType.LiveEventChallenge)
        {
            data.AppendCurrentStepInfo(false);
        }
        var run = AnalyticsGame.AnalyticsGameData;
        // The tiered mode attribute records the configuration switch, true when no configuration
        // is loaded; the two bank counts come from the counters of the run that just ended.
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

    /// <summary>
    /// Changes the event it is given and sends nothing; the caller still has to send it. Modes
    /// other than Normal leave the event as it was.
    /// </summary>
    public static void AddGameModeSpecificLoggingToGameComplete(GameType gameType, AnalyticsEvent analyticsEvent)
    {
        if (gameType != GameType.Normal)
        {
            return;
        }
        analyticsEvent.EventData.AppendCheckpoint();
        // A level that was not cleared also reports the index and ID of the current piece, showing
        // how far the run got. A cleared level carries the checkpoint alone.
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

    /// <summary>
    /// The caller picks the networks here, unlike most handlers, whose mask is fixed.
    /// </summary>
    public static void HandleGameCompletedMilestoneReached(int count, TamarackAnalyticsNetworkType mask) =>
        Report(() => AnalyticsHelper.CreateGameCompletedMilestoneReachedEvent(count), mask);

    public static void HandleDailyLoginRewardCollected(int amount) => Report(() => AnalyticsHelper.CreateDailyLoginCollectEvent(amount), Mask10);

    public static void HandleHouseProgressionTierUpgrade(int tier) => Report(() => AnalyticsHelper.CreateHouseProgressionUpgradeEvent(tier), Mask10);

    public static void HandleHouseProgressionCoinCollect(int tier) => Report(() => AnalyticsHelper.CreateHouseProgressionUpgradeEvent(tier), Mask10);

    /// <summary>
    /// Has its own switch, InteriorRoomCollectLogging, so collecting can be silenced while room
    /// building is still reported, and the other way round.
    /// </summary>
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

    /// <summary>
    /// Common path of interstitials, rewarded videos, banners and impressions. The event name
    /// inside the report, not the public method that was called, decides which attributes are
    /// added.
    /// </summary>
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
        // Banners carry the source of the ad, and all other ads carry the times held by the
        // report; no ad event gets both.
        if (report.EventName == AnalyticsHelper.BANNER_AD_EVENT_NAME)
        {
            ad.EventData.AppendBannerAdSource();
        }
        else
        {
            report.AppendTimes(ad.EventData);
        }
        // All four conditions must hold: a rewarded video, in a Normal game, with the level not
        // cleared, in the Success state. A failed attempt, or a video watched after clearing the
        // level, therefore has no piece index.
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
        // The copy leaves the caller's report untouched. Provider "A" with impression network "B"
        // becomes "A - B". Because the state is forced to Success, a rewarded video impression in
        // an uncleared Normal level also gets the piece index in HandleAd.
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
        // For 5 videos the names are "RV 5 Complete" and "RV_5_Complete". Firebase accepts only
        // letters, digits and underscores in event names, hence the second form; sending the
        // spaced form there would not register properly.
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
        // Opening and closing have separate switches, and isOpen selects which one counts. With
        // CommunityPageCloseLogging off, a close sends nothing while an open is still reported.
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

    /// <summary>
    /// With logToSessionLog set, the mask is All, which includes the TamarackSessionLog flag;
    /// otherwise Mask30 decides.
    /// </summary>
    public static void HandleCrossPromo(string type, string state, string game, string? source, bool logToSessionLog) =>
        Report(() => AnalyticsHelper.CreateCrossPromoEvent(type, null, state, game, source), logToSessionLog ? TamarackAnalyticsNetworkType.All : Mask30);

    // ---- Popups ("UI_Popup") ----

    private static void Popup(string type, string choice) => Report(() => AnalyticsHelper.CreatePlayerUIInteractEvent(type, choice), Mask10);

    /// <summary>
    /// The handlers from here on differ only in the popup type and choice they give to Popup. These
    /// texts are the reported values, so renaming one splits that popup's figures into an old and a
    /// new series.
    /// </summary>
    public static void HandleDailyChallengePopupShow() => Popup("daily_challenge_popup", "popup_show");

    public static void HandleDailyChallengePopupPlay() => Popup("daily_challenge_popup", "button_play");

    public static void HandleDailyChallengePopupClose() => Popup("daily_challenge_popup", "button_close");

    public static void HandleLoadInPopupShow() => Popup("load_in", "popup_show");

    public static void HandleLoadInPopupClose() => Popup("load_in", "button_close");

    /// <summary>
    /// The choice is passed on unchecked, so the caller must keep its spelling stable; the fixed
    /// handlers use forms such as "button_close".
    /// </summary>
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

    /// <summary>
    /// Opening the gift and collecting the reward are separate choices, so the two steps can be
    /// counted apart.
    /// </summary>
    public static void HandleDailyLoginBonusPopupRewardOpen() => Popup("daily_login_bonus_popup", "button_gift_open");

    public static void HandleDailyLoginBonusPopupCollect(int amount) => Popup("daily_login_bonus_popup", "button_collect");

    public static void HandleDailyLoginBonusPopupClose() => Popup("daily_login_bonus_popup", "button_close");

    public static void HandlePreRegistrationRewardPopupShow() => Popup("pre_registration_reward_popup", "popup_show");

    public static void HandleSecretSkinPopupShow() => Popup("secret_skin_popup", "popup_show");

    public static void HandleLimitedRVSkinPopupShow() => Popup("limited_rv_skin_popup", "popup_show");

    /// <summary>
    /// This type has no "_popup" ending, nor do "load_in", "free_game" and the two live event types
    /// below; a query that filters on that ending would miss them.
    /// </summary>
    public static void HandleSlotMachinePopupShow() => Popup("slot_machine", "popup_show");

    public static void HandleLiveEventReminderPopupShow() => Popup("live_event_reminder", "popup_show");

    public static void HandleLiveEventFreeEventPopupShow() => Popup("live_event_free_event", "popup_show");
}
