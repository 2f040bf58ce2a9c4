using System.Globalization;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using AdEventState = Pebblewing.Analytics.AnalyticsHelper.AdEventState;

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

    private sealed class State
    {
        public IAdsProvider? Provider;
        public ZuraraFeature? Feature;
        public int ConsecutiveLevelCount;
        public int ElapsedTimeInCurrentLevel;
        public int DeathsInCurrentLevel;
        public float PreviousAdTimestamp;
        public DateTime PreviousInterstitialAdDate;
        public DateTime MultitaskDate;
        public DateTime? PlayTimeStamp;
        public bool IsAppLaunch;
        public bool IsShowingAd;
        public bool SkipNextInterstitial;
        public bool ShowDeathAds;
        public bool DidClearLevel;
        public string? LastInterstitialPlacement;
        public string? LastPlacement;
        public int LevelLoadInterstitials;
        public Func<DateTime> UtcNow = static () => DeviceClock.UtcNow;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The registered provider, or none.</summary>
    public static IAdsProvider? Provider => S.Provider;

    /// <summary>The ad feature, once the start-up component bound it.</summary>
    public static ZuraraFeature? Feature => S.Feature;

    /// <summary>The run's facts the rules read, as the composition root built them.</summary>
    public static IAdPlayFacts PlayFacts => GameServices.Service<IAdPlayFacts>();

    /// <summary>Deaths in the current level while it was played in a Normal run.</summary>
    public static int LevelDeathCount => S.DeathsInCurrentLevel;

    /// <summary>Whole seconds played in the current level, counted at each death.</summary>
    public static int LevelPlayTimeSeconds => S.ElapsedTimeInCurrentLevel;

    public static int ConsecutiveLevelCount => S.ConsecutiveLevelCount;

    public static bool IsShowingAd => S.IsShowingAd;

    public static bool SkipNextInterstitial => S.SkipNextInterstitial;

    public static bool ShowDeathAds => S.ShowDeathAds;

    public static bool IsAppLaunch => S.IsAppLaunch;

    /// <summary>The placement of the last level-load interstitial requested, and how many were.</summary>
    public static string? LastInterstitialPlacement => S.LastInterstitialPlacement;

    public static int LevelLoadInterstitialCount => S.LevelLoadInterstitials;

    /// <summary>The placement of the last ad asked for by any flow.</summary>
    public static string? LastPlacement => S.LastPlacement;

    /// <summary>Seconds of pause after which a ready ad is replaced on resume.</summary>
    public static int MultitaskReloadSeconds => SharedAppConfig.LocalConfig?.GameConfig?.MoPubMultitaskReloadMinInactiveTimeInSeconds ?? 120;

    /// <summary>Clock the play time is measured with; tests replace it.</summary>
    internal static Func<DateTime> UtcNow
    {
        get => S.UtcNow;
        set => S.UtcNow = value;
    }

    /// <summary>Registers the provider (none to unregister).</summary>
    public static void SetProvider(IAdsProvider? provider) => S.Provider = provider;

    /// <summary>Binds the feature and starts the rules' clocks; the first level load after this shows nothing.</summary>
    public static void Initialise(ZuraraFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        var s = S;
        s.Feature = feature;
        s.Provider = new FeatureAds(feature);
        s.ConsecutiveLevelCount = 0;
        s.PreviousAdTimestamp = Math.Max(GameTime.RealtimeSinceStartup, float.Epsilon);
        var now = s.UtcNow();
        s.PreviousInterstitialAdDate = now;
        s.MultitaskDate = now;
        if (SessionManager.SessionCount <= 1)
        {
            Prefs.SetString(MULTI_TASK_DATE_INITIAL_KEY, now.ToString(DATE_STRING_FORMAT, CultureInfo.InvariantCulture));
        }
        s.IsAppLaunch = true;
    }

    private static bool IsFeatureProvider(out ZuraraFeature feature)
    {
        var ads = S.Provider as FeatureAds;
        feature = ads?.Feature!;
        return ads != null;
    }

    public static bool IsInNormalGame => PlayFacts is { IsRunInGame: true, IsNormalGame: true };

    /// <summary>A rewarded video is ready; false without a provider.</summary>
    public static bool IsRVAvailable() => S.Provider?.IsRVAvailable ?? false;

    public static bool IsInterstitialAvailable => S.Provider?.IsInterstitialAvailable ?? false;

    public static bool IsAdsAvailable() => IsInterstitialAvailable || IsRVAvailable();

    public static bool IsRVAdAvailable(int priority, bool includeLowerPriority) =>
        IsFeatureProvider(out var feature) && feature.IsRewardedVideoAvailable(priority, includeLowerPriority);

    public static bool IsInterstitialAdAvailable(int priority, bool includeLowerPriority) =>
        IsFeatureProvider(out var feature) && feature.IsInterstitialAvailable(priority, includeLowerPriority);

    public static bool IsBannerAdActive => IsFeatureProvider(out var feature) && feature.IsBannerAdActive;

    /// <summary>The player skipped the next level-load interstitial (the rooms screen's exit).</summary>
    public static void SetSkipNextInterstitial() => S.SkipNextInterstitial = true;

    /// <summary>A level's play started (also after a revive): the play time runs from now, in Normal runs.</summary>
    public static void DidStartLevel()
    {
        if (IsInNormalGame)
        {
            S.PlayTimeStamp = S.UtcNow();
        }
    }

    /// <summary>The bird died: one more death and the time played since the start, in Normal runs.</summary>
    public static void DidPlayerDie()
    {
        var s = S;
        s.DidClearLevel = false;
        if (IsInNormalGame)
        {
            s.DeathsInCurrentLevel++;
        }
        AddTimeInLevelSinceLastDeathAd();
    }

    /// <summary>The run reached the level end: the level's play time and deaths start again.</summary>
    public static void DidFinishLevel()
    {
        var s = S;
        s.ElapsedTimeInCurrentLevel = 0;
        s.DeathsInCurrentLevel = 0;
        s.DidClearLevel = true;
    }

    public static void DidPause()
    {
        AddTimeInLevelSinceLastDeathAd();
        if (!S.IsShowingAd)
        {
            S.MultitaskDate = S.UtcNow();
        }
    }

    public static void DidResume() => DidStartLevel();

    private static void AddTimeInLevelSinceLastDeathAd()
    {
        var s = S;
        if (!IsInNormalGame || s.PlayTimeStamp is not { } start)
        {
            return;
        }
        var now = s.UtcNow();
        s.ElapsedTimeInCurrentLevel += (int)Math.Max(0, (now - start).TotalSeconds);
        s.PlayTimeStamp = now;
    }

    /// <summary>
    /// Once per loaded level: whether an interstitial show was requested (the level's chain then waits a second).
    /// The first load after launch, a load after a challenge run and a skipped load never show one.
    /// </summary>
    public static bool DidBeginLevel()
    {
        var s = S;
        var skip = s.SkipNextInterstitial;
        s.SkipNextInterstitial = false;
        var didClear = s.DidClearLevel;
        s.DidClearLevel = false;
        if (s.PreviousAdTimestamp == 0f)
        {
            return false;
        }
        if (s.IsAppLaunch)
        {
            s.IsAppLaunch = false;
            return false;
        }
        if (PlayFacts.WasChallengeGame)
        {
            return false;
        }
        s.ConsecutiveLevelCount++;
        if (skip)
        {
            return false;
        }
        if (ShouldShowInterstitial(PlayFacts.TotalLevelsFinished, didClear, false) != InterstitialAdShowResult.Ready)
        {
            return false;
        }
        var placement = s.ShowDeathAds ? DeathPlacement : GameCompletePlacement;
        s.ShowDeathAds = false;
        return ShowInterstitial(placement);
    }

    public static InterstitialAdShowResult ShouldShowInterstitial(int level, bool didClearLevel, bool forGameStartEvent)
    {
        if (!IsInterstitialAvailable)
        {
            return InterstitialAdShowResult.NoFill;
        }
        var facts = PlayFacts;
        if (facts != null && (facts.HasCachedCoinsForAnimation || facts.IsChallengeGame))
        {
            return InterstitialAdShowResult.ConditionsNotMet;
        }
        if (ShouldShowWinInterstitialAd(level, didClearLevel))
        {
            return InterstitialAdShowResult.Ready;
        }
        return ShoudShowDeathInterstitialAd(forGameStartEvent) ? InterstitialAdShowResult.Ready : InterstitialAdShowResult.ConditionsNotMet;
    }

    /// <summary>Level 1 cleared, or a cleared level that is a multiple of the configured count (0: none past level 0).</summary>
    public static bool ShouldShowWinInterstitialAd(int level, bool didClearLevel)
    {
        if (PlayFacts.IsChallengeGame)
        {
            return false;
        }
        if (level == 1)
        {
            return didClearLevel;
        }
        var r = SharedAppConfig.LocalConfig?.GameConfig?.InterstitialLevelCompleteRequirement ?? 10;
        var quotient = r == 0 ? 0 : level / r;
        return didClearLevel && level - quotient * r == 0;
    }

    public static bool ShoudShowDeathInterstitialAd(bool forGameStartEvent)
    {
        if (forGameStartEvent)
        {
            return false;
        }
        var met = IsDeathAdRequirementsMet();
        S.ShowDeathAds = met;
        return met;
    }

    public static bool IsDeathAdRequirementsMet()
    {
        var s = S;
        var config = SharedAppConfig.LocalConfig?.GameConfig;
        return s.ElapsedTimeInCurrentLevel >= (config?.DeathAdLevelTimeRequirement ?? 30)
            && s.DeathsInCurrentLevel >= (config?.DeathAdPlayerDeathsRequirement ?? 3)
            && PlayFacts.CanShowDeathAds;
    }

    /// <summary>Requests the level-load interstitial of <paramref name="source"/>; true also when it fails at once.</summary>
    public static bool ShowInterstitial(string source)
    {
        var s = S;
        s.ConsecutiveLevelCount = 0;
        s.PreviousAdTimestamp = Math.Max(GameTime.RealtimeSinceStartup, float.Epsilon);
        var provider = s.Provider;
        if (provider == null)
        {
            return false;
        }
        if (source == DeathPlacement)
        {
            s.ElapsedTimeInCurrentLevel = 0;
            s.DeathsInCurrentLevel = 0;
        }
        s.LastInterstitialPlacement = source;
        s.LastPlacement = source;
        s.LevelLoadInterstitials++;
        SoundManager.PauseBGM();
        if (provider is not FeatureAds ads)
        {
            provider.ShowInterstitial(source, static () => OnInterstitialClosed(), static () => EndAd());
            return true;
        }
        ads.Feature.ShowInterstitialAd(
            result =>
            {
                AdReports.Interstitial(result, AdEventState.Attempt, source, null);
                S.IsShowingAd = true;
            },
            static _ => OnInterstitialClosed(),
            result =>
            {
                Log.Verbose("Ads", "Interstitial " + source + " failed: " + ErrorText(result));
                AdReports.Interstitial(result, AdEventState.Fail, source, ErrorText(result));
                EndAd();
            },
            (data, adProvider) => AdReports.InterstitialImpression(data, adProvider, source));
        return true;
    }

    private static void OnInterstitialClosed()
    {
        PersistenceManager.SaveWithModifications(static save => save.AdImpressionData.TotalInterstitialImpressions++);
        S.PreviousInterstitialAdDate = S.UtcNow();
        EndAd();
    }

    private static void EndAd()
    {
        S.IsShowingAd = false;
        SoundManager.UnpauseBGM();
    }

    private static string ErrorText(AdEventResult? result) => string.IsNullOrEmpty(result?.Info) ? NO_ERROR_MESSAGE : result.Info;

    /// <summary>Shows a rewarded video when one is ready; otherwise <paramref name="fail"/> runs at once.</summary>
    public static void ShowRV(string source, Action? success, Action? fail, string? levelPieceID)
    {
        var provider = S.Provider;
        if (provider == null || !provider.IsRVAvailable)
        {
            fail?.Invoke();
            return;
        }
        if (provider is not FeatureAds ads)
        {
            provider.ShowRV(source, success ?? Nothing, fail ?? Nothing, levelPieceID);
            return;
        }
        RunRewardedFlow(ads.Feature, source, success, fail, levelPieceID);
    }

    private static void RunRewardedFlow(ZuraraFeature feature, string source, Action? success, Action? fail, string? levelPieceID)
    {
        S.LastPlacement = source;
        SoundManager.PauseBGM();
        feature.ShowRewardedVideoAd(
            result =>
            {
                AdReports.RewardedVideo(result, AdEventState.Attempt, source, null);
                S.IsShowingAd = true;
                TrySetSkipNextInterstitial(source);
            },
            _ =>
            {
                PersistenceManager.SaveWithModifications(static save => save.AdImpressionData.TotalRVImpressions++);
                RVMilestoneLoggingHandler.HandleRVCompleted();
                success?.Invoke();
                AfterAdShown(source);
            },
            result =>
            {
                Log.Verbose("Ads", "Rewarded video " + source + " failed: " + ErrorText(result));
                AdReports.RewardedVideo(result, AdEventState.Fail, source, ErrorText(result));
                fail?.Invoke();
                AfterAdFailed();
            },
            (data, adProvider) => AdReports.RewardedImpression(data, adProvider, source, levelPieceID));
    }

    /// <summary>
    /// The rewarded flow through an interstitial, for when no video is ready. The caller's success runs when the
    /// interstitial closes normally, however early the player closed it: an interstitial has no "watched to the end".
    /// </summary>
    public static void ShowInterstitialForRV(string source, Action? success, Action? fail)
    {
        var provider = S.Provider;
        if (provider == null || !provider.IsInterstitialAvailable)
        {
            fail?.Invoke();
            return;
        }
        if (provider is not FeatureAds ads)
        {
            provider.ShowInterstitial(source, success ?? Nothing, fail ?? Nothing);
            return;
        }
        RunFallbackFlow(ads.Feature, source, success, fail);
    }

    /// <summary>An ad the player saw has closed: the next interstitial may be skipped, its time is kept, the music plays on.</summary>
    private static void AfterAdShown(string source)
    {
        S.IsShowingAd = false;
        TrySetSkipNextInterstitial(source);
        S.PreviousAdTimestamp = Math.Max(GameTime.RealtimeSinceStartup, float.Epsilon);
        SoundManager.UnpauseBGM();
    }

    /// <summary>An ad that could not be shown: nothing is skipped because of it, the music plays on.</summary>
    private static void AfterAdFailed()
    {
        S.IsShowingAd = false;
        S.SkipNextInterstitial = false;
        SoundManager.UnpauseBGM();
    }

    private static void RunFallbackFlow(ZuraraFeature feature, string source, Action? success, Action? fail)
    {
        S.LastPlacement = source;
        SoundManager.PauseBGM();
        feature.ShowInterstitialAd(
            result =>
            {
                AdReports.Interstitial(result, AdEventState.Attempt, source, null);
                S.IsShowingAd = true;
                TrySetSkipNextInterstitial(source);
            },
            _ =>
            {
                PersistenceManager.SaveWithModifications(static save => save.AdImpressionData.TotalInterstitialImpressions++);
                success?.Invoke();
                AfterAdShown(source);
            },
            result =>
            {
                Log.Verbose("Ads", "Fallback interstitial " + source + " failed: " + ErrorText(result));
                AdReports.Interstitial(result, AdEventState.Fail, source, ErrorText(result));
                fail?.Invoke();
                AfterAdFailed();
            },
            (data, adProvider) => AdReports.InterstitialImpression(data, adProvider, source));
    }

    private static void TrySetSkipNextInterstitial(string source)
    {
        if (RV_SOURCE_SKIP_NEXT_INTERSTITIAL.Contains(source))
        {
            S.SkipNextInterstitial = true;
        }
    }

    public static void StartShowingBannerAds() => S.Feature?.StartShowingBannerAds();

    public static void StopShowingBannerAds() => S.Feature?.StopShowingBannerAds();

    public static void ToggleBannerAdsVisibility(bool isVisible) => S.Feature?.ToggleBannerAdVisiblity(isVisible);

    public static bool IsTimeSinceLastInterstitialGreaterThanRequirement(double seconds) =>
        (S.UtcNow() - S.PreviousInterstitialAdDate).TotalSeconds > seconds;

    /// <summary>The first-use grace period: true once the configured hours have passed since the first session.</summary>
    public static bool IsMultiTaskInitialRequirementCompleted()
    {
        if (!Prefs.HasKey(MULTI_TASK_INITIAL_TIME_COMPLETED_KEY))
        {
            PrefsUtil.SetBool(MULTI_TASK_INITIAL_TIME_COMPLETED_KEY, false);
        }
        if (PrefsUtil.GetBool(MULTI_TASK_INITIAL_TIME_COMPLETED_KEY, false))
        {
            return true;
        }
        var now = S.UtcNow();
        if (!DateTime.TryParse(Prefs.GetString(MULTI_TASK_DATE_INITIAL_KEY, string.Empty), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var initial))
        {
            initial = now;
            Prefs.SetString(MULTI_TASK_DATE_INITIAL_KEY, now.ToString(DATE_STRING_FORMAT, CultureInfo.InvariantCulture));
        }
        initial = initial.ToUniversalTime();
        var hours = SharedAppConfig.LocalConfig?.GameConfig?.InterstitialMultitaskInitialHours ?? 24;
        var done = now.Date < initial.Date || (int)(now - initial).TotalHours >= hours;
        PrefsUtil.SetBool(MULTI_TASK_INITIAL_TIME_COMPLETED_KEY, done);
        return done;
    }

    private static void Nothing()
    {
    }

    /// <summary>The feature as the facade's provider: what a test's own provider stands in for.</summary>
    private sealed class FeatureAds(ZuraraFeature feature) : IAdsProvider
    {
        public ZuraraFeature Feature => feature;

        public bool IsRVAvailable => feature.IsRewardedVideoAdAvailable;

        public bool IsInterstitialAvailable => feature.IsInterstitialAdAvailable;

        // A test's provider that wraps this one comes back here: straight to the feature's flows.
        public void ShowRV(string placement, Action success, Action failure, string? levelPieceId) => RunRewardedFlow(feature, placement, success, failure, levelPieceId);

        public void ShowInterstitial(string placement, Action success, Action failure) => RunFallbackFlow(feature, placement, success, failure);
    }
}
