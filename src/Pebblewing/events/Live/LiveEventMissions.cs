/*
 * Builds live-event missions from content rows and ties each one to a progress entry. The factory
 * looks for an entry with the mission's identifier in the caller's list, adds a fresh one when
 * none matches, then wraps it in a progress view and pairs it with a reward chosen by the row's
 * reward type. Progress calls write straight into that entry, so saving the list saves the
 * progress. Rewards keep no record of being paid and do not look at progress, so the caller must
 * check completion and pay once.
 */
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Events;

public interface ILiveEventMissionProgress : IEventMissionProgress
{
    int Attempts { get; }

    void AddAttempt();
}

public interface ILiveEventMissionReward
{
    LiveEventMissionRewardType RewardType { get; }

    /// <summary>
    /// Read according to RewardType: a coin amount as text, or the identifier of a skin.
    /// </summary>
    string RewardValue { get; }

    /// <summary>Pays the reward into the live record; the caller saves it together with the mark that it was paid.</summary>
    void ConsumeReward();
}

public interface ILiveEventMission
{
    string Identifier { get; }

    bool IsUnlocked { get; set; }

    string Description { get; }

    ILiveEventMissionProgress ProgressObject { get; }

    LiveEventMissionType MissionType { get; }

    ILiveEventMissionReward Reward { get; }
}

/// <summary>One mission's stored progress, seen through the mission interface (the entry itself lives in the save record).</summary>
public sealed class LiveEventMissionProgress : ILiveEventMissionProgress
{
    /// <summary>
    /// Keeps the given entry itself, not a copy, so changes made through this view show up in the
    /// list that holds the entry.
    /// </summary>
    public LiveEventMissionProgress(LiveEventMissionProgressData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public LiveEventMissionProgressData Data { get; }

    public string Identifier => Data.Identifier;

    public int CurrentProgress => Data.CurrentProgress;

    public int RequiredProgress => Data.RequiredProgress;

    public bool IsCompleted => Data.IsCompleted;

    public int Attempts => Data.Attempts;

    /// <summary>Adds while the goal is not reached yet, so one step may go past it; nothing once it is reached.</summary>
    public void AddProgress(int amount)
    {
        if (Data.CurrentProgress < Data.RequiredProgress)
        {
            // Summing as long keeps a large step from wrapping before the clamp: int.MaxValue - 1
            // plus 5 stores int.MaxValue, and 3 plus -5 stores 0.
            Data.CurrentProgress = (int)Math.Clamp((long)Data.CurrentProgress + amount, 0, int.MaxValue);
        }
    }

    /// <summary>
    /// With 40 stored and an amount of 25, setHigher keeps 40, while a plain set stores 25. Unlike
    /// AddProgress, this also works once the goal is reached, and it does not clamp.
    /// </summary>
    public void SetProgress(int amount, bool setHigher) =>
        Data.CurrentProgress = setHigher ? Math.Max(amount, Data.CurrentProgress) : amount;

    /// <summary>
    /// Stops at int.MaxValue, where one more would wrap to a negative count.
    /// </summary>
    public void AddAttempt() => Data.Attempts = Data.Attempts == int.MaxValue ? int.MaxValue : Data.Attempts + 1;
}

public class LiveEventMissionBaseReward : ILiveEventMissionReward
{
    public LiveEventMissionBaseReward(string rewardValue) => RewardValue = rewardValue ?? string.Empty;

    public virtual LiveEventMissionRewardType RewardType => LiveEventMissionRewardType.Unset;

    public string RewardValue { get; }

    public virtual void ConsumeReward() => Log.Verbose("LiveEvent", "LiveEventMissionBaseReward - ConsumeReward method should be overriden by subclass!");
}

/// <summary>Coins: the value as a whole positive number; anything else pays nothing.</summary>
public sealed class LiveEventMissionCoinReward : LiveEventMissionBaseReward
{
    /// <summary>Coins the flying-coin feedback shows when the title next appears.</summary>
    public const int AnimatedCoins = 10;

    public LiveEventMissionCoinReward(string rewardValue)
        : base(rewardValue)
    {
    }

    public override LiveEventMissionRewardType RewardType => LiveEventMissionRewardType.Coin;

    /// <summary>
    /// Digits only: "250" gives 250, while "-5", "1,000", text with spaces and numbers too big for
    /// an int give 0.
    /// </summary>
    public int Coins => int.TryParse(RewardValue, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) ? coins : 0;

