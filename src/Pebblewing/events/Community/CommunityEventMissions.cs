/*
 * Models the community event's missions: each joins a progress record that gets saved, a type that
 * picks its description, and a reward. The factory matches configured missions to stored records
 * by identifier, adds a record where none matches, and picks the reward class from the configured
 * type. Progress calls write straight into the record shared with the caller's list, so saving
 * that list saves the progress. Reaching the goal, being completed and consuming the reward are
 * separate steps that the caller drives; none triggers another here.
 */
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Events;

public interface ICommunityEventMissionProgress : IEventMissionProgress
{
    /// <summary>
    /// Completion is a stored flag, set apart from the count, so AddProgress and SetProgress leave
    /// it unchanged.
    /// </summary>
    void SetCompleted(bool completed);
}

public interface ICommunityEventMissionReward
{
    CommunityEventMissionRewardType RewardType { get; }

    string RewardValue { get; }

    void ConsumeReward();
}

public interface ICommunityEventMission
{
    string Identifier { get; }

    bool IsUnlocked { get; set; }

    string Description { get; }

    ICommunityEventMissionProgress ProgressObject { get; }

    CommunityEventMissionType MissionType { get; }

    ICommunityEventMissionReward Reward { get; }

    bool HasReachedRequiredProgress { get; }

    bool IsCompleted { get; }
}

