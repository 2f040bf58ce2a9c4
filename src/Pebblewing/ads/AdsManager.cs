using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>
/// What shows the game's ads for the facade: the ad feature at start-up; a test may put its own in. While none is
/// registered the facade is neutral.
/// </summary>
public interface IAdsProvider
{
    /// <summary>A rewarded video is ready to show.</summary>
    bool IsRVAvailable { get; }

    /// <summary>An interstitial is ready to show.</summary>
    bool IsInterstitialAvailable { get; }

    /// <summary>Shows a rewarded video; exactly one of the two actions runs when it ends (on the main thread).</summary>
    void ShowRV(string placement, Action success, Action failure, string? levelPieceId);

    /// <summary>Shows an interstitial; exactly one of the two actions runs when it ends (on the main thread).</summary>
    void ShowInterstitial(string placement, Action success, Action failure);
}

/// <summary>
/// The facts of the run the placement rules read, answered by the game's flow (the composition root hands them
/// over), so the ads never reach up into the run.
/// </summary>
public interface IAdPlayFacts
{
    /// <summary>A run is being played now (its state is in-game).</summary>
    bool IsRunInGame { get; }

    /// <summary>The current game is a normal one.</summary>
    bool IsNormalGame { get; }

    /// <summary>The current game is a daily-challenge or live-event challenge run.</summary>
    bool IsChallengeGame { get; }

    /// <summary>The game before this level load was a challenge run.</summary>
    bool WasChallengeGame { get; }

    /// <summary>A rewarded coin animation is pending.</summary>
    bool HasCachedCoinsForAnimation { get; }

    /// <summary>The player restarted after a death, so the death rule may apply.</summary>
    bool CanShowDeathAds { get; }

    /// <summary>Campaign levels finished so far.</summary>
    int TotalLevelsFinished { get; }

    /// <summary>The player's country, two lower-case letters.</summary>
    string PlayerCountry { get; }
}

/// <summary>
/// The placement rules through which the whole game shows ads: whether an interstitial follows a level load (the
/// win rule and the death rule), the rewarded videos with an interstitial in their place when none is ready, the
/// banner, the lifetime impression counts, and the rewarded-video milestones.
/// </summary>
public static class AdsManager
{
    public const string NO_ERROR_MESSAGE = "No error message provided";
    public const string MULTI_TASK_DATE_INITIAL_KEY = "MultiTaskDateInitial";
    public const string MULTI_TASK_INITIAL_TIME_COMPLETED_KEY = "MultiTaskInitialTimeCompleted";
    public const string DATE_STRING_FORMAT = "O";
    public const string GameCompletePlacement = "game_complete";
    public const string DeathPlacement = "death";

    /// <summary>Placements whose rewarded (or fallback) flow spares the player the next level-load interstitial.</summary>
    public static readonly IReadOnlySet<string> RV_SOURCE_SKIP_NEXT_INTERSTITIAL =
        new HashSet<string>(StringComparer.Ordinal) { "game_complete", "limited_rv_skin", "slot_machine", "skip_level", "rv_points" };

    public enum InterstitialAdShowResult
    {
        NoFill = 0,
        ConditionsNotMet = 1,
        Ready = 2,
        Unknown = 3,
    }

    private static AdsService Service => GameServices.Service<AdsService>();

    /// <summary>The registered provider, or none.</summary>
    public static IAdsProvider? Provider => Service.Provider;

    /// <summary>The ad feature, once the start-up component bound it.</summary>
    public static ZuraraFeature? Feature => Service.Feature;

    /// <summary>The run's facts the rules read, as the composition root built them.</summary>
    public static IAdPlayFacts PlayFacts => Service.PlayFacts;

    /// <summary>Deaths in the current level while it was played in a Normal run.</summary>
    public static int LevelDeathCount => Service.LevelDeathCount;

    /// <summary>Whole seconds played in the current level, counted at each death.</summary>
    public static int LevelPlayTimeSeconds => Service.LevelPlayTimeSeconds;

    public static int ConsecutiveLevelCount => Service.ConsecutiveLevelCount;

    public static bool IsShowingAd => Service.IsShowingAd;

    public static bool SkipNextInterstitial => Service.SkipNextInterstitial;

    public static bool ShowDeathAds => Service.ShowDeathAds;

    public static bool IsAppLaunch => Service.IsAppLaunch;

    /// <summary>The placement of the last level-load interstitial requested, and how many were.</summary>
    public static string? LastInterstitialPlacement => Service.LastInterstitialPlacement;

    public static int LevelLoadInterstitialCount => Service.LevelLoadInterstitialCount;

    /// <summary>The placement of the last ad asked for by any flow.</summary>
    public static string? LastPlacement => Service.LastPlacement;

