using System.ComponentModel;

namespace Pebblewing.Framework;

/// <summary>
/// The static facade over the live save record. Setters record change names; <see cref="Modify"/> and
/// <see cref="ApplyChanges"/> announce them and write the record. Nothing is cached: every property goes
/// to the record held by the persistence component. The pending change names and the changes asked for
/// before persistence started belong to the running host.
/// </summary>
public static class LocalUser
{
    private static LocalUserChanges Changes => GameServices.Service<LocalUserChanges>();

    /// <summary>The pending change names, in the order first recorded, without duplicates.</summary>
    public static IReadOnlyList<string> ChangedPropertyNames => Changes.ChangedPropertyNames;

    private static SaveFile Record =>
        PersistenceManager.GetCurrentSaveFile()
        ?? throw new InvalidOperationException("The save record is not loaded yet: persistence starts at start-up order 2.");

    /// <summary>
    /// The balance as the record holds it. The game changes the balance through the coin wallet, which puts every
    /// new balance here; a value written here past the wallet is overwritten by the wallet's next change.
    /// </summary>
    public static int CoinCount
    {
        get => Record.CoinCount;
        set { Record.CoinCount = value; AddChangedPropertyName(RecordCoinSave.CoinsChangeName); }
    }

    public static string PlayerName
    {
        get => Record.PlayerData.PlayerName;
        set { Record.PlayerData.PlayerName = value; AddChangedPropertyName("PlayerName"); }
    }

    public static ScoreData ClassicScoreData
    {
        get => Record.ClassicScoreData;
        set { Record.ClassicScoreData = value; AddChangedPropertyName("ClassicEventScoreData"); }
    }

    public static ScoreData DailyChallengeScoreData
    {
        get => Record.DailyChallengeScoreData;
        set { Record.DailyChallengeScoreData = value; AddChangedPropertyName("DailyChallengeScoreData"); }
    }

    public static ScoreData LiveEventScoreData
    {
        get => Record.LiveEventScoreData;
        set { Record.LiveEventScoreData = value; AddChangedPropertyName("LiveEventScoreData"); }
    }

    public static int TotalLifetimeScore => Record.ClassicScoreData.TotalLifetimeScore;

    public static InteriorData InteriorData
    {
        get => Record.InteriorData;
        set { Record.InteriorData = value; AddChangedPropertyName("InteriorData"); }
    }

    /// <summary>Null while no record is loaded.</summary>
    public static HouseProgressionTracker? HouseProgressionTracker
    {
        get => PersistenceManager.GetCurrentSaveFile()?.HouseProgressionTracker;
        set
        {
            if (value == null)
            {
                return;
            }

            Record.HouseProgressionTracker = value;
            AddChangedPropertyName("HouseProgressionTracker");
        }
    }

    /// <summary>Null while no record is loaded.</summary>
    public static PassiveNarrativeProgressTracker? PassiveNarrativeProgressTracker =>
        PersistenceManager.GetCurrentSaveFile()?.PassiveNarrativeProgressTracker;

    public static string CurrentPlayerSkinKey
    {
        get => Record.SkinProgressionData.CurrentPlayerSkin;
        set { Record.SkinProgressionData.CurrentPlayerSkin = value; AddChangedPropertyName("CurrentPlayerSkin"); }
    }

    public static string CurrentHouseSkinKey => Record.SkinProgressionData.CurrentHouseSkin;

    public static int UnlockedSkinCount => Record.SkinProgressionData.UnlockedPlayerSkins.Count;

    public static SkinProgressionData SkinProgressionData => Record.SkinProgressionData;

    public static List<SkinProgressionStatusData> SkinProgressStatusData => Record.SkinProgressionData.ProgressionStatus;

    public static LevelProgressionData LevelProgressionData => Record.LevelProgressionData;

    public static SettingsData SettingsData => Record.SettingsData;

    public static int CurrentLevelCheckpointIndex
    {
        get => Record.LevelProgressionData.CurrentLevelCheckpointIndex;
        set { Record.LevelProgressionData.CurrentLevelCheckpointIndex = value; AddChangedPropertyName("CurrentLevelCheckpointIndex"); }
    }

    public static int TotalLayedEggCount
    {
        get => Record.TotalLayedEggCount;
        set { Record.TotalLayedEggCount = value; AddChangedPropertyName("TotalLayedEggs"); }
    }

    public static bool DidFinishMinigameInCurrentWorld
    {
        get => Record.DidFinishMiniGameInCurrentWorld;
        set { Record.DidFinishMiniGameInCurrentWorld = value; AddChangedPropertyName("DidFinishMinigameInCurrentWorld"); }
    }

    public static string LastEventPlayedID
    {
        get => Record.PlayerData.LastEventPlayedID;
        set { Record.PlayerData.LastEventPlayedID = value; AddChangedPropertyName("LastLiveEventPlayed"); }
    }

