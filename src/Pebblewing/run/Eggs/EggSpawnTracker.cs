using Pebblewing.Analytics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Counts every laid egg for the save record and analytics, and tells it for skin progress and missions.</summary>
public static class EggSpawnTracker
{
    public static void Increment()
    {
        LocalUser.TotalLayedEggCount += 1;
        AnalyticsGame.AnalyticsGameData.EggsLaid += 1;
        // Skin progress and missions count it from the bus.
        RunReports.EggLaid();
    }
}
