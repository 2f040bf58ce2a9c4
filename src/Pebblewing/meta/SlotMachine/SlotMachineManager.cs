using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

public enum SlotMachineRewardType
{
    NullType = 0,
    Skin = 1,
    Coins = 2,
}

public enum SlotMachineState
{
    /// <summary>Rolls are left.</summary>
    Ready = 0,

    /// <summary>No rolls left; a video gives three more.</summary>
    RewardedVideoRequired = 1,

    /// <summary>Every prize is used up, the pool is empty, or the machine is switched off.</summary>
    Disabled = 2,

    /// <summary>No rolls left and no video ready.</summary>
    DisabledAds = 3,
}

/// <summary>One prize of the slot machine and one symbol of its reels.</summary>
public abstract class SlotMachineReward : TamarackAsset
{
    /// <summary>Id of the prize and of its reel symbol.</summary>
    public string SlotsRewardID = string.Empty;

    /// <summary>How many times the prize may be won in one offer.</summary>
    public int BucketInstance = 1;

    /// <summary>Copies of the symbol on each reel.</summary>
    public int SlotsRowAppearanceInstance = 1;

    /// <summary>The prize's weight in the draw.</summary>
    public int Probability = 1;

    /// <summary>The symbol's sprite name.</summary>
    public string SpriteIcon = "coin";

    /// <summary>Wins in the current offer.</summary>
    public int RewardedCount { get; private set; }

    public string SlotItemID => SlotsRewardID;

    public abstract SlotMachineRewardType GetRewardType();

    public virtual void GiveReward() => RewardedCount++;

    public abstract void RewardFeedback();

    public void ResetBucket() => RewardedCount = 0;

    public bool IsRewardMaxed => RewardedCount >= BucketInstance;

    /// <summary>Takes the row's id, counts, weight and switch.</summary>
    public void SetupBasicProperties(SlotMachineRewardConfig row)
    {
        ArgumentNullException.ThrowIfNull(row);
        SlotsRewardID = row.SlotsRewardID;
        BucketInstance = row.BucketInstance;
        SlotsRowAppearanceInstance = row.SlotsRowAppearanceInstance;
        Probability = row.Probability;
        IsEnabled = row.IsEnabled;
    }

    public abstract void UpdateRewardWithConfig(SlotMachineRewardConfig row);
}

/// <summary>A coin prize: paid into the wallet when drawn, flown to the counter when the reels stop.</summary>
public sealed class CoinSlotMachineReward : SlotMachineReward
{
    public int CoinAmount;

    public override SlotMachineRewardType GetRewardType() => SlotMachineRewardType.Coins;

    public override void GiveReward()
    {
        base.GiveReward();
        GameServices.Service<CoinWallet>().GrantCoins(CoinAmount);
    }

    public override void RewardFeedback() => AnimatedCoinManager.AnimateMassCoin(Math.Min(CoinAmount, 20), 0f, out _);

