using Pebblewing.Framework;
using Pebblewing.Levels;

namespace Pebblewing.Events;

/// <summary>
/// Where gameplay reports live-event mission progress. The game calls it only in live-event runs; every operation does
/// nothing (and every answer is none, -1 for attempts) until the mission component has started.
/// </summary>
public static class LiveEventMissionManager
{
    private static LiveEventService? S => LiveEventService.Current is { AreMissionsRegistered: true } s ? s : null;

    public static void OnPlayerLayEgg()
    {
        if (S is { } s)
        {
            s.Missions.OnMissionProgressed(LiveEventMissionType.LayEggs, 1, false);
            s.Analytics.CountEgg();
        }
    }

    public static void OnPlayerPerfectLanding()
    {
        if (S is { } s)
        {
            s.Missions.OnMissionProgressed(LiveEventMissionType.GetPerfectLanding, 1, false);
            s.Analytics.CountPerfectLanding();
        }
    }

    public static void OnPlayerScored(int points)
    {
        if (S is { } s)
        {
            s.Missions.OnMissionProgressed(LiveEventMissionType.EarnPoints, points, false);
            s.Analytics.CountScore(points);
        }
    }

    public static void OnPlayerScoredInSingleRun(int runScore) => S?.Missions.OnMissionProgressed(LiveEventMissionType.EarnPointsInSingleRun, runScore, true);

    public static void OnPlayerDestroyedBlock() => S?.Missions.OnMissionProgressed(LiveEventMissionType.DestroyBlocks, 1, false);

    public static void OnPlayerCollectedLiveEventBuddyRescueKey() => S?.Missions.OnMissionProgressed(LiveEventMissionType.CollectBuddyRescueKey, 1, false);

    /// <summary>The bird died in an event run that was not revived: one game played, and reached coin missions complete.</summary>
    public static void OnPlayerFinishedEventGame()
    {
        if (S is { } s)
        {
            s.Missions.OnMissionProgressed(LiveEventMissionType.PlayEventGame, 1, false);
            s.Missions.CheckForCompletedMissions();
        }
    }

    /// <summary>An event run started: the next mission when due, the first-game report, one game more.</summary>
    public static void OnLiveEventGameStarted() => S?.OnLiveEventGameStarted();

    public static void OnMissionAttempt() => S?.Missions.OnMissionAttempt();

    public static int CurrentMissionAttempts => S?.Missions.CurrentMissionAttempts ?? -1;

    public static ILiveEventMission? CurrentActiveMission() => S?.Missions.CurrentActiveMission;

    public static IReadOnlyList<ILiveEventMission> GetAllMissions() => S?.Missions.AllMissions ?? (IReadOnlyList<ILiveEventMission>)[];

    public static void RefreshLiveEventMissions() => S?.Missions.RefreshLiveEventMissions();
}

/// <summary>Start-up component of the live-event missions: registers them, and puts the event's counter on event runs' screens.</summary>
public sealed class LiveEventMissionManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public IEnumerator InitialiseComponent()
    {
        LiveEventService.Current?.StartMissions();
        Scenes.SceneLoaded += OnSceneLoaded;
        yield break;
    }

    // An event run's scene gets the event's counter on its run screen.
    private static void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == EndlessSceneManager.SCENE_NAME)
        {
            EventProgressUpdateHandler.AttachTo(scene);
        }
    }

    protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;
}

/// <summary>What an event run asks of the live event: its mission and attempt, its theme, the caged skin and the key progress.</summary>
public sealed class LiveEventChallengeSource : IChallengeSource
{
    private static ILiveEventMission? Mission => LiveEventMissionManager.CurrentActiveMission();

    public string? CurrentMissionId => Mission?.Identifier;

    public int CurrentAttempt => Math.Max(0, LiveEventMissionManager.CurrentMissionAttempts);

    public string? EventLevelThemeId => LiveEventManager.GetEventLevelThemeID();

    public LevelTheme? EventLevelTheme => LiveEventManager.GetEventLevelTheme();

    public string? DailyChallengeSkinKey => null;

    public string? LockedEventSkinKey => LiveEventManager.GetCurrentLockedEventSkin();

    public int MissionProgress => Mission?.ProgressObject.CurrentProgress ?? 0;

    public int MissionRequiredProgress => Mission?.ProgressObject.RequiredProgress ?? 0;

    public bool IsKeyMission => Mission?.MissionType == LiveEventMissionType.CollectBuddyRescueKey;

    public void OnLiveEventGameStarted() => LiveEventMissionManager.OnLiveEventGameStarted();
}
