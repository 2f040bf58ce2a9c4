using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>Announced when a community mission completes (nothing in the game listens yet).</summary>
public sealed class CommunityEventMissionCompletedEvent : BasicObservable<CommunityEventMissionCompletedEvent>
{
}

/// <summary>
/// The community event's missions, all running at once and fed by every kind of run: the first is the shared goal,
/// whose community total is the bracket's rows (with the simulated ones) capped at its requirement; the others are
/// claimed by hand (coins) or complete when their skin rule unlocks. A claim marks the mission finished and pays
/// it in one write of the save files, so however the game is stopped it is paid once or not at all.
/// </summary>
public sealed class CommunityEventMissionService
{
    private readonly Func<PebblewingCommunityEvent?> _CurrentEvent;
    private readonly SkinRuleWatch _WatchedRules;

    public readonly List<ICommunityEventMission> AllMissions = new();
    public readonly List<ICommunityEventMission> UnlockedMissions = new();
    public readonly List<ICommunityEventMission> ActiveMissions = new();

    private List<GlobalLeaderboardObject> _CurrentLeaderboardObjects = new();
    private CommunityEventProgressData? _CommunityEventProgressData;

    public CommunityEventMissionService(Func<PebblewingCommunityEvent?> currentEvent)
    {
        _CurrentEvent = currentEvent ?? throw new ArgumentNullException(nameof(currentEvent));
        _WatchedRules = new SkinRuleWatch(OnEventSkinUnlocked);
    }

    /// <summary>Raised after every build of the missions (the screens redraw their lists).</summary>
    public event Action? MissionsRebuilt;

    public CommunityEventProgressData? ProgressData => _CommunityEventProgressData;

    public IReadOnlyList<GlobalLeaderboardObject> CurrentLeaderboardObjects => _CurrentLeaderboardObjects;

    // ---- gameplay reports: no allocation ----

    public void OnMissionProgressed(CommunityEventMissionType type, int amount, bool setHigher)
    {
        for (var i = 0; i < ActiveMissions.Count; i++)
        {
            if (ActiveMissions[i].MissionType == type)
            {
                ActiveMissions[i].ProgressObject.Report(amount, setHigher);
            }
        }
    }

    // ---- the shared goal ----

    private ICommunityEventMission? FirstUnlockedOfType(CommunityEventMissionType type)
    {
        for (var i = 0; i < UnlockedMissions.Count; i++)
        {
            if (UnlockedMissions[i].MissionType == type)
            {
                return UnlockedMissions[i];
            }
        }
        return null;
    }

    public int PlayerProgressForLayEggMainMission => FirstUnlockedOfType(CommunityEventMissionType.MainMissionTotalLayEggs)?.ProgressObject.CurrentProgress ?? 0;

    public int RequiredProgressForLayEggMainMission => FirstUnlockedOfType(CommunityEventMissionType.MainMissionTotalLayEggs)?.ProgressObject.RequiredProgress ?? 0;

    /// <summary>The community's eggs: the sum of the rows last handed over, capped at the shared goal.</summary>
    public int TotalProgressForLayEggsMainMission => (int)Math.Min(RowSum(), RequiredProgressForLayEggMainMission);

    public bool HasReachedLayEggsMainMissionRequiredProgress => TotalProgressForLayEggsMainMission >= RequiredProgressForLayEggMainMission;

