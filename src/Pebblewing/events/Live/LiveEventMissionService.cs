using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// The current live event's chain of missions: built from the event's content and the player's record for it, fed by
/// the event runs, one mission current at a time. A finished mission pays its reward and is marked paid in one write
/// of the save files, so however the game is stopped the reward is paid once or not at all.
/// </summary>
public sealed class LiveEventMissionService
{
    private readonly LiveEventService _Events;
    private readonly LiveEventAnalyticsService _Analytics;
    private readonly SkinRuleWatch _WatchedRules;
    private readonly List<ILiveEventMission> _Completing = new();

    public readonly List<ILiveEventMission> AllMissions = new();
    public readonly List<ILiveEventMission> UnfinishedMissions = new();
    public readonly List<ILiveEventMission> ActiveMissions = new();

    private ILiveEventMission? _MissionForCurrentLiveEventGame;
    private LiveEventProgressData? _LiveEventProgressData;
    private bool _ActivateNextMission;
    private bool _MissionsAlreadySetUp;

    /// <summary>Raised after every rebuild of the missions.</summary>
    public event Action? OnLiveEventMissionRefreshedEvent;

    public LiveEventMissionService(LiveEventService events, LiveEventAnalyticsService analytics)
    {
        _Events = events ?? throw new ArgumentNullException(nameof(events));
        _Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        _WatchedRules = new SkinRuleWatch(OnSkinRuleUnlocked);
    }

    public ILiveEventMission? CurrentActiveMission => _MissionForCurrentLiveEventGame;

    public LiveEventProgressData? ProgressData => _LiveEventProgressData;

    public bool MissionsAlreadySetUp => _MissionsAlreadySetUp;

    public int CurrentMissionAttempts => _MissionForCurrentLiveEventGame?.ProgressObject.Attempts ?? -1;

    // ---- gameplay reports ----

    /// <summary>Adds (or raises to) <paramref name="amount"/> on the current mission when it is of that kind. Allocates nothing.</summary>
    public void OnMissionProgressed(LiveEventMissionType type, int amount, bool setHigher)
    {
        for (var i = 0; i < ActiveMissions.Count; i++)
        {
            if (ActiveMissions[i].MissionType == type)
            {
                ActiveMissions[i].ProgressObject.Report(amount, setHigher);
            }
        }
    }

    public void OnMissionAttempt() => _MissionForCurrentLiveEventGame?.ProgressObject.AddAttempt();

    /// <summary>An event run starts: the pending next mission becomes current.</summary>
    public void OnLiveEventGameStarted()
    {
        if (!_ActivateNextMission)
        {
            return;
        }
        _ActivateNextMission = false;
        if (UnfinishedMissions.Count > 0)
        {
            ActivateMission(UnfinishedMissions[0]);
        }
    }

    public void OnLiveEventGameEnded() => CheckForCompletedMissions();

    // ---- building ----

    /// <summary>Rebuilds when an event is current and the missions were built before (a new configuration, the event's skin pack).</summary>
    public void RefreshLiveEventMissions()
    {
        if (_MissionsAlreadySetUp && _Events.LiveEvent != null)
        {
            UpdateLiveEventMissions();
            Log.Verbose("LiveEvent", "-=-=-=-=-=->>> REFRESHED LIVE EVENT MISSIONS ");
        }
    }

    /// <summary>Builds the missions of the current event from its content and the player's record (created when missing).</summary>
    public void UpdateLiveEventMissions()
    {
        var e = _Events.LiveEvent;
        var save = PersistenceManager.GetCurrentSaveFile();
        if (e == null || save == null)
        {
            return;
        }
        var id = e.ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var record = FindRecord(save, id);
        if (record == null)
        {
            record = new LiveEventProgressData
            {
                LiveEventIdentifier = id,
                MissionProgressData = LiveEventMissionFactory.LiveEventMissionProgressDataFromConfig(e.Missions),
                SaveDataVersionString = ApplicationInfo.Version,
            };
            var fresh = record;
            PersistenceManager.SaveWithModifications(s => s.LiveEventProgressData.Add(fresh));
        }
        else
        {
            if (string.IsNullOrWhiteSpace(record.SaveDataVersionString))
            {
                Migrate(record, e.Missions);
                PersistenceManager.SaveWithModifications(null);
            }
            record = RebuildAgainstContent(save, record, e.Missions);
        }
        _LiveEventProgressData = record;

        UnwatchRules();
        ActiveMissions.Clear();
        UnfinishedMissions.Clear();
        _MissionForCurrentLiveEventGame = null;
        AllMissions.Clear();
        AllMissions.AddRange(LiveEventMissionFactory.LiveEventMissionsFromConfig(e.Missions, record.MissionProgressData));
        SetupMissionStates(record);
        e.UpdateSkinsForEvent(SkinRuleIds());
        MarkMissionsUnlocked();
        _MissionsAlreadySetUp = true;
        OnLiveEventMissionRefreshedEvent?.Invoke();
        CompleteSkinMissionWhoseRuleIsUnlocked();
    }