    public override void ConsumeReward()
    {
        var coins = Coins;
        if (coins <= 0)
        {
            return;
        }
        // Into the live record; the completion's one save carries it together with the paid mark.
        CoinManager.AddCoins(coins);
        // Set only after coins were really added, so a reward that pays nothing triggers no coin
        // feedback.
        RunSession.Current.HasCachedCoinsForAnimation = true;
    }
}

/// <summary>A skin: nothing to pay here, the skin comes with the unlock of its rule.</summary>
public sealed class LiveEventMissionSkinReward : LiveEventMissionBaseReward
{
    public LiveEventMissionSkinReward(string rewardValue)
        : base(rewardValue)
    {
    }

    public override LiveEventMissionRewardType RewardType => LiveEventMissionRewardType.Skin;

    public override void ConsumeReward()
    {
    }
}

public sealed class LiveEventBaseMission : ILiveEventMission
{
    public LiveEventBaseMission(string identifier, LiveEventMissionType type, ILiveEventMissionProgress progress, ILiveEventMissionReward reward)
    {
        Identifier = identifier;
        MissionType = type;
        ProgressObject = progress;
        Reward = reward;
    }

    public string Identifier { get; }

    /// <summary>
    /// Lives only in this object, not in the progress entry, so rebuilt missions start locked until
    /// the caller sets it again.
    /// </summary>
    public bool IsUnlocked { get; set; }

    public bool IsActivated => false;

    public ILiveEventMissionProgress ProgressObject { get; }

    public LiveEventMissionType MissionType { get; }

    public ILiveEventMissionReward Reward { get; }

    /// <summary>The term of the mission's kind, e.g. "unlockrule.lay_eggs".</summary>
    public string DescriptionTerm => ObjectDescription.GetDescription(MissionType);

    public string Description => LocalisationManager.Localise(DescriptionTerm, ProgressObject.RequiredProgress);
}

/// <summary>Builds missions, rewards and fresh progress from the content's mission rows.</summary>
public static class LiveEventMissionFactory
{
    /// <summary>
    /// Missions come back in row order. A matched entry keeps its stored RequiredProgress: if it
    /// says 10 and the row now says 20, the mission still needs 10.
    /// </summary>
    public static List<ILiveEventMission> LiveEventMissionsFromConfig(IReadOnlyList<LiveEventMissionConfig> rows, List<LiveEventMissionProgressData> progress)
    {
        var missions = new List<ILiveEventMission>(rows.Count);
        foreach (var row in rows)
        {
            var id = row.MissionDetailConfig.Identifier;
            LiveEventMissionProgressData? entry = null;
            foreach (var stored in progress)
            {
                if (stored.Identifier == id)
                {
                    entry = stored;
                    break;
                }
            }
            if (entry == null)
            {
                entry = NewEntry(row);
                // Added to the caller's list so the new progress can be saved; a later row with
                // the same identifier would then find and share this entry.
                progress.Add(entry);
            }
            missions.Add(new LiveEventBaseMission(id, (LiveEventMissionType)row.MissionDetailConfig.MissionType, new LiveEventMissionProgress(entry),
                RewardObjectFromConfig(row.RewardDetailConfig)));
        }
        return missions;
    }

    /// <summary>
    /// An unknown reward type gets the base reward, which only logs when consumed, so the mission
    /// can still be built.
    /// </summary>
    public static ILiveEventMissionReward RewardObjectFromConfig(LiveEventRewardDetailConfig row) => row.RewardType switch
    {
        (int)LiveEventMissionRewardType.Skin => new LiveEventMissionSkinReward(row.RewardValue),
        (int)LiveEventMissionRewardType.Coin => new LiveEventMissionCoinReward(row.RewardValue),
        _ => new LiveEventMissionBaseReward(row.RewardValue),
    };

    public static List<LiveEventMissionProgressData> LiveEventMissionProgressDataFromConfig(IReadOnlyList<LiveEventMissionConfig> rows)
    {
        var entries = new List<LiveEventMissionProgressData>(rows.Count);
        foreach (var row in rows)
        {
            entries.Add(NewEntry(row));
        }
        return entries;
    }

    /// <summary>
    /// Supplies the skin identifiers from which PebblewingLiveEvent names its skin rewards, in row
    /// order and with duplicates kept.
    /// </summary>
    public static List<string> SkinUnlockRewardsFromConfig(IReadOnlyList<LiveEventMissionConfig> rows)
    {
        var ids = new List<string>();
        foreach (var row in rows)
        {
            if (row.RewardDetailConfig.RewardType == (int)LiveEventMissionRewardType.Skin)
            {
                ids.Add(row.RewardDetailConfig.RewardValue);
            }
        }
        return ids;
    }

    /// <summary>
    /// Copies the requirement once, at creation; progress and attempts keep the data class's
    /// defaults.
    /// </summary>
    internal static LiveEventMissionProgressData NewEntry(LiveEventMissionConfig row) => new()
    {
        Identifier = row.MissionDetailConfig.Identifier,
        RequiredProgress = row.MissionDetailConfig.MissionRequirement,
    };
}