    private long RowSum()
    {
        long sum = 0;
        for (var i = 0; i < _CurrentLeaderboardObjects.Count; i++)
        {
            if (int.TryParse(_CurrentLeaderboardObjects[i]?.Score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
            {
                sum += score;
            }
        }
        return sum;
    }

    /// <summary>Keeps <paramref name="rows"/> itself: rows appended to it later (the simulated ones) count too.</summary>
    public void SetLeaderboardObjects(List<GlobalLeaderboardObject>? rows) => _CurrentLeaderboardObjects = rows ?? new List<GlobalLeaderboardObject>();

    public ICommunityEventMission? GetMainMission() => UnlockedMissions.Count > 0 ? UnlockedMissions[0] : null;

    public List<ICommunityEventMission>? GetIndividualMissions()
    {
        if (UnlockedMissions.Count < 2)
        {
            return null;
        }
        return UnlockedMissions.GetRange(1, UnlockedMissions.Count - 1);
    }

    public IReadOnlyList<ICommunityEventMission> GetAllUnlockedMissions() => UnlockedMissions;

    /// <summary>The first skin the main mission's rule rewards; none without a main mission, rule or skin.</summary>
    public string? GetMainMissionSkinKey() =>
        GetMainMission() is { } main && SkinUnlockRuleDatabaseManager.FindRuleWithID(main.Reward.RewardValue) is { } rule
            ? rule.PlayerSkinAsset?.SkinKey
            : null;

    // ---- building ----

    /// <summary>A new configuration or the event's skin pack: rebuild while a community event is current.</summary>
    public void RefreshCommunityEventMissions()
    {
        if (_CurrentEvent() != null)
        {
            UpdateCommunityEventMissions();
        }
    }

    /// <summary>Builds the missions of the current event from its content and the player's entry (made when missing).</summary>
    public void UpdateCommunityEventMissions()
    {
        var e = _CurrentEvent();
        var save = PersistenceManager.GetCurrentSaveFile();
        if (e == null || save == null)
        {
            return;
        }
        var id = e.ID.ToString(CultureInfo.InvariantCulture);
        var entry = FindEntry(save, id);
        if (entry == null)
        {
            var fresh = new CommunityEventProgressData
            {
                CommunityEventIdentifier = id,
                MissionProgressData = CommunityEventMissionFactory.CommunityEventMissionProgressDataFromConfig(e.Missions),
                SaveDataVersionString = ApplicationInfo.Version,
            };
            entry = fresh;
            PersistenceManager.SaveWithModifications(s => s.CommunityEventProgressData.Add(fresh));
        }
        _CommunityEventProgressData = entry;
        var before = entry.MissionProgressData.Count;
        var built = CommunityEventMissionFactory.CommunityEventMissionsFromConfig(e.Missions, entry.MissionProgressData);
        if (entry.MissionProgressData.Count != before)
        {
            PersistenceManager.SaveWithModifications(null);
        }
        UnwatchRules();
        AllMissions.Clear();
        AllMissions.AddRange(built);
        var skinIds = new List<string>();
        foreach (var mission in AllMissions)
        {
            if (mission.Reward.RewardType == CommunityEventMissionRewardType.Skin)
            {
                skinIds.Add(mission.Reward.RewardValue);
            }
        }
        e.UpdateSkinsForEvent(skinIds);
        ActiveMissions.Clear();
        UnlockedMissions.Clear();
        foreach (var mission in AllMissions)
        {
            mission.IsUnlocked = true;
            UnlockedMissions.Add(mission);
            if (entry.FinishedMissionIdentifiers.Contains(mission.Identifier))
            {
                continue;
            }
            if (mission.Reward.RewardType != CommunityEventMissionRewardType.Skin || ActivateSkinRewardingMission(mission))
            {
                ActiveMissions.Add(mission);
            }
        }
        MissionsRebuilt?.Invoke();
        CompleteSkinMissionsWhoseRuleIsUnlocked();
    }

    private static CommunityEventProgressData? FindEntry(SaveFile save, string id) =>
        EventRecords.FindById(save.CommunityEventProgressData, id, static entry => entry.CommunityEventIdentifier);

    private bool ActivateSkinRewardingMission(ICommunityEventMission mission)
    {
        if (SkinUnlockRuleDatabaseManager.FindRuleWithID(mission.Reward.RewardValue) is not { } rule)
        {
            return false;
        }
        _WatchedRules.Watch(rule);
        return true;
    }

    // A skin mission whose rule unlocked while the game was stopped before the mission's own save completes now.
    private void CompleteSkinMissionsWhoseRuleIsUnlocked()
    {
        for (var i = ActiveMissions.Count - 1; i >= 0; i--)
        {
            if (i < ActiveMissions.Count && ActiveMissions[i] is { Reward.RewardType: CommunityEventMissionRewardType.Skin } mission
                && SkinUnlockRuleDatabaseManager.FindRuleWithID(mission.Reward.RewardValue) is { IsUnlocked: true } rule)
            {
                OnEventSkinUnlocked(rule, false, false);
            }
        }
    }

    private void OnEventSkinUnlocked(SkinUnlockRule rule, bool boughtWithCoins, bool returningPlayer)
    {
        foreach (var mission in ActiveMissions)
        {
            if (mission.Reward.RewardValue == rule.RuleID)
            {
                _WatchedRules.Unwatch(rule);
                CompleteMission(mission);
                return;
            }
        }
    }

    // ---- completing ----

    /// <summary>
    /// Completes a mission: one not yet finished is marked finished and paid, and both reach the files in one write;
    /// a finished one pays nothing again. False when nothing was paid (already finished, or no event entry).
    /// </summary>
    public bool CompleteMission(ICommunityEventMission? mission)
    {
        var entry = _CommunityEventProgressData;
        if (mission == null || entry == null)
        {
            return false;
        }
        var paid = false;
        PersistenceManager.InOneWrite(() =>
        {
            if (!entry.FinishedMissionIdentifiers.Contains(mission.Identifier))
            {
                entry.FinishedMissionIdentifiers.Add(mission.Identifier);
                mission.ProgressObject.SetCompleted(true);
                mission.Reward.ConsumeReward();
                paid = true;
                if (_CurrentEvent() is { } e)
                {
                    LogManager.LogLiveOpsCommunityEvent("Mission_" + mission.Identifier + "_Complete", e.Name);
                }
            }
            ActiveMissions.Remove(mission);
            PersistenceManager.SaveWithModifications(null);
        });
        return paid;
    }

    private void UnwatchRules() => _WatchedRules.Clear();
}

/// <summary>
/// Where gameplay reports community mission progress, in every kind of run, and where the screens read the missions
/// and the shared goal. Every report does nothing and every answer is 0, none or false until the mission component
/// has started (the goal then counts as reached, 0 of 0).
/// </summary>
public static class CommunityEventMissionManager
{
    private static CommunityEventMissionService? M => CommunityEventService.Current is { AreMissionsRegistered: true } s ? s.Missions : null;

    /// <summary>The mission service, once its component has started.</summary>
    public static CommunityEventMissionService? Manager => M;

    public static void OnPlayerLayEgg() => M?.OnMissionProgressed(CommunityEventMissionType.LayEggs, 1, false);

    public static void OnPlayerLayEggMainMission() => M?.OnMissionProgressed(CommunityEventMissionType.MainMissionTotalLayEggs, 1, false);

    public static void OnPlayerPerfectLanding() => M?.OnMissionProgressed(CommunityEventMissionType.GetPerfectLandings, 1, false);

    public static void OnPlayerScored(int points) => M?.OnMissionProgressed(CommunityEventMissionType.ScorePoints, points, false);

    public static void OnPlayerDestroyedBlock() => M?.OnMissionProgressed(CommunityEventMissionType.ShootThings, 1, false);

    public static void OnPlayerCompletedLevel() => M?.OnMissionProgressed(CommunityEventMissionType.BeatLevels, 1, false);

    public static int PlayerProgressForLayEggMainMission() => M?.PlayerProgressForLayEggMainMission ?? 0;

    public static int RequiredProgressForLayEggMainMission() => M?.RequiredProgressForLayEggMainMission ?? 0;

    public static int TotalProgressForLayEggsMainMission() => M?.TotalProgressForLayEggsMainMission ?? 0;

    public static bool HasReachedLayEggsMainMissionRequiredProgress() => M?.HasReachedLayEggsMainMissionRequiredProgress ?? true;

    public static ICommunityEventMission? GetMainMission() => M?.GetMainMission();

    public static List<ICommunityEventMission>? GetIndividualMissions() => M?.GetIndividualMissions();

    public static string? GetMainMissionSkinKey() => M?.GetMainMissionSkinKey();

    public static IReadOnlyList<ICommunityEventMission> GetAllUnlockedMissions() => M?.GetAllUnlockedMissions() ?? [];

    /// <summary>The claim: pays a mission not yet finished; true when it paid.</summary>
    public static bool CompleteMission(ICommunityEventMission? mission) => M?.CompleteMission(mission) ?? false;

    public static void RefreshCommunityEventMissions() => M?.RefreshCommunityEventMissions();

    public static void SetLeaderboardObjects(List<GlobalLeaderboardObject>? rows) => M?.SetLeaderboardObjects(rows);
}

/// <summary>Start-up component of the community missions: registers them with the host's community service.</summary>
public sealed class CommunityEventMissionManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public IEnumerator InitialiseComponent()
    {
        CommunityEventService.Current?.StartMissions();
        yield break;
    }
}