    /// <summary>The row's values; a coin amount that is not a whole number leaves the amount as it was.</summary>
    public override void UpdateRewardWithConfig(SlotMachineRewardConfig row)
    {
        SetupBasicProperties(row);
        if (int.TryParse(row.RewardDetails, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
        {
            CoinAmount = amount;
        }
    }

    public override string ToString() => "Slots Reward: " + CoinAmount.ToString(CultureInfo.InvariantCulture) + " Coins";
}

/// <summary>The skin prize: the offer's skin rule is unlocked by the draw itself.</summary>
public sealed class SkinSlotMachineReward : SlotMachineReward
{
    public const string SkinItemId = "slotsReward.skin";

    public override SlotMachineRewardType GetRewardType() => SlotMachineRewardType.Skin;

    public override void RewardFeedback()
    {
    }

    public override void UpdateRewardWithConfig(SlotMachineRewardConfig row) => SetupBasicProperties(row);

    public override string ToString() => "Slots Reward: Skin";
}

/// <summary>The prizes the machine knows, in order; the configuration's rows tune them at start-up.</summary>
public sealed class SlotMachineRewardBucket
{
    private readonly List<SlotMachineReward> _Rewards;

    public SlotMachineRewardBucket(IEnumerable<SlotMachineReward> rewards) => _Rewards = new List<SlotMachineReward>(rewards);

    public IReadOnlyList<SlotMachineReward> Rewards => _Rewards;

    public int Count => _Rewards.Count;

    /// <summary>The game's own prizes: three coin amounts and the skin.</summary>
    public static SlotMachineRewardBucket CreateDefault() => new(
    [
        new CoinSlotMachineReward { SlotsRewardID = "slotsReward.coins25", CoinAmount = 25, BucketInstance = 2, SlotsRowAppearanceInstance = 3, Probability = 5 },
        new CoinSlotMachineReward { SlotsRewardID = "slotsReward.coins50", CoinAmount = 50, BucketInstance = 1, SlotsRowAppearanceInstance = 2, Probability = 3 },
        new CoinSlotMachineReward { SlotsRewardID = "slotsReward.coins100", CoinAmount = 100, BucketInstance = 1, SlotsRowAppearanceInstance = 2, Probability = 2 },
        new SkinSlotMachineReward { SlotsRewardID = SkinSlotMachineReward.SkinItemId, BucketInstance = 1, SlotsRowAppearanceInstance = 1, Probability = 1 },
    ]);

    public List<SlotMachineReward> FindRewardOfType(SlotMachineRewardType type)
    {
        var found = new List<SlotMachineReward>();
        foreach (var reward in _Rewards)
        {
            if (reward.GetRewardType() == type)
            {
                found.Add(reward);
            }
        }

        return found;
    }

    public SlotMachineReward? FindRuleWithID(string id)
    {
        foreach (var reward in _Rewards)
        {
            if (reward.SlotsRewardID == id)
            {
                return reward;
            }
        }

        Engine.EngineLog.Error("Rule not found: " + id);
        return null;
    }
}

/// <summary>
/// The slot machine between levels: three rolls per offer, each paying one prize drawn by weight from a pool;
/// prizes won their allowed number of times leave the pool. Nothing of it is saved: only what it pays is, by the
/// wallet and the skins. An offer whose pool holds nothing counts as used up, so the popup closes instead of
/// waiting for a spin that cannot end.
/// </summary>
public sealed class SlotMachineManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const int SLOTS_ROLLS_PER_CYCLE = 3;

    private readonly List<SlotMachineReward> _RewardProbability = new();
    private readonly List<(int Level, SkinUnlockRule? Rule)> _LevelSkinRewards = new();

    public int InitializationOrder => (int)InitializationOrderList.SlotMachineManager;

    public SlotMachineRewardBucket RewardsList { get; set; } = SlotMachineRewardBucket.CreateDefault();

    public SkinUnlockRule? CurrentSkinReward { get; private set; }

    public int AvailableRolls { get; private set; }

    public SlotMachineState State { get; private set; } = SlotMachineState.Disabled;

    /// <summary>The draw pool: each prize as many times as its weight.</summary>
    public IReadOnlyList<SlotMachineReward> Pool => _RewardProbability;

    /// <summary>Ads ready for a refill; the composition root gives the ads' answer.</summary>
    public Func<bool> IsAdsAvailable = static () => Ads.AdsManager.IsRVAvailable();

    public IEnumerator InitialiseComponent()
    {
        SlotMachineManager.SetManager(this);
        ApplyConfig(SharedAppConfig.LocalConfig);
        PopupManager.RegisterPopupFactory(PopupName.SLOT_MACHINE, SlotMachinePopupController.Create);
        yield break;
    }

    protected override void OnDestroy() => SlotMachineManager.Unregister(this);

    /// <summary>The prizes' rows and the level skin map of <paramref name="config"/> (later updates wait for the next launch).</summary>
    public void ApplyConfig(SharedAppConfig? config)
    {
        if (config == null)
        {
            return;
        }

        foreach (var reward in RewardsList.Rewards)
        {
            if (config.FindSlotMachineRewardConfigWithName(reward.SlotsRewardID) is { } row)
            {
                reward.UpdateRewardWithConfig(row);
            }
        }

        _LevelSkinRewards.Clear();
        foreach (var row in config.SkinSlotsRewardConfig)
        {
            if (row == null || _LevelSkinRewards.Exists(e => e.Level == row.LevelID))
            {
                continue;
            }

            _LevelSkinRewards.Add((row.LevelID, SkinUnlockRuleDatabaseManager.FindRuleWithReward(row.SkinID)));
        }
    }

    public void RefreshRolls()
    {
        AvailableRolls = SLOTS_ROLLS_PER_CYCLE;
        State = SlotMachineState.Ready;
        if (_RewardProbability.Count == 0 && IsPoolBuilt)
        {
            State = SlotMachineState.Disabled;
        }
    }

    private bool IsPoolBuilt { get; set; }

    /// <summary>The offer's skin prize: the last played level's, else the first of the map not owned yet.</summary>
    public void SetSkinSlotsReward(int lastPlayedLevel)
    {
        CurrentSkinReward = null;
        var index = _LevelSkinRewards.FindIndex(e => e.Level == lastPlayedLevel);
        var rule = index >= 0 ? _LevelSkinRewards[index].Rule : CyclingPrize();
        if (rule != null && rule.IsUnlocked)
        {
            rule = CyclingPrize();
        }

        CurrentSkinReward = rule;
        if (rule?.PlayerSkinAsset?.SkinKey is { Length: > 0 } key)
        {
            foreach (var skin in RewardsList.FindRewardOfType(SlotMachineRewardType.Skin))
            {
                skin.SpriteIcon = PlayerSkinArt.IconSpriteFor(key);
            }
        }
    }

    private SkinUnlockRule? CyclingPrize()
    {
        foreach (var (_, rule) in _LevelSkinRewards)
        {
            if (rule != null && !rule.IsUnlocked)
            {
                return rule;
            }
        }

        return null;
    }

    private bool TakesPart(SlotMachineReward reward) =>
        reward.IsEnabled && (reward.GetRewardType() == SlotMachineRewardType.Coins || (reward.GetRewardType() == SlotMachineRewardType.Skin && CurrentSkinReward != null));

    /// <summary>A fresh pool for the offer; an empty one disables the machine at once.</summary>
    public void ResetRewardChances()
    {
        _RewardProbability.Clear();
        foreach (var reward in RewardsList.Rewards)
        {
            if (!reward.IsEnabled)
            {
                continue;
            }

            reward.ResetBucket();
            if (TakesPart(reward))
            {
                for (var i = 0; i < reward.Probability; i++)
                {
                    _RewardProbability.Add(reward);
                }
            }
        }

        IsPoolBuilt = true;
        if (_RewardProbability.Count == 0)
        {
            State = SlotMachineState.Disabled;
        }
    }

    /// <summary>One roll: the prize drawn and paid, or none without rolls or prizes.</summary>
    public SlotMachineReward? RollReward()
    {
        if (AvailableRolls <= 0 || State == SlotMachineState.Disabled)
        {
            return null;
        }

        AvailableRolls--;
        if (_RewardProbability.Count == 0)
        {
            State = SlotMachineState.Disabled;
            return null;
        }

        var reward = _RewardProbability[GameRandom.Range(0, _RewardProbability.Count)];
        reward.GiveReward();
        if (reward.GetRewardType() == SlotMachineRewardType.Skin)
        {
            CurrentSkinReward?.Unlock(false, false, true);
        }

        if (reward.RewardedCount >= reward.BucketInstance)
        {
            _RewardProbability.RemoveAll(r => r.SlotsRewardID == reward.SlotsRewardID);
        }

        UpdateState();
        return reward;
    }

    private void UpdateState()
    {
        var allUsed = true;
        foreach (var reward in RewardsList.Rewards)
        {
            if (TakesPart(reward) && !reward.IsRewardMaxed)
            {
                allUsed = false;
                break;
            }
        }

        // A pool left empty can pay nothing more, whatever the counts say.
        if (allUsed || _RewardProbability.Count == 0)
        {
            State = SlotMachineState.Disabled;
        }
        else if (AvailableRolls > 0)
        {
            State = SlotMachineState.Ready;
        }
        else
        {
            State = IsAdsAvailable() ? SlotMachineState.RewardedVideoRequired : SlotMachineState.DisabledAds;
        }
    }

    /// <summary>The symbols of one reel before shuffling.</summary>
    public List<SlotMachineReward> GetRewardInstancesForSlots()
    {
        var symbols = new List<SlotMachineReward>();
        foreach (var reward in RewardsList.Rewards)
        {
            if (TakesPart(reward))
            {
                for (var i = 0; i < reward.SlotsRowAppearanceInstance; i++)
                {
                    symbols.Add(reward);
                }
            }
        }

        return symbols;
    }
}

/// <summary>The slot machine's facade; disabled while its component is absent or its switch is off.</summary>
public static class SlotMachineManager
{
    private static SlotMachineService Service => GameServices.Service<SlotMachineService>();

