/*
 * Holds the shared configuration's scalar settings, feature switches and stacking physics as plain
 * public fields that JSON fills by name. Remote replies are written over the installed
 * configuration, so readers can see values change while the game runs. After each such write
 * ConfigValidation.EnsurePlayable looks at these objects, and only then are observers notified. It
 * creates any of the three that is null with the initial values below, then takes replacements for
 * unusable fever and physics values from the fallback configuration. The other values here pass
 * through that check as they were read.
 */
namespace Pebblewing.Framework;

/// <summary>
/// Scalar tuning values of the shared configuration. The member names are the configuration's JSON keys;
/// the values below are the constructor defaults, which the embedded default configuration overrides.
/// </summary>
public sealed partial class GameConfig
{
    // Subsystems 1 to 3.
    public bool ForceUpdatePopupEnable;
    public string LatestVersionString = string.Empty;
    public int RemoteCloudStorageService = 1;
    /// <summary>
    /// Starts at 0, which EnsurePlayable refuses, so without configuration data the fallback's
    /// duration is used. The test there is "not above 0" rather than "0 or less", which makes NaN
    /// fail as well.
    /// </summary>
    public float ShootyModeDuration;
    public int ShootyModeTriggerCount;
    /// <summary>
    /// Checked as a pair with the maximum: the minimum must be above 0 and no higher than the
    /// maximum, and equal speeds pass. If either rule fails, both are replaced, so a reply that
    /// raises only the minimum to 12 against a maximum of 10 loses both values to the fallback.
    /// </summary>
    public float TieredShootyModeMinSpeed = 5.0f;
    public float TieredShootyModeMaxSpeed = 10.0f;
    /// <summary>
    /// Whole numbers separated by slashes. CountMultipliers counts from the left and stops at the
    /// first part that does not parse: "2/3/4" gives 3 and passes, while "2/x/4" gives 1 and the
    /// whole text is replaced.
    /// </summary>
    public string TieredShootyModeMultiplier = "2/3/4";
    public float EggLayAssistWindow = 0.25f;
    public float EggLayAssistReset = 1.0f;
    public bool StartFlipAnimationEnabled;
    public int EnemyRewardedKillCoinAmount;
    public int MiniGameEnemyKillCoinReward;
    public int SkipLevelInterval;
    public int MiniGameLevelPiecesCount;
    public int EndGameBlackListedLevels;

    // Screens.
    public string ForceUpdatePopupMessage = string.Empty;
    public string MoreGamesURL = string.Empty;
    public int LiveOpsLevel;
    public int ShareMinBestScore;
    public int LevelProgressionBarMinLevel;
    public float CoinShakeDuration = 3.0f;
    public float CoinShakeCooldown = 10.0f;
    public int InteriorRoomsLevelCompleteRequirement = 10;
    public float TitleScreenTitleFadeTime;

    // Skins.
    public int LimitedRVSkinsPopupInterval = 10;
    public int LimitedRVSkinsPopupInitial = 5;

    // Online services.
    public float ServerTestInterval = 2.0f;
    public int ServerTestTimeout = 5000;
    public int FlightsRequestInterval = 1800;

    // Meta progression.
    public int DailyLoginLevel;
    public int PassiveNarrativeDialogueDisplayIntervalInSeconds;
    /// <summary>
    /// The spelling is part of the JSON key; a corrected name would no longer match the
    /// configuration data.
    /// </summary>
    public int InteriorRoomsCoinsRVAmmount = 200;
    public int DailyChallengeInitialKeyRequirement = 50;
    public int DailyChallengeKeyRequirementIncreasePerUnlock = 10;

    // Events and leaderboards.
    public int MaxLeaderboardEntries;
    public int BuddyRescueKeyProbabilityInPercent = 75;
    public long GetScoresByUserIdSecondsInterval = 1800;

    // Ads and cross-promotion.
    public float BannerAdRefreshInterval;
    public int InterstitialLevelCompleteRequirement = 10;
    public int InterstitialMultitaskInitialHours = 24;
    public int DeathAdLevelTimeRequirement = 30;
    public int DeathAdPlayerDeathsRequirement = 3;
    public int MoPubMultitaskReloadMinInactiveTimeInSeconds = 120;
    public int CrossPromoLoggingInterval = 5;
    public bool MaxMediationCustomInitEnabled = true;
    public string MaxMediationLegacyInterstitialAdUnitId = string.Empty;
    public string MaxMediationLegacyRewardedAdUnitId = string.Empty;
    public string MaxMediationLegacyBannerAdUnitId = string.Empty;
    /// <summary>
    /// Has no "Id" ending, unlike its neighbours. The name is the JSON key, so it must not be
    /// evened out.
    /// </summary>
    public string MaxMediationMainInterstitialAdUnit = string.Empty;
    public string MaxMediationMainRewardedAdUnitId = string.Empty;
    public string MaxMediationMainBannerAdUnitId = string.Empty;

