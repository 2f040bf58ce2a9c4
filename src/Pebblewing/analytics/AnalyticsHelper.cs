/*
 * Builds the analytics events the game reports, each from a name, a category and an attribute list
 * filled by chained extension methods. A builder starts from the basic attributes or from an empty
 * list, appends what is particular to its event and returns the result, leaving the sending to its
 * caller. Values come from LogManager.Facts, AnalyticsGame, AnalyticsSession and the current save
 * file at the moment of the call, so a builder must run while that state still describes what is
 * being reported. Progress through a live-event step is kept in Prefs, and building can change it:
 * AppendCurrentStepInfo counts a game or clears the completion flag, and CreateLiveOpsStepEvent
 * resets the revive count. Call those two once per game or step, because a repeat reads state the
 * first call has already altered.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>
/// The appenders: one per attribute, each reading one piece of game state into an event's attributes. Setting a name
/// again replaces its value in place, and each returns the list so appenders chain.
/// </summary>
public static class AnalyticsEventDataExtension
{
    /// <summary>
    /// Fetched from LogManager on each use and not cached here, so an appender sees whatever facts
    /// are set when it runs.
    /// </summary>
    private static AnalyticsFacts Facts => LogManager.Facts;

    /// <summary>
    /// The appenders come down to this one call, directly or through another appender. It changes
    /// the list it was given and returns that same list, so a caller may chain the result or ignore
    /// it, as CreateAdEvent does in its conditional steps.
    /// </summary>
    public static AttributeList AppendCustom(this AttributeList data, string name, object? value)
    {
        data.Set(name, value);
        return data;
    }

    /// <summary>
    /// Reports 0 when no local config is present, so the attribute is there even then.
    /// </summary>
    public static AttributeList AppendFlightVersion(this AttributeList data) => data.AppendCustom("flight", SharedAppConfig.LocalConfig?.FlightVersion ?? 0);

    public static AttributeList AppendGameCount(this AttributeList data) => data.AppendCustom("game_count", AnalyticsGame.GameCount);

    public static AttributeList AppendPlayerSessionCount(this AttributeList data) => data.AppendCustom("session_count", AnalyticsSession.SessionCount);

    public static AttributeList AppendUserLevel(this AttributeList data) => data.AppendCustom("user_level", Facts.UserLevel);

    public static AttributeList AppendCoinBalance(this AttributeList data) => data.AppendCustom("coin_bal", Facts.CoinBalance);

    public static AttributeList AppendType(this AttributeList data, object? value) => data.AppendCustom("type", value);

    public static AttributeList AppendSubType(this AttributeList data, object? value) => data.AppendCustom("sub_type", value);

    public static AttributeList AppendState(this AttributeList data, object? value) => data.AppendCustom("state", value);

    /// <summary>
    /// Writes the number as given. The scaling by 1000 for ad reports happens in CreateAdEvent,
    /// before this call, so scaling here as well would apply it twice.
    /// </summary>
    public static AttributeList AppendValue(this AttributeList data, double value) => data.AppendCustom("value", value);

    /// <summary>
    /// Uses its own name, "ad_value", so it can sit in the same list as "value" without replacing
    /// it.
    /// </summary>
    public static AttributeList AppendFirebaseAdValue(this AttributeList data, double value) => data.AppendCustom("ad_value", value);

    /// <summary>
    /// Shares the name "time_sec" with the game duration that CreateGameEndEvent writes directly.
    /// Using both on one list would leave only the later value.
    /// </summary>
    public static AttributeList AppendTimeAmountInSeconds(this AttributeList data, float seconds) => data.AppendCustom("time_sec", seconds);

    /// <summary>
    /// An argument below 1 is not reported but replaced by the session's own duration: 0 or 0.5
    /// gives AnalyticsSession.SessionDurationInMinutes, while 1 or 7.5 is sent unchanged. A caller
    /// can therefore pass 0 to ask for the current session's length.
    /// </summary>
    public static AttributeList AppendSessionDurationInMinutes(this AttributeList data, float minutes) =>
        data.AppendCustom("time_session_min", minutes < 1 ? AnalyticsSession.SessionDurationInMinutes : minutes);

    public static AttributeList AppendNetwork(this AttributeList data, object? value) => data.AppendCustom("network", value);

    /// <summary>
    /// Only null becomes "unknown"; an empty or blank source is passed on as it is.
    /// CreateCrossPromoEvent tests for blank text itself before coming here.
    /// </summary>
    public static AttributeList AppendSource(this AttributeList data, string? value) => data.AppendCustom("source", value ?? "unknown");

    public static AttributeList AppendErrorString(this AttributeList data, string? value) => data.AppendCustom("error_string", value ?? "unknown");

    /// <summary>
    /// Writes the same "source" name as AppendSource, here from the screen that is active at the
    /// time of the call. If both are applied to one list, the later one wins.
    /// </summary>
    public static AttributeList AppendBannerAdSource(this AttributeList data) => data.AppendCustom("source", AnalyticsGame.ActiveUI.ToString());

    /// <summary>
    /// Only priority 1 counts as the waterfall; any other number, 0 and negatives included, is
    /// reported as "backfill".
    /// </summary>
    public static AttributeList AppendWaterfallSource(this AttributeList data, int priority) => data.AppendCustom("waterfall_source", priority == 1 ? "waterfall" : "backfill");

    public static AttributeList AppendLevelID(this AttributeList data, int level) => data.AppendCustom("level_id", level);

    /// <summary>
    /// A null skin is sent as empty text, so "skin_id" does not carry null.
    /// </summary>
    public static AttributeList AppendSkinID(this AttributeList data, string? skin) => data.AppendCustom("skin_id", skin ?? string.Empty);

    /// <summary>
    /// The save file is checked first, and the player's skin key is read only when there is one.
    /// Keep that order, since the check is what stops LocalUser from being asked without a save.
    /// </summary>
    public static AttributeList AppendCurrentSkinID(this AttributeList data) =>
        data.AppendSkinID(PersistenceManager.GetCurrentSaveFile() == null ? string.Empty : LocalUser.CurrentPlayerSkinKey);

    public static AttributeList AppendAttempts(this AttributeList data, int attempts) => data.AppendCustom("attempts", attempts);

    public static AttributeList AppendGameType(this AttributeList data) => data.AppendCustom("game_mode", GameModeText(AnalyticsGame.GameType));

    public static AttributeList AppendGamesPlayedToday(this AttributeList data) => data.AppendCustom("game_count_today", AnalyticsGamePlayedToday.GamesPlayedToday);

    public static AttributeList AppendCurrentLevelPieceIndex(this AttributeList data) => data.AppendCustom("level_piece_index", AnalyticsGame.AnalyticsGameData.CurrentPieceIndex);

    /// <summary>
    /// CreateAdEvent writes this same name, but from the piece stored in its report and not from
    /// the running game.
    /// </summary>
    public static AttributeList AppendCurrentLevelPieceID(this AttributeList data) => data.AppendCustom("level_piece_id", AnalyticsGame.AnalyticsGameData.CurrentPieceID);

    public static AttributeList AppendCheckpoint(this AttributeList data) => data.AppendCustom("checkpoint", AnalyticsGame.AnalyticsGameData.Checkpoint);

    /// <summary>
    /// Sent as the text "true" or "false", unlike flags such as "victory" in the game-end event,
    /// which go in as booleans. Changing the form here changes the attribute's type in both game
    /// events and in the live-ops step event.
    /// </summary>
    public static AttributeList AppendIsFreeLiveEventGame(this AttributeList data) =>
        data.AppendCustom("is_free_game", AnalyticsGame.AnalyticsGameData.IsFreeLiveEventGame ? "true" : "false");

    public static AttributeList AppendPlayerUIInteraction(this AttributeList data, string interaction) => data.AppendCustom("player_choice", interaction);

    public static AttributeList AppendItemID(this AttributeList data, string item) => data.AppendCustom("item_id", item);

    public static AttributeList AppendTimeSpent(this AttributeList data, int seconds) => data.AppendCustom("time_spent", seconds);

    public static AttributeList AppendCommunityChoice(this AttributeList data, bool isOpen) => data.AppendCustom("choice", isOpen ? "opened" : "closed");

    public static AttributeList AppendVideoID(this AttributeList data, string video) => data.AppendCustom("video_id", video);

    /// <summary>
    /// Without a save file the count is 0, which cannot be told apart in the event from a save with
    /// no completed checkpoints.
    /// </summary>
    public static AttributeList AppendCompletedCheckpointCount(this AttributeList data) =>
        data.AppendCustom("segment_count", PersistenceManager.GetCurrentSaveFile()?.CompletedCheckpointCount ?? 0);

    /// <summary>The interstitial readiness for a level ("ready", "no fill", "not met", "unknown") and where a ready one comes from.</summary>
    public static AttributeList AppendAdReady(this AttributeList data, int level, bool didClearLevel, bool forGameStart)
    {
        // The texts are spelled out here and not taken from the enum's names, so renaming a member
        // leaves the reported values alone. A readiness added to the enum later is reported as
        // "unknown" until it gets its own arm.
        var text = Facts.ShouldShowInterstitial(level, didClearLevel, forGameStart) switch
        {
            InterstitialReadiness.NoFill => "no fill",
            InterstitialReadiness.ConditionsNotMet => "not met",
            InterstitialReadiness.Ready => "ready",
            _ => "unknown",
        };
        data.AppendCustom("ad_ready", text);
        // The two availability questions are asked only when the text is "ready"; otherwise the
        // source repeats the readiness text. Ready with only the backfill available gives "ready"
        // and "backfill_ready", while unmet conditions give "not met" under both names.
        return data.AppendCustom("ad_ready_source", text == "ready" ? ValueForReadySource(Facts.IsInterstitialAdAvailable(true), Facts.IsInterstitialAdAvailable(false)) : text);
    }

    /// <summary>The short form: the next level, whether this one was cleared, not a game start.</summary>
    public static AttributeList AppendAdReady(this AttributeList data) =>
        data.AppendAdReady(Facts.TotalLevelsFinished, AnalyticsGame.AnalyticsGameData.DidClearLevel, false);

    public static AttributeList AppendRVReady(this AttributeList data)
    {
        // Read once so that both attributes rest on the same answer; reading it separately for
        // each could let them disagree if availability changed in between.
        var ready = Facts.IsRVAvailable;
        data.AppendCustom("rv_ready", ready ? "ready" : "no fill");
        // As with interstitials, the source is worked out only for a ready video; without one, "no
        // fill" stands under both names.
        return data.AppendCustom("rv_ready_source", ready ? ValueForReadySource(Facts.IsRVAdAvailable(true), Facts.IsRVAdAvailable(false)) : "no fill");
    }

    /// <summary>
    /// Expects that at least one of the two is available, which is why its callers here ask only
    /// after finding an ad ready. True and true give "both_ready", true and false
    /// "waterfall_ready", and everything left over "backfill_ready".
    /// </summary>
    public static string ValueForReadySource(bool waterfallAvailable, bool backfillAvailable) =>
        waterfallAvailable && backfillAvailable ? "both_ready" : waterfallAvailable ? "waterfall_ready" : "backfill_ready";

    /// <summary>
    /// The live-event step: month, year, the event's logging id, the step name and its suffix, joined by "_". Month
    /// and year both come from the device's local date, so the last evening of a year never reads as December of the
    /// year after.
    /// </summary>
    public static AttributeList AppendCurrentStepInfo(this AttributeList data, bool isGameStart)
    {
        // This call does more than read: at a start it raises the step's stored game count, and at
        // an end it clears the completion flag. Building the attribute twice for one game start
        // would therefore turn "Start" into "Current" and count the game twice.
        var suffix = isGameStart ? AnalyticsHelper.HandleGameStartAppend() : AnalyticsHelper.HandleGameEndAppend();
        // For a logging id "ev5" and a step "two", the first game started in December 2026 gives
        // "December_2026_ev5_two_Start". The month and year already hold one "_" between them, so
        // splitting the text on "_" yields them as two separate parts.
        var step = string.Join('_',
            StepMonthAndYear(DeviceClock.Instant),
            Facts.LiveEventLoggingId,
            AnalyticsHelper.CurrentLiveOpsStepName,
            suffix);
        return data.AppendCustom("current_step", step);
    }

    /// <summary>The full English month and the four-digit year of the device's own date at that instant ("December_2026").</summary>
    public static string StepMonthAndYear(DateTimeOffset deviceNow) =>
        deviceNow.DateTime.ToString("MMMM", CultureInfo.InvariantCulture) + "_" + deviceNow.Year.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>"normal", "daily_challenge", "endless", "live_event_challenge", "minigame", otherwise "invalid".</summary>
    public static string GameModeText(GameType type) => type switch
    {
        GameType.Normal => "normal",
        GameType.DailyChallenge => "daily_challenge",
        GameType.Endless => "endless",
        GameType.LiveEventChallenge => "live_event_challenge",
        GameType.MiniGame => "minigame",
        _ => "invalid",
    };
}

/// <summary>The event names, categories and one builder per event the game reports.</summary>
public static class AnalyticsHelper
{
    /// <summary>
    /// The categories go in as the second argument of each event. They are reported text, so an
    /// edit moves later events into a different category from those already collected.
    /// </summary>
    public const string HEARTBEAT_CATEGORY = "Heartbeat";
    public const string GAMEPLAY_CATEGORY = "Gameplay";
    public const string LTV_CATEGORY = "LTV";
    public const string MARKETING_CATEGORY = "Marketing";
    public const string LIVE_EVENT_CATEGORY = "Live_Event";
    public const string TUTORIAL_CATEGORY = "Tutorial";

    /// <summary>
    /// Some constants differ from the text they hold: GAME_END_EVENT_NAME is "Game_Complete" and
    /// COIN_PURCHASE_EVENT_NAME is "Soft_Currency_Purchase". Look for the text, not the constant's
    /// name, when matching code to collected events.
    /// </summary>
    public const string CROSS_PROMO_EVENT_NAME = "Cross_Promo";
    public const string GAME_START_EVENT_NAME = "Game_Start";
    public const string GAME_END_EVENT_NAME = "Game_Complete";
    public const string SKIN_CHANGE_EVENT_NAME = "Skin_Changed";
    public const string COIN_PURCHASE_EVENT_NAME = "Soft_Currency_Purchase";
    public const string SKIN_UNLOCKED_EVENT_NAME = "Skin_Unlocked";
    public const string GAME_COMPLETED_MILESTONE_REACHED_EVENT_NAME = "Game_Completed_Milestone_Reached";
    public const string DAILY_LOGIN_COLLECT_EVENT_NAME = "Daily_Login_Collect";
    public const string HOUSE_PROGRESSION_UPGRADE_EVENT_NAME = "House_Upgrade";
    public const string INTERIOR_ROOM_COIN_COLLECT_EVENT_NAME = "House_Collect";
    public const string COMMUNITY_PAGE_EVENT_NAME = "Community_Page";
    public const string COMMUNITY_VIDEO_WATCHED_EVENT_NAME = "Community_Video_Watched";
    public const string APP_EXIT_EVENT_NAME = "App_Exit";
    public const string APP_LAUNCH_EVENT_NAME = "App_Launch";
    public const string FIRST_LAUNCH_EVENT_NAME = "First_Launch";
    public const string LIVE_OPS_STEP_EVENT_NAME = "Live_Ops_Step";
    public const string COMMUNITY_LIVE_OPS_STEP_EVENT_NAME = "Community_Event_Live_Ops_Step";
    /// <summary>
    /// CreateAdEvent does not choose among the three ad names; it uses AdReport.EventName as given,
    /// so whoever fills the report must put in the name that fits the ad.
    /// </summary>
    public const string BANNER_AD_EVENT_NAME = "LTV_Ad_Banner";
    public const string INTERSTITIAL_EVENT_NAME = "LTV_Ad_Interstitial";
    public const string REWARDED_VIDEO_EVENT_NAME = "LTV_Ad_Video";
    public const string UI_INTERACTION_EVENT_NAME = "UI_Popup";
    public const string RATE_ATTEMPT_EVENT_NAME = "Rate_Attempt";
    public const string RATE_SUCCESS_EVENT_NAME = "Rate_Success";
    public const string RATE_FAIL_EVENT_NAME = "Rate_Fail";
    public const string PLAYER_SHARED_EVENT_NAME = "Social_Share";
    /// <summary>
    /// Used in both directions: as the exit type in CreateAppExitEvent and as the text for launch
    /// type 2. LaunchTypeText also compares against it, so an edit here reaches all three.
    /// </summary>
    public const string MULTITASK = "multitask";
    /// <summary>
    /// A prefix, not a whole value; LaunchTypeText puts the notification's intent directly after
    /// it, so the trailing "_" is the separator.
    /// </summary>
    public const string MULTITASK_LOCAL_NOTIF = "multitask_";
    public const string FORCE_QUIT = "force_quit";

    /// <summary>How an ad report went; its name in lower case is the event's "state".</summary>
    public enum AdEventState
    {
        /// <summary>
        /// Because the member's name is what gets reported, renaming one changes the data: Success
        /// is sent as "success", and a report left at Unset as "unset".
        /// </summary>
        Unset = 0,
        Attempt = 1,
        Success = 2,
        Fail = 3,
    }

    /// <summary>
    /// These four texts are the keys of the stored step progress. After a key is changed, its
    /// property reads the default and no longer finds the value saved under the old key.
    /// </summary>
    public const string CurrentLiveOpsStepNameKey = "Live_Ops_Step_Name";
    public const string GameCountInCurrentStepKey = "Live_Ops_Step_Game_Count";
    public const string IsCurrentStepCompleteKey = "Is_Current_Step_Complete";
    public const string RevivesInCurrentStepKey = "Live_Ops_Step_Revives";

    public static string CurrentLiveOpsStepName
    {
        get => Prefs.GetString(CurrentLiveOpsStepNameKey, string.Empty);
        // Null is stored as an empty string, so a caller may clear the name by assigning null.
        set => Prefs.SetString(CurrentLiveOpsStepNameKey, value ?? string.Empty);
    }

    /// <summary>
    /// Counts the games started in the current step. HandleGameStartAppend raises it, and 0 is what
    /// marks the next start as the step's first.
    /// </summary>
    public static int GameCountInCurrentStep
    {
        get => Prefs.GetInt(GameCountInCurrentStepKey, 0);
        set => Prefs.SetInt(GameCountInCurrentStepKey, value);
    }

    public static bool IsCurrentStepComplete
    {
        get => PrefsUtil.GetBool(IsCurrentStepCompleteKey, false);
        // Written as the integer 1 or 0 but read through PrefsUtil.GetBool, so the two must go on
        // agreeing about the stored form.
        set => Prefs.SetInt(IsCurrentStepCompleteKey, value ? 1 : 0);
    }

    /// <summary>
    /// Holds the revives since the last live-ops step event, because CreateLiveOpsStepEvent reports
    /// the number and then sets it back to 0.
    /// </summary>
    public static int RevivesInCurrentStep
    {
        get => Prefs.GetInt(RevivesInCurrentStepKey, 0);
        set => Prefs.SetInt(RevivesInCurrentStepKey, value);
    }

    /// <summary>
    /// An empty list for events that leave out the basic attributes, such as the community events
    /// and the ad impressions.
    /// </summary>
    public static AttributeList CreateEventData() => new();

    /// <summary>"flight", "game_count", "session_count", "user_level", "coin_bal" and "day_of_playing", in this order.</summary>
    public static AttributeList CreateEventWithBasicAttributes() => new AttributeList()
        .AppendFlightVersion()
        .AppendGameCount()
        .AppendPlayerSessionCount()
        .AppendUserLevel()
        .AppendCoinBalance()
        .AppendCustom("day_of_playing", LogManager.Facts.DaysOfPlaying);

    /// <summary>1 "direct", 2 "multitask", 3 "local_notification", 4 "push_notification", anything else "invalid_type".</summary>
    public static string GetAppLaunchTypeString(int type) => type switch
    {
        1 => "direct",
        2 => MULTITASK,
        3 => "local_notification",
        4 => "push_notification",
        _ => "invalid_type",
    };

    /// <summary>The launch's type text; a launch through a lapsed-player notification reports its intent.</summary>
    public static string LaunchTypeText(int type)
    {
        var facts = LogManager.Facts;
        // The text "NoIntent" stands for a launch without a notification intent. It is compared
        // exactly, including case.
        var intent = facts.LastLocalNotificationIntent;
        var text = GetAppLaunchTypeString(type);
        // A repeated notification is treated like none at all, so its intent is not reported a
        // second time and the plain launch type is used.
        if (intent == "NoIntent" || facts.IsLastNotificationRepeat)
        {
            return text;
        }
        // With an intent "lapsed_3", launch type 2 gives "multitask_lapsed_3", while any other
        // type gives just "lapsed_3". The launch type's own text is lost in that second case.
        return text == MULTITASK ? MULTITASK_LOCAL_NOTIF + intent : intent;
    }

    public static AnalyticsEvent CreateAppLaunchEvent(int launchType, float loadingSeconds) =>
        new(APP_LAUNCH_EVENT_NAME, HEARTBEAT_CATEGORY, CreateEventWithBasicAttributes().AppendType(LaunchTypeText(launchType)).AppendTimeAmountInSeconds(loadingSeconds));

    public static AnalyticsEvent CreateFirstAppLaunchEvent(float loadingSeconds)
    {
        // The device description is attached to this event only; the ordinary launch event carries
        // the launch type and loading time instead.
        var hardware = LogManager.Facts.Hardware;
        var data = CreateEventWithBasicAttributes()
            .AppendTimeAmountInSeconds(loadingSeconds)
            .AppendCustom("is_legacy", LogManager.Facts.IsLegacyDevice)
            .AppendCustom("is_t1_graphics", hardware.IsT1Graphics)
            .AppendCustom("is_64bit", hardware.Is64Bit)
            .AppendCustom("device_model", hardware.DeviceModel)
            .AppendCustom("device_brand", hardware.DeviceBrand)
            .AppendCustom("is_tablet", hardware.IsTablet)
            .AppendCustom("gpu_vendor", hardware.GpuVendor)
            .AppendCustom("os_version", hardware.OsVersion)
            .AppendCustom("pixel_density", hardware.PixelDensity)
            .AppendCustom("total_ram", hardware.TotalRam);
        return new AnalyticsEvent(FIRST_LAUNCH_EVENT_NAME, HEARTBEAT_CATEGORY, data);
    }

    public static AnalyticsEvent CreateAppExitEvent(float seconds) => CreateExit(MULTITASK, seconds);

    public static AnalyticsEvent CreateAppForceQuitEvent(float seconds) => CreateExit(FORCE_QUIT, seconds);

    /// <summary>
    /// Shared by both kinds of exit, which differ only in "type". The collected total falls back to
    /// 0 when the save file or its interior data is missing, so an exit before a save exists can
    /// still be reported.
    /// </summary>
    private static AnalyticsEvent CreateExit(string type, float seconds) =>
        new(APP_EXIT_EVENT_NAME, HEARTBEAT_CATEGORY, CreateEventWithBasicAttributes()
            .AppendType(type)
            .AppendTimeAmountInSeconds(seconds)
            .AppendCustom("house_coins_collected", LogManager.Facts.HouseCoinsCollectedThisSession)
            .AppendCustom("house_coins_collected_total", PersistenceManager.GetCurrentSaveFile()?.InteriorData?.TotalCoinsCollected ?? 0));

    public static AnalyticsEvent CreateGameStartEvent()
    {
        var facts = LogManager.Facts;
        // Interstitial readiness is asked ahead of time, as if the game now starting had been
        // cleared: with 7 levels finished it asks about level 8. The event at the game's end asks
        // with the finished total as it then stands and the real outcome.
        var data = CreateEventWithBasicAttributes()
            .AppendLevelID(facts.CurrentLevel)
            .AppendGameType()
            .AppendCurrentSkinID()
            .AppendGamesPlayedToday()
            .AppendAdReady(facts.TotalLevelsFinished + 1, true, true)
            .AppendRVReady()
            .AppendIsFreeLiveEventGame()
            .AppendCheckpoint()
            .AppendCompletedCheckpointCount();
        return new AnalyticsEvent(GAME_START_EVENT_NAME, GAMEPLAY_CATEGORY, data);
    }

    public static AnalyticsEvent CreateGameEndEvent()
    {
        // The level comes from LastPlayedLevel here, while the start event uses CurrentLevel. Keep
        // the two apart when editing, as they are separate facts.
        var facts = LogManager.Facts;
        // The results are read from the run's data during the build, so this must be called before
        // AnalyticsGame is given the data of another run.
        var run = AnalyticsGame.AnalyticsGameData;
        var data = CreateEventWithBasicAttributes()
            .AppendLevelID(facts.LastPlayedLevel)
            .AppendGameType()
            .AppendCustom("time_sec", AnalyticsGame.CurrentGameDuration)
            .AppendCustom("victory", run.DidClearLevel)
            .AppendCustom("coin_count", run.CoinsEarnedInLevel)
            .AppendCustom("point_count", run.PointsEarnedInLevel)
            .AppendCustom("revive_count", run.ReviveCountInLevel)
            .AppendCustom("eggs_laid", run.EggsLaid)
            .AppendCustom("perfect_landings", run.PerfectLandings)
            .AppendCustom("fps", facts.AverageFps)
            .AppendCustom("keys_collected", run.KeysCollected)
            .AppendGamesPlayedToday()
            .AppendAdReady()
            .AppendRVReady()
            .AppendIsFreeLiveEventGame()
            .AppendCompletedCheckpointCount()
            .AppendCustom("average_ram", facts.AverageRam);
        return new AnalyticsEvent(GAME_END_EVENT_NAME, GAMEPLAY_CATEGORY, data);
    }

    public static AnalyticsEvent CreateSkinChangeEvent(string skin) =>
        new(SKIN_CHANGE_EVENT_NAME, GAMEPLAY_CATEGORY, CreateEventWithBasicAttributes().AppendSkinID(skin));

    /// <summary>
    /// Shares its event name with CreateBuildFurnitureEvent; "method" tells them apart, "skin" here
    /// and "room_furniture" there.
    /// </summary>
    public static AnalyticsEvent CreateSkinPurchaseEvent(string item, int coins) =>
        new(COIN_PURCHASE_EVENT_NAME, GAMEPLAY_CATEGORY, CreateEventWithBasicAttributes().AppendItemID(item).AppendCustom("method", "skin").AppendCustom("item_value", coins));

    /// <summary>
    /// The item is always "room" and no "item_value" is sent, so anything adding up coins from this
    /// event name gets amounts from skin purchases only.
    /// </summary>
    public static AnalyticsEvent CreateBuildFurnitureEvent() =>
        new(COIN_PURCHASE_EVENT_NAME, GAMEPLAY_CATEGORY, CreateEventWithBasicAttributes().AppendItemID("room").AppendCustom("method", "room_furniture"));

    public static AnalyticsEvent CreateSkinUnlockedEvent(string skin, string condition) =>
        new(SKIN_UNLOCKED_EVENT_NAME, GAMEPLAY_CATEGORY, CreateEventWithBasicAttributes().AppendCustom("method", condition).AppendSkinID(skin));

    public static AnalyticsEvent CreateGameCompletedMilestoneReachedEvent(int count) =>
        new(GAME_COMPLETED_MILESTONE_REACHED_EVENT_NAME, GAMEPLAY_CATEGORY, CreateEventWithBasicAttributes().AppendCustom("games_completed_count", count));

    public static AnalyticsEvent CreateDailyLoginCollectEvent(int amount) =>
        new(DAILY_LOGIN_COLLECT_EVENT_NAME, GAMEPLAY_CATEGORY, CreateEventWithBasicAttributes().AppendCustom("amount", amount));

    public static AnalyticsEvent CreateHouseProgressionUpgradeEvent(int tier) =>
        new(HOUSE_PROGRESSION_UPGRADE_EVENT_NAME, GAMEPLAY_CATEGORY, CreateEventWithBasicAttributes().AppendCustom("house_tier", tier));

    public static AnalyticsEvent CreateInteriorRoomCoinCollectEvent(int coins) =>
        new(INTERIOR_ROOM_COIN_COLLECT_EVENT_NAME, GAMEPLAY_CATEGORY, CreateEventWithBasicAttributes().AppendCustom("coins_gained", coins));

    public static AnalyticsEvent CreateLiveOpsStepCommunityEvent(string step, string details) =>
        new(COMMUNITY_LIVE_OPS_STEP_EVENT_NAME, GAMEPLAY_CATEGORY, CreateEventWithBasicAttributes().AppendCustom("current_step", step).AppendCustom("details", details));

    public static AnalyticsEvent CreatePlayerUIInteractEvent(string popup, string interaction) =>
        new(UI_INTERACTION_EVENT_NAME, MARKETING_CATEGORY, CreateEventWithBasicAttributes().AppendType(popup).AppendPlayerUIInteraction(interaction));

    /// <summary>
    /// The player's choice goes in as a boolean under "type", a name that holds text in most other
    /// events.
    /// </summary>
    public static AnalyticsEvent CreateRateUsAttemptEvent(int attempts, bool choice) =>
        new(RATE_ATTEMPT_EVENT_NAME, MARKETING_CATEGORY, CreateEventWithBasicAttributes().AppendType(choice).AppendAttempts(attempts));

    /// <summary>
    /// The fraction is cut off, not rounded, so 12.9 seconds is reported as 12.
    /// </summary>
    public static AnalyticsEvent CreateRateUsSuccessEvent(int attempts, double seconds) =>
        new(RATE_SUCCESS_EVENT_NAME, MARKETING_CATEGORY, CreateEventWithBasicAttributes().AppendTimeAmountInSeconds((float)Math.Truncate(seconds)).AppendAttempts(attempts));

    public static AnalyticsEvent CreateRateUsFailEvent(int attempts) =>
        new(RATE_FAIL_EVENT_NAME, MARKETING_CATEGORY, CreateEventWithBasicAttributes().AppendAttempts(attempts));

    /// <summary>
    /// The network is written under "method", not under the "network" name that ad events use. A
    /// null source becomes "unknown".
    /// </summary>
    public static AnalyticsEvent CreatePlayerDidShareScoreEvent(string network, string state, string? source) =>
        new(PLAYER_SHARED_EVENT_NAME, MARKETING_CATEGORY, CreateEventWithBasicAttributes().AppendCustom("method", network).AppendState(state).AppendSource(source));

    public static AnalyticsEvent CreateCrossPromoEvent(string type, string? subType, string state, string game, string? source)
    {
        var data = CreateEventWithBasicAttributes().AppendType(type).AppendState(state).AppendCustom("game", game);
        // The sub-type is sent only together with a source. With a null or blank source both are
        // left out, even if a sub-type was passed.
        if (!string.IsNullOrWhiteSpace(source))
        {
            data.AppendSource(source);
            if (subType != null)
            {
                data.AppendSubType(subType);
            }
        }
        return new AnalyticsEvent(CROSS_PROMO_EVENT_NAME, MARKETING_CATEGORY, data);
    }

    /// <summary>
    /// Starts from the empty list, so it carries just the choice and the time, without flight,
    /// session or user level.
    /// </summary>
    public static AnalyticsEvent CreateCommunityPage(bool isOpen, int seconds) =>
        new(COMMUNITY_PAGE_EVENT_NAME, LIVE_EVENT_CATEGORY, CreateEventData().AppendCommunityChoice(isOpen).AppendTimeSpent(seconds));

    public static AnalyticsEvent CreateCommunityVideoWatched(string video, int seconds) =>
        new(COMMUNITY_VIDEO_WATCHED_EVENT_NAME, LIVE_EVENT_CATEGORY, CreateEventData().AppendVideoID(video).AppendTimeSpent(seconds));

    /// <summary>
    /// An ad report: network, source, state, value (times 1000), the lifetime count of its kind, the waterfall
    /// source, the readiness at a game's end, the piece of a successful video, an error and the legacy flags.
    /// </summary>
    public static AnalyticsEvent CreateAdEvent(AdReport report)
    {
        // The value is multiplied by 1000 here, so an event value of 0.012 is reported as 12.
        // Callers should pass it unscaled.
        var data = CreateEventWithBasicAttributes()
            .AppendNetwork(report.NetworkName)
            .AppendSource(report.Source)
            .AppendState(report.State.ToString().ToLowerInvariant())
            .AppendValue(report.EventValue * 1000)
            .AppendCustom("count", report.ImpressionCount)
            .AppendWaterfallSource(report.Priority);
        // Readiness and the current skin are looked up only for ads shown at a game's end. The
        // comparison ignores case and accepts a null source, which simply does not match.
        if (string.Equals(report.Source, "game_complete", StringComparison.OrdinalIgnoreCase))
        {
            data.AppendAdReady().AppendCurrentSkinID();
        }
        // Both conditions are needed: a failed or merely attempted ad drops its piece id even when
        // the report holds one.
        if (report.LevelPieceId != null && report.State == AdEventState.Success)
        {
            data.AppendCustom("level_piece_id", report.LevelPieceId);
        }
        if (report.ErrorText != null)
        {
            data.AppendErrorString(report.ErrorText);
        }
        // The legacy flags come from the report, not from the current facts, so they describe the
        // device as the report's creator saw it.
        data.AppendCustom("is_legacy", report.IsLegacyDevice).AppendCustom("is_legacy_waterfall", report.IsLegacyWaterfall);
        return new AnalyticsEvent(report.EventName, LTV_CATEGORY, data);
    }

    public static AnalyticsEvent CreateLiveOpsStepEvent(string step, string details, LiveEventAnalyticsData data)
    {
        // The revive count is read while this list is being filled, so the reset has to stay below
        // it; moved above, "revive_per_step" would be 0 each time.
        var attributes = CreateEventWithBasicAttributes()
            .AppendCustom("current_step", step)
            .AppendCustom("details", details)
            .AppendCustom("total_event_games", data.GamesPlayed)
            .AppendCustom("total_event_eggs_laid", data.EggsLaid)
            .AppendCustom("total_event_perfect_landings", data.PerfectLandings)
            .AppendCustom("total_event_score", data.CumulativeScore)
            .AppendIsFreeLiveEventGame()
            .AppendCustom("revive_per_step", RevivesInCurrentStep);
        // Building the event already uses up the count, whether or not the event is then sent. A
        // second build for the same step reports 0 revives unless more were counted in between.
        RevivesInCurrentStep = 0;
        return new AnalyticsEvent(LIVE_OPS_STEP_EVENT_NAME, GAMEPLAY_CATEGORY, attributes);
    }

    /// <summary>"ILRD_MAX_RV", "ILRD_MAX_Interstitial", "ILRD_MAX_Banner": the impression's fifteen texts, no basic attributes.</summary>
    public static AnalyticsEvent CreateFirebaseImpressionEvent(AdType adType, ImpressionReport impression)
    {
        // An ad type without an arm still produces an event, under "ILRD_MAX_UnknownAdType", and
        // does not throw.
        var name = adType switch
        {
            AdType.RewardedVideo => "ILRD_MAX_RV",
            AdType.Interstitial => "ILRD_MAX_Interstitial",
            AdType.Banner => "ILRD_MAX_Banner",
            _ => "ILRD_MAX_UnknownAdType",
        };
        // The attributes go in as the texts the mediation service delivered; "publisher_revenue"
        // too is the raw text, not the number that ImpressionReport.Revenue parses from it.
        var data = CreateEventData()
            .AppendCustom("adunit_id", impression.AdUnitId)
            .AppendCustom("adunit_name", impression.AdUnitName)
            .AppendCustom("adunit_format", impression.AdUnitFormat)
            .AppendCustom("app_version", impression.AppVersion)
            .AppendCustom("id", impression.Id)
            .AppendCustom("currency", impression.Currency)
            .AppendCustom("publisher_revenue", impression.PublisherRevenue)
            .AppendCustom("network_name", impression.NetworkName)
            .AppendCustom("network_placement_id", impression.NetworkPlacementId)
            .AppendCustom("adgroup_id", impression.AdGroupId)
            .AppendCustom("adgroup_name", impression.AdGroupName)
            .AppendCustom("adgroup_type", impression.AdGroupType)
            .AppendCustom("adgroup_priority", impression.AdGroupPriority)
            .AppendCustom("country", impression.Country)
            .AppendCustom("precision", impression.Precision);
        return new AnalyticsEvent(name, LTV_CATEGORY, data);
    }

    /// <summary>At a live-event game start: "Start" for the step's first game, "Current" after; counts the game.</summary>
    public static string HandleGameStartAppend()
    {
        // The suffix is settled before the count goes up. From a stored 0 the first call returns
        // "Start" and leaves 1, and the next returns "Current" and leaves 2; raising the count
        // first would mean "Start" was never returned. It comes back only once the stored count is
        // 0 again.
        var suffix = GameCountInCurrentStep == 0 ? "Start" : "Current";
        GameCountInCurrentStep += 1;
        return suffix;
    }

    /// <summary>At a live-event game end: "Finish" once after the step's mission completed, "Current" otherwise.</summary>
    public static string HandleGameEndAppend()
    {
        if (IsCurrentStepComplete)
        {
            // Clearing the flag is what limits "Finish" to one game end; later ends return
            // "Current" until the flag is set again.
            IsCurrentStepComplete = false;
            return "Finish";
        }
        return "Current";
    }
}

/// <summary>What an ad report carries into its event.</summary>
public sealed record AdReport(
    string EventName,
    string NetworkName,
    AnalyticsHelper.AdEventState State,
    string? Source,
    double EventValue,
    int ImpressionCount,
    int Priority,
    string? ErrorText,
    string? LevelPieceId,
    bool IsLegacyDevice,
    bool IsLegacyWaterfall,
    long? FillTimeElapsed = null,
    long? WaitTimeElapsed = null)
{
    /// <summary>The provider's fill and wait times, "Unspecified" for -1; none without a provider.</summary>
    public void AppendTimes(AttributeList data)
    {
        // Both times must be present; with only one of them, neither is written. CreateAdEvent
        // does not include them, so they reach an event only when this is called on its attribute
        // list.
        if (FillTimeElapsed is { } fill && WaitTimeElapsed is { } wait)
        {
            // The times go in as invariant-culture text and not as numbers, which lets
            // "Unspecified" share the attribute: 250 becomes "250" and -1 becomes "Unspecified".
            data.AppendCustom("ad_fill_time", fill == -1 ? "Unspecified" : fill.ToString(System.Globalization.CultureInfo.InvariantCulture));
            data.AppendCustom("ad_wait_time", wait == -1 ? "Unspecified" : wait.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>The kinds of ad an impression report names.</summary>
public enum AdType
{
    /// <summary>
    /// A kind added here also needs an arm in CreateFirebaseImpressionEvent, or its impressions are
    /// reported under the unknown-type name.
    /// </summary>
    RewardedVideo = 0,
    Interstitial = 1,
    Banner = 2,
}

/// <summary>The mediation service's impression record, its fifteen texts in the order the impression event carries them.</summary>
public sealed record ImpressionReport(
    string AdUnitId,
    string AdUnitName,
    string AdUnitFormat,
    string AppVersion,
    string Id,
    string Currency,
    string PublisherRevenue,
    string NetworkName,
    string NetworkPlacementId,
    string AdGroupId,
    string AdGroupName,
    string AdGroupType,
    string AdGroupPriority,
    string Country,
    string Precision)
{
    /// <summary>The publisher revenue as a number; 0 when it does not read as one.</summary>
    public double Revenue => double.TryParse(PublisherRevenue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : 0;
}
