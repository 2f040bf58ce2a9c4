using System.Text.Json.Serialization;

namespace Pebblewing.Framework;

// The nested parts of the save record that belong to other subsystems. Each is a plain record whose
// fields, in order, are its stored JSON members, each under its own name or its [JsonPropertyName]; the
// owners add behaviour, never change a stored name.

/// <summary>Score record of one kind of play (classic, daily challenge, live event).</summary>
public sealed class ScoreData
{
    // Stored under these names. Internal, not private, so the JSON code made at build time can reach them.
#pragma warning disable IDE1006
    [JsonInclude] internal int _CurrentScore;
    [JsonInclude] internal int _HighScore;
    [JsonInclude] internal int _TotalLifetimeScore;
#pragma warning restore IDE1006

    public ScoreData()
    {
    }

    public ScoreData(ScoreData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _CurrentScore = Math.Max(0, other._CurrentScore);
        _HighScore = Math.Max(0, other._HighScore);
        _TotalLifetimeScore = Math.Max(0, other._TotalLifetimeScore);
    }

    [JsonIgnore] public int CurrentScore { get => _CurrentScore; set => _CurrentScore = Math.Max(0, value); }
    [JsonIgnore] public int HighScore { get => _HighScore; set => _HighScore = Math.Max(0, value); }
    [JsonIgnore] public int TotalLifetimeScore { get => _TotalLifetimeScore; set => _TotalLifetimeScore = Math.Max(0, value); }

    /// <summary>Adds points to the run's score and to the lifetime score, each clamped at 0.</summary>
    public void AddToCurrentScore(int points)
    {
        CurrentScore = (int)Math.Clamp((long)_CurrentScore + points, 0, int.MaxValue);
        TotalLifetimeScore = (int)Math.Clamp((long)_TotalLifetimeScore + points, 0, int.MaxValue);
    }
}

/// <summary>The campaign position.</summary>
public sealed class LevelProgressionData
{
    public int CurrentClassicLevel = 1;
    public int CurrentLiveEventLevel = 1;
    public int TotalLevelsFinished;
    public bool AllLevelsFinished;
    public int CurrentRepeatLevelThemeIndex;
    public int RepeatLevelThemeCounter;
    public bool IsThemesRepeating;
    public int CurrentLevelCheckpointIndex;
    public string? SaveDataVersionString;
}

/// <summary>Equipped and unlocked skins, rule progress and trial skins.</summary>
public sealed class SkinProgressionData
{
    public const string DEFAULT_PLAYER_SKIN_ID = "player.chicken";
    public const string PROGRESSING_HOUSE_SKIN_ID = "house.progressing";
    public const string DEFAULT_HOUSE_SKIN_ID = "house.simple";

    public string CurrentPlayerSkin = DEFAULT_PLAYER_SKIN_ID;
    public string RecentEquippedFullUnlockSkin = DEFAULT_PLAYER_SKIN_ID;
    public List<string> UnlockedPlayerSkins = new() { DEFAULT_PLAYER_SKIN_ID };
    public string CurrentHouseSkin = PROGRESSING_HOUSE_SKIN_ID;
    public List<string> UnlockedHouseSkins = new() { PROGRESSING_HOUSE_SKIN_ID };
    public bool PatchedForNewDailyBonus;
    public bool DailyScoreMultiplierActive = true;
    public int CurrentDailyBonusScorRequirement = 5000;
    public int CurrentDailyBonusScoreIncrement = 5000;
    public string? CurrentDailyBonusSkin;
    public List<SkinDailyUnlockablePreviewData> UnlockableDailySkinPreviews = new();
    public List<SkinProgressionStatusData> ProgressionStatus = new();
    public string? SaveDataVersionString;

    /// <summary>Creates the progress record of a rule when missing, else updates progress and flag.</summary>
    public void SetSkinProgress(string ruleId, int progress, bool isUnlocked)
    {
        foreach (var status in ProgressionStatus)
        {
            if (string.Equals(status.Identifier, ruleId, StringComparison.Ordinal))
            {
                status.Progress = progress;
                status.IsUnlocked = isUnlocked;
                return;
            }
        }
        ProgressionStatus.Add(new SkinProgressionStatusData(ruleId) { Progress = progress, IsUnlocked = isUnlocked });
    }

