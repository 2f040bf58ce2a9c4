using Pebblewing.Analytics;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Run;

/// <summary>Counts every laid egg for the save record, skin progress, analytics and missions.</summary>
public static class EggSpawnTracker
{
    public static void Increment()
    {
        LocalUser.TotalLayedEggCount += 1;
        SkinUnlocking.LayEgg();
        AnalyticsGame.AnalyticsGameData.EggsLaid += 1;
        if (PebblewingGameManager.GameType == GameType.LiveEventChallenge)
        {
            LiveEventMissionManager.OnPlayerLayEgg();
        }
        CommunityEventMissionManager.OnPlayerLayEgg();
        CommunityEventMissionManager.OnPlayerLayEggMainMission();
    }
}
