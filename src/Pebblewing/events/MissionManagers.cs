namespace Pebblewing.Events;

/// <summary>Community-event mission progress fed by gameplay. Neutral until community events land.</summary>
public static class CommunityEventMissionManager
{
    public static void OnPlayerLayEgg()
    {
    }

    public static void OnPlayerLayEggMainMission()
    {
    }

    public static void OnPlayerDestroyedBlock()
    {
    }
}