    internal void RepairMissingParts()
    {
        CurrentPlayerSkin ??= DEFAULT_PLAYER_SKIN_ID;
        RecentEquippedFullUnlockSkin ??= DEFAULT_PLAYER_SKIN_ID;
        UnlockedPlayerSkins ??= new List<string> { DEFAULT_PLAYER_SKIN_ID };
        CurrentHouseSkin ??= PROGRESSING_HOUSE_SKIN_ID;
        UnlockedHouseSkins ??= new List<string> { PROGRESSING_HOUSE_SKIN_ID };
        UnlockableDailySkinPreviews ??= new List<SkinDailyUnlockablePreviewData>();
        ProgressionStatus ??= new List<SkinProgressionStatusData>();
        SaveFile.RemoveNullItems(UnlockedPlayerSkins);
        SaveFile.RemoveNullItems(UnlockedHouseSkins);
        SaveFile.RemoveNullItems(UnlockableDailySkinPreviews);
        SaveFile.RemoveNullItems(ProgressionStatus);
    }
}

/// <summary>Progress of one skin rule that ever moved.</summary>
public sealed class SkinProgressionStatusData
{
    public string Identifier = string.Empty;
    public int Progress;
    public bool IsUnlocked;

    public SkinProgressionStatusData()
    {
    }

    public SkinProgressionStatusData(string identifier) => Identifier = identifier;
}

/// <summary>One skin lent for a limited time.</summary>
public sealed class SkinDailyUnlockablePreviewData
{
    public string Identifier = string.Empty;
    public long ExpireDate;
    public bool IsShownToggled;
}

/// <summary>
/// Interior-room progress. Room and piece records are made on first lookup and only grow; a lookup does not
/// write the file, the next write of the save record carries what it made.
/// </summary>
public sealed class InteriorData
{
    public List<InteriorRoomData> RoomDataList = new();
    public int TotalCoinsCollected;

    /// <summary>
    /// The tutorial's one free furniture step was given. Written in the same write as that step, so neither a kill
    /// nor opening the tutorial again gives a second one.
    /// </summary>
    public bool DidUseTutorialFreeUpgrade;

    /// <summary>The room's record; a new one {id, no pieces} is appended when there is none.</summary>
    public InteriorRoomData FindRoomData(int roomId)
    {
        if (PeekRoomData(roomId) is { } room)
        {
            return room;
        }
        var made = new InteriorRoomData { RoomID = roomId };
        RoomDataList.Add(made);
        return made;
    }

    /// <summary>The room's record when one exists, without making one.</summary>
    public InteriorRoomData? PeekRoomData(int roomId)
    {
        foreach (var room in RoomDataList)
        {
            if (room.RoomID == roomId)
            {
                return room;
            }
        }
        return null;
    }

    public void SetRoomFurnitureProgress(int roomId, int furnitureId, int progress) =>
        FindRoomData(roomId).SetFurnitureProgress(furnitureId, progress);

    internal void RepairMissingParts()
    {
        RoomDataList ??= new List<InteriorRoomData>();
        SaveFile.RemoveNullItems(RoomDataList);
        foreach (var room in RoomDataList)
        {
            room.FurnitureDataList ??= new List<InteriorFurnitureData>();
            SaveFile.RemoveNullItems(room.FurnitureDataList);
        }
    }
}

public sealed class InteriorRoomData
{
    public int RoomID;
    public List<InteriorFurnitureData> FurnitureDataList = new();

    /// <summary>
    /// The room's completion was handled: its reward skin granted and the house tier raised. Set in the same write
    /// as those, so a room whose last piece was saved complete but whose completion was cut off (the game killed
    /// during the piece's finishing animation) is handled at the next start, and a handled one never again.
    /// </summary>
    public bool IsCompletionHandled;

    /// <summary>The piece's record; a new one at progress 0 is appended when there is none.</summary>
    public InteriorFurnitureData FindFurnitureData(int furnitureId)
    {
        foreach (var piece in FurnitureDataList)
        {
            if (piece.FurnitureID == furnitureId)
            {
                return piece;
            }
        }
        var made = new InteriorFurnitureData { FurnitureID = furnitureId };
        FurnitureDataList.Add(made);
        return made;
    }

    public void SetFurnitureProgress(int furnitureId, int progress) => FindFurnitureData(furnitureId).UpgradeProgress = progress;
}

public sealed class InteriorFurnitureData
{
    public int FurnitureID;
    public int UpgradeProgress;
}

/// <summary>Days on which a session started.</summary>
public sealed class DailyLoginTracker
{
    public long LastLoginTimestamp;
    public int LoginCount;

    public void Update(long timestamp)
    {
        LastLoginTimestamp = timestamp;
        LoginCount++;
    }

    public void Reset(long timestamp)
    {
        LastLoginTimestamp = timestamp;
        LoginCount = 1;
    }
}