    /// <summary>Seconds of pause after which a ready ad is replaced on resume.</summary>
    public static int MultitaskReloadSeconds => SharedAppConfig.LocalConfig?.GameConfig?.MoPubMultitaskReloadMinInactiveTimeInSeconds ?? 120;

    /// <summary>Clock the play time is measured with; tests replace it.</summary>
    internal static Func<DateTime> UtcNow
    {
        get => Service.UtcNow;
        set => Service.UtcNow = value;
    }

    /// <summary>Registers the provider (none to unregister).</summary>
    public static void SetProvider(IAdsProvider? provider) => Service.SetProvider(provider);

    /// <summary>Binds the feature and starts the rules' clocks; the first level load after this shows nothing.</summary>
    public static void Initialise(ZuraraFeature feature) => Service.Initialise(feature);

    public static bool IsInNormalGame => Service.IsInNormalGame;

    /// <summary>A rewarded video is ready; false without a provider.</summary>
    public static bool IsRVAvailable() => Service.IsRVAvailable();

    public static bool IsInterstitialAvailable => Service.IsInterstitialAvailable;

    public static bool IsAdsAvailable() => Service.IsAdsAvailable();

    public static bool IsRVAdAvailable(int priority, bool includeLowerPriority) => Service.IsRVAdAvailable(priority, includeLowerPriority);

    public static bool IsInterstitialAdAvailable(int priority, bool includeLowerPriority) => Service.IsInterstitialAdAvailable(priority, includeLowerPriority);

    public static bool IsBannerAdActive => Service.IsBannerAdActive;

    /// <summary>The player skipped the next level-load interstitial (the rooms screen's exit).</summary>
    public static void SetSkipNextInterstitial() => Service.SetSkipNextInterstitial();

    /// <summary>A level's play started (also after a revive): the play time runs from now, in Normal runs.</summary>
    public static void DidStartLevel() => Service.DidStartLevel();

    /// <summary>The bird died: one more death and the time played since the start, in Normal runs.</summary>
    public static void DidPlayerDie() => Service.DidPlayerDie();

    /// <summary>The run reached the level end: the level's play time and deaths start again.</summary>
    public static void DidFinishLevel() => Service.DidFinishLevel();

    public static void DidPause() => Service.DidPause();

    public static void DidResume() => Service.DidStartLevel();

    /// <summary>
    /// Once per loaded level: whether an interstitial show was requested (the level's chain then waits a second).
    /// The first load after launch, a load after a challenge run and a skipped load never show one.
    /// </summary>
    public static bool DidBeginLevel() => Service.DidBeginLevel();

    public static InterstitialAdShowResult ShouldShowInterstitial(int level, bool didClearLevel, bool forGameStartEvent) =>
        Service.ShouldShowInterstitial(level, didClearLevel, forGameStartEvent);

    /// <summary>Level 1 cleared, or a cleared level that is a multiple of the configured count (0: none past level 0).</summary>
    public static bool ShouldShowWinInterstitialAd(int level, bool didClearLevel) => Service.ShouldShowWinInterstitialAd(level, didClearLevel);

    public static bool ShoudShowDeathInterstitialAd(bool forGameStartEvent) => Service.ShoudShowDeathInterstitialAd(forGameStartEvent);

    public static bool IsDeathAdRequirementsMet() => Service.IsDeathAdRequirementsMet();

    /// <summary>Requests the level-load interstitial of <paramref name="source"/>; true also when it fails at once.</summary>
    public static bool ShowInterstitial(string source) => Service.ShowInterstitial(source);

    /// <summary>Shows a rewarded video when one is ready; otherwise <paramref name="fail"/> runs at once.</summary>
    public static void ShowRV(string source, Action? success, Action? fail, string? levelPieceID) => Service.ShowRV(source, success, fail, levelPieceID);

    /// <summary>
    /// The rewarded flow through an interstitial, for when no video is ready. The caller's success runs when the
    /// interstitial closes normally, however early the player closed it: an interstitial has no "watched to the end".
    /// </summary>
    public static void ShowInterstitialForRV(string source, Action? success, Action? fail) => Service.ShowInterstitialForRV(source, success, fail);

    public static void StartShowingBannerAds() => Service.StartShowingBannerAds();

    public static void StopShowingBannerAds() => Service.StopShowingBannerAds();

    public static void ToggleBannerAdsVisibility(bool isVisible) => Service.ToggleBannerAdsVisibility(isVisible);

    public static bool IsTimeSinceLastInterstitialGreaterThanRequirement(double seconds) => Service.IsTimeSinceLastInterstitialGreaterThanRequirement(seconds);

    /// <summary>The first-use grace period: true once the configured hours have passed since the first session.</summary>
    public static bool IsMultiTaskInitialRequirementCompleted() => Service.IsMultiTaskInitialRequirementCompleted();
}
