/*
 * Decides when ads are shown and keeps the state those decisions rest on. Level events (start,
 * death, finish, pause) feed the play time, death count and cleared flag, which DidBeginLevel then
 * uses to choose whether a level load asks for an interstitial. Initialise must run first, as
 * level loads before it show nothing. Ads go through the registered provider: the built-in
 * FeatureAds gets the full flow with reports and counts, while another provider just receives the
 * request and its callbacks. Rewarded videos and their interstitial fallback share the attempt,
 * failure and closing steps, which also maintain the skip of the next level-load interstitial.
 */
using Pebblewing.Analytics;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using static Pebblewing.Ads.AdsManager;
using AdEventState = Pebblewing.Analytics.AnalyticsHelper.AdEventState;

namespace Pebblewing.Ads;

/// <summary>
/// The placement rules of one host (see <see cref="AdsManager"/>): the registered provider, the level's play time
/// and deaths, the skip of the next interstitial and the clocks of the last ads.
/// </summary>
public sealed class AdsService
{
    private IAdsProvider? _Provider;
    /// <summary>
    /// Set by Initialise and untouched by SetProvider, so the banner calls still reach the feature
    /// after another provider is registered.
    /// </summary>
    private ZuraraFeature? _Feature;
    private int _ConsecutiveLevelCount;
    private int _ElapsedTimeInCurrentLevel;
    private int _DeathsInCurrentLevel;
    /// <summary>
    /// Zero means that neither Initialise nor any ad has set it yet; DidBeginLevel tests for
    /// exactly that value.
    /// </summary>
    private float _PreviousAdTimestamp;
    private DateTime _PreviousInterstitialAdDate;
    private DateTime _MultitaskDate;
    /// <summary>
    /// Start of the stretch of play not yet added to the elapsed time; null until a level first
    /// starts in a normal run.
    /// </summary>
    private DateTime? _PlayTimeStamp;
    private bool _IsAppLaunch;
    private bool _IsShowingAd;
    private bool _SkipNextInterstitial;
    /// <summary>
    /// Verdict of the last death rule check, kept so that DidBeginLevel can pick the placement.
    /// </summary>
    private bool _ShowDeathAds;
    /// <summary>
    /// Set when a level is finished, cleared by a death, and used up by the next DidBeginLevel.
    /// </summary>
    private bool _DidClearLevel;
    private string? _LastInterstitialPlacement;
    private string? _LastPlacement;
    private int _LevelLoadInterstitials;

    public IAdsProvider? Provider => _Provider;

    public ZuraraFeature? Feature => _Feature;

    // Built after the folders' services, so read where the rules need it.
    public IAdPlayFacts PlayFacts => GameServices.Service<IAdPlayFacts>();

    public int LevelDeathCount => _DeathsInCurrentLevel;

    public int LevelPlayTimeSeconds => _ElapsedTimeInCurrentLevel;

    public int ConsecutiveLevelCount => _ConsecutiveLevelCount;

    public bool IsShowingAd => _IsShowingAd;

    public bool SkipNextInterstitial => _SkipNextInterstitial;

    public bool ShowDeathAds => _ShowDeathAds;

    public bool IsAppLaunch => _IsAppLaunch;

    public string? LastInterstitialPlacement => _LastInterstitialPlacement;

    public int LevelLoadInterstitialCount => _LevelLoadInterstitials;

    public string? LastPlacement => _LastPlacement;

    /// <summary>Clock the play time is measured with; tests replace it.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DeviceClock.UtcNow;

    public void SetProvider(IAdsProvider? provider) => _Provider = provider;

    public void Initialise(ZuraraFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        _Feature = feature;
        _Provider = new FeatureAds(this, feature);
        _ConsecutiveLevelCount = 0;
        // The lower bound keeps the timestamp above zero even if the clock still reads 0, since
        // zero stands for not initialised.
        _PreviousAdTimestamp = Math.Max(GameTime.RealtimeSinceStartup, float.Epsilon);
        var now = UtcNow();
        _PreviousInterstitialAdDate = now;
        _MultitaskDate = now;
        // Stores the start of the grace period that IsMultiTaskInitialRequirementCompleted
        // measures; later sessions leave the stored date alone.
        if (SessionManager.SessionCount <= 1)
        {
            Prefs.SetString(MULTI_TASK_DATE_INITIAL_KEY, now.ToString(DATE_STRING_FORMAT, CultureInfo.InvariantCulture));
        }
        _IsAppLaunch = true;
    }

