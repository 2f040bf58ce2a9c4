/*
 * Each override reads its subsystem's static state at the moment it is asked and keeps no copy, so
 * two reads around a state change can differ. Analytics sees only the AnalyticsFacts base; the ad
 * results are translated into its own terms here, and most missing live-event data becomes false,
 * zero or an empty string instead of null.
 */
using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Services;

namespace Pebblewing.Flow;

/// <summary>The live game's answers to what the analytics events carry, read from the subsystems above analytics.</summary>
public sealed class GameAnalyticsFacts : AnalyticsFacts
{
    public override int UserLevel => LevelProgressionManager.CurrentClassicLevel;

    public override int CoinBalance => CoinManager.CurrentCoinCount;

    public override bool IsCommunityEventActive => Pebblewing.Events.CommunityEventManager.IsActive;

    public override int CommunityProgress => Pebblewing.Events.CommunityEventMissionManager.TotalProgressForLayEggsMainMission();

    /// <summary>
    /// Uses the coin manager's bucket when it has one; on null the bucket is worked out from the
    /// current balance, so the event still carries a value.
    /// </summary>
    public override string CoinCountBucket => CoinManager.CurrentCoinCountBucket ?? BucketOf(CoinBalance);

    public override int DaysOfPlaying => Pebblewing.Meta.DaysOfPlayingManager.DaysOfPlaying;

    public override int CurrentLevel => CurrentLevelTracker.CurrentLevel;

    public override int LastPlayedLevel => CurrentLevelTracker.LastPlayedLevel;

    public override int TotalLevelsFinished => LevelProgressionManager.TotalLevelsFinished;

    public override bool IsShowingAd => AdsManager.IsShowingAd;

    /// <summary>
    /// Maps the ad layer's result by name, not by number, so reordering either enum is harmless. A
    /// result without an arm here is reported as Unknown until one is added.
    /// </summary>
    public override InterstitialReadiness ShouldShowInterstitial(int level, bool didClearLevel, bool forGameStart) =>
        AdsManager.ShouldShowInterstitial(level, didClearLevel, forGameStart) switch
        {
            AdsManager.InterstitialAdShowResult.NoFill => InterstitialReadiness.NoFill,
            AdsManager.InterstitialAdShowResult.ConditionsNotMet => InterstitialReadiness.ConditionsNotMet,
            AdsManager.InterstitialAdShowResult.Ready => InterstitialReadiness.Ready,
            _ => InterstitialReadiness.Unknown,
        };

    // The waterfall is the first priority alone; the backfill every priority after it.
    public override bool IsInterstitialAdAvailable(bool waterfall) => waterfall ? AdsManager.IsInterstitialAdAvailable(1, false) : AdsManager.IsInterstitialAdAvailable(2, true);

    public override bool IsRVAvailable => AdsManager.IsRVAvailable();

    /// <summary>
    /// Same split as for interstitials: true asks with (1, false), false with (2, true).
    /// </summary>
    public override bool IsRVAdAvailable(bool waterfall) => waterfall ? AdsManager.IsRVAdAvailable(1, false) : AdsManager.IsRVAdAvailable(2, true);

    public override bool HasCurrentLiveEvent => Pebblewing.Events.LiveEventManager.IsActive;

    public override bool HasUpcomingLiveEvent => Pebblewing.Events.LiveEventManager.UpcomingLiveEvent != null;

    /// <summary>
    /// With no upcoming event the pattern fails first, giving false without looking up an opt-in.
    /// </summary>
    public override bool HasOptedInRemindMeForUpcomingEvent =>
        Pebblewing.Events.LiveEventManager.UpcomingLiveEvent is { } upcoming && Pebblewing.Events.LiveEventPrompts.HasOptedInRemindMeForEventID(upcoming.ID);

    public override string LiveEventLoggingId => Pebblewing.Events.LiveEventManager.LiveEvent?.LoggingID ?? string.Empty;

    /// <summary>
    /// Depends on LiveEvent being set, not on IsActive, which HasCurrentLiveEvent reads; 0 means no
    /// event is set.
    /// </summary>
    public override int LiveEventMissionNumber => Pebblewing.Events.LiveEventManager.LiveEvent?.GetCurrentMissionNumber() ?? 0;

    public override long AverageFps => InGameFPSTracker.GetAverageFPS();

    public override string AverageRam => RamTracker.GetAverageRam();
}
