using System.ComponentModel;
using System.Text.Json.Serialization;

namespace Pebblewing.Framework;

/// <summary>
/// All of the player's progress, as one plain record. The field order is the stored order of the JSON
/// members and the field names are the member names, so neither may change: renaming a field loses that
/// part of every player's progress. Missing members read back as the new-record values below, unknown
/// members are ignored, which keeps older and newer files readable.
/// </summary>
public sealed class SaveFile : INotifyPropertyChanged
{
    public int CoinCount;
    public ScoreData ClassicScoreData = new();
    public ScoreData DailyChallengeScoreData = new();
    public ScoreData LiveEventScoreData = new();
    public LevelProgressionData LevelProgressionData = new();
    public SkinProgressionData SkinProgressionData = new();
    public SettingsData SettingsData = new();
    public PlayerData PlayerData = new();
    public InteriorData InteriorData = new();
    public DailyLoginTracker LoginTracker = new();
    public DailyLoginTracker ConsecutiveDailyLoginTracker = new();
    public HouseProgressionTracker HouseProgressionTracker = new();
    public PassiveNarrativeProgressTracker PassiveNarrativeProgressTracker = new();
    public List<LiveEventProgressData> LiveEventProgressData = new();
    public List<LiveEventAnalyticsData> LiveEventAnalyticsData = new();
    public List<CommunityEventProgressData> CommunityEventProgressData = new();
    public AdImpressionData AdImpressionData = new();
    public BuddyRescueDailyChallengeProgressionData BuddyRescueProgressionData = new();
    public List<DailyRewardTrackerData> DailyRewardTrackerData = new();
    public string LastRegisteredEventKey = string.Empty;
    public string LastSubmittedScoreEventKey = string.Empty;
    public List<string> EventLeaderboardRegistrationKeys = new();
    public GlobalLeaderboardObject CurrentCommunityEventScoreObject = new();
    public List<GlobalLeaderboardObject> CurrentCommunityEventGhostScoreObjects = new();
    public int TotalLayedEggCount;
    public int RateAttemptCount;
    public bool DidFinishMiniGameInCurrentWorld;
    public bool DidCompleteMinigameTutorial;
    public int CompletedCheckpointCount;

    /// <summary>
    /// Ids of the support credits already applied. A credit's grant and its id are changed together and reach
    /// the file in the same write, so a credit is applied once, whatever happens between the two.
    /// </summary>
    public List<string> RedeemedCreditIds = new();

    /// <summary>
    /// Counts the writes of the save pair: each pair is written with one more than the last. Of two copies that
    /// both read whole, the one with the higher count is the newer.
    /// </summary>
    public long SaveGeneration;

    /// <summary>
    /// The members every checked stored text holds: the fields the record had when stored texts first carried a
    /// check. Later fields are not in it, since a file of an earlier build lacks them with good reason. A checked
    /// text without one of these lost it.
    /// </summary>
    public static IReadOnlyList<string> MembersOfEveryCheckedLayout { get; } =
    [
        nameof(CoinCount), nameof(ClassicScoreData), nameof(DailyChallengeScoreData), nameof(LiveEventScoreData),
        nameof(LevelProgressionData), nameof(SkinProgressionData), nameof(SettingsData), nameof(PlayerData), nameof(InteriorData),
        nameof(LoginTracker), nameof(ConsecutiveDailyLoginTracker), nameof(HouseProgressionTracker), nameof(PassiveNarrativeProgressTracker),
        nameof(LiveEventProgressData), nameof(LiveEventAnalyticsData), nameof(CommunityEventProgressData), nameof(AdImpressionData),
        nameof(BuddyRescueProgressionData), nameof(DailyRewardTrackerData), nameof(LastRegisteredEventKey), nameof(LastSubmittedScoreEventKey),
        nameof(EventLeaderboardRegistrationKeys), nameof(CurrentCommunityEventScoreObject), nameof(CurrentCommunityEventGhostScoreObjects),
        nameof(TotalLayedEggCount), nameof(RateAttemptCount), nameof(DidFinishMiniGameInCurrentWorld), nameof(DidCompleteMinigameTutorial),
        nameof(CompletedCheckpointCount),
    ];