    private static LiveEventProgressData? FindRecord(SaveFile save, string id) =>
        EventRecords.FindById(save.LiveEventProgressData, id, static record => record.LiveEventIdentifier);

    /// <summary>A record from before records carried a version: unfinished progress starts over once.</summary>
    private static void Migrate(LiveEventProgressData record, IReadOnlyList<LiveEventMissionConfig> content)
    {
        foreach (var entry in record.MissionProgressData)
        {
            if (entry == null || entry.IsCompleted)
            {
                continue;
            }
            entry.CurrentProgress = 0;
            foreach (var row in content)
            {
                if (row.MissionDetailConfig.Identifier == entry.Identifier)
                {
                    entry.RequiredProgress = row.MissionDetailConfig.MissionRequirement;
                }
            }
        }
        record.SaveDataVersionString = ApplicationInfo.Version;
    }

    /// <summary>
    /// Lines the record up with the content by position, so a running event may change its missions: finished
    /// entries stay finished (with the content's requirement), the first unfinished one is current with its progress,
    /// later unfinished ones start fresh, entries past the content's end are dropped.
    /// </summary>
    private LiveEventProgressData RebuildAgainstContent(SaveFile save, LiveEventProgressData stored, IReadOnlyList<LiveEventMissionConfig> content)
    {
        if (stored.MissionProgressData.Count == 0)
        {
            return stored;
        }
        // Coin missions reached under the old content pay first, against the record they were reached in.
        CheckForCompletedMissions();
        var rebuilt = new LiveEventProgressData
        {
            LiveEventIdentifier = stored.LiveEventIdentifier,
            SaveDataVersionString = stored.SaveDataVersionString,
            CurrentMissionIdentifier = stored.CurrentMissionIdentifier,
            FinishedMissionIdentifiers = new List<string>(),
            MissionProgressData = new List<LiveEventMissionProgressData>(),
        };
        var foundCurrent = false;
        var newlyFinished = new List<(LiveEventMissionConfig Row, LiveEventMissionProgressData Entry)>();
        for (var i = 0; i < content.Count; i++)
        {
            var row = content[i];
            var entry = i < stored.MissionProgressData.Count && stored.MissionProgressData[i] is { } kept
                ? kept
                : new LiveEventMissionProgressData { Identifier = row.MissionDetailConfig.Identifier };
            entry.RequiredProgress = row.MissionDetailConfig.MissionRequirement;
            if (entry.IsCompleted)
            {
                rebuilt.FinishedMissionIdentifiers.Add(entry.Identifier);
                rebuilt.MissionProgressData.Add(entry);
                if (!ContainsIgnoreCase(stored.FinishedMissionIdentifiers, entry.Identifier))
                {
                    newlyFinished.Add((row, entry));
                }
            }
            else if (!foundCurrent)
            {
                foundCurrent = true;
                rebuilt.CurrentMissionIdentifier = entry.Identifier;
                rebuilt.MissionProgressData.Add(entry);
            }
            else
            {
                rebuilt.MissionProgressData.Add(LiveEventMissionFactory.NewEntry(row));
            }
        }
        // A mission whose progress was saved reached but whose completion was not (the game stopped between the two
        // writes, or the content lowered its requirement) is finished here: it pays now, in the same write as the
        // record that marks it paid, so it is never paid twice and never lost.
        PersistenceManager.InOneWrite(() =>
        {
            foreach (var (row, entry) in newlyFinished)
            {
                var mission = new LiveEventBaseMission(entry.Identifier, (LiveEventMissionType)row.MissionDetailConfig.MissionType,
                    new LiveEventMissionProgress(entry), LiveEventMissionFactory.RewardObjectFromConfig(row.RewardDetailConfig));
                mission.Reward.ConsumeReward();
                _Analytics.OnMissionFinished(mission);
            }
            PersistenceManager.SaveWithModifications(s =>
            {
                var list = s.LiveEventProgressData;
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i]?.LiveEventIdentifier == rebuilt.LiveEventIdentifier)
                    {
                        list[i] = rebuilt;
                        return;
                    }
                }
                list.Add(rebuilt);
            });
        });
        return rebuilt;
    }

    private void SetupMissionStates(LiveEventProgressData record)
    {
        ILiveEventMission? current = null;
        foreach (var mission in AllMissions)
        {
            if (mission.Identifier == record.CurrentMissionIdentifier)
            {
                current = mission;
                break;
            }
        }
        if (current == null)
        {
            return;
        }
        current.IsUnlocked = true;
        foreach (var mission in AllMissions)
        {
            if (record.FinishedMissionIdentifiers.Count == 0 || !record.FinishedMissionIdentifiers.Contains(mission.Identifier))
            {
                UnfinishedMissions.Add(mission);
            }
        }
        ActivateMission(current);
    }

    private void ActivateMission(ILiveEventMission mission)
    {
        mission.IsUnlocked = true;
        if (mission.Reward.RewardType == LiveEventMissionRewardType.Skin)
        {
            var rule = SkinUnlockRuleDatabaseManager.FindRuleWithID(mission.Reward.RewardValue);
            if (rule == null)
            {
                return;
            }
            _WatchedRules.Watch(rule);
        }
        ActiveMissions.Clear();
        ActiveMissions.Add(mission);
        _MissionForCurrentLiveEventGame = mission;
    }

    private List<string> SkinRuleIds()
    {
        var ids = new List<string>();
        foreach (var mission in AllMissions)
        {
            if (mission.Reward.RewardType == LiveEventMissionRewardType.Skin)
            {
                ids.Add(mission.Reward.RewardValue);
            }
        }
        return ids;
    }

    private void MarkMissionsUnlocked()
    {
        var record = _LiveEventProgressData;
        if (record == null)
        {
            return;
        }
        foreach (var mission in AllMissions)
        {
            if (ContainsIgnoreCase(record.FinishedMissionIdentifiers, mission.Identifier)
                || string.Equals(mission.Identifier, record.CurrentMissionIdentifier, StringComparison.OrdinalIgnoreCase))
            {
                mission.IsUnlocked = true;
            }
        }
    }

    private static bool ContainsIgnoreCase(List<string> list, string id)
    {
        foreach (var item in list)
        {
            if (string.Equals(item, id, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    // ---- completing ----

    /// <summary>Completes every current coin mission whose progress has reached its requirement.</summary>
    public void CheckForCompletedMissions()
    {
        _Completing.Clear();
        foreach (var mission in ActiveMissions)
        {
            if (mission.Reward.RewardType != LiveEventMissionRewardType.Skin && mission.ProgressObject.IsCompleted)
            {
                _Completing.Add(mission);
            }
        }
        foreach (var mission in _Completing)
        {
            CompleteMission(mission);
        }
        _Completing.Clear();
    }

    // A skin mission whose rule unlocked while the game was stopped before the mission's own save: it completes now.
    private void CompleteSkinMissionWhoseRuleIsUnlocked()
    {
        if (_MissionForCurrentLiveEventGame is { Reward.RewardType: LiveEventMissionRewardType.Skin } mission
            && SkinUnlockRuleDatabaseManager.FindRuleWithID(mission.Reward.RewardValue) is { IsUnlocked: true } rule)
        {
            OnSkinRuleUnlocked(rule, false, false);
        }
    }

    private void OnSkinRuleUnlocked(SkinUnlockRule rule, bool boughtWithCoins, bool returningPlayer)
    {
        ILiveEventMission? mission = null;
        foreach (var active in ActiveMissions)
        {
            if (active.Reward.RewardValue == rule.RuleID)
            {
                mission = active;
                break;
            }
        }
        if (mission == null)
        {
            return;
        }
        _WatchedRules.Unwatch(rule);
        _Events.SetLiveEventLives(0);
        if (mission.MissionType == LiveEventMissionType.CollectBuddyRescueKey)
        {
            BuddyRescueKeyRequirementMetEvent.NotifyObservers();
        }
        else
        {
            LiveEventMissionCompletedEvent.NotifyObservers();
        }
        CompleteMission(mission);
    }

    /// <summary>
    /// Completes a mission: a mission not yet marked paid is marked and paid, and both go to the files in one write;
    /// the next unfinished mission becomes current at the next event game.
    /// </summary>
    public void CompleteMission(ILiveEventMission mission)
    {
        var record = _LiveEventProgressData;
        if (record == null)
        {
            return;
        }
        PersistenceManager.InOneWrite(() =>
        {
            if (!record.FinishedMissionIdentifiers.Contains(mission.Identifier))
            {
                record.FinishedMissionIdentifiers.Add(mission.Identifier);
                mission.Reward.ConsumeReward();
                _Analytics.OnMissionFinished(mission);
            }
            mission.ProgressObject.SetProgress(mission.ProgressObject.RequiredProgress, false);
            ActiveMissions.Remove(mission);
            UnfinishedMissions.Remove(mission);
            if (UnfinishedMissions.Count == 0)
            {
                _Analytics.OnAllMissionFinished();
            }
            else
            {
                record.CurrentMissionIdentifier = UnfinishedMissions[0].Identifier;
                _ActivateNextMission = true;
            }
            PersistenceManager.SaveWithModifications(null);
        });
        MarkMissionsUnlocked();
    }

    private void UnwatchRules() => _WatchedRules.Clear();

    /// <summary>The event ended: the missions let go of their skin rules.</summary>
    public void Clear()
    {
        UnwatchRules();
        AllMissions.Clear();
        UnfinishedMissions.Clear();
        ActiveMissions.Clear();
        _MissionForCurrentLiveEventGame = null;
        _LiveEventProgressData = null;
        _ActivateNextMission = false;
        _MissionsAlreadySetUp = false;
    }
}