    /// <summary>
    /// When this returns false the out value is null despite its type, so callers must test the
    /// result before touching the feature, as the &amp;&amp; in each of them does.
    /// </summary>
    private bool IsFeatureProvider(out ZuraraFeature feature)
    {
        var ads = _Provider as FeatureAds;
        feature = ads?.Feature!;
        return ads != null;
    }

    public bool IsInNormalGame => PlayFacts is { IsRunInGame: true, IsNormalGame: true };

    public bool IsRVAvailable() => _Provider?.IsRVAvailable ?? false;

    public bool IsInterstitialAvailable => _Provider?.IsInterstitialAvailable ?? false;

    public bool IsAdsAvailable() => IsInterstitialAvailable || IsRVAvailable();

    /// <summary>
    /// A registered provider other than FeatureAds has no priorities to ask about, so the answer is
    /// false even when that provider has a video ready.
    /// </summary>
    public bool IsRVAdAvailable(int priority, bool includeLowerPriority) =>
        IsFeatureProvider(out var feature) && feature.IsRewardedVideoAvailable(priority, includeLowerPriority);

    public bool IsInterstitialAdAvailable(int priority, bool includeLowerPriority) =>
        IsFeatureProvider(out var feature) && feature.IsInterstitialAvailable(priority, includeLowerPriority);

    public bool IsBannerAdActive => IsFeatureProvider(out var feature) && feature.IsBannerAdActive;

    public void SetSkipNextInterstitial() => _SkipNextInterstitial = true;

    public void DidStartLevel()
    {
        if (IsInNormalGame)
        {
            _PlayTimeStamp = UtcNow();
        }
    }

    public void DidPlayerDie()
    {
        // Cleared in every kind of run, whereas the death count and play time below change in
        // normal runs only.
        _DidClearLevel = false;
        if (IsInNormalGame)
        {
            _DeathsInCurrentLevel++;
        }
        AddTimeInLevelSinceLastDeathAd();
    }

    public void DidFinishLevel()
    {
        _ElapsedTimeInCurrentLevel = 0;
        _DeathsInCurrentLevel = 0;
        _DidClearLevel = true;
    }

    public void DidPause()
    {
        // Banks the time played so far. The resume goes through DidStartLevel, which moves the
        // start to that moment, so the pause itself is not counted.
        AddTimeInLevelSinceLastDeathAd();
        if (!_IsShowingAd)
        {
            _MultitaskDate = UtcNow();
        }
    }

    private void AddTimeInLevelSinceLastDeathAd()
    {
        if (!IsInNormalGame || _PlayTimeStamp is not { } start)
        {
            return;
        }
        var now = UtcNow();
        // Whole seconds are added and the start moves to now, so no stretch is counted twice. A
        // death 12.7 seconds after the start adds 12 and the 0.7 is lost; a clock that was set
        // back adds 0.
        _ElapsedTimeInCurrentLevel += (int)Math.Max(0, (now - start).TotalSeconds);
        _PlayTimeStamp = now;
    }

    public bool DidBeginLevel()
    {
        // Both flags are read and cleared before any early return, so each applies to this load
        // alone, even when the load shows nothing for another reason.
        var skip = _SkipNextInterstitial;
        _SkipNextInterstitial = false;
        var didClear = _DidClearLevel;
        _DidClearLevel = false;
        if (_PreviousAdTimestamp == 0f)
        {
            return false;
        }
        if (_IsAppLaunch)
        {
            _IsAppLaunch = false;
            return false;
        }
        if (PlayFacts.WasChallengeGame)
        {
            return false;
        }
        // Loads after launch or after a challenge run have returned by now and are not counted; a
        // skipped load is.
        _ConsecutiveLevelCount++;
        if (skip)
        {
            return false;
        }
        if (ShouldShowInterstitial(PlayFacts.TotalLevelsFinished, didClear, false) != InterstitialAdShowResult.Ready)
        {
            return false;
        }
        // The death rule inside ShouldShowInterstitial records its verdict in this flag, so the
        // placement is chosen after that call and before the reset.
        var placement = _ShowDeathAds ? DeathPlacement : GameCompletePlacement;
        _ShowDeathAds = false;
        return ShowInterstitial(placement);
    }