/// <summary>A mission's progress over its entry of the save record (the entry itself is what gets saved).</summary>
public sealed class CommunityEventMissionProgress : ICommunityEventMissionProgress
{
    /// <summary>
    /// Keeps the given record itself, not a copy: a write through this object shows at once in the
    /// list that holds the record.
    /// </summary>
    public CommunityEventMissionProgress(CommunityEventMissionProgressData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public CommunityEventMissionProgressData Data { get; }

    public string Identifier => Data.Identifier;

    public int CurrentProgress => Data.CurrentProgress;

    public int RequiredProgress => Data.RequiredProgress;

    public bool IsCompleted => Data.IsCompleted;

    /// <summary>Adds while the goal is not reached yet, so one step may go past it; nothing once it is reached.</summary>
    public void AddProgress(int amount)
    {
        if (Data.CurrentProgress < Data.RequiredProgress)
        {
            // The sum is taken as long and then clamped, because an int sum could wrap to a
            // negative count: 2,147,483,000 plus 1,000 is stored as 2,147,483,647. A negative
            // amount is accepted and lowers the count.
            Data.CurrentProgress = (int)Math.Clamp((long)Data.CurrentProgress + amount, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>
    /// With setHigher the count can only rise: at 7, an amount of 5 leaves 7, while without it the
    /// count becomes 5. Unlike AddProgress, this still writes once the goal is reached.
    /// </summary>
    public void SetProgress(int amount, bool setHigher) =>
        Data.CurrentProgress = setHigher ? Math.Max(amount, Data.CurrentProgress) : amount;

    public void SetCompleted(bool completed) => Data.IsCompleted = completed;
}

/// <summary>A reward that gives nothing by itself (no reward, or a skin whose rule's unlocking is the reward).</summary>
public class CommunityEventMissionBaseReward : ICommunityEventMissionReward
{
    public CommunityEventMissionBaseReward(CommunityEventMissionRewardType type, string? value)
    {
        _RewardType = type;
        // A null value is stored as an empty string, so readers of RewardValue need no null check.
        RewardValue = value ?? string.Empty;
    }

#pragma warning disable IDE1006 // the reward's own field name
    protected readonly CommunityEventMissionRewardType _RewardType;
#pragma warning restore IDE1006

    public CommunityEventMissionRewardType RewardType => _RewardType;

    public string RewardValue { get; }

    public virtual void ConsumeReward()
    {
    }
}

/// <summary>Coins: the value as a whole positive number; anything else pays nothing.</summary>
public sealed class CommunityEventMissionCoinReward : CommunityEventMissionBaseReward
{
    public CommunityEventMissionCoinReward(string? value)
        : base(CommunityEventMissionRewardType.Coin, value)
    {
    }

    /// <summary>
    /// Parsed anew on each read, with the invariant culture so the device language can't change the
    /// result. "250" gives 250; "-5", "2.5", "1,000", an empty value or one too large for int gives
    /// 0.
    /// </summary>
    public int Coins => int.TryParse(RewardValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) && coins > 0 ? coins : 0;

    public override void ConsumeReward()
    {
        // The reward keeps no paid state, so each call adds the coins again; the caller decides
        // when it is due.
        if (Coins > 0)
        {
            CoinManager.AddCoins(Coins);
        }
    }
}

/// <summary>A skin: the value names a skin unlock rule, whose unlocking is the reward.</summary>
public sealed class CommunityEventMissionSkinReward : CommunityEventMissionBaseReward
{
    /// <summary>
    /// Inherits the empty ConsumeReward, so consuming this reward unlocks nothing; RewardValue only
    /// carries the rule's name.
    /// </summary>
    public CommunityEventMissionSkinReward(string? value)
        : base(CommunityEventMissionRewardType.Skin, value)
    {
    }
}

/// <summary>One mission of the community event.</summary>
public sealed class CommunityEventBaseMission : ICommunityEventMission
{
    public CommunityEventBaseMission(string identifier, ICommunityEventMissionProgress progress, CommunityEventMissionType type, ICommunityEventMissionReward reward)
    {
        Identifier = identifier ?? string.Empty;
        ProgressObject = progress ?? throw new ArgumentNullException(nameof(progress));
        MissionType = type;
        Reward = reward ?? throw new ArgumentNullException(nameof(reward));
    }

    public string Identifier { get; }

    /// <summary>
    /// Held in memory only, not in the progress record: a newly built mission starts locked until a
    /// caller sets this.
    /// </summary>
    public bool IsUnlocked { get; set; }

    public ICommunityEventMissionProgress ProgressObject { get; }

    public CommunityEventMissionType MissionType { get; }

    public ICommunityEventMissionReward Reward { get; }

    /// <summary>
    /// The factory casts the configured number to the enum unchecked, so a number without a defined
    /// member can arrive here; it gives an empty term instead of a description lookup.
    /// </summary>
    public string DescriptionTerm => Enum.IsDefined(MissionType) ? ObjectDescription.GetDescription(MissionType) : string.Empty;

    public string Description => LocalisationManager.Localise(DescriptionTerm, ProgressObject.RequiredProgress);

    /// <summary>
    /// Compares with &gt;= because one step may pass the goal: 13 of 10 counts as reached. A
    /// requirement of 0 is reached from the start.
    /// </summary>
    public bool HasReachedRequiredProgress => ProgressObject.CurrentProgress >= ProgressObject.RequiredProgress;

    public bool IsCompleted => ProgressObject.IsCompleted;
}

/// <summary>Turns the configured missions and the stored progress entries into mission objects.</summary>
public static class CommunityEventMissionFactory
{
    /// <summary>
    /// One mission per configured mission, in order, each over the first entry with its identifier. A mission
    /// without an entry gets a fresh one, appended to <paramref name="records"/> (the caller saves).
    /// </summary>
    public static List<ICommunityEventMission> CommunityEventMissionsFromConfig(IReadOnlyList<CommunityEventMissionConfig> missions,
        List<CommunityEventMissionProgressData> records)
    {
        var built = new List<ICommunityEventMission>(missions.Count);
        foreach (var config in missions)
        {
            var record = FindRecord(records, config.MissionDetailConfig.Identifier);
            // A record already stored is used as it is, including its RequiredProgress, so a
            // changed requirement in the configuration reaches only missions that get a new
            // record.
            if (record == null)
            {
                record = NewRecord(config);
                // Added before the next lookup, so a later mission configured with the same
                // identifier finds this record and shares its progress.
                records.Add(record);
            }
            built.Add(new CommunityEventBaseMission(config.MissionDetailConfig.Identifier, new CommunityEventMissionProgress(record),
                (CommunityEventMissionType)config.MissionDetailConfig.MissionType, RewardObjectFromConfig(config.RewardDetailConfig)));
        }
        return built;
    }

    public static CommunityEventMissionProgressData? FindRecord(List<CommunityEventMissionProgressData> records, string identifier) =>
        EventRecords.FindById(records, identifier, static record => record.Identifier);

    /// <summary>
    /// An unrecognised type number doesn't fail: it becomes an Unset reward that keeps its
    /// configured value but pays nothing.
    /// </summary>
    public static ICommunityEventMissionReward RewardObjectFromConfig(CommunityEventRewardDetailConfig reward) =>
        reward.RewardType switch
        {
            (int)CommunityEventMissionRewardType.Skin => new CommunityEventMissionSkinReward(reward.RewardValue),
            (int)CommunityEventMissionRewardType.Coin => new CommunityEventMissionCoinReward(reward.RewardValue),
            _ => new CommunityEventMissionBaseReward(CommunityEventMissionRewardType.Unset, reward.RewardValue),
        };

    public static CommunityEventMissionProgressData NewRecord(CommunityEventMissionConfig config) => new()
    {
        Identifier = config.MissionDetailConfig.Identifier,
        CurrentProgress = 0,
        RequiredProgress = config.MissionDetailConfig.MissionRequirement,
        IsCompleted = false,
    };

    /// <summary>
    /// Builds a fresh list with zero progress without consulting stored records; repeated
    /// identifiers each get their own entry, unlike in CommunityEventMissionsFromConfig.
    /// </summary>
    public static List<CommunityEventMissionProgressData> CommunityEventMissionProgressDataFromConfig(IReadOnlyList<CommunityEventMissionConfig> missions)
    {
        var records = new List<CommunityEventMissionProgressData>(missions.Count);
        foreach (var config in missions)
        {
            records.Add(NewRecord(config));
        }
        return records;
    }

    /// <summary>
    /// Collects the rule names of skin rewards in configuration order, with duplicates and empty
    /// values kept.
    /// </summary>
    public static List<string> SkinUnlockRewardsFromConfig(IReadOnlyList<CommunityEventMissionConfig> missions)
    {
        var ids = new List<string>();
        foreach (var config in missions)
        {
            if (config.RewardDetailConfig.RewardType == (int)CommunityEventMissionRewardType.Skin)
            {
                ids.Add(config.RewardDetailConfig.RewardValue);
            }
        }
        return ids;
    }
}