    // Analytics.
    public string GamesCompletedMilestones = string.Empty;
    public string LocalyticsCountriesEnabledEventLogging = string.Empty;
    public string LocalyticsCountriesEnabledAll = string.Empty;
    public string LocalyticsCountriesDisabledEventLogging = string.Empty;
    public string LocalyticsCountriesDisabledAll = string.Empty;
    public bool CommunityPageOpenLogging = true;
    public bool CommunityPageCloseLogging = true;
    public bool CommunityWatchedVideoLogging = true;
    public int MultitaskMinimumTimeForLoggingInSeconds = 60;
    public string ListOfEUGeos = string.Empty;

    // Device and engagement services.
    public string RateMePopupDisplayInitial = string.Empty;
    public string TermsOfServiceURL = string.Empty;
    public string PrivacyPolicyURL = string.Empty;
    public string DefaultPrivacyConsent = string.Empty;
    public int RateMeMinBestScore = 1000;
    public int RateMeDisplayPopupInitialDefault = 10;
    public string CommunityPageURL = string.Empty;
    public string RateMeEnabledCountries = "all";

    // Read by no operation; kept so that replies round-trip.
    public string RateMePopupDisplayInterval = string.Empty;
    public int InterstitialLevelLossSecondsRequirement = 300;
    public int RateMeUpdateInitial = 5;
    public int RateMeUpdateInterval = 20;
    public string MoPubAdColonyPlacementIDs = string.Empty;
    public string MaxMediationMainWaterfallMinOS = "22";
    public int MaxMediationMainWaterfallMinRAM = 1000;
}

/// <summary>Feature switches of the shared configuration (the member <c>EnableFeatures</c>).</summary>
public sealed partial class EnableFeatureConfig
{
    /// <summary>
    /// EnsurePlayable repairs no single switch. If the whole object is null, it gets these initial
    /// values, not the fallback's switches.
    /// </summary>
    public bool AutoEquipSkin = true;
    public bool PreRegisterReward = true;
    public bool RateMePopupHearts = true;
    public bool SkipLevel = true;
    public bool MiniGames = true;
    public bool UseEnabledLoggingCountryCheck = true;
    public bool UseEnabledAllCountryCheck = true;
    public bool Localytics = true;
    public bool EggLayAssist;
    public bool PreRateMePopupEnabled;
    public bool SaveFileHashMatching;
    public bool LimitedRVSkinsPopupEnabled = true;
    public bool Carewell = true;
    public bool SlotMachine;
    public bool CrossPromoTitleScreen;
    public bool LevelProgressionUI = true;
    public bool CommunityPageEnabled = true;
    /// <summary>
    /// The tier speeds and multipliers in GameConfig are checked whether this is on or off.
    /// </summary>
    public bool TieredShootyMode = true;
    public bool ShowBuddyRescueLiveEventItemSliderText = true;
    public bool InteriorRoomLogging = true;
    public bool SpreadShootyMode = true;
    public bool LiveEventLives;
    public bool InteriorRoomCollectLogging = true;
    public bool EventLeaderboardEnabled = true;
    public bool LegacyAdUnitDeviceEnabled;
    public bool OverrideRemoteAssetStorage;
    public bool ProgressiveLiveEvent;
    public bool LegacyWaterfallEnabled;
}

/// <summary>The stacking mover's weights and delays; all 0 until the configuration data fills them.</summary>
public sealed partial class PhysicsConfig
{
    /// <summary>
    /// Must stay a field, since the check passes it by reference. Zero, negative, NaN and infinite
    /// weights are each replaced by the fallback's value and reported, one field at a time.
    /// </summary>
    public float BirdStackedWeight;
    public float BirdLooseWeight;
    /// <summary>
    /// Zero is a valid delay here, so a value left at 0 is neither replaced nor reported; a
    /// negative or non-finite one is.
    /// </summary>
    public float LooseFromStackDelay;
    public float ShootyStackedWeight;
    public float ShootyLooseWeight;
    public float ShootyLooseFromStackDelay;
    /// <summary>
    /// Held to the same rule as the weights: 0.5 passes, 0 goes back to the fallback.
    /// </summary>
    public float PerfectLandingSpeedMult;
}
