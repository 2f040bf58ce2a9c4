using Pebblewing.Analytics;
using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>Counts completed rewarded videos and reports the first and the third.</summary>
public static class RVMilestoneLoggingHandler
{
    public const string RV_COUNT_KEY = "Pebblewing.RV_COUNT_KEY";

    public static readonly IReadOnlyList<int> RVMilestones = [1, 3];

    private sealed class State
    {
        public int RVWatchedCount = -1;
    }

    public static int RVWatchedCount
    {
        get
        {
            var s = GameServices.Of<State>();
            if (s.RVWatchedCount < 0)
            {
                s.RVWatchedCount = PrefsUtil.GetInt(RV_COUNT_KEY, 0);
            }
            return s.RVWatchedCount;
        }
    }

    public static void HandleRVCompleted()
    {
        var count = RVWatchedCount + 1;
        GameServices.Of<State>().RVWatchedCount = count;
        if (RVMilestones.Contains(count))
        {
            LogManager.LogRVWatchedMilestoneReached(count);
        }
        PrefsUtil.SetInt(RV_COUNT_KEY, count);
    }
}
