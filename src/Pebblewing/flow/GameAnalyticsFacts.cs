using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Services;

namespace Pebblewing.Flow;

/// <summary>The live game's answers to what the analytics events carry, read from the subsystems above analytics.</summary>
public sealed class GameAnalyticsFacts : AnalyticsFacts
{
    public override int UserLevel => LevelProgressionManager.CurrentClassicLevel;

    public override int CoinBalance => CoinManager.CurrentCoinCount;

    public override string CoinCountBucket => CoinManager.CurrentCoinCountBucket ?? BucketOf(CoinBalance);

    public override int CurrentLevel => CurrentLevelTracker.CurrentLevel;

    public override int LastPlayedLevel => CurrentLevelTracker.LastPlayedLevel;

    public override int TotalLevelsFinished => LevelProgressionManager.TotalLevelsFinished;

    public override bool IsRVAvailable => AdsManager.IsRVAvailable();

    public override bool IsRVAdAvailable(bool waterfall) => waterfall && AdsManager.IsRVAvailable();

    public override long AverageFps => InGameFPSTracker.GetAverageFPS();

    public override string AverageRam => RamTracker.GetAverageRam();
}
