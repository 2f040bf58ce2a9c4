using Pebblewing.Analytics;
using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// The current live event's play counters (kept per event in the save record) and its step reports: the first event
/// game, each finished mission, all missions finished.
/// </summary>
public sealed class LiveEventAnalyticsService
{
    // Step names travel inside the one "Live_Ops_Step" analytics event; they are not events of their own.
    public const string LIVE_OPS_START_EVENT_NAME = StartStepName;
    private const string StartStepName = "Event_Start";
    public const string LIVE_OPS_MISSION_COMPLETE_EVENT_NAME_FORMAT = "Step{0}_Complete";
    public const string LIVE_OPS_MISSION_COMPLETE_DETAILS_FORMAT = "{0}_{1}{2}_{3}{4}";
    public const string LIVE_OPS_ALL_MISSIONS_COMPLETE_EVENT_NAMES = "All_Steps_Complete";
    public const string LIVE_OPS_NO_DETAILS_FORMAT = "{0}_Step{1}";

    private string _EventLoggingPrefix = string.Empty;

    /// <summary>The current event's counters, the same object as in the save record; none before an event is ready.</summary>
    public LiveEventAnalyticsData? AnalyticsData { get; set; }

    /// <summary>The event became ready: its counters are found, or made and saved.</summary>
    public void LoadRecord(PebblewingLiveEvent e)
    {
        var save = PersistenceManager.GetCurrentSaveFile();
        if (save == null)
        {
            return;
        }
        _EventLoggingPrefix = e.LoggingID;
        var id = e.ID.ToString(CultureInfo.InvariantCulture);
        LiveEventAnalyticsData? record = null;
        foreach (var item in save.LiveEventAnalyticsData)
        {
            if (item != null && item.Identifier == id)
            {
                record = item;
                break;
            }
        }
        if (record == null)
        {
            var fresh = new LiveEventAnalyticsData { Identifier = id };
            record = fresh;
            PersistenceManager.SaveWithModifications(s => s.LiveEventAnalyticsData.Add(fresh));
        }
        AnalyticsData = record;
        if (record.GamesPlayed > 0 && LocalUser.LastEventPlayedID != record.Identifier)
        {
            LocalUser.LastEventPlayedID = record.Identifier;
            LocalUser.ApplyChanges();
        }
    }

    public void Clear()
    {
        AnalyticsData = null;
        _EventLoggingPrefix = string.Empty;
    }

    /// <summary>An event run starts; the first one of this event is reported.</summary>
    public void OnLiveEventGameStarted()
    {
        if (AnalyticsData is { GamesPlayed: 0 })
        {
            LogLiveOpsStepEvent(LIVE_OPS_START_EVENT_NAME, string.Format(CultureInfo.InvariantCulture, LIVE_OPS_NO_DETAILS_FORMAT, _EventLoggingPrefix, 0));
        }
    }

    public void OnMissionFinished(ILiveEventMission mission)
    {
        var step = string.Format(CultureInfo.InvariantCulture, LIVE_OPS_MISSION_COMPLETE_EVENT_NAME_FORMAT, mission.Identifier);
        var details = string.Format(CultureInfo.InvariantCulture, LIVE_OPS_MISSION_COMPLETE_DETAILS_FORMAT, _EventLoggingPrefix,
            mission.ProgressObject.RequiredProgress, mission.MissionType, mission.Reward.RewardType, mission.Reward.RewardValue);
        AnalyticsHelper.CurrentLiveOpsStepName = step;
        AnalyticsHelper.IsCurrentStepComplete = true;
        AnalyticsHelper.GameCountInCurrentStep = 0;
        LogLiveOpsStepEvent(step, details);
    }

    public void OnAllMissionFinished() =>
        LogLiveOpsStepEvent(LIVE_OPS_ALL_MISSIONS_COMPLETE_EVENT_NAMES, string.Format(CultureInfo.InvariantCulture, LIVE_OPS_NO_DETAILS_FORMAT, _EventLoggingPrefix, "Final"));

    public void LogLiveOpsStepEvent(string step, string details)
    {
        if (AnalyticsData is { } data)
        {
            LogManager.LogLiveOpsEvent(step, details, data);
        }
    }

    // ---- counters, changed in place and written with the next save ----

    public void CountGame()
    {
        if (AnalyticsData is { } data)
        {
            data.GamesPlayed = Saturate(data.GamesPlayed, 1);
        }
    }

    public void CountEgg()
    {
        if (AnalyticsData is { } data)
        {
            data.EggsLaid = Saturate(data.EggsLaid, 1);
        }
    }

    public void CountPerfectLanding()
    {
        if (AnalyticsData is { } data)
        {
            data.PerfectLandings = Saturate(data.PerfectLandings, 1);
        }
    }

    public void CountScore(int points)
    {
        if (AnalyticsData is { } data)
        {
            data.CumulativeScore = Saturate(data.CumulativeScore, points);
        }
    }

    private static int Saturate(int value, int add) => (int)Math.Clamp((long)value + add, int.MinValue, int.MaxValue);
}