    /// <summary>Change notice of the record; not stored. Field-like events swap their list atomically.</summary>
    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>Raises <see cref="PropertyChanged"/> once with the given name; nothing without subscribers.</summary>
    public void HandlePropertyChanged(string propertyName) =>
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));

    /// <summary>
    /// Puts back a new part wherever a stored text held null for a part or a list (a hand-edited or
    /// foreign file), so that no reader of the record meets a missing part.
    /// </summary>
    internal void RepairMissingParts()
    {
        ClassicScoreData ??= new ScoreData();
        DailyChallengeScoreData ??= new ScoreData();
        LiveEventScoreData ??= new ScoreData();
        LevelProgressionData ??= new LevelProgressionData();
        SkinProgressionData ??= new SkinProgressionData();
        SkinProgressionData.RepairMissingParts();
        SettingsData ??= new SettingsData();
        PlayerData ??= new PlayerData();
        PlayerData.RepairMissingParts();
        InteriorData ??= new InteriorData();
        InteriorData.RepairMissingParts();
        LoginTracker ??= new DailyLoginTracker();
        ConsecutiveDailyLoginTracker ??= new DailyLoginTracker();
        HouseProgressionTracker ??= new HouseProgressionTracker();
        PassiveNarrativeProgressTracker ??= new PassiveNarrativeProgressTracker();
        PassiveNarrativeProgressTracker.ShownDialogueDataList ??= new List<PassiveNarrativeShownDialogueData>();
        PassiveNarrativeProgressTracker.FinishedLevelsDataList ??= new List<PassiveNarrativeFinishedLevelsData>();
        LiveEventProgressData ??= new List<LiveEventProgressData>();
        LiveEventAnalyticsData ??= new List<LiveEventAnalyticsData>();
        CommunityEventProgressData ??= new List<CommunityEventProgressData>();
        AdImpressionData ??= new AdImpressionData();
        BuddyRescueProgressionData ??= new BuddyRescueDailyChallengeProgressionData();
        DailyRewardTrackerData ??= new List<DailyRewardTrackerData>();
        LastRegisteredEventKey ??= string.Empty;
        LastSubmittedScoreEventKey ??= string.Empty;
        EventLeaderboardRegistrationKeys ??= new List<string>();
        CurrentCommunityEventScoreObject ??= new GlobalLeaderboardObject();
        CurrentCommunityEventGhostScoreObjects ??= new List<GlobalLeaderboardObject>();
        RedeemedCreditIds ??= new List<string>();
        RemoveNullItems(RedeemedCreditIds);
        RemoveNullItems(LiveEventProgressData);
        RemoveNullItems(LiveEventAnalyticsData);
        RemoveNullItems(CommunityEventProgressData);
        RemoveNullItems(DailyRewardTrackerData);
        RemoveNullItems(EventLeaderboardRegistrationKeys);
        RemoveNullItems(CurrentCommunityEventGhostScoreObjects);
    }

    internal static void RemoveNullItems<T>(List<T> list) where T : class => list.RemoveAll(static item => item is null);
}

/// <summary>The player's display name and the live-event bookkeeping of the save record.</summary>
public sealed class PlayerData
{
    public const string DEFAULT_PLAYER_NAME = "Player";

    /// <summary>The name as stored, read without the word check; stored under "_PlayerName".</summary>
    [JsonPropertyName("_PlayerName")] public string StoredPlayerName = DEFAULT_PLAYER_NAME;
    public string LastPreEventTrigger = string.Empty;
    public int LiveEventReminderPopupAppearance;
    public string LastEventPlayedID = "0";
    public string LastEventFreeGameTrigger = "0";

    [JsonIgnore] private bool _DidCheckForProfanity;

    /// <summary>The display name; its first read on a record instance runs the word check once.</summary>
    [JsonIgnore]
    public string PlayerName
    {
        get
        {
            if (!_DidCheckForProfanity)
            {
                _DidCheckForProfanity = true;
                // The check may replace the name through a modify-and-save, which reads the name again: the flag
                // is set before the check, so that read does not check a second time.
                GameServices.Service<PlayerNameCheck>().Check();
            }
            return StoredPlayerName;
        }
        set => StoredPlayerName = value;
    }

    internal void RepairMissingParts()
    {
        StoredPlayerName ??= DEFAULT_PLAYER_NAME;
        LastPreEventTrigger ??= string.Empty;
        LastEventPlayedID ??= "0";
        LastEventFreeGameTrigger ??= "0";
    }
}

/// <summary>The player's settings; changed only through <see cref="SettingsManager"/>.</summary>
public sealed class SettingsData
{
    public bool MusicEnabled = true;
    public bool SFXEnabled = true;
    public bool VibrationEnabled = true;
    public bool CommunityPageToggled = true;
}

/// <summary>What the player's name is handed by the game: the check of the current name against the word filter.</summary>
public sealed class PlayerNameCheck
{
    public PlayerNameCheck(Action check) => Check = check ?? throw new ArgumentNullException(nameof(check));

    /// <summary>Checks the current name, and may replace it through a modify-and-save.</summary>
    public Action Check { get; }
}
