using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>Live-event mission progress fed by gameplay. Neutral until live events land.</summary>
public static class LiveEventMissionManager
{
    public static void OnPlayerLayEgg()
    {
    }

    public static void OnPlayerDestroyedBlock()
    {
    }
}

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