/// <summary>The house tier (its shared instance and tier test are in HouseProgressionTrackerShared.cs).</summary>
public sealed partial class HouseProgressionTracker
{
    public const int DEFAULT_TIER = 1;

    public int CurrentTier = DEFAULT_TIER;
    public string? SaveDataVersionString;
}

/// <summary>Which narrative dialogues were shown, and levels finished per skin.</summary>
public sealed partial class PassiveNarrativeProgressTracker
{
    public List<PassiveNarrativeShownDialogueData> ShownDialogueDataList = new();
    public List<PassiveNarrativeFinishedLevelsData> FinishedLevelsDataList = new();
}

public sealed class PassiveNarrativeShownDialogueData
{
    public string DialogueID = string.Empty;
    public string SkinID = string.Empty;
}

public sealed class PassiveNarrativeFinishedLevelsData
{
    public string SkinID = string.Empty;
    public int LevelsFinished;
}

/// <summary>Mission progress of one live event.</summary>
public sealed class LiveEventProgressData
{
    public string LiveEventIdentifier = string.Empty;
    public string CurrentMissionIdentifier = "1";
    public List<string> FinishedMissionIdentifiers = new();
    public List<LiveEventMissionProgressData> MissionProgressData = new();
    public string? SaveDataVersionString;
}

public sealed class LiveEventMissionProgressData
{
    [JsonPropertyName("sIdentifier")] public string Identifier = string.Empty;
    [JsonPropertyName("sCurrentProgress")] public int CurrentProgress;
    [JsonPropertyName("sRequiredProgress")] public int RequiredProgress;
    [JsonPropertyName("sAttempts")] public int Attempts;

    [JsonIgnore] public bool IsCompleted => CurrentProgress >= RequiredProgress;
}

/// <summary>Analytics counters of one live event.</summary>
public sealed class LiveEventAnalyticsData
{
    public string Identifier = string.Empty;
    public int GamesPlayed;
    public int EggsLaid;
    public int PerfectLandings;
    public int CumulativeScore;
}

/// <summary>Progress of one community event.</summary>
public sealed class CommunityEventProgressData
{
    public string CommunityEventIdentifier = string.Empty;
    public List<string> FinishedMissionIdentifiers = new();
    public List<CommunityEventMissionProgressData> MissionProgressData = new();
    public string? SaveDataVersionString;
    public bool HasClaimedSkinReward;
}

public sealed class CommunityEventMissionProgressData
{
    [JsonPropertyName("sIdentifier")] public string Identifier = string.Empty;
    [JsonPropertyName("sCurrentProgress")] public int CurrentProgress;
    [JsonPropertyName("sRequiredProgress")] public int RequiredProgress;
    [JsonPropertyName("sIsCompleted")] public bool IsCompleted;
}

/// <summary>Lifetime counts of shown ads.</summary>
public sealed class AdImpressionData
{
    public int TotalRVImpressions;
    public int TotalInterstitialImpressions;
    public int TotalBannerImpressions;
}

/// <summary>The daily challenge's key ladder.</summary>
public sealed class BuddyRescueDailyChallengeProgressionData
{
    public const int DEFAULT_KEY_REQUIREMENT = 50;
    public const int DEFAULT_KEY_INCREMENT = 50;

    public string? CurrentDailyChallengeSkin;
    public int TotalKeysCollected;
    public int CurrentKeyRequirement = DEFAULT_KEY_REQUIREMENT;
    public int CurrentKeyIncrement = DEFAULT_KEY_INCREMENT;
    public string? SaveFileVersionString;
}

/// <summary>Reward count of one daily gate.</summary>
public sealed class DailyRewardTrackerData
{
    public string DailyFeaturePersistenceID = string.Empty;
    public int RewardingCount;

    public DailyRewardTrackerData()
    {
    }

    public DailyRewardTrackerData(string id) => DailyFeaturePersistenceID = id;

    public void AddRewardCount() => RewardingCount++;

    public void AddRewardCount(int count) => RewardingCount += count;
}

/// <summary>One row of the community-event leaderboard.</summary>
public sealed class GlobalLeaderboardObject
{
    [JsonPropertyName("facebookId")] public string FacebookId = string.Empty;
    [JsonPropertyName("rank")] public string Rank = string.Empty;
    [JsonPropertyName("pictureName")] public string PictureName = string.Empty;
    [JsonPropertyName("name")] public string Name = string.Empty;
    [JsonPropertyName("score")] public string Score = string.Empty;
    [JsonPropertyName("skin")] public string Skin = string.Empty;
    [JsonPropertyName("isPlayer")] public bool IsPlayer;
}
