using Pebblewing.Analytics;
using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>Counts completed rewarded videos and reports the first and the third.</summary>
public static class RVMilestoneLoggingHandler
{
    public const string RV_COUNT_KEY = "Pebblewing.RV_COUNT_KEY";

    public static readonly IReadOnlyList<int> RVMilestones = [1, 3];

    private static RVMilestoneService Service => GameServices.Service<RVMilestoneService>();

    public static int RVWatchedCount => Service.RVWatchedCount;

    public static void HandleRVCompleted() => Service.HandleRVCompleted();
}

/// <summary>The completed rewarded videos of one host, read from the preferences on first use and kept there.</summary>
public sealed class RVMilestoneService
{
    private int _RVWatchedCount = -1;

    public int RVWatchedCount
    {
        get
        {
            if (_RVWatchedCount < 0)
            {
                _RVWatchedCount = PrefsUtil.GetInt(RVMilestoneLoggingHandler.RV_COUNT_KEY, 0);
            }
            return _RVWatchedCount;
        }
    }

    public void HandleRVCompleted()
    {
        var count = RVWatchedCount + 1;
        _RVWatchedCount = count;
        if (RVMilestoneLoggingHandler.RVMilestones.Contains(count))
        {
            LogManager.LogRVWatchedMilestoneReached(count);
        }
        PrefsUtil.SetInt(RVMilestoneLoggingHandler.RV_COUNT_KEY, count);
    }
}
