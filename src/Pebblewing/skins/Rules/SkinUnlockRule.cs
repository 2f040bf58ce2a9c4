using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// One unlockable unit of the collection: the skins it rewards, the kind of happening that feeds it, and its
/// progress towards the requirement. It is unlocked exactly when its progress has reached the requirement. The
/// progress lives on this object for the launch; the skin progression restores it from the save record.
/// </summary>
public sealed class SkinUnlockRule : TamarackAsset, IPlayerSkinStoreItem
{
    public const string DefaultSecretSkinKey = "player.secret";

    private int _Progress;

    public string RuleName = string.Empty;
    public string RuleID = string.Empty;
    public SkinUnlockRuleType RuleType;
    public int RequiredProgress = 1;
    public bool IsPurchaseable = true;
    public int PurchaseCost;
    public int Order;
    public bool IsSecret;
    public bool IsEvent;

    /// <summary>Set and cleared by the event missions; an event rule takes progress only while it is set.</summary>
    public bool EventMissionActive;

    public bool InInactiveRewardPool;
    public bool UnlockedThroughRV;
    public string SecretSkinKey = DefaultSecretSkinKey;
    public List<SkinReward> Rewards = new();

    /// <summary>Raised with the rule, whether it was bought with coins and whether it is a returning-player reward.</summary>
    public event Action<SkinUnlockRule, bool, bool>? Unlocked;

    /// <summary>The progress, kept between 0 and the requirement (a value above the requirement stores the requirement).</summary>
    public int Progress
    {
        get => _Progress;
        set => _Progress = Math.Min(value, RequiredProgress);
    }

    public bool IsUnlocked => _Progress >= RequiredProgress;

    /// <summary>The rule's own skin (the first reward); none when it rewards nothing.</summary>
    public SkinReward? PlayerSkinAsset => Rewards.Count > 0 ? Rewards[0] : null;

    public string SecretSkinkey => SecretSkinKey;

    public bool HasSkinIDAsReward(string? skinKey)
    {
        foreach (var reward in Rewards)
        {
            if (reward != null && string.Equals(reward.SkinKey, skinKey, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Replaces the first reward, or adds it to an empty list; none changes nothing.</summary>
    public void SetPlayerSkinAsset(SkinReward? skin)
    {
        if (skin == null)
        {
            return;
        }
        if (Rewards.Count == 0)
        {
            Rewards.Add(skin);
        }
        else
        {
            Rewards[0] = skin;
        }
    }

    /// <summary>
    /// Adds to the progress, unless this is an event rule outside its mission. The sum is taken in 64 bits and
    /// saturates, so a huge step (a lifetime of eggs, a jump of score) never wraps round to a negative value.
    /// </summary>
    public void AddProgress(int amount)
    {
        if (IsEvent && !EventMissionActive)
        {
            return;
        }
        Progress = Saturate(Math.Min((long)RequiredProgress, (long)_Progress + amount));
        CheckProgress(true);
    }

    /// <summary>Sets the progress; <paramref name="byPassEventCondition"/> restores a stored value into an event rule outside its mission.</summary>
    public void SetProgress(int progress, bool byPassEventCondition, bool sendEvent)
    {
        if (IsEvent && !EventMissionActive && !byPassEventCondition)
        {
            return;
        }
        Progress = Math.Min(RequiredProgress, progress);
        CheckProgress(sendEvent);
    }

    /// <summary>
    /// A negative progress goes back to 0; a progress at the requirement unlocks. Whether the rule was unlocked
    /// before is not looked at: callers that must not announce twice skip unlocked rules.
    /// </summary>
    public void CheckProgress(bool sendEvent)
    {
        if (_Progress < 0)
        {
            Progress = 0;
            return;
        }
        if (_Progress >= RequiredProgress)
        {
            Unlock(false, false, sendEvent);
        }
    }

    public void Unlock(bool isPurchased, bool returnUser, bool sendEvent)
    {
        _Progress = RequiredProgress;
        PrintLog("Unlocked skin.");
        if (sendEvent)
        {
            Unlocked?.Invoke(this, isPurchased, returnUser);
        }
    }

    public void UnlockPlayerSkin(bool isPurchased, bool returnUser, bool sendEvent) => Unlock(isPurchased, returnUser, sendEvent);

    public void PrintLog(string message)
    {
        if (BuildInfo.IsDebugBuild)
        {
            EngineLog.Info("Skin " + RuleID + ": " + message);
        }
    }

    // The store's view of the rule.

    /// <summary>The secret placeholder while the rule is secret, locked and not lent; otherwise the rule's own skin key.</summary>
    public string PlayerSkinStoreItemKey => ShowsSecretPlaceholder ? SecretSkinKey : PlayerSkinAsset?.SkinKey ?? string.Empty;

    public int PlayerSkinStoreCost => IsPurchaseable ? PurchaseCost : 0;

    public bool IsEnabledForStore
    {
        get
        {
            if (!IsEnabled || (IsEvent && !IsUnlocked))
            {
                return false;
            }
            if (RuleType is SkinUnlockRuleType.WatchLimitedRV or SkinUnlockRuleType.SlotMachineReward)
            {
                return IsUnlocked;
            }
            return true;
        }
    }

    public bool IsSecretSkin => IsSecret;

    public int PlayerSkinProgress => _Progress;

    public int PlayerSkinRequiredProgress => RequiredProgress;

    public SkinUnlockRuleType PlayerSkinUnlockRuleType => RuleType;

    public bool IsPlayerSkinPurchaseable => IsPurchaseable;

    private bool ShowsSecretPlaceholder => IsSecret && !IsUnlocked && !SkinProgressionManager.IsRuleIDInPreview(RuleID);

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
