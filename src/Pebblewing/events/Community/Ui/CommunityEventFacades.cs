using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// The community screens' source in the game: the community event, its missions and its leaderboard through their
/// facades (each neutral while its component has not started).
/// </summary>
public sealed class CommunityEventFacades : ICommunityEventSource
{
    private readonly Dictionary<Action<IReadOnlyList<GlobalLeaderboardObject>>, Action<OnEventLeaderboardScoresFetched>> _Observers = new();

    public bool IsActive => CommunityEventManager.IsActive;

    public long StartDate => CommunityEventManager.CommunityEvent?.StartDate ?? 0;

    public long EndDate => CommunityEventManager.CommunityEvent?.EndDate ?? 0;

    public int RequiredEggs => CommunityEventMissionManager.RequiredProgressForLayEggMainMission();

    public int TotalEggs => CommunityEventMissionManager.TotalProgressForLayEggsMainMission();

    public string? MainMissionSkinKey => CommunityEventMissionManager.GetMainMissionSkinKey();

    public bool HasMainMission => CommunityEventMissionManager.GetMainMission() != null;

    /// <summary>Read when a tab shows, not a frame: a new list of views over the missions as they stand.</summary>
    public IReadOnlyList<ICommunityMissionView>? IndividualMissions
    {
        get
        {
            if (CommunityEventMissionManager.GetIndividualMissions() is not { } missions)
            {
                return null;
            }
            var views = new List<ICommunityMissionView>(missions.Count);
            foreach (var mission in missions)
            {
                views.Add(new MissionView(mission));
            }
            return views;
        }
    }

    public void RequestScores() => EventLeaderboardManager.Manager?.GetScoresForEvent();

    public void AddScoresListener(Action<IReadOnlyList<GlobalLeaderboardObject>> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_Observers.ContainsKey(listener))
        {
            return;
        }
        Action<OnEventLeaderboardScoresFetched> observer = fetched => listener(fetched.Scores);
        _Observers[listener] = observer;
        GlobalObserver.AddObserver(observer);
    }

    public void RemoveScoresListener(Action<IReadOnlyList<GlobalLeaderboardObject>> listener)
    {
        if (listener != null && _Observers.Remove(listener, out var observer))
        {
            GlobalObserver.RemoveObserver(observer);
        }
    }

    /// <summary>A mission as its row shows it; a claim completes it through the missions' facade.</summary>
    private sealed class MissionView(ICommunityEventMission mission) : ICommunityMissionView
    {
        public string Description => mission.Description;

        public int CurrentProgress => mission.ProgressObject.CurrentProgress;

        public int RequiredProgress => mission.ProgressObject.RequiredProgress;

        public bool IsCompleted => mission.IsCompleted;

        public string RewardValue => mission.Reward.RewardValue;

        public void Complete() => CommunityEventMissionManager.CompleteMission(mission);
    }
}