    public static SlotMachineManagerComponent? Manager => Service.Manager;

    public static void SetManager(SlotMachineManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(SlotMachineManagerComponent manager) => Service.Unregister(manager);

    public static SlotMachinePopupController? Popup
    {
        get => Service.Popup;
        set => Service.Popup = value;
    }

    public static bool IsSwitchedOn => SharedAppConfig.LocalConfig?.EnableFeatures.SlotMachine ?? false;

    public static SlotMachineState SlotMachineState => Service.SlotMachineState;

    public static int AvailableRolls => Service.AvailableRolls;

    public static SkinUnlockRule? CurrentSkinReward => Service.CurrentSkinReward;

    public static void RefreshRolls() => Service.RefreshRolls();

    public static void SetSkinSlotsReward() => Service.SetSkinSlotsReward();

    public static void ResetRewardChances() => Service.ResetRewardChances();

    public static SlotMachineReward? RollReward() => Service.RollReward();

    public static List<SlotMachineReward> GetRewardInstancesForSlots() => Service.GetRewardInstancesForSlots();
}

/// <summary>The host's slot machine: its registered component and popup, and every answer given through them.</summary>
public sealed class SlotMachineService
{
    private readonly ComponentSlot<SlotMachineManagerComponent> _Manager = new();
    private readonly ComponentSlot<SlotMachinePopupController> _Popup = new();

    public SlotMachineManagerComponent? Manager => _Manager.Get();

    public void SetManager(SlotMachineManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(SlotMachineManagerComponent manager) => _Manager.Release(manager);

    public SlotMachinePopupController? Popup
    {
        get => _Popup.Get();
        set => _Popup.Set(value);
    }

    public SlotMachineState SlotMachineState => Manager is { } m && SlotMachineManager.IsSwitchedOn ? m.State : SlotMachineState.Disabled;

    public int AvailableRolls => Manager?.AvailableRolls ?? 0;

    public SkinUnlockRule? CurrentSkinReward => Manager?.CurrentSkinReward;

    public void RefreshRolls() => Manager?.RefreshRolls();

    public void SetSkinSlotsReward() => Manager?.SetSkinSlotsReward(Levels.CurrentLevelTracker.LastPlayedLevel);

    public void ResetRewardChances() => Manager?.ResetRewardChances();

    public SlotMachineReward? RollReward() => Manager?.RollReward();

    public List<SlotMachineReward> GetRewardInstancesForSlots() => Manager?.GetRewardInstancesForSlots() ?? new List<SlotMachineReward>();
}