    public InterstitialAdShowResult ShouldShowInterstitial(int level, bool didClearLevel, bool forGameStartEvent)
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
        // The win rule comes first; when it passes, the death rule is not evaluated and
        // _ShowDeathAds keeps its value.
        if (ShouldShowWinInterstitialAd(level, didClearLevel))
        {
            return InterstitialAdShowResult.Ready;
        }
        return ShoudShowDeathInterstitialAd(forGameStartEvent) ? InterstitialAdShowResult.Ready : InterstitialAdShowResult.ConditionsNotMet;
    }

    public bool ShouldShowWinInterstitialAd(int level, bool didClearLevel)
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
        // The subtraction below yields the remainder of level / r. With r = 10, level 20 gives 20
        // - 2 * 10 = 0 and passes, level 25 leaves 5 and fails. With r = 0 the quotient is forced
        // to 0, which avoids a division by zero and lets only level 0 pass.
        var quotient = r == 0 ? 0 : level / r;
        return didClearLevel && level - quotient * r == 0;
    }

    /// <summary>
    /// Not a pure query: the verdict is stored in _ShowDeathAds, except for a game start event,
    /// which returns before touching it.
    /// </summary>
    public bool ShoudShowDeathInterstitialAd(bool forGameStartEvent)
    {
        if (forGameStartEvent)
        {
            return false;
        }
        var met = IsDeathAdRequirementsMet();
        _ShowDeathAds = met;
        return met;
    }

    public bool IsDeathAdRequirementsMet()
    {
        var config = SharedAppConfig.LocalConfig?.GameConfig;
        // Both limits are inclusive and both must be met: with the defaults, 30 seconds and 3
        // deaths pass, while 29 seconds and 5 deaths do not.
        return _ElapsedTimeInCurrentLevel >= (config?.DeathAdLevelTimeRequirement ?? 30)
            && _DeathsInCurrentLevel >= (config?.DeathAdPlayerDeathsRequirement ?? 3)
            && PlayFacts.CanShowDeathAds;
    }

    public bool ShowInterstitial(string source)
    {
        // The count and timestamp restart even when there is no provider and nothing is requested.
        _ConsecutiveLevelCount = 0;
        _PreviousAdTimestamp = Math.Max(GameTime.RealtimeSinceStartup, float.Epsilon);
        var provider = _Provider;
        if (provider == null)
        {
            return false;
        }
        if (source == DeathPlacement)
        {
            // The next death interstitial has to earn the full time and deaths again.
            _ElapsedTimeInCurrentLevel = 0;
            _DeathsInCurrentLevel = 0;
        }
        _LastInterstitialPlacement = source;
        _LastPlacement = source;
        _LevelLoadInterstitials++;
        SoundManager.PauseBGM();
        if (provider is not FeatureAds ads)
        {
            // Such a provider has no attempt or impression callback, so this path sends no ad
            // reports and leaves _IsShowingAd unset; EndAd resumes the music on either outcome.
            provider.ShowInterstitial(source, OnInterstitialClosed, EndAd);
            return true;
        }
        // The callbacks are, in order, attempt, normal close, failure and paid impression.
        // _IsShowingAd turns true at the attempt, not at the request.
        ads.Feature.ShowInterstitialAd(
            result =>
            {
                AdReports.Interstitial(result, AdEventState.Attempt, source, null);
                _IsShowingAd = true;
            },
            _ => OnInterstitialClosed(),
            result =>
            {
                Log.Verbose("Ads", "Interstitial " + source + " failed: " + ErrorText(result));
                AdReports.Interstitial(result, AdEventState.Fail, source, ErrorText(result));
                EndAd();
            },
            (data, adProvider) => AdReports.InterstitialImpression(data, adProvider, source));
        return true;
    }

    /// <summary>
    /// Records the close of a level-load interstitial for both kinds of provider; the date set here
    /// is what IsTimeSinceLastInterstitialGreaterThanRequirement measures from.
    /// </summary>
    private void OnInterstitialClosed()
    {
        PersistenceManager.SaveWithModifications(static save => save.AdImpressionData.TotalInterstitialImpressions++);
        _PreviousInterstitialAdDate = UtcNow();
        EndAd();
    }

    private void EndAd()
    {
        _IsShowingAd = false;
        SoundManager.UnpauseBGM();
    }

    private static string ErrorText(AdEventResult? result) => string.IsNullOrEmpty(result?.Info) ? NO_ERROR_MESSAGE : result.Info;

    public void ShowRV(string source, Action? success, Action? fail, string? levelPieceID)
    {
        var provider = _Provider;
        if (provider == null || !provider.IsRVAvailable)
        {
            fail?.Invoke();
            return;
        }
        if (provider is not FeatureAds ads)
        {
            // The interface takes non-null actions, so an empty one replaces a missing callback.
            // Counting, reporting and pausing the music belong to the built-in flow and do not
            // happen here.
            provider.ShowRV(source, success ?? Nothing, fail ?? Nothing, levelPieceID);
            return;
        }
        RunRewardedFlow(ads.Feature, source, success, fail, levelPieceID);
    }

    private void RunRewardedFlow(ZuraraFeature feature, string source, Action? success, Action? fail, string? levelPieceID)
    {
        _LastPlacement = source;
        SoundManager.PauseBGM();
        feature.ShowRewardedVideoAd(
            PlayerAdAttempt(AdReports.RewardedVideo, source),
            _ =>
            {
                // The total rises on completion, so an attempt is reported with the number of
                // videos completed before it: the fifth video's attempt carries 4. AfterAdShown
                // comes last, so _IsShowingAd is still set while the caller's success runs.
                PersistenceManager.SaveWithModifications(static save => save.AdImpressionData.TotalRVImpressions++);
                RVMilestoneLoggingHandler.HandleRVCompleted();
                success?.Invoke();
                AfterAdShown(source);
            },
            PlayerAdFailed(AdReports.RewardedVideo, "Rewarded video", source, fail),
            (data, adProvider) => AdReports.RewardedImpression(data, adProvider, source, levelPieceID));
    }

    public void ShowInterstitialForRV(string source, Action? success, Action? fail)
    {
        var provider = _Provider;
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
    private void AfterAdShown(string source)
    {
        _IsShowingAd = false;
        // The attempt already set the skip, but a DidBeginLevel since then, for instance from the
        // caller's success, would have used it up; this sets it again.
        TrySetSkipNextInterstitial(source);
        _PreviousAdTimestamp = Math.Max(GameTime.RealtimeSinceStartup, float.Epsilon);
        SoundManager.UnpauseBGM();
    }

    /// <summary>An ad that could not be shown: nothing is skipped because of it, the music plays on.</summary>
    private void AfterAdFailed()
    {
        _IsShowingAd = false;
        // Takes back the skip set at the attempt, and also one requested earlier through
        // SetSkipNextInterstitial.
        _SkipNextInterstitial = false;
        SoundManager.UnpauseBGM();
    }

    /// <summary>An ad the player asked for goes up: it is reported, and the next interstitial may be skipped.</summary>
    private AdEventDelegate PlayerAdAttempt(AdReport report, string source) =>
        result =>
        {
            report(result, AdEventState.Attempt, source, null);
            _IsShowingAd = true;
            TrySetSkipNextInterstitial(source);
        };

    /// <summary>An ad the player asked for could not be shown: it is logged and reported, and the caller hears of it.</summary>
    private AdEventDelegate PlayerAdFailed(AdReport report, string kind, string source, Action? fail) =>
        result =>
        {
            Log.Verbose("Ads", kind + " " + source + " failed: " + ErrorText(result));
            report(result, AdEventState.Fail, source, ErrorText(result));
            fail?.Invoke();
            AfterAdFailed();
        };

    /// <summary>
    /// Shape shared by the two AdReports methods, so the rewarded and fallback flows can use the
    /// same attempt and failure handlers.
    /// </summary>
    private delegate void AdReport(AdEventResult? result, AdEventState state, string source, string? error);

    /// <summary>
    /// The ad counts as an interstitial, not as a rewarded video, and does not touch the
    /// milestones. It also leaves the level-load count and _LastInterstitialPlacement alone.
    /// </summary>
    private void RunFallbackFlow(ZuraraFeature feature, string source, Action? success, Action? fail)
    {
        _LastPlacement = source;
        SoundManager.PauseBGM();
        feature.ShowInterstitialAd(
            PlayerAdAttempt(AdReports.Interstitial, source),
            _ =>
            {
                PersistenceManager.SaveWithModifications(static save => save.AdImpressionData.TotalInterstitialImpressions++);
                success?.Invoke();
                AfterAdShown(source);
            },
            PlayerAdFailed(AdReports.Interstitial, "Fallback interstitial", source, fail),
            (data, adProvider) => AdReports.InterstitialImpression(data, adProvider, source));
    }

    /// <summary>
    /// Sources outside the set leave the flag as it is; they do not clear a skip already pending.
    /// </summary>
    private void TrySetSkipNextInterstitial(string source)
    {
        if (RV_SOURCE_SKIP_NEXT_INTERSTITIAL.Contains(source))
        {
            _SkipNextInterstitial = true;
        }
    }

    public void StartShowingBannerAds() => _Feature?.StartShowingBannerAds();

    public void StopShowingBannerAds() => _Feature?.StopShowingBannerAds();

    public void ToggleBannerAdsVisibility(bool isVisible) => _Feature?.ToggleBannerAdVisiblity(isVisible);

    /// <summary>
    /// Measured from Initialise or the last OnInterstitialClosed, and strictly: after exactly 60
    /// seconds, a requirement of 60 is not yet met.
    /// </summary>
    public bool IsTimeSinceLastInterstitialGreaterThanRequirement(double seconds) =>
        (UtcNow() - _PreviousInterstitialAdDate).TotalSeconds > seconds;

    public bool IsMultiTaskInitialRequirementCompleted()
    {
        if (!Prefs.HasKey(MULTI_TASK_INITIAL_TIME_COMPLETED_KEY))
        {
            PrefsUtil.SetBool(MULTI_TASK_INITIAL_TIME_COMPLETED_KEY, false);
        }
        // Once stored as true the answer is final, and the dates are not compared again.
        if (PrefsUtil.GetBool(MULTI_TASK_INITIAL_TIME_COMPLETED_KEY, false))
        {
            return true;
        }
        var now = UtcNow();
        if (!DateTime.TryParse(Prefs.GetString(MULTI_TASK_DATE_INITIAL_KEY, string.Empty), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var initial))
        {
            // A missing or unreadable start date makes the grace period begin now.
            initial = now;
            Prefs.SetString(MULTI_TASK_DATE_INITIAL_KEY, now.ToString(DATE_STRING_FORMAT, CultureInfo.InvariantCulture));
        }
        initial = initial.ToUniversalTime();
        var hours = SharedAppConfig.LocalConfig?.GameConfig?.InterstitialMultitaskInitialHours ?? 24;
        // Hours are cut to whole ones: with 24 required, 23.9 hours count as 23 and are not
        // enough. A device date earlier than the stored one also counts as completed.
        var done = now.Date < initial.Date || (int)(now - initial).TotalHours >= hours;
        PrefsUtil.SetBool(MULTI_TASK_INITIAL_TIME_COMPLETED_KEY, done);
        return done;
    }

    private static void Nothing()
    {
    }

    /// <summary>The feature as the rules' provider: what a test's own provider stands in for.</summary>
    private sealed class FeatureAds(AdsService rules, ZuraraFeature feature) : IAdsProvider
    {
        public ZuraraFeature Feature => feature;

        public bool IsRVAvailable => feature.IsRewardedVideoAdAvailable;

        public bool IsInterstitialAvailable => feature.IsInterstitialAdAvailable;

        // A test's provider that wraps this one comes back here: straight to the feature's flows.
        public void ShowRV(string placement, Action success, Action failure, string? levelPieceId) => rules.RunRewardedFlow(feature, placement, success, failure, levelPieceId);

        /// <summary>
        /// Calls the flow directly: going through ShowInterstitialForRV would consult the
        /// registered provider again and, with a provider that wraps this one, loop without end.
        /// </summary>
        public void ShowInterstitial(string placement, Action success, Action failure) => rules.RunFallbackFlow(feature, placement, success, failure);
    }
}