    public static string LastEventFreeGameTriggerID
    {
        get => Record.PlayerData.LastEventFreeGameTrigger;
        set { Record.PlayerData.LastEventFreeGameTrigger = value; AddChangedPropertyName("LastFreeLiveEventTrigger"); }
    }

    public static string LastPreEventTrigger
    {
        get => Record.PlayerData.LastPreEventTrigger;
        set { Record.PlayerData.LastPreEventTrigger = value; AddChangedPropertyName("LastPreEventTrigger"); }
    }

    public static int LiveEventReminderPopupAppearance
    {
        get => Record.PlayerData.LiveEventReminderPopupAppearance;
        set { Record.PlayerData.LiveEventReminderPopupAppearance = value; AddChangedPropertyName("LiveEventReminderPopupAppearance"); }
    }

    public static DailyLoginTracker LoginTracker
    {
        get => Record.LoginTracker;
        set { Record.LoginTracker = value; Record.HandlePropertyChanged("LoginTracker"); }
    }

    public static DailyLoginTracker ConsecutiveDailyLoginTracker
    {
        get => Record.ConsecutiveDailyLoginTracker;
        set { Record.ConsecutiveDailyLoginTracker = value; Record.HandlePropertyChanged("ConsecutiveDailyLoginTracker"); }
    }

    public static int RateAttemptCount
    {
        get => Record.RateAttemptCount;
        set { Record.RateAttemptCount = value; Record.HandlePropertyChanged("RateAttemptCount"); }
    }

    public static string LastRegisteredEventKey
    {
        get => Record.LastRegisteredEventKey;
        set => Record.LastRegisteredEventKey = value;
    }

    public static string LastSubmittedScoreEventKey
    {
        get => Record.LastSubmittedScoreEventKey;
        set => Record.LastSubmittedScoreEventKey = value;
    }

    public static List<string> EventLeaderboardRegistrationKeys => Record.EventLeaderboardRegistrationKeys;

    public static GlobalLeaderboardObject CurrentPlayerScoreObject
    {
        get => Record.CurrentCommunityEventScoreObject;
        set => Record.CurrentCommunityEventScoreObject = value;
    }

    public static List<GlobalLeaderboardObject> CurrentGhostScoreObjects
    {
        get => Record.CurrentCommunityEventGhostScoreObjects;
        set => Record.CurrentCommunityEventGhostScoreObjects = value;
    }

    public static BuddyRescueDailyChallengeProgressionData BuddyRescueProgressionData => Record.BuddyRescueProgressionData;

    public static string? CurrentDailyChallengeSkinID => Record.BuddyRescueProgressionData.CurrentDailyChallengeSkin;

    public static int NumberOfKeysCollected => Record.BuddyRescueProgressionData.TotalKeysCollected;

    public static int NumberOfKeysRequired => Record.BuddyRescueProgressionData.CurrentKeyRequirement;

    /// <summary>Subscribes or unsubscribes on the live record's change notice; ignored while no record is loaded.</summary>
    public static event PropertyChangedEventHandler? PropertyChanged
    {
        add
        {
            var record = PersistenceManager.GetCurrentSaveFile();
            if (record != null)
            {
                record.PropertyChanged += value;
            }
        }
        remove
        {
            var record = PersistenceManager.GetCurrentSaveFile();
            if (record != null)
            {
                record.PropertyChanged -= value;
            }
        }
    }

    public static void SetSkinProgress(string ruleId, int progress, bool isUnlocked)
    {
        Record.SkinProgressionData.SetSkinProgress(ruleId, progress, isUnlocked);
        AddChangedPropertyName("SkinProgress");
    }

    public static void AddEventLeaderboardRegistrationKey(string eventKey)
    {
        var keys = Record.EventLeaderboardRegistrationKeys;
        if (!keys.Contains(eventKey))
        {
            keys.Add(eventKey);
        }
    }

    public static void ResetCurrentGhostScoreObjects() =>
        Record.CurrentCommunityEventGhostScoreObjects = new List<GlobalLeaderboardObject>();

    public static void AddChangedPropertyName(string name) => Changes.AddChangedPropertyName(name);

    /// <summary>
    /// Modify-and-save: runs the change on the live record, announces every pending change name once, in
    /// order, then writes the record. A call made before the persistence component has registered is kept
    /// and applied, in call order, as soon as it registers, so no change is lost at start-up.
    /// </summary>
    public static void Modify(Action<SaveFile>? change = null) => Changes.Modify(change);

    /// <summary>Writes the values set through the properties; the usual end of a change.</summary>
    public static void ApplyChanges() => Modify();

    /// <summary>
    /// Runs the changes that were asked for before persistence registered; called by the component during
    /// its start-up step. Each runs on its own: one that throws is reported and the others still run, so
    /// one faulty caller neither stops the start-up nor loses everybody else's changes.
    /// </summary>
    internal static void ApplyPendingModifications() => Changes.ApplyPendingModifications();

    internal static int PendingModificationCount => Changes.PendingModificationCount;

    /// <summary>Forgets the pending names and changes of the running host.</summary>
    internal static void ResetForTests() => Changes.Clear();
}
